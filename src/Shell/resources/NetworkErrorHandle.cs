/*
 * Sorts a download exception into a kind and answers it with a message box or, for a locked file,
 * an immediate retry. Handle logs the failure, then queues an action through GameStart.Invoke that
 * calls Classify and picks the matching Show method; these build their box through Post, which
 * queues once more. Classify looks at typed information along the chain of inner exceptions and
 * leaves the rest to ClassifyText. The state kept between failures is the table of sharing
 * violations per file, which TakeSharingRetry reads and updates under a lock.
 */
using System.Net;
using System.Net.Http;
using System.Net.Sockets;

namespace Shell.Resources;

/// <summary>
/// Turns download failures into the start-up two-button boxes. Each box is posted to the main
/// thread, so these may be called from any thread; its first button hides the box and retries.
/// </summary>
public static class NetworkErrorHandle
{
    /// <summary>Immediate retries of a file locked by another process before a box asks the user.</summary>
    public static int MAX_SHARING_RETRIES = 3;
    /// <summary>Seconds after which earlier sharing violations of a file no longer count.</summary>
    public static float SHARING_RETRY_WINDOW = 10f;

    /// <summary>
    /// The boxes call this and QuitApplication through lambdas that read the field on the click, so
    /// a replacement takes effect even for a box already shown.
    /// </summary>
    internal static Action OpenNetworkSetting = () => PlatformSDK.Instance.OpenNetworkSetting();
    internal static Action QuitApplication = Application.Quit;

    /// <summary>
    /// Keyed by file name, with a null name stored as an empty string; holds the violations counted
    /// so far and the time of the latest one in seconds. Access it only under its own lock.
    /// </summary>
    static readonly Dictionary<string, (int count, double last)> s_sharing = new(StringComparer.Ordinal);

    internal enum Kind { NetworkDisconnect, ServerMaintenance, DiskFull, Timeout, SharingViolation, Unknown }

    /// <summary>
    /// Expects text already translated but button2 as a language key, which is looked up when the
    /// queued action runs. A null again leaves the first button only hiding the box; the second
    /// button does not hide it here.
    /// </summary>
    static void Post(string text, string button2, Action? again, Action? onButton2) =>
        GameStart.Invoke(() => PluginMsgAction.Instance.ShowMsgBox(
            text,
            CLanguageMgr.GetString("重试"),
            CLanguageMgr.GetString(button2),
            () =>
            {
                PluginMsgAction.Instance.HideMsgBox();
                again?.Invoke();
            },
            onButton2));

    public static void ShowMsgBoxForWWWError(Action? again, string msg)
    {
        Logger.Log("ShowMsgBoxForWWWError " + msg);
        Post(CLanguageMgr.GetString("下载失败:") + msg, "退出", again, () => QuitApplication());
    }

    public static void ShowMsgBoxForNetworkDisconnect(Action? again, string msg)
    {
        Logger.Log("ShowMsgBoxForNetworkDisconnect");
        Post(CLanguageMgr.GetString("网络异常"), "设置网络", again, () => OpenNetworkSetting());
    }

    public static void ShowMsgForServerMaintenance(Action? again, string msg)
    {
        Logger.Log("ShowMsgForServerMaintenance");
        Post(CLanguageMgr.GetString("服务器维护中,请稍后再试"), "退出", again, () => QuitApplication());
    }

    public static void ShowMsgForTimeout(Action? again, string msg)
    {
        Logger.Log("ShowMsgForTimeout");
        Post(CLanguageMgr.GetString("网络异常"), "退出", again, () => QuitApplication());
    }

    public static void ShowMsgForUnknown(Action? again, string msg)
    {
        Logger.Log("ShowMsgForUnknown");
        Post(CLanguageMgr.GetString("网络异常"), "退出", again, () => QuitApplication());
    }

