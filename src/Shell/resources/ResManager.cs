using System.Diagnostics;

namespace Shell.Resources;

/// <summary>
/// The one entry point for loading bundles and their assets: one reference-counted item per
/// lower-cased path, manifest dependencies loaded first, notifications in a later frame, failures
/// passed on to dependents, released items unloaded or parked. Never throws to its callers.
/// Main thread only; callbacks may call <see cref="Load"/> and <see cref="ReleaseRes"/> again.
/// </summary>
public sealed class ResManager
{
    static ResManager? s_instance;
    static readonly Stopwatch s_clock = Stopwatch.StartNew();

    /// <summary>An asynchronous asset-taking step holds one extra reference of its item while it runs.</summary>
    public static bool ABLoadAssetAddRef = true;

    internal readonly Dictionary<string, ResItem> _resDict = new(StringComparer.Ordinal);
    internal ManifestAsset? _manifestAsset;
    readonly ResLoader? _loader;
    readonly Action<ResItem> _onLoadSucceed;
    readonly Action<ResItem> _onLoadFailed;

    public readonly ResDelayCallManager delayCallManager;
    public readonly ResAsyncLoadManager asyncLoadManager;
    public readonly ResDelayCollector delayCollector;

    /// <summary>Real time in seconds since start; the game's time scale does not affect it.</summary>
    public readonly Func<double> realTime;

    static ResManager()
    {
        DataAsset.RegisterType("ManifestAsset", () => new ManifestAsset());
    }

    /// <param name="loader">The bundle loader; null takes <see cref="ResLoader.Get"/> on every use.</param>
    /// <param name="realTime">The real-time clock in seconds; null takes the process clock.</param>
    public ResManager(ResLoader? loader = null, Func<double>? realTime = null)
    {
        _loader = loader;
        this.realTime = realTime ?? (() => s_clock.Elapsed.TotalSeconds);
        _onLoadSucceed = LoadResSucceed;
        _onLoadFailed = LoadResFailed;
        delayCallManager = new ResDelayCallManager(this.realTime);
        asyncLoadManager = new ResAsyncLoadManager();
        delayCollector = new ResDelayCollector(new ResDelayCollectorImpl(this.realTime));
    }

    /// <summary>
    /// The process manager. Its services step with the engine's frames on their own scene objects;
    /// its clock is the engine's real time.
    /// </summary>
    public static ResManager instance
    {
        get
        {
            var mgr = s_instance ??= new ResManager(null, () => Time.RealtimeSinceStartupAsDouble) { _hooks = new ResServiceHooks() };
            mgr._hooks!.Ensure(mgr);
            return mgr;
        }
    }

    ResServiceHooks? _hooks;

    ResLoader Loader => _loader ?? ResLoader.Get(ResLoader.Type.STANDARD);

    /// <summary>The manifest once <see cref="LoadManifest"/> succeeded.</summary>
    public ManifestAsset? manifestAsset => _manifestAsset;

    /// <summary>Items that are wanted now (parked items are held by the collector instead).</summary>
    public IReadOnlyCollection<ResItem> ActiveItems => _resDict.Values;

    /// <summary>
    /// The per-frame step of the manager's services. Deferred callbacks go first, so that whatever
    /// finishes during this frame (an asynchronous request, say) is notified in the next one.
    /// </summary>
    public void Update()
    {
        delayCallManager.Update();
        asyncLoadManager.Update();
        delayCollector.Update();
    }

    /// <summary>
    /// Requests a resource. Always returns a new handle holding one reference; its callbacks run in
    /// a later frame, or before this returns when the item is already loaded and
    /// <paramref name="delayCallbackIfLoaded"/> is false.
    /// </summary>
    public ResHandle Load(string path, ResType type, ResFormat format, Action<ResItem>? succeedCB, Action<ResItem>? failedCB,
        int priority = 0, bool useAsyncLoad = true, bool delayCallbackIfLoaded = true, bool realTimeHandle = false)
    {
        string key = (path ?? "").ToLowerInvariant();
        var item = GetResItem(key, type, format);
        var slot = _freeSlots.Count > 0 ? _freeSlots.Pop() : new ResHandleSlot();
        slot.item = item;
        slot.succeedCB = succeedCB;
        slot.failedCB = failedCB;
        slot.realTime = realTimeHandle;
        var handle = new ResHandle(slot);
        TryLoadRes(handle, priority, useAsyncLoad, delayCallbackIfLoaded);
        return handle;
    }

