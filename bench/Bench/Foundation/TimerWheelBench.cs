using BenchmarkDotNet.Attributes;
using Shell.Foundation;

namespace Bench.Foundation;

/// <summary>
/// N timers added with delays spread over a minute, every third cancelled, then the clock runs in 20 ms
/// fixed steps until all have come due. The timing wheel against a priority-queue timer with the same
/// interface (serial numbers, cancel by marking, run when due).
/// </summary>
[MemoryDiagnoser]
public class TimerWheelBench
{
    [Params(10_000, 100_000, 1_000_000)]
    public int N;

    int[] _delays = Array.Empty<int>();
    int _clockMs;
    TimerManager _wheel = null!;
    PriorityQueueTimers _queue = null!;

    [GlobalSetup]
    public void Setup()
    {
        var rng = new Random(42);
        _delays = new int[N];
        for (int i = 0; i < N; i++) _delays[i] = rng.Next(0, 60_000);
        TimerManager.RealtimeSource = () => _clockMs / 1000.0;
        // One instance each for the whole run, as in the game; the clock keeps running across calls.
        _wheel = new TimerManager();
        _queue = new PriorityQueueTimers(() => _clockMs);
    }

    int _fired;

    [Benchmark(Baseline = true)]
    public int PriorityQueueTimers()
    {
        _fired = 0;
        var timers = _queue;
        Func<bool> handler = () => { _fired++; return false; };
        for (int i = 0; i < N; i++)
        {
            int sn = timers.Add(_delays[i], 0, handler);
            if (i % 3 == 0) timers.Del(sn);
        }
        while (timers.Count > 0)
        {
            _clockMs += 20;
            timers.FixedUpdate();
        }
        return _fired;
    }

    [Benchmark]
    public int TimingWheel()
    {
        _fired = 0;
        var timers = _wheel;
        Func<bool> handler = () => { _fired++; return false; };
        for (int i = 0; i < N; i++)
        {
            int sn = TimerManager.Add(_delays[i], 0, handler);
            if (i % 3 == 0) TimerManager.del(sn);
        }
        while (timers.mapSnTimer.Count > 0)
        {
            _clockMs += 20;
            timers.FixedUpdate();
        }
        return _fired;
    }
}

/// <summary>The comparison: a binary heap ordered by deadline, with the same serial numbers and cancel marks.</summary>
sealed class PriorityQueueTimers
{
    sealed class Timer
    {
        public int Sn, Cycle, Deadline;
        public Func<bool> Handler = null!;
        public bool IsDelete;
    }

    readonly Func<int> _now;
    readonly PriorityQueue<Timer, int> _queue = new();
    readonly Dictionary<int, Timer> _map = new();
    readonly List<Timer> _due = new();
    int _nextSn;

    public PriorityQueueTimers(Func<int> now) => _now = now;

    public int Count => _map.Count;

    public int Add(int delay, int cycle, Func<bool> handler)
    {
        var tm = new Timer { Sn = ++_nextSn, Cycle = cycle, Handler = handler, Deadline = _now() + delay };
        _map.Add(tm.Sn, tm);
        _queue.Enqueue(tm, tm.Deadline);
        return tm.Sn;
    }

    public void Del(int sn)
    {
        if (_map.TryGetValue(sn, out var tm)) tm.IsDelete = true;
    }

    public void FixedUpdate()
    {
        int now = _now();
        while (_queue.TryPeek(out var tm, out int deadline) && deadline <= now)
        {
            _queue.Dequeue();
            _due.Add(tm);
        }
        foreach (var tm in _due)
        {
            if (tm.IsDelete) { _map.Remove(tm.Sn); continue; }
            bool again;
            try { again = tm.Handler(); }
            catch (Exception) { _map.Remove(tm.Sn); continue; }
            if (tm.IsDelete || !again || tm.Cycle < 1) { _map.Remove(tm.Sn); continue; }
            tm.Deadline = _now() + tm.Cycle;
            _queue.Enqueue(tm, tm.Deadline);
        }
        _due.Clear();
    }
}