    /// <summary>
    /// Deletes the file on the calling thread before the box is queued, so the space it took is
    /// released before the user can retry. A failed delete is only logged and the box still
    /// appears.
    /// </summary>
    public static void ShowMsgBoxForDiskFull(string fileName, Action? again, string msg)
    {
        Logger.Log("ShowMsgBoxForDiskFull:" + fileName);
        if (!string.IsNullOrEmpty(fileName) && File.Exists(fileName))
        {
            Logger.Log("Delete:" + fileName);
            try { File.Delete(fileName); }
            catch (Exception e) { Logger.Error("Delete failed " + fileName + " " + e.Message); }
        }
        Post(CLanguageMgr.GetString("SD卡空间不足"), "退出", again, () => QuitApplication());
    }

    /// <summary>Classifies a download failure and shows the matching box (or retries a locked file).</summary>
    public static void Handle(string fileName, Exception e, Action? giveup, Action? again, Action? finished)
    {
        // Logged before queueing, so the trace is recorded even if the queued action runs much
        // later.
        Logger.Error(e.Message + "\n[Track]" + e.StackTrace);
        GameStart.Invoke(() =>
        {
            var kind = Classify(e);
            string msg = ":" + e.Message;
            switch (kind)
            {
                case Kind.NetworkDisconnect:
                    Logger.Error("-----------------Webclient ConnectFailure-------------");
                    ShowMsgBoxForNetworkDisconnect(again, msg);
                    break;
                case Kind.ServerMaintenance:
                    Logger.Error("-----------------WebClient NotFount-------------");
                    ShowMsgForServerMaintenance(again, msg);
                    break;
                case Kind.DiskFull:
                    Logger.Error("-----------------WebClient Disk full-------------");
                    ShowMsgBoxForDiskFull(fileName, again, msg);
                    break;
                case Kind.Timeout:
                    Logger.Error("-----------------WebClient timed out-------------");
                    ShowMsgForTimeout(again, msg);
                    break;
                case Kind.SharingViolation:
                    Logger.Error("-----------------WebClient Sharing violation on path-------------");
                    // The retry runs directly inside this queued action, without a box. Once the
                    // retries are used up, the user gets the general box and decides.
                    if (TakeSharingRetry(fileName)) again?.Invoke();
                    else ShowMsgForUnknown(again, msg);
                    break;
                default:
                    ShowMsgForUnknown(again, msg);
                    break;
            }
        });
    }

    // Immediate retries of a locked file are few: a file that stays locked would otherwise retry
    // within the same drain of the action queue for ever.
    static bool TakeSharingRetry(string fileName)
    {
        double now = Time.RealtimeSinceStartupAsDouble;
        lock (s_sharing)
        {
            // A file without an entry yields count 0 and time 0, so its first violation needs no
            // special case.
            s_sharing.TryGetValue(fileName ?? "", out var entry);
            // The window runs from the latest violation, not the first: failures 9 s apart keep
            // adding up, while a gap of more than 10 s starts again from zero.
            if (now - entry.last > SHARING_RETRY_WINDOW) entry.count = 0;
            entry = (entry.count + 1, now);
            // With the limit at 3, violations one to three store counts 1, 2 and 3 and allow a
            // retry; the fourth makes 4 and is refused.
            if (entry.count > MAX_SHARING_RETRIES)
            {
                // Forgetting the file gives a retry chosen in the box a full set of immediate
                // retries again.
                s_sharing.Remove(fileName ?? "");
                return false;
            }
            s_sharing[fileName ?? ""] = entry;
            return true;
        }
    }

    /// <summary>
    /// These four are Win32 error codes wrapped as HRESULTs: 0x80070000 plus the code, here 0x20,
    /// which is 32. The literals exceed int.MaxValue, so the constant casts need unchecked to
    /// compile.
    /// </summary>
    const int ERROR_SHARING_VIOLATION = unchecked((int)0x80070020);
    const int ERROR_LOCK_VIOLATION = unchecked((int)0x80070021);
    const int ERROR_HANDLE_DISK_FULL = unchecked((int)0x80070027);
    const int ERROR_DISK_FULL = unchecked((int)0x80070070);
    /// <summary>
    /// A plain Unix errno, not an HRESULT; Classify therefore accepts it only when not running on
    /// Windows.
    /// </summary>
    const int ENOSPC = 28;

