/*
 * Runs the ToLuaUtils number, text, digest, web request, camera and noise helpers from a real Lua
 * state and compares the results with LuaJIT's bit library, .NET's own hashes or simple geometry.
 * A script either returns a value for the C# side to check or loops and checks by itself,
 * returning a string that tells what went wrong. Expected failures are caught with pcall inside
 * the script and come back as text. The camera test works with real scene objects, and the class
 * belongs to the engine world collection, whose test classes xUnit does not run in parallel with
 * each other.
 */
using System.Numerics;

namespace Shell.Tests.Lua;

/// <summary>The number, geometry, text, digest and native helpers from real Lua.</summary>
[Collection(EngineWorldCollection.Name)]
public sealed class NumberHelperTests : IDisposable
{
    readonly LuaWorld _w = new();

    public void Dispose() => _w.Dispose();

    object? Run(string code) => _w.Run(code);

    // The right-hand column is what LuaJIT's own bit library gives; both must agree.
    [Theory]
    [InlineData("Bit_RSh(-8, 1)", "bit.arshift(-8, 1)", -4)]
    [InlineData("Bit_LSh(1, 33)", "bit.lshift(1, 33)", 2)]
    [InlineData("Bit_LSh(1, 31)", "bit.lshift(1, 31)", int.MinValue)]
    [InlineData("Bit_Not(0)", "bit.bnot(0)", -1)]
    [InlineData("Bit_And(-1, 255)", "bit.band(-1, 255)", 255)]
    [InlineData("Bit_And(2147483648, 1)", "bit.band(2147483648, 1)", 0)]                // wrapped, not saturated
    [InlineData("Bit_Or(4294967295, 0)", "bit.bor(4294967295, 0)", -1)]
    [InlineData("Bit_Xor(4294967296 + 5, 1)", "bit.bxor(4294967296 + 5, 1)", 4)]
    [InlineData("Bit_And(-2147483649, -1)", "bit.band(-2147483649, -1)", int.MaxValue)]
    [InlineData("Bit_RSh(-1, 63)", "bit.arshift(-1, 63)", -1)]
    public void BitOperationsWrapModulo2ToThe32LikeTheBitLibrary(string ours, string luas, int expected)
    {
        // Lua hands each number back as a double, hence the cast of the expected int. As an
        // example of the wrapping, -2147483649 plus 2^32 is 2147483647, which is int.MaxValue; a
        // shift count of 33 likewise counts as 1, so 1 becomes 2.
        Assert.Equal((double)expected, Run("return ToLuaUtils." + ours));
        Assert.Equal((double)expected, Run("return " + luas));
    }

    [Fact]
    public void CodePointsBecomeTextAndSurrogatesOrNonCodePointsAreLuaErrors()
    {
        // Lua's # counts bytes: U+1F600 takes four in UTF-8, so the string reads "2 4 A", where
        // the leading 2 is only literal text.
        Assert.Equal("2 4 A", Run("local s = ToLuaUtils.Char_ConvertFromUtf32(0x1F600) return '2 ' .. #s .. ' ' .. ToLuaUtils.Char_ConvertFromUtf32(65)"));
        Assert.Equal("\U0001F600", Run("return ToLuaUtils.Char_ConvertFromUtf32(0x1F600)"));
        // Both ends of the surrogate range, the first value past the last code point 0x10FFFF, and
        // a negative number.
        foreach (var bad in new[] { "0xD800", "0xDFFF", "0x110000", "-1" })
        {
            var r = (string)Run($"local ok, e = pcall(ToLuaUtils.Char_ConvertFromUtf32, {bad}) return tostring(ok) .. ' ' .. tostring(e)")!;
            Assert.StartsWith("false ", r);
            Assert.Contains("Char_ConvertFromUtf32", r);
        }
    }

