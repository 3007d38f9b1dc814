namespace Engine;

/// <summary>A timeline: tracks of clips, played by a <see cref="PlayableDirector"/>.</summary>
public sealed class TimelineAsset : PlayableAsset
{
    public List<TrackAsset> Tracks { get; } = new();

    public T AddTrack<T>(string name) where T : TrackAsset, new()
    {
        var t = new T { Name = name };
        Tracks.Add(t);
        return t;
    }

    /// <summary>The outputs, one per track in track order.</summary>
    public IEnumerable<PlayableBinding> Outputs
    {
        get
        {
            foreach (var t in Tracks) yield return new PlayableBinding(t.Name, t.StreamType, t, t.BindingType);
        }
    }

    public override double Duration => Tracks.Count == 0 ? 0 : Tracks.Max(t => t.Duration);
}
