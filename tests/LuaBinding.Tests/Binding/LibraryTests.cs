/*
 * Checks the native Lua libraries by running short snippets in a state where
 * NativeLibraries.OpenAll has opened them. Good input is compared as text through tostring, and
 * bad input must surface as a LuaException with a telling message. A last class checks that a
 * missing native entry point is reported to Lua by name.
 */
using LuaBinding.Libraries;

namespace LuaBinding.Tests.Binding;

public class LibraryTests : LuaTestBase
{
    public LibraryTests() => NativeLibraries.OpenAll(Lua);

    /// <summary>
    /// Sizes and positions follow from the formats. '&lt;i2Bd' has no padding: 2 + 1 + 8 = 11.
    /// '&lt;Bs d' takes 1 byte, 'hi' with its zero and 8 bytes, 12 in all, so the next position is
    /// 13 and ends "7hi1.513". '!4 b i4' pads the byte to 4, which makes 8. The 64-bit values are
    /// passed as text because a double cannot hold them exactly.
    /// </summary>
    public static TheoryData<string, string> Cases => new()
    {
        { "return (lpeg.match(lpeg.C(lpeg.R('az')^1), 'hello world'))", "hello" },
        { "return require('lpeg') == lpeg", "true" },
        { "local z = zlib.deflate()('abcabcabcabc', 'finish') local s = zlib.inflate()(z) return s", "abcabcabcabc" },
        { "return require('zlib') == zlib", "true" },
        { "return struct.size('<i2Bd')", "11" },
        { "return (struct.unpack('<i2', struct.pack('<i2', -2)))", "-2" },
        { "return (struct.unpack('>H', '\\1\\2'))", "258" },
        { "local a, b, c, n = struct.unpack('<Bs d', struct.pack('<Bs d', 7, 'hi', 1.5)) return a .. b .. c .. n", "7hi1.513" },
        { "return #struct.pack('!4 b i4', 1, 2)", "8" },
        { "return select(2, struct.unpack('Bc0', struct.pack('B', 3) .. 'abc'))", "abc" },
        { "return (struct.unpack('<l', struct.pack('<l', '9007199254740993')))", "9007199254740993LL" },
        { "return (struct.unpack('<L', struct.pack('<L', '18446744073709551615')))", "18446744073709551615ULL" },
        { "return type(hpclock.now())", "number" },
        { "local a = hpclock.now() local b = hpclock.now() return b >= a", "true" },
        { "return pb.unzigzag(pb.zigzag(-3))", "-3" },
        { "return (pb.readvarint(pb.varint(300)))", "300" },
        { "local f = pb.decode(pb.encode({ { field = 1, wire = 0, value = 150 }, { field = 2, wire = 2, value = 'ok' } })) return f[1].field .. f[1].value .. f[2].value", "1150ok" },
        { "local f = pb.decode('\\8\\150\\1') return f[1].value", "150" },
    };

    /// <summary>
    /// The snippet runs inside its own function, so it can declare locals; tostring uses the first
    /// result and ignores the rest.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void LibraryCase(string code, string expected)
        => Assert.Equal(expected, Lua.DoString("return tostring((function() " + code + " end)())"));

    /// <summary>
    /// In the last row __index would raise 'boom'. The expected message reports a nil field
    /// instead, so entries must be read without running metamethods.
    /// </summary>
    [Theory]
    [InlineData("struct.unpack('<i4', 'ab')", "too short")]
    [InlineData("struct.pack('q', 1)", "invalid format option 'q'")]
    [InlineData("pb.decode('\\8')", "truncated varint")]
    [InlineData("pb.decode('\\18\\5ab')", "truncated length-delimited")]
    [InlineData("pb.encode({ 5 })", "pb.encode: entry 1 expected table, got number")]
    [InlineData("pb.encode({ setmetatable({}, { __index = function() error('boom') end }) })", "pb.encode: entry 1 field expected number, got nil")]
    public void BadInputIsALuaError(string code, string fragment)
        => Assert.Contains(fragment, Fails(code).Message);
}

public class NativeEntryPointTests : LuaTestBase
{
    public static int Perf() => LuaBinding.Native.NativeLoader.CallIntEntryPoint("mtk_init_native_perf");

    [Fact]
    public void MissingEntryPointIsALuaErrorNamingIt()
    {
        // Binds this test class itself under the name Native, so that the script can reach Perf.
        Lua.Bind(typeof(NativeEntryPointTests), "Native");
        var e = Fails("return Native.Perf()");
        Assert.Contains("mtk_init_native_perf", e.Message);
    }
}
