/*
 * Checks that SpringPosition moves an object by exponential decay, on real time by default, and
 * switches itself off at the target. The test framework makes a new instance per test, so frame
 * counts begin with a fresh player.
 */
using System.Numerics;

namespace Engine.Tests.Tweening;

public sealed class SpringPositionTests : IDisposable
{
    private readonly HeadlessPlayer _player = new();

    public void Dispose() => _player.Dispose();

    [Fact]
    public void ASpringClosesTheSameShareEachFrameAndLandsOnItsTarget()
    {
        var o = new SceneObject("content");
        int finished = 0, finishedAt = 0;
        var sp = SpringPosition.Begin(o, new Vector3(100, 0, 0), 10);
        // Strength 10 times a 0.1 s step gives the exponent 1 per frame. The run goes on to frame
        // 21, so a count of 1 shows the callback does not repeat.
        sp.OnFinished = _ => { finished++; finishedAt = Time.FrameCount; };
        _player.Step(0.1);
        // After its first frame: 1 − e^(−1) of the way.
        Assert.Equal(100 * (1 - MathF.Exp(-1)), o.Transform.LocalPosition.X, 3);
        _player.StepFrames(20, 0.1);
        // e^(−n) ≤ 0.001 first at n = 7 frames.
        Assert.Equal((1, 7), (finished, finishedAt));
        Assert.Equal(new Vector3(100, 0, 0), o.Transform.LocalPosition);
        Assert.False(sp.Enabled);
    }

    [Fact]
    public void ASpringRunsOnRealTimeAtTimeScale0UnlessToldOtherwise()
    {
        var a = new SceneObject("a");
        var b = new SceneObject("b");
        SpringPosition.Begin(a, Vector3.One, 10);
        SpringPosition.Begin(b, Vector3.One, 10).IgnoreTimeScale = false;
        Time.TimeScale = 0;
        _player.Step(0.1);
        Assert.True(a.Transform.LocalPosition.X > 0);
        Assert.Equal(0, b.Transform.LocalPosition.X);
    }
}
