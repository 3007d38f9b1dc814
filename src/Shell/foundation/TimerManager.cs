namespace Shell.Foundation;

/// <summary>
/// Delayed and repeating callbacks on the main thread: a four-level hierarchical timing wheel of 256
/// slots per level with a 20 ms base tick. Timers are addressed by serial numbers; a cancelled timer
/// is only marked and is dropped when it comes due. The wheel measures time itself from the real-time
/// clock; the fixed step only decides how often due timers are looked at.
/// </summary>
public sealed class TimerManager
{
    public static readonly int TIME_UNIT = 20;   // read-only, so that the compiled step divides by a constant

    /// <summary>A timer's state as the numbers' lookups see it; its handler is kept in its slot entry.</summary>
    public sealed class Timer
    {
        public int sn;
        public int cycle;
        public int deadline;
        public bool isDelete;
        internal int poolIndex = -1;
    }

    /// <summary>A slot's entry: a timer's handler and a copy of what placing and running it reads, so
    /// that neither a cascade nor a run touches the timer object, which may lie anywhere in memory; the
    /// timer itself is found by its place in the timer pool. The handler lives only here: a finished
    /// timer holds on to no callback.</summary>
    internal struct Entry
    {
        public Func<bool>? Handler;
        public int Deadline;
        public int Sn;
        public int Cycle;
        public int PoolIndex;

        public Entry(Timer tm, Func<bool>? handler)
        {
            Handler = handler;
            Deadline = tm.deadline;
            Sn = tm.sn;
            Cycle = tm.cycle;
            PoolIndex = tm.poolIndex;
        }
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
            // The place left behind keeps its reference: a pooled chunk is kept alive by its wheel anyway.
            return _count == 0 ? new Chunk() : _items[--_count];
        }

        public void Return(Chunk c)
        {
            // Holds no handler once given back; most chunks of a sparse wheel hold a few entries only.
            var items = c.Items;
            for (int i = 0; i < c.Count && i < items.Length; i++) items[i].Handler = null;
            c.Count = 0;
            c.Next = null;
            if (_count == MaxKept) return;
            if (_count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
            _items[_count++] = c;
        }
    }

    /// <summary>Where a slot's chain of chunks stands. The wheel keeps these side by side, so that
    /// adding to a slot reads one record and writes into the last chunk's entries, without passing
    /// through a slot object and its chunk first.</summary>
    internal struct Chain
    {
        public Chunk? First;
        public Chunk? Last;
        public Entry[]? Items;   // the last chunk's entries
        public int Filled;       // entries in the last chunk; the chunks before it are full
        public int Count;        // entries in the slot
    }

    /// <summary>The timers of one slot of a wheel in the order of adding.</summary>
    public sealed class Slot : IReadOnlyCollection<Timer>
    {
        readonly Wheel _wheel;
        readonly int _index;

        internal Slot(Wheel wheel, int index)
        {
            _wheel = wheel;
            _index = index;
        }

        public int Count => _wheel.chains[_index].Count;

        /// <summary>Empties the slot.</summary>
        public void Clear() => _wheel.Clear(_index);

