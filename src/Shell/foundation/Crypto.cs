using System.Security.Cryptography;
using System.Text;

namespace Shell.Foundation;

/// <summary>
/// RC4, Base64 and the random keys of the server connection and of the proxied web requests.
/// Keys are built at run time only; nothing here logs, stores or shows a key.
/// </summary>
public static class Crypto
{
    /// <summary>The key alphabet: upper case, digits, lower case.</summary>
    public const string _zimu = "ABCDEFGHIJKLMNOPQRSTUVWXYZ0123456789abcdefghijklmnopqrstuvwxyz";

    public const int RandomKeyLength = 32;

    /// <summary>
    /// The examination-mode seed texts (version, package key, class prefix, class suffix) when packed
    /// names are encrypted and the app runs in examination mode; null otherwise. Connected by the
    /// start-up component, which owns those configuration values.
    /// </summary>
    public static Func<string?[]?>? ExamineSeedSource;

    public static byte[] Encrypt_RC4(byte[] pwd, byte[] data) => Rc4(pwd, data);

    public static byte[] Decrypt_RC4(byte[] pwd, byte[] data) => Rc4(pwd, data);

    public static byte[] Encrypt_RC4(string pwd, string data) => Rc4(Encoding.UTF8.GetBytes(pwd), Encoding.UTF8.GetBytes(data));

    public static byte[] Encrypt_RC4(string pwd, byte[] data) => Rc4(Encoding.UTF8.GetBytes(pwd), data);

    public static string Decrypt_RC4(string pwd, byte[] data) => Encoding.UTF8.GetString(Rc4(Encoding.UTF8.GetBytes(pwd), data));

    /// <summary>RC4 with a fresh state for every call; the input is left untouched.</summary>
    static byte[] Rc4(byte[] pwd, byte[] data)
    {
        ArgumentNullException.ThrowIfNull(pwd);
        ArgumentNullException.ThrowIfNull(data);
        var output = (byte[])data.Clone();
        RC4InPlace(pwd, output);
        return output;
    }

    /// <summary>RC4 with a fresh state over <paramref name="data"/> in place (the connection deciphers its receive buffer so).</summary>
    public static void RC4InPlace(ReadOnlySpan<byte> pwd, Span<byte> data)
    {
        if (pwd.Length == 0) throw new ArgumentException("RC4 key must not be empty", nameof(pwd));

        Span<byte> s = stackalloc byte[256];
        for (int i = 0; i < 256; i++) s[i] = (byte)i;
        int j = 0;
        for (int i = 0; i < 256; i++)
        {
            j = (j + s[i] + pwd[i % pwd.Length]) & 0xFF;
            (s[i], s[j]) = (s[j], s[i]);
        }

        int x = 0, y = 0;
        for (int k = 0; k < data.Length; k++)
        {
            x = (x + 1) & 0xFF;
            y = (y + s[x]) & 0xFF;
            (s[x], s[y]) = (s[y], s[x]);
            data[k] ^= s[(s[x] + s[y]) & 0xFF];
        }
    }

    public static string EncodeBase64(byte[] bytes) => Convert.ToBase64String(bytes);

    /// <summary>Decodes standard Base64; malformed text throws <see cref="FormatException"/>.</summary>
    public static byte[] DecodeBase64(string code) => Convert.FromBase64String(code);

    /// <summary>A new 32-character key drawn from a cryptographic generator.</summary>
    public static string GetRandomKey()
    {
        Span<char> key = stackalloc char[RandomKeyLength];
        for (int i = 0; i < key.Length; i++) key[i] = _zimu[RandomNumberGenerator.GetInt32(_zimu.Length)];
        return new string(key);
    }

    /// <summary>
    /// The session key of the server connection. In examination mode with encrypted package names it
    /// is derived from the configuration texts, so it is the same for every connection of that
    /// configuration; otherwise it is random.
    /// </summary>
    public static string GenSocketKey()
    {
        var seeds = ExamineSeedSource?.Invoke();
        if (seeds == null) return GetRandomKey();
        return GetSeededKey(Utils.GetNumberByStrings(seeds));
    }

    /// <summary>The deterministic key of a seed: 32 draws of the alphabet from a generator seeded with it.</summary>
    internal static string GetSeededKey(int seed)
    {
        var random = new Random(seed);
        Span<char> key = stackalloc char[RandomKeyLength];
        for (int i = 0; i < key.Length; i++) key[i] = _zimu[random.Next(0, _zimu.Length)];
        return new string(key);
    }
}

/// <summary>DES of texts to Base64 (the key text's UTF-16 bytes are key and IV) and a 32-bit text hash.</summary>
public static class DESUtils
{
    /// <summary>Base64 of DES-CBC-PKCS#7 of the UTF-16LE bytes of <paramref name="str"/>; on any failure <paramref name="str"/> unchanged.</summary>
    public static string Encrypt(string str, string encryptKey)
    {
        try
        {
            using var des = Create(encryptKey);
            byte[] plain = Encoding.Unicode.GetBytes(str);
            return Convert.ToBase64String(des.EncryptCbc(plain, des.IV, PaddingMode.PKCS7));
        }
        catch (Exception)
        {
            return str;
        }
    }

    /// <summary>The UTF-16LE text of DES decryption of Base64 <paramref name="str"/>; on any failure <paramref name="str"/> unchanged.</summary>
    public static string Decrypt(string str, string encryptKey)
    {
        try
        {
            using var des = Create(encryptKey);
            byte[] cipher = Convert.FromBase64String(str);
            return Encoding.Unicode.GetString(des.DecryptCbc(cipher, des.IV, PaddingMode.PKCS7));
        }
        catch (Exception)
        {
            return str;
        }
    }

    static DES Create(string encryptKey)
    {
        byte[] key = Encoding.Unicode.GetBytes(encryptKey);
        if (key.Length != 8) throw new CryptographicException("DES key must be 4 characters");
        var des = DES.Create();
        des.Key = key;
        des.IV = key;
        return des;
    }

    /// <summary>Sum (mod 2^32) of the little-endian words at offsets 0, 3, 6, 9, 12, 15 of MD5(UTF-16LE(value)).</summary>
    public static uint GetMD5HashValue(string value)
    {
        byte[] h = MD5.HashData(Encoding.Unicode.GetBytes(value));
        uint sum = 0;
        for (int o = 0; o <= 15; o += 3)
        {
            uint word = 0;
            for (int b = 0; b < 4; b++)
            {
                int idx = o + b;
                if (idx < h.Length) word |= (uint)h[idx] << (8 * b);
            }
            unchecked { sum += word; }
        }
        return sum;
    }
}
