namespace Shell.Net;

/// <summary>Arguments already read from Lua as .NET values.</summary>
internal readonly struct ReadLuaValues : ILuaArgumentSource
{
    readonly IReadOnlyList<object?> _values;

    public ReadLuaValues(IReadOnlyList<object?> values) => _values = values;

    public RpcValue Convert(int index, Arg arg, RpcValueStore owner) =>
        ValueDefine.Lua2Value(arg.type, _values[index], arg.subTypeID, owner);
}
