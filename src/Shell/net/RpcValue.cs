using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;

namespace Shell.Net;

/// <summary>
/// One RPC value: a tagged variant, so that numbers never box. Texts and byte blocks decoded from a
/// packet are kept as UTF-8 bytes in the owning call or structure (copied out of the receive buffer)
/// and turned into a .NET string only when asked for.
/// </summary>
[StructLayout(LayoutKind.Auto)]
public readonly struct RpcValue
{
    // Kinds from List on hold other pooled values and need releasing.
    enum Kind : byte { None, Int, Float, Double, Bool, Text, Bytes, Stored, Vec2, Vec3, List, UpStruct, DownStruct }

    readonly object? _ref;
    readonly long _bits;   // integers, float and double bits, a stored block's offset and length, vector x and y
    readonly float _z;     // vector z
    readonly Kind _kind;
    readonly byte _type;

    RpcValue(RpcValueType type, Kind kind, long bits = 0, object? r = null, float z = 0)
    {
        _type = (byte)type;
        _kind = kind;
        _bits = bits;
        _ref = r;
        _z = z;
    }

    static long PackXY(float x, float y) => (uint)BitConverter.SingleToInt32Bits(x) | ((long)BitConverter.SingleToInt32Bits(y) << 32);
    float X => BitConverter.Int32BitsToSingle((int)_bits);
    float Y => BitConverter.Int32BitsToSingle((int)(_bits >> 32));

    /// <summary>The value type it was made for.</summary>
    public RpcValueType Type => (RpcValueType)_type;
    public bool IsNone => _kind == Kind.None;

    // ---- construction

    public static RpcValue FromBool(bool v) => new(RpcValueType.RT_bool, Kind.Bool, v ? 1 : 0);

    /// <summary>An integer of one of the integer types; the range is checked when it is packed.</summary>
    public static RpcValue FromInteger(RpcValueType type, long v) => new(type, Kind.Int, v);
    public static RpcValue FromInt(int v) => new(RpcValueType.RT_int, Kind.Int, v);
    public static RpcValue FromUInt(uint v) => new(RpcValueType.RT_uint, Kind.Int, v);
    public static RpcValue FromInt64(long v) => new(RpcValueType.RT_int64, Kind.Int, v);

    public static RpcValue FromDouble(double v) => new(RpcValueType.RT_double, Kind.Double, BitConverter.DoubleToInt64Bits(v));
    public static RpcValue FromFloat(float v) => new(RpcValueType.RT_float, Kind.Float, BitConverter.SingleToInt32Bits(v));

    public static RpcValue FromString(string text) => new(RpcValueType.RT_string, Kind.Text, 0, text ?? throw new ArgumentNullException(nameof(text)));

    public static RpcValue FromBytes(byte[] data, RpcValueType type = RpcValueType.RT_bytes) =>
        new(type, Kind.Bytes, 0, data ?? throw new ArgumentNullException(nameof(data)));

    public static RpcValue FromVector2(Vector2 v) => new(RpcValueType.RT_float2, Kind.Vec2, PackXY(v.X, v.Y));
    public static RpcValue FromVector3(Vector3 v) => new(RpcValueType.RT_float3, Kind.Vec3, PackXY(v.X, v.Y), null, v.Z);

    /// <summary>An array value; the list is owned by the value from now on.</summary>
    public static RpcValue FromList(List<RpcValue> list) => new(RpcValueType.RT_array, Kind.List, 0, list ?? throw new ArgumentNullException(nameof(list)));

    public static RpcValue FromStruct(RpcUplinkStruct s) => new(RpcValueType.RT_struct, Kind.UpStruct, 0, s ?? throw new ArgumentNullException(nameof(s)));
    public static RpcValue FromStruct(RpcDownlinkStruct s) => new(RpcValueType.RT_struct, Kind.DownStruct, 0, s ?? throw new ArgumentNullException(nameof(s)));

    /// <summary>A text or byte block kept in <paramref name="store"/>'s byte space at [offset, offset + length).</summary>
    internal static RpcValue FromStored(RpcValueType type, RpcValueStore store, int offset, int length) =>
        new(type, Kind.Stored, ((long)offset << 32) | (uint)length, store);

    // ---- writing in place, for decoders filling a call's value slots

    /// <summary>
    /// Makes <paramref name="slot"/> a value without a reference. A slot that holds none already is not
    /// written through the garbage collector's barrier, which the decoders' number-only structures avoid.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static void SetPlain(ref RpcValue slot, RpcValueType type, Kind kind, long bits, float z = 0)
    {
        if (slot._ref != null) Unsafe.AsRef<object?>(in slot._ref) = null;
        Unsafe.AsRef(in slot._bits) = bits;
        Unsafe.AsRef(in slot._z) = z;
        Unsafe.AsRef(in slot._kind) = kind;
        Unsafe.AsRef(in slot._type) = (byte)type;
    }

    internal static void SetInteger(ref RpcValue slot, RpcValueType type, long v) => SetPlain(ref slot, type, Kind.Int, v);
    internal static void SetBool(ref RpcValue slot, bool v) => SetPlain(ref slot, RpcValueType.RT_bool, Kind.Bool, v ? 1 : 0);
    internal static void SetFloatBits(ref RpcValue slot, int bits) => SetPlain(ref slot, RpcValueType.RT_float, Kind.Float, bits);
    internal static void SetDoubleBits(ref RpcValue slot, long bits) => SetPlain(ref slot, RpcValueType.RT_double, Kind.Double, bits);
    internal static void SetVector2Bits(ref RpcValue slot, long xy) => SetPlain(ref slot, RpcValueType.RT_float2, Kind.Vec2, xy);
    internal static void SetVector3Bits(ref RpcValue slot, long xy, int z) =>
        SetPlain(ref slot, RpcValueType.RT_float3, Kind.Vec3, xy, BitConverter.Int32BitsToSingle(z));

    // ---- reading

    public bool AsBool() => _kind switch
    {
        Kind.Bool or Kind.Int => _bits != 0,
        _ => throw Mismatch("a boolean"),
    };

    /// <summary>Any integer type, exact.</summary>
    public long AsInt64() => _kind == Kind.Int || _kind == Kind.Bool ? _bits : throw Mismatch("an integer");

    public double AsDouble() => _kind switch
    {
        Kind.Double => BitConverter.Int64BitsToDouble(_bits),
        Kind.Float => BitConverter.Int32BitsToSingle((int)_bits),
        Kind.Int => _bits,
        _ => throw Mismatch("a number"),
    };

    public float AsFloat() => _kind switch
    {
        Kind.Float => BitConverter.Int32BitsToSingle((int)_bits),
        Kind.Double => (float)BitConverter.Int64BitsToDouble(_bits),
        Kind.Int => _bits,
        _ => throw Mismatch("a number"),
    };

    public Vector2 AsVector2() => _kind == Kind.Vec2 || _kind == Kind.Vec3
        ? new Vector2(X, Y)
        : throw Mismatch("a two-component vector");

    public Vector3 AsVector3() => _kind == Kind.Vec3
        ? new Vector3(X, Y, _z)
        : throw Mismatch("a three-component vector");

    /// <summary>The text (decoded from UTF-8 when it came from a packet).</summary>
    public string AsString() => _kind switch
    {
        Kind.Text => (string)_ref!,
        Kind.Stored => Encoding.UTF8.GetString(GetSpan()),
        Kind.Bytes => Encoding.UTF8.GetString((byte[])_ref!),
        _ => throw Mismatch("a text"),
    };

    /// <summary>The bytes of a byte block, or the UTF-8 bytes of a text, in place; valid while the value's owner is.</summary>
    public ReadOnlySpan<byte> GetSpan()
    {
        switch (_kind)
        {
            case Kind.Bytes: return (byte[])_ref!;
            case Kind.Stored:
                var store = (RpcValueStore)_ref!;
                return store.blob.AsSpan((int)(_bits >> 32), (int)(uint)_bits);
            default: throw Mismatch("a byte block");
        }
    }

    /// <summary>A byte block as an array of its own (a copy when it came from a packet).</summary>
    public byte[] AsBytes() => _kind switch
    {
        Kind.Bytes => (byte[])_ref!,
        Kind.Stored => GetSpan().ToArray(),
        _ => throw Mismatch("a byte block"),
    };

    /// <summary>True for a text held as a .NET string (uplink values).</summary>
    internal bool TryGetText(out string text)
    {
        if (_kind == Kind.Text) { text = (string)_ref!; return true; }
        text = "";
        return false;
    }

    internal bool IsSpanLike => _kind == Kind.Bytes || _kind == Kind.Stored;

    public List<RpcValue> AsList() => _kind == Kind.List ? Unsafe.As<List<RpcValue>>(_ref!) : throw Mismatch("a list");

    public RpcUplinkStruct AsUplinkStruct() => _kind == Kind.UpStruct ? Unsafe.As<RpcUplinkStruct>(_ref!) : throw Mismatch("an uplink structure");
    public RpcDownlinkStruct AsDownlinkStruct() => _kind == Kind.DownStruct ? Unsafe.As<RpcDownlinkStruct>(_ref!) : throw Mismatch("a downlink structure");

    internal object? Reference => _ref;
    internal bool NeedsRelease => _kind >= Kind.List;
    internal bool IsList => _kind == Kind.List;
    internal bool IsUplinkStruct => _kind == Kind.UpStruct;
    internal bool IsDownlinkStruct => _kind == Kind.DownStruct;

    InvalidCastException Mismatch(string wanted) =>
        new($"RPC value of type {Type} ({_kind}) is not {wanted}");

    public override string ToString() => _kind switch
    {
        Kind.None => "none",
        Kind.Text or Kind.Stored when Type == RpcValueType.RT_string => AsString(),
        Kind.Bytes or Kind.Stored => Convert.ToHexString(GetSpan()),
        Kind.List => $"[{AsList().Count}]",
        Kind.Vec2 => AsVector2().ToString(),
        Kind.Vec3 => AsVector3().ToString(),
        Kind.Bool => AsBool() ? "true" : "false",
        Kind.Int => _bits.ToString(System.Globalization.CultureInfo.InvariantCulture),
        Kind.Float or Kind.Double => AsDouble().ToString("R", System.Globalization.CultureInfo.InvariantCulture),
        _ => Type.ToString(),
    };
}
