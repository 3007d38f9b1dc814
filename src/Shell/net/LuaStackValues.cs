using LuaBinding;

namespace Shell.Net;

/// <summary>
/// Arguments on a Lua stack: a value of the argument's own kind is converted in place, anything else
/// (tables, vectors, 64-bit integers, texts to parse) is read as a .NET value first.
/// </summary>
internal readonly struct LuaStackValues : ILuaArgumentSource
{
    readonly LuaState _lua;
    readonly IntPtr _L;
    readonly int _first;

    public LuaStackValues(LuaState lua, IntPtr L, int first)
    {
        _lua = lua;
        _L = L;
        _first = first;
    }

    public RpcValue Convert(int index, Arg arg, RpcValueStore owner)
    {
        int idx = _first + index;
        if (ValueDefine.TryReadLuaStack(_L, idx, arg.type, owner, out var value)) return value;
        return ValueDefine.Lua2Value(arg.type, ValueDefine.ReadLuaValue(_lua, _L, idx, arg.type), arg.subTypeID, owner);
    }
}
