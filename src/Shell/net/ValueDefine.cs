using System.Globalization;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;

namespace Shell.Net;

/// <summary>A value that cannot be coded: an unknown type, a value of the wrong kind, out of range or too long.</summary>
public sealed class RpcValueException : Exception
{
    public RpcValueException(string message) : base(message) { }
}

/// <summary>Coding of RPC values: packing, unpacking and conversion from Lua values.</summary>
[SkipLocalsInit]
public static partial class ValueDefine
{
    public static bool HasSubValueType(RpcValueType type) => type == RpcValueType.RT_array || type == RpcValueType.RT_struct;

    public static bool IsBaseValueType(int typeID) => typeID <= (int)RpcValueType.RT_MAX;

    static RpcValueException NoCoding(RpcValueType type)
    {
        Logger.Assert(false, "can't find ValueType " + type);
        return new RpcValueException("can't find ValueType " + type);
    }

    /// <summary>Element types an array can carry directly: the coded value types, not arrays, structures by code or int48.</summary>
    internal static bool IsArrayElementType(int sub) =>
        sub > (int)RpcValueType.RT_MAX
        || (sub >= 1 && sub <= (int)RpcValueType.RT_udbytes
            && sub != (int)RpcValueType.RT_array && sub != (int)RpcValueType.RT_struct && sub != (int)RpcValueType.RT_int48);

    /// <summary>
    /// Deepest nesting of arrays and structures a value may have. A structure type that holds arrays of
    /// itself lets a frame or a Lua table nest without end; past this depth the value is refused instead
    /// of running the thread out of stack.
    /// </summary>
    public const int MaxNesting = 100;

    [ThreadStatic] static int t_nesting;

    /// <summary>Counts one level of nesting; a refused Lua table is released like a converted one.</summary>
    static void EnterNested(object? luaValue = null)
    {
        if (++t_nesting <= MaxNesting) return;
        t_nesting--;
        LuaTableView.From(luaValue)?.Release();
        throw new RpcValueException($"value nested deeper than {MaxNesting} arrays and structures");
    }

    /// <summary>
    /// The nesting count of a read: kept by the holder of the values when there is one (it is read by one
    /// thread at a time, and a field of the holder costs less than the thread's own), else by the thread.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static ref int ReadNesting(RpcValueStore? owner)
    {
        if (owner != null) return ref owner.readNesting;
        return ref t_nesting;
    }

    static void EnterNested(ref int depth)
    {
        if (++depth <= MaxNesting) return;
        depth--;
        throw new RpcValueException($"value nested deeper than {MaxNesting} arrays and structures");
    }

    static RpcValueException BadElementType(ushort sub) =>
        new($"array element type {sub} is not supported (nested arrays, structures by code and int48 have no element coding)");

    // ------------------------------------------------------------------ packing

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Pack(UnsafeByteArray data, RpcValueType type, in RpcValue value, ushort subTypeID)
    {
        // Fixed-width numbers inline at the call site; everything else goes the long way.
        switch (type)
        {
            case RpcValueType.RT_int: data.WriteInt(checked((int)value.AsInt64())); return;
            case RpcValueType.RT_uint: data.WriteUInt(checked((uint)value.AsInt64())); return;
            case RpcValueType.RT_float: data.WriteFloat(value.AsFloat()); return;
            case RpcValueType.RT_uint16: data.WriteUShort(checked((ushort)value.AsInt64())); return;
            case RpcValueType.RT_int16: data.WriteShort(checked((short)value.AsInt64())); return;
            case RpcValueType.RT_int64: data.WriteLong(value.AsInt64()); return;
            case RpcValueType.RT_double: data.WriteDouble(value.AsDouble()); return;
            default: PackOther(data, type, in value, subTypeID); return;
        }
    }

