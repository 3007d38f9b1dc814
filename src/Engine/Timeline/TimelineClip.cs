namespace Engine;

/// <summary>A clip on a track: where it lies on the timeline and the asset that makes its playable.</summary>
public sealed class TimelineClip
{
    public TimelineClip(TrackAsset track, PlayableAsset asset, double start, double duration, string displayName)
    {
        ParentTrack = track;
        Asset = asset;
        Start = start;
        Duration = duration;
        DisplayName = displayName;
    }

    public TrackAsset ParentTrack { get; }
    public PlayableAsset Asset { get; set; }
    public double Start { get; set; }
    public double Duration { get; set; }
    public double End => Start + Duration;
    public string DisplayName { get; set; }
    public ClipCaps ClipCaps => Asset is ITimelineClipAsset c ? c.ClipCaps : ClipCaps.None;

    /// <summary>Seconds at the start over which the clip fades in (its overlap with an earlier clip).</summary>
    public double BlendInDuration { get; internal set; }
    /// <summary>Seconds at the end over which the clip fades out (its overlap with a later clip).</summary>
    public double BlendOutDuration { get; internal set; }

    /// <summary>The clip's weight at timeline time <paramref name="t"/>: 0 outside, fading linearly over its blends.</summary>
    public float WeightAt(double t)
    {
        if (t < Start || t >= End) return 0;
        double w = 1;
        if (BlendInDuration > 0 && t < Start + BlendInDuration) w = Math.Min(w, (t - Start) / BlendInDuration);
        if (BlendOutDuration > 0 && t > End - BlendOutDuration) w = Math.Min(w, (End - t) / BlendOutDuration);
        return (float)w;
    }
}