    // Storage of given-back handles, reused by later requests: a cached load allocates nothing.
    readonly Stack<ResHandleSlot> _freeSlots = new();
    readonly Stack<List<ResItem>> _spareLists = new();

    /// <summary>Gives a handle's reference back; parks the item on its last release with <paramref name="delayUnload"/>.</summary>
    public void ReleaseRes(ResHandle handle, bool delayUnload)
    {
        var slot = handle.slot;
        var item = slot?.item;
        if (slot == null || item == null || item.refCount <= 0)
        {
            Logger.Error("ResManager--handle is invalid");
            return;
        }
        item.RemoveWaitHandle(handle);
        // Dead first: callbacks run by the release below already see a given-back handle.
        slot.generation++;
        slot.item = null;
        slot.succeedCB = null;
        slot.failedCB = null;
        _freeSlots.Push(slot);
        SubItemRef(item, delayUnload);
    }

    /// <summary>Loads the dependency manifest; its handle is kept for the process.</summary>
    public void LoadManifest()
    {
        Logger.Log("LoadManifest");
        Load("manifest", ResType.NONE, ResFormat.SINGLE_ASSET,
            item => _manifestAsset = item.res as ManifestAsset,
            _ => Logger.Error("ResManager--LoadManifest failed!"),
            0, true, true, false);
    }

    public bool IsResItemActive(ResItem item) => _resDict.TryGetValue(item.path, out var x) && ReferenceEquals(x, item);

    public bool SafeRemoveItem(ResItem item)
    {
        if (!IsResItemActive(item)) return false;
        _resDict.Remove(item.path);
        return true;
    }

    ResItem GetResItem(string key, ResType type, ResFormat format)
    {
        if (!_resDict.TryGetValue(key, out var item))
        {
            item = TryGetItem(key) ?? new ResItem(key, type, format);
        }
        item.manager = this;

        if (type != ResType.DEPENT_ASSET && type != item.type)
        {
            if (item.type == ResType.DEPENT_ASSET) item.type = type;
            else Logger.Error("ResManager--ResItem({0}) type conflict, need {1}, give {2}", key, type, item.type);
        }

        if (format != ResFormat.DEPENT_ASSET && format != item.format)
        {
            if (item.format == ResFormat.DEPENT_ASSET)
            {
                item.format = format;
                item.res = null;
                if (item.state == ResItem.State.FINISH_LOAD && AssetLifetime.IsAlive(item.bundle))
                {
                    TryLoadAssetFromItem(item, false);
                    if (item.res == null) Logger.Error("TryFixResFormat error: res is null, path={0}", key);
                }
            }
            else Logger.Error("ResManager--ResItem({0}) format conflict, need {1}, give {2}", key, format, item.format);
        }
        return item;
    }

    void TryLoadRes(ResHandle handle, int priority, bool useAsyncLoad, bool delayCallbackIfLoaded)
    {
        if (!AddReference(handle.item!, priority, useAsyncLoad, handle)) return;
        if (delayCallbackIfLoaded) delayCallManager.DelayResHandle(handle);
        else handle.Result();
    }

    /// <summary>
    /// An item that another item needs: one reference of it, held by the needing item through its
    /// dependency list. No handle is made, as a handle without callbacks would never tell anyone anything.
    /// </summary>
    ResItem LoadDependency(string path, ResType type, ResFormat format, int priority, bool useAsyncLoad)
    {
        var item = GetResItem(path.ToLowerInvariant(), type, format);
        AddReference(item, priority, useAsyncLoad, null);
        return item;
    }