    static void PackOther(UnsafeByteArray data, RpcValueType type, in RpcValue value, ushort subTypeID)
    {
        switch (type)
        {
            case RpcValueType.RT_bytes:
            case RpcValueType.RT_udbytes:
                data.WriteBytes(value.GetSpan());
                break;
            case RpcValueType.RT_bool: data.WriteBool(value.AsBool()); break;
            case RpcValueType.RT_int8: data.WriteSByte(checked((sbyte)value.AsInt64())); break;
            case RpcValueType.RT_uint8: data.WriteByte(checked((byte)value.AsInt64())); break;
            case RpcValueType.RT_int16: data.WriteShort(checked((short)value.AsInt64())); break;
            case RpcValueType.RT_int: data.WriteInt(checked((int)value.AsInt64())); break;
            case RpcValueType.RT_double: data.WriteDouble(value.AsDouble()); break;
            case RpcValueType.RT_float: data.WriteFloat(value.AsFloat()); break;
            case RpcValueType.RT_uint16: data.WriteUShort(checked((ushort)value.AsInt64())); break;
            case RpcValueType.RT_uint: data.WriteUInt(checked((uint)value.AsInt64())); break;
            case RpcValueType.RT_int64: data.WriteLong(value.AsInt64()); break;
            case RpcValueType.RT_string:
                if (value.TryGetText(out var text)) data.WriteString(text);
                else data.WriteBytes(value.GetSpan());
                break;
            case RpcValueType.RT_float2:
            {
                var v = value.AsVector2();
                data.WriteFloat(v.X);
                data.WriteFloat(v.Y);
                break;
            }
            case RpcValueType.RT_float3:
            {
                var v = value.AsVector3();
                data.WriteFloat(v.X);
                data.WriteFloat(v.Y);
                data.WriteFloat(v.Z);
                break;
            }
            case RpcValueType.RT_array:
                PackArray(data, value.AsList(), subTypeID);
                break;
            case RpcValueType.RT_struct:
                StructDefine.GetStructDefine(subTypeID).Pack(data, value.AsUplinkStruct());
                break;
            default:
                throw NoCoding(type);
        }
    }

    static void PackArray(UnsafeByteArray data, List<RpcValue> list, ushort sub)
    {
        if (!IsArrayElementType(sub)) throw BadElementType(sub);
        if (list.Count > ushort.MaxValue)
            throw new RpcValueException($"array of {list.Count} elements does not fit a 16-bit count");
        data.WriteUShort((ushort)list.Count);
        var items = CollectionsMarshal.AsSpan(list);
        if (IsBaseValueType(sub))
        {
            var t = (RpcValueType)sub;
            for (int i = 0; i < items.Length; i++) Pack(data, t, in items[i], 0);
        }
        else
        {
            var def = StructDefine.GetStructDefine(sub);
            for (int i = 0; i < items.Length; i++) def.Pack(data, items[i].AsUplinkStruct());
        }
    }

    // ------------------------------------------------------------------ unpacking

    /// <summary>Reads one value at the position of <paramref name="data"/>; texts and blocks become values of their own.</summary>
    public static RpcValue Unpack(RpcValueType type, UnsafeByteArray data, ushort subTypeID) => Unpack(type, data, subTypeID, null);

    /// <summary>
    /// Reads one value; with an <paramref name="owner"/>, texts and byte blocks are copied into the owner's
    /// byte space instead of into arrays and strings of their own.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static RpcValue Unpack(RpcValueType type, UnsafeByteArray data, ushort subTypeID, RpcValueStore? owner)
    {
        // Fixed-width numbers inline at the call site; everything else goes the long way.
        switch (type)
        {
            case RpcValueType.RT_int: return RpcValue.FromInteger(type, data.ReadInt());
            case RpcValueType.RT_uint: return RpcValue.FromInteger(type, data.ReadUInt());
            case RpcValueType.RT_float: return RpcValue.FromFloat(data.ReadFloat());
            case RpcValueType.RT_uint16: return RpcValue.FromInteger(type, data.ReadUShort());
            case RpcValueType.RT_int16: return RpcValue.FromInteger(type, data.ReadShort());
            case RpcValueType.RT_int64: return RpcValue.FromInteger(type, data.ReadLong());
            case RpcValueType.RT_double: return RpcValue.FromDouble(data.ReadDouble());
            default: return UnpackOther(type, data, subTypeID, owner);
        }
    }