    /// <summary>By exception type, socket error, status code and HResult first; by the message texts when none decides.</summary>
    internal static Kind Classify(Exception e)
    {
        // Goes from the outermost exception inwards and the first one that decides wins. A plain
        // IOException around a SocketException with TimedOut passes the first round undecided and
        // gives Timeout in the second.
        for (Exception? x = e; x != null; x = x.InnerException)
        {
            switch (x)
            {
                // Must stay ahead of the next case, since a response with a status needs no look
                // at the request error. A 500 ends here as Unknown, without checking inner
                // exceptions or text.
                case HttpRequestException h when h.StatusCode != null:
                    // The status decides: a "403" elsewhere in the text (a port, a size) means nothing.
                    return h.StatusCode is HttpStatusCode.NotFound or HttpStatusCode.Forbidden ? Kind.ServerMaintenance : Kind.Unknown;
                // Other request errors match no case, so the search moves on to the inner
                // exception.
                case HttpRequestException h when h.HttpRequestError is HttpRequestError.NameResolutionError or HttpRequestError.ConnectionError:
                    return Kind.NetworkDisconnect;
                case SocketException s:
                    switch (s.SocketErrorCode)
                    {
                        case SocketError.HostNotFound:
                        case SocketError.TryAgain:
                        case SocketError.NoData:
                        case SocketError.ConnectionRefused:
                        case SocketError.HostUnreachable:
                        case SocketError.NetworkUnreachable:
                        case SocketError.NetworkDown:
                        case SocketError.HostDown:
                            return Kind.NetworkDisconnect;
                        case SocketError.TimedOut:
                            return Kind.Timeout;
                    }
                    // Socket errors not listed, such as ConnectionReset, decide nothing and let
                    // the loop continue inwards.
                    break;
                case TimeoutException:
                // HttpClient reports its own timeout as this type, so a cancelled task is classed
                // as a timeout.
                case TaskCanceledException:
                    return Kind.Timeout;
                case IOException io when io.HResult is ERROR_DISK_FULL or ERROR_HANDLE_DISK_FULL
                                         || (io.HResult == ENOSPC && !OperatingSystem.IsWindows()):
                    return Kind.DiskFull;
                // Any other IOException falls through to its inner exception and finally to the
                // text check.
                case IOException io when io.HResult is ERROR_SHARING_VIOLATION or ERROR_LOCK_VIOLATION:
                    return Kind.SharingViolation;
            }
        }
        // Only the outermost message is searched; inner messages are not.
        return ClassifyText(e.Message);
    }

    /// <summary>
    /// Matching is case-sensitive and the order of the tests ranks the kinds: a message with both
    /// "Disk full" and "timed out" gives DiskFull.
    /// </summary>
    internal static Kind ClassifyText(string m)
    {
        if (m.Contains("ConnectFailure", StringComparison.Ordinal) || m.Contains("NameResolutionFailure", StringComparison.Ordinal)
            || m.Contains("No route to host", StringComparison.Ordinal)) return Kind.NetworkDisconnect;
        if (m.Contains("(404) Not Found", StringComparison.Ordinal) || m.Contains("403", StringComparison.Ordinal)) return Kind.ServerMaintenance;
        if (m.Contains("Disk full", StringComparison.Ordinal)) return Kind.DiskFull;
        if (m.Contains("timed out", StringComparison.Ordinal) || m.Contains("Error getting response stream", StringComparison.Ordinal)) return Kind.Timeout;
        if (m.Contains("Sharing violation on path", StringComparison.Ordinal)) return Kind.SharingViolation;
        return Kind.Unknown;
    }
}
