/*
 * Checks the exact bytes that ValueDefine.Pack writes and ValueDefine.Unpack reads for the RPC
 * value types, and the exceptions raised for input they refuse. The tests go mostly through the
 * Pack and Unpack helpers, which work on hex text, so a wire form can be written as a literal and
 * compared in both directions. Scalar and Up build the values, and Plain makes two values
 * comparable. Structures are named by number (21, 22, 23) and resolve only after
 * RegisterTestStructs has loaded the schema, which the constructor does before a test body runs.
 */
using System.Numerics;

namespace Shell.Tests.Net;

/// <summary>
/// Structure ids are looked up by static calls, so the loaded schema is shared by the whole
/// process. xUnit runs the classes of one collection one after another, which keeps another class
/// of this collection from replacing the schema in the middle of a test.
/// </summary>
[Collection("RpcSchema")]
public class ValueCodingTests
{
    /// <summary>S21 {x int, y uint16}; S22 {name string, items array of S21, tag bytes}; S23 with no fields.</summary>
    internal static void RegisterTestStructs()
    {
        // A structure starts with "id,name,field count" and exactly that many field lines must
        // follow: "22,S22,3" is followed by name, items and tag. An array field has the element's
        // structure id as a third part, and the 3 that ends the first line equals the number of
        // structures.
        var schema = "1,0,3\n" +
                     "21,S21,2\nx,int\ny,uint16\n" +
                     "22,S22,3\nname,string\nitems,array,21\ntag,bytes\n" +
                     "23,S23,0\n";
        var dump = SchemaTests.Load(schema);
        // A schema that did not load as expected fails here, in the constructor, and not later as
        // a puzzling byte mismatch.
        Assert.Equal(1u, dump.Version);
    }

    /// <summary>
    /// xUnit makes a new instance for each test case, theory rows included, so the schema is loaded
    /// again before each one.
    /// </summary>
    public ValueCodingTests() => RegisterTestStructs();

    /// <summary>
    /// For an array, sub is the element type or the element's structure id; for a structure it is
    /// the structure id; scalars leave it 0. The 4 is a starting size and no limit, as a double
    /// still comes out as 8 bytes.
    /// </summary>
    static string Pack(RpcValueType type, RpcValue value, ushort sub = 0)
    {
        var b = new UnsafeByteArray(4);
        ValueDefine.Pack(b, type, value, sub);
        return Hex.Of(b.Bytes);
    }

    /// <summary>
    /// Also requires that decoding used up the input. A decoder that returned the right value but
    /// stopped early would shift whatever follows it in a real message.
    /// </summary>
    static RpcValue Unpack(RpcValueType type, string hex, ushort sub = 0, bool owned = false)
    {
        var b = new UnsafeByteArray(Hex.Bytes(hex));
        var v = ValueDefine.Unpack(type, b, sub);
        Assert.Equal(b.Length, b.Position);
        return v;
    }

    static List<RpcValue> List(params RpcValue[] items) => new(items);

    /// <summary>
    /// Pairs a key, resolved by Scalar, with its bytes. Numbers are little-endian: 258 is 0x0102,
    /// so "int" is 02 01 00 00. Texts and byte arrays start with a two-byte length that counts
    /// bytes and not characters: the two characters of "string-utf8" take 6 bytes, hence 06 00.
    /// </summary>
    public static TheoryData<string, string> Scalars() => new()
    {
        { "bytes", "02 00 01 02" },
        { "udbytes", "03 00 FF 00 7F" },
        { "bool", "01" },
        { "int8", "80" },
        { "uint8", "FF" },
        { "int16", "00 80" },
        { "int", "02 01 00 00" },
        { "int-", "FF FF FF FF" },
        { "double", "00 00 00 00 00 00 F8 3F" },
        { "float", "00 00 C0 BF" },
        { "uint16", "02 01" },
        { "uint", "FF FF FF FF" },
        { "string", "02 00 61 62" },
        { "string-empty", "00 00" },
        { "string-utf8", "06 00 E4 B8 AD E6 96 87" },
        { "int64", "01 00 00 00 00 00 20 80" },
        { "float2", "00 00 80 3F 00 00 00 40" },
        { "float3", "00 00 80 3F 00 00 00 40 00 00 40 C0" },
    };