    static RpcValue UnpackOther(RpcValueType type, UnsafeByteArray data, ushort subTypeID, RpcValueStore? owner)
    {
        switch (type)
        {
            case RpcValueType.RT_bytes:
            case RpcValueType.RT_udbytes:
            {
                var span = data.ReadBlockSpan();
                return owner != null
                    ? RpcValue.FromStored(type, owner, owner.Keep(span), span.Length)
                    : RpcValue.FromBytes(span.ToArray(), type);
            }
            case RpcValueType.RT_bool: return RpcValue.FromBool(data.ReadBool());
            case RpcValueType.RT_int8: return RpcValue.FromInteger(type, data.ReadSByte());
            case RpcValueType.RT_uint8: return RpcValue.FromInteger(type, data.ReadByte());
            case RpcValueType.RT_int16: return RpcValue.FromInteger(type, data.ReadShort());
            case RpcValueType.RT_int: return RpcValue.FromInteger(type, data.ReadInt());
            case RpcValueType.RT_double: return RpcValue.FromDouble(data.ReadDouble());
            case RpcValueType.RT_float: return RpcValue.FromFloat(data.ReadFloat());
            case RpcValueType.RT_uint16: return RpcValue.FromInteger(type, data.ReadUShort());
            case RpcValueType.RT_uint: return RpcValue.FromInteger(type, data.ReadUInt());
            case RpcValueType.RT_int64: return RpcValue.FromInteger(type, data.ReadLong());
            case RpcValueType.RT_string:
                if (owner == null) return RpcValue.FromString(data.ReadString());
                else
                {
                    var span = data.ReadBlockSpan(isText: true);
                    return RpcValue.FromStored(type, owner, owner.Keep(span), span.Length);
                }
            case RpcValueType.RT_float2:
            {
                float x = data.ReadFloat();
                float y = data.ReadFloat();
                return RpcValue.FromVector2(new Vector2(x, y));
            }
            case RpcValueType.RT_float3:
            {
                float x = data.ReadFloat();
                float y = data.ReadFloat();
                float z = data.ReadFloat();
                return RpcValue.FromVector3(new Vector3(x, y, z));
            }
            case RpcValueType.RT_array:
            {
                ref int depth = ref ReadNesting(owner);
                EnterNested(ref depth);
                try { return UnpackArray(data, subTypeID, owner); }
                finally { depth--; }
            }
            case RpcValueType.RT_struct:
            {
                var def = StructDefine.GetStructDefine(subTypeID);
                ref int depth = ref ReadNesting(owner);
                EnterNested(ref depth);
                try { return RpcValue.FromStruct(owner != null ? def.Unpack(data, owner) : def.Unpack(data)); }
                finally { depth--; }
            }
            case RpcValueType.RT_int48:
                Logger.Assert(false, "int48 ");
                throw new RpcValueException("int48 has no coding");
            default:
                throw NoCoding(type);
        }
    }

    static RpcValue UnpackArray(UnsafeByteArray data, ushort sub, RpcValueStore? owner)
    {
        if (!IsArrayElementType(sub)) throw BadElementType(sub);
        int start = data.Position;
        int count = data.ReadUShort();
        StructDefine? def = IsBaseValueType(sub) ? null : StructDefine.GetStructDefine(sub);
        int min = def != null ? def.MinWireSize : MinWireSize((RpcValueType)sub, 0);
        if ((long)count * min > data.Remaining)
        {
            data.Position = start;
            throw new ArgumentOutOfRangeException(nameof(data),
                string.Format(CultureInfo.InvariantCulture, "array of {0} elements at {1} passes the data length {2}", count, start, data.Length));
        }
        // A failure part way drops the list and what it holds; nothing of it is shared yet.
        var list = owner != null ? owner.TakeList() : RpcListPool.Get();
        // Filled in place; a failure part way leaves empty values behind, which release skips.
        CollectionsMarshal.SetCount(list, count);
        var items = CollectionsMarshal.AsSpan(list);
        if (def == null)
        {
            var t = (RpcValueType)sub;
            for (int i = 0; i < items.Length; i++) items[i] = Unpack(t, data, 0, owner);
        }
        else if (owner != null)
        {
            def.UnpackElements(data, items, owner);
        }
        else
        {
            for (int i = 0; i < items.Length; i++) items[i] = RpcValue.FromStruct(def.Unpack(data));
        }
        return RpcValue.FromList(list);
    }

