/*
 * Checks which frame a SpriteAnimator shows as time advances, and that the SpriteRenderer beside
 * it gets the matching sprite. NewAnimator builds both on one object with a fresh clip; the test
 * then starts the clip and steps the HeadlessPlayer, which alone moves the clock. xUnit makes a
 * new instance for each case, so each has its own player, disposed at the end.
 */
namespace Engine.Tests.Sprites;

/// <summary>Sprite clips on the fake clock: 4 frames at 8 fps, stepped by 1/8 s, one clip frame per engine frame.</summary>
public sealed class SpriteAnimatorTests : IDisposable
{
    private readonly HeadlessPlayer _player = new();
    private readonly Sprite[] _frames;

    public SpriteAnimatorTests()
    {
        EngineLog.EchoToConsole = false;
        var tex = new Texture2D(16, 4, "strip");
        // Frame i is the 4-pixel column starting at x = 4i of the 16-pixel strip.
        _frames = Enumerable.Range(0, 4).Select(i => new Sprite(tex, new Rect(i * 4, 0, 4, 4), new System.Numerics.Vector2(0.5f, 0.5f), 4, default, "f" + i)).ToArray();
    }

    public void Dispose() => _player.Dispose();

    private (SpriteAnimator animator, SpriteRenderer renderer) NewAnimator(SpriteWrapMode mode, out SpriteAnimationClip clip)
    {
        var o = new SceneObject("anim");
        var sr = o.AddComponent<SpriteRenderer>();
        var an = o.AddComponent<SpriteAnimator>();
        // The loop start of 2 shows only in LoopSection, which returns to frame 2 where Loop
        // returns to 0. Adding the clip to the library is what lets Play find it by the name
        // "walk".
        clip = new SpriteAnimationClip("walk", _frames, 8, mode, loopStart: 2);
        an.Library.Add(clip);
        return (an, sr);
    }

    /// <summary>
    /// Each row holds the mode, the frame shown after each of ten steps, and the engine frame at
    /// which completion is reported, with 0 for never. Frame 0 is already up before the first step,
    /// so moving clips start at 1. Once reaches frame 3 at step 3, holds it for its full 1/8 s and
    /// completes at step 4; PingPong turns round without repeating an end frame.
    /// </summary>
    public static TheoryData<SpriteWrapMode, int[], int> WrapModes => new()
    {
        { SpriteWrapMode.Loop, new[] { 1, 2, 3, 0, 1, 2, 3, 0, 1, 2 }, 0 },
        { SpriteWrapMode.LoopSection, new[] { 1, 2, 3, 2, 3, 2, 3, 2, 3, 2 }, 0 },
        { SpriteWrapMode.Once, new[] { 1, 2, 3, 3, 3, 3, 3, 3, 3, 3 }, 4 },
        { SpriteWrapMode.PingPong, new[] { 1, 2, 3, 2, 1, 0, 1, 2, 3, 2 }, 0 },
        { SpriteWrapMode.Single, new[] { 0, 0, 0, 0, 0, 0, 0, 0, 0, 0 }, 0 },
    };

    [Theory]
    [MemberData(nameof(WrapModes))]
    public void EachWrapModeShowsItsFramesFrameByFrame(SpriteWrapMode mode, int[] expected, int endedAtFrame)
    {
        var (an, sr) = NewAnimator(mode, out _);
        var ends = new List<int>();
        an.AnimationCompleted = (_, _) => ends.Add(Time.FrameCount);
        Assert.True(an.Play("walk"));
        // Play puts the first sprite up at once, before any step.
        Assert.Same(_frames[0], sr.Sprite);
        var shown = new List<int>();
        for (int i = 0; i < expected.Length; i++)
        {
            _player.Step(0.125);
            shown.Add(an.CurrentFrame);
            Assert.Same(_frames[an.CurrentFrame], sr.Sprite);
        }
        Assert.Equal(expected, shown);
        Assert.Equal(endedAtFrame == 0 ? Array.Empty<int>() : new[] { endedAtFrame }, ends);
        // Single counts as not playing by the end, though it never reports completion.
        Assert.Equal(mode is SpriteWrapMode.Loop or SpriteWrapMode.LoopSection or SpriteWrapMode.PingPong, an.IsPlaying);
    }

    [Fact]
    public void SetFrameJumpsThereAndTheClipGoesOnFromIt()
    {
        var (an, sr) = NewAnimator(SpriteWrapMode.Loop, out var clip);
        an.Play(clip);
        _player.Step(0.125);
        an.SetFrame(3);
        // At 8 fps, frame 3 starts at 3 / 8 = 0.375 s; one more step reaches the 0.5 s duration
        // and wraps to frame 0.
        Assert.Equal((3, 0.375f), (an.CurrentFrame, an.ClipTime));
        Assert.Same(_frames[3], sr.Sprite);
        _player.Step(0.125);
        Assert.Equal(0, an.CurrentFrame);
        // An index past the end is held to the last frame, 3.
        an.SetFrame(99);
        Assert.Equal(3, an.CurrentFrame);
        Assert.Equal(4, clip.FrameCount);
        Assert.Equal(0.5f, clip.Duration);
    }

    [Fact]
    public void PausedOrAtTimeScale0TheFrameStays()
    {
        var (an, _) = NewAnimator(SpriteWrapMode.Loop, out var clip);
        an.Play(clip);
        an.Pause();
        _player.Step(0.125);
        Assert.Equal(0, an.CurrentFrame);
        // Resumed before the time scale drops to 0, so only the scale can hold the frame in the
        // next step. The final step then shows frame 1, not 2 or 3, so neither held step was saved
        // up.
        an.Resume();
        Time.TimeScale = 0;
        _player.Step(0.125);
        Assert.Equal(0, an.CurrentFrame);
        Time.TimeScale = 1;
        _player.Step(0.125);
        Assert.Equal(1, an.CurrentFrame);
    }

    [Fact]
    public void TheDefaultClipPlaysByItselfWhenAsked()
    {
        var (an, _) = NewAnimator(SpriteWrapMode.Loop, out var clip);
        an.DefaultClip = clip;
        // Set after the component is added but before the first step, and the test calls no Play
        // until the clip is found running.
        an.PlayAutomatically = true;
        _player.StepFrames(3, 0.125);
        Assert.Same(clip, an.CurrentClip);
        Assert.True(an.IsPlaying);
        Assert.False(an.Play("run"));
    }

    [Fact]
    public void AClipNeedsFramesAndAPositiveRate()
    {
        // An empty clip and a zero rate are refused in the constructor, so no such clip can reach
        // an animator.
        Assert.Throws<ArgumentException>(() => new SpriteAnimationClip("none", [], 8));
        Assert.Throws<ArgumentOutOfRangeException>(() => new SpriteAnimationClip("still", _frames, 0));
    }
}
