using System.Globalization;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;

namespace Shell.Net;

/// <summary>
/// Growable byte buffer with a position, a data length and a capacity. Numbers are little-endian;
/// byte blocks and strings carry a 16-bit count. Reads never pass the data length: a short read
/// throws <see cref="ArgumentOutOfRangeException"/> and leaves the position where it was.
/// </summary>
public class ByteArray
{
    /// <summary>Largest block or string that its 16-bit count can describe.</summary>
    public const int MaxBlockLength = ushort.MaxValue;

    protected byte[] bytes;
    protected int len;
    protected int pos;
    protected int capacity;

    public ByteArray(int capacity)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(capacity);
        bytes = new byte[capacity];
        this.capacity = capacity;
    }

    public ByteArray(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        bytes = data;
        capacity = data.Length;
        len = data.Length;
    }

    public ByteArray(byte[] data, int len)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (len < 0 || len > data.Length) throw new ArgumentOutOfRangeException(nameof(len), len, "length outside the array");
        bytes = data;
        capacity = data.Length;
        this.len = len;
    }

    /// <summary>Works on <paramref name="data"/> itself from now on (no copy).</summary>
    public void SetData(byte[] data, int len, int pos)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (len < 0 || len > data.Length) throw new ArgumentOutOfRangeException(nameof(len), len, "length outside the array");
        ArgumentOutOfRangeException.ThrowIfNegative(pos);
        bytes = data;
        capacity = data.Length;
        this.len = len;
        this.pos = pos;
    }

    public void Reset()
    {
        len = 0;
        pos = 0;
    }

    public int Length => len;
    public int Capacity => capacity;

    public int Position
    {
        get => pos;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            pos = value;
        }
    }

    /// <summary>A copy of the data (bytes 0 to length - 1).</summary>
    public byte[] Bytes => bytes.AsSpan(0, len).ToArray();

    /// <summary>The data without a copy; valid until the buffer is written or re-targeted.</summary>
    [LuaBinding.LuaHide]
    public ReadOnlySpan<byte> DataSpan => bytes.AsSpan(0, len);

    /// <summary>Copies into the storage at the position without growing it or changing the length.</summary>
    public void CopyData(byte[] data, int offset, int len)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (offset < 0 || len < 0 || offset + len > data.Length)
            throw new ArgumentOutOfRangeException(nameof(offset), "source range outside the array");
        if (pos + len > capacity)
            throw new ArgumentOutOfRangeException(nameof(len), len, "copy beyond the buffer's capacity");
        Buffer.BlockCopy(data, offset, bytes, pos, len);
        pos += len;
    }

    public string DumpToString()
    {
        var sb = new StringBuilder("length: ");
        sb.Append(pos.ToString(CultureInfo.InvariantCulture)).Append(" =>");
        int n = Math.Min(pos, bytes.Length);
        for (int i = 0; i < n; i++)
        {
            if (i > 0) sb.Append('-');
            sb.Append(bytes[i].ToString("X", CultureInfo.InvariantCulture));
        }
        return sb.ToString();
    }

    // ---- growth and bounds

    /// <summary>Makes room for a write of <paramref name="n"/> bytes at the position; returns the offset to write at.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    protected int Grow(int n)
    {
        int start = pos;
        int end = start + n;
        if ((uint)end > (uint)capacity) return GrowStorage(start, n);
        if (end > len) len = end;
        pos = end;
        return start;
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    int GrowStorage(int start, int n)
    {
        long end = (long)start + n;
        if (n < 0 || end > int.MaxValue - 256) throw new InvalidOperationException("byte buffer too large");
        if (end > len) len = (int)end;
        if (len > capacity)
        {
            var larger = new byte[len + 256];
            Buffer.BlockCopy(bytes, 0, larger, 0, bytes.Length);
            bytes = larger;
            capacity = larger.Length;
        }
        pos = (int)end;
        return start;
    }

    /// <summary>Checks that <paramref name="n"/> bytes can be read at the position; returns the offset and advances.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    protected int Take(int n)
    {
        int start = pos;
        int end = start + n;
        if ((uint)end > (uint)len || n < 0) ThrowShortRead(start, n);
        pos = end;
        return start;
    }

    /// <summary>Checks that <paramref name="n"/> bytes can be read at the position, advances past them and returns a reference to the first.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal ref byte TakeRef(int n)
    {
        int at = Take(n);
        // Take guarantees at + n <= len <= bytes.Length.
        return ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(bytes), at);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    void ThrowShortRead(int start, int n) =>
        throw new ArgumentOutOfRangeException(nameof(n),
            string.Format(CultureInfo.InvariantCulture, "read of {0} bytes at {1} passes the data length {2}", n, start, len));

    // ---- single bytes

    public void WriteByte(byte v) { int at = Grow(1); bytes[at] = v; }
    public byte ReadByte() => bytes[Take(1)];
    public void WriteSByte(sbyte v) { int at = Grow(1); bytes[at] = (byte)v; }
    public sbyte ReadSByte() => (sbyte)bytes[Take(1)];
    public void WriteChar(char v) { int at = Grow(1); bytes[at] = (byte)v; }
    public char ReadChar() => (char)bytes[Take(1)];
    public void WriteBool(bool v) { int at = Grow(1); bytes[at] = v ? (byte)1 : (byte)0; }
    public bool ReadBool() => bytes[Take(1)] == 1;

    // ---- multi-byte numbers, assembled byte by byte (the subclass reads and writes them whole)

    public virtual void WriteLong(long v) => PutLE(Grow(8), (ulong)v, 8);
    public virtual short ReadShort() => (short)GetLE(Take(2), 2);
    public virtual void WriteUShort(ushort v) => PutLE(Grow(2), v, 2);
    public virtual int ReadInt() => (int)GetLE(Take(4), 4);
    public virtual void WriteDouble(double v) => PutLE(Grow(8), (ulong)BitConverter.DoubleToInt64Bits(v), 8);
    public virtual void WriteFloat(float v) => PutLE(Grow(4), BitConverter.SingleToUInt32Bits(v), 4);
    public virtual void WriteInt(int v) => PutLE(Grow(4), (uint)v, 4);
    public virtual void WriteShort(short v) => PutLE(Grow(2), (ushort)v, 2);
    public virtual float ReadFloat() => BitConverter.UInt32BitsToSingle((uint)GetLE(Take(4), 4));
    public virtual long ReadLong() => (long)GetLE(Take(8), 8);
    public virtual double ReadDouble() => BitConverter.Int64BitsToDouble((long)GetLE(Take(8), 8));
    public virtual void WriteUInt(uint v) => PutLE(Grow(4), v, 4);
    public virtual uint ReadUInt() => (uint)GetLE(Take(4), 4);
    public virtual ushort ReadUShort() => (ushort)GetLE(Take(2), 2);

    void PutLE(int at, ulong v, int width)
    {
        for (int i = 0; i < width; i++)
        {
            bytes[at + i] = (byte)v;
            v >>= 8;
        }
    }

    ulong GetLE(int at, int width)
    {
        ulong v = 0;
        for (int i = width - 1; i >= 0; i--) v = (v << 8) | bytes[at + i];
        return v;
    }

    // ---- blocks and strings

    public void WriteBytes(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        WriteBytes(data.AsSpan());
    }

    /// <summary>A 16-bit count, then the bytes; a block over 65535 bytes is refused before anything is written.</summary>
    [LuaBinding.LuaHide]
    public void WriteBytes(ReadOnlySpan<byte> data)
    {
        if (data.Length > MaxBlockLength)
            throw new ArgumentException($"byte block of {data.Length} bytes does not fit a 16-bit count", nameof(data));
        WriteUShort((ushort)data.Length);
        int at = Grow(data.Length);
        data.CopyTo(bytes.AsSpan(at, data.Length));
    }

    public byte[] ReadBytes()
    {
        int start = pos;
        int n = ReadUShort();
        return ReadBlock(start, n);
    }

    public void WriteIntBytes(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        WriteInt(data.Length);
        int at = Grow(data.Length);
        data.AsSpan().CopyTo(bytes.AsSpan(at, data.Length));
    }

    public byte[] ReadIntBytes()
    {
        int start = pos;
        int n = ReadInt();
        return ReadBlock(start, n);
    }

    byte[] ReadBlock(int start, int n)
    {
        if (n < 0 || (long)pos + n > len)
        {
            Logger.Assert(false, "bytes left not enough {0} {1} {2}", pos, n, bytes.Length);
            pos = start;
            throw new ArgumentOutOfRangeException(nameof(n),
                string.Format(CultureInfo.InvariantCulture, "block of {0} bytes at {1} passes the data length {2}", n, start, len));
        }
        var copy = bytes.AsSpan(pos, n).ToArray();
        pos += n;
        return copy;
    }

    /// <summary>A 16-bit byte count, then the UTF-8 bytes; a text over 65535 bytes is refused before anything is written.</summary>
    public void WriteString(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        int n = Encoding.UTF8.GetByteCount(text);
        if (n > MaxBlockLength)
            throw new ArgumentException($"text of {n} UTF-8 bytes does not fit a 16-bit count", nameof(text));
        WriteUShort((ushort)n);
        int at = Grow(n);
        Encoding.UTF8.GetBytes(text, bytes.AsSpan(at, n));
    }

    public string ReadString()
    {
        int start = pos;
        int n = ReadUShort();
        if ((long)pos + n > len)
        {
            pos = start;
            throw new ArgumentOutOfRangeException(nameof(n),
                string.Format(CultureInfo.InvariantCulture, "string of {0} bytes at {1} passes the data length {2}", n, start, len));
        }
        string s = Encoding.UTF8.GetString(bytes, pos, n);
        pos += n;
        return s;
    }

    /// <summary>
    /// Reads a 16-bit count and hands back the block in place (no copy); the position moves past it.
    /// A short block is logged as <see cref="ReadBytes"/> logs it; a short string, like <see cref="ReadString"/>, is not.
    /// </summary>
    internal ReadOnlySpan<byte> ReadBlockSpan(bool isText = false)
    {
        int start = pos;
        int n = ReadUShort();
        if ((long)pos + n > len)
        {
            if (!isText) Logger.Assert(false, "bytes left not enough {0} {1} {2}", pos, n, bytes.Length);
            pos = start;
            throw new ArgumentOutOfRangeException(nameof(n),
                string.Format(CultureInfo.InvariantCulture, "block of {0} bytes at {1} passes the data length {2}", n, start, len));
        }
        var span = bytes.AsSpan(pos, n);
        pos += n;
        return span;
    }

    internal int Remaining => len - pos;
}
