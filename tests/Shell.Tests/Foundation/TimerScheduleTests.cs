/*
 * Drives the timer wheel through named schedules and has each timer's run step checked. Each
 * Schedules entry adds timers to a TimerSchedule and moves its clock, while the theory builds that
 * object, applies the entry and calls Check at the end. The entry's key is also the test's data
 * row, and its length seeds the random delays, so renaming a schedule can change what it tests.
 * The last test checks one plain case directly on a WheelClock.
 */
namespace Shell.Tests.Foundation;

[Collection(GlobalLogCollection.Name)]
public class TimerScheduleTests
{
    // Delays on and around the edges of the wheels' ticks and rounds.
    static readonly int[] Edges = { 0, 1, 19, 20, 21, 1_000, 5_119, 5_120, 5_121, 6_000, 6_013, 10_240, 12_345, 1_310_719, 1_310_720, 1_310_721 };

    /// <summary>
    /// Loops that run until a clock time add 12_345, because the theory starts the clock there and
    /// not at zero.
    /// </summary>
    static readonly Dictionary<string, Action<TimerSchedule>> Schedules = new()
    {
        ["one-second steps"] = s =>
        {
            foreach (int d in Edges) s.Add(d);
            // 1_320 steps of 1_000 ms make 1_320_000 ms, just past the longest edge of 1_310_721.
            for (int i = 0; i < 1_320; i++) s.Step(1_000);
        },
        ["20 ms steps"] = s =>
        {
            foreach (int d in Edges.Where(d => d < 20_000)) s.Add(d);
            for (int i = 0; i < 200; i++) s.Add(s.Rng.Next(0, 20_000));
            // 1_100 steps of 20 ms cover 22_000 ms, so delays under 20_000 all come due.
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
                // The whole pause is one step, so timers of many ticks run together and their
                // order is tested. Timers added in the last round may stay undue, which Check
                // accepts.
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
            // Handlers draw from the shared generator, so the order of runs decides later delays.
            // A full Chain(6) places 28 timers: 2, 2, 4, 4, 8 and 8 by depth.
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
                // The longest case needs 6 * 1_310_727 = 7_864_362 ms, which leaves room under
                // 8_000_000 for late steps.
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
        using var s = new TimerSchedule(startMs: 12_345, seed: name.Length);
        Schedules[name](s);
        // Check alone would pass a schedule that placed nothing.
        Assert.True(s.Runs > 0);
        s.Check();
    }

    [Fact]
    public void SixSecondsAddedAtTheStartRunsInTheSixthOneSecondStep()
    {
        using var clock = new WheelClock();
        int ranAt = -1;
        // The handler notes the clock of the step that runs it. The 10_000 limit ends the loop if
        // it never runs, and -1 then fails the assertion.
        TimerManager.Add(6_000, () => ranAt = clock.Ms);
        while (ranAt < 0 && clock.Ms < 10_000) clock.Step(1_000);
        Assert.Equal(6_000, ranAt);
    }
}
