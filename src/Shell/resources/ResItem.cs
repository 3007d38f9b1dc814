/*
 * Carries one resource from its first reference to its unloading: what it depends on, who waits
 * for it, and what was taken from its bundle. ResManager fills depList, counts finished entries in
 * depCounter, and once all are in calls LoadResFromBundle or LoadResFromBundleAsync. Unless a
 * request is already held, both lead to InternalLoadRes, which sets res according to format.
 * Reaching FINISH_LOAD does not by itself mean success; res is null when nothing could be taken.
 * Progress is not stored as a total but computed on demand by walking depList.
 */
namespace Shell.Resources;

/// <summary>
/// The manager's record of one loadable resource: one bundle, or (multi-asset format) one named
/// asset in another item's bundle. The manager drives its state; the loader fills its bundle.
/// </summary>
public sealed class ResItem
{
    public enum State
    {
        BEFORE_LOAD = 0,
        /// <summary>The bundle file is being fetched, or the item waits for its dependencies.</summary>
        WWW_LOADING = 1,
        /// <summary>Bundle and dependencies are in; the assets are being taken.</summary>
        AB_LOADING = 2,
        /// <summary>
        /// Also the state after a failure, then with res null; the manager drops a failed item from
        /// its dictionary, so a later request does not join it there.
        /// </summary>
        FINISH_LOAD = 3,
    }

    /// <summary>The type every asset is an instance of: the default asset type of a multi-asset load.</summary>
    public static readonly System.Type BaseObjectType = typeof(object);

    public readonly float WEB_LOAD_WEIGHT = 1.0f;
    public readonly float LOCAL_LOAD_WEIGHT = 1.0f;
    public readonly float ASSET_LOAD_WEIGHT = 1.0f;

    /// <summary>
    /// Key of the item in the manager's dictionary, so it must not change while the item is active.
    /// A multi-asset path is split at its last colon: "a/b:c" takes asset "c" from the bundle item
    /// "a/b".
    /// </summary>
    public string path;
    public ResType type;
    /// <summary>
    /// An item first loaded as a dependency has DEPENT_ASSET here; a later direct request replaces
    /// it and the asset is then taken from the bundle already in memory. Other mismatches are only
    /// logged and the first format stays.
    /// </summary>
    public ResFormat format;
    /// <summary>The resource: an asset, an array of assets, or the bundle itself; null before loading, after unloading or failure.</summary>
    public object? res;
    public AssetBundle? bundle;
    public object[]? bundleAssets;
    /// <summary>Extra objects unloaded together with the item.</summary>
    public List<object> assetList = new();
    public bool isEasy;
    /// <summary>
    /// One for each handle, one for each dependent holding this item in its depList, and one while
    /// an asynchronous asset step runs if ABLoadAssetAddRef is set.
    /// </summary>
    public int refCount;
    public State state;
    /// <summary>Real time (seconds since start) from which a parked item may be unloaded.</summary>
    public double collectTime;
    /// <summary>How often parked items reach this item through dependency lists, a parked item counting itself.</summary>
    public int collectRefs;
    /// <summary>
    /// Each entry stands for one reference held on that item, given back by the manager when this
    /// item's own count reaches zero.
    /// </summary>
    public List<ResItem> depList = new();
    public int depCounter;
    /// <summary>Dependents waiting for this item to finish.</summary>
    public List<ResItem> waitList = new();
    /// <summary>
    /// The item owning the bundle this multi-asset item reads from; null for the other formats,
    /// which read their own bundle.
    /// </summary>
    public ResItem? loadAssetItem;
    public string? loadAssetName;
    public System.Type loadAssetType = BaseObjectType;
    /// <summary>Handles waiting for their notification, in arrival order.</summary>
    public readonly List<ResHandle> waitHandleSet = new();
    /// <summary>
    /// True while Result walks the handles; adding, removing and clearing are then ignored so that
    /// the indices of the loop stay valid.
    /// </summary>
    internal bool _lockWaitHandleSet;
    /// <summary>
    /// True while the item's own bundle load has not been started because a dependency was still
    /// web loading; the manager starts it when the last dependency finishes.
    /// </summary>
    public bool isWaitDepLoaded;
    public bool needWebLoading;
    public bool isWebLoading;
    internal float _stateProgress;
    /// <summary>
    /// Overwritten by each new reference, so the latest request decides how the assets are taken.
    /// </summary>
    public bool useAsyncLoad = true;
    /// <summary>
    /// Remains set after completion, because GetLoadedAssets reads the assets from it; only
    /// CancelAsyncLoad clears it.
    /// </summary>
    public AssetBundleRequest? loadRequest;
    public IBundleLoadTask? wwwTask;

