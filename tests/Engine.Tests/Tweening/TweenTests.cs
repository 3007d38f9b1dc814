/*
 * Checks the code-driven tweens of Engine.Tweening: easing curves, delays, loops, sequences,
 * killing, failing callbacks and clock choice. Tween builds a linear tween on a Box through a
 * getter and a setter, Run steps the player and notes the value after each frame, and the tests
 * compare those lists. Active tweens are held statically by the engine, not by the test, so every
 * test works in the world made by its own player. Log messages are collected to see which errors
 * were reported.
 */
using System.Numerics;

namespace Engine.Tests.Tweening;

/// <summary>Tweens on the fake clock: 0.25 s frames, so every time and value below is exact.</summary>
public sealed class TweenTests : IDisposable
{
    private const double Dt = 0.25;
    private readonly HeadlessPlayer _player = new();
    private readonly List<(string message, LogKind kind)> _log = new();
    /// <summary>
    /// Kept in a field so that Dispose removes the very delegate that was added; the event is
    /// static and would otherwise go on calling into a finished test.
    /// </summary>
    private readonly EngineLog.MessageHandler _handler;

    /// <summary>
    /// A class, so that the tween's lambdas and the test read and write the same instance.
    /// </summary>
    private sealed class Box
    {
        public float Value;
        public Vector3 Position;
        public Color Colour = Color.White;
    }

    public TweenTests()
    {
        EngineLog.EchoToConsole = false;
        _handler = (m, _, k) => _log.Add((m, k));
        EngineLog.MessageReceived += _handler;
    }

    public void Dispose()
    {
        EngineLog.MessageReceived -= _handler;
        _player.Dispose();
    }

    /// <summary>
    /// Linear by default, so a value is simply the share of time passed; a tween without SetEase
    /// would follow out-quad.
    /// </summary>
    private static FloatTweener Tween(Box b, float to, float duration, Ease ease = Ease.Linear)
    {
        var t = Engine.Tweening.To(() => b.Value, v => b.Value = v, to, duration);
        t.SetEase(ease);
        return t;
    }

    /// <summary>
    /// Steps the whole world, so other tweens move as well, whichever box is being watched.
    /// </summary>
    private List<float> Run(Box b, int frames)
    {
        var seen = new List<float>();
        for (int i = 0; i < frames; i++) { _player.Step(Dt); seen.Add(b.Value); }
        return seen;
    }

    /// <summary>
    /// Inputs are picked where the result can be worked out by hand: InOutQuad at 0.25 is 2 × 0.25²
    /// = 0.125, InCirc at 0.6 is 1 - √(1 - 0.36) = 0.2, and OutBounce at 1 / 2.75 is its first
    /// touch of 1. InBack dips below 0, so results are not confined to 0..1.
    /// </summary>
    public static TheoryData<Ease, float, float> EaseValues => new()
    {
        { Ease.Linear, 0.25f, 0.25f },
        { Ease.InQuad, 0.5f, 0.25f },
        { Ease.OutQuad, 0.5f, 0.75f },
        { Ease.InOutQuad, 0.25f, 0.125f },
        { Ease.InOutQuad, 0.75f, 0.875f },
        { Ease.InCubic, 0.5f, 0.125f },
        { Ease.OutCubic, 0.5f, 0.875f },
        { Ease.InOutCubic, 0.75f, 0.9375f },
        { Ease.InQuart, 0.5f, 0.0625f },
        { Ease.OutQuint, 0.5f, 0.96875f },
        { Ease.InSine, 1f / 3, 1 - MathF.Cos(MathF.PI / 6) },
        { Ease.InOutSine, 0.5f, 0.5f },
        { Ease.OutExpo, 0.5f, 1 - 1f / 32 },
        { Ease.InCirc, 0.6f, 0.2f },
        { Ease.OutBounce, 1 / 2.75f, 1f },
        { Ease.OutBounce, 0.5f, 0.765625f },
        { Ease.InBack, 0.5f, -0.0876975f },
    };