    /// <summary>
    /// A key in Scalars needs an arm here, or its theory row fails with ArgumentException. The
    /// int64 value has its top and bottom bits set, so it is negative and too long for a double to
    /// hold exactly; a detour through double would lose the final 1. The cast needs unchecked
    /// because the constant is above long.MaxValue.
    /// </summary>
    static (RpcValueType type, RpcValue value) Scalar(string name) => name switch
    {
        "bytes" => (RpcValueType.RT_bytes, RpcValue.FromBytes([1, 2])),
        "udbytes" => (RpcValueType.RT_udbytes, RpcValue.FromBytes([0xFF, 0, 0x7F], RpcValueType.RT_udbytes)),
        "bool" => (RpcValueType.RT_bool, RpcValue.FromBool(true)),
        "int8" => (RpcValueType.RT_int8, RpcValue.FromInteger(RpcValueType.RT_int8, -128)),
        "uint8" => (RpcValueType.RT_uint8, RpcValue.FromInteger(RpcValueType.RT_uint8, 255)),
        "int16" => (RpcValueType.RT_int16, RpcValue.FromInteger(RpcValueType.RT_int16, short.MinValue)),
        "int" => (RpcValueType.RT_int, RpcValue.FromInt(258)),
        "int-" => (RpcValueType.RT_int, RpcValue.FromInt(-1)),
        "double" => (RpcValueType.RT_double, RpcValue.FromDouble(1.5)),
        "float" => (RpcValueType.RT_float, RpcValue.FromFloat(-1.5f)),
        "uint16" => (RpcValueType.RT_uint16, RpcValue.FromInteger(RpcValueType.RT_uint16, 258)),
        "uint" => (RpcValueType.RT_uint, RpcValue.FromUInt(uint.MaxValue)),
        "string" => (RpcValueType.RT_string, RpcValue.FromString("ab")),
        "string-empty" => (RpcValueType.RT_string, RpcValue.FromString("")),
        "string-utf8" => (RpcValueType.RT_string, RpcValue.FromString("中文")),
        "int64" => (RpcValueType.RT_int64, RpcValue.FromInt64(unchecked((long)0x8020000000000001UL))),
        "float2" => (RpcValueType.RT_float2, RpcValue.FromVector2(new Vector2(1, 2))),
        "float3" => (RpcValueType.RT_float3, RpcValue.FromVector3(new Vector3(1, 2, -3))),
        _ => throw new ArgumentException(name),
    };

    /// <summary>
    /// Gives Assert.Equal something it compares by content; byte arrays become hex text. Types
    /// without an arm of their own are read as Int64, which is wide enough for uint.MaxValue to
    /// stay positive.
    /// </summary>
    static object Plain(RpcValueType type, RpcValue v) => type switch
    {
        RpcValueType.RT_bytes or RpcValueType.RT_udbytes => Hex.Of(v.AsBytes()),
        RpcValueType.RT_bool => v.AsBool(),
        RpcValueType.RT_double or RpcValueType.RT_float => v.AsDouble(),
        RpcValueType.RT_string => v.AsString(),
        RpcValueType.RT_float2 => v.AsVector2(),
        RpcValueType.RT_float3 => v.AsVector3(),
        _ => v.AsInt64(),
    };

    [Theory]
    [MemberData(nameof(Scalars))]
    public void EachValueTypeHasItsExactWireForm(string name, string hex)
    {
        var (type, value) = Scalar(name);
        Assert.Equal(hex, Pack(type, value));
        // Decodes the literal and not the output of Pack, so the same mistake made in both
        // directions cannot cancel out.
        var back = Unpack(type, hex);
        Assert.Equal(Plain(type, value), Plain(type, back));
        // The type tag must survive as well: udbytes may not come back as plain bytes.
        Assert.Equal(type == RpcValueType.RT_udbytes ? RpcValueType.RT_udbytes : type, back.Type);
    }

