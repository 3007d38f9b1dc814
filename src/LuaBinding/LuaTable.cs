/*
 * Gives C# code access to a Lua table that is held by reference. An operation starts with Begin,
 * which yields the state's main stack and its current top, then pushes the table, works above that
 * top and puts the top back. Get, Set and GetBytes run through the state's protected calls, so
 * metamethods take part and their errors arrive as LuaException. The raw accessors, the length and
 * the iterations use the C API directly and bypass metamethods.
 */
using LuaBinding.Native;

namespace LuaBinding;

/// <summary>A reference to a Lua table. Access that can reach metamethods runs protected.</summary>
public sealed class LuaTable : LuaRef
{
    internal LuaTable(LuaState state, int reference) : base(state, reference) { }

    /// <summary>
    /// Throws before the stack is touched, so a released table leaves nothing to undo; after it
    /// returns, the caller must restore top.
    /// </summary>
    IntPtr Begin(out int top)
    {
        if (!IsAlive) throw new ObjectDisposedException(nameof(LuaTable), "the table reference was released");
        IntPtr L = _state!.L;
        top = Lua.lua_gettop(L);
        return L;
    }

    /// <summary>t[key] (metamethods honoured), as a C# value.</summary>
    public object? this[string key]
    {
        get => Get(key);
        set => Set(key, value);
    }

    public object? this[int key]
    {
        get => Get(key);
        set => Set(key, value);
    }

    public object? Get(object key)
    {
        IntPtr L = Begin(out int top);
        try
        {
            PushValue(L);
            _state!.PushObject(L, key);
            // Replaces table and key with the value, hence index -1 below. A failure has already
            // lowered the stack to top, which makes the finally a harmless repeat.
            _state.ProtectedGet(L, top);
            return _state.ToObject(L, -1);
        }
        finally { Lua.lua_settop(L, top); }
    }

    /// <summary>
    /// A type test, not a conversion: a boxed double is no int, so Get&lt;int&gt; on one gives 0.
    /// </summary>
    public T? Get<T>(object key) => Get(key) is T t ? t : default;

    public void Set(object key, object? value)
    {
        IntPtr L = Begin(out int top);
        try
        {
            PushValue(L);
            _state!.PushObject(L, key);
            _state.PushObject(L, value);
        }
        catch
        {
            // Covers failures while pushing only; ProtectedSet restores the top itself, whether it
            // succeeds or throws.
            Lua.lua_settop(L, top);
            throw;
        }
        _state.ProtectedSet(L, top);
    }

    /// <summary>The function stored under name (metamethods honoured, so class methods are found), or null.</summary>
    public LuaFunction? GetLuaFunction(string name) => Get(name) as LuaFunction;

    /// <summary>The raw bytes of an entry: a string's bytes (a number's text) or a byte-array object's array; else null.</summary>
    public byte[]? GetBytes(string key)
    {
        IntPtr L = Begin(out int top);
        try
        {
            PushValue(L);
            Lua.lua_pushstring(L, key);
            _state!.ProtectedGet(L, top);
            return Lua.lua_type(L, -1) == (int)LuaType.UserData
                ? _state.ToUserObject(L, -1) as byte[]
                : Lua.lua_tobytes(L, -1);
        }
        finally { Lua.lua_settop(L, top); }
    }

    public object? RawGet(object key)
    {
        IntPtr L = Begin(out int top);
        try
        {
            PushValue(L);
            _state!.PushObject(L, key);
            Lua.lua_rawget(L, -2);
            return _state.ToObject(L, -1);
        }
        finally { Lua.lua_settop(L, top); }
    }

    public void RawSet(object key, object? value)
    {
        IntPtr L = Begin(out int top);
        try
        {
            PushValue(L);
            _state!.PushObject(L, key);
            _state.PushObject(L, value);
            Lua.lua_rawset(L, -3);
        }
        finally { Lua.lua_settop(L, top); }
    }

    /// <summary>Length of the sequence part (#t without metamethods).</summary>
    public int Length
    {
        get
        {
            IntPtr L = Begin(out int top);
            PushValue(L);
            int n = (int)Lua.lua_objlen(L, -1);
            Lua.lua_settop(L, top);
            return n;
        }
    }

    /// <summary>The sequence part t[1..#t] as an array.</summary>
    public object?[] ToArray()
    {
        IntPtr L = Begin(out int top);
        try
        {
            PushValue(L);
            // In a table with holes this is just one of its borders, so entries past it are left
            // out.
            int n = (int)Lua.lua_objlen(L, -1);
            var r = new object?[n];
            for (int i = 0; i < n; i++)
            {
                // The table sits at top + 1 and Lua counts from 1, so r[0] receives t[1].
                Lua.lua_rawgeti(L, top + 1, i + 1);
                r[i] = _state!.ToObject(L, -1);
                Lua.lua_settop(L, top + 1);
            }
            return r;
        }
        finally { Lua.lua_settop(L, top); }
    }

    public T[] ToArray<T>() => Array.ConvertAll(ToArray(), o => LuaMarshal.ConvertTo<T>(o));

    /// <summary>All key/value pairs (raw, no metamethods).</summary>
    public List<KeyValuePair<object, object?>> Pairs()
    {
        IntPtr L = Begin(out int top);
        var list = new List<KeyValuePair<object, object?>>();
        try
        {
            PushValue(L);
            // A nil key makes lua_next start with the first pair.
            Lua.lua_pushnil(L);
            while (Lua.lua_next(L, top + 1) != 0)
            {
                object? k = _state!.ToObject(L, -2);
                object? v = _state.ToObject(L, -1);
                if (k != null) list.Add(new(k, v));
                // Pops the value but keeps the key, from which lua_next finds the following pair;
                // the key must not be altered in its slot.
                Lua.lua_settop(L, -2);
            }
            return list;
        }
        finally { Lua.lua_settop(L, top); }
    }

    public override string ToString() => IsAlive ? "LuaTable#" + _ref : "LuaTable(released)";
}
