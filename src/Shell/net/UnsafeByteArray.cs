using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Shell.Net;

/// <summary>
/// The RPC coder's buffer: the same layout as <see cref="ByteArray"/>, with numbers written and read
/// whole at the position. The bounds are checked exactly as in the base class.
/// </summary>
public class UnsafeByteArray : ByteArray
{
    public UnsafeByteArray(int capacity) : base(capacity) { }
    public UnsafeByteArray(byte[] data) : base(data) { }
    public UnsafeByteArray(byte[] data, int len) : base(data, len) { }

    public static ushort ReverseBytes(ushort value) => (ushort)((value >> 8) | (value << 8));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    ref byte At(int offset) => ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(bytes), offset);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    void Put<T>(int width, T v) where T : unmanaged
    {
        int at = Grow(width);
        // Grow guarantees at + width <= bytes.Length.
        if (!BitConverter.IsLittleEndian) v = Swap(v);
        Unsafe.WriteUnaligned(ref At(at), v);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    T Get<T>(int width) where T : unmanaged
    {
        int at = Take(width);
        // Take guarantees at + width <= len <= bytes.Length.
        T v = Unsafe.ReadUnaligned<T>(ref At(at));
        return BitConverter.IsLittleEndian ? v : Swap(v);
    }

    static T Swap<T>(T v) where T : unmanaged
    {
        Span<byte> s = MemoryMarshal.AsBytes(MemoryMarshal.CreateSpan(ref v, 1));
        s.Reverse();
        return v;
    }

    public void WriteULong(ulong v) => Put(8, v);
    public ulong ReadULong() => Get<ulong>(8);

    public sealed override void WriteLong(long v) => WriteULong((ulong)v);
    public sealed override long ReadLong() => (long)ReadULong();
    public sealed override short ReadShort() => Get<short>(2);
    public sealed override void WriteUShort(ushort v) => Put(2, v);
    public sealed override int ReadInt() => Get<int>(4);
    public sealed override void WriteDouble(double v) => Put(8, BitConverter.DoubleToInt64Bits(v));
    public sealed override void WriteFloat(float v) => Put(4, BitConverter.SingleToInt32Bits(v));
    public sealed override void WriteInt(int v) => Put(4, v);
    public sealed override void WriteShort(short v) => Put(2, v);
    public sealed override float ReadFloat() => BitConverter.Int32BitsToSingle(Get<int>(4));
    public sealed override double ReadDouble() => BitConverter.Int64BitsToDouble(Get<long>(8));
    public sealed override void WriteUInt(uint v) => Put(4, v);
    public sealed override uint ReadUInt() => Get<uint>(4);
    public sealed override ushort ReadUShort() => Get<ushort>(2);

    /// <summary>Overwrites a 16-bit value at <paramref name="offset"/> inside the data, leaving position and length alone.</summary>
    internal void PatchUShort(int offset, ushort v)
    {
        if (offset < 0 || offset + 2 > len) throw new ArgumentOutOfRangeException(nameof(offset));
        BinaryPrimitives.WriteUInt16LittleEndian(bytes.AsSpan(offset, 2), v);
    }

    /// <summary>The storage itself, for handing a built frame to a socket without a copy.</summary>
    internal byte[] RawBuffer => bytes;
}