    [Fact]
    public void BoolReadsTrueOnlyForOne()
    {
        // The decoder compares with 1 and does not test for non-zero, so 02 reads as false.
        Assert.False(Unpack(RpcValueType.RT_bool, "02").AsBool());
        Assert.False(Unpack(RpcValueType.RT_bool, "00").AsBool());
        Assert.True(Unpack(RpcValueType.RT_bool, "01").AsBool());
    }

    [Fact]
    public void ArraysOfValueTypesAndOfStructures()
    {
        var ints = RpcValue.FromList(List(RpcValue.FromInteger(RpcValueType.RT_int16, 1), RpcValue.FromInteger(RpcValueType.RT_int16, 2)));
        // An array is a two-byte count followed by the bare elements: 02 00, then 01 00 and 02 00.
        // The element type is not on the wire, so reader and writer must pass the same sub.
        Assert.Equal("02 00 01 00 02 00", Pack(RpcValueType.RT_array, ints, (ushort)RpcValueType.RT_int16));
        Assert.Equal("00 00", Pack(RpcValueType.RT_array, RpcValue.FromList(List()), (ushort)RpcValueType.RT_int16));

        var back = Unpack(RpcValueType.RT_array, "02 00 01 00 02 00", (ushort)RpcValueType.RT_int16);
        Assert.Equal(new long[] { 1, 2 }, back.AsList().Select(v => v.AsInt64()));
        Assert.Empty(Unpack(RpcValueType.RT_array, "00 00", (ushort)RpcValueType.RT_int16).AsList());

        // After the count of 2 each text has its own length: 01 00 61 is "a" and 00 00 is the
        // empty text.
        var strings = Unpack(RpcValueType.RT_array, "02 00 01 00 61 00 00", (ushort)RpcValueType.RT_string);
        Assert.Equal(new[] { "a", "" }, strings.AsList().Select(v => v.AsString()));

        // array of S21 {x int, y uint16}
        var s1 = Up(RpcValue.FromInt(-1), RpcValue.FromInteger(RpcValueType.RT_uint16, 2));
        var s2 = Up(RpcValue.FromInt(3), RpcValue.FromInteger(RpcValueType.RT_uint16, 0xFFFF));
        // After the count, each S21 takes 6 bytes with no header: FF FF FF FF is x = -1 and 02 00
        // is y = 2, then 03 00 00 00 is x = 3 and FF FF is y = 65535.
        const string wire = "02 00 FF FF FF FF 02 00 03 00 00 00 FF FF";
        Assert.Equal(wire, Pack(RpcValueType.RT_array, RpcValue.FromList(List(RpcValue.FromStruct(s1), RpcValue.FromStruct(s2))), 21));
        var down = Unpack(RpcValueType.RT_array, wire, 21).AsList();
        Assert.Equal(2, down.Count);
        Assert.Equal((-1L, 2L), (down[0].AsDownlinkStruct().args[0].AsInt64(), down[0].AsDownlinkStruct().args[1].AsInt64()));
        // y is unsigned, so FF FF must read as 65535 and not as -1.
        Assert.Equal((3L, 65535L), (down[1].AsDownlinkStruct().args[0].AsInt64(), down[1].AsDownlinkStruct().args[1].AsInt64()));
    }

    /// <summary>
    /// Fields go in schema order, because they are packed by position. AddRange appends, so this
    /// relies on the pool handing out a structure whose args are empty.
    /// </summary>
    static RpcUplinkStruct Up(params RpcValue[] fields)
    {
        var s = RpcUplinkStruct.structPool.Get();
        s.args.AddRange(fields);
        return s;
    }

