using LuaBinding;

namespace Shell.Lua;

/// <summary>
/// Base of the Lua event delegates: a component bound to a Lua table. The table is released with the
/// component, also when its object is destroyed before it was ever active.
/// </summary>
[LuaExport]
public class LuaBehaviourDelegate : DestroyNotifyBehaviour
{
    protected LuaTable? _table;

    public LuaTable? table => _table;

    public LuaTable? GetTable() => _table;

    /// <summary>The live <typeparamref name="T"/> on <paramref name="go"/> (added when missing), bound to <paramref name="table"/>.</summary>
    public static T Create<T>(SceneObject go, LuaTable table) where T : LuaBehaviourDelegate, new()
    {
        var existing = go.GetComponent<T>();
        T d = existing != null && IsAlive(existing) ? existing : DestroyNotifyMgr.GetBehaviour<T>(go);
        // Bound again: the references of the previous binding go first.
        if (d._table is not null && !ReferenceEquals(d._table, table)) d.ReleaseTable();
        d.InitWithTable(table);
        return d;
    }

    /// <summary>The table of the live <typeparamref name="T"/> on <paramref name="go"/>, or null.</summary>
    public static LuaTable? TryGet<T>(SceneObject go) where T : LuaBehaviourDelegate
    {
        var d = go.GetComponent<T>();
        return d != null && IsAlive(d) ? d._table : null;
    }

    [LuaHide]
    public virtual void ReleaseTable() => ToLuaUtils.SafeDispose(ref _table);

    [LuaHide]
    public virtual void InitWithTable(LuaTable table) => _table = table;

    protected override void OnDestroyHandler()
    {
        base.OnDestroyHandler();
        if (_table is not null) ReleaseTable();
    }
}
