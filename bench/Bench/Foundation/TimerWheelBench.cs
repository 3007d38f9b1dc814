using BenchmarkDotNet.Attributes;
using Shell.Foundation;

namespace Bench.Foundation;

/// <summary>
/// N live timers: N timers added with delays spread over a minute, every third cancelled, then the
/// clock runs in 20 ms fixed steps until all have come due; a call repeats that round until a million
/// timers have passed, so the figure is the cost per timer. The timing wheel against a binary-heap
/// timer with the same interface (serial numbers, cancel by marking, run when due) that also reuses its
/// timer objects and keeps them in the same serial-number map.
/// Each iteration starts on a fresh wheel (or heap) and clock, warmed by one unmeasured round, so the
/// simulated milliseconds stay far below the 32-bit limit of the wheel's times.
/// </summary>
[MemoryDiagnoser]
public class TimerWheelBench
{
    const int TimersPerCall = 1_000_000;
    const int StepMs = 20;

    [Params(10_000, 100_000, 1_000_000)]
    public int N;

    int[] _delays = Array.Empty<int>();
    int _rounds;
    int _clockMs;
    int _fired;
    Func<bool> _handler = null!;
    TimerManager _wheel = null!;
    PooledHeapTimers _heap = null!;

    [GlobalSetup]
    public void Setup()
    {
        var rng = new Random(42);
        _delays = new int[N];
        for (int i = 0; i < N; i++) _delays[i] = rng.Next(0, 60_000);
        _rounds = TimersPerCall / N;
        _handler = () => { _fired++; return false; };
        TimerManager.RealtimeSource = () => _clockMs / 1000.0;

        // Both sides run the same timers: every one not cancelled, once.
        int expected = (N - (N + 2) / 3) * _rounds;
        FreshHeap();
        int heap = PriorityQueueTimers();
        FreshWheel();
        int wheel = TimingWheel();
        if (heap != expected || wheel != expected)
            throw new InvalidOperationException($"timers run: heap {heap}, wheel {wheel}, expected {expected}");
    }

    [IterationSetup(Target = nameof(PriorityQueueTimers))]
    public void FreshHeap()
    {
        _clockMs = 0;
        _heap = new PooledHeapTimers();
        HeapRound();
    }

    [IterationSetup(Target = nameof(TimingWheel))]
    public void FreshWheel()
    {
        _clockMs = 0;
        _wheel = new TimerManager();
        WheelRound();
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = TimersPerCall)]
    public int PriorityQueueTimers()
    {
        _fired = 0;
        for (int r = 0; r < _rounds; r++) HeapRound();
        CheckClock();
        return _fired;
    }

    [Benchmark(OperationsPerInvoke = TimersPerCall)]
    public int TimingWheel()
    {
        _fired = 0;
        for (int r = 0; r < _rounds; r++) WheelRound();
        CheckClock();
        return _fired;
    }

    void HeapRound()
    {
        var timers = _heap;
        var delays = _delays;
        for (int i = 0; i < delays.Length; i++)
        {
            int sn = timers.Add(delays[i], 0, _handler);
            if (i % 3 == 0) timers.Del(sn);
        }
        while (timers.Count > 0)
        {
            _clockMs += StepMs;
            timers.FixedUpdate();
        }
    }

    void WheelRound()
    {
        var timers = _wheel;
        var delays = _delays;
        for (int i = 0; i < delays.Length; i++)
        {
            int sn = TimerManager.Add(delays[i], 0, _handler);
            if (i % 3 == 0) TimerManager.del(sn);
        }
        while (timers.mapSnTimer.Count > 0)
        {
            _clockMs += StepMs;
            timers.FixedUpdate();
        }
    }

    void CheckClock()
    {
        if (_clockMs >= 1 << 30) throw new InvalidOperationException($"simulated clock at {_clockMs} ms, near the wheel's 32-bit limit");
    }
}

/// <summary>
/// The comparison: a binary heap ordered by deadline, with the same clock, serial numbers, cancel
/// marks, serial-number map and reuse of finished timer objects as the wheel; like the wheel's slot
/// entries, the heap's entries carry the handlers.
/// </summary>
sealed class PooledHeapTimers
{
    readonly PriorityQueue<(TimerManager.Timer Timer, Func<bool> Handler), int> _queue = new();
    readonly SnTimerMap _map = new();
    readonly List<(TimerManager.Timer Timer, Func<bool> Handler)> _due = new();
    readonly Stack<TimerManager.Timer> _free = new();
    int _nextSn;

    public int Count => _map.Count;

    public int Add(int delay, int cycle, Func<bool> handler)
    {
        if (!_free.TryPop(out var tm)) tm = new TimerManager.Timer();
        tm.sn = ++_nextSn;
        tm.cycle = cycle;
        tm.isDelete = false;
        tm.deadline = TimerManager.now() + delay;
        _map.Add(tm.sn, tm);
        _queue.Enqueue((tm, handler), tm.deadline);
        return tm.sn;
    }

    public void Del(int sn)
    {
        if (_map.TryGetValue(sn, out var tm)) tm.isDelete = true;
    }

    public void FixedUpdate()
    {
        int now = TimerManager.now();
        while (_queue.TryPeek(out var entry, out int deadline) && deadline <= now)
        {
            _queue.Dequeue();
            _due.Add(entry);
        }
        foreach (var (tm, handler) in _due)
        {
            if (tm.isDelete) { Finish(tm); continue; }
            bool again;
            try { again = handler(); }
            catch (Exception) { Finish(tm); continue; }
            if (tm.isDelete || !again || tm.cycle < 1) { Finish(tm); continue; }
            tm.deadline = TimerManager.now() + tm.cycle;
            _queue.Enqueue((tm, handler), tm.deadline);
        }
        _due.Clear();
    }

    void Finish(TimerManager.Timer tm)
    {
        _map.Remove(tm.sn);
        _free.Push(tm);
    }
}