    /// <summary>The fewest bytes a value of the type takes on the wire (used to refuse impossible array counts).</summary>
    internal static int MinWireSize(RpcValueType type, ushort sub) => type switch
    {
        RpcValueType.RT_bytes or RpcValueType.RT_udbytes or RpcValueType.RT_string or RpcValueType.RT_array => 2,
        RpcValueType.RT_bool or RpcValueType.RT_int8 or RpcValueType.RT_uint8 => 1,
        RpcValueType.RT_int16 or RpcValueType.RT_uint16 => 2,
        RpcValueType.RT_int or RpcValueType.RT_uint or RpcValueType.RT_float => 4,
        RpcValueType.RT_double or RpcValueType.RT_int64 or RpcValueType.RT_float2 => 8,
        RpcValueType.RT_float3 => 12,
        RpcValueType.RT_struct => StructDefine.map.TryGetValue(sub, out var d) ? d.MinWireSize : 0,
        _ => 0,
    };

    // ------------------------------------------------------------------ conversion from Lua values

    /// <summary>
    /// Turns a value read from Lua into a value of <paramref name="type"/>. Lua numbers arrive as doubles,
    /// 64-bit integers as <see cref="long"/>, texts as strings, byte strings as byte arrays, vectors as
    /// <see cref="Vector2"/>/<see cref="Vector3"/> and tables as <see cref="IRpcLuaTable"/>; nil is null.
    /// Fails with <see cref="RpcValueException"/> for a value that cannot be coded.
    /// </summary>
    public static RpcValue Lua2Value(RpcValueType type, object? value, ushort subTypeID) => Lua2Value(type, value, subTypeID, null);

    /// <summary>As the public form; structures and element lists are taken from <paramref name="owner"/>'s spares.</summary>
    internal static RpcValue Lua2Value(RpcValueType type, object? value, ushort subTypeID, RpcValueStore? owner)
    {
        if (value is double number && TryFromLuaNumber(type, number, out var fromNumber)) return fromNumber;
        switch (type)
        {
            case RpcValueType.RT_bytes:
            case RpcValueType.RT_udbytes:
            {
                byte[] b = value switch
                {
                    byte[] arr => arr,
                    ByteArray ba => ba.Bytes,
                    _ => throw WrongKind(type, value),
                };
                if (b.Length > ByteArray.MaxBlockLength)
                    throw new RpcValueException($"byte block of {b.Length} bytes does not fit a 16-bit count");
                return RpcValue.FromBytes(b, type);
            }
            case RpcValueType.RT_float2:
                return value is Vector2 v2 ? RpcValue.FromVector2(v2) : throw WrongKind(type, value);
            case RpcValueType.RT_float3:
                return value is Vector3 v3 ? RpcValue.FromVector3(v3) : throw WrongKind(type, value);
            case RpcValueType.RT_bool:
                return RpcValue.FromBool(value switch
                {
                    null => false,
                    bool b => b,
                    double d => d != 0,
                    long l => l != 0,
                    string s when s.Equals("true", StringComparison.OrdinalIgnoreCase) => true,
                    string s when s.Equals("false", StringComparison.OrdinalIgnoreCase) => false,
                    _ => throw WrongKind(type, value),
                });
            case RpcValueType.RT_int8: return RpcValue.FromInteger(type, ToInteger(type, value, sbyte.MinValue, sbyte.MaxValue));
            case RpcValueType.RT_uint8: return RpcValue.FromInteger(type, ToInteger(type, value, byte.MinValue, byte.MaxValue));
            case RpcValueType.RT_int16: return RpcValue.FromInteger(type, ToInteger(type, value, short.MinValue, short.MaxValue));
            case RpcValueType.RT_int: return RpcValue.FromInteger(type, ToInteger(type, value, int.MinValue, int.MaxValue));
            case RpcValueType.RT_uint16: return RpcValue.FromInteger(type, ToInteger(type, value, ushort.MinValue, ushort.MaxValue));
            case RpcValueType.RT_uint: return RpcValue.FromInteger(type, ToInteger(type, value, uint.MinValue, uint.MaxValue));
            case RpcValueType.RT_int64: return RpcValue.FromInteger(type, ToInteger(type, value, long.MinValue, long.MaxValue));
            case RpcValueType.RT_double:
                return RpcValue.FromDouble(ToDouble(type, value));
            case RpcValueType.RT_float:
            {
                double d = ToDouble(type, value);
                if (double.IsFinite(d) && Math.Abs(d) > float.MaxValue)
                    throw new RpcValueException($"{Describe(value)} is out of the range of {type}");
                return RpcValue.FromFloat((float)d);
            }
            case RpcValueType.RT_string:
            {
                string s = value switch
                {
                    null => "",
                    string t => t,
                    double d => LuaNumberText(d),
                    long l => l.ToString(CultureInfo.InvariantCulture),
                    bool b => b ? "true" : "false",
                    _ => throw WrongKind(type, value),
                };
                int n = Encoding.UTF8.GetByteCount(s);
                if (n > ByteArray.MaxBlockLength)
                    throw new RpcValueException($"text of {n} UTF-8 bytes does not fit a 16-bit count");
                return RpcValue.FromString(s);
            }
            case RpcValueType.RT_array:
                EnterNested(value);
                try { return ArrayFromLua(value, subTypeID, owner); }
                finally { t_nesting--; }
            case RpcValueType.RT_struct:
            {
                var def = StructDefine.GetStructDefine(subTypeID);
                EnterNested(value);
                try { return RpcValue.FromStruct(def.Lua2Value(value, owner)); }
                finally { t_nesting--; }
            }
            default:
                throw NoCoding(type);
        }
    }

