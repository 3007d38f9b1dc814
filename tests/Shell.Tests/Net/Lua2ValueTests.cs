/*
 * Checks how a Lua value becomes a typed call value through ValueDefine.Lua2Value. One table lists
 * values that convert together with their results, another lists values that must be refused, and
 * a last test covers byte blocks and vectors. The conversion is called directly, with no
 * connection and no Lua state.
 */
using System.Numerics;

namespace Shell.Tests.Net;

/// <summary>
/// The third argument of Lua2Value is the element type: the tests pass 6 for arrays and 0 for the
/// rest.
/// </summary>
public class Lua2ValueTests
{
    /// <summary>
    /// Halves round to the even neighbour: 2.5 gives 2, 3.5 gives 4 and -2.5 gives -2. Null becomes
    /// zero, false or empty text for the scalar types listed. 9007199254740993 is 2^53 + 1, which a
    /// double cannot hold, so those rows fail if a long passes through one. For bool, the number 0
    /// is false, unlike in Lua, and text is read without regard to case.
    /// </summary>
    public static TheoryData<RpcValueType, object?, object> Converts() => new()
    {
        { RpcValueType.RT_int, 2.5, 2L },
        { RpcValueType.RT_int, 3.5, 4L },
        { RpcValueType.RT_int, -2.5, -2L },
        { RpcValueType.RT_int, 2.4999, 2L },
        { RpcValueType.RT_int, null, 0L },
        { RpcValueType.RT_int, "-17", -17L },
        { RpcValueType.RT_int, 2147483647.0, 2147483647L },
        { RpcValueType.RT_uint, 4294967295.0, 4294967295L },
        { RpcValueType.RT_uint8, 255.0, 255L },
        { RpcValueType.RT_int8, -128.0, -128L },
        { RpcValueType.RT_int16, "32767", 32767L },
        { RpcValueType.RT_uint16, 65535.0, 65535L },
        { RpcValueType.RT_int64, 9007199254740993L, 9007199254740993L },
        { RpcValueType.RT_int64, "-9223372036854775808", long.MinValue },
        { RpcValueType.RT_int64, 1e15, 1000000000000000L },
        { RpcValueType.RT_bool, true, true },
        { RpcValueType.RT_bool, null, false },
        { RpcValueType.RT_bool, 0.0, false },
        { RpcValueType.RT_bool, -0.5, true },
        { RpcValueType.RT_bool, "TRUE", true },
        { RpcValueType.RT_bool, "false", false },
        { RpcValueType.RT_double, null, 0.0 },
        { RpcValueType.RT_double, "1.25", 1.25 },
        { RpcValueType.RT_double, 0.1, 0.1 },
        { RpcValueType.RT_float, 0.1, (double)0.1f },
        { RpcValueType.RT_string, null, "" },
        { RpcValueType.RT_string, "中文", "中文" },
        { RpcValueType.RT_string, 3.0, "3" },
        { RpcValueType.RT_string, 2.5, "2.5" },
        { RpcValueType.RT_string, 0.1, "0.1" },
        { RpcValueType.RT_string, 1e20, "1e+20" },
        { RpcValueType.RT_string, -1e-5, "-1e-05" },
        { RpcValueType.RT_string, true, "true" },
        { RpcValueType.RT_string, 9007199254740993L, "9007199254740993" },
    };

    [Theory]
    [MemberData(nameof(Converts))]
    public void LuaValuesConvertByTheDeclaredType(RpcValueType type, object? lua, object expected)
    {
        var v = ValueDefine.Lua2Value(type, lua, 0);
        Assert.Equal(type, v.Type);
        // The CLR type of the expected value picks the accessor, so integer rows must be written
        // as long: a plain 2 would fall through to AsString and fail.
        object got = expected switch
        {
            long => v.AsInt64(),
            bool => v.AsBool(),
            double => v.AsDouble(),
            _ => v.AsString(),
        };
        Assert.Equal(expected, got);
    }

