/*
 * Works through single-file downloads in steps: callers queue a task under its item path, and
 * CheckDownLoadList has to be called again and again to hand out results and start more. The list
 * gives the order and the map the lookup by path, and both hold the same tasks. The queue does not
 * change a task's state or retry count itself; each scan acts on what it finds there. Init must
 * fill the worker pool first, because a scan without an idle worker does nothing.
 */
namespace Shell.Resources;

public enum DownloadTaskState
{
    Wait = 0,
    Loading = 1,
    Success = 2,
    Failed = 3,
    Retry = 4,
}

public enum DownLoadContentType
{
    DLCT_Get = 0,
    DLCT_AssetBundle = 1,
    DLCT_Texture = 2,
}

/// <summary>One queued download, keyed by its item path.</summary>
public sealed class DownloadTask
{
    public string Url = "";
    public DownLoadContentType loadType;
    public string itemPath = "";
    public bool isLowPriority;
    public Action<string, float>? Progress;
    public Action<long>? TotalBytesToReceive;
    public Action<long>? BytesReceived;
    /// <summary>Expected MD5 of the body, lower-case hexadecimal; empty: not checked.</summary>
    public string MD5 = "";
    public WebRequest? request;
    public Action<string, WebRequest?>? WebFinished;
    public Action<Exception>? Error;
    public DownloadTaskState state = DownloadTaskState.Wait;
    /// <summary>
    /// Compared with MAX_RETRY_COUNT before a start but not raised by the queue, so a task left in
    /// Retry with an unchanged count would be started again and again.
    /// </summary>
    public int retryCount;

    /// <summary>
    /// Runs for success and for giving up alike, so the handler must judge the outcome from the
    /// request, which may be null. The field is cleared before the call, so a second call passes
    /// null instead of the same request.
    /// </summary>
    public void OnFinished()
    {
        var r = request;
        request = null;
        WebFinished?.Invoke(itemPath, r);
    }

    public void OnProgress(float p) => Progress?.Invoke(itemPath, p);

    public void OnBytesReceived(long size) => BytesReceived?.Invoke(size);

    public void OnTotalBytesToReceive(long size) => TotalBytesToReceive?.Invoke(size);

    public void OnError() => OnFinished();
}

/// <summary>A download worker as the queue sees it.</summary>
public interface IDownloadWorker
{
    bool isLoading { get; }
    bool canLoadLowPriority { get; set; }
    /// <summary>
    /// Must take the task out of Wait and Retry before the next scan, or that scan would start the
    /// same task again on another idle worker.
    /// </summary>
    void StartLoad(DownloadTask task);
}

/// <summary>
/// Queues single-file downloads by item path and runs them on a fixed pool of workers: at most one
/// task per path, one start per scan, only worker 0 takes background tasks, a limited number of
/// attempts. Main thread only.
/// </summary>
public sealed partial class DownloadMgr
{
    public static int LOADER_MAXIMUM = 5;
    public static int MAX_RETRY_COUNT = 5;

    static DownloadMgr? _mInstance;

    readonly List<DownloadTask> _taskList = new();
    readonly Dictionary<string, DownloadTask> _taskMap = new(StringComparer.Ordinal);
    /// <summary>
    /// Holds only null slots until Init replaces it, which is why GetIdleLoader tests for null.
    /// </summary>
    IDownloadWorker[] _loaders;
    public Action<int, int>? _totalProgress;
    /// <summary>
    /// Called once when a scan empties the queue, then dropped; it must be set again for the next
    /// batch.
    /// </summary>
    public Action? AllDownloadFinished;

    internal DownloadMgr() => _loaders = new IDownloadWorker[LOADER_MAXIMUM];

    public static DownloadMgr Instance => _mInstance ??= new DownloadMgr();

    /// <summary>Forgets the queue of an ended test world.</summary>
    internal static void ResetForTests() => _mInstance = null;

    internal IReadOnlyList<DownloadTask> Tasks => _taskList;

    internal IReadOnlyList<IDownloadWorker> Loaders => _loaders;

    /// <summary>Creates the worker pool on its own scene object, which survives scene changes.</summary>
    public void Init()
    {
        var go = new SceneObject("DownloadMgr");
        EngineObject.KeepAcrossScenes(go);
        var workers = new IDownloadWorker[LOADER_MAXIMUM];
        for (int i = 0; i < workers.Length; i++)
        {
            var loader = go.AddComponent<WebLoader>();
            loader.Init(this);
            workers[i] = loader;
        }
        Init(workers);
    }

    internal void Init(IDownloadWorker[] workers)
    {
        _loaders = workers;
        for (int i = 0; i < workers.Length; i++) workers[i].canLoadLowPriority = i == 0;
    }

    DownloadTask NewTask(string webPath, string itemPath, string md5, DownLoadContentType type, bool lowPriority,
        Action<string, WebRequest?>? loaded, Action<string, float>? progress) => new()
        {
            Url = webPath,
            loadType = type,
            itemPath = itemPath,
            MD5 = md5 ?? "",
            isLowPriority = lowPriority,
            WebFinished = loaded,
            Progress = progress,
        };