    static RpcValue ArrayFromLua(object? value, ushort sub, RpcValueStore? owner)
    {
        if (LuaTableView.From(value) is not IRpcLuaTable table) throw WrongKind(RpcValueType.RT_array, value);
        try
        {
            if (sub == (ushort)RpcValueType.RT_bytes || sub == (ushort)RpcValueType.RT_udbytes)
            {
                Logger.Assert(false, "bytes is not support in array");
                throw new RpcValueException("bytes is not support in array");
            }
            if (!IsArrayElementType(sub)) throw BadElementType(sub);
            int n = table.SequenceLength;
            if (n > ushort.MaxValue)
                throw new RpcValueException($"array of {n} elements does not fit a 16-bit count");
            var list = owner != null ? owner.TakeList() : RpcListPool.Get();
            try
            {
                if (sub >= 21)
                {
                    var def = StructDefine.GetStructDefine(sub);
                    for (int i = 1; i <= n; i++) list.Add(RpcValue.FromStruct(def.Lua2Value(table.GetIndex(i), owner)));
                }
                else
                {
                    var t = (RpcValueType)sub;
                    for (int i = 1; i <= n; i++) list.Add(Lua2Value(t, table.GetIndex(i), 0, owner));
                }
            }
            catch
            {
                if (owner == null) ValueUplinkRelease.Release(RpcValue.FromList(list));
                throw;
            }
            return RpcValue.FromList(list);
        }
        finally
        {
            table.Release();
        }
    }

    static long ToInteger(RpcValueType type, object? value, long min, long max)
    {
        long r;
        switch (value)
        {
            case null: return 0;
            case double d: return ToInteger(type, d, min, max);
            case long l: r = l; break;
            case ulong ul:
                if (ul > long.MaxValue) throw OutOfRange(type, value);
                r = (long)ul;
                break;
            case int i: r = i; break;
            case string s:
                if (!long.TryParse(s.Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out r))
                    throw new RpcValueException($"text \"{s}\" is not a decimal integer for {type}");
                break;
            default:
                throw WrongKind(type, value);
        }
        if (r < min || r > max) throw OutOfRange(type, value);
        return r;
    }

    /// <summary>A Lua number as an integer of <paramref name="type"/>: rounded half to even, then range-checked.</summary>
    static long ToInteger(RpcValueType type, double d, long min, long max)
    {
        double x = Math.Round(d, MidpointRounding.ToEven);
        // 2^63 is the first double outside the 64-bit range; NaN fails every comparison.
        if (!(x >= -9223372036854775808.0 && x < 9223372036854775808.0))
            throw OutOfRange(type, d);
        long r = (long)x;
        if (r < min || r > max) throw OutOfRange(type, d);
        return r;
    }

