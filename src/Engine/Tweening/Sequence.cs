namespace Engine;

/// <summary>
/// Tweens (and callbacks) placed on one timeline: <see cref="Append"/> puts one after what is there,
/// <see cref="Insert"/> at a time position, <see cref="Join"/> at the start of the last one placed. The
/// sequence's duration is the end of its last part; it has its own delay and loops (its parts are rewound at
/// each loop of <see cref="LoopType.Restart"/>), and runs on linear time: each part eases itself. A tween
/// placed in a sequence is run by it, never stepped on its own; place it before the sequence starts.
/// </summary>
public sealed class Sequence : Tween
{
    private readonly List<(Tween tween, float at)> _parts = new();
    private readonly List<(Action callback, float at)> _callbacks = new();
    private float _lastPlacedAt;
    private float _shown = -1;

    internal Sequence() : base(0) => SetEase(Ease.Linear);

    public int PartCount => _parts.Count;

    public Sequence Append(Tween t) => Place(t, Duration);
    public Sequence Join(Tween t) => Place(t, _lastPlacedAt);
    public Sequence Insert(float atPosition, Tween t) => Place(t, Math.Max(0, atPosition));

    public Sequence AppendInterval(float seconds)
    {
        if (seconds <= 0) return this;
        _lastPlacedAt = Duration;
        Duration += seconds;
        return this;
    }

    /// <summary>Calls <paramref name="callback"/> when the timeline reaches <paramref name="atPosition"/>.</summary>
    public Sequence InsertCallback(float atPosition, Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        _callbacks.Add((callback, Math.Max(0, atPosition)));
        Duration = Math.Max(Duration, Math.Max(0, atPosition));
        return this;
    }

    public Sequence AppendCallback(Action callback) => InsertCallback(Duration, callback);

    private Sequence Place(Tween t, float at)
    {
        ArgumentNullException.ThrowIfNull(t);
        if (ReferenceEquals(t, this)) throw new ArgumentException("a sequence cannot hold itself", nameof(t));
        if (t.sequence != null) throw new InvalidOperationException("the tween is already in a sequence");
        if (!t.IsActive) throw new InvalidOperationException("the tween was killed");
        if (t.Loops < 0) throw new ArgumentException("a tween with endless loops cannot be placed in a sequence", nameof(t));
        if (t.HasStarted) throw new InvalidOperationException("the tween has already started");
        Tweening.Remove(t);
        t.sequence = this;
        _parts.Add((t, at));
        _lastPlacedAt = at;
        Refresh();
        return this;
    }

    /// <summary>Recomputes the duration after a part changed its delay or loops.</summary>
    internal void Refresh()
    {
        float d = Duration;
        foreach (var (tween, at) in _parts) d = Math.Max(d, at + tween.FullDuration);
        Duration = d;
    }

    protected override void Begin() { }

    protected override void OnLoopChanged(int loopIndex)
    {
        if (LoopType != LoopType.Restart) return;
        foreach (var (tween, _) in _parts) tween.ResetForReplay();
        _shown = -1;
    }

    protected override void Apply(float position)
    {
        // Parts in placement order, each at its own time; a part whose time has not come waits.
        for (int i = 0; i < _parts.Count; i++)
        {
            var (tween, at) = _parts[i];
            float local = position - at;
            if (local < 0 && !tween.HasStarted) continue;
            tween.Seek(Math.Clamp(local, 0, tween.FullDuration));
        }
        for (int i = 0; i < _callbacks.Count; i++)
        {
            var (cb, at) = _callbacks[i];
            bool crossed = _shown < position ? at > _shown && at <= position : at < _shown && at >= position;
            if (crossed) cb();
        }
        _shown = position;
    }
}
