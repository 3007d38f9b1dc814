/*
 * Tests the timing wheels by moving a fake clock and calling FixedUpdate, so no test waits on real
 * time. WheelClock swaps the static time source, builds a fresh TimerManager and restores both
 * statics on Dispose. Timers are added and cancelled through static TimerManager methods, then run
 * when Step passes the tick of their deadline. The manager's behaviour comes first: delays,
 * repeats, cancelling, cascading between wheels and order. The rest drives SnTimerMap, TimerPool
 * and Wheel, partly on their own, where storage is reused.
 */
namespace Shell.Tests.Foundation;

/// <summary>A timing wheel on a hand-driven clock.</summary>
public sealed class WheelClock : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so this captures the source that was in
    /// place before it is replaced.
    /// </summary>
    readonly Func<double> _previous = TimerManager.RealtimeSource;
    readonly TimerManager? _previousInstance = TimerManager.instance;
    public int Ms;
    public readonly TimerManager Timers;

    public WheelClock(int startMs = 0)
    {
        Ms = startMs;
        // The lambda reads Ms on every call, so a test can move time by changing Ms alone, without
        // running any timer. It must be in place before the manager is built, since the wheels
        // count from their starting time.
        TimerManager.RealtimeSource = () => Ms / 1000.0;
        Timers = new TimerManager();
    }

    /// <summary>Advances the clock by <paramref name="ms"/> and runs one fixed step.</summary>
    public void Step(int ms)
    {
        // Time moves first, so handlers run by this step see the new Ms.
        Ms += ms;
        Timers.FixedUpdate();
    }

    public void Dispose()
    {
        TimerManager.RealtimeSource = _previous;
        TimerManager.instance = _previousInstance;
    }
}

[Collection(GlobalLogCollection.Name)]
public class TimerManagerTests
{
    // The clock is read as float seconds: late in a long run it moves in the float's steps, not the double's.
    [Theory]
    [InlineData(0.0, 0)]
    [InlineData(1.5, 1_500)]
    [InlineData(1.2345, 1_234)]
    [InlineData(10_000.0005, 10_000_001)]
    [InlineData(20_000.0013, 20_000_002)]
    [InlineData(86_400.0004, 86_400_000)]
    public void NowIsTheSecondsAsAFloatTimesAThousandTruncated(double seconds, int expected)
    {
        var previous = TimerManager.RealtimeSource;
        // Near 10,000 a float moves in steps of 1/1024 s, so 10,000.0005 becomes
        // 10,000.0009765625, and the product rounded to a float is 10,000,001. Near 86,400 the
        // step is 1/128 s and the extra 0.0004 is lost.
        TimerManager.RealtimeSource = () => seconds;
        try { Assert.Equal(expected, TimerManager.now()); }
        finally { TimerManager.RealtimeSource = previous; }
    }

    [Fact]
    public void WheelsHaveTheirTicksAndCircles()
    {
        using var clock = new WheelClock();
        var w = clock.Timers.wheels;
        // Each tick is 256 times the one before, which is also the circle of the wheel below: 20 ×
        // 256 = 5,120. The last circle would be 335,544,320 × 256 = 20 × 2^32, which wraps to 0 in
        // an int.
        Assert.Equal(new[] { 20, 5_120, 1_310_720, 335_544_320 }, w.Select(x => x.time_tick));
        Assert.Equal(new[] { 5_120, 1_310_720, 335_544_320, 0 }, w.Select(x => x.time_circle));
        Assert.Same(w[1], w[0].next_wheel);
        Assert.Same(w[3], w[2].next_wheel);
        Assert.Null(w[3].next_wheel);
        Assert.Equal(256, TimerManager.Wheel.VEC_SIZE);
        Assert.Equal(20, TimerManager.TIME_UNIT);
    }

    [Theory]
    [InlineData(0, 19, false)]
    [InlineData(0, 20, true)]
    [InlineData(19, 20, true)]
    [InlineData(20, 19, false)]
    [InlineData(20, 20, true)]    // a deadline on a tick runs at that tick
    [InlineData(21, 39, false)]
    [InlineData(21, 40, true)]
    public void ShortDelaysRunAtTheFirstTickAtOrAfterTheirDeadline(int delay, int elapsed, bool ran)
    {
        using var clock = new WheelClock(1000);
        bool done = false;
        // Deadlines round up to a 20 ms tick counted from the start: a delay of 21 has not run at
        // 39, because the last tick passed is 20, and runs at 40.
        TimerManager.Add(delay, () => done = true);
        clock.Step(elapsed);
        Assert.Equal(ran, done);
    }

