using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Shell.Net;

/// <summary>
/// The value types whose wire width is fixed by the type alone, read from bytes whose bounds the
/// caller checked once for all of them (a structure made only of such fields is read that way).
/// </summary>
internal static class FixedWidthValues
{
    /// <summary>The wire width of <paramref name="type"/>, or 0 when it is not fixed.</summary>
    internal static int WidthOf(RpcValueType type) => type switch
    {
        RpcValueType.RT_bool or RpcValueType.RT_int8 or RpcValueType.RT_uint8 => 1,
        RpcValueType.RT_int16 or RpcValueType.RT_uint16 => 2,
        RpcValueType.RT_int or RpcValueType.RT_uint or RpcValueType.RT_float => 4,
        RpcValueType.RT_double or RpcValueType.RT_int64 or RpcValueType.RT_float2 => 8,
        RpcValueType.RT_float3 => 12,
        _ => 0,
    };

    /// <summary>
    /// Reads one value of a fixed-width <paramref name="type"/> at <paramref name="at"/>, whose bytes are
    /// known to be there, into <paramref name="slot"/>.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static void Read(RpcValueType type, ref byte at, ref RpcValue slot)
    {
        switch (type)
        {
            case RpcValueType.RT_int: RpcValue.SetInteger(ref slot, type, Le<int>(ref at)); return;
            case RpcValueType.RT_uint: RpcValue.SetInteger(ref slot, type, Le<uint>(ref at)); return;
            case RpcValueType.RT_float: RpcValue.SetFloatBits(ref slot, Le<int>(ref at)); return;
            case RpcValueType.RT_uint16: RpcValue.SetInteger(ref slot, type, Le<ushort>(ref at)); return;
            case RpcValueType.RT_int16: RpcValue.SetInteger(ref slot, type, Le<short>(ref at)); return;
            default: ReadOther(type, ref at, ref slot); return;
        }
    }

    static void ReadOther(RpcValueType type, ref byte at, ref RpcValue slot)
    {
        switch (type)
        {
            case RpcValueType.RT_bool: RpcValue.SetBool(ref slot, at == 1); return;
            case RpcValueType.RT_int8: RpcValue.SetInteger(ref slot, type, (sbyte)at); return;
            case RpcValueType.RT_uint8: RpcValue.SetInteger(ref slot, type, at); return;
            case RpcValueType.RT_int64: RpcValue.SetInteger(ref slot, type, Le<long>(ref at)); return;
            case RpcValueType.RT_double: RpcValue.SetDoubleBits(ref slot, Le<long>(ref at)); return;
            // x in the low half, y in the high half, as the value keeps them
            case RpcValueType.RT_float2: RpcValue.SetVector2Bits(ref slot, Le<long>(ref at)); return;
            case RpcValueType.RT_float3: RpcValue.SetVector3Bits(ref slot, Le<long>(ref at), Le<int>(ref Unsafe.Add(ref at, 8))); return;
            default: throw new InvalidOperationException($"{type} has no fixed width");
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static T Le<T>(ref byte at) where T : unmanaged
    {
        T v = Unsafe.ReadUnaligned<T>(ref at);
        if (!BitConverter.IsLittleEndian) MemoryMarshal.AsBytes(MemoryMarshal.CreateSpan(ref v, 1)).Reverse();
        return v;
    }
}
