/*
 * Pins the exact output of the RC4, Base64, DES and digest helpers against fixed vectors, so that
 * data written by one build stays readable by another. Each cipher is checked in both directions,
 * and the edge cases show which helpers throw on bad input and which hand it back unchanged. The
 * socket key tests swap a static seed source and must put it back. The digest sum is also
 * recomputed independently from the MD5 bytes.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Shell.Tests.Foundation;

public class CryptoTests
{
    [Theory]
    [InlineData("Key", "Plaintext", "BBF316E8D940AF0AD3")]
    [InlineData("Wiki", "pedia", "1021BF0420")]
    [InlineData("Secret", "Attack at dawn", "459448701A190F4FA514250A38D4")]
    public void Rc4MatchesPublishedVectorsAndRoundTrips(string key, string plain, string hex)
    {
        byte[] cipher = Crypto.Encrypt_RC4(key, plain);
        // Convert.ToHexString gives upper-case digits, so the expected text must be upper case
        // too.
        Assert.Equal(hex, Convert.ToHexString(cipher));
        // Byte and string forms agree, and the same key twice gives the same bytes (no carried state).
        Assert.Equal(cipher, Crypto.Encrypt_RC4(Encoding.UTF8.GetBytes(key), Encoding.UTF8.GetBytes(plain)));
        Assert.Equal(cipher, Crypto.Encrypt_RC4(key, Encoding.UTF8.GetBytes(plain)));
        Assert.Equal(plain, Crypto.Decrypt_RC4(key, cipher));
        Assert.Equal(Encoding.UTF8.GetBytes(plain), Crypto.Decrypt_RC4(Encoding.UTF8.GetBytes(key), cipher));
    }

    [Fact]
    public void Rc4LeavesInputAloneAndRefusesEmptyKey()
    {
        byte[] data = { 1, 2, 3, 4 };
        byte[] copy = (byte[])data.Clone();
        byte[] output = Crypto.Encrypt_RC4(new byte[] { 9 }, data);
        Assert.Equal(copy, data);
        Assert.NotSame(data, output);
        Assert.Empty(Crypto.Encrypt_RC4(new byte[] { 9 }, Array.Empty<byte>()));
        // An empty key throws, whereas empty data, one line up, simply gives an empty result.
        Assert.ThrowsAny<ArgumentException>(() => Crypto.Encrypt_RC4(Array.Empty<byte>(), data));
    }

    [Fact]
    public void Rc4OfUtf8TextUsesUtf8Bytes()
    {
        byte[] cipher = Crypto.Encrypt_RC4("密钥", "中文 text");
        // RC4 adds no padding, so the cipher is as long as the UTF-8 text: 3 + 3 + 1 + 4 = 11
        // bytes for 7 characters.
        Assert.Equal(Encoding.UTF8.GetByteCount("中文 text"), cipher.Length);
        Assert.Equal("中文 text", Crypto.Decrypt_RC4("密钥", cipher));
    }

    [Theory]
    [InlineData("", "")]
    [InlineData("f", "Zg==")]
    [InlineData("fo", "Zm8=")]
    [InlineData("foo", "Zm9v")]
    [InlineData("foobar", "Zm9vYmFy")]
    public void Base64MatchesStandardVectors(string text, string code)
    {
        Assert.Equal(code, Crypto.EncodeBase64(Encoding.ASCII.GetBytes(text)));
        Assert.Equal(Encoding.ASCII.GetBytes(text), Crypto.DecodeBase64(code));
    }

    [Fact]
    public void Base64UsesPlusSlashWithoutLineBreaksAndRejectsMalformedText()
    {
        byte[] bytes = Enumerable.Range(0, 256).Select(i => (byte)i).ToArray();
        // All byte values twice make 512 bytes, or 684 Base64 characters, long enough for a
        // line-wrapping encoder to show itself.
        string code = Crypto.EncodeBase64(bytes.Concat(bytes).ToArray());
        Assert.DoesNotContain('\n', code);
        Assert.Contains('+', code);
        Assert.Contains('/', code);
        // Two kinds of malformed text: a character outside the alphabet, then a length that is no
        // multiple of four.
        Assert.Throws<FormatException>(() => Crypto.DecodeBase64("Zm9v!"));
        Assert.Throws<FormatException>(() => Crypto.DecodeBase64("Zm9"));
    }

    [Fact]
    public void RandomKeysAreThirtyTwoAlphabetCharactersAndDiffer()
    {
        var keys = Enumerable.Range(0, 50).Select(_ => Crypto.GetRandomKey()).ToList();
        Assert.All(keys, k =>
        {
            Assert.Equal(32, k.Length);
            Assert.All(k, c => Assert.Contains(c, Crypto._zimu));
        });
        Assert.Equal(keys.Count, keys.Distinct().Count());
        Assert.Equal(62, Crypto._zimu.Distinct().Count());
        // Fixes the order as well as the content: capitals, then digits, then small letters.
        Assert.StartsWith("ABCDEFGHIJKLMNOPQRSTUVWXYZ0123456789abc", Crypto._zimu);
    }

    [Fact]
    public void SocketKeyIsStableForTheSameExamineConfigurationAndRandomOtherwise()
    {
        try
        {
            // With a seed array the key depends on its values alone: equal arrays give equal keys,
            // and changing only the first entry changes the key.
            Crypto.ExamineSeedSource = () => new[] { "1.0.3", "k3y!", "pre", "suf" };
            string a = Crypto.GenSocketKey();
            string b = Crypto.GenSocketKey();
            Assert.Equal(a, b);
            Assert.Equal(32, a.Length);
            Crypto.ExamineSeedSource = () => new[] { "1.0.4", "k3y!", "pre", "suf" };
            Assert.NotEqual(a, Crypto.GenSocketKey());

            // A source that returns null means no seed, so two calls in a row must differ.
            Crypto.ExamineSeedSource = () => null;
            Assert.NotEqual(Crypto.GenSocketKey(), Crypto.GenSocketKey());
        }
        finally
        {
            // The source is static; left set, it would make the keys of later tests predictable.
            Crypto.ExamineSeedSource = null;
        }
    }

    /// <summary>
    /// The 24 Base64 characters hold 16 bytes, two DES blocks. That fits five characters at two
    /// bytes each, 10 bytes, padded to 16.
    /// </summary>
    [Theory]
    [InlineData("a/b.u", "k3y!", "NVoJMT6tqjMLtpVFaUL9xg==")]
    public void DesMatchesReferenceCipher(string text, string key, string expected)
    {
        Assert.Equal(expected, DESUtils.Encrypt(text, key));
        Assert.Equal(text, DESUtils.Decrypt(expected, key));
    }

    /// <summary>
    /// DES needs 8 key bytes, which is four characters at two bytes each. With any of these lengths
    /// both directions return their input instead of throwing.
    /// </summary>
    [Theory]
    [InlineData("k3y!x")]   // 5 characters: 10 key bytes
    [InlineData("abc")]     // 3 characters: 6 key bytes
    [InlineData("")]
    public void DesWithUnusableKeyReturnsInputUnchanged(string key)
    {
        Assert.Equal("a/b.u", DESUtils.Encrypt("a/b.u", key));
        Assert.Equal("NVoJMT6tqjMLtpVFaUL9xg==", DESUtils.Decrypt("NVoJMT6tqjMLtpVFaUL9xg==", key));
    }

    [Fact]
    public void DesDecryptOfMalformedTextReturnsItUnchanged()
    {
        // The space and the exclamation mark are not Base64, so decoding fails although the key is
        // usable; the caller gets the text back.
        Assert.Equal("not base64!", DESUtils.Decrypt("not base64!", "k3y!"));
        Assert.Equal("中文路径", DESUtils.Decrypt(DESUtils.Encrypt("中文路径", "k3y!"), "k3y!"));
    }

    [Theory]
    [InlineData("", 2001777993u)]
    [InlineData("中文abc", 1363999162u)]
    public void Md5HashValueSumsOverlappingWords(string value, uint expected)
    {
        Assert.Equal(expected, DESUtils.GetMD5HashValue(value));
        // Recompute from the digest: step 3, not 4, bytes past the end count as zero.
        byte[] h = MD5.HashData(Encoding.Unicode.GetBytes(value));
        uint sum = 0;
        // Words start at bytes 0, 3, 6, 9, 12 and 15, low byte first, so byte 3 counts both as the
        // top of the first word and the bottom of the second. The last word has only byte 15. The
        // sum wraps at 32 bits.
        for (int o = 0; o < 16; o += 3)
            for (int b = 0; b < 4 && o + b < 16; b++) sum += (uint)h[o + b] << (8 * b);
        Assert.Equal(sum, DESUtils.GetMD5HashValue(value));
    }
}
