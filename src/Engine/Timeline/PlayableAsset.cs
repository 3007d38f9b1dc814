namespace Engine;

/// <summary>An asset that makes playables: a timeline, a track, or the asset of a clip.</summary>
public abstract class PlayableAsset
{
    public string Name { get; set; } = "";

    /// <summary>Makes this asset's playable in <paramref name="graph"/> for the object <paramref name="owner"/> that plays it.</summary>
    public virtual Playable CreatePlayable(PlayableGraph graph, SceneObject owner) => graph.Create(null);

    public virtual double Duration => 0;
}

/// <summary>What a clip can do; the engine's flag values.</summary>
[Flags]
public enum ClipCaps
{
    None = 0,
    Looping = 1,
    Extrapolation = 2,
    ClipIn = 4,
    SpeedMultiplier = 8,
    Blending = 16,
    All = Looping | Extrapolation | ClipIn | SpeedMultiplier | Blending,
}

/// <summary>A clip asset that carries a behaviour template, copied for every playing graph.</summary>
public interface ITimelineClipAsset
{
    ClipCaps ClipCaps { get; }
}
