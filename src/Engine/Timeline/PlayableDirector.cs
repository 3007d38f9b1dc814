/*
 * Turns a timeline into a live graph and drives it from Update or from explicit Evaluate calls.
 * Play builds the graph on demand; Update advances the time and applies the wrap mode; both Update
 * and Evaluate end in EvaluateAt, which does the work of a frame. The graph, the runs and the play
 * state belong together, and DestroyGraph resets all three, possibly in the middle of a frame when
 * a callback stops the director. Tell and Raise log exceptions from callbacks so that they do not
 * break the director's own sequence.
 */
namespace Engine;

/// <summary>
/// Plays a <see cref="TimelineAsset"/> on its object. Playing builds a graph: per track one playable per
/// clip (from the clip's asset) feeding the track's mixer, clip i on input i. Each evaluated frame every
/// clip's input weight and local time follow the director's time; a clip whose weight turns non-zero is
/// told it plays, one whose weight turns zero that it pauses; playing clips and then the mixer get the
/// frame with the object bound to their track. Bindings are kept by key: a track, or a clip's asset.
/// </summary>
public class PlayableDirector : Behaviour
{
    TimelineAsset? asset;
    /// <summary>
    /// Keys compare by reference, so two assets that count as equal still have separate bindings.
    /// </summary>
    readonly Dictionary<object, object?> bindings = new(ReferenceEqualityComparer.Instance);
    PlayableGraph? graph;
    TrackRun[] runs = [];
    double time;
    bool seeked;
    ulong frameId;

    public TimelineAsset? PlayableAsset
    {
        get => asset;
        set
        {
            // Assigning the same asset again keeps the running graph; a different one destroys it
            // and leaves the state paused, with the time unchanged.
            if (ReferenceEquals(asset, value)) return;
            DestroyGraph();
            asset = value;
        }
    }

    public DirectorWrapMode ExtrapolationMode { get; set; } = DirectorWrapMode.Hold;
    public DirectorUpdateMode TimeUpdateMode { get; set; } = DirectorUpdateMode.GameTime;
    public bool PlayOnAwake { get; set; }
    public PlayState State { get; private set; } = PlayState.Paused;
    public double Duration => asset?.Duration ?? 0;
    public PlayableGraph? PlayableGraph => graph;

    /// <summary>The director's time in seconds; setting it is a seek, seen by the next evaluation.</summary>
    public double Time
    {
        get => time;
        set
        {
            time = Math.Max(0, value);
            seeked = true;
        }
    }

    public event Action<PlayableDirector>? Played, Paused, Stopped;

    public void SetGenericBinding(object key, object? value)
    {
        ArgumentNullException.ThrowIfNull(key);
        bindings[key] = value;
    }

    public object? GetGenericBinding(object key) => key != null && bindings.TryGetValue(key, out var v) ? v : null;

    public void ClearGenericBinding(object key) => bindings.Remove(key);

    public override void Awake()
    {
        if (PlayOnAwake && asset != null) Play();
    }

    public void Play(TimelineAsset timeline)
    {
        PlayableAsset = timeline;
        Play();
    }

    public void Play()
    {
        if (asset == null) return;
        if (graph == null) Build();
        if (State == PlayState.Playing) return;
        State = PlayState.Playing;
        // Only mixers are told here; a clip hears that it plays from EvaluateAt, once its weight
        // is above 0.
        foreach (var r in runs) Tell(r.mixer, b => b.OnBehaviourPlay(r.mixer, Info(0, 1, FrameDataFlags.None)));
        Raise(Played);
    }

    public void Pause()
    {
        if (State != PlayState.Playing) return;
        State = PlayState.Paused;
        var info = Info(0, 1, FrameDataFlags.None);
        foreach (var r in runs)
        {
            for (int i = 0; i < r.clips.Length; i++)
            {
                if (!r.active[i]) continue;
                // Clearing the mark makes the first evaluation after a resume tell the clip again
                // that it plays.
                r.active[i] = false;
                r.clips[i].PlayState = PlayState.Paused;
                var p = r.clips[i];
                Tell(p, b => b.OnBehaviourPause(p, info));
            }
            Tell(r.mixer, b => b.OnBehaviourPause(r.mixer, info));
        }
        Raise(Paused);
    }

    public void Resume() => Play();

    /// <summary>Stops playing: the graph is destroyed and the time goes back to 0.</summary>
    public void Stop()
    {
        // Read before DestroyGraph clears the field, so that Stopped is raised only if there was a
        // graph to stop.
        bool had = graph != null;
        // Pausing comes first because Tell skips destroyed playables; listeners therefore get
        // Paused before Stopped.
        if (State == PlayState.Playing) Pause();
        DestroyGraph();
        time = 0;
        if (had) Raise(Stopped);
    }

    /// <summary>Evaluates the timeline at the current time without advancing it (builds the graph when needed).</summary>
    public void Evaluate()
    {
        if (asset == null) return;
        if (graph == null) Build();
        EvaluateAt(0, FrameDataFlags.Evaluate);
    }

    /// <summary>Drops the graph so that the next play builds it again from the timeline.</summary>
    public void RebuildGraph()
    {
        DestroyGraph();
        if (State == PlayState.Playing) Build();
    }

