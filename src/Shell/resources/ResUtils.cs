using LuaBinding;

namespace Shell.Resources;

/// <summary>Small resource helpers for Lua and the atlas image.</summary>
[LuaExport]
public static class ResUtils
{
    /// <summary>
    /// The tasks of the bundle-file queue; the queue sets it when it exists. Downloads of the
    /// download manager are not counted.
    /// </summary>
    [LuaHide]
    public static Func<int> FileQueueTaskCount { get; set; } = () => 0;

    /// <summary>No bundle file is queued, no deferred notification waits and no asynchronous asset request is pending.</summary>
    public static bool IsResLoadFinished()
    {
        var mgr = ResManagerLuaAPI.Manager;
        return FileQueueTaskCount() <= 0 && mgr.delayCallManager.delayCount <= 0 && mgr.asyncLoadManager.requestCount <= 0;
    }

    /// <summary>The part after the last "/", or the whole path without one.</summary>
    public static string BaseName(string path)
    {
        int i = path.LastIndexOf('/');
        return i < 0 ? path : path[(i + 1)..];
    }
}
