namespace Engine;

/// <summary>
/// Plays sprite animation clips on the <see cref="SpriteRenderer"/> of its object: each frame it moves the
/// clip's time on by the scaled frame time and shows the frame the clip's wrap mode gives. A clip that
/// plays once stops on its last frame (<see cref="IsPlaying"/> false) and reports
/// <see cref="AnimationCompleted"/>. <see cref="SetFrame"/> jumps to a frame and puts the time there.
/// </summary>
public sealed class SpriteAnimator : Behaviour
{
    private readonly List<SpriteAnimationClip> _library = new();
    private double _frames;
    private int _shown = -1;

    /// <summary>The clips this animator knows by name.</summary>
    public IList<SpriteAnimationClip> Library => _library;
    public SpriteAnimationClip? DefaultClip { get; set; }
    /// <summary>Plays <see cref="DefaultClip"/> when the component starts.</summary>
    public bool PlayAutomatically { get; set; }
    public SpriteAnimationClip? CurrentClip { get; private set; }
    public bool IsPlaying { get; private set; }
    public bool Paused { get; private set; }
    /// <summary>Called when a clip that plays once reaches its end; an exception in it is logged.</summary>
    public Action<SpriteAnimator, SpriteAnimationClip>? AnimationCompleted { get; set; }

    /// <summary>The frame shown now (0 without a clip).</summary>
    public int CurrentFrame { get; private set; }

    /// <summary>Seconds into the current clip.</summary>
    public float ClipTime => CurrentClip == null ? 0 : (float)(_frames / CurrentClip.Fps);

    public override void Start()
    {
        if (PlayAutomatically && CurrentClip == null && DefaultClip != null) Play(DefaultClip);
    }

    public SpriteAnimationClip? GetClipByName(string name)
    {
        foreach (var c in _library) if (c.Name == name) return c;
        return null;
    }

    /// <summary>Plays the named clip of the library; false when there is none.</summary>
    public bool Play(string name)
    {
        var clip = GetClipByName(name);
        if (clip == null) return false;
        Play(clip);
        return true;
    }

    /// <summary>Plays <paramref name="clip"/> from its start (or from <paramref name="startTime"/> seconds).</summary>
    public void Play(SpriteAnimationClip clip, float startTime = 0)
    {
        ArgumentNullException.ThrowIfNull(clip);
        CurrentClip = clip;
        _frames = Math.Max(0, startTime) * clip.Fps;
        IsPlaying = clip.WrapMode != SpriteWrapMode.Single;
        Paused = false;
        _shown = -1;
        Show(clip.FrameAt(_frames, out _));
    }

    public void Stop() { IsPlaying = false; Paused = false; }
    public void Pause() { if (IsPlaying) Paused = true; }
    public void Resume() => Paused = false;

    /// <summary>Shows frame <paramref name="frame"/> (clamped to the clip) and puts the clip's time at its start.</summary>
    public void SetFrame(int frame)
    {
        var clip = CurrentClip ?? DefaultClip;
        if (clip == null) return;
        if (CurrentClip == null) CurrentClip = clip;
        frame = Math.Clamp(frame, 0, clip.FrameCount - 1);
        _frames = frame;
        Show(frame);
    }

    public override void Update()
    {
        var clip = CurrentClip;
        if (clip == null || !IsPlaying || Paused) return;
        _frames += Time.DeltaTime * clip.Fps;
        int frame = clip.FrameAt(_frames, out bool ended);
        Show(frame);
        if (!ended) return;
        IsPlaying = false;
        var cb = AnimationCompleted;
        if (cb == null) return;
        try { cb(this, clip); }
        catch (Exception e) { EngineLog.Exception(e); }
    }

    private void Show(int frame)
    {
        CurrentFrame = frame;
        if (frame == _shown || CurrentClip == null) return;
        _shown = frame;
        var sr = SceneObject.GetComponent<SpriteRenderer>();
        if (sr != null) sr.Sprite = CurrentClip.Frames[frame];
    }
}
