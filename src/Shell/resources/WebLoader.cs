/*
 * Runs one download attempt at a time for the download manager. StartLoad takes the task and
 * starts Download, which polls the request once a frame and ends through Finished. Finished has
 * CheckMd5 judge a received body, leaves the outcome in the task's state and has the manager look
 * through its list again. The worker does not repeat an attempt itself: it only marks the task
 * Retry. The busy flag is cleared before the manager is called, so this worker already counts as
 * idle by then.
 */
using System.Collections;

namespace Shell.Resources;

/// <summary>
/// One download worker: runs one attempt of a task as a frame-stepped task, passes progress on,
/// checks the body against the expected MD5 and reports the end of the attempt to the manager.
/// </summary>
public sealed class WebLoader : Behaviour, IDownloadWorker
{
    /// <summary>Seconds without a received byte after which an attempt ends as timed out.</summary>
    public static float STALL_TIMEOUT = 30f;

    DownloadMgr? _mgr;
    /// <summary>
    /// Kept after the attempt ends, so it may name a finished task; _isLoading tells whether the
    /// worker is busy.
    /// </summary>
    DownloadTask? _task;
    bool _isLoading;
    bool _canLoadLowPriority;

    public bool isLoading => _isLoading;

    public bool canLoadLowPriority
    {
        get => _canLoadLowPriority;
        set => _canLoadLowPriority = value;
    }

    internal DownloadTask? CurrentTask => _task;

    public void Init(DownloadMgr mgr) => _mgr = mgr;

    public void StartLoad(DownloadTask task)
    {
        Logger.Assert(task != null, " task can not be null");
        Logger.Assert(!_isLoading, " webLoad must be idle " + (_task?.Url ?? ""));
        if (task == null) return;
        _task = task;
        // Counts attempts begun, the first included: a task at 0 stands at 1 while its first
        // attempt runs.
        task.retryCount += 1;
        task.state = DownloadTaskState.Loading;
        _isLoading = true;
        StartTask(Download(task.loadType, task.Url));
    }

    public IEnumerator Download(DownLoadContentType loadType, string path)
    {
        WebRequest? request = loadType switch
        {
            // The engine has one kind of GET; bundles and textures are decoded by their owners.
            DownLoadContentType.DLCT_Get or DownLoadContentType.DLCT_AssetBundle or DownLoadContentType.DLCT_Texture => WebRequest.Get(path),
            _ => null,
        };
        if (request == null)
        {
            string unknown = "WebDownload unknow type " + (int)loadType;
            Logger.Error(unknown);
            // Takes the same way out as a network error, so the worker becomes idle again and the
            // task does not stay with it.
            Finished(null, unknown);
            yield break;
        }
        request.Send();
        ulong lastBytes = 0;
        // The stall clock starts at the send, so waiting for the first byte counts as well.
        double lastChange = Time.RealtimeSinceStartupAsDouble;
        while (true)
        {
            if (request.IsDone && string.IsNullOrEmpty(request.Error))
            {
                // The request goes to Finished undisposed: it ends up with the task, or is
                // disposed there when the body is refused. The error branches dispose it
                // themselves and pass null.
                Finished(request, null);
                yield break;
            }
            if (!string.IsNullOrEmpty(request.Error))
            {
                string error = request.Error!;
                Logger.Error(error);
                request.Dispose();
                Finished(null, error);
                yield break;
            }
            double now = Time.RealtimeSinceStartupAsDouble;
            // A change in the byte count restarts the clock, so a slow download may take any
            // length of time. With a limit of 30 s and the last byte seen at second 5, the attempt
            // ends on the first frame at or after second 35.
            if (request.DownloadedBytes != lastBytes)
            {
                lastBytes = request.DownloadedBytes;
                lastChange = now;
            }
            else if (now - lastChange >= STALL_TIMEOUT)
            {
                // A stalled connection would keep this worker and its task busy for ever.
                string error = "Request timed out: no data for " + STALL_TIMEOUT.ToString(System.Globalization.CultureInfo.InvariantCulture) + " s";
                Logger.Error(error);
                request.Dispose();
                Finished(null, error);
                yield break;
            }
            Progress(request.Progress);
            yield return null;
        }
    }