    /// <summary>
    /// One more reference of the item: its load starts, or the load under way is joined (by the waiting
    /// handle, when there is one) at the given priority. True when the item has already finished loading.
    /// </summary>
    bool AddReference(ResItem item, int priority, bool useAsyncLoad, ResHandle? waiting)
    {
        item.refCount++;
        item.useAsyncLoad = useAsyncLoad;
        _resDict[item.path] = item;
        switch (item.state)
        {
            case ResItem.State.BEFORE_LOAD:
                item.state = ResItem.State.WWW_LOADING;
                if (waiting is { } h) item.AddWaitHandle(h);
                TryLoadBundle(item, priority);
                return false;
            case ResItem.State.WWW_LOADING:
            case ResItem.State.AB_LOADING:
                if (waiting is { } w) item.AddWaitHandle(w);
                Loader.TryChangePriority(item, priority);
                return false;
            case ResItem.State.FINISH_LOAD:
                return true;
            default:
                Logger.Error("ResManager--unkown ResItem.State: {0}", item.state);
                return false;
        }
    }

    void TryLoadBundle(ResItem item, int priority)
    {
        if (item.format == ResFormat.MULTI_LOAD_ASSET)
        {
            int colon = item.path.LastIndexOf(':');
            if (colon < 0)
            {
                // Without an asset name the item would be its own bundle item and wait for itself forever.
                Logger.Error("ResManager--MULTI_LOAD_ASSET path has no asset name, path={0}", item.path);
                LoadResFailed(item);
                return;
            }
            item.loadAssetName = item.path[(colon + 1)..];
            string bundlePath = item.path[..colon];
            var bundleItem = LoadDependency(bundlePath, ResConfig.GetDepentResType(bundlePath), ResFormat.DEPENT_ASSET,
                priority, item.useAsyncLoad);
            item.loadAssetItem = bundleItem;
            item.depList.Add(bundleItem);
            if (bundleItem.state == ResItem.State.FINISH_LOAD)
            {
                item.depCounter++;
                TryLoadAssetFromItem(item, true);
            }
            else bundleItem.waitList.Add(item);
            return;
        }

        var loader = Loader;
        if (_manifestAsset != null && loader.type is ResLoader.Type.STANDARD or ResLoader.Type.WEBPLAYER)
        {
            var deps = _manifestAsset.GetDependency(item.path);
            if (deps != null && deps.Count > 0)
            {
                bool anyWebLoading = false;
                foreach (var d in deps)
                {
                    var depItem = LoadDependency(d, ResConfig.GetDepentResType(d), ResConfig.GetDepentResFormat(d),
                        priority, item.useAsyncLoad);
                    item.depList.Add(depItem);
                    if (depItem.state == ResItem.State.FINISH_LOAD) item.depCounter++;
                    else depItem.waitList.Add(item);
                    if (depItem.isWebLoading) anyWebLoading = true;
                }
                if (anyWebLoading)
                {
                    item.isWaitDepLoaded = true;
                    return;
                }
            }
        }
        loader.Load(item, _onLoadSucceed, _onLoadFailed, priority);
    }

    internal void LoadResSucceed(ResItem item)
    {
        if (IsResItemActive(item)) TryLoadAssetFromItem(item, true);
        else
        {
            item.UnloadRes();
            Logger.Error("ResManager.LoadResSucceed but item not active, path={0}, ref={1}", item.path, item.refCount);
        }
    }

    void TryLoadAssetFromItem(ResItem item, bool keepAsyncLoad)
    {
        if (item.IsAllDependentLoaded()) LoadBundleAndDependentSucceed(item, keepAsyncLoad && item.useAsyncLoad);
    }

    void LoadBundleAndDependentSucceed(ResItem item, bool asyncLoad)
    {
        item.state = ResItem.State.AB_LOADING;
        if (!asyncLoad)
        {
            item.LoadResFromBundle();
            LoadResFromBundleFinished(item, false);
        }
        else if (ABLoadAssetAddRef)
        {
            item.refCount++;
            if (!item.LoadResFromBundleAsync(() =>
                {
                    LoadResFromBundleFinished(item, true);
                    SubItemRef(item, true);
                }))
                SubItemRef(item, true);
        }
        else
        {
            item.LoadResFromBundleAsync(() => LoadResFromBundleFinished(item, true));
        }
    }

