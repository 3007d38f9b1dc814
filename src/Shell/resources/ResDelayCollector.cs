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
        ChangeCollectRefs(item, 1);
        _collectDict.Add(item.path, item);
        return true;
    }

    public ResItem? TryGetItem(string path)
    {
        if (!_collectDict.Remove(path, out var item)) return null;
        ChangeCollectRefs(item, -1);
        return item;
    }

    // Scratch of ChangeCollectRefs, kept so that parking and reviving allocate nothing.
    readonly List<ResItem> _postOrder = new();
    readonly Stack<(ResItem item, int next)> _stack = new();
    int _generation;

    /// <summary>
    /// Adds <paramref name="n"/> to the item and to every item reached through dependency lists, once
    /// per path (an item reached along two paths changes twice). The paths are counted over the
    /// dependency graph in one pass instead of being walked one by one: bundles that share deep
    /// chains of dependencies have millions of paths.
    /// </summary>
    internal void ChangeCollectRefs(ResItem root, int n)
    {
        if (root.depList.Count == 0)
        {
            root.collectRefs += n;
            return;
        }
        int gen = ++_generation;
        _postOrder.Clear();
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
        // Reverse post-order puts every item before its dependencies.
        root._pathCount = 1;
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
            ChangeCollectRefs(item, -1);
        }
        _tempResList.Clear();
    }

    public void CollectUnusedRes()
    {
        foreach (var item in _collectDict.Values)
        {
            item.UnloadRes();
            ChangeCollectRefs(item, -1);
        }
        _collectDict.Clear();
    }

    /// <summary>Looks at the parked items and keeps them all.</summary>
    public void CollectEasyRes()
    {
        foreach (var _ in _collectDict.Values) { }
    }

    public void PrintCache() { }
}
