namespace Engine;

/// <summary>An asset that makes playables: a timeline, a track, or the asset of a clip.</summary>
public abstract class PlayableAsset
{
    public string Name { get; set; } = "";

    /// <summary>Makes this asset's playable in <paramref name="graph"/> for the object <paramref name="owner"/> that plays it.</summary>
    public virtual Playable CreatePlayable(PlayableGraph graph, SceneObject owner) => graph.Create(null);

    public virtual double Duration => 0;
}