    // Scratch of the parking service's walk over the dependency graph.
    internal int _visitMark;
    internal long _pathCount;

    /// <summary>The manager whose services this item uses (the process manager unless a test made its own).</summary>
    internal ResManager? manager;

    public ResItem(string path, ResType type, ResFormat format)
    {
        this.path = path;
        this.type = type;
        this.format = format;
    }

    ResManager Manager => manager ?? ResManager.instance;

    /// <summary>
    /// A range test, so it relies on the declaration order of ResType: a value placed between these
    /// two counts as an atlas.
    /// </summary>
    public bool isAtlas => type >= ResType.TEXTURE_ATLAS && type <= ResType.UI_COMMON_ATLAS;
    public bool isBundleReleaseImmediately => isAtlas || type == ResType.RELEASE_IMMEDIATELY_MESH;
    public bool isKeepBundle => true;
    public bool IsDependentAsset() => true;

    public bool IsAssetArrayFormat() => format is ResFormat.ASSET_ARRAY or ResFormat.DEPENT_ASSET_ARRAY;

    public AssetBundle? GetSourceBundle() => loadAssetItem != null ? loadAssetItem.bundle : bundle;

    public bool IsSourceBundleReady() => AssetLifetime.IsAlive(GetSourceBundle());

    /// <summary>
    /// True at once for an item without dependencies, as 0 &gt;= 0.
    /// </summary>
    public bool IsAllDependentLoaded() => depCounter >= depList.Count;
    public void AddDepCounter() => depCounter++;
    public void ResetDepCounter() => depCounter = 0;

    public void ResetDepList()
    {
        depList.Clear();
        depCounter = 0;
    }

    public void AddWaitHandle(ResHandle handle)
    {
        if (_lockWaitHandleSet || waitHandleSet.Contains(handle)) return;
        waitHandleSet.Add(handle);
    }

    public void RemoveWaitHandle(ResHandle handle)
    {
        if (!_lockWaitHandleSet) waitHandleSet.Remove(handle);
    }

    public void ClearWaitHandle()
    {
        if (!_lockWaitHandleSet) waitHandleSet.Clear();
    }

    /// <summary>
    /// Hands the list over and installs a fresh one, so dependents added while the caller works
    /// through the old list do not disturb it.
    /// </summary>
    public List<ResItem> PopWaitList()
    {
        var list = waitList;
        waitList = new List<ResItem>();
        return list;
    }

    /// <summary>Notifies every waiting handle at once (the manager itself defers instead).</summary>
    public void Result()
    {
        _lockWaitHandleSet = true;
        try
        {
            for (int i = 0; i < waitHandleSet.Count; i++) waitHandleSet[i].Result();
        }
        finally { _lockWaitHandleSet = false; }
        // Has to follow the unlock, since ClearWaitHandle does nothing while the lock is set.
        ClearWaitHandle();
    }

    public void LoadResFromBundle()
    {
        if (loadRequest != null)
        {
            Logger.Error("ResItem has loadRequest");
            return;
        }
        InternalLoadRes();
    }