        public IEnumerator<Timer> GetEnumerator()
        {
            var chain = _wheel.chains[_index];
            for (var c = chain.First; c != null; c = c.Next)
            {
                int n = c == chain.Last ? chain.Filled : c.Count;
                for (int i = 0; i < n; i++) yield return _wheel.Timers.Made(c.Items[i].PoolIndex);
            }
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

        internal readonly Chain[] chains;
        readonly ChunkPool _pool;
        internal readonly TimerPool Timers;

        public Wheel(int timeTick) : this(timeTick, new ChunkPool(), new TimerPool()) { }

        internal Wheel(int timeTick, ChunkPool pool, TimerPool timers)
        {
            time_tick = timeTick;
            _size = VEC_SIZE;
            time_circle = unchecked(timeTick * _size);
            _pool = pool;
            Timers = timers;
            chains = new Chain[_size];
            vec = new Slot[_size];
            for (int i = 0; i < vec.Length; i++) vec[i] = new Slot(this, i);
            _divide = timeTick > 1 ? ulong.MaxValue / (ulong)timeTick + 1 : 0;
        }

        /// <summary>Time until this wheel's round is complete.</summary>
        public int circleNeedTime => time_tick * (_size - head);

        internal bool RoundComplete => head == _size;

        /// <summary>Puts a timer in the slot of delay <paramref name="d"/> (a placement without a handler, which runs as a failure).</summary>
        public void Add(int d, Timer tm)
        {
            if (tm.poolIndex < 0) Timers.Adopt(tm);
            Add(d, new Entry(tm, null));
        }

        [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
        internal void Add(int d, in Entry e)
        {
            int q = d >= 0 && _divide != 0 ? (int)Math.BigMul(_divide, (uint)d, out _) : d / time_tick;
            int i = head + q;
            if ((uint)i >= (uint)_size) i %= _size;
            ref var chain = ref chains[i];
            var items = chain.Items;
            int n = chain.Filled;
            if (items == null || n == Chunk.Size)
            {
                items = Extend(ref chain);
                n = 0;
            }
            // n < Chunk.Size, the length of every chunk's entries: no bounds check, and no read of the
            // array's length, which lies on another cache line than the entry written.
            System.Runtime.CompilerServices.Unsafe.Add(ref System.Runtime.InteropServices.MemoryMarshal.GetArrayDataReference(items), n) = e;
            chain.Filled = n + 1;
            chain.Count++;
        }

        // A fresh chunk at the end of the chain; the chunk before it is full.
        Entry[] Extend(ref Chain chain)
        {
            var c = _pool.Rent();
            if (chain.Last == null) chain.First = c;
            else
            {
                chain.Last.Count = Chunk.Size;
                chain.Last.Next = c;
            }
            chain.Last = c;
            chain.Items = c.Items;
            return c.Items;
        }

        public Slot nextSlot() => vec[head++];

        /// <summary>Detaches the chunks of the slot at the head, first to <paramref name="last"/>, and moves on (the caller gives the chunks back).</summary>
        internal Chunk? TakeNext(out Chunk? last) => Take(head++, out last);

        Chunk? Take(int index, out Chunk? last)
        {
            ref var chain = ref chains[index];
            var first = chain.First;
            last = chain.Last;
            if (first == null) return null;
            last!.Count = chain.Filled;
            chain = default;
            return first;
        }

        internal void Clear(int index)
        {
            for (var c = Take(index, out _); c != null;)
            {
                var next = c.Next;
                _pool.Return(c);
                c = next;
            }
        }
    }

    public static TimerManager? instance;

    static int nextSn;

    /// <summary>Seconds of real time since start-up (the engine's real-time clock); a test may replace it.</summary>
    public static Func<double> RealtimeSource = () => Time.RealtimeSinceStartupAsDouble;

    public readonly Wheel[] wheels = new Wheel[4];
    public int lastTick;
    public readonly SnTimerMap mapSnTimer = new();
    // The entries collected for running in the current step: the chunks taken from wheel 0's slots,
    // chained in slot order (a slot's chain is appended whole), given back once they have run.
    internal Chunk? executeTimers;
    Chunk? _executeLast;

    readonly ChunkPool _chunks = new();

    // Finished timers are kept for reuse: a timer is referenced by no slot once it has left the map.
    readonly TimerPool _pool = new();

    public TimerManager()
    {
        instance = this;
        int tick = TIME_UNIT;
        for (int i = 0; i < wheels.Length; i++)
        {
            wheels[i] = new Wheel(tick, _chunks, _pool);
            if (i > 0) wheels[i - 1].next_wheel = wheels[i];
            tick = unchecked(tick << 8);
        }
        // The wheel starts at the present, not at the start of the process, so that the first step
        // does not replay every tick since start-up and run fresh timers early.
        lastTick = now();
    }

    /// <summary>Real time since start-up in whole milliseconds: the seconds as a 32-bit float, times 1000,
    /// truncated (the float's steps grow with the uptime: about 1 ms from 2.3 hours on, 2 ms from 4.6).</summary>
    public static int now() => (int)((float)RealtimeSource() * 1000f);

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
        // The map keeps the mark that a run reads; the timer's own flag is what the numbers' lookups see.
        var tm = Instance.mapSnTimer.MarkDeleted(sn);
        if (tm != null) tm.isDelete = true;
    }