    [Theory]
    [MemberData(nameof(EaseValues))]
    public void EasingCurvesGiveTheirKnownValues(Ease ease, float t, float expected)
        => Assert.Equal(expected, EaseCurve.Evaluate(ease, t), 5);

    [Fact]
    public void EveryCurveStartsAt0AndEndsAt1()
    {
        foreach (var e in Enum.GetValues<Ease>())
        {
            // Compared exactly, without a tolerance. A bare formula can miss its end: 1 - 2^(-10t)
            // gives about 0.999 at t = 1. Input beyond 1 must hold at 1, since a long frame can
            // overshoot the duration.
            Assert.Equal(0f, EaseCurve.Evaluate(e, 0));
            Assert.Equal(1f, EaseCurve.Evaluate(e, 1));
            Assert.Equal(1f, EaseCurve.Evaluate(e, 1.5f));
        }
    }

    [Fact]
    public void AFloatTweenStepsFromTheNextFrameAndCompletesOnItsLastFrame()
    {
        var b = new Box { Value = 2 };
        int completes = 0, updates = 0, starts = 0;
        var t = Tween(b, 6, 1, Ease.InQuad);
        t.OnStart(() => starts++).OnUpdate(() => updates++).OnComplete(() => completes++);
        Assert.Equal(2, b.Value);
        // InQuad over a distance of 4: 2 + 4 × 0.0625 = 2.25, then 2 + 4 × 0.25 = 3, and so on.
        // The fifth frame changes nothing, which is why there are four updates and not five.
        Assert.Equal(new[] { 2.25f, 3f, 4.25f, 6f, 6f }, Run(b, 5));
        Assert.Equal((1, 4, 1), (starts, updates, completes));
        Assert.False(t.IsActive);
        Assert.Equal(0, Engine.Tweening.ActiveCount);
    }

    [Fact]
    public void ADelayWaitsAndTheStartValueIsReadWhenItEnds()
    {
        var b = new Box();
        bool started = false;
        Tween(b, 1, 1).SetDelay(0.5f).OnStart(() => started = true);
        _player.Step(Dt);
        b.Value = 5; // changed during the delay: the tween starts from here
        // The second step ends the delay exactly, so the tween starts with no time of its own yet
        // and writes back the 5 it has just read. From 5 to 1 it then falls by 1 a frame.
        _player.Step(Dt);
        Assert.True(started);
        Assert.Equal(5, b.Value);
        Assert.Equal(new[] { 4f, 3f, 2f, 1f }, Run(b, 4));
    }

    [Fact]
    public void FromFixesTheStartValue()
    {
        var b = new Box { Value = 100 };
        // Without From, the start would be the 100 read from the box.
        Tween(b, 1, 1).From(0);
        Assert.Equal(new[] { 0.25f, 0.5f }, Run(b, 2));
    }

    /// <summary>
    /// One loop is four frames. At a loop's end the end value shows for that frame, and Restart
    /// jumps back only on the next one. Two Yoyo loops finish at 0; with three, the ninth frame is
    /// already 0.25 into the last loop, so OnComplete has not fired.
    /// </summary>
    [Theory]
    [InlineData(LoopType.Yoyo, 2, new[] { 0.25f, 0.5f, 0.75f, 1f, 0.75f, 0.5f, 0.25f, 0f, 0f })]
    [InlineData(LoopType.Restart, 2, new[] { 0.25f, 0.5f, 0.75f, 1f, 0.25f, 0.5f, 0.75f, 1f, 1f })]
    [InlineData(LoopType.Yoyo, 3, new[] { 0.25f, 0.5f, 0.75f, 1f, 0.75f, 0.5f, 0.25f, 0f, 0.25f })]
    public void LoopsRestartOrRunBack(LoopType type, int loops, float[] expected)
    {
        var b = new Box();
        var stepCompletes = new List<int>();
        int completes = 0;
        var t = Tween(b, 1, 1).SetLoops(loops, type);
        t.OnStepComplete(() => stepCompletes.Add(Time.FrameCount)).OnComplete(() => completes++);
        Assert.Equal(expected, Run(b, expected.Length));
        // The last loop also reports its step, at frame 8, besides completing the tween.
        Assert.Equal(new[] { 4, 8 }, stepCompletes.Take(2));
        Assert.Equal(loops == 2 ? 1 : 0, completes);
    }