    [Fact]
    public void StartUpOffsetDoesNotFireFreshTimersEarly()
    {
        using var clock = new WheelClock(startMs: 7_000);
        bool done = false;
        TimerManager.Add(1_000, () => done = true);
        clock.Step(20);
        Assert.False(done);
        // 980 ms have passed since the start, one tick short of the deadline; the step of 20 below
        // completes the 1,000.
        clock.Step(960);
        Assert.False(done);   // the wheel counts from its start, not from the start of the process
        clock.Step(20);
        Assert.True(done);
    }

    [Fact]
    public void LongPauseRunsEveryDueTimerInSlotOrder()
    {
        using var clock = new WheelClock();
        var order = new List<int>();
        TimerManager.Add(2_500, () => order.Add(3));
        TimerManager.Add(100, () => order.Add(1));
        TimerManager.Add(100, () => order.Add(2));
        TimerManager.Add(3_500, () => order.Add(9));
        // One step covers 3,000 / 20 = 150 ticks. The two timers at 100 ms share a slot and keep
        // the order they were added in, and the one at 3,500 ms stays pending.
        clock.Step(3_000);
        Assert.Equal(150, clock.Timers.lastTick / 20);
        Assert.Equal(new[] { 1, 2, 3 }, order);
        clock.Step(520);
        Assert.Equal(new[] { 1, 2, 3, 9 }, order);
    }

    [Fact]
    public void RepeatingTimerCountsEachPeriodFromItsLastRun()
    {
        using var clock = new WheelClock();
        var runs = new List<int>();
        // The handler's result decides whether the timer goes on: the third run returns false,
        // which ends it and removes its number.
        int sn = TimerManager.Add(500, 500, () => { runs.Add(clock.Ms); return runs.Count < 3; });
        for (int i = 0; i < 150; i++) clock.Step(20);
        Assert.Equal(new[] { 500, 1000, 1500 }, runs);
        Assert.False(clock.Timers.mapSnTimer.ContainsKey(sn));

        // A late step pushes the next period out from the late run, not from the old deadline.
        runs.Clear();
        TimerManager.Add(100, 200, () => { runs.Add(clock.Ms); return true; });
        clock.Step(40);
        clock.Step(150);   // 190: first run (due at 100)
        int firstRun = clock.Ms;
        // This part starts at 3,000 ms, so the first run is at 3,190 and the next deadline is
        // 3,390. That lies between the ticks 3,380 and 3,400, so this step runs nothing and the
        // next one, reaching 3,400, does.
        clock.Step(200);   // deadline first run + 200 is not on a tick boundary yet
        clock.Step(10);    // its tick
        Assert.Equal(new[] { firstRun, firstRun + 210 }, runs);
        Assert.Equal(firstRun + 200, runs[1] - 10);
    }

    [Fact]
    public void ZeroCycleIsOneShotEvenWhenTheHandlerAsksForMore()
    {
        using var clock = new WheelClock();
        int n = 0;
        // A cycle of 0 means no repetition, so the true returned here is ignored.
        TimerManager.Add(0, 0, () => { n++; return true; });
        for (int i = 0; i < 10; i++) clock.Step(20);
        Assert.Equal(1, n);
    }

    [Fact]
    public void ThrowingHandlerEndsItsTimerIsLoggedAndOthersStillRun()
    {
        using var log = new LogCapture();
        using var clock = new WheelClock();
        int bad = 0, good = 0;
        int sn = TimerManager.Add(20, 20, () => { bad++; throw new InvalidOperationException("boom"); });
        TimerManager.Add(20, () => good++);
        for (int i = 0; i < 10; i++) clock.Step(20);
        Assert.Equal(1, bad);
        Assert.Equal(1, good);
        // A number that is no longer in the map reads as 0 and does not throw.
        Assert.Equal(0, TimerManager.GetCoolDownTimer(sn));
        Assert.False(clock.Timers.mapSnTimer.ContainsKey(sn));
        Assert.Contains(log.Lines, l => l.Level == 0 && l.Text.Contains("boom"));
    }