    /// <summary>
    /// Returns false only when a request already exists, and then finishedCB is not called. In the
    /// other cases it returns true, and finishedCB may already have run before the return, so the
    /// caller must have taken its extra reference beforehand.
    /// </summary>
    public bool LoadResFromBundleAsync(Action finishedCB)
    {
        if (loadRequest != null)
        {
            Logger.Error("ResItem has loadRequest");
            return false;
        }
        if (!IsSourceBundleReady())
        {
            // Without a live bundle the step still finishes, leaving res untouched, so that
            // waiting handles and dependents are not left hanging.
            finishedCB();
            return true;
        }
        switch (format)
        {
            case ResFormat.DEPENT_ASSET:
                InternalLoadRes();
                finishedCB();
                return true;
            case ResFormat.MANIFEST or ResFormat.ASSET_ARRAY or ResFormat.SINGLE_ASSET or ResFormat.DEPENT_ASSET_ARRAY
                or ResFormat.DEPENT_SINGLE_ASSET or ResFormat.MULTI_LOAD_ASSET:
                GetLoadAssetNameAndType(out var name, out var assetType, out bool loadAll);
                var source = GetSourceBundle()!;
                var request = loadAll ? source.LoadAllAssetsAsync() : source.LoadAssetAsync(name ?? "", assetType ?? BaseObjectType);
                // Stored before the start because the callback's InternalLoadRes takes the assets
                // from this request instead of loading them again from the bundle.
                loadRequest = request;
                Manager.asyncLoadManager.StartLoad(request, _ =>
                {
                    InternalLoadRes();
                    finishedCB();
                });
                return true;
            default:
                Logger.Error("ResItem--LoadResFromBundleAsync not support ResFormat: {0}", format);
                finishedCB();
                return true;
        }
    }

    internal void InternalLoadRes()
    {
        if (!IsSourceBundleReady()) return;
        switch (format)
        {
            case ResFormat.DEPENT_ASSET:
                res = GetSourceBundle();
                break;
            case ResFormat.MANIFEST or ResFormat.ASSET_ARRAY or ResFormat.SINGLE_ASSET or ResFormat.DEPENT_ASSET_ARRAY
                or ResFormat.DEPENT_SINGLE_ASSET or ResFormat.MULTI_LOAD_ASSET:
                var assets = GetLoadedAssets();
                bundleAssets = assets;
                // An array format yields a non-null res even when the bundle holds no assets,
                // while the other formats yield null for an empty result.
                if (IsAssetArrayFormat()) res = assets;
                else
                {
                    res = assets.Length > 0 ? assets[0] : null;
                    if (assets.Length >= 2)
                        Logger.Warning(string.Format(System.Globalization.CultureInfo.InvariantCulture,
                            "ResItem({0})--assetbundle with {1} format contains more than one assets, asset2={2}", path, format, assets[1]));
                }
                break;
            default:
                Logger.Error("ResItem--InternalLoadRes not support ResFormat: {0}", format);
                res = null;
                break;
        }
    }

    internal object[] GetLoadedAssets()
    {
        if (loadRequest != null) return loadRequest.allAssets;
        GetLoadAssetNameAndType(out var name, out var assetType, out bool loadAll);
        var source = GetSourceBundle()!;
        if (loadAll) return source.LoadAllAssets();
        // A multi-asset path without ":" has no name: nothing to take, so the item fails.
        if (string.IsNullOrEmpty(name) && format == ResFormat.MULTI_LOAD_ASSET) return [];
        var asset = name == null ? null : source.LoadAsset(name, assetType ?? BaseObjectType);
        return asset != null ? [asset] : [];
    }

    /// <summary>
    /// Array formats leave name and type null and set loadAll. Single formats use the first name in
    /// the bundle, and further names are only logged. Multi-asset items use the name the manager
    /// cut from the path.
    /// </summary>
    internal bool GetLoadAssetNameAndType(out string? assetName, out System.Type? assetType, out bool loadAll)
    {
        loadAll = IsAssetArrayFormat();
        assetName = null;
        assetType = null;
        switch (format)
        {
            case ResFormat.MANIFEST or ResFormat.SINGLE_ASSET or ResFormat.DEPENT_SINGLE_ASSET:
                var source = GetSourceBundle();
                assetName = source?.FirstAssetName ?? "";
                assetType = BaseObjectType;
                if (source != null && source.AssetNameCount > 1) Logger.Error("ResItem.GetLoadAssetNameAndType error, nameCount>1, path={0}", path);
                return true;
            case ResFormat.ASSET_ARRAY or ResFormat.DEPENT_ASSET_ARRAY:
                return true;
            case ResFormat.MULTI_LOAD_ASSET:
                assetName = loadAssetName;
                assetType = loadAssetType;
                return true;
            default:
                Logger.Error("ResItem.GetLoadAssetNameAndType not support ResFormat: {0}", format);
                return false;
        }
    }

    public void CancelAsyncLoad()
    {
        Logger.Error("ResItem.CancelAsyncLoad Error");
        if (loadRequest != null)
        {
            Manager.asyncLoadManager.CancelLoad(loadRequest);
            // LoadResFromBundle refuses to run while a request is set; the manager relies on this
            // reset when it cancels and then finishes the item synchronously.
            loadRequest = null;
        }
    }