    [Fact]
    public void EndlessLoopsKeepRunning()
    {
        var b = new Box();
        var t = Tween(b, 1, 0.5f).SetLoops(-1, LoopType.Yoyo);
        var seen = Run(b, 9);
        Assert.Equal(new[] { 0.5f, 1f, 0.5f, 0f, 0.5f, 1f, 0.5f, 0f, 0.5f }, seen);
        Assert.True(t.IsActive);
        // Nine frames are 2.25 s, or four and a half loops of 0.5 s; only full ones count.
        Assert.Equal(4, t.CompletedLoops);
    }

    [Fact]
    public void ASequenceRunsAppendedAndInsertedTweensAtTheirTimes()
    {
        var a = new Box();
        var b = new Box { Value = 100 };
        var calls = new List<(int frame, float a)>();
        var seq = Engine.Tweening.Sequence();
        seq.Append(Tween(a, 1, 1));
        // Places b from 0.5 to 1.5, overlapping a, so the sequence lasts until the later end, 1.5
        // s.
        seq.Insert(0.5f, Tween(b, 10, 1));
        seq.InsertCallback(1f, () => calls.Add((Time.FrameCount, a.Value)));
        int completes = 0;
        seq.OnComplete(() => completes++);
        Assert.Equal(1.5f, seq.Duration);
        Assert.Equal(1, Engine.Tweening.ActiveCount); // the parts run inside the sequence only

        _player.Step(Dt);
        Assert.Equal((0.25f, 100f), (a.Value, b.Value));
        b.Value = 0; // read as b's start when the sequence reaches 0.5
        _player.Step(Dt);
        Assert.Equal((0.5f, 0f), (a.Value, b.Value));
        _player.Step(Dt);
        Assert.Equal((0.75f, 2.5f), (a.Value, b.Value));
        _player.StepFrames(2, Dt);
        Assert.Equal((1f, 7.5f), (a.Value, b.Value));
        // The callback at 1 s runs once, in frame 4, and sees a already at 1: the tween ending at
        // that moment is stepped before it.
        Assert.Equal(new[] { (4, 1f) }, calls);
        Assert.Equal(0, completes);
        _player.Step(Dt);
        Assert.Equal((1f, 10f), (a.Value, b.Value));
        Assert.Equal(1, completes);
        _player.StepFrames(2, Dt);
        Assert.Equal(1, completes);
        Assert.False(seq.IsActive);
    }

    [Fact]
    public void JoinStartsWithTheLastPartPlaced()
    {
        var a = new Box();
        var b = new Box();
        var seq = Engine.Tweening.Sequence();
        // The interval is the last part placed, from 1 to 1.5, so b joins at 1 and not at 0. After
        // 1.25 s it is halfway through its 0.5 s.
        seq.Append(Tween(a, 1, 1)).AppendInterval(0.5f).Join(Tween(b, 1, 0.5f));
        Assert.Equal(1.5f, seq.Duration);
        _player.StepFrames(5, Dt);
        Assert.Equal((1f, 0.5f), (a.Value, b.Value));
    }

    [Fact]
    public void ALoopingSequenceRewindsItsParts()
    {
        var a = new Box();
        int partCompletes = 0;
        var seq = Engine.Tweening.Sequence();
        seq.Append(Tween(a, 1, 0.5f).OnComplete(() => partCompletes++));
        seq.AppendInterval(0.5f);
        seq.SetLoops(2);
        // Each pass is two frames of tween and two of interval. Frame 5 shows 0.5, so the part
        // runs from 0 again and not from the 1 it left in the box; its own OnComplete fires once
        // per pass.
        Assert.Equal(new[] { 0.5f, 1f, 1f, 1f, 0.5f, 1f, 1f, 1f }, Run(a, 8));
        Assert.Equal(2, partCompletes);
        Assert.True(seq.IsComplete);
    }