    /// <summary>
    /// Many rows sit just past a limit: 256 for uint8, 2147483648 for int, and 65536 bytes or
    /// characters where the length must fit 16 bits. 127.5 + 1 is 128.5, which rounds to 128 and
    /// exceeds int8. Text such as "2.5" is refused for an int although the number 2.5 is rounded.
    /// Null has no default for blocks, vectors, arrays and structs.
    /// </summary>
    public static TheoryData<RpcValueType, object?> Refused() => new()
    {
        { RpcValueType.RT_uint8, 256.0 },
        { RpcValueType.RT_uint8, -1.0 },
        { RpcValueType.RT_uint, -1.0 },
        { RpcValueType.RT_int, 2147483648.0 },
        { RpcValueType.RT_int8, 127.5 + 1 },
        { RpcValueType.RT_int, double.NaN },
        { RpcValueType.RT_int, double.PositiveInfinity },
        { RpcValueType.RT_int64, 9.3e18 },
        { RpcValueType.RT_int, "2.5" },
        { RpcValueType.RT_int, "x" },
        { RpcValueType.RT_int16, "40000" },
        { RpcValueType.RT_int, true },
        { RpcValueType.RT_float, 1e300 },
        { RpcValueType.RT_double, "abc" },
        { RpcValueType.RT_bool, "yes" },
        { RpcValueType.RT_bytes, null },
        { RpcValueType.RT_bytes, "text" },
        { RpcValueType.RT_udbytes, 1.0 },
        { RpcValueType.RT_bytes, new byte[65536] },
        { RpcValueType.RT_string, new string('x', 65536) },
        { RpcValueType.RT_float2, null },
        { RpcValueType.RT_float2, new Vector3(1, 2, 3) },
        { RpcValueType.RT_float3, 1.0 },
        { RpcValueType.RT_array, null },
        { RpcValueType.RT_array, "x" },
        { RpcValueType.RT_struct, null },
        { RpcValueType.RT_int48, 1.0 },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void ValuesThatCannotBeCodedFailWithAClearError(RpcValueType type, object? lua)
    {
        // Array rows get a real element type, so that the value is at fault and not a missing
        // type.
        var e = Assert.ThrowsAny<Exception>(() => ValueDefine.Lua2Value(type, lua, type == RpcValueType.RT_array ? (ushort)6 : (ushort)0));
        // Only these two kinds count as a clear refusal; a cast or null reference error escaping
        // from the conversion fails the test and is printed in full.
        Assert.True(e is RpcValueException or KeyNotFoundException, e.ToString());
        Assert.False(string.IsNullOrEmpty(e.Message));
    }

    [Fact]
    public void BlocksAndVectorsAreTakenAsDelivered()
    {
        // These bytes are not valid UTF-8, so a detour through a string would alter them.
        var raw = new byte[] { 0xFF, 0x00, 0xC3 };
        // The very same array must come back, so the value shares it with the caller and a later
        // change to the array shows in both.
        Assert.Same(raw, ValueDefine.Lua2Value(RpcValueType.RT_bytes, raw, 0).AsBytes());
        Assert.Equal(RpcValueType.RT_udbytes, ValueDefine.Lua2Value(RpcValueType.RT_udbytes, raw, 0).Type);
        // A wrapped block is compared by content only; whether the array is shared is not checked
        // here.
        Assert.Equal("FF 00 C3", Hex.Of(ValueDefine.Lua2Value(RpcValueType.RT_bytes, new ByteArray(raw), 0).AsBytes()));
        Assert.Equal(new Vector2(1, 2), ValueDefine.Lua2Value(RpcValueType.RT_float2, new Vector2(1, 2), 0).AsVector2());
        Assert.Equal(new Vector3(1, 2, 3), ValueDefine.Lua2Value(RpcValueType.RT_float3, new Vector3(1, 2, 3), 0).AsVector3());
    }
}