    /// <summary>
    /// Touches only the item's own bundle; one borrowed through loadAssetItem is left to the item
    /// that owns it.
    /// </summary>
    public void UnloadBundle()
    {
        if (AssetLifetime.IsAlive(bundle)) bundle!.Unload(true);
        bundle = null;
    }

    public void ReleaseAssetList()
    {
        foreach (var o in assetList)
            if (AssetLifetime.IsAlive(o)) AssetLifetime.Unload(o);
        assetList.Clear();
    }

    /// <summary>
    /// Can be repeated: after the first call the bundle is null and the list empty. This happens
    /// when a failed item is later released.
    /// </summary>
    public void UnloadRes()
    {
        UnloadBundle();
        ReleaseAssetList();
        res = null;
    }

    /// <summary>A clone of the resource when it is an object template; null otherwise.</summary>
    public SceneObject? InstantiateRes() => res switch
    {
        ObjectTemplate t when EngineObject.IsAlive(t) => t.Instantiate(),
        SceneObject o when EngineObject.IsAlive(o) => SceneObject.Clone(o),
        _ => null,
    };

    /// <summary>
    /// For an array the elements are searched and the first match wins; the array itself is not
    /// returned, even if its own type is asked for.
    /// </summary>
    public object? GetAsset(System.Type assetType)
    {
        switch (res)
        {
            case null: return null;
            case object[] array:
                foreach (var o in array)
                    if (assetType.IsInstanceOfType(o)) return o;
                return null;
            default:
                return assetType.IsInstanceOfType(res) ? res : null;
        }
    }

    public T? GetAsset<T>() where T : class => GetAsset(typeof(T)) as T;

    public void SetBaseAsset(AssetBundle? bundle, object? res)
    {
        this.bundle = bundle;
        this.res = res;
    }

    public void SetStateProgress(float p) => _stateProgress = p;

    /// <summary>
    /// Weighted mean of web fetch, local load and asset taking, where phases the item does not need
    /// weigh 0. With all three weights at 1 and a local load half done: (0 + 0.5 + 1) / 3 = 0.5.
    /// </summary>
    public float GetSelfProgress()
    {
        if (state == State.FINISH_LOAD) return 1f;
        float w = needWebLoading ? WEB_LOAD_WEIGHT : 0f;
        float l = LOCAL_LOAD_WEIGHT;
        float a = useAsyncLoad ? ASSET_LOAD_WEIGHT : 0f;
        float p, q, r;
        // Tested before the state, because the WWW_LOADING branch would count the web phase as
        // complete.
        if (isWebLoading) { p = _stateProgress; q = 0; r = 0; }
        else if (state == State.AB_LOADING) { p = 1; q = 1; r = loadRequest?.Progress ?? 0f; }
        else if (state == State.WWW_LOADING) { p = 1; r = 0; q = wwwTask?.request?.Progress ?? 0f; }
        else { p = q = r = 1; }
        float sum = w + l + a;
        if (sum <= 0) return 1f;
        return Math.Min(1f, (a * r + l * q + w * p) / sum);
    }

    /// <summary>
    /// Includes the item itself at full weight, not only its dependencies.
    /// </summary>
    public float GetChildrenProgress()
    {
        float progressSum = 0, weightSum = 0;
        CollectChildrenProgress(ref progressSum, ref weightSum, 1f);
        return weightSum <= 0 ? 1f : Math.Min(1f, progressSum / weightSum);
    }

    /// <summary>
    /// Each level down weighs a tenth of the one above: an item at 0.5 with one finished dependency
    /// gives (0.5 + 0.1) / 1.1, about 0.55. A dependency shared by several items counts once for
    /// each path to it, and the recursion ends only if the graph has no cycle.
    /// </summary>
    public void CollectChildrenProgress(ref float progressSum, ref float weightSum, float progressFactor)
    {
        progressSum += GetSelfProgress() * progressFactor;
        weightSum += progressFactor;
        foreach (var dep in depList) dep.CollectChildrenProgress(ref progressSum, ref weightSum, progressFactor * 0.1f);
    }

    public override string ToString() => $"ResItem({path}, {type}, {format}, {state}, ref={refCount})";
}
