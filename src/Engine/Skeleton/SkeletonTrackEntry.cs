namespace Engine;

/// <summary>An animation playing (or queued) on a track of a <see cref="SkeletonAnimationState"/>.</summary>
public sealed class SkeletonTrackEntry
{
    internal SkeletonTrackEntry(int track, SkeletonClip animation, bool loop)
    {
        TrackIndex = track;
        Animation = animation;
        Loop = loop;
    }

    public int TrackIndex { get; }
    public SkeletonClip Animation { get; }
    public bool Loop { get; set; }
    /// <summary>Seconds after the previous entry started before this queued entry starts.</summary>
    public float Delay { get; set; }
    /// <summary>Seconds this entry has played.</summary>
    public float TrackTime { get; set; }
    public float TimeScale { get; set; } = 1;
    /// <summary>Seconds over which this entry fades in from the one it replaced.</summary>
    public float MixDuration { get; set; }
    public float MixTime { get; internal set; }
    /// <summary>The entry it is fading in from, during its mix.</summary>
    public SkeletonTrackEntry? MixingFrom { get; internal set; }
    internal SkeletonTrackEntry? next;
    public SkeletonTrackEntry? Next => next;

    /// <summary>Time within the animation: looping entries wrap, others hold their last pose.</summary>
    public float AnimationTime => Animation.Duration <= 0 ? 0 : Loop ? TrackTime % Animation.Duration : Math.Min(TrackTime, Animation.Duration);
    public bool IsComplete => TrackTime >= Animation.Duration;

    /// <summary>Raised each time the entry reaches the end of its animation (every loop for looping entries).</summary>
    public event Action<SkeletonTrackEntry>? Complete;
    /// <summary>Raised when the entry is replaced or cleared.</summary>
    public event Action<SkeletonTrackEntry>? End;

    internal void RaiseComplete() => Raise(Complete);
    internal void RaiseEnd() => Raise(End);

    void Raise(Action<SkeletonTrackEntry>? h)
    {
        try { h?.Invoke(this); }
        catch (Exception e) { EngineLog.Exception(e); }
    }
}
