using LuaBinding.Native;

namespace LuaBinding;

/// <summary>
/// A reference, held by C#, to a Lua table or function. Release it with <see cref="Dispose"/>; a released
/// reference compares equal to null. Releasing after the state closed is safe.
/// </summary>
public abstract class LuaRef : IDisposable
{
    internal LuaState? _state;
    internal int _ref;

    protected LuaRef(LuaState state, int reference)
    {
        _state = state;
        _ref = reference;
    }

    public LuaState? State => _state;
    public int Reference => _ref;

    /// <summary>False once released or once its state is closed.</summary>
    public bool IsAlive => _state != null && !_state.IsClosed && _ref >= 0;

    internal void PushValue(IntPtr L)
    {
        if (!IsAlive) { Lua.lua_pushnil(L); return; }
        Lua.lua_rawgeti(L, Lua.REGISTRYINDEX, _ref);
    }

    public void Dispose()
    {
        var s = _state;
        int r = _ref;
        _state = null;
        _ref = Lua.NOREF;
        if (s != null && r >= 0) s.Unref(r);
        GC.SuppressFinalize(this);
    }

    ~LuaRef()
    {
        // Finalizers run on another thread: hand the release to the main thread.
        var s = _state;
        if (s != null && _ref >= 0 && !s.IsClosed) s.UnrefLater(_ref);
    }

    public static bool operator ==(LuaRef? a, LuaRef? b)
    {
        bool aNone = a is null || !a.IsAlive;
        bool bNone = b is null || !b.IsAlive;
        if (aNone || bNone) return aNone && bNone;
        if (ReferenceEquals(a, b)) return true;
        if (a!._state != b!._state) return false;
        IntPtr L = a._state!.L;
        a.PushValue(L);
        b.PushValue(L);
        bool eq = Lua.lua_rawequal(L, -1, -2) != 0;
        Lua.lua_settop(L, -3);
        return eq;
    }

    public static bool operator !=(LuaRef? a, LuaRef? b) => !(a == b);

    public override bool Equals(object? obj) => obj is LuaRef r ? this == r : obj is null && !IsAlive;

    public override int GetHashCode()
    {
        if (!IsAlive) return 0;
        IntPtr L = _state!.L;
        PushValue(L);
        int h = Lua.lua_topointer(L, -1).GetHashCode();
        Lua.lua_settop(L, -2);
        return h;
    }
}
