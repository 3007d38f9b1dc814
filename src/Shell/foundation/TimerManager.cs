namespace Shell.Foundation;

/// <summary>
/// Delayed and repeating callbacks on the main thread: a four-level hierarchical timing wheel of 256
/// slots per level with a 20 ms base tick. Timers are addressed by serial numbers; a cancelled timer
/// is only marked and is dropped when it comes due. The wheel measures time itself from the real-time
/// clock; the fixed step only decides how often due timers are looked at.
/// </summary>
public sealed class TimerManager
{
    public static int TIME_UNIT = 20;

    public sealed class Timer
    {
        public int sn;
        public int cycle;
        public int deadline;
        public Func<bool> handler = null!;
        public bool isDelete;
        internal int poolIndex = -1;
    }

    /// <summary>A slot's entry: the timer with the deadline it was placed by, so that a cascade
    /// re-places timers without touching them.</summary>
    internal struct Entry
    {
        public Timer Timer;
        public int Deadline;
    }

    /// <summary>A run of entries; a slot is a chain of these, drawn from and given back to a shared pool.</summary>
    internal sealed class Chunk
    {
        public const int Size = 128;
        public readonly Entry[] Items = new Entry[Size];
        public int Count;
        public Chunk? Next;
    }

    /// <summary>
    /// Spare chunks shared by the slots of one timing wheel, so that a slot holds room only while it
    /// holds timers and filling slots allocates nothing once the wheel has warmed up.
    /// </summary>
    internal sealed class ChunkPool
    {
        Chunk[] _items = new Chunk[64];
        int _count;
        const int MaxKept = 1 << 14;

        public Chunk Rent()
        {
            if (_count == 0) return new Chunk();
            var c = _items[--_count];
            _items[_count] = null!;
            return c;
        }

        public void Return(Chunk c)
        {
            Array.Clear(c.Items, 0, c.Count);   // holds no timer once given back
            c.Count = 0;
            c.Next = null;
            if (_count == MaxKept) return;
            if (_count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
            _items[_count++] = c;
        }
    }

    /// <summary>The timers of one slot in the order of adding.</summary>
    public sealed class Slot : IReadOnlyCollection<Timer>
    {
        readonly ChunkPool _pool;
        Chunk? _first, _last;
        int _count;

        internal Slot(ChunkPool pool) => _pool = pool;

        public int Count => _count;

        internal void Add(Timer tm, int deadline)
        {
            var last = _last;
            if (last == null || last.Count == Chunk.Size)
            {
                var c = _pool.Rent();
                if (last == null) _first = c;
                else last.Next = c;
                _last = last = c;
            }
            ref var e = ref last.Items[last.Count++];
            e.Timer = tm;
            e.Deadline = deadline;
            _count++;
        }

        /// <summary>Detaches the slot's entries (the slot is empty afterwards); the caller gives the chunks back.</summary>
        internal Chunk? Take()
        {
            var first = _first;
            _first = _last = null;
            _count = 0;
            return first;
        }

        /// <summary>Empties the slot.</summary>
        public void Clear()
        {
            for (var c = Take(); c != null;)
            {
                var next = c.Next;
                _pool.Return(c);
                c = next;
            }
        }

        public IEnumerator<Timer> GetEnumerator()
        {
            for (var c = _first; c != null; c = c.Next)
                for (int i = 0; i < c.Count; i++) yield return c.Items[i].Timer;
        }

        System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();
    }

    public sealed class Wheel
    {
        public static int VEC_SIZE = 256;

        public int head;
        public readonly Slot[] vec;
        public readonly int time_tick;
        public readonly int time_circle;
        public Wheel? next_wheel;

        // Division by time_tick as a multiply (exact for every non-negative 32-bit dividend), since
        // placing a timer divides at least once per wheel it passes through.
        readonly ulong _divide;
        readonly int _size;

        public Wheel(int timeTick) : this(timeTick, new ChunkPool()) { }

        internal Wheel(int timeTick, ChunkPool pool)
        {
            time_tick = timeTick;
            _size = VEC_SIZE;
            time_circle = unchecked(timeTick * _size);
            vec = new Slot[_size];
            for (int i = 0; i < vec.Length; i++) vec[i] = new Slot(pool);
            _divide = timeTick > 1 ? ulong.MaxValue / (ulong)timeTick + 1 : 0;
        }

        /// <summary>Time until this wheel's round is complete.</summary>
        public int circleNeedTime => time_tick * (_size - head);

        internal bool RoundComplete => head == _size;

        public void Add(int d, Timer tm) => Add(d, tm, tm.deadline);

        internal void Add(int d, Timer tm, int deadline)
        {
            int q = d >= 0 && _divide != 0 ? (int)Math.BigMul(_divide, (uint)d, out _) : d / time_tick;
            int i = head + q;
            if ((uint)i >= (uint)_size) i %= _size;
            vec[i].Add(tm, deadline);
        }