    /// <summary>Milliseconds until the timer is due (negative when overdue), 0 for an unknown number.</summary>
    public static int GetCoolDownTimer(int sn) =>
        Instance.mapSnTimer.TryGetValue(sn, out var tm) ? tm.deadline - now() : 0;

    static TimerManager Instance => instance ?? NotCreated();

    [System.Diagnostics.CodeAnalysis.DoesNotReturn]
    static TimerManager NotCreated() => throw new InvalidOperationException("TimerManager has not been created");

    int AddTimer(int delay, int cycle, Func<bool> handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        var tm = _pool.Rent();
        tm.sn = ++nextSn;
        tm.cycle = cycle;
        tm.isDelete = false;
        tm.deadline = unchecked(delay + now());
        mapSnTimer.Add(tm.sn, tm);
        PlaceEntry(new Entry(tm, handler));
        return tm.sn;
    }

    // Placing by the entry's own deadline; the timer is not touched. The delay is measured from the
    // time the wheels stand at (the last whole tick, also while ticks are replayed), not from the
    // clock, which runs up to a tick ahead between steps and any amount ahead during a catch-up; and
    // from just after that tick, so that a slot holds the deadlines up to and including the time of
    // the tick that takes it: a timer runs at the first tick at or after its deadline.
    void PlaceEntry(in Entry e)
    {
        int d = Math.Max(0, unchecked(e.Deadline - lastTick - 1));
        var wheels = this.wheels;
        var wheel = wheels[0];
        for (int i = 1; i < wheels.Length && d >= wheel.time_circle; i++)
        {
            d -= wheel.circleNeedTime;
            wheel = wheels[i];
        }
        wheel.Add(d, e);
    }

    /// <summary>Advances the wheels by the whole ticks that have passed and runs the timers that came due.</summary>
    public void FixedUpdate()
    {
        int ticks = Math.Max(0, (now() - lastTick) / TIME_UNIT);
        // lastTick moves one tick at a time, so that a cascade places timers from the tick being
        // replayed; the remainder carries into the next step.
        var first = wheels[0];
        for (int t = 0; t < ticks; t++)
        {
            var taken = first.TakeNext(out var last);
            if (taken != null)
            {
                if (_executeLast == null) executeTimers = taken;
                else _executeLast.Next = taken;
                _executeLast = last;
            }
            lastTick += TIME_UNIT;
            if (first.RoundComplete) Cascade();
        }

        var due = executeTimers;
        executeTimers = _executeLast = null;
        while (due != null)
        {
            var items = due.Items;
            for (int i = 0; i < due.Count; i++) Run(ref items[i]);
            var next = due.Next;
            _chunks.Return(due);
            due = next;
        }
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
            for (var c = wheel.next_wheel.TakeNext(out _); c != null;)
            {
                var items = c.Items;
                for (int j = 0; j < c.Count; j++) PlaceEntry(items[j]);
                var next = c.Next;
                _chunks.Return(c);
                c = next;
            }
        }
    }

    void Run(ref Entry e)
    {
        if (mapSnTimer.RemoveIfDeleted(e.Sn))
        {
            _pool.Return(e.PoolIndex);
            return;
        }
        bool again;
        try
        {
            again = e.Handler!();
        }
        catch (Exception ex)
        {
            // A failing handler ends its timer and the other timers of the step still run; the
            // failure is logged so that it is not lost without a trace.
            Logger.Error("timer {0} failed: {1}", e.Sn, ex);
            Finish(in e);
            return;
        }
        if (!again || e.Cycle < 1)
        {
            Finish(in e);
            return;
        }
        if (mapSnTimer.RemoveIfDeleted(e.Sn))   // the handler cancelled its own timer
        {
            _pool.Return(e.PoolIndex);
            return;
        }
        e.Deadline = unchecked(now() + e.Cycle);
        _pool.Made(e.PoolIndex).deadline = e.Deadline;
        PlaceEntry(e);
    }

    // Touches neither the timer nor the map's entry for its number, which may lie anywhere in memory.
    void Finish(in Entry e)
    {
        mapSnTimer.Remove(e.Sn);
        _pool.Return(e.PoolIndex);
    }
}