    [Fact]
    public void KillByTargetStopsOnlyThatTargetsTweens()
    {
        var a = new Box();
        var other = new Box();
        var target = new object();
        int kills = 0;
        Tween(a, 1, 1).SetTarget(target).OnKill(() => kills++);
        Engine.Tweening.To(() => a.Position, v => a.Position = v, Vector3.One, 1).SetTarget(target);
        Tween(other, 1, 1).SetTarget(new object());
        _player.Step(Dt);
        Assert.True(Engine.Tweening.IsTweening(target));
        // Kill returns how many tweens it stopped, whatever their value type. The values stay
        // where the last step put them: 0.25 linear, and 1 - 0.75² = 0.4375 for out-quad.
        Assert.Equal(2, Engine.Tweening.Kill(target));
        Assert.Equal(1, kills);
        Assert.False(Engine.Tweening.IsTweening(target));
        _player.StepFrames(2, Dt);
        Assert.Equal((0.25f, 0.4375f), (a.Value, a.Position.X)); // the vector tween has the default ease, out-quad
        Assert.Equal(0.75f, other.Value);
        Assert.Equal(0, Engine.Tweening.Kill(target));
    }

    [Fact]
    public void KillWithCompleteJumpsToTheEnd()
    {
        var a = new Box();
        var target = new object();
        int completes = 0;
        Tween(a, 8, 1).SetTarget(target).OnComplete(() => completes++);
        _player.Step(Dt);
        Engine.Tweening.Kill(target, complete: true);
        // No step follows the kill, so the end value and the completion callback both come from
        // inside Kill.
        Assert.Equal((8f, 1), (a.Value, completes));
    }

    [Fact]
    public void AThrowingCallbackKillsItsTweenIsLoggedAndTheOthersGoOn()
    {
        var bad = new Box();
        var good = new Box();
        int badSteps = 0;
        var failing = Tween(bad, 1, 1).OnUpdate(() => { badSteps++; if (badSteps == 2) throw new InvalidOperationException("step failed"); });
        var ok = Tween(good, 1, 1);
        var seen = Run(good, 4);
        Assert.Equal(new[] { 0.25f, 0.5f, 0.75f, 1f }, seen);
        Assert.Equal(2, badSteps);
        Assert.False(failing.IsActive);
        // The value was set before OnUpdate threw, so the second step's 0.5 stays. The other tween
        // still reaches its end in the same frames.
        Assert.Equal(0.5f, bad.Value);
        Assert.Single(_log, l => l.kind == LogKind.Exception && l.message.Contains("step failed"));
        Assert.False(ok.IsActive);
    }

    [Fact]
    public void AThrowingSetterInsideASequenceKillsTheSequence()
    {
        var seq = Engine.Tweening.Sequence();
        seq.Append(Engine.Tweening.To(() => 0f, _ => throw new ArgumentException("bad setter"), 1, 1));
        var good = new Box();
        Tween(good, 1, 1);
        Run(good, 2);
        Assert.False(seq.IsActive);
        Assert.Equal(0.5f, good.Value);
        // One entry after two frames: the sequence is dropped at the first failure and not tried
        // again, while the tween beside it goes on.
        Assert.Single(_log, l => l.kind == LogKind.Exception);
    }

    [Fact]
    public void UnscaledTweensRunAtTimeScale0AndScaledOnesWait()
    {
        var scaled = new Box();
        var unscaled = new Box();
        Tween(scaled, 1, 1);
        Tween(unscaled, 1, 1).SetUpdate(ignoreTimeScale: true);
        Time.TimeScale = 0;
        Run(scaled, 2);
        Assert.Equal((0f, 0.5f), (scaled.Value, unscaled.Value));
    }

    [Fact]
    public void SmoothedTimeFollowsTheEnginesSmoothedFrameTime()
    {
        Engine.Tweening.Init();
        Engine.Tweening.UseSmoothDeltaTime = true;
        var b = new Box();
        // Covers 10 units in 10 s, so the value equals the seconds passed: 0.25 + 0.3 = 0.55,
        // where raw frame time would give 0.75.
        Tween(b, 10, 10);
        _player.Step(0.25);
        _player.Step(0.5); // smoothed: 0.25 + (0.5 - 0.25) × 0.2 = 0.3
        Assert.Equal(0.55f, b.Value, 5);
    }

