using LuaBinding;

namespace Shell.Lua;

/// <summary>
/// Hosts any number of Lua components on one scene object, each under its class id, and forwards the
/// object's creation, enable, disable and destroy notices to them as "Awake", "OnEnable", "OnDisable"
/// and "OnDestroy". Lookups by a class id also find the components of its subclasses, through one
/// process-wide table of parent ids. A Lua error in a notice stops that notice's loop and is logged;
/// the destroy loop goes on, so that every component is released.
/// </summary>
[LuaExport]
public class CLuaComponentMgr : DestroyNotifyBehaviour
{
    /// <summary>Highest class id that can be linked: the parent table stays small whatever Lua asks for.</summary>
    public const int MaxClassId = 65535;
    const int InitialClassIds = 1024;

    static int[] _classIdArr = new int[InitialClassIds];
    public static readonly LuaTable[] EMPTY_TABLE_ARRAY = [];

    LuaTable? _table;
    readonly Dictionary<int, CLuaComponent> _componentDict = new();
    List<LuaTable>? _tempTableList;
    bool _awaked;
    bool _enabled;

    public bool awaked => _awaked;

    public static CLuaComponentMgr Create(SceneObject go, LuaTable? table)
    {
        var mgr = DestroyNotifyMgr.GetBehaviour<CLuaComponentMgr>(go);
        mgr.Init(table);
        return mgr;
    }

    public static LuaTable? Get(SceneObject go)
    {
        var mgr = go.GetComponent<CLuaComponentMgr>();
        return mgr != null && IsAlive(mgr) ? mgr._table : null;
    }

    [LuaHide]
    public void Init(LuaTable? table)
    {
        if (_table is not null && !ReferenceEquals(_table, table)) _table.Dispose();
        _table = table;
    }

    /// <summary>Makes <paramref name="baseID"/> the parent of <paramref name="subID"/>.</summary>
    public static void LinkSubClass(int baseID, int subID)
    {
        if (baseID < 0 || subID < 0)
        {
            Logger.Assert(false, "id not valid");
            return;
        }
        if (subID > MaxClassId || baseID > MaxClassId)
        {
            Logger.Error("CLuaComponentMgr.LinkSubClass: class id above {0}: {1} -> {2}", MaxClassId, baseID, subID);
            return;
        }
        // subID may not become its own ancestor: that would make every class test loop for ever.
        if (subID != 0 && IsSubClass(subID, baseID))
        {
            Logger.Error("CLuaComponentMgr.LinkSubClass: linking {0} under {1} would make {0} its own ancestor", subID, baseID);
            return;
        }
        if (subID >= _classIdArr.Length)
        {
            Array.Resize(ref _classIdArr, subID + 1);
            Logger.Warning("resize classIdArr to size: {0}", subID + 1);
        }
        _classIdArr[subID] = baseID;
    }

    public static bool IsSubClass(int baseID, int testID)
    {
        if (baseID == 0) return true;
        int t = testID;
        while (t > 0)
        {
            if (t == baseID) return true;
            t = t < _classIdArr.Length ? _classIdArr[t] : 0;
        }
        return false;
    }

    public CLuaComponent AddLuaComponent(int id, LuaTable table)
    {
        if (_componentDict.TryGetValue(id, out var old))
        {
            Logger.Assert(false, "already contains component with id: {0}", id);
            // The replaced component is destroyed as if removed, so that its references do not leak.
            DestroyLuaComponent(id);
        }
        var com = new CLuaComponent();
        com.Init(id, table);
        _componentDict[id] = com;
        if (_awaked)
        {
            com.NotifyLuaAwake();
            com.NotifyLuaOnEnable();
            if (!_enabled) com.NotifyLuaOnDisable();
        }
        return com;
    }

    public void DestroyLuaComponent(int id)
    {
        if (!_componentDict.TryGetValue(id, out var com)) return;
        _componentDict.Remove(id);
        if (_awaked)
        {
            try
            {
                if (_enabled) com.NotifyLuaOnDisable();
            }
            finally
            {
                com.Destroy();
            }
        }
        else
        {
            com.Release();
        }
    }

    public LuaTable? GetLuaComponentSelf(int id) => _componentDict.TryGetValue(id, out var c) ? c.table : null;

    public LuaTable? GetLuaComponent(int id)
    {
        foreach (var c in _componentDict.Values)
            if (IsSubClass(id, c.id)) return c.table;
        return null;
    }

    public LuaTable[] GetLuaComponents(int id)
    {
        var list = _tempTableList ??= new List<LuaTable>();
        list.Clear();
        Collect(id, list);
        return ToResult(list);
    }

    public LuaTable? GetLuaComponentInChildren(int id, bool includeInactive)
    {
        foreach (var m in SceneObject.GetComponentsInChildren<CLuaComponentMgr>(includeInactive))
            if (m.GetLuaComponent(id) is { } t) return t;
        return null;
    }

    public LuaTable? GetLuaComponentInChildrenSelf(int id, bool includeInactive)
    {
        foreach (var m in SceneObject.GetComponentsInChildren<CLuaComponentMgr>(includeInactive))
            if (m.GetLuaComponentSelf(id) is { } t) return t;
        return null;
    }

    public LuaTable[] GetLuaComponentsInChildren(int id, bool includeInactive)
    {
        var list = _tempTableList ??= new List<LuaTable>();
        list.Clear();
        foreach (var m in SceneObject.GetComponentsInChildren<CLuaComponentMgr>(includeInactive)) m.Collect(id, list);
        return ToResult(list);
    }

    void Collect(int id, List<LuaTable> into)
    {
        foreach (var c in _componentDict.Values)
            if (IsSubClass(id, c.id) && c.table is { } t) into.Add(t);
    }

    static LuaTable[] ToResult(List<LuaTable> list)
    {
        if (list.Count == 0) return EMPTY_TABLE_ARRAY;
        var r = list.ToArray();
        list.Clear();
        return r;
    }

    [LuaHide]
    public override void Awake()
    {
        base.Awake();
        _awaked = true;
        NotifyAll(static c => c.NotifyLuaAwake(), "Awake");
    }

    [LuaHide]
    public override void OnEnable()
    {
        if (_enabled) return;
        _enabled = true;
        NotifyAll(static c => c.NotifyLuaOnEnable(), "OnEnable");
    }

    [LuaHide]
    public override void OnDisable()
    {
        if (!_enabled) return;
        _enabled = false;
        NotifyAll(static c => c.NotifyLuaOnDisable(), "OnDisable");
    }

    protected override void OnDestroyHandler()
    {
        base.OnDestroyHandler();
        if (ApplicationQuitDetector.CheckHasQuited()) return;
        foreach (var c in Snapshot())
        {
            try { c.Destroy(); }
            catch (LuaException e) { LuaErrors.Log("CLuaComponentMgr.OnDestroy", e); }
        }
        _componentDict.Clear();
        ToLuaUtils.SafeDispose(ref _table);
    }

    // A notice may add or remove components; the loop walks the ones there when it began.
    CLuaComponent[] Snapshot() => _componentDict.Count == 0 ? [] : _componentDict.Values.ToArray();

    void NotifyAll(Action<CLuaComponent> notice, string what)
    {
        try
        {
            foreach (var c in Snapshot()) notice(c);
        }
        catch (LuaException e)
        {
            LuaErrors.Log("CLuaComponentMgr." + what, e);
        }
    }

    internal static int ClassIdCount => _classIdArr.Length;

    internal static void ResetClassIdsForTests() => _classIdArr = new int[InitialClassIds];
}
