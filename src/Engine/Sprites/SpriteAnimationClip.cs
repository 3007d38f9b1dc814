namespace Engine;

/// <summary>A named run of sprite frames shown at <see cref="Fps"/> frames a second.</summary>
public sealed class SpriteAnimationClip
{
    private readonly Sprite[] _frames;

    public SpriteAnimationClip(string name, IEnumerable<Sprite> frames, float fps, SpriteWrapMode wrapMode = SpriteWrapMode.Loop, int loopStart = 0)
    {
        ArgumentNullException.ThrowIfNull(frames);
        Name = name ?? "";
        _frames = frames.ToArray();
        if (_frames.Length == 0) throw new ArgumentException($"sprite clip '{Name}' has no frames", nameof(frames));
        if (Array.IndexOf(_frames, null) >= 0) throw new ArgumentException($"sprite clip '{Name}' has an empty frame", nameof(frames));
        Fps = fps > 0 && float.IsFinite(fps) ? fps : throw new ArgumentOutOfRangeException(nameof(fps), fps, "frames per second must be above 0");
        WrapMode = wrapMode;
        LoopStart = Math.Clamp(loopStart, 0, _frames.Length - 1);
    }

    public string Name { get; }
    public float Fps { get; set; }
    public SpriteWrapMode WrapMode { get; set; }
    /// <summary>First frame of the looping part (<see cref="SpriteWrapMode.LoopSection"/>).</summary>
    public int LoopStart { get; }
    public int FrameCount => _frames.Length;
    public IReadOnlyList<Sprite> Frames => _frames;

    /// <summary>Seconds of one run through the frames.</summary>
    public float Duration => _frames.Length / Fps;

    /// <summary>
    /// The frame shown <paramref name="frames"/> frame periods after the start, and whether a clip that
    /// ends (once) has ended there.
    /// </summary>
    public int FrameAt(double frames, out bool ended)
    {
        ended = false;
        int n = _frames.Length;
        long t = (long)Math.Floor(Math.Max(0, frames));
        switch (WrapMode)
        {
            case SpriteWrapMode.Single:
                return 0;
            case SpriteWrapMode.Once:
                if (t >= n) { ended = true; return n - 1; }
                return (int)t;
            case SpriteWrapMode.PingPong:
            {
                if (n == 1) return 0;
                long period = 2L * n - 2;
                long k = t % period;
                return (int)(k < n ? k : period - k);
            }
            case SpriteWrapMode.LoopSection:
                if (t < LoopStart) return (int)t;
                return LoopStart + (int)((t - LoopStart) % (n - LoopStart));
            default:
                return (int)(t % n);
        }
    }
}