    [Fact]
    public void AlphaAndColourTweensKeepWhatTheyDoNotAnimate()
    {
        var b = new Box { Colour = new Color(1, 0.5f, 0, 1) };
        // The getter is read again at every step and only alpha is replaced, so a change to
        // another channel in between survives.
        Engine.Tweening.ToAlpha(() => b.Colour, c => b.Colour = c, 0, 1).SetEase(Ease.Linear);
        _player.Step(Dt);
        b.Colour.G = 0.25f; // set meanwhile: kept
        _player.Step(Dt);
        Assert.Equal(new Color(1, 0.25f, 0, 0.5f), b.Colour);

        var c = new Box { Colour = Color.Black };
        // A full colour tween moves all four channels, alpha included: halfway from opaque black
        // to clear white is 0.5 in each.
        Engine.Tweening.To(() => c.Colour, v => c.Colour = v, new Color(1, 1, 1, 0), 1).SetEase(Ease.Linear);
        _player.StepFrames(2, Dt);
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 0.5f), c.Colour);
    }

    [Fact]
    public void ADestroyedTargetKillsItsTweenQuietly()
    {
        var o = new SceneObject("moved");
        // The target is the transform, while the object destroyed is its owner. The tween must
        // notice this before it calls the getter or setter, so that nothing is logged.
        var t = Engine.Tweening.To(() => o.Transform.LocalPosition, v => o.Transform.LocalPosition = v, Vector3.One, 1).SetTarget(o.Transform);
        _player.Step(Dt);
        EngineObject.DestroyImmediate(o);
        _player.Step(Dt);
        Assert.False(t.IsActive);
        Assert.DoesNotContain(_log, l => l.kind is LogKind.Exception or LogKind.Error);
    }

    [Fact]
    public void SteppingRunningTweensAllocatesNothing()
    {
        var boxes = Enumerable.Range(0, 100).Select(_ => new Box()).ToArray();
        // A duration of 100 s keeps these tweens running throughout, so that completing and
        // removing them stays out of the measurement.
        foreach (var b in boxes) Tween(b, 1, 100, Ease.OutQuad).SetTarget(b);
        var seq = Engine.Tweening.Sequence();
        seq.Insert(0.5f, Tween(new Box(), 1, 100));
        // These two frames get the first-time work done before counting, and bring the sequence to
        // 0.5 s, where its inner tween starts.
        _player.StepFrames(2, Dt);
        long before = GC.GetAllocatedBytesForCurrentThread();
        // Calls Step directly, so that allocations by the rest of the player's frame are not
        // counted.
        for (int i = 0; i < 10; i++) Engine.Tweening.Step(0.01f, 0.01f);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void ANewEngineWorldStartsWithoutTheTweensOfTheLast()
    {
        var b = new Box();
        Tween(b, 1, 1);
        _player.Step(Dt);
        // Built while the first player still exists, and it takes over: the old tween is gone at
        // once and b keeps its 0.25. New tweens then run on the second player's steps.
        using var next = new HeadlessPlayer();
        Assert.Equal(0, Engine.Tweening.ActiveCount);
        next.StepFrames(2, Dt);
        Assert.Equal(0.25f, b.Value);
        var c = new Box();
        Tween(c, 1, 1);
        next.Step(Dt);
        Assert.Equal(0.25f, c.Value);
        Assert.NotNull(SceneObject.Find("[Tweening]"));
    }

    [Fact]
    public void AFloatTweenHandsEachValueToItsCallback()
    {
        var seen = new List<float>();
        Engine.Tweening.Float(10, 20, 1, seen.Add).SetEase(Ease.Linear);
        _player.StepFrames(4, Dt);
        // The first value handed over is 12.5, after one frame; the start value 10 is not
        // reported.
        Assert.Equal(new[] { 12.5f, 15f, 17.5f, 20f }, seen);
    }
}