        public Slot nextSlot() => vec[head++];
    }

    public static TimerManager? instance;

    static int nextSn;

    /// <summary>Seconds of real time since start-up (the engine's real-time clock); a test may replace it.</summary>
    public static Func<double> RealtimeSource = () => Time.RealtimeSinceStartupAsDouble;

    public readonly Wheel[] wheels = new Wheel[4];
    public int lastTick;
    public readonly SnTimerMap mapSnTimer = new();
    public readonly List<Timer> executeTimers = new();

    readonly ChunkPool _chunks = new();

    // Finished timers are kept for reuse: a timer is referenced by no slot once it has left the map.
    readonly TimerPool _pool = new();

    public TimerManager()
    {
        instance = this;
        int tick = TIME_UNIT;
        for (int i = 0; i < wheels.Length; i++)
        {
            wheels[i] = new Wheel(tick, _chunks);
            if (i > 0) wheels[i - 1].next_wheel = wheels[i];
            tick = unchecked(tick << 8);
        }
        // The wheel starts at the present, not at the start of the process, so that the first step
        // does not replay every tick since start-up and run fresh timers early.
        lastTick = now();
    }

    /// <summary>Real time since start-up in whole milliseconds.</summary>
    public static int now() => (int)(RealtimeSource() * 1000.0);

    /// <summary>A timer due <paramref name="delay"/> ms from now, repeating every <paramref name="cycle"/> ms while the handler returns true.</summary>
    public static int Add(int delay, int cycle, Func<bool> handler) => Instance.AddTimer(delay, cycle, handler);

    /// <summary>A one-shot timer.</summary>
    public static int Add(int delay, Action handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        return Instance.AddTimer(delay, 0, () => { handler(); return false; });
    }

    /// <summary>Cancels a live timer; unknown numbers are ignored.</summary>
    public static void del(int sn)
    {
        if (Instance.mapSnTimer.TryGetValue(sn, out var tm)) tm.isDelete = true;
    }

    /// <summary>Milliseconds until the timer is due (negative when overdue), 0 for an unknown number.</summary>
    public static int GetCoolDownTimer(int sn) =>
        Instance.mapSnTimer.TryGetValue(sn, out var tm) ? tm.deadline - now() : 0;

    static TimerManager Instance => instance ?? throw new InvalidOperationException("TimerManager has not been created");

    int AddTimer(int delay, int cycle, Func<bool> handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        var tm = _pool.Rent();
        tm.sn = ++nextSn;
        tm.cycle = cycle;
        tm.handler = handler;
        tm.isDelete = false;
        mapSnTimer.Add(tm.sn, tm);
        Add(unchecked(delay + now()), tm);
        return tm.sn;
    }

    /// <summary>Places a timer by its deadline.</summary>
    public void Add(int deadline, Timer tm)
    {
        tm.deadline = deadline;
        PlaceEntry(tm, deadline);
    }

    // Placing by the entry's own deadline; the timer is not touched. The delay is measured from the
    // time the wheels stand at (the last whole tick, also while ticks are replayed), not from the
    // clock, which runs up to a tick ahead between steps and any amount ahead during a catch-up; and
    // from just after that tick, so that a slot holds the deadlines up to and including the time of
    // the tick that takes it: a timer runs at the first tick at or after its deadline.
    void PlaceEntry(Timer tm, int deadline)
    {
        int d = Math.Max(0, unchecked(deadline - lastTick - 1));
        for (int i = 0; i < 3; i++)
        {
            var wheel = wheels[i];
            if (d < wheel.time_circle)
            {
                wheel.Add(d, tm, deadline);
                return;
            }
            d -= wheel.circleNeedTime;
        }
        wheels[3].Add(d, tm, deadline);
    }

    /// <summary>Advances the wheels by the whole ticks that have passed and runs the timers that came due.</summary>
    public void FixedUpdate()
    {
        int ticks = Math.Max(0, (now() - lastTick) / TIME_UNIT);
        // lastTick moves one tick at a time, so that a cascade places timers from the tick being
        // replayed; the remainder carries into the next step.
        for (int t = 0; t < ticks; t++)
        {
            var slot = wheels[0].nextSlot();
            lastTick += TIME_UNIT;
            if (slot.Count > 0)
            {
                for (var c = slot.Take(); c != null;)
                {
                    var items = c.Items;
                    for (int i = 0; i < c.Count; i++) executeTimers.Add(items[i].Timer);
                    var next = c.Next;
                    _chunks.Return(c);
                    c = next;
                }
            }
            Cascade();
        }

        var due = executeTimers;
        // The timers lie wherever they were made, and their numbers anywhere in the map: both are asked
        // for a few runs ahead (the map's entry by the number of a timer asked for earlier still).
        for (int i = 0; i < due.Count; i++)
        {
            if (i + 2 * RunPrefetchDistance < due.Count) Prefetch(due[i + 2 * RunPrefetchDistance]);
            if (i + RunPrefetchDistance < due.Count) mapSnTimer.Prefetch(due[i + RunPrefetchDistance].sn);
            Run(due[i]);
        }
        executeTimers.Clear();
    }

