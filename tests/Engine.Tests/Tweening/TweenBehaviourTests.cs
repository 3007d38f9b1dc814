/*
 * Checks the tween components that live on a scene object: Begin starts or restarts one, the
 * player's steps drive it, and the object's own value is read back. Steps last 0.25 s, which keeps
 * the expected floats exact.
 */
using System.Numerics;

namespace Engine.Tests.Tweening;

public sealed class TweenBehaviourTests : IDisposable
{
    private readonly HeadlessPlayer _player = new();

    public TweenBehaviourTests() => EngineLog.EchoToConsole = false;

    public void Dispose() => _player.Dispose();

    private List<float> XEachFrame(SceneObject o, int frames)
    {
        var xs = new List<float>();
        for (int i = 0; i < frames; i++) { _player.Step(0.25); xs.Add(o.Transform.LocalPosition.X); }
        return xs;
    }

    [Fact]
    public void BeginRunsFromTheCurrentValueFinishesDisablesAndDropsOneShotCallbacks()
    {
        var o = new SceneObject("moved");
        o.Transform.LocalPosition = new Vector3(4, 0, 0);
        var t = TweenPosition.Begin(o, 1, new Vector3(8, 0, 0));
        int once = 0, always = 0;
        t.AddOnFinished(() => once++, oneShot: true);
        t.AddOnFinished(() => always++);
        // From 4 to 8 in 1 s is 1 per frame; the fifth value shows that it rests at the end.
        Assert.Equal(new[] { 5f, 6f, 7f, 8f, 8f }, XEachFrame(o, 5));
        Assert.False(t.Enabled);
        Assert.Equal((1, 1), (once, always));

        var again = TweenPosition.Begin(o, 0.5f, new Vector3(0, 0, 0));
        // Begin reuses the object's component, so the lasting callback is still attached and fires
        // again, while the one-shot one is gone. The new run starts from 8, hence 4 and 0.
        Assert.Same(t, again);
        Assert.Equal(new[] { 4f, 0f }, XEachFrame(o, 2));
        Assert.Equal((1, 2), (once, always));
    }

    [Fact]
    public void NoDurationSamplesTheEndAtOnce()
    {
        var o = new SceneObject("scaled");
        var t = TweenScale.Begin(o, 0, new Vector3(2, 2, 2));
        // No step has run: with a duration of 0, Begin itself applies the end value and leaves the
        // tween disabled.
        Assert.Equal(new Vector3(2, 2, 2), o.Transform.LocalScale);
        Assert.False(t.Enabled);
    }

    [Fact]
    public void SamplingSetsTheValueWithoutMovingTheTween()
    {
        var o = new SceneObject("moved");
        var t = TweenPosition.Begin(o, 1, new Vector3(10, 0, 0));
        t.Ease = Ease.InQuad;
        t.Sample(0.5f, false);
        // InQuad at 0.5 is 0.25, and 0.25 × 10 = 2.5. The tween is disabled before the next step,
        // which would otherwise overwrite the sampled value.
        Assert.Equal(2.5f, o.Transform.LocalPosition.X);
        t.Enabled = false;
        _player.Step(0.25);
        Assert.Equal(2.5f, o.Transform.LocalPosition.X);
    }

    [Fact]
    public void PingPongTurnsRoundAndRealTimeRunsAtTimeScale0()
    {
        var o = new SceneObject("moved");
        var t = TweenPosition.Begin(o, 1, new Vector3(4, 0, 0));
        t.Style = TweenStyle.PingPong;
        Time.TimeScale = 0;
        // Four frames out, four back, then out again, all at time scale 0 because these tweens
        // ignore it by default. Turning that off below freezes the value at 1 but leaves the tween
        // enabled.
        Assert.Equal(new[] { 1f, 2f, 3f, 4f, 3f, 2f, 1f, 0f, 1f }, XEachFrame(o, 9));
        t.IgnoreTimeScale = false;
        Assert.Equal(new[] { 1f }, XEachFrame(o, 1));
        Assert.True(t.Enabled);
    }

    [Fact]
    public void AVolumeTweenFadesTheAudioSource()
    {
        var o = new SceneObject("music");
        var src = o.AddComponent<AudioSource>();
        src.Volume = 0.8f;
        int done = 0;
        TweenVolume.Begin(o, 0.5f, 0).AddOnFinished(() => done++, oneShot: true);
        _player.Step(0.25);
        Assert.Equal(0.4f, src.Volume, 5);
        _player.Step(0.25);
        Assert.Equal((0f, 1), (src.Volume, done));
    }
}
