namespace Engine;

/// <summary>
/// A track of a timeline: its clips in start order and the mixer that receives them as inputs (clip i
/// feeds input i). The object bound to the track is handed to the mixer's and clips' frame processing.
/// </summary>
public class TrackAsset : PlayableAsset
{
    readonly List<TimelineClip> clips = new();

    /// <summary>The kind of object bound to this track; null when the track binds nothing.</summary>
    public virtual Type? BindingType => null;
    public virtual DataStreamType StreamType => DataStreamType.None;
    public bool Muted { get; set; }

    public IEnumerable<TimelineClip> GetClips() => clips;
    public IReadOnlyList<TimelineClip> Clips => clips;

    public TimelineClip AddClip(PlayableAsset asset, double start, double duration, string? displayName = null)
    {
        var clip = new TimelineClip(this, asset, start, duration, displayName ?? asset.Name);
        clips.Add(clip);
        clips.Sort((a, b) => a.Start.CompareTo(b.Start));
        UpdateBlends();
        return clip;
    }

    internal void UpdateBlends()
    {
        foreach (var c in clips) c.BlendInDuration = c.BlendOutDuration = 0;
        for (int i = 0; i < clips.Count; i++)
        {
            for (int j = i + 1; j < clips.Count; j++)
            {
                var a = clips[i];
                var b = clips[j];
                double overlap = Math.Min(a.End, b.End) - b.Start;
                if (overlap <= 0) continue;
                a.BlendOutDuration = Math.Max(a.BlendOutDuration, overlap);
                b.BlendInDuration = Math.Max(b.BlendInDuration, overlap);
            }
        }
    }

    public override double Duration => clips.Count == 0 ? 0 : clips.Max(c => c.End);

    /// <summary>Makes the track's mixer with one input per clip. Without a mixer of its own the track mixes nothing.</summary>
    public virtual Playable CreateTrackMixer(PlayableGraph graph, SceneObject owner, int inputCount) => graph.Create(null, inputCount);
}

