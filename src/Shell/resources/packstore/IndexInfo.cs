using System.Buffers.Binary;
using System.Numerics;
using System.Security.Cryptography;
using System.Text;

namespace Tarn.Util;

public enum FileState
{
    Default = 0,
    New = 1,
    Modify = 2,
}

/// <summary>One record of the store's index.</summary>
public sealed class IndexInfo
{
    public string Id = "";
    public string FileName = "";
    public string Path = "";
    public uint Offset;
    public uint Length;
    public uint PageLength;
    public bool Deleted;
    /// <summary>In memory only: set while a save of this record is in progress.</summary>
    public FileState FileState;

    // Bytes the pages of this record may take while it is written (in-place rewrites only).
    internal long Capacity = long.MaxValue;
    // The record this save replaces, swapped out when the save ends.
    internal IndexInfo? Replaces;

    public void Encode(EncodeDecoder w)
    {
        w.WriteString(Id);
        w.WriteString(FileName);
        w.WriteString(Path);
        w.WriteUInt32(Offset);
        w.WriteUInt32(Length);
        w.WriteUInt32(PageLength);
        w.WriteByte(Deleted ? (byte)1 : (byte)0);
    }

    public static IndexInfo Decode(EncodeDecoder r) => new()
    {
        Id = r.ReadString(),
        FileName = r.ReadString(),
        Path = r.ReadString(),
        Offset = r.ReadUInt32(),
        Length = r.ReadUInt32(),
        PageLength = r.ReadUInt32(),
        Deleted = r.ReadByte() != 0,
    };
}

/// <summary>The trailer: where the index starts (the end of the page area).</summary>
public sealed class PackageInfo
{
    public uint IndexOffset;

    public static int GetPackageSize() => 4;
}

/// <summary>Little-endian byte codec of the index records.</summary>
public sealed class EncodeDecoder
{
    readonly MemoryStream _ms;
    readonly byte[]? _src;
    int _pos;

    public EncodeDecoder() => _ms = new MemoryStream();

    public EncodeDecoder(byte[] src)
    {
        _ms = new MemoryStream();
        _src = src;
    }

    public bool AtEnd => _src == null || _pos >= _src.Length;

    public byte[] ToArray() => _ms.ToArray();

    public void WriteString(string s)
    {
        byte[] bytes = Encoding.UTF8.GetBytes(s);
        // Names are far below the 16-bit limit; a longer one would not read back as written.
        if (bytes.Length > ushort.MaxValue) throw new ArgumentException("name longer than 65535 bytes: " + s[..64] + "...");
        _ms.Write(TarnUtils.FillLengthHead(bytes));
    }

    public void WriteUInt32(uint v)
    {
        Span<byte> b = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32LittleEndian(b, v);
        _ms.Write(b);
    }

    public void WriteByte(byte v) => _ms.WriteByte(v);

    ReadOnlySpan<byte> Take(int n)
    {
        if (_src == null || _pos + n > _src.Length) throw new InvalidDataException("store index is truncated");
        var span = new ReadOnlySpan<byte>(_src, _pos, n);
        _pos += n;
        return span;
    }

    public string ReadString()
    {
        int n = BinaryPrimitives.ReadUInt16LittleEndian(Take(2));
        return Encoding.UTF8.GetString(Take(n));
    }

    public uint ReadUInt32() => BinaryPrimitives.ReadUInt32LittleEndian(Take(4));

    public byte ReadByte() => Take(1)[0];
}

/// <summary>The repeating additive scrambler of the file data.</summary>
public sealed class BitCryto
{
    public readonly ushort[] crytoKey;
    public int offsetOfKey;
    readonly byte[] _key;

    public BitCryto(byte[] key)
    {
        _key = (byte[])key.Clone();
        crytoKey = key.Select(b => (ushort)b).ToArray();
    }

    public byte Encode(byte b)
    {
        if (offsetOfKey >= crytoKey.Length) offsetOfKey = 0;
        return (byte)(b + crytoKey[offsetOfKey++]);
    }

    public byte Decode(byte b)
    {
        if (offsetOfKey >= crytoKey.Length) offsetOfKey = 0;
        return (byte)(b - crytoKey[offsetOfKey++]);
    }

    /// <summary>Scrambles (or descrambles) a block whose first byte is data byte <paramref name="position"/> of its file.</summary>
    internal void Apply(Span<byte> data, long position, bool encode)
    {
        int k = _key.Length;
        int phase = (int)(position % k);
        int i = 0;
        // A vector of the key rotated to this block's phase; the vector width is a multiple of 8.
        if (Vector.IsHardwareAccelerated && k == 8 && data.Length >= Vector<byte>.Count && Vector<byte>.Count % 8 == 0)
        {
            Span<byte> pattern = stackalloc byte[Vector<byte>.Count];
            for (int j = 0; j < pattern.Length; j++) pattern[j] = _key[(phase + j) % k];
            var kv = new Vector<byte>(pattern);
            for (; i <= data.Length - Vector<byte>.Count; i += Vector<byte>.Count)
            {
                var v = new Vector<byte>(data[i..]);
                (encode ? v + kv : v - kv).CopyTo(data[i..]);
            }
        }
        for (; i < data.Length; i++)
        {
            byte key = _key[(phase + i) % k];
            data[i] = encode ? (byte)(data[i] + key) : (byte)(data[i] - key);
        }
    }
}

/// <summary>The index cipher: DES in CBC mode with PKCS#7 padding, key and IV both the store key.</summary>
public static class DESCrypto
{
    public static byte[] Encrypt(byte[] data, byte[] key)
    {
        using var des = DES.Create();
        des.Key = key;
        return des.EncryptCbc(data, key, PaddingMode.PKCS7);
    }

    public static byte[] Decrypt(byte[] data, byte[] key)
    {
        using var des = DES.Create();
        des.Key = key;
        return des.DecryptCbc(data, key, PaddingMode.PKCS7);
    }
}
