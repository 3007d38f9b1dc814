using System.Buffers.Binary;
using System.Text;

namespace Shell.Tests.Net;

/// <summary>
/// The test peer's own coding of frames and values, written apart from the shell's classes so that a
/// fault cannot hide on both sides: u16 length, u32 method id, little-endian values, RC4 per frame.
/// </summary>
internal static class PeerCodec
{
    public const uint VersionCheck = 0xF0000001;
    public const uint VersionCheckCrypto = 0xF0000003;

    public static byte[] U32(uint v) { var b = new byte[4]; BinaryPrimitives.WriteUInt32LittleEndian(b, v); return b; }
    public static byte[] I32(int v) { var b = new byte[4]; BinaryPrimitives.WriteInt32LittleEndian(b, v); return b; }
    public static byte[] U16(int v) { var b = new byte[2]; BinaryPrimitives.WriteUInt16LittleEndian(b, (ushort)v); return b; }
    public static byte[] Bool(bool v) => [(byte)(v ? 1 : 0)];

    /// <summary>A text or byte block: u16 length, then the bytes.</summary>
    public static byte[] Block(byte[] data) => [.. U16(data.Length), .. data];
    public static byte[] Str(string s) => Block(Encoding.UTF8.GetBytes(s));

    /// <summary>A body: the method id, then the values as given.</summary>
    public static byte[] Body(uint id, params byte[][] values)
    {
        var all = new List<byte>(U32(id));
        foreach (var v in values) all.AddRange(v);
        return all.ToArray();
    }

    /// <summary>A whole frame; enciphered with <paramref name="key"/> when one is given.</summary>
    public static byte[] Frame(byte[] body, byte[]? key)
    {
        var b = key == null ? body : Rc4(key, body);
        return [.. U16(b.Length), .. b];
    }

    /// <summary>RC4 from a fresh state (key schedule, then the keystream XORed over the data).</summary>
    public static byte[] Rc4(byte[] key, byte[] data)
    {
        var s = new byte[256];
        for (int i = 0; i < 256; i++) s[i] = (byte)i;
        for (int i = 0, j = 0; i < 256; i++)
        {
            j = (j + s[i] + key[i % key.Length]) % 256;
            (s[i], s[j]) = (s[j], s[i]);
        }
        var r = new byte[data.Length];
        for (int k = 0, x = 0, y = 0; k < data.Length; k++)
        {
            x = (x + 1) % 256;
            y = (y + s[x]) % 256;
            (s[x], s[y]) = (s[y], s[x]);
            r[k] = (byte)(data[k] ^ s[(s[x] + s[y]) % 256]);
        }
        return r;
    }

    public static uint IdOf(byte[] body) => BinaryPrimitives.ReadUInt32LittleEndian(body);
}

/// <summary>One frame the peer received: the body as it came, and as the peer reads it.</summary>
internal sealed record PeerFrame(byte[] Raw, byte[] Plain, bool CameEnciphered)
{
    public uint Id => PeerCodec.IdOf(Plain);

    /// <summary>The text at <paramref name="offset"/> of the plain body (after the id at 0).</summary>
    public string Text(int offset) => Encoding.UTF8.GetString(Plain, offset + 2, BinaryPrimitives.ReadUInt16LittleEndian(Plain.AsSpan(offset)));
    public int Int(int offset) => BinaryPrimitives.ReadInt32LittleEndian(Plain.AsSpan(offset));
}
