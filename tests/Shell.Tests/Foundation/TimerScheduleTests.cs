namespace Shell.Tests.Foundation;

/// <summary>
/// Replays a schedule of steps and timers on the wheel and checks every run against the wheel's own
/// time: a timer runs in the first step whose whole ticks reach its deadline (the first tick at or
/// after it), never in a step before that and never in a later one; within a step in the order of
/// the ticks that took them.
/// </summary>
sealed class Schedule : IDisposable
{
    /// <summary>One placement of a timer: its deadline and the step and wheel time it was placed at.</summary>
    sealed class Placement(string label, int deadline, int placedAfterStep, int wheelAtPlacing)
    {
        public string Label => label;
        public int Deadline => deadline;
        public int PlacedAfterStep => placedAfterStep;
        public int WheelAtPlacing => wheelAtPlacing;

        /// <summary>The tick that takes it: the first tick after the placing at or after the deadline.</summary>
        public int DueTick => WheelAtPlacing + TimerManager.TIME_UNIT * Math.Max(1, CeilTicks(Deadline - WheelAtPlacing));

        static int CeilTicks(int ms) => ms <= 0 ? 0 : (ms + TimerManager.TIME_UNIT - 1) / TimerManager.TIME_UNIT;
    }

    readonly WheelClock _clock;
    readonly List<int> _wheelAfterStep = new();   // [0] is the wheel's time before the first step
    readonly List<Placement> _placements = new();
    readonly HashSet<Placement> _cancelled = new();
    readonly List<(int Step, Placement Placement)> _runs = new();
    public readonly Random Rng;

    public Schedule(int startMs, int seed)
    {
        _clock = new WheelClock(startMs);
        Rng = new Random(seed);
        _wheelAfterStep.Add(_clock.Timers.lastTick);
    }

    public int Ms => _clock.Ms;
    int Steps => _wheelAfterStep.Count - 1;
    public int Runs => _runs.Count;

    Placement Place(string label, int delay) => new(label, Ms + delay, Steps, _clock.Timers.lastTick);

    /// <summary>A one-shot timer; <paramref name="then"/> runs inside its handler.</summary>
    public int Add(int delay, Action? then = null, bool cancel = false)
    {
        var p = Place($"one-shot +{delay} at {Ms}", delay);
        _placements.Add(p);
        int sn = TimerManager.Add(delay, () =>
        {
            _runs.Add((Steps, p));
            then?.Invoke();
        });
        Assert.Equal(delay, TimerManager.GetCoolDownTimer(sn));
        if (cancel)
        {
            TimerManager.del(sn);
            _cancelled.Add(p);
        }
        return sn;
    }

    /// <summary>A repeating timer that runs <paramref name="times"/> times, each period from its last run.</summary>
    public void Repeat(int delay, int cycle, int times)
    {
        var p = Place($"cycle {cycle} +{delay} at {Ms}", delay);
        _placements.Add(p);
        int ran = 0;
        TimerManager.Add(delay, cycle, () =>
        {
            _runs.Add((Steps, p));
            if (++ran == times) return false;
            // The wheel places the next period from the clock when the handler has returned.
            p = Place($"cycle {cycle} run {ran + 1} at {Ms}", cycle);
            _placements.Add(p);
            return true;
        });
    }

    public void Step(int ms)
    {
        _clock.Ms += ms;
        _wheelAfterStep.Add(_clock.Timers.lastTick);   // the new step's number while its handlers run
        _clock.Timers.FixedUpdate();
        _wheelAfterStep[^1] = _clock.Timers.lastTick;
    }

    /// <summary>Every placement ran once in the step it was due, or not at all when no step reached it.</summary>
    public void Check()
    {
        var failures = new List<string>();
        var ranIn = _runs.ToLookup(r => r.Placement, r => r.Step);
        foreach (var p in _placements)
        {
            int due = p.DueTick;
            int expected = Enumerable.Range(p.PlacedAfterStep + 1, Steps - p.PlacedAfterStep).FirstOrDefault(k => _wheelAfterStep[k] >= due, -1);
            var steps = ranIn[p].ToList();
            if (_cancelled.Contains(p)) expected = -1;
            if (expected == -1 && steps.Count == 0) continue;
            if (steps.Count == 1 && steps[0] == expected) continue;
            string ran = steps.Count == 0 ? "never ran" : string.Join(", ", steps.Select(s => $"ran in step {s} (wheel at {_wheelAfterStep[s]})"));
            string wanted = expected == -1 ? (_cancelled.Contains(p) ? "cancelled" : "not due yet") : $"due in step {expected} (wheel at {_wheelAfterStep[expected]})";
            string verdict = steps.Count == 1 && (expected == -1 || steps[0] < expected) ? "early" : "late or twice";
            failures.Add($"{p.Label}: deadline {p.Deadline}, placed after step {p.PlacedAfterStep} (wheel at {p.WheelAtPlacing}); {ran}; {wanted}: {verdict}");
        }
        // Within a step the timers run in the order of the ticks that took them.
        foreach (var step in _runs.GroupBy(r => r.Step))
        {
            var ticks = step.Select(r => r.Placement.DueTick).ToList();
            for (int i = 1; i < ticks.Count; i++)
                if (ticks[i] < ticks[i - 1]) failures.Add($"step {step.Key}: a timer of tick {ticks[i]} ran after one of tick {ticks[i - 1]}");
        }
        Assert.True(failures.Count == 0, $"{failures.Count} of {_placements.Count} placements wrong:\n" + string.Join("\n", failures.Take(12)));
    }

