using System.Numerics;
using System.Text;
using System.Text.Unicode;
using LuaBinding;
using LuaApi = LuaBinding.Native.Lua;
using LuaType = LuaBinding.Native.LuaType;

namespace Shell.Net;

/// <summary>A Lua table handle seen through what the conversion from Lua needs.</summary>
internal sealed class LuaTableView : IRpcLuaTable
{
    readonly LuaTable _table;

    public LuaTableView(LuaTable table) => _table = table;

    public int SequenceLength => _table.Length;
    public object? GetIndex(int index) => _table.RawGet(index);
    public object? GetField(string name) => _table[name];

    public object? GetFieldBytes(string name)
    {
        // A Lua string's raw bytes; otherwise whatever is there (a byte-array object, or a wrong kind that fails later).
        return _table.GetBytes(name) ?? _table[name];
    }

    public void Release() => _table.Dispose();

    internal static IRpcLuaTable? From(object? value) => value switch
    {
        IRpcLuaTable t => t,
        LuaTable lt => new LuaTableView(lt),
        _ => null,
    };
}

public static partial class ValueDefine
{
    /// <summary>
    /// Reads the Lua value at <paramref name="idx"/> for an argument of <paramref name="type"/>: byte types
    /// as a raw byte string (a Lua string's bytes or a byte-array object), every other type as a plain value.
    /// </summary>
    public static object? ReadLuaValue(LuaState lua, IntPtr L, int idx, RpcValueType type)
    {
        if (type == RpcValueType.RT_bytes || type == RpcValueType.RT_udbytes)
        {
            int t = LuaApi.lua_type(L, idx);
            if (t == (int)LuaType.String) return LuaApi.lua_tobytes(L, idx);
        }
        return lua.ToObject(L, idx);
    }

    /// <summary>
    /// Converts the Lua value at <paramref name="idx"/> straight from the stack when its kind is the
    /// argument's own (a number for a number type, a boolean, a string for a text or byte block, whose
    /// bytes are kept in <paramref name="owner"/>'s byte space), as <see cref="Lua2Value(RpcValueType, object?, ushort)"/>
    /// would; false when the general conversion must take it. A text that is not valid UTF-8 is left to the
    /// general conversion, which replaces the bad sequences.
    /// </summary>
    internal static bool TryReadLuaStack(IntPtr L, int idx, RpcValueType type, RpcValueStore owner, out RpcValue value)
    {
        switch (LuaApi.lua_type(L, idx))
        {
            case (int)LuaType.Number:
                return TryFromLuaNumber(type, LuaApi.lua_tonumber(L, idx), out value);
            case (int)LuaType.Boolean when type == RpcValueType.RT_bool:
                value = RpcValue.FromBool(LuaApi.lua_toboolean(L, idx) != 0);
                return true;
            case (int)LuaType.String when type == RpcValueType.RT_string:
            {
                var text = LuaApi.lua_stringspan(L, idx);
                if (!Utf8.IsValid(text)) break;
                if (text.Length > ByteArray.MaxBlockLength)
                    throw new RpcValueException($"text of {text.Length} UTF-8 bytes does not fit a 16-bit count");
                value = RpcValue.FromStored(type, owner, owner.Keep(text), text.Length);
                return true;
            }
            case (int)LuaType.String when type == RpcValueType.RT_bytes || type == RpcValueType.RT_udbytes:
            {
                var block = LuaApi.lua_stringspan(L, idx);
                if (block.Length > ByteArray.MaxBlockLength)
                    throw new RpcValueException($"byte block of {block.Length} bytes does not fit a 16-bit count");
                value = RpcValue.FromStored(type, owner, owner.Keep(block), block.Length);
                return true;
            }
        }
        value = default;
        return false;
    }

    /// <summary>Pushes the value onto the stack of <paramref name="lua"/>'s main thread as one Lua value.</summary>
    public static void Push2Lua(LuaState lua, RpcValueType type, in RpcValue value, ushort subTypeID) =>
        Push2Lua(lua, lua.L, type, value, subTypeID);

    /// <summary>
    /// Pushes the value as one Lua value: byte blocks as strings (udbytes as a byte-array object), numbers,
    /// int64 exactly (as an int64 value beyond 2^53), vectors, arrays as sequences, structures as tables
    /// keyed by field name. A type without coding pushes nil so the argument count stays right.
    /// </summary>
    public static void Push2Lua(LuaState lua, IntPtr L, RpcValueType type, in RpcValue value, ushort subTypeID)
    {
        switch (type)
        {
            case RpcValueType.RT_bytes:
                LuaApi.lua_pushbytes(L, value.GetSpan());
                break;
            case RpcValueType.RT_udbytes:
                lua.PushByteArrayObject(L, value.AsBytes());
                break;
            case RpcValueType.RT_bool:
                LuaApi.lua_pushboolean(L, value.AsBool() ? 1 : 0);
                break;
            case RpcValueType.RT_int8:
            case RpcValueType.RT_uint8:
            case RpcValueType.RT_int16:
            case RpcValueType.RT_int:
            case RpcValueType.RT_uint16:
            case RpcValueType.RT_uint:
                LuaApi.lua_pushnumber(L, value.AsInt64());
                break;
            case RpcValueType.RT_int64:
                lua.PushInt64(L, value.AsInt64());
                break;
            case RpcValueType.RT_double:
            case RpcValueType.RT_float:
                LuaApi.lua_pushnumber(L, value.AsDouble());
                break;
            case RpcValueType.RT_string:
                if (value.TryGetText(out var text)) LuaApi.lua_pushbytes(L, Encoding.UTF8.GetBytes(text));
                else LuaApi.lua_pushbytes(L, value.GetSpan());
                break;
            case RpcValueType.RT_float2:
                lua.PushVector2(L, value.AsVector2());
                break;
            case RpcValueType.RT_float3:
                lua.PushVector3(L, value.AsVector3());
                break;
            case RpcValueType.RT_array:
                PushArray(lua, L, value.AsList(), subTypeID);
                break;
            case RpcValueType.RT_struct:
                StructDefine.GetStructDefine(subTypeID).Push2Lua(lua, L, value.AsDownlinkStruct());
                break;
            default:
                Logger.Assert(false, "can't find ValueType " + type);
                LuaApi.lua_pushnil(L);
                break;
        }
    }

    static void PushArray(LuaState lua, IntPtr L, List<RpcValue> list, ushort sub)
    {
        EnsureStack(L, 3);
        LuaApi.lua_createtable(L, list.Count, 0);
        if (IsBaseValueType(sub))
        {
            var t = (RpcValueType)sub;
            for (int i = 0; i < list.Count; i++)
            {
                Push2Lua(lua, L, t, list[i], 0);
                LuaApi.lua_rawseti(L, -2, i + 1);
            }
        }
        else
        {
            var def = StructDefine.GetStructDefine(sub);
            for (int i = 0; i < list.Count; i++)
            {
                def.Push2Lua(lua, L, list[i].AsDownlinkStruct());
                LuaApi.lua_rawseti(L, -2, i + 1);
            }
        }
    }

    internal static void EnsureStack(IntPtr L, int n)
    {
        if (LuaApi.lua_checkstack(L, n) == 0) throw new InvalidOperationException("stack overflow");
    }
}