    [Fact]
    public void DigestsOfRawBytesAndUtf8Texts()
    {
        // Raw bytes, no text decoding: "\xff\x00" is two bytes.
        var md5 = Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(new byte[] { 0xFF, 0x00 }));
        // The verbatim C# string leaves \255\0 for Lua to decode, and the zero byte must not end
        // the text early.
        Assert.Equal(md5, Run(@"return ToLuaUtils.GetStringMD5('\255\0')"));
        Assert.Equal("900150983cd24fb0d6963f7d28e17f72", Run("return ToLuaUtils.GetStringMD5('abc')"));
        // HashData takes the key first and the data second, while HMACSHA1Text is called with the
        // text first.
        var expected = Convert.ToBase64String(System.Security.Cryptography.HMACSHA1.HashData("密钥"u8.ToArray(), "数据"u8.ToArray()));
        Assert.Equal(expected, Run("return ToLuaUtils.HMACSHA1Text('数据', '密钥')"));
        // An empty key is accepted. SHA-1 yields 20 bytes, which Base64 pads to 28 characters.
        Assert.Equal(28.0, Run("return #ToLuaUtils.HMACSHA1Text('x', '')"));
    }

    [Fact]
    public void ARawRequestBodyKeepsMethodAndContentType()
    {
        var req = WebRequest.Post("http://127.0.0.1:1/x", [1, 2], "application/json");
        _w.Lua.SetGlobal("req", req);
        // The body [1, 2] given to Post is replaced with the UTF-8 bytes of the Lua string; the
        // request is only inspected, never sent by the test.
        Run("ToLuaUtils.SetWebRequestRaw(req, '{\"名\":1}')");
        Assert.Equal("{\"名\":1}"u8.ToArray(), req.UploadBody);
        Assert.Equal("POST", req.Method);
        Assert.Equal("application/json", req.ContentType);
        req.Dispose();
    }

    [Theory]
    [InlineData("AndroidInitNativePerf", "mtk_init_native_perf")]
    [InlineData("AndroidEnableNativePerf", "mtk_enable_native_perf")]
    [InlineData("AndroidDisableNativePerf", "mtk_disable_native_perf")]
    [InlineData("AndroidDestroyNativePerf", "mtk_destroy_native_perf")]
    public void AMissingNativeEntryPointIsALuaErrorNamingIt(string call, string entry)
    {
        // The message has to contain the native entry name, which differs from the name Lua calls.
        var r = (string)Run($"local ok, e = pcall(ToLuaUtils.{call}) return tostring(ok) .. ' ' .. tostring(e)")!;
        Assert.StartsWith("false ", r);
        Assert.Contains(entry, r);
    }

    [Fact]
    public void CameraRaysMeetTheGroundPlaneAndAParallelRayGivesNonFiniteValues()
    {
        var go = new SceneObject("cam");
        var cam = go.AddComponent<Camera>();
        cam.Orthographic = true;
        go.Transform.Position = new Vector3(0, 5, 0);
        _w.Lua.SetGlobal("cam", cam);
        // Looking along +z: parallel to every horizontal plane.
        Assert.Equal("false false false", Run(@"local p = ToLuaUtils.GetCameraRayIntersectPoint(cam, Vector2(0.5, 0.5), 0)
            local function finite(v) return v == v and v ~= math.huge and v ~= -math.huge end
            return tostring(finite(p.x)) .. ' ' .. tostring(finite(p.y)) .. ' ' .. tostring(finite(p.z))"));

        // Looking straight down: the seen extent grows with the height above the plane.
        cam.Orthographic = false;
        // A square view keeps the measured width independent of any window size.
        cam.Aspect = 1;
        // A quarter turn about x takes the +z view direction to -y, so the centre ray goes
        // straight down.
        go.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);
        // The last argument is the height of the plane: a hit at y = -1 plus 1 gives zero, to
        // three decimals.
        Assert.Equal(0.0, (double)Run("return ToLuaUtils.GetCameraRayIntersectPoint(cam, Vector2(0.5, 0.5), -1).y + 1")!, 3);
        double Width(float h)
        {
            go.Transform.Position = new Vector3(0, h, 0);
            // The Lua assert rejects empty or swapped bounds before the width is returned.
            return (double)Run(@"local minX, maxX, minZ, maxZ = ToLuaUtils.GetViewVolumeIntersectBounds(cam, 0)
                assert(minX < maxX and minZ < maxZ) return maxX - minX")!;
        }
        double low = Width(5), high = Width(10);
        // For a perspective camera the width grows in proportion to the height, so going from 5 to
        // 10 should double it; 1.9 leaves room for rounding.
        Assert.True(high > low * 1.9, $"{low} then {high}");
        Assert.Equal(0.0, (double)Run("return ToLuaUtils.GetCameraRayIntersectPoint(cam, Vector2(0.5, 0.5), 0).y")!, 3);
        EngineObject.DestroyImmediate(go);
    }

    [Fact]
    public void PerlinNoiseIsSmoothRepeatableAndAboutZeroToOne()
    {
        // Samples x from 0.05 to 20 in steps of 0.05 with y held at 0.3. Each value must lie
        // within 0 and 1, differ from the one before by at most 0.2, and be the same when asked
        // for again; the first breach is returned as text, so the failed assert shows where it
        // happened.
        Assert.Equal("true", Run(@"local prev = ToLuaUtils.PerlinNoise(0.05, 0.3)
            for i = 1, 400 do
                local x = i * 0.05
                local v = ToLuaUtils.PerlinNoise(x, 0.3)
                if v < 0 or v > 1 or math.abs(v - prev) > 0.2 then return 'at ' .. x .. ': ' .. v end
                if v ~= ToLuaUtils.PerlinNoise(x, 0.3) then return 'not repeatable' end
                prev = v
            end
            return 'true'"));
    }
}
