namespace Shell.Foundation;

/// <summary>
/// The live timers by serial number. Serial numbers only grow and are never reused, so the map is a
/// directory of fixed-size blocks indexed by the number itself: adding touches memory in order of
/// creation, and a block is freed once all of its timers are gone. Which numbers are live, and which
/// cancelled, is kept in small bit tables beside the entries, so that the timers finishing in a step
/// (in deadline order, scattered over the numbers) each touch only a bit, not a line of entries that
/// may be anywhere in memory; an entry left behind is cleared with its block.
/// </summary>
public sealed class SnTimerMap
{
    const int Shift = 12;
    const int BlockSize = 1 << Shift;

    // The entries and bit tables lie inside the block object itself, so that reaching a number's bit
    // or entry takes one step from the directory instead of two.
    sealed class Block
    {
        public Entries Items;
        public Bits Live;
        public Bits Deleted;
        public int Count;

        public bool IsLive(int i) => (Live[i >> 6] & (1UL << i)) != 0;
    }

    [System.Runtime.CompilerServices.InlineArray(BlockSize)]
    struct Entries
    {
        TimerManager.Timer? _first;
    }

    [System.Runtime.CompilerServices.InlineArray(BlockSize / 64)]
    struct Bits
    {
        ulong _first;
    }

    // Indexed by sn >> Shift; grows with the numbers handed out (4 MB at the last positive number).
    Block?[] _blocks = new Block?[16];
    readonly Stack<Block> _freeBlocks = new();
    const int MaxFreeBlocks = 512;

    public int Count { get; private set; }

    Block? Find(int sn)
    {
        int index = sn >> Shift;
        var blocks = _blocks;
        return sn >= 0 && (uint)index < (uint)blocks.Length ? blocks[index] : null;
    }

    public void Add(int sn, TimerManager.Timer tm)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(sn);
        ArgumentNullException.ThrowIfNull(tm);
        int index = sn >> Shift;
        if (index >= _blocks.Length) Array.Resize(ref _blocks, Math.Max(index + 1, (int)Math.Min(_blocks.Length * 2L, (int.MaxValue >> Shift) + 1)));
        ref var block = ref _blocks[index];
        block ??= _freeBlocks.Count > 0 ? _freeBlocks.Pop() : new Block();
        int i = sn & (BlockSize - 1);
        if (block.IsLive(i)) throw new ArgumentException("serial number already present", nameof(sn));
        block.Items[i] = tm;
        block.Live[i >> 6] |= 1UL << i;
        block.Count++;
        Count++;
    }

    public bool TryGetValue(int sn, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out TimerManager.Timer? tm)
    {
        var block = Find(sn);
        int i = sn & (BlockSize - 1);
        tm = block != null && block.IsLive(i) ? block.Items[i] : null;
        return tm != null;
    }

    public bool ContainsKey(int sn) => TryGetValue(sn, out _);

    public TimerManager.Timer this[int sn] => TryGetValue(sn, out var tm) ? tm : throw new KeyNotFoundException(sn.ToString(System.Globalization.CultureInfo.InvariantCulture));

    public bool Remove(int sn)
    {
        var block = Find(sn);
        if (block == null || !block.IsLive(sn & (BlockSize - 1))) return false;
        Remove(block, sn);
        return true;
    }

    void Remove(Block block, int sn)
    {
        int i = sn & (BlockSize - 1);
        ulong keep = ~(1UL << i);
        block.Live[i >> 6] &= keep;
        block.Deleted[i >> 6] &= keep;
        Count--;
        if (--block.Count == 0)
        {
            _blocks[sn >> Shift] = null;
            block.Items = default;   // the entries left behind; every bit is clear already
            if (_freeBlocks.Count < MaxFreeBlocks) _freeBlocks.Push(block);
        }
    }

    /// <summary>Marks a live number's timer cancelled; returns that timer, or null for a number that is not live.</summary>
    internal TimerManager.Timer? MarkDeleted(int sn)
    {
        var block = Find(sn);
        int i = sn & (BlockSize - 1);
        if (block == null || !block.IsLive(i)) return null;
        block.Deleted[i >> 6] |= 1UL << i;
        return block.Items[i];
    }

    /// <summary>Removes a live number when its timer is marked cancelled; tells whether it was.</summary>
    internal bool RemoveIfDeleted(int sn)
    {
        var block = Find(sn);
        int i = sn & (BlockSize - 1);
        if (block == null || (block.Deleted[i >> 6] & (1UL << i)) == 0) return false;
        Remove(block, sn);
        return true;
    }

    internal bool IsDeleted(int sn)
    {
        var block = Find(sn);
        int i = sn & (BlockSize - 1);
        return block != null && (block.Deleted[i >> 6] & (1UL << i)) != 0;
    }
}