    [Fact]
    public void CancelBeforeDuePreventsTheRunAndAfterwardsDoesNothing()
    {
        using var clock = new WheelClock();
        int a = 0, b = 0;
        int snA = TimerManager.Add(100, () => a++);
        int snB = TimerManager.Add(100, () => b++);
        TimerManager.del(snA);
        Assert.True(clock.Timers.mapSnTimer.ContainsKey(snA)); // dropped only when it comes due
        clock.Step(200);
        Assert.Equal((0, 1), (a, b));
        Assert.False(clock.Timers.mapSnTimer.ContainsKey(snA));
        // Cancelling a timer that has already run, or a number not in use, changes nothing and
        // does not throw.
        TimerManager.del(snB);
        TimerManager.del(12345678);
        clock.Step(200);
        Assert.Equal((0, 1), (a, b));
    }

    [Fact]
    public void HandlersMayCancelThemselvesAndAddTimers()
    {
        using var clock = new WheelClock();
        int self = 0, child = 0, sn = 0;
        // The lambda captures the variable sn, which is assigned when Add returns; the handler
        // first runs in a later step, so it sees the right number. Cancelling from inside wins
        // over returning true.
        sn = TimerManager.Add(20, 20, () => { self++; TimerManager.del(sn); return true; });
        TimerManager.Add(20, () => TimerManager.Add(0, () => child++));
        for (int i = 0; i < 5; i++) clock.Step(20);
        Assert.Equal(1, self);
        Assert.Equal(1, child);
        Assert.False(clock.Timers.mapSnTimer.ContainsKey(sn));
    }

    [Fact]
    public void CoolDownIsTimeLeftAndSerialNumbersRise()
    {
        using var clock = new WheelClock();
        int a = TimerManager.Add(1_000, () => { });
        int b = TimerManager.Add(1_000, () => { });
        Assert.True(b > a);
        Assert.Equal(1_000, TimerManager.GetCoolDownTimer(a));
        // Time moves without a step, so the timer stays live past its deadline and the time left
        // goes negative: 1,000 - 1,300 = -300.
        clock.Ms += 300;
        Assert.Equal(700, TimerManager.GetCoolDownTimer(a));
        clock.Ms += 1_000;
        Assert.Equal(-300, TimerManager.GetCoolDownTimer(a));
    }

    [Fact]
    public void SixSecondsLandsInWheelOneAndCascadesIntoWheelZero()
    {
        using var clock = new WheelClock();
        bool done = false;
        TimerManager.Add(6_000, () => done = true);
        var w = clock.Timers.wheels;
        // A delay of 6,000 ms exceeds the 5,120 ms round of wheel 0, so the timer waits in wheel
        // 1. Slot 0 there is the one emptied when wheel 0 finishes its first round.
        Assert.Single(w[1].vec[0]);
        Assert.All(w[0].vec, s => Assert.Empty(s));
        for (int i = 0; i < 256; i++) clock.Step(20);   // wheel 0 completes its round at 5,120 ms
        Assert.Empty(w[1].vec[0]);
        // The timer has moved down with 6,000 - 5,120 = 880 ms left, so it now sits in a single
        // slot of wheel 0 and must not have run yet.
        Assert.Single(w[0].vec, s => s.Count == 1);
        Assert.False(done);
        while (clock.Ms < 5_980) clock.Step(20);
        Assert.False(done);
        clock.Step(20);
        Assert.True(done);
    }

    [Fact]
    public void TimersAcrossAllWheelsFireOnTimeNeverEarly()
    {
        using var clock = new WheelClock(startMs: 12_345);
        // A fixed seed gives the same delays and step lengths on each run under the same runtime,
        // so a failure can be repeated.
        var rng = new Random(11);
        var due = new Dictionary<int, int>();
        var fired = new Dictionary<int, int>();
        // The added values sit on both sides of the wheel limits at 5,120 and 1,310,720 ms. The
        // random delays stay below three hours, 10,800,000 ms, so wheels 0 to 2 take them all.
        int[] delays = Enumerable.Range(0, 300).Select(_ => rng.Next(0, 3 * 3600 * 1000)).Concat(new[] { 0, 19, 5_119, 5_120, 1_310_719, 1_310_720, 9_000_000 }).ToArray();
        foreach (int d in delays)
        {
            // Declared inside the loop, so each handler has its own sn and records its run under
            // its own number.
            int sn = 0;
            sn = TimerManager.Add(d, () => fired[sn] = clock.Ms);
            due[sn] = clock.Ms + d;
        }
        // The loop below also stops after four hours of clock time, so a lost timer fails the
        // count check and does not hang the test.
        int stepMs = 1_000;
        while (fired.Count < due.Count && clock.Ms < 12_345 + 4 * 3600 * 1000) clock.Step(stepMs + rng.Next(0, 7));
        Assert.Equal(due.Count, fired.Count);
        foreach (var (sn, at) in fired)
        {
            Assert.True(at >= due[sn], $"timer {sn} fired at {at}, due {due[sn]}");
            // A run may be late by the rest of its tick, under 20 ms, plus the step in which that
            // tick falls, at most 1,006 ms.
            Assert.True(at - due[sn] <= stepMs + 7 + 20, $"timer {sn} fired late at {at}, due {due[sn]}");
        }
    }

