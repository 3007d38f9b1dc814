namespace Engine;

/// <summary>The playables made for one playing of a timeline; destroying it destroys them all.</summary>
public sealed class PlayableGraph
{
    readonly List<Playable> playables = new();

    public PlayableGraph(PlayableDirector? director = null) => Director = director;

    /// <summary>The director playing this graph, when a director made it.</summary>
    public PlayableDirector? Director { get; }
    public bool IsValid { get; private set; } = true;
    public IReadOnlyList<Playable> Playables => playables;

    /// <summary>Makes a playable; its behaviour (if any) is told <see cref="PlayableBehaviour.OnPlayableCreate"/>.</summary>
    public Playable Create(PlayableBehaviour? behaviour, int inputCount = 0)
    {
        if (!IsValid) throw new InvalidOperationException("the playable graph was destroyed");
        var p = new Playable(this, behaviour, inputCount);
        playables.Add(p);
        if (behaviour != null)
        {
            try { behaviour.OnPlayableCreate(p); }
            catch (Exception e) { EngineLog.Exception(e); }
        }
        return p;
    }

    /// <summary>Destroys every playable, each behaviour told once, in the order they were made.</summary>
    public void Destroy()
    {
        if (!IsValid) return;
        IsValid = false;
        foreach (var p in playables)
        {
            p.IsValid = false;
            if (p.Behaviour == null) continue;
            try { p.Behaviour.OnPlayableDestroy(p); }
            catch (Exception e) { EngineLog.Exception(e); }
        }
    }
}
