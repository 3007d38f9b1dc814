using LuaBinding;

namespace Shell.Lua;

/// <summary>One Lua component (a table with a class id) hosted by a <see cref="CLuaComponentMgr"/>.</summary>
[LuaExport]
public class CLuaComponent
{
    LuaTable? _table;
    int _id;
    LuaFunction? _funcAwake, _funcOnEnable, _funcOnDisable, _funcOnDestroy;

    public LuaTable? table => _table;
    public int id => _id;

    [LuaHide]
    public void Init(int id, LuaTable table)
    {
        _id = id;
        _table = table;
        _funcAwake = table.GetLuaFunction("Awake");
        _funcOnEnable = table.GetLuaFunction("OnEnable");
        _funcOnDisable = table.GetLuaFunction("OnDisable");
        _funcOnDestroy = table.GetLuaFunction("OnDestroy");
    }

    [LuaHide] public void NotifyLuaAwake() => Notify(_funcAwake);
    [LuaHide] public void NotifyLuaOnEnable() => Notify(_funcOnEnable);
    [LuaHide] public void NotifyLuaOnDisable() => Notify(_funcOnDisable);
    [LuaHide] public void NotifyLuaOnDestroy() => Notify(_funcOnDestroy);

    /// <summary>"OnDestroy", then the release of every reference; the release happens also when "OnDestroy" fails.</summary>
    [LuaHide]
    public void Destroy()
    {
        try { NotifyLuaOnDestroy(); }
        finally { Release(); }
    }

    /// <summary>Drops every reference without a notice.</summary>
    [LuaHide]
    public void Release()
    {
        ToLuaUtils.SafeDispose(ref _funcAwake);
        ToLuaUtils.SafeDispose(ref _funcOnEnable);
        ToLuaUtils.SafeDispose(ref _funcOnDisable);
        ToLuaUtils.SafeDispose(ref _funcOnDestroy);
        ToLuaUtils.SafeDispose(ref _table);
    }

    void Notify(LuaFunction? f)
    {
        if (f is not null) LuaVoidFuncUtils.PCall(f, _table);
    }
}
