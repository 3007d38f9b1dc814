namespace Shell.Net;

/// <summary>Value types of RPC arguments; the schema name is the name without the prefix.</summary>
public enum RpcValueType
{
    RT_bytes = 1,
    RT_bool = 2,
    RT_int8 = 3,
    RT_uint8 = 4,
    RT_int16 = 5,
    RT_int = 6,
    RT_double = 7,
    RT_float = 8,
    RT_uint16 = 9,
    RT_uint = 10,
    RT_string = 11,
    RT_array = 12,
    RT_struct = 13,
    RT_int48 = 14,
    RT_int64 = 15,
    RT_float2 = 16,
    RT_float3 = 17,
    RT_udbytes = 18,
    RT_Count = 19,
    RT_MAX = 20,
}

/// <summary>One declared argument of a method, or one field of a structure.</summary>
public sealed class Arg
{
    public RpcValueType type;
    public string name;
    /// <summary>Element type of an array (1..20 a value type, above 20 a structure id), or the id of a structure.</summary>
    public ushort subTypeID;

    public Arg(RpcValueType type, string name, ushort subTypeID = 0)
    {
        this.type = type;
        this.name = name;
        this.subTypeID = subTypeID;
    }

    byte[]? _nameUtf8;
    /// <summary>The name as UTF-8, the key of the field in a Lua table.</summary>
    internal byte[] NameUtf8 => _nameUtf8 ??= System.Text.Encoding.UTF8.GetBytes(name);

    public override string ToString() => $"{name}:{type}/{subTypeID}";
}
