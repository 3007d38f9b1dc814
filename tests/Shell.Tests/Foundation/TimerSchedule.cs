namespace Shell.Tests.Foundation;

/// <summary>
/// Replays a schedule of steps and timers on the wheel and checks every run against the wheel's own
/// time: a timer runs in the first step whose whole ticks reach its deadline (the first tick at or
/// after it), never in a step before that and never in a later one; within a step in the order of
/// the ticks that took them.
/// </summary>
sealed class TimerSchedule : IDisposable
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

    public TimerSchedule(int startMs, int seed)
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
