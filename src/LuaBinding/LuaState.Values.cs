using System.Numerics;
using LuaBinding.Native;

namespace LuaBinding;

/// <summary>Kinds of value tables (vectors, quaternions, colours) known to the binding layer.</summary>
public enum ValueKind { None, Vector2, Vector3, Vector4, Quaternion, Color }

public sealed unsafe partial class LuaState
{
    int _v2Ref = Lua.NOREF, _v3Ref = Lua.NOREF, _v4Ref = Lua.NOREF, _qRef = Lua.NOREF, _colorRef = Lua.NOREF;

    void LoadValueTypes()
    {
        IntPtr L = _L;
        using var s = typeof(LuaState).Assembly.GetManifestResourceStream("LuaBinding.Values.lua")!;
        var code = new byte[s.Length];
        s.ReadExactly(code);
        if (Lua.luaL_loadbuffer(L, code, "=values") != 0 || Lua.lua_pcall(L, 0, 5, 0) != 0)
            throw new LuaException("value types: " + Lua.lua_tostring(L, -1));
        _colorRef = Lua.luaL_ref(L, Lua.REGISTRYINDEX);
        _qRef = Lua.luaL_ref(L, Lua.REGISTRYINDEX);
        _v4Ref = Lua.luaL_ref(L, Lua.REGISTRYINDEX);
        _v3Ref = Lua.luaL_ref(L, Lua.REGISTRYINDEX);
        _v2Ref = Lua.luaL_ref(L, Lua.REGISTRYINDEX);
    }

    void PushFields(IntPtr L, int mtRef, ReadOnlySpan<float> values, string names)
    {
        Lua.lua_createtable(L, 0, values.Length);
        for (int i = 0; i < values.Length; i++)
        {
            Lua.lua_pushnumber(L, values[i]);
            Lua.lua_setfield(L, -2, names[i].ToString());
        }
        Lua.lua_rawgeti(L, Lua.REGISTRYINDEX, mtRef);
        Lua.lua_setmetatable(L, -2);
    }

    public void PushVector2(IntPtr L, Vector2 v) => PushFields(L, _v2Ref, stackalloc float[] { v.X, v.Y }, "xy");
    public void PushVector3(IntPtr L, Vector3 v) => PushFields(L, _v3Ref, stackalloc float[] { v.X, v.Y, v.Z }, "xyz");
    public void PushVector4(IntPtr L, Vector4 v) => PushFields(L, _v4Ref, stackalloc float[] { v.X, v.Y, v.Z, v.W }, "xyzw");
    public void PushQuaternion(IntPtr L, Quaternion q) => PushFields(L, _qRef, stackalloc float[] { q.X, q.Y, q.Z, q.W }, "xyzw");

    /// <summary>Pushes a colour (red, green, blue, alpha in 0..1) as a Color table.</summary>
    public void PushColor(IntPtr L, Vector4 rgba) => PushFields(L, _colorRef, stackalloc float[] { rgba.X, rgba.Y, rgba.Z, rgba.W }, "rgba");

    float Field(IntPtr L, int idx, string name, float dflt)
    {
        // Raw: this runs inside C# called from Lua, where an error raised by a metamethod would have no
        // protected call to land in.
        if (idx < 0 && idx > Lua.REGISTRYINDEX) idx = Lua.lua_gettop(L) + idx + 1;
        Lua.lua_pushstring(L, name);
        Lua.lua_rawget(L, idx);
        float v = Lua.lua_type(L, -1) == (int)LuaType.Number ? (float)Lua.lua_tonumber(L, -1) : dflt;
        Lua.lua_settop(L, -2);
        return v;
    }

    /// <summary>Which value table (by metatable) sits at idx.</summary>
    public ValueKind ValueKindAt(IntPtr L, int idx)
    {
        if (Lua.lua_type(L, idx) != (int)LuaType.Table || Lua.lua_getmetatable(L, idx) == 0) return ValueKind.None;
        // Stack: ... mt. Each check pushes one registry metatable, compares and pops it again.
        ValueKind k =
            MetatableIs(L, _v3Ref) ? ValueKind.Vector3 :
            MetatableIs(L, _v2Ref) ? ValueKind.Vector2 :
            MetatableIs(L, _colorRef) ? ValueKind.Color :
            MetatableIs(L, _qRef) ? ValueKind.Quaternion :
            MetatableIs(L, _v4Ref) ? ValueKind.Vector4 :
            ValueKind.None;
        Lua.lua_settop(L, -2);
        return k;
    }

