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
        readonly TimerPool _timers;
        Chunk? _first, _last;
        int _count;

        internal Slot(ChunkPool pool, TimerPool timers)
        {
            _pool = pool;
            _timers = timers;
        }

        public int Count => _count;

        internal void Add(in Entry e)
        {
            var last = _last;
            if (last == null || last.Count == Chunk.Size)
            {
                var c = _pool.Rent();
                if (last == null) _first = c;
                else last.Next = c;
                _last = last = c;
            }
            last.Items[last.Count++] = e;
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
                for (int i = 0; i < c.Count; i++) yield return _timers.Made(c.Items[i].PoolIndex);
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

        readonly TimerPool _timers;

        public Wheel(int timeTick) : this(timeTick, new ChunkPool(), new TimerPool()) { }

        internal Wheel(int timeTick, ChunkPool pool, TimerPool timers)
        {
            time_tick = timeTick;
            _size = VEC_SIZE;
            time_circle = unchecked(timeTick * _size);
            _timers = timers;
            vec = new Slot[_size];
            for (int i = 0; i < vec.Length; i++) vec[i] = new Slot(pool, timers);
            _divide = timeTick > 1 ? ulong.MaxValue / (ulong)timeTick + 1 : 0;
        }

        /// <summary>Time until this wheel's round is complete.</summary>
        public int circleNeedTime => time_tick * (_size - head);

        internal bool RoundComplete => head == _size;

        /// <summary>Puts a timer in the slot of delay <paramref name="d"/> (a placement without a handler, which runs as a failure).</summary>
        public void Add(int d, Timer tm)
        {
            if (tm.poolIndex < 0) _timers.Adopt(tm);
            Add(d, new Entry(tm, null));
        }

        internal void Add(int d, in Entry e)
        {
            int q = d >= 0 && _divide != 0 ? (int)Math.BigMul(_divide, (uint)d, out _) : d / time_tick;
            int i = head + q;
            if ((uint)i >= (uint)_size) i %= _size;
            vec[i].Add(e);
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
    // The entries collected for running in the current step: the chunks taken from wheel 0's slots,
    // in slot order, given back once they have run.
    internal readonly List<Chunk> executeTimers = new();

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
        var map = Instance.mapSnTimer;
        if (!map.TryGetValue(sn, out var tm)) return;
        tm.isDelete = true;
        map.MarkDeleted(sn);   // what a run reads, beside the map's entry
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
        for (int i = 0; i < 3; i++)
        {
            var wheel = wheels[i];
            if (d < wheel.time_circle)
            {
                wheel.Add(d, e);
                return;
            }
            d -= wheel.circleNeedTime;
        }
        wheels[3].Add(d, e);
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
                for (var c = slot.Take(); c != null; c = c.Next) executeTimers.Add(c);
            Cascade();
        }

        var due = executeTimers;
        for (int k = 0; k < due.Count; k++)
        {
            var c = due[k];
            var items = c.Items;
            for (int i = 0; i < c.Count; i++) Run(ref items[i]);
            due[k] = null!;
            _chunks.Return(c);
        }
        due.Clear();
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
                for (int j = 0; j < c.Count; j++) PlaceEntry(items[j]);
                var next = c.Next;
                _chunks.Return(c);
                c = next;
            }
        }
    }

    void Run(ref Entry e)
    {
        if (mapSnTimer.IsDeleted(e.Sn))
        {
            Finish(in e);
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
        if (!again || e.Cycle < 1 || mapSnTimer.IsDeleted(e.Sn))
        {
            Finish(in e);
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
