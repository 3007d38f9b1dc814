/*
 * Keeps C# objects reachable from Lua and converts values of any type in both directions. An
 * object sits in a slot of _objects, and its userdata carries just the slot's id and this state's
 * magic number. PushUserData fills the slot and box, ToUserObject and ObjectAt follow the id back,
 * and GcObject frees the slot when Lua collects the userdata. PushObject and ToObject choose the
 * form by type; integers beyond 2^53 travel as cdata created and recognised by Lua functions kept
 * in the registry.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using LuaBinding.Native;

namespace LuaBinding;

public sealed unsafe partial class LuaState
{
    /// <summary>
    /// The userdata payload. It holds an id rather than an object pointer because the .NET
    /// collector can move objects and does not see references in Lua's memory.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    struct ObjectBox { public int Magic; public int Id; }

    readonly int _magic;
    /// <summary>
    /// Indexed by id; a null entry is a freed slot whose id waits in _freeIds.
    /// </summary>
    readonly List<object?> _objects = new();
    readonly Stack<int> _freeIds = new();
    /// <summary>
    /// Compares by reference, so two objects that are Equal still get separate userdata. Value
    /// types are not entered.
    /// </summary>
    readonly Dictionary<object, int> _ids = new(ReferenceEqualityComparer.Instance);
    int _gcThunk = -1;

    /// <summary>Number of C# objects currently held by Lua userdata.</summary>
    public int LiveObjectCount => _objects.Count - _freeIds.Count;

    int AllocId(object o)
    {
        if (_freeIds.TryPop(out int id)) { _objects[id] = o; return id; }
        _objects.Add(o);
        return _objects.Count - 1;
    }

    /// <summary>Pushes a C# object as userdata; the same object gets the same userdata while Lua holds it.</summary>
    internal void PushUserData(IntPtr L, object o)
    {
        // A boxed value type has no lasting identity, so each push makes a new userdata.
        bool identity = !o.GetType().IsValueType;
        if (identity && _ids.TryGetValue(o, out int known))
        {
            Lua.lua_rawgeti(L, Lua.REGISTRYINDEX, _cacheRef);
            Lua.lua_rawgeti(L, -1, known);
            // _ids can still know an object whose cache entry is gone. In that case both pushed
            // values are dropped and a new userdata is made.
            if (Lua.lua_type(L, -1) == (int)LuaType.UserData)
            {
                Lua.lua_remove(L, -2);
                return;
            }
            Lua.lua_settop(L, -3);
        }
        var cls = ClassFor(o.GetType());
        int id = AllocId(o);
        if (identity) _ids[o] = id;
        var box = (ObjectBox*)Lua.lua_newuserdata(L, (nuint)sizeof(ObjectBox));
        // The box is filled before the metatable is set, because from then on __gc may run and
        // read it.
        box->Magic = _magic;
        box->Id = id;
        Lua.lua_rawgeti(L, Lua.REGISTRYINDEX, cls.MetatableRef);
        Lua.lua_setmetatable(L, -2);
        if (identity)
        {
            // Stores the userdata in the cache table under its id, then pops the table so that
            // just the userdata remains on the stack.
            Lua.lua_rawgeti(L, Lua.REGISTRYINDEX, _cacheRef);
            Lua.lua_pushvalue(L, -2);
            Lua.lua_rawseti(L, -2, id);
            Lua.lua_settop(L, -2);
        }
    }

    /// <summary>The C# object of one of this state's userdata at idx, else null.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal object? ToUserObject(IntPtr L, int idx)
    {
        var box = (ObjectBox*)Lua.lua_touserdata(L, idx);
        if (box == null) return null;
        // A light userdata also gives a pointer, but its length is 0, so it is never read through.
        if (Lua.lua_objlen(L, idx) != (nuint)sizeof(ObjectBox) || box->Magic != _magic) return null;
        return _objects[box->Id];
    }

    /// <summary>The C# object of a userdata payload handed over by the FFI, else null.</summary>
    internal object? ObjectAt(IntPtr payload)
    {
        var box = (ObjectBox*)payload;
        if (box == null || box->Magic != _magic) return null;
        int id = box->Id;
        // The unsigned comparison rejects negative ids too: -1 becomes 4294967295, which is above
        // any list count.
        return (uint)id < (uint)_objects.Count ? _objects[id] : null;
    }

    internal bool IsUserObject(IntPtr L, int idx) => ToUserObject(L, idx) != null;

    // __gc of every bound userdata: frees the object's slot. Never raises.
    internal int GcObject(IntPtr L)
    {
        var box = (ObjectBox*)Lua.lua_touserdata(L, 1);
        if (box == null || box->Magic != _magic) return 0;
        int id = box->Id;
        if (id < 0 || id >= _objects.Count) return 0;
        object? o = _objects[id];
        // The mapping goes only if it still names this slot. If an object was pushed again as id 7
        // while its old userdata with id 4 awaited collection, freeing 4 must leave the entry for
        // 7.
        if (o != null && _ids.TryGetValue(o, out int cur) && cur == id) _ids.Remove(o);
        _objects[id] = null;
        _freeIds.Push(id);
        // With a non-zero _magic, a later lookup or second __gc through this box now fails the
        // comparison instead of reaching a reused slot.
        box->Magic = 0;
        return 0;
    }

    internal int GcThunkId
    {
        get
        {
            if (_gcThunk < 0) _gcThunk = AddThunk((s, L) => s.GcObject(L), "__gc");
            return _gcThunk;
        }
    }

    // ---------------------------------------------------------------- dynamic push and read

    /// <summary>Pushes any C# value as the binding layer passes it to Lua.</summary>
    public void PushObject(IntPtr L, object? o)
    {
        switch (o)
        {
            case null: Lua.lua_pushnil(L); return;
            case bool b: Lua.lua_pushboolean(L, b ? 1 : 0); return;
            case string s: Lua.lua_pushstring(L, s); return;
            case double d: Lua.lua_pushnumber(L, d); return;
            case float f: Lua.lua_pushnumber(L, f); return;
            case int i: Lua.lua_pushnumber(L, i); return;
            case uint u: Lua.lua_pushnumber(L, u); return;
            case short sh: Lua.lua_pushnumber(L, sh); return;
            case ushort us: Lua.lua_pushnumber(L, us); return;
            case byte by: Lua.lua_pushnumber(L, by); return;
            case sbyte sb: Lua.lua_pushnumber(L, sb); return;
            case char c: Lua.lua_pushnumber(L, c); return;
            case long l: PushInt64(L, l); return;
            case ulong ul: PushUInt64(L, ul); return;
            case decimal m: Lua.lua_pushnumber(L, (double)m); return;
            // Must precede the Array case, since a byte[] is also an Array: it becomes a Lua
            // string, not a table of numbers.
            case byte[] bytes: Lua.lua_pushbytes(L, bytes); return;
            case LuaRef r: r.PushValue(L); return;
            case Enum e: Lua.lua_pushnumber(L, Convert.ToDouble(e, System.Globalization.CultureInfo.InvariantCulture)); return;
            case Vector2 v2: PushVector2(L, v2); return;
            case Vector3 v3: PushVector3(L, v3); return;
            case Vector4 v4: PushVector4(L, v4); return;
            case Quaternion q: PushQuaternion(L, q); return;
            case IntPtr p: Lua.lua_pushlightuserdata(L, p); return;
            // A delegate that wraps a Lua function goes back as that function, not as userdata.
            case Delegate dg when dg.Target is LuaDelegate ld: ld.Function.PushValue(L); return;
            case Array a: PushArray(L, a); return;
        }
        if (ValueConverters.TryPush(this, L, o)) return;
        PushUserData(L, o);
    }

    /// <summary>
    /// Copies the elements into a new table, shifting index 0 to 1. Later changes on one side do
    /// not reach the other, and null elements leave holes.
    /// </summary>
    public void PushArray(IntPtr L, Array a)
    {
        Lua.lua_createtable(L, a.Length, 0);
        for (int i = 0; i < a.Length; i++)
        {
            PushObject(L, a.GetValue(i));
            Lua.lua_rawseti(L, -2, i + 1);
        }
    }

    /// <summary>Reads any Lua value as its natural C# value.</summary>
    public object? ToObject(IntPtr L, int idx)
    {
        switch ((LuaType)Lua.lua_type(L, idx))
        {
            case LuaType.None:
            case LuaType.Nil: return null;
            case LuaType.Boolean: return Lua.lua_toboolean(L, idx) != 0;
            case LuaType.Number: return Lua.lua_tonumber(L, idx);
            case LuaType.String: return Lua.lua_tostring(L, idx);
            case LuaType.Table:
            {
                // A converter gets the first try; null means none applied, and the table is then
                // held by reference.
                object? v = ValueConverters.TryReadTable(this, L, idx);
                return v ?? new LuaTable(this, MakeRef(L, idx));
            }
            case LuaType.Function: return new LuaFunction(this, MakeRef(L, idx));
            case LuaType.UserData: return ToUserObject(L, idx);
            case LuaType.LightUserData: return Lua.lua_touserdata(L, idx);
            case (LuaType)10: // cdata
            {
                if (TryReadInt64Cdata(L, idx, out long v, out bool unsigned)) return unsigned ? (object)(ulong)v : v;
                return null;
            }
            default: return null;
        }
    }

    // ---------------------------------------------------------------- 64-bit integers

    const double Exact = 9007199254740992.0; // 2^53

    /// <summary>Numbers up to 2^53 go as Lua numbers; larger ones as exact int64 cdata.</summary>
    public void PushInt64(IntPtr L, long v)
    {
        // Both limits are inclusive: 9007199254740992 goes as a number, 9007199254740993 as cdata,
        // because a double cannot hold it.
        if (v >= -(long)Exact && v <= (long)Exact) { Lua.lua_pushnumber(L, v); return; }
        PushInt64Cdata(L, v, false);
    }

    public void PushUInt64(IntPtr L, ulong v)
    {
        if (v <= (ulong)Exact) { Lua.lua_pushnumber(L, v); return; }
        // The cast keeps the bits, so ulong.MaxValue passes as -1 and the flag selects the
        // unsigned cdata type.
        PushInt64Cdata(L, (long)v, true);
    }

    void PushInt64Cdata(IntPtr L, long v, bool unsigned)
    {
        int top = Lua.lua_gettop(L);
        // The registry function creates the cdata without receiving the value, which would be
        // rounded as a Lua number. The 8 bytes are then written straight into its payload.
        Lua.lua_rawgeti(L, Lua.REGISTRYINDEX, unsigned ? _newU64Ref : _newI64Ref);
        PCallOrThrow(L, 0, 1, 0, top);
        *(long*)Lua.lua_topointer(L, -1) = v;
    }

    internal bool TryReadInt64Cdata(IntPtr L, int idx, out long value, out bool unsigned)
    {
        value = 0; unsigned = false;
        if (Lua.lua_type(L, idx) != 10) return false;
        int top = Lua.lua_gettop(L);
        // The pushes below would shift a negative index, and idx is used again after them.
        if (idx < 0) idx = top + idx + 1;
        Lua.lua_rawgeti(L, Lua.REGISTRYINDEX, _kind64Ref);
        Lua.lua_pushvalue(L, idx);
        if (Lua.lua_pcall(L, 1, 1, 0) != 0) { Lua.lua_settop(L, top); return false; }
        // 0 means no 64-bit integer and 2 means unsigned; other results count as signed. Reading 8
        // bytes is allowed only after this check, as other cdata may be shorter.
        int kind = (int)Lua.lua_tointeger(L, -1);
        Lua.lua_settop(L, top);
        if (kind == 0) return false;
        value = *(long*)Lua.lua_topointer(L, idx);
        unsigned = kind == 2;
        return true;
    }
}