    [Fact]
    public void CancellingAFinishedNumberNeverTouchesALaterTimer()
    {
        using var clock = new WheelClock();
        int first = TimerManager.Add(0, () => { });
        clock.Step(20);
        bool ran = false;
        int second = TimerManager.Add(0, () => ran = true);
        // The first timer has already run. If its number were handed out again, cancelling it here
        // would stop the second timer.
        TimerManager.del(first);
        clock.Step(20);
        Assert.NotEqual(first, second);
        Assert.True(ran);
    }

    [Fact]
    public void SerialNumberMapAddsFindsAndRemovesAcrossBlocks()
    {
        var map = new SnTimerMap();
        // Numbers start at 1, so timers[i] has the number i + 1 and timers[4999] is found under
        // 5000.
        var timers = Enumerable.Range(1, 10_000).Select(i => new TimerManager.Timer { sn = i }).ToList();
        foreach (var t in timers) map.Add(t.sn, t);
        Assert.Equal(10_000, map.Count);
        Assert.Throws<ArgumentException>(() => map.Add(5, timers[0]));
        Assert.Same(timers[4999], map[5000]);
        // Numbers outside the stored range answer false and do not throw, whereas the indexer
        // further down throws for a missing key.
        Assert.False(map.ContainsKey(0));
        Assert.False(map.ContainsKey(-1));
        Assert.False(map.ContainsKey(10_001));
        Assert.False(map.ContainsKey(int.MaxValue));
        // Taking the even numbers first leaves gaps throughout the map, so the odd ones must still
        // be found among removed neighbours.
        foreach (var t in timers.Where(t => t.sn % 2 == 0)) Assert.True(map.Remove(t.sn));
        Assert.False(map.Remove(2));
        Assert.Equal(5_000, map.Count);
        Assert.All(timers, t => Assert.Equal(t.sn % 2 == 1, map.ContainsKey(t.sn)));
        foreach (var t in timers.Where(t => t.sn % 2 == 1)) map.Remove(t.sn);
        Assert.Equal(0, map.Count);
        map.Add(3, timers[2]);   // a freed block is reused clean
        Assert.True(map.ContainsKey(3));
        Assert.False(map.ContainsKey(1));
        Assert.Throws<KeyNotFoundException>(() => map[1]);

        // Cancel marks belong to live numbers only and leave with them.
        map.MarkDeleted(3);
        map.MarkDeleted(4);   // not live: ignored
        Assert.True(map.IsDeleted(3));
        Assert.False(map.IsDeleted(4));
        map.Add(4, timers[3]);
        Assert.False(map.IsDeleted(4));
        map.Remove(3);
        Assert.False(map.IsDeleted(3));
        Assert.False(map.ContainsKey(3));
        Assert.True(map.ContainsKey(4));
        map.Add(5_000, timers[4999]);
        map.Remove(4);            // block 0 empties, entries left behind and all, and is reused for the next block
        map.Add(9_000, timers[8999]);
        // Scanning the whole range shows that the reused block gives no false hits for numbers it
        // held before.
        Assert.Equal(new[] { 5_000, 9_000 }, Enumerable.Range(0, 12_000).Where(map.ContainsKey));
    }

    [Fact]
    public void FinishedTimersAreHandedOutAgainInTheOrderTheyWereMade()
    {
        var pool = new TimerPool();
        var made = Enumerable.Range(0, 200).Select(_ => pool.Rent()).ToList();
        Assert.Equal(Enumerable.Range(0, 200), made.Select(t => t.poolIndex));
        // Returned out of order, yet rented again by lowest index first: 3, 64, 70, 150, 199. A
        // plain stack would have given 64 first.
        foreach (int i in new[] { 150, 3, 70, 199, 64 }) pool.Return(made[i].poolIndex);
        var again = Enumerable.Range(0, 5).Select(_ => pool.Rent()).ToList();
        Assert.Equal(new[] { 3, 64, 70, 150, 199 }, again.Select(t => t.poolIndex));
        Assert.Same(made[3], again[0]);
        Assert.Equal(200, pool.Rent().poolIndex);   // none free: a new one
    }

