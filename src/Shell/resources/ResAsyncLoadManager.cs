namespace Shell.Resources;

/// <summary>Watches the items' asynchronous asset requests and calls their completions when done.</summary>
public sealed class ResAsyncLoadManager
{
    readonly List<AssetBundleRequest> _requestList = new();
    readonly List<Action<AssetBundleRequest>> _requestCallbackList = new();

    internal ResAsyncLoadManager() { }

    public static ResAsyncLoadManager instance => ResManager.instance.asyncLoadManager;

    /// <summary>Set when the application ends: from then on nothing new is started.</summary>
    public bool destroyed { get; set; }

    public int requestCount => _requestList.Count;

    public void StartLoad(AssetBundleRequest request, Action<AssetBundleRequest> finishedCB)
    {
        if (destroyed) return;
        _requestList.Add(request);
        _requestCallbackList.Add(finishedCB);
    }

    public void CancelLoad(AssetBundleRequest request)
    {
        Logger.Error("ResAsyncLoadManager.CancelLoad Error");
        if (destroyed) return;
        int i = _requestList.IndexOf(request);
        if (i < 0) return;
        _requestList.RemoveAt(i);
        _requestCallbackList.RemoveAt(i);
    }

    // Walks from the last to the first; completions may remove entries or start new ones, which
    // are appended behind the walk and looked at from the next frame on.
    public void Update()
    {
        for (int i = _requestList.Count - 1; ; i--)
        {
            if (_requestList.Count == 0) break;
            if (i > _requestList.Count - 1) i = _requestList.Count - 1;
            if (i < 0) break;
            var request = _requestList[i];
            if (!request.IsDone) continue;
            var cb = _requestCallbackList[i];
            _requestList.RemoveAt(i);
            _requestCallbackList.RemoveAt(i);
            try { cb(request); }
            catch (Exception e) { Logger.Error("ResAsyncLoadManager completion failed: {0}", e.ToString()); }
        }
    }
}
