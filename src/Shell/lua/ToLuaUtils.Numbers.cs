using System.Numerics;
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Text;
using LuaBinding;
using LuaBinding.Native;

namespace Shell.Lua;

// Numbers, geometry, text, digests and the native performance calls: what the game's Lua cannot do
// well by itself. The binding layer wraps Lua numbers to int32 modulo 2^32, as Lua's bit library does.
public static partial class ToLuaUtils
{
    public static int Bit_And(int left, int right) => left & right;

    public static int Bit_Or(int left, int right) => left | right;

    public static int Bit_Xor(int left, int right) => left ^ right;

    public static int Bit_Not(int value) => ~value;

    /// <summary>The count is taken modulo 32.</summary>
    public static int Bit_LSh(int value, int count) => value << (count & 31);

    /// <summary>Arithmetic: the sign bit is copied in; the count is taken modulo 32.</summary>
    public static int Bit_RSh(int value, int count) => value >> (count & 31);

    /// <summary>Two-dimensional gradient noise, about 0 to 1.</summary>
    public static float PerlinNoise(float x, float y) => Perlin.Noise(x, y);

    /// <summary>Where the camera's ray through the viewport point meets the plane at height <paramref name="y"/>; non-finite when parallel.</summary>
    public static Vector3 GetCameraRayIntersectPoint(Camera c, Vector2 viewportPoint, float y)
    {
        var r = c.ViewportPointToRay(new Vector3(viewportPoint.X, viewportPoint.Y, 0));
        float t = (y - r.Origin.Y) / r.Direction.Y;
        return r.Origin + r.Direction * t;
    }

    /// <summary>The extent on the plane at height <paramref name="y"/> of what the camera sees.</summary>
    public static void GetViewVolumeIntersectBounds(Camera c, float y, out float minX, out float maxX, out float minZ, out float maxZ)
    {
        minX = minZ = float.PositiveInfinity;
        maxX = maxZ = float.NegativeInfinity;
        ReadOnlySpan<Vector2> corners = [new(0, 0), new(0, 1), new(1, 0), new(1, 1)];
        foreach (var v in corners)
        {
            var p = GetCameraRayIntersectPoint(c, v, y);
            minX = Math.Min(minX, p.X);
            maxX = Math.Max(maxX, p.X);
            minZ = Math.Min(minZ, p.Z);
            maxZ = Math.Max(maxZ, p.Z);
        }
    }

    /// <summary>The text of one code point; a surrogate or a value that is no code point is an error.</summary>
    public static string Char_ConvertFromUtf32(int utf32)
    {
        if (utf32 is < 0 or > 0x10FFFF || utf32 is >= 0xD800 and <= 0xDFFF)
            throw new LuaException("Char_ConvertFromUtf32: " + utf32.ToString(System.Globalization.CultureInfo.InvariantCulture) + " is no Unicode scalar value");
        return char.ConvertFromUtf32(utf32);
    }

    /// <summary>32 lower-case hex digits of the raw bytes; none after a logged failure.</summary>
    public static string? GetStringMD5(byte[] byteStr) => MD5Util.BuildStringMd5(byteStr);

    /// <summary>Base64 of the HMAC-SHA1 of the UTF-8 text, keyed with the UTF-8 key (not kept).</summary>
    public static string HMACSHA1Text(string text, string key)
        => Convert.ToBase64String(HMACSHA1.HashData(Encoding.UTF8.GetBytes(key), Encoding.UTF8.GetBytes(text)));

    /// <summary>A new raw upload body of the UTF-8 bytes of <paramref name="jsonData"/>; method and content type stay.</summary>
    public static void SetWebRequestRaw(WebRequest request, string jsonData) => request.UploadBody = Encoding.UTF8.GetBytes(jsonData);

    public static int AndroidInitNativePerf() => NativePerf.Call(ref NativePerf.Init, "mtk_init_native_perf");

    public static int AndroidEnableNativePerf() => NativePerf.Call(ref NativePerf.Enable, "mtk_enable_native_perf");

    public static int AndroidDisableNativePerf() => NativePerf.Call(ref NativePerf.Disable, "mtk_disable_native_perf");

    public static int AndroidDestroyNativePerf() => NativePerf.Call(ref NativePerf.Destroy, "mtk_destroy_native_perf");

    /// <summary>Entry points of the binding's native library, each resolved on its first call.</summary>
    static class NativePerf
    {
        [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
        public delegate int Entry();

        public static Entry? Init, Enable, Disable, Destroy;

        public static int Call(ref Entry? entry, string name)
        {
            if (entry == null)
            {
                if (!NativeLibrary.TryGetExport(NativeLoader.Handle, name, out var found))
                    throw new LuaException("native entry point not found: " + name);
                entry = Marshal.GetDelegateForFunctionPointer<Entry>(found);
            }
            return entry();
        }
    }
}