    [Fact]
    public void AFinishedTimerHoldsOnToNoHandler()
    {
        using var clock = new WheelClock();
        // The captured array is made in another method, so no local of this one keeps it alive
        // during the collection.
        var weak = AddTimerCapturing(clock);
        for (int i = 0; i < 5; i++) clock.Step(20);
        Assert.Equal(0, clock.Timers.mapSnTimer.Count);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        Assert.False(weak.TryGetTarget(out _), "the handler's captured state is still reachable");
    }

    /// <summary>
    /// Inlining would put the array into the caller's frame, where it could stay reachable and make
    /// the weak reference check fail.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    static WeakReference<byte[]> AddTimerCapturing(WheelClock clock)
    {
        var state = new byte[1 << 16];
        TimerManager.Add(20, () => state[0]++);
        // Returns true after the first run and false after the second, so this covers a repeating
        // timer that ends itself, next to the one-shot above.
        TimerManager.Add(20, 20, () => { state[1]++; return state[1] < 2; });
        return new WeakReference<byte[]>(state);
    }

    [Theory]
    [InlineData(20, 0, 0, 0)]
    [InlineData(20, 0, 19, 0)]
    [InlineData(20, 0, 20, 1)]
    [InlineData(20, 0, 5_119, 255)]
    [InlineData(20, 200, 1_200, 4)]          // wraps past the last slot
    [InlineData(5_120, 3, 1_310_719, 2)]
    [InlineData(1_310_720, 0, 335_544_319, 255)]
    [InlineData(335_544_320, 0, int.MaxValue, 6)]
    [InlineData(7, 0, 1_000, 142)]           // a tick that is no power of two
    [InlineData(1, 0, 255, 255)]
    public void WheelPutsADelayInTheSlotOfItsTick(int tick, int head, int d, int slot)
    {
        var wheel = new TimerManager.Wheel(tick) { head = head };
        var tm = new TimerManager.Timer { sn = 1 };
        // The slot is (head + d / tick) mod 256 in whole ticks. With head 200 and a delay of 1,200
        // at tick 20, 200 + 60 = 260 wraps to slot 4.
        wheel.Add(d, tm);
        Assert.Equal(slot, Array.FindIndex(wheel.vec, s => s.Count == 1));
        Assert.Same(tm, Assert.Single(wheel.vec[slot]));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(127)]
    [InlineData(128)]     // exactly one full run of entries
    [InlineData(129)]     // the first entry of a second run
    [InlineData(300)]
    public void ASlotKeepsItsTimersInOrderAcrossRunsOfEntriesAndAfterClearing(int count)
    {
        var wheel = new TimerManager.Wheel(20);
        for (int round = 0; round < 2; round++)
        {
            // Two slots filled in turn, so that their runs of entries come from one pool interleaved.
            var five = Enumerable.Range(0, count).Select(i => new TimerManager.Timer { sn = i + 1 }).ToList();
            // Negative numbers tell these timers apart from those of the other slot.
            var six = Enumerable.Range(0, count).Select(i => new TimerManager.Timer { sn = -i - 1 }).ToList();
            for (int i = 0; i < count; i++)
            {
                // Delays of 100 to 119 share slot 5 and 120 to 139 share slot 6, so order within a
                // slot must follow adding and not the exact delay.
                wheel.Add(100 + i % 20, five[i]);
                wheel.Add(120 + i % 20, six[i]);
            }
            Assert.Equal(count, wheel.vec[5].Count);
            Assert.Equal(five, wheel.vec[5]);
            Assert.Equal(six, wheel.vec[6]);
            wheel.vec[5].Clear();
            Assert.Empty(wheel.vec[5]);
            // Assert.Empty enumerates the slot, so the count is checked by itself; the second
            // round then refills the same wheel.
            Assert.True(wheel.vec[5].Count == 0, "count after clearing");
            Assert.Equal(six, wheel.vec[6]);   // clearing one slot leaves its neighbour whole
            wheel.vec[6].Clear();
            Assert.All(wheel.vec, s => Assert.Empty(s));
        }
    }