    const int RunPrefetchDistance = 8;

    /// <summary>Hints the processor to load the object's first line; never faults, whatever the address.</summary>
    internal static unsafe void Prefetch<T>(T obj) where T : class
    {
        if (System.Runtime.Intrinsics.X86.Sse.IsSupported)
            System.Runtime.Intrinsics.X86.Sse.Prefetch0(*(void**)System.Runtime.CompilerServices.Unsafe.AsPointer(ref obj));
    }

    void Cascade()
    {
        for (int i = 0; i < wheels.Length; i++)
        {
            var wheel = wheels[i];
            if (!wheel.RoundComplete) return;
            wheel.head = 0;
            if (wheel.next_wheel == null) continue;
            // The slot's entries are detached before re-placing, so a timer that lands in the same slot
            // again is not taken twice.
            for (var c = wheel.next_wheel.nextSlot().Take(); c != null;)
            {
                var items = c.Items;
                for (int j = 0; j < c.Count; j++)
                {
                    ref var e = ref items[j];
                    PlaceEntry(e.Timer, e.Deadline);
                }
                var next = c.Next;
                _chunks.Return(c);
                c = next;
            }
        }
    }

    void Run(Timer tm)
    {
        if (tm.isDelete)
        {
            Finish(tm);
            return;
        }
        bool again;
        try
        {
            again = tm.handler();
        }
        catch (Exception e)
        {
            // A failing handler ends its timer and the other timers of the step still run; the
            // failure is logged so that it is not lost without a trace.
            Logger.Error("timer {0} failed: {1}", tm.sn, e);
            Finish(tm);
            return;
        }
        if (tm.isDelete || !again || tm.cycle < 1)
        {
            Finish(tm);
            return;
        }
        Add(unchecked(now() + tm.cycle), tm);
    }

    void Finish(Timer tm)
    {
        mapSnTimer.Remove(tm.sn);
        tm.handler = null!;
        _pool.Return(tm);
    }
}

/// <summary>
/// The live timers by serial number. Serial numbers only grow and are never reused, so the map is a
/// directory of fixed-size blocks indexed by the number itself: adding and removing touch memory in
/// order of creation, and a block is freed once all of its timers are gone.
/// </summary>
public sealed class SnTimerMap
{
    const int Shift = 12;
    const int BlockSize = 1 << Shift;

    sealed class Block
    {
        public readonly TimerManager.Timer?[] Items = new TimerManager.Timer?[BlockSize];
        public int Live;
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
        return (uint)index < (uint)blocks.Length ? blocks[index] : null;
    }

    public void Add(int sn, TimerManager.Timer tm)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(sn);
        int index = sn >> Shift;
        if (index >= _blocks.Length) Array.Resize(ref _blocks, Math.Max(index + 1, (int)Math.Min(_blocks.Length * 2L, (int.MaxValue >> Shift) + 1)));
        ref var block = ref _blocks[index];
        block ??= _freeBlocks.Count > 0 ? _freeBlocks.Pop() : new Block();
        ref var slot = ref block.Items[sn & (BlockSize - 1)];
        if (slot != null) throw new ArgumentException("serial number already present", nameof(sn));
        slot = tm;
        block.Live++;
        Count++;
    }

    public bool TryGetValue(int sn, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out TimerManager.Timer? tm)
    {
        tm = sn >= 0 ? Find(sn)?.Items[sn & (BlockSize - 1)] : null;
        return tm != null;
    }

    public bool ContainsKey(int sn) => TryGetValue(sn, out _);

    public TimerManager.Timer this[int sn] => TryGetValue(sn, out var tm) ? tm : throw new KeyNotFoundException(sn.ToString(System.Globalization.CultureInfo.InvariantCulture));

    public bool Remove(int sn)
    {
        if (sn < 0) return false;
        var block = Find(sn);
        if (block == null) return false;
        ref var slot = ref block.Items[sn & (BlockSize - 1)];
        if (slot == null) return false;
        slot = null;
        Count--;
        if (--block.Live == 0)
        {
            _blocks[sn >> Shift] = null;
            if (_freeBlocks.Count < MaxFreeBlocks) _freeBlocks.Push(block);   // every slot of it is null again
        }
        return true;
    }

    /// <summary>Hints the processor to load the number's entry ahead of a lookup.</summary>
    internal unsafe void Prefetch(int sn)
    {
        if (!System.Runtime.Intrinsics.X86.Sse.IsSupported || sn < 0) return;
        var block = Find(sn);
        if (block != null)
            System.Runtime.Intrinsics.X86.Sse.Prefetch0(System.Runtime.CompilerServices.Unsafe.AsPointer(ref block.Items[sn & (BlockSize - 1)]));
    }
}
