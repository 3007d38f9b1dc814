using System.Numerics;

namespace Shell.Net;

/// <summary>
/// Released buffers kept in power-of-two size classes. Used from one thread only: it takes no lock.
/// </summary>
public class ByteArrayPool
{
    /// <summary>Largest capacity a class can hand out (2^30 bytes).</summary>
    const int MaxClass = 29;

    public readonly Dictionary<int, List<ByteArray>> pool = new();

    /// <summary>
    /// Size class of a capacity: k = ceil(log2 n) - 1, so a new buffer of class k holds 2^(k+1) bytes.
    /// Requests below 2 bytes share class 0.
    /// </summary>
    public static int CalcPow(int num)
    {
        if (num <= 2) return 0;
        return BitOperations.Log2((uint)(num - 1));
    }

    public ByteArray Retain(int capacity)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(capacity);
        int k = CalcPow(capacity);
        if (k > MaxClass) throw new ArgumentOutOfRangeException(nameof(capacity), capacity, "buffer too large for the pool");
        if (pool.TryGetValue(k, out var list) && list.Count > 0)
        {
            for (int i = 0; i < list.Count; i++)
            {
                var b = list[i];
                if (b.Capacity >= capacity)
                {
                    list.RemoveAt(i);
                    return b;
                }
            }
            // None of this class is large enough (grown buffers land in the class of their odd size).
            list.RemoveAt(list.Count - 1);
        }
        return new ByteArray(1 << (k + 1));
    }

    public void Release(ByteArray byteArray)
    {
        ArgumentNullException.ThrowIfNull(byteArray);
        int k = CalcPow(byteArray.Capacity);
        if (!pool.TryGetValue(k, out var list)) pool[k] = list = new List<ByteArray>();
        byteArray.Reset();
        list.Add(byteArray);
    }
}