    [Fact]
    public void NestedStructureWithAnArrayOfStructuresAndBytes()
    {
        // S22 {name "ok", items [S21{1, 2}], tag 0A}
        var inner = Up(RpcValue.FromInt(1), RpcValue.FromInteger(RpcValueType.RT_uint16, 2));
        var outer = Up(RpcValue.FromString("ok"), RpcValue.FromList(List(RpcValue.FromStruct(inner))), RpcValue.FromBytes([0x0A]));
        // Reads as 02 00 6F 6B for name, 01 00 for one item, 01 00 00 00 02 00 for S21{1, 2}, and
        // 01 00 0A for a tag of one byte.
        const string wire = "02 00 6F 6B 01 00 01 00 00 00 02 00 01 00 0A";
        Assert.Equal(wire, Pack(RpcValueType.RT_struct, RpcValue.FromStruct(outer), 22));

        var storage = Hex.Bytes(wire);
        var buf = new UnsafeByteArray(storage);
        var call = RpcDownlinkCall.rpcPool.Get();
        var v = ValueDefine.Unpack(RpcValueType.RT_struct, buf, 22);
        // The receive buffer is reused: values must not change when it is overwritten.
        Array.Clear(storage);
        var s = v.AsDownlinkStruct();
        Assert.Equal("ok", s.args[0].AsString());
        var items = s.args[1].AsList();
        Assert.Equal(1L, items[0].AsDownlinkStruct().args[0].AsInt64());
        Assert.Equal("0A", Hex.Of(s.args[2].AsBytes()));
        RpcDownlinkCall.rpcPool.Release(call);
        // Comes last because s and items were taken out of v and are read above.
        ValueRelease.Release(v);
    }

    /// <summary>
    /// Packing, unpacking and converting from Lua must all refuse these types. The array rows are
    /// refused for their element type: an array of structures is named by the structure's id, as in
    /// 21, and not by RT_struct.
    /// </summary>
    [Theory]
    [InlineData(RpcValueType.RT_int48, 0)]
    [InlineData((RpcValueType)0, 0)]
    [InlineData(RpcValueType.RT_Count, 0)]
    [InlineData(RpcValueType.RT_MAX, 0)]
    [InlineData((RpcValueType)99, 0)]
    [InlineData(RpcValueType.RT_array, (ushort)RpcValueType.RT_array)]
    [InlineData(RpcValueType.RT_array, (ushort)RpcValueType.RT_struct)]
    [InlineData(RpcValueType.RT_array, (ushort)RpcValueType.RT_int48)]
    [InlineData(RpcValueType.RT_array, (ushort)0)]
    [InlineData(RpcValueType.RT_array, (ushort)19)]
    public void ATypeWithoutCodingFailsInsteadOfShiftingTheOffsets(RpcValueType type, ushort sub)
    {
        using var log = new LogCapture();
        var b = new UnsafeByteArray(16);
        // An array gets a real list with one element, so the refusal comes from the element type
        // and not from a value that is no list.
        var value = type == RpcValueType.RT_array ? RpcValue.FromList(List(RpcValue.FromInt(1))) : RpcValue.FromInt(1);
        Assert.Throws<RpcValueException>(() => ValueDefine.Pack(b, type, value, sub));

        // The bytes begin with a count of 1 and more data follows, so running out of input, which
        // raises a different exception, is not what fails here.
        var r = new UnsafeByteArray(Hex.Bytes("01 00 01 00 00 00 01 00 00 00"));
        Assert.Throws<RpcValueException>(() => ValueDefine.Unpack(type, r, sub));
        Assert.Throws<RpcValueException>(() => ValueDefine.Lua2Value(type, 1.0, sub));
        // int48 has a log line of its own in addition to the general one checked next.
        if (type == RpcValueType.RT_int48) Assert.True(log.Has("int48 "));
        if (type != RpcValueType.RT_array) Assert.True(log.Has("can't find ValueType " + type));
    }