    void LoadResFromBundleFinished(ResItem item, bool asyncLoad)
    {
        item.state = ResItem.State.FINISH_LOAD;
        delayCallManager.DelayResItem(item);
        if (item.waitList.Count == 0) return;   // most items have no dependent waiting: keep the list
        // The waiting dependents leave in one piece; the item takes a spare list for later ones.
        var waiting = item.waitList;
        item.waitList = _spareLists.Count > 0 ? _spareLists.Pop() : new List<ResItem>();
        foreach (var d in waiting)
        {
            d.depCounter++;
            if (d.isWaitDepLoaded)
            {
                if (d.IsAllDependentLoaded())
                {
                    d.isWaitDepLoaded = false;
                    Loader.Load(d, _onLoadSucceed, _onLoadFailed, 0);
                }
            }
            else if (d.IsAllDependentLoaded() && d.IsSourceBundleReady())
            {
                LoadBundleAndDependentSucceed(d, asyncLoad);
            }
        }
        waiting.Clear();
        _spareLists.Push(waiting);
    }

    internal void LoadResFailed(ResItem item)
    {
        if (!IsResItemActive(item))
        {
            item.UnloadRes();
            Logger.Error("ResManager.LoadResFailed but item not active, path={0}, ref={1}", item.path, item.refCount);
            return;
        }
        item.state = ResItem.State.FINISH_LOAD;
        Logger.Error("ResManager--LoadResFailed, path={0}", item.path);
        item.UnloadRes();
        SafeRemoveItem(item);
        delayCallManager.DelayResItem(item);
        var dependents = item.waitList.ToArray();
        foreach (var d in dependents)
        {
            Loader.Cancel(d);
            LoadResFailed(d);
        }
    }

    /// <summary>Gives one reference back; the parking counts of the whole cascade change once, at its end.</summary>
    void SubItemRef(ResItem item, bool delayUnload)
    {
        if (item.refCount > 1)
        {
            item.refCount--;
            return;
        }
        delayCollector.BeginBatch();
        try { SubItemRefCascade(item, delayUnload); }
        finally { delayCollector.EndBatch(); }
    }

    void SubItemRefCascade(ResItem item, bool delayUnload)
    {
        item.refCount--;
        if (item.refCount > 0) return;
        if (item.waitList.Count > 0) Logger.Error("ResManager--remove ResItem with waitList not empty");

        if (item.state == ResItem.State.AB_LOADING)
        {
            // Served before it goes: waiting handles and dependents still get their result.
            item.CancelAsyncLoad();
            LoadBundleAndDependentSucceed(item, false);
        }
        if (item.state == ResItem.State.FINISH_LOAD)
        {
            // An item that cannot be parked is unloaded, or its bundle would stay with no owner.
            if (!((item.collectRefs > 0 || delayUnload) && item.res != null && delayCollector.PushItem(item)))
                item.UnloadRes();
        }
        else if (item.state == ResItem.State.WWW_LOADING)
        {
            Loader.Cancel(item);
            item.UnloadRes();
            item.res = null;
        }
        SafeRemoveItem(item);
        foreach (var dep in item.depList)
        {
            dep.waitList.Remove(item);
            SubItemRefCascade(dep, delayUnload);
        }
    }

    /// <summary>Revives a parked item and its parked dependencies; their parking counts change once, at the end.</summary>
    ResItem? TryGetItem(string path)
    {
        delayCollector.BeginBatch();
        try { return ReviveItem(path); }
        finally { delayCollector.EndBatch(); }
    }

    ResItem? ReviveItem(string path)
    {
        var item = delayCollector.TryGetItem(path);
        if (item == null) return null;
        foreach (var dep in item.depList)
        {
            if (!_resDict.TryGetValue(dep.path, out var found)) found = ReviveItem(dep.path);
            if (found == null || found.res == null)
                Logger.Error("ResManager--depItem released before item, path={0}", dep.path);
            else if (found.state != ResItem.State.FINISH_LOAD)
                Logger.Error("ResManager--depItem not loaded");
            else if (ReferenceEquals(found, dep))
            {
                _resDict[dep.path] = dep;
                dep.refCount++;
            }
            else Logger.Error("ResManager--save item not the same as the original one");
        }
        return item;
    }
}