    static bool MetatableIs(IntPtr L, int registryRef)
    {
        Lua.lua_rawgeti(L, Lua.REGISTRYINDEX, registryRef);
        bool same = Lua.lua_rawequal(L, -1, -2) != 0;
        Lua.lua_settop(L, -2);
        return same;
    }

    /// <summary>Reads a table with x, y (any table with those fields is accepted).</summary>
    public Vector2 ToVector2(IntPtr L, int idx) => new(Field(L, idx, "x", 0), Field(L, idx, "y", 0));
    public Vector3 ToVector3(IntPtr L, int idx) => new(Field(L, idx, "x", 0), Field(L, idx, "y", 0), Field(L, idx, "z", 0));
    public Vector4 ToVector4(IntPtr L, int idx) => new(Field(L, idx, "x", 0), Field(L, idx, "y", 0), Field(L, idx, "z", 0), Field(L, idx, "w", 0));
    public Quaternion ToQuaternion(IntPtr L, int idx) => new(Field(L, idx, "x", 0), Field(L, idx, "y", 0), Field(L, idx, "z", 0), Field(L, idx, "w", 1));
    public Vector4 ToColor(IntPtr L, int idx) => new(Field(L, idx, "r", 0), Field(L, idx, "g", 0), Field(L, idx, "b", 0), Field(L, idx, "a", 1));
}

/// <summary>
/// Conversions for further value types (the engine's colour type, for example): a type registered
/// here is pushed by <see cref="LuaState.Push{T}(IntPtr, T)"/> and read back from Lua by <see cref="LuaMarshal.Read{T}(LuaState, IntPtr, int)"/>.
/// </summary>
public static class ValueConverters
{
    sealed record Entry(Type Type, Action<LuaState, IntPtr, object> Push, Func<LuaState, IntPtr, int, object?> Read, ValueKind Kind);

    static readonly Dictionary<Type, Entry> ByType = new();
    static readonly Dictionary<ValueKind, Entry> ByKind = new();

    public static void Register<T>(Action<LuaState, IntPtr, T> push, Func<LuaState, IntPtr, int, T> read, ValueKind tableKind = ValueKind.None)
    {
        var e = new Entry(typeof(T), (s, L, o) => push(s, L, (T)o), (s, L, i) => read(s, L, i), tableKind);
        lock (ByType)
        {
            ByType[typeof(T)] = e;
            if (tableKind != ValueKind.None) ByKind[tableKind] = e;
        }
    }

    public static bool IsRegistered(Type t) { lock (ByType) return ByType.ContainsKey(t); }

    internal static bool TryPush(LuaState s, IntPtr L, object o)
    {
        Entry? e;
        lock (ByType) ByType.TryGetValue(o.GetType(), out e);
        if (e == null) return false;
        e.Push(s, L, o);
        return true;
    }

    internal static object? Read(LuaState s, IntPtr L, int idx, Type t)
    {
        Entry? e;
        lock (ByType) ByType.TryGetValue(t, out e);
        return e?.Read(s, L, idx);
    }

    /// <summary>A value table read back as its natural C# value (Vector3 and friends), else null.</summary>
    internal static object? TryReadTable(LuaState s, IntPtr L, int idx)
    {
        var k = s.ValueKindAt(L, idx);
        switch (k)
        {
            case ValueKind.None: return null;
            case ValueKind.Vector2: return s.ToVector2(L, idx);
            case ValueKind.Vector3: return s.ToVector3(L, idx);
            case ValueKind.Vector4: return s.ToVector4(L, idx);
            case ValueKind.Quaternion: return s.ToQuaternion(L, idx);
        }
        Entry? e;
        lock (ByType) ByKind.TryGetValue(k, out e);
        return e != null ? e.Read(s, L, idx) : s.ToColor(L, idx);
    }
}