    public void AddWebTask(string webPath, string itemPath, string md5, DownLoadContentType downLoadType,
        Action<string, WebRequest?>? loaded, Action<string, float>? progress)
    {
        // The first request for a path wins: a second one is refused and its callbacks are not
        // stored, so they will not be called.
        if (_taskMap.ContainsKey(itemPath))
        {
            Logger.Error("AddWebTask conflict " + itemPath);
            return;
        }
        Append(NewTask(webPath, itemPath, md5, downLoadType, false, loaded, progress));
    }

    public void AddClipResTask(string webPath, string itemPath, string md5, DownLoadContentType downLoadType,
        Action<string, WebRequest?>? loaded)
    {
        if (_taskMap.ContainsKey(itemPath))
        {
            Logger.Assert(false, "AddClipResTask conflict " + itemPath);
            return;
        }
        Append(NewTask(webPath, itemPath, md5, downLoadType, true, loaded, null));
    }

    void Append(DownloadTask task)
    {
        _taskList.Add(task);
        _taskMap.Add(task.itemPath, task);
    }

    /// <summary>Makes the download of one item urgent, then scans.</summary>
    public void ForwardToFirst(string webPath, string itemPath, string md5, DownLoadContentType downLoadType,
        Action<string, WebRequest?>? loaded, Action<string, float>? progress)
    {
        // For a queued path only the priority and the callbacks are replaced; the earlier
        // callbacks are dropped, and the passed URL, MD5 and type go unused.
        if (_taskMap.TryGetValue(itemPath, out var task))
        {
            Logger.Assert(task.isLowPriority, "ForwardToFirst res is not LowPriority " + itemPath);
            task.isLowPriority = false;
            task.WebFinished = loaded;
            task.Progress = progress;
            if (task.state == DownloadTaskState.Wait)
            {
                _taskList.Remove(task);
                _taskList.Insert(0, task);
            }
        }
        else
        {
            if (MD5Manager.instance?.isCloudGamePackage != true) Logger.Error("ForwardToFirst res not find " + itemPath);
            AddWebTask(webPath, itemPath, md5, downLoadType, loaded, progress);
        }
        CheckDownLoadList();
    }

    /// <summary>The first idle worker in pool order (one that takes background tasks when asked); none when all are busy.</summary>
    public IDownloadWorker? GetIdleLoader(bool mustLowPriority)
    {
        foreach (var loader in _loaders)
        {
            if (loader == null || loader.isLoading) continue;
            if (mustLowPriority && !loader.canLoadLowPriority) continue;
            return loader;
        }
        return null;
    }

    /// <summary>One scan of the queue: delivers finished tasks in list order and starts at most one waiting task.</summary>
    public void CheckDownLoadList()
    {
        // Leaving here on an empty queue also keeps AllDownloadFinished from firing when nothing
        // was queued.
        if (_taskList.Count == 0) return;
        // Worker 0 is asked for first because it can take either kind of task. With no worker idle
        // the scan ends here, and finished tasks wait for a later scan too.
        var loader = GetIdleLoader(true) ?? GetIdleLoader(false);
        if (loader == null) return;
        // The index moves only past tasks that stay; after Remove the next task has slid into
        // place i. With states Success, Loading, Wait, Success the scan delivers the first, skips
        // the second, starts the third and returns, leaving the fourth to a later scan.
        for (int i = 0; i < _taskList.Count;)
        {
            var task = _taskList[i];
            switch (task.state)
            {
                case DownloadTaskState.Wait:
                case DownloadTaskState.Retry:
                    // With a limit of 5, counts 0 to 4 may still start and a count of 5 is given
                    // up.
                    if (task.retryCount < MAX_RETRY_COUNT)
                    {
                        if (!task.isLowPriority || loader.canLoadLowPriority) loader.StartLoad(task);
                        return;
                    }
                    Logger.Error("failed too much. give up" + task.itemPath);
                    Remove(i, task);
                    continue;
                case DownloadTaskState.Loading:
                    i++;
                    continue;
                case DownloadTaskState.Success:
                    Remove(i, task);
                    continue;
                case DownloadTaskState.Failed:
                    Logger.Error(task.itemPath + " giveup");
                    Remove(i, task);
                    continue;
                default:
                    i++;
                    continue;
            }
        }
        if (_taskList.Count == 0 && AllDownloadFinished != null)
        {
            // Cleared before the call so that the handler can install a new one without losing it.
            var done = AllDownloadFinished;
            AllDownloadFinished = null;
            done();
        }
    }

    void Remove(int index, DownloadTask task)
    {
        // Both collections let go of the task before its callback runs, so the callback may queue
        // the same path again without a conflict.
        _taskList.RemoveAt(index);
        _taskMap.Remove(task.itemPath);
        task.OnFinished();
    }

    /// <summary>Writes the body of a finished download to a file; none on success, else the error text.</summary>
    public static string? SaveDownloadFile(WebRequest? request, string filePath)
    {
        if (request == null) return "SaveDownloadFile: no download to save for " + filePath;
        try
        {
            string? dir = Path.GetDirectoryName(filePath);
            if (!string.IsNullOrEmpty(dir) && !Directory.Exists(dir)) Directory.CreateDirectory(dir);
        }
        catch (Exception e)
        {
            return e.Message;
        }
        // An empty result from SaveFile means success and becomes null; only the folder step above
        // is guarded, so an exception from SaveFile would reach the caller.
        string result = GameStart.SaveFile(request.Bytes, filePath, importantFile: true);
        return result.Length == 0 ? null : result;
    }
}
