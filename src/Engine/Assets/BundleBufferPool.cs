namespace Engine;

/// <summary>
/// Buffers for the bytes of small bundles, by power-of-two size, kept after their bundles were unloaded
/// for the next loads (up to <see cref="MaxKeptBytes"/> in all). A kept buffer is old to the collector,
/// which then neither copies it nor counts it as new allocation: loading hundreds of small bundles costs
/// collections, not only reads, when every load takes fresh memory. Any thread.
/// </summary>
internal static class BundleBufferPool
{
    const int MinShift = 10;
    /// <summary>Bundles shorter than this take their buffer from the pool; longer ones get their own.</summary>
    public const int PooledBelow = AssetBundle.PinnedBufferFrom;
    const int MaxShift = 15;
    public const long MaxKeptBytes = 16 << 20;

    static readonly Stack<byte[]>[] s_free = Enumerable.Range(0, MaxShift + 1).Select(_ => new Stack<byte[]>()).ToArray();
    static readonly Lock s_lock = new();
    static long s_kept;

    static int ShiftOf(int length)
    {
        int shift = MinShift;
        while ((1 << shift) < length) shift++;
        return shift;
    }

    /// <summary>A buffer of at least <paramref name="length"/> bytes (less than <see cref="PooledBelow"/>).</summary>
    public static byte[] Rent(int length)
    {
        int shift = ShiftOf(length);
        lock (s_lock)
        {
            if (s_free[shift].TryPop(out var kept))
            {
                s_kept -= kept.Length;
                return kept;
            }
        }
        return GC.AllocateUninitializedArray<byte>(1 << shift);
    }

    public static void Return(byte[] buffer)
    {
        int shift = ShiftOf(buffer.Length);
        if (shift > MaxShift || buffer.Length != 1 << shift) return;
        lock (s_lock)
        {
            if (s_kept + buffer.Length > MaxKeptBytes) return;
            s_free[shift].Push(buffer);
            s_kept += buffer.Length;
        }
    }
}
