/*
 * Checks the engine clock by feeding chosen frame lengths to a HeadlessPlayer and reading Time:
 * how many fixed steps a frame yields, what the time scale touches, which clocks move inside a
 * frame, and what a new player resets.
 */
using Engine;

namespace Engine.Tests.Core;

public class TimeTests
{
    sealed class FixedCounter : Behaviour
    {
        public int Fixed, Updates;
        public float DeltaInFixed;
        /// <summary>
        /// Keeps the delta seen inside the fixed step, where Time.DeltaTime must read the fixed
        /// length and not that of the frame.
        /// </summary>
        public override void FixedUpdate() { Fixed++; DeltaInFixed = Time.DeltaTime; }
        public override void Update() => Updates++;
    }

    [Theory]
    [InlineData(new[] { 0.01, 0.01, 0.01, 0.01 }, 2)]
    [InlineData(new[] { 0.05 }, 2)]
    [InlineData(new[] { 0.05, 0.01 }, 3)]
    [InlineData(new[] { 0.019, 0.019, 0.002 }, 2)]
    [InlineData(new[] { 1.0 }, 50)]
    public void FixedStepsAccumulate(double[] deltas, int expectedSteps)
    {
        using var player = new HeadlessPlayer();
        var c = new SceneObject("f").AddComponent<FixedCounter>();
        // Left-over time carries to the next frame: 0.05 gives 2 steps and keeps 0.01, so another
        // 0.01 gives the third. A frame of 1.0 runs all 50.
        foreach (var d in deltas) player.Step(d);
        Assert.Equal(expectedSteps, c.Fixed);
        Assert.Equal(deltas.Length, c.Updates);
        if (c.Fixed > 0) Assert.Equal(0.02f, c.DeltaInFixed);
    }

    [Fact]
    public void TimeScaleScalesGameTimeAndFixedStepsButNotRealTime()
    {
        using var player = new HeadlessPlayer();
        var c = new SceneObject("f").AddComponent<FixedCounter>();
        player.Step(0.1);
        // Applies from the next step on: game time becomes 0.1 + 0.05 = 0.15, which holds 7 fixed
        // steps of 0.02, while the real clocks reach 0.2.
        Time.TimeScale = 0.5f;
        player.Step(0.1);
        Assert.Equal(0.05f, Time.DeltaTime, 5);
        Assert.Equal(0.1f, Time.UnscaledDeltaTime, 5);
        Assert.Equal(0.15f, Time.TimeSinceStart, 5);
        Assert.Equal(0.2f, Time.RealtimeSinceStartup, 5);
        Assert.Equal(0.2f, Time.UnscaledTime, 5);
        Assert.Equal(2, Time.FrameCount);
        Assert.Equal(7, c.Fixed); // 0.15 s of game time
        // A scale of zero is allowed and freezes game time; negative values and NaN are refused.
        Time.TimeScale = 0f;
        player.Step(0.1);
        Assert.Equal(0f, Time.DeltaTime);
        Assert.Equal(7, c.Fixed);
        Assert.Throws<ArgumentOutOfRangeException>(() => Time.TimeScale = -1);
        Assert.Throws<ArgumentOutOfRangeException>(() => Time.TimeScale = float.NaN);
    }

    [Fact]
    public void RealtimeIsLiveWithinAFrameSmoothDeltaFollowsDelta()
    {
        using var player = new HeadlessPlayer();
        player.Step(0.1);
        // Moves the clock without a frame, so real time reads 0.105 while the frame's unscaled
        // time stays at 0.1.
        player.Clock.Advance(0.005); // e.g. a loader measuring its budget inside the frame
        Assert.Equal(0.105, Time.RealtimeSinceStartupAsDouble, 6);
        Assert.Equal(0.1, Time.UnscaledTimeAsDouble, 6);
        // Enough frames for the smoothed value to forget the first one of 0.1 and settle at 0.02.
        for (int i = 0; i < 60; i++) player.Step(0.02);
        Assert.Equal(0.02f, Time.SmoothDeltaTime, 3);
    }

    [Fact]
    public void ANewPlayerStartsAFreshWorld()
    {
        SceneObject old;
        using (var p1 = new HeadlessPlayer())
        {
            // Changes the scale, the frame count and the object list, so that the second player
            // has something to reset.
            Time.TimeScale = 0.25f;
            p1.StepFrames(3);
            old = new SceneObject("old");
        }
        using var p2 = new HeadlessPlayer();
        Assert.Equal(0, Time.FrameCount);
        Assert.Equal(1f, Time.TimeScale);
        Assert.False(EngineObject.IsAlive(old));
        Assert.Null(SceneObject.Find("old"));
    }
}