    public override void Update()
    {
        if (State != PlayState.Playing || graph == null || TimeUpdateMode == DirectorUpdateMode.Manual) return;
        // The full name is needed because plain Time means this class's own property here.
        double dt = TimeUpdateMode == DirectorUpdateMode.UnscaledGameTime ? Engine.Time.UnscaledDeltaTime : Engine.Time.DeltaTime;
        time += dt;
        var flags = FrameDataFlags.None;
        double duration = Duration;
        if (time >= duration)
        {
            switch (ExtrapolationMode)
            {
                // The remainder keeps the overshoot: with a duration of 4, a time of 4.5 becomes
                // 0.5. A duration of 0 fails the guard and is held instead, as a remainder by 0
                // would give NaN.
                case DirectorWrapMode.Loop when duration > 0:
                    time %= duration;
                    flags |= FrameDataFlags.Loop;
                    break;
                case DirectorWrapMode.None:
                    time = duration;
                    EvaluateAt(dt, flags);
                    Stop();
                    return;
                default:
                    // The state stays Playing, so later updates come back here and evaluate the
                    // end again with the Hold flag.
                    time = duration;
                    flags |= FrameDataFlags.Hold;
                    break;
            }
        }
        EvaluateAt(dt, flags);
    }

    public override void OnDestroy() => DestroyGraph();

    void Build()
    {
        graph = new PlayableGraph(this);
        var list = new List<TrackRun>();
        foreach (var track in asset!.Tracks)
        {
            // A muted track gets no run, so a change of Muted shows only after the graph is built
            // again.
            if (track.Muted) continue;
            var clips = new Playable[track.Clips.Count];
            for (int i = 0; i < clips.Length; i++)
            {
                var c = track.Clips[i];
                clips[i] = c.Asset.CreatePlayable(graph, SceneObject);
                clips[i].Duration = c.Duration;
            }
            var mixer = track.CreateTrackMixer(graph, SceneObject, clips.Length);
            for (int i = 0; i < clips.Length; i++) mixer.ConnectInput(i, clips[i], 0);
            list.Add(new TrackRun(track, mixer, clips));
        }
        runs = list.ToArray();
        seeked = false;
        foreach (var p in graph.Playables) Tell(p, b => b.OnGraphStart(p));
    }

    void DestroyGraph()
    {
        if (graph == null) return;
        var g = graph;
        // Cleared before the callbacks, so that a behaviour which stops the director from
        // OnGraphStop returns at the check above instead of tearing down twice.
        graph = null;
        foreach (var p in g.Playables) Tell(p, b => b.OnGraphStop(p));
        g.Destroy();
        runs = [];
        State = PlayState.Paused;
    }

    void EvaluateAt(double dt, FrameDataFlags flags)
    {
        // The seek mark is used up here, so one change of time is reported to a single evaluation.
        if (seeked) { flags |= FrameDataFlags.SeekOccured; seeked = false; }
        frameId++;
        foreach (var r in runs)
        {
            if (graph == null) return;   // a notice stopped the director
            object? bound = GetGenericBinding(r.track);
            for (int i = 0; i < r.clips.Length; i++)
            {
                // The clip is looked up by index in the live list, so the list must keep its order
                // and length while the graph exists; start, duration and blends are read afresh
                // each frame.
                var clip = r.track.Clips[i];
                var p = r.clips[i];
                float w = clip.WeightAt(time);
                r.mixer.SetInputWeight(i, w);
                // For a clip starting at 2 with a blend-in of 1, director time 2.25 gives weight
                // 0.25 and local time 0.25. At exactly 2 the weight is still 0, so the clip is not
                // yet active.
                p.SetTime(time - clip.Start);
                var info = Info(dt, w, flags);
                if (w > 0 && !r.active[i])
                {
                    r.active[i] = true;
                    p.PlayState = PlayState.Playing;
                    Tell(p, b => b.OnBehaviourPlay(p, info));
                }
                else if (w <= 0 && r.active[i])
                {
                    r.active[i] = false;
                    p.PlayState = PlayState.Paused;
                    Tell(p, b => b.OnBehaviourPause(p, info));
                }
                // Tests the mark rather than the weight, because a callback just above may have
                // paused the director and cleared it.
                if (!r.active[i]) continue;
                Tell(p, b => b.PrepareFrame(p, info));
                Tell(p, b => b.ProcessFrame(p, info, bound));
            }
            // The mixer runs on the director's time, not a clip's local time, and comes after the
            // clips so that it sees this frame's weights and results.
            r.mixer.SetTime(time);
            var mixInfo = Info(dt, 1, flags);
            Tell(r.mixer, b => b.PrepareFrame(r.mixer, mixInfo));
            Tell(r.mixer, b => b.ProcessFrame(r.mixer, mixInfo, bound));
        }
    }

    /// <summary>
    /// Notices sent outside an evaluation, such as those from Play and Pause, carry the id of the
    /// latest evaluated frame.
    /// </summary>
    FrameData Info(double dt, float weight, FrameDataFlags flags) => new()
    {
        FrameId = frameId,
        DeltaTime = (float)dt,
        Weight = weight,
        EffectiveWeight = weight,
        EffectiveParentDelay = 0,
        EffectiveParentSpeed = 1,
        EffectiveSpeed = 1,
        Flags = flags,
    };

    static void Tell(Playable p, Action<PlayableBehaviour> call)
    {
        // When a callback destroys the graph mid-frame, the validity test silences the remaining
        // calls for that track until the loop in EvaluateAt notices.
        if (p.Behaviour == null || !p.IsValid) return;
        try { call(p.Behaviour); }
        catch (Exception e) { EngineLog.Exception(e); }
    }

    void Raise(Action<PlayableDirector>? h)
    {
        try { h?.Invoke(this); }
        catch (Exception e) { EngineLog.Exception(e); }
    }

    /// <summary>
    /// Index i means the same clip throughout: clips[i], active[i], the mixer's input i and the
    /// track's clip i.
    /// </summary>
    sealed class TrackRun(TrackAsset track, Playable mixer, Playable[] clips)
    {
        public readonly TrackAsset track = track;
        public readonly Playable mixer = mixer;
        public readonly Playable[] clips = clips;
        public readonly bool[] active = new bool[clips.Length];
    }
}
