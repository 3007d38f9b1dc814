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
    }

    public sealed class Wheel
    {
        public static int VEC_SIZE = 256;

        public int head;
        public readonly List<Timer>[] vec;
        public readonly int time_tick;
        public readonly int time_circle;
        public Wheel? next_wheel;

        public Wheel(int timeTick)
        {
            time_tick = timeTick;
            time_circle = unchecked(timeTick * VEC_SIZE);
            vec = new List<Timer>[VEC_SIZE];
            for (int i = 0; i < vec.Length; i++) vec[i] = new List<Timer>();
        }

        /// <summary>Time until this wheel's round is complete.</summary>
        public int circleNeedTime => time_tick * (VEC_SIZE - head);

        public void Add(int d, Timer tm) => vec[(head + d / time_tick) % VEC_SIZE].Add(tm);

        public List<Timer> nextSlot() => vec[head++];
    }

    public static TimerManager? instance;

    static int nextSn;

    /// <summary>Seconds of real time since start-up (the engine's real-time clock); a test may replace it.</summary>
    public static Func<double> RealtimeSource = () => Time.RealtimeSinceStartupAsDouble;

    public readonly Wheel[] wheels = new Wheel[4];
    public int lastTick;
    public readonly SnTimerMap mapSnTimer = new();
    public readonly List<Timer> executeTimers = new();

    List<Timer> _spare = new();

    // Finished timers are kept for reuse: a timer is referenced by no slot once it has left the map.
    readonly Stack<Timer> _free = new();
    bool _inTicks;
    int _tickTime;

    public TimerManager()
    {
        instance = this;
        int tick = TIME_UNIT;
        for (int i = 0; i < wheels.Length; i++)
        {
            wheels[i] = new Wheel(tick);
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
        var tm = _free.Count > 0 ? _free.Pop() : new Timer();
        tm.sn = ++nextSn;
        tm.cycle = cycle;
        tm.handler = handler;
        tm.isDelete = false;
        mapSnTimer.Add(tm.sn, tm);
        int from = _inTicks ? _tickTime : now();
        Place(tm, unchecked(delay + now0(from)), from);
        return tm.sn;
    }

    /// <summary>Places a timer by its deadline, measured from the time the wheels stand at.</summary>
    public void Add(int deadline, Timer tm) => Place(tm, deadline, _inTicks ? _tickTime : now());

    // The deadline of a new timer counts from the clock even while ticks are replayed.
    int now0(int from) => _inTicks ? now() : from;

    void Place(Timer tm, int deadline, int from)
    {
        tm.deadline = deadline;
        int d = Math.Max(0, unchecked(deadline - from));
        for (int i = 0; i < 3; i++)
        {
            var wheel = wheels[i];
            if (d < wheel.time_circle)
            {
                wheel.Add(d, tm);
                return;
            }
            d -= wheel.circleNeedTime;
        }
        wheels[3].Add(d, tm);
    }

    /// <summary>Advances the wheels by the whole ticks that have passed and runs the timers that came due.</summary>
    public void FixedUpdate()
    {
        int ticks = Math.Max(0, (now() - lastTick) / TIME_UNIT);
        int from = lastTick;
        lastTick += ticks * TIME_UNIT;

        _inTicks = true;
        try
        {
            for (int t = 0; t < ticks; t++)
            {
                _tickTime = from + (t + 1) * TIME_UNIT;
                var slot = wheels[0].nextSlot();
                executeTimers.AddRange(slot);
                slot.Clear();
                Cascade();
            }
        }
        finally
        {
            _inTicks = false;
        }

        for (int i = 0; i < executeTimers.Count; i++) Run(executeTimers[i]);
        executeTimers.Clear();
    }

    void Cascade()
    {
        for (int i = 0; i < wheels.Length; i++)
        {
            var wheel = wheels[i];
            if (wheel.head != Wheel.VEC_SIZE) return;
            wheel.head = 0;
            if (wheel.next_wheel == null) continue;
            // Swap the slot out before re-placing, so a timer that lands in the same slot again is
            // not taken twice.
            int index = wheel.next_wheel.head;
            var slot = wheel.next_wheel.nextSlot();
            wheel.next_wheel.vec[index] = _spare;
            foreach (var tm in slot) Add(tm.deadline, tm);
            slot.Clear();
            _spare = slot;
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
        int n = now();
        Place(tm, unchecked(n + tm.cycle), n);
    }

    void Finish(Timer tm)
    {
        mapSnTimer.Remove(tm.sn);
        tm.handler = null!;
        if (_free.Count < MaxFreeTimers) _free.Push(tm);
    }

    const int MaxFreeTimers = 1 << 20;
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

    readonly Dictionary<int, Block> _blocks = new();
    readonly Stack<Block> _freeBlocks = new();
    const int MaxFreeBlocks = 512;
    int _lastIndex = -1;
    Block? _last;

    public int Count { get; private set; }

    Block? Find(int sn)
    {
        int index = sn >> Shift;
        if (index == _lastIndex) return _last;
        return _blocks.GetValueOrDefault(index);
    }

    public void Add(int sn, TimerManager.Timer tm)
    {
        int index = sn >> Shift;
        var block = Find(sn);
        if (block == null)
        {
            block = _freeBlocks.Count > 0 ? _freeBlocks.Pop() : new Block();
            _blocks.Add(index, block);
        }
        ref var slot = ref block.Items[sn & (BlockSize - 1)];
        if (slot != null) throw new ArgumentException("serial number already present", nameof(sn));
        slot = tm;
        block.Live++;
        Count++;
        _lastIndex = index;
        _last = block;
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
            int index = sn >> Shift;
            _blocks.Remove(index);
            if (index == _lastIndex) { _lastIndex = -1; _last = null; }
            if (_freeBlocks.Count < MaxFreeBlocks) _freeBlocks.Push(block);   // every slot of it is null again
        }
        return true;
    }
}