    static RpcValue FloatValue(double d) =>
        double.IsFinite(d) && Math.Abs(d) > float.MaxValue
            ? throw new RpcValueException($"{Describe(d)} is out of the range of {RpcValueType.RT_float}")
            : RpcValue.FromFloat((float)d);

    /// <summary>
    /// A Lua number as a value of <paramref name="type"/>, converted as <see cref="Lua2Value(RpcValueType, object?, ushort)"/>
    /// converts a boxed one, without boxing; false for a type that takes no number this way.
    /// </summary>
    internal static bool TryFromLuaNumber(RpcValueType type, double d, out RpcValue value)
    {
        switch (type)
        {
            case RpcValueType.RT_bool: value = RpcValue.FromBool(d != 0); return true;
            case RpcValueType.RT_int8: value = RpcValue.FromInteger(type, ToInteger(type, d, sbyte.MinValue, sbyte.MaxValue)); return true;
            case RpcValueType.RT_uint8: value = RpcValue.FromInteger(type, ToInteger(type, d, byte.MinValue, byte.MaxValue)); return true;
            case RpcValueType.RT_int16: value = RpcValue.FromInteger(type, ToInteger(type, d, short.MinValue, short.MaxValue)); return true;
            case RpcValueType.RT_int: value = RpcValue.FromInteger(type, ToInteger(type, d, int.MinValue, int.MaxValue)); return true;
            case RpcValueType.RT_uint16: value = RpcValue.FromInteger(type, ToInteger(type, d, ushort.MinValue, ushort.MaxValue)); return true;
            case RpcValueType.RT_uint: value = RpcValue.FromInteger(type, ToInteger(type, d, uint.MinValue, uint.MaxValue)); return true;
            case RpcValueType.RT_int64: value = RpcValue.FromInteger(type, ToInteger(type, d, long.MinValue, long.MaxValue)); return true;
            case RpcValueType.RT_double: value = RpcValue.FromDouble(d); return true;
            case RpcValueType.RT_float: value = FloatValue(d); return true;
            default: value = default; return false;
        }
    }

    static double ToDouble(RpcValueType type, object? value) => value switch
    {
        null => 0,
        double d => d,
        long l => l,
        int i => i,
        float f => f,
        string s => double.TryParse(s.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out var d)
            ? d
            : throw new RpcValueException($"text \"{s}\" is not a number for {type}"),
        _ => throw WrongKind(type, value),
    };

    /// <summary>A number as Lua prints it (%.14g).</summary>
    internal static string LuaNumberText(double d)
    {
        if (double.IsNaN(d)) return "nan";
        if (double.IsPositiveInfinity(d)) return "inf";
        if (double.IsNegativeInfinity(d)) return "-inf";
        return d.ToString("G14", CultureInfo.InvariantCulture).Replace('E', 'e');
    }

    static RpcValueException WrongKind(RpcValueType type, object? value) =>
        new($"{Describe(value)} cannot be converted to {type}");

    static RpcValueException OutOfRange(RpcValueType type, object? value) =>
        new($"{Describe(value)} is out of the range of {type}");

    static string Describe(object? value) => value switch
    {
        null => "nil",
        double d => "number " + LuaNumberText(d),
        long l => "int64 " + l.ToString(CultureInfo.InvariantCulture),
        string s => $"text \"{(s.Length > 40 ? s[..40] + "..." : s)}\"",
        bool b => b ? "true" : "false",
        byte[] b => $"byte string of {b.Length} bytes",
        _ => value.GetType().Name,
    };
}

/// <summary>What the conversion from Lua needs of a Lua table handle.</summary>
public interface IRpcLuaTable
{
    /// <summary>Length of the sequence part (keys 1 to n).</summary>
    int SequenceLength { get; }
    /// <summary>The entry at integer key <paramref name="index"/> as a plain value.</summary>
    object? GetIndex(int index);
    /// <summary>The entry under <paramref name="name"/> as a plain value.</summary>
    object? GetField(string name);
    /// <summary>The entry under <paramref name="name"/> as a raw byte string (a Lua string's bytes or a byte-array object), or null.</summary>
    object? GetFieldBytes(string name);
    /// <summary>Drops the reference to the table.</summary>
    void Release();
}