    [Fact]
    public void CancelMarksAreSetAndTakenOnlyForLiveNumbers()
    {
        var map = new SnTimerMap();
        // Here the array index equals the number, unlike in the block test above.
        var timers = Enumerable.Range(0, 9_000).Select(i => new TimerManager.Timer { sn = i }).ToArray();
        foreach (int sn in new[] { 1, 2, 4_097, 8_999 }) map.Add(sn, timers[sn]);

        Assert.Same(timers[2], map.MarkDeleted(2));
        Assert.Same(timers[4_097], map.MarkDeleted(4_097));
        // Covers unused numbers next to live ones, numbers past the stored range and both ends of
        // int. None may yield a timer or throw.
        foreach (int sn in new[] { 0, 3, -1, 4_096, 9_000, int.MaxValue, int.MinValue })
        {
            Assert.Null(map.MarkDeleted(sn));
            Assert.False(map.RemoveIfDeleted(sn));
        }
        Assert.False(map.RemoveIfDeleted(1));     // live but not cancelled: stays
        Assert.True(map.ContainsKey(1));
        Assert.True(map.RemoveIfDeleted(2));
        Assert.False(map.ContainsKey(2));
        Assert.False(map.RemoveIfDeleted(2));     // gone, and its mark with it
        Assert.True(map.RemoveIfDeleted(4_097));
        Assert.Equal(2, map.Count);
        Assert.Equal(new[] { 1, 8_999 }, Enumerable.Range(0, 9_000).Where(map.ContainsKey));

        // A block emptied by taking a cancelled number is reused with no marks left in it.
        map.MarkDeleted(8_999);
        Assert.True(map.RemoveIfDeleted(8_999));
        map.Add(4_200, timers[4_200]);
        Assert.False(map.RemoveIfDeleted(4_200));
        Assert.False(map.IsDeleted(4_200));
        Assert.Same(timers[4_200], map[4_200]);
    }

    [Fact]
    public void OneStepOverSeveralCrowdedSlotsRunsEveryTimerOnceInSlotOrder()
    {
        using var clock = new WheelClock();
        var order = new List<(int Delay, int K)>();
        // Slots of several runs of entries, of one entry and empty ones, all taken by a single step.
        var plan = new[] { (140, 300), (100, 260), (120, 1), (180, 129), (40, 128) };
        foreach (var (delay, count) in plan)
            for (int k = 0; k < count; k++)
            {
                // A for loop shares one k among all its closures, so without this copy each
                // handler would record the final value.
                int kk = k;
                TimerManager.Add(delay, () => order.Add((delay, kk)));
            }
        clock.Step(200);
        // Expected order is by slot first, 40, 100, 120, 140 and 180 ms, then by order of adding
        // within each slot, whatever order the plan lists them in.
        var expected = plan.OrderBy(p => p.Item1).SelectMany(p => Enumerable.Range(0, p.Item2).Select(k => (p.Item1, k)));
        Assert.Equal(expected, order);
        Assert.Equal(0, clock.Timers.mapSnTimer.Count);
        clock.Step(200);   // nothing runs twice
        Assert.Equal(plan.Sum(p => p.Item2), order.Count);
    }

    [Fact]
    public void CrowdedSlotsKeepTheOrderOfAddingThroughCascadeAndReuse()
    {
        using var clock = new WheelClock();
        var order = new List<int>();
        for (int round = 0; round < 2; round++)
        {
            order.Clear();
            // 1,000 timers in one slot of wheel 0 and 1,000 in one slot of wheel 1, several blocks of
            // entries each, some cancelled; the second round runs on the entries given back by the first.
            var cancelled = new HashSet<int>();
            for (int i = 0; i < 1_000; i++)
            {
                int k = i;
                int sn = TimerManager.Add(100, () => order.Add(k));
                // Cancels 3, 10, 17 and so on, 143 of the 1,000. They stay in their slot until it
                // comes due, so the runs of entries hold live and cancelled timers side by side.
                if (i % 7 == 3) { TimerManager.del(sn); cancelled.Add(k); }
            }
            for (int i = 0; i < 1_000; i++)
            {
                int k = 1_000 + i;
                TimerManager.Add(6_000, () => order.Add(k));
            }
            // 400 steps of 20 ms make 8,000 ms, past the 6,000 ms deadline, so both batches are
            // finished before the checks and before the next round starts.
            for (int t = 0; t < 400; t++) clock.Step(20);
            Assert.Equal(Enumerable.Range(0, 2_000).Where(k => !cancelled.Contains(k)), order);
            Assert.Equal(0, clock.Timers.mapSnTimer.Count);
            // Cancelled timers must leave the slots and the map as well, or the second round would
            // start with leftovers.
            Assert.All(clock.Timers.wheels, w => Assert.All(w.vec, s => Assert.Empty(s)));
        }
    }
}
