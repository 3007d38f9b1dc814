/*
 * Ties a Lua table to the life of a scene object by calling the table's Awake and OnDestroy
 * functions. CreateT adds the component and then binds the table through Init, so the engine's
 * creation call may come before or after the binding; whichever of the two comes second triggers
 * the Lua Awake.
 */
using LuaBinding;

namespace Shell.Lua;

/// <summary>Forwards its component's creation ("Awake", once) and destruction ("OnDestroy") to a Lua table.</summary>
public class LuaAwakeDestroyDelegate : Behaviour
{
    /// <summary>
    /// Set by the engine's creation call and never cleared, so a later Init on this component calls
    /// the new table's Awake at once.
    /// </summary>
    bool _awaked;
    LuaTable? _table;
    LuaFunction? _funcAwake;
    LuaFunction? _funcOnDestroy;

    public static T CreateT<T>(SceneObject go, LuaTable table) where T : LuaAwakeDestroyDelegate, new()
    {
        var d = go.AddComponent<T>();
        d.Init(table);
        return d;
    }

    public static LuaTable? GetT<T>(SceneObject go) where T : LuaAwakeDestroyDelegate
    {
        var d = go.GetComponent<T>();
        return d != null && IsAlive(d) ? d._table : null;
    }

    public virtual void Init(LuaTable table)
    {
        Dispose();
        _table = table;
        _funcAwake = table.GetLuaFunction("Awake");
        _funcOnDestroy = table.GetLuaFunction("OnDestroy");
        NotifyLuaAwake();
    }

    public override void Awake()
    {
        _awaked = true;
        NotifyLuaAwake();
    }

    public void NotifyLuaAwake()
    {
        if (_awaked && _funcAwake is not null) Notify(_funcAwake, "Awake");
    }

    public void NotifyLuaOnDestroy()
    {
        if (_funcOnDestroy is not null) Notify(_funcOnDestroy, "OnDestroy");
    }

    public override void OnDestroy()
    {
        // Lua is told first, because Dispose releases the table and the functions this call uses.
        NotifyLuaOnDestroy();
        Dispose();
    }

    public virtual void Dispose()
    {
        ToLuaUtils.SafeDispose(ref _table);
        ToLuaUtils.SafeDispose(ref _funcAwake);
        ToLuaUtils.SafeDispose(ref _funcOnDestroy);
    }

    void Notify(LuaFunction f, string what)
    {
        try { LuaVoidFuncUtils.PCall(f, _table); }
        catch (LuaException e) { LuaErrors.Log("LuaAwakeDestroyDelegate." + what, e); }
    }
}
