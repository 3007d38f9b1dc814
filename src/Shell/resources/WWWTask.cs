namespace Shell.Resources;

/// <summary>
/// The file load of one item path in the load queue. Every owner that asked for the path while the
/// task lived is one subscriber of its callbacks; exactly one of the two lists is called when the
/// load ends, unless the task was cancelled.
/// </summary>
public sealed class WWWTask : IBundleLoadTask
{
    /// <summary>The file to read; once the load ended, the file that was read.</summary>
    public string url;
    public int offset;
    /// <summary>Read instead when <see cref="url"/> does not exist at the time of reading; null for none.</summary>
    public string? fallbackUrl;
    public int fallbackOffset;
    public string path;
    public AssetBundleCreateRequest? request;
    public int priority;
    public FrameTask? handle;
    public List<Action<WWWTask>>? succeedCB;
    public List<Action<WWWTask>>? failedCB;
    public bool cancelFlag;
    public short loadCacheVersion;

    public WWWTask(string url, int offset, string path, short loadCacheVersion, Action<WWWTask>? succeedCB, Action<WWWTask>? failedCB, int priority)
    {
        this.url = url;
        this.offset = offset;
        this.path = path;
        this.loadCacheVersion = loadCacheVersion;
        this.priority = priority;
        AddCallbacks(succeedCB, failedCB);
    }

    AssetAsyncOperation? IBundleLoadTask.request => request;

    /// <summary>The loaded bundle once the load succeeded; null before and on failure.</summary>
    public AssetBundle? assetBundle => request is { IsDone: true } r ? r.assetBundle : null;

    /// <summary>0..1 of the file load; 0 while waiting.</summary>
    public float progress => request?.Progress ?? 0f;

    internal void AddCallbacks(Action<WWWTask>? succeed, Action<WWWTask>? failed)
    {
        if (succeed != null) (succeedCB ??= new()).Add(succeed);
        if (failed != null) (failedCB ??= new()).Add(failed);
    }

    internal void ClearCallbacks()
    {
        succeedCB?.Clear();
        failedCB?.Clear();
    }

    /// <summary>
    /// Calls every subscriber of the matching list in order, each on its own: one that throws is
    /// logged and the others still hear of the result.
    /// </summary>
    public void Result(bool succeed)
    {
        var list = succeed ? succeedCB : failedCB;
        if (list == null || list.Count == 0) return;
        // Taken out first: a subscriber may join or cancel this path again while it runs.
        var subscribers = list.ToArray();
        list.Clear();
        foreach (var cb in subscribers)
        {
            try { cb(this); }
            catch (Exception e)
            {
                Logger.Error("WWWTask.Result cause exception: {0}", e.ToString());
            }
        }
    }

    public override string ToString() => $"WWWTask({path}, {url}@{offset}, priority={priority}{(cancelFlag ? ", cancelled" : "")})";
}