    public void Dispose() => _clock.Dispose();
}

[Collection(GlobalLogCollection.Name)]
public class TimerScheduleTests
{
    // Delays on and around the edges of the wheels' ticks and rounds.
    static readonly int[] Edges = { 0, 1, 19, 20, 21, 1_000, 5_119, 5_120, 5_121, 6_000, 6_013, 10_240, 12_345, 1_310_719, 1_310_720, 1_310_721 };

    static readonly Dictionary<string, Action<Schedule>> Schedules = new()
    {
        ["one-second steps"] = s =>
        {
            foreach (int d in Edges) s.Add(d);
            for (int i = 0; i < 1_320; i++) s.Step(1_000);
        },
        ["20 ms steps"] = s =>
        {
            foreach (int d in Edges.Where(d => d < 20_000)) s.Add(d);
            for (int i = 0; i < 200; i++) s.Add(s.Rng.Next(0, 20_000));
            for (int i = 0; i < 1_100; i++) s.Step(20);
        },
        ["pauses of several seconds"] = s =>
        {
            for (int i = 0; i < 400; i++) s.Add(s.Rng.Next(0, 40_000), cancel: i % 9 == 4);
            int[] pauses = { 3_000, 7_000, 5_120, 6_000, 4_321 };
            for (int round = 0; round < 10; round++)
            {
                for (int i = 0; i < 30; i++) s.Step(20);
                for (int i = 0; i < 20; i++) s.Add(s.Rng.Next(0, 12_000));
                s.Step(pauses[round % pauses.Length]);
            }
        },
        ["uneven steps over the second wheel"] = s =>
        {
            foreach (int d in Edges) s.Add(d);
            for (int i = 0; i < 300; i++) s.Add(s.Rng.Next(0, 3_000_000));
            while (s.Ms < 12_345 + 3_100_000) s.Step(s.Rng.Next(1, 1_500));
        },
        ["timers added inside handlers"] = s =>
        {
            void Chain(int depth)
            {
                if (depth == 0) return;
                s.Add(s.Rng.Next(0, 20_000), () => Chain(depth - 1));
                if (depth % 2 == 0) s.Add(s.Rng.Next(0, 60), () => Chain(depth - 1));
            }
            for (int i = 0; i < 40; i++) Chain(6);
            for (int i = 0; i < 600; i++) s.Step(i % 50 == 49 ? 4_000 : s.Rng.Next(1, 900));
        },
        ["repeating timers"] = s =>
        {
            int[] cycles = { 1, 13, 20, 500, 5_119, 5_120, 6_000, 1_310_727 };
            foreach (int c in cycles)
            {
                s.Repeat(0, c, 6);
                s.Repeat(c, c, 6);
                s.Repeat(s.Rng.Next(0, 9_000), c, 6);
            }
            while (s.Ms < 12_345 + 8_000_000) s.Step(s.Rng.Next(0, 10) == 0 ? s.Rng.Next(3_000, 9_000) : s.Rng.Next(1, 2_500));
        },
        ["long waits through every wheel"] = s =>
        {
            foreach (int d in new[] { 335_544_319, 335_544_320, 335_544_321, 336_855_040, 400_000_000 }) s.Add(d);
            for (int i = 0; i < 200; i++) s.Add(s.Rng.Next(0, 420_000_000));
            while (s.Ms < 12_345 + 421_000_000) s.Step(60_000 + s.Rng.Next(0, 7));
        },
    };

    public static TheoryData<string> ScheduleNames => new(Schedules.Keys);

    [Theory]
    [MemberData(nameof(ScheduleNames))]
    public void EveryTimerRunsInTheFirstStepThatReachesItsDeadline(string name)
    {
        using var s = new Schedule(startMs: 12_345, seed: name.Length);
        Schedules[name](s);
        Assert.True(s.Runs > 0);
        s.Check();
    }

    [Fact]
    public void SixSecondsAddedAtTheStartRunsInTheSixthOneSecondStep()
    {
        using var clock = new WheelClock();
        int ranAt = -1;
        TimerManager.Add(6_000, () => ranAt = clock.Ms);
        while (ranAt < 0 && clock.Ms < 10_000) clock.Step(1_000);
        Assert.Equal(6_000, ranAt);
    }
}
