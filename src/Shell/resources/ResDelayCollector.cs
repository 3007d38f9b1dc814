namespace Shell.Resources;

/// <summary>Parks released items so that a resource asked for again soon is revived without loading.</summary>
public sealed class ResDelayCollector
{
    ResDelayCollectorImpl? _impl;

    internal ResDelayCollector(ResDelayCollectorImpl impl) => _impl = impl;

    public static ResDelayCollector instance => ResManager.instance.delayCollector;

    internal ResDelayCollectorImpl? impl => _impl;

    /// <summary>Ends the service (application end): later operations do nothing.</summary>
    public void Destroy() => _impl = null;

    /// <summary>Parks the item; false when it could not be parked (the caller must unload it).</summary>
    public bool PushItem(ResItem item) => _impl != null && _impl.PushItem(item);
    public ResItem? TryGetItem(string path) => _impl?.TryGetItem(path);
    public void CollectUnusedRes() => _impl?.CollectUnusedRes();
    public void CollectEasyRes() => _impl?.CollectEasyRes();
    public void PrintCache() => _impl?.PrintCache();
    public void Update() => _impl?.Update();
    internal void BeginBatch() => _impl?.BeginBatch();
    internal void EndBatch() => _impl?.EndBatch();
    public int parkedCount => _impl?.parkedCount ?? 0;
    public IEnumerable<ResItem> parkedItems => _impl?.parkedItems ?? [];
}

/// <summary>
/// The parked items by path. A parked item is kept at least <see cref="DELAY_TIME"/>; expired items
/// are looked for every <see cref="CHECK_TIME"/> from the service's start, so an item goes between
/// 90 and just under 180 s after its release.
/// </summary>
public sealed class ResDelayCollectorImpl
{
    public const double DELAY_TIME = 90.0;
    public const double CHECK_TIME = 90.0;

    readonly Func<double> _realTime;
    double _lastCheckTime;
    bool _started;
    readonly Dictionary<string, ResItem> _collectDict = new(StringComparer.Ordinal);
    readonly List<ResItem> _tempResList = new();

    internal ResDelayCollectorImpl(Func<double> realTime) => _realTime = realTime;

    public int parkedCount => _collectDict.Count;
    public IEnumerable<ResItem> parkedItems => _collectDict.Values;

    public bool PushItem(ResItem item)
    {
        if (_collectDict.ContainsKey(item.path))
        {
            Logger.Error("ResDelayCollectorImpl--already contains key: {0}", item.path);
            return false;
        }
        item.refCount = 0;
        item.collectTime = _realTime() + DELAY_TIME;
        // An item that parked items reach already makes everything below it reached: inside a
        // cascade its own count can wait for the cascade's end without changing any decision.
        if (_batchDepth > 0 && item.collectRefs > 0) _pendingPushed.Add(item);
        else ChangeCollectRefs(item, 1);
        _collectDict.Add(item.path, item);
        return true;
    }

    public ResItem? TryGetItem(string path)
    {
        if (!_collectDict.Remove(path, out var item)) return null;
        if (_batchDepth > 0) _pendingRevived.Add(item);
        else ChangeCollectRefs(item, -1);
        return item;
    }

    // Items parked or revived inside the current cascade whose counts are changed at its end, in
    // one pass over the graph they reach: a chain of n bundles costs n steps, not n² walks.
    readonly List<ResItem> _pendingPushed = new();
    readonly List<ResItem> _pendingRevived = new();
    int _batchDepth;

    internal void BeginBatch() => _batchDepth++;

    internal void EndBatch()
    {
        if (--_batchDepth > 0) return;
        if (_pendingPushed.Count > 0) ChangeCollectRefs(_pendingPushed, 1);
        if (_pendingRevived.Count > 0) ChangeCollectRefs(_pendingRevived, -1);
        _pendingPushed.Clear();
        _pendingRevived.Clear();
    }

    // Scratch of ChangeCollectRefs, kept so that parking and reviving allocate nothing.
    readonly List<ResItem> _postOrder = new();
    readonly Stack<(ResItem item, int next)> _stack = new();
    readonly List<ResItem> _oneRoot = new(1);
    int _generation;

    internal void ChangeCollectRefs(ResItem root, int n)
    {
        if (root.depList.Count == 0)
        {
            root.collectRefs += n;
            return;
        }
        _oneRoot.Add(root);
        ChangeCollectRefs(_oneRoot, n);
        _oneRoot.Clear();
    }

    /// <summary>
    /// Adds <paramref name="n"/> for each root to the root and to every item reached from it through
    /// dependency lists, once per path (an item reached along two paths changes twice; a root given
    /// twice counts twice). The paths are counted over the graph in one pass instead of being walked
    /// one by one: bundles that share deep chains of dependencies have millions of paths.
    /// </summary>
    internal void ChangeCollectRefs(List<ResItem> roots, int n)
    {
        int gen = ++_generation;
        _postOrder.Clear();
        foreach (var root in roots)
        {
            if (root._visitMark == gen) continue;
            root._visitMark = gen;
            root._pathCount = 0;
            _stack.Push((root, 0));
            while (_stack.Count > 0)
            {
                var (u, next) = _stack.Pop();
                if (next < u.depList.Count)
                {
                    _stack.Push((u, next + 1));
                    var v = u.depList[next];
                    if (v._visitMark != gen)
                    {
                        v._visitMark = gen;
                        v._pathCount = 0;
                        _stack.Push((v, 0));
                    }
                }
                else _postOrder.Add(u);
            }
        }
        foreach (var root in roots) root._pathCount = Math.Min(root._pathCount + 1, int.MaxValue);
        // Reverse post-order puts every item before its dependencies.
        for (int k = _postOrder.Count - 1; k >= 0; k--)
        {
            var u = _postOrder[k];
            long p = u._pathCount;
            if (p == 0) continue;
            u.collectRefs = (int)Math.Clamp(u.collectRefs + n * p, int.MinValue, int.MaxValue);
            foreach (var v in u.depList) v._pathCount = Math.Min(v._pathCount + p, int.MaxValue);
        }
        _postOrder.Clear();
    }

    public void Update()
    {
        double now = _realTime();
        if (!_started)
        {
            _started = true;
            _lastCheckTime = now;
        }
        if (now - _lastCheckTime >= CHECK_TIME)
        {
            Check(now);
            _lastCheckTime = now;
        }
    }

    void Check(double now)
    {
        if (_collectDict.Count == 0) return;
        foreach (var item in _collectDict.Values)
            if (item.collectTime <= now) _tempResList.Add(item);
        foreach (var item in _tempResList)
        {
            _collectDict.Remove(item.path);
            item.UnloadRes();
        }
        ChangeCollectRefs(_tempResList, -1);
        _tempResList.Clear();
    }

    public void CollectUnusedRes()
    {
        foreach (var item in _collectDict.Values)
        {
            item.UnloadRes();
            _tempResList.Add(item);
        }
        _collectDict.Clear();
        ChangeCollectRefs(_tempResList, -1);
        _tempResList.Clear();
    }

    /// <summary>Looks at the parked items and keeps them all.</summary>
    public void CollectEasyRes()
    {
        foreach (var _ in _collectDict.Values) { }
    }

    public void PrintCache() { }
}
