using System.Numerics;
using LuaBinding.Native;

namespace LuaBinding;

public sealed unsafe partial class LuaState
{
    /// <summary>Typed push: value types go without boxing.</summary>
    public void Push<T>(IntPtr L, T value)
    {
        if (typeof(T) == typeof(double)) { Lua.lua_pushnumber(L, (double)(object)value!); return; }
        if (typeof(T) == typeof(float)) { Lua.lua_pushnumber(L, (float)(object)value!); return; }
        if (typeof(T) == typeof(int)) { Lua.lua_pushnumber(L, (int)(object)value!); return; }
        if (typeof(T) == typeof(bool)) { Lua.lua_pushboolean(L, (bool)(object)value! ? 1 : 0); return; }
        if (typeof(T) == typeof(long)) { PushInt64(L, (long)(object)value!); return; }
        if (typeof(T) == typeof(uint)) { Lua.lua_pushnumber(L, (uint)(object)value!); return; }
        if (typeof(T) == typeof(short)) { Lua.lua_pushnumber(L, (short)(object)value!); return; }
        if (typeof(T) == typeof(byte)) { Lua.lua_pushnumber(L, (byte)(object)value!); return; }
        if (typeof(T) == typeof(Vector3)) { PushVector3(L, (Vector3)(object)value!); return; }
        if (typeof(T) == typeof(Vector2)) { PushVector2(L, (Vector2)(object)value!); return; }
        if (typeof(T) == typeof(string)) { Lua.lua_pushstring(L, (string?)(object?)value); return; }
        PushObject(L, value);
    }

    /// <summary>Pushes a byte array as a Lua string.</summary>
    public void PushBytes(IntPtr L, byte[]? bytes)
    {
        if (bytes == null) Lua.lua_pushnil(L);
        else Lua.lua_pushbytes(L, bytes);
    }

    /// <summary>Pushes a byte array as a byte-array object (userdata with Length and 0-based indexing).</summary>
    public void PushByteArrayObject(IntPtr L, byte[]? bytes)
    {
        if (bytes == null) Lua.lua_pushnil(L);
        else PushUserData(L, bytes);
    }

    /// <summary>Makes a new empty table and returns a reference to it (the stack is left as it was).</summary>
    public LuaTable NewTable()
    {
        CheckOpen();
        Lua.lua_newtable(_L);
        var t = new LuaTable(this, Lua.luaL_ref(_L, Lua.REGISTRYINDEX));
        return t;
    }

    /// <summary>Pushes a bound enumeration value in the form the binding passes enumerations (a number).</summary>
    public void PushEnum<T>(IntPtr L, T value) where T : struct, Enum
        => Lua.lua_pushnumber(L, Convert.ToDouble(value, System.Globalization.CultureInfo.InvariantCulture));
}