    /// <summary>
    /// Each row ends before its declared size: an int with 3 of 4 bytes, a text that claims 5 bytes
    /// and has 1, a float3 with 8 of 12. The row starting FF FF claims 65535 structures but holds
    /// one, and the last structure has 5 of its 6 bytes.
    /// </summary>
    [Theory]
    [InlineData(RpcValueType.RT_int, "01 02 03", 0)]
    [InlineData(RpcValueType.RT_string, "05 00 61", 0)]
    [InlineData(RpcValueType.RT_float3, "00 00 80 3F 00 00 00 40", 0)]
    [InlineData(RpcValueType.RT_array, "03 00 01 00 00 00", (ushort)RpcValueType.RT_int)]
    [InlineData(RpcValueType.RT_array, "FF FF 01 00 00 00 02 00", (ushort)21)]
    [InlineData(RpcValueType.RT_struct, "01 00 00 00 02", (ushort)21)]
    public void AShortValueFailsOutOfRange(RpcValueType type, string hex, ushort sub)
    {
        var b = new UnsafeByteArray(Hex.Bytes(hex));
        Assert.Throws<ArgumentOutOfRangeException>(() => ValueDefine.Unpack(type, b, sub));
    }

    [Fact]
    public void AnUnknownStructureFailsNotFound()
    {
        using var log = new LogCapture();
        var b = new UnsafeByteArray(Hex.Bytes("01 00 00 00"));
        Assert.Throws<KeyNotFoundException>(() => ValueDefine.Unpack(RpcValueType.RT_struct, b, 77));
        Assert.True(log.Has("RpcStructDefine not find 77"));
        var list = RpcValue.FromList(List(RpcValue.FromStruct(Up())));
        // As an array's sub, 77 is taken for a structure id and fails as not found, while 19 in
        // the test above fails as a type without coding.
        Assert.Throws<KeyNotFoundException>(() => ValueDefine.Pack(new UnsafeByteArray(4), RpcValueType.RT_array, list, 77));
    }

    [Fact]
    public void OutOfRangeNumbersAndOversizedArraysAreRefusedAtPack()
    {
        var b = new UnsafeByteArray(4);
        // FromInteger accepts 256 for a uint8; the range is enforced only when the value is
        // packed.
        Assert.Throws<OverflowException>(() => ValueDefine.Pack(b, RpcValueType.RT_uint8, RpcValue.FromInteger(RpcValueType.RT_uint8, 256), 0));
        Assert.Throws<OverflowException>(() => ValueDefine.Pack(b, RpcValueType.RT_uint, RpcValue.FromInteger(RpcValueType.RT_uint, -1), 0));
        // 65536 is one more than the two-byte count can express; wrapped, it would be written as
        // 0.
        var big = new List<RpcValue>(Enumerable.Repeat(RpcValue.FromBool(true), 65536));
        Assert.Throws<RpcValueException>(() => ValueDefine.Pack(b, RpcValueType.RT_array, RpcValue.FromList(big), (ushort)RpcValueType.RT_bool));
        // The refused calls above share this buffer, so a length of 0 shows that none of them left
        // a partial value behind, not even the array's count.
        Assert.Equal(0, b.Length);
        Assert.Throws<InvalidCastException>(() => ValueDefine.Pack(b, RpcValueType.RT_int, RpcValue.FromString("1"), 0));
    }

    [Fact]
    public void StructuresWithoutFieldsPackToNothing()
    {
        Assert.Equal("", Pack(RpcValueType.RT_struct, RpcValue.FromStruct(Up()), 23));
        // The elements take no bytes, so the count alone yields three structures. A decoder
        // therefore cannot reject a count just because fewer bytes than elements remain.
        var arr = Unpack(RpcValueType.RT_array, "03 00", 23).AsList();
        Assert.Equal(3, arr.Count);
        Assert.All(arr, v => Assert.Empty(v.AsDownlinkStruct().args));
    }
}