    public void Progress(float p)
    {
        // Held in a local so that the callback reports to this task even if the worker has moved
        // on to another.
        var task = _task;
        if (task == null) return;
        GameStart.Invoke(() => task.OnProgress(p));
    }

    /// <summary>
    /// Needs the task set by StartLoad. A null request means the attempt failed and error says why;
    /// otherwise the body still has to pass the MD5 check.
    /// </summary>
    public void Finished(WebRequest? request, string? error)
    {
        var task = _task!;
        var mgr = _mgr ?? DownloadMgr.Instance;
        if (request != null)
        {
            var refused = CheckMd5(request, task);
            if (refused == null)
            {
                Logger.Assert(task.state == DownloadTaskState.Success, " task state must be Success " + task.state);
                _isLoading = false;
                // Set before the manager is told, so that the finished request is there when it
                // looks at the task.
                task.request = request;
                GameStart.Invoke(mgr.CheckDownLoadList);
                return;
            }
            _isLoading = false;
            request.Dispose();
            // CheckMd5 sets Failed for Lua code without an expected MD5, and that must stand, as
            // another download would not supply one. Any other refusal, an exception during the
            // check included, becomes Retry.
            if (task.state != DownloadTaskState.Failed) task.state = DownloadTaskState.Retry;
            mgr.CheckDownLoadList();
            return;
        }
        _isLoading = false;
        Logger.Error("WebLoader.Finished Error: " + task.Url + "\n" + error);
        if (!task.isLowPriority)
        {
            // The task stays in Loading until the message box runs this callback; only then is it
            // marked for retry and the manager called. Low-priority tasks skip the box and are
            // marked at once.
            NetworkErrorHandle.ShowMsgBoxForWWWError(() =>
            {
                task.state = DownloadTaskState.Retry;
                mgr.CheckDownLoadList();
            }, task.Url + "\n" + error);
            return;
        }
        task.state = DownloadTaskState.Retry;
        mgr.CheckDownLoadList();
    }

    /// <summary>
    /// Checks the body against the task's expected MD5; none when accepted. A Lua code bundle must
    /// carry an expected MD5: code is never accepted unchecked.
    /// </summary>
    public static Exception? CheckMd5(WebRequest request, DownloadTask task) => CheckMd5(request.Bytes, task);

    /// <summary>
    /// Sets the task's state as well as returning the verdict. The exception is returned, not
    /// thrown, and Finished only tests it for null.
    /// </summary>
    internal static Exception? CheckMd5(byte[]? body, DownloadTask task)
    {
        try
        {
            if (string.IsNullOrEmpty(task.MD5))
            {
                if (MD5FullFile.isLuaCode(task.itemPath))
                {
                    Logger.Error("MD5对比:" + task.itemPath + " has no expected MD5; Lua code is not accepted unchecked");
                    task.state = DownloadTaskState.Failed;
                    return new InvalidDataException("Lua code bundle without expected MD5: " + task.itemPath);
                }
                task.state = DownloadTaskState.Success;
                return null;
            }
            string? md5 = body == null ? null : Utils.BuildFileMd5(body);
            // Surrounding white space is ignored but case is not: "ab" matches "ab " and not "AB".
            // A null body gives no MD5 and is refused here.
            if (md5 != null && string.Equals(md5.Trim(), task.MD5.Trim(), StringComparison.Ordinal))
            {
                task.state = DownloadTaskState.Success;
                return null;
            }
            Logger.Error("MD5对比:" + task.itemPath + "--" + md5 + " vs " + task.MD5);
            task.state = DownloadTaskState.Retry;
            return new InvalidDataException("MD5验证失败，重新下载");
        }
        catch (Exception e)
        {
            // The state may still be Loading here; Finished turns it into Retry.
            return e;
        }
    }
}
