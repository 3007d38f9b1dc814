namespace Engine;

/// <summary>
/// Something that runs over time: a value tween (<see cref="Tweener{T}"/>) or a <see cref="Sequence"/>.
/// It waits its <see cref="Delay"/>, then runs <see cref="Loops"/> loops of <see cref="Duration"/> seconds
/// (-1 loops forever), each forwards or, in <see cref="LoopType.Yoyo"/>, every second one backwards. It is
/// stepped by <see cref="Tweening"/> from the frame after it was made, by the scaled or the unscaled frame
/// time (<see cref="IgnoreTimeScale"/>). Callbacks: start (after the delay), update (every step), step
/// complete (every finished loop), complete, kill. A callback that throws kills its tween (logged); the
/// other tweens go on. Setters return the tween so that settings chain. Main thread only.
/// </summary>
public abstract class Tween
{
    private Action? _onStart, _onUpdate, _onStepComplete, _onComplete, _onKill;
    private float _elapsed;
    private bool _started;
    private int _completedLoops;
    // The loop shown last (sequences rewind their parts when it changes).
    private int _renderedLoop;

    internal int createdFrame;
    internal Sequence? sequence;
    // Index in the active list of the tween world, -1 when not there.
    internal int slot = -1;

    protected Tween(float duration)
    {
        Duration = duration > 0 && float.IsFinite(duration) ? duration : 0;
        EaseType = Tweening.DefaultEase;
        AutoKill = Tweening.DefaultAutoKill;
    }

    /// <summary>The object this tween is for (kill by target); may be null. A destroyed engine object as target kills the tween quietly.</summary>
    public object? Target { get; private set; }
    /// <summary>Seconds of one loop.</summary>
    public float Duration { get; protected set; }
    public float Delay { get; private set; }
    /// <summary>Number of loops; -1 for endless.</summary>
    public int Loops { get; private set; } = 1;
    public LoopType LoopType { get; private set; }
    public Ease EaseType { get; private set; }
    public bool IgnoreTimeScale { get; private set; }
    /// <summary>Killed when complete (the default); otherwise it stays until killed.</summary>
    public bool AutoKill { get; private set; }

    /// <summary>False once killed.</summary>
    public bool IsActive { get; private set; } = true;
    public bool IsPlaying { get; private set; } = true;
    public bool IsComplete { get; private set; }
    /// <summary>True once the delay has passed.</summary>
    public bool HasStarted => _started;
    /// <summary>Seconds run so far, delay included.</summary>
    public float Elapsed => _elapsed;
    public int CompletedLoops => _completedLoops;

    /// <summary>Delay, plus every loop; infinity for endless loops.</summary>
    public float FullDuration => Loops < 0 ? float.PositiveInfinity : Delay + Duration * Loops;

    public Tween SetTarget(object? target)
    {
        Target = target;
        _engineTarget = target as EngineObject;
        return this;
    }

    // The target when it is an engine object, kept apart so a step tests liveness without a type test.
    private EngineObject? _engineTarget;
    public Tween SetEase(Ease ease) { EaseType = ease; return this; }
    public Tween SetDelay(float seconds) { Delay = seconds > 0 && float.IsFinite(seconds) ? seconds : 0; sequence?.Refresh(); return this; }
    public Tween SetLoops(int loops, LoopType type = LoopType.Restart)
    {
        Loops = loops < 0 ? -1 : Math.Max(1, loops);
        LoopType = type;
        sequence?.Refresh();
        return this;
    }
    /// <summary>True: stepped by unscaled (real) time, so it runs at time scale 0.</summary>
    public Tween SetUpdate(bool ignoreTimeScale) { IgnoreTimeScale = ignoreTimeScale; return this; }
    public Tween SetAutoKill(bool autoKill) { AutoKill = autoKill; return this; }

    public Tween OnStart(Action? callback) { _onStart = callback; return this; }
    public Tween OnUpdate(Action? callback) { _onUpdate = callback; return this; }
    public Tween OnStepComplete(Action? callback) { _onStepComplete = callback; return this; }
    public Tween OnComplete(Action? callback) { _onComplete = callback; return this; }
    public Tween OnKill(Action? callback) { _onKill = callback; return this; }

    public void Pause() => IsPlaying = false;
    public void Play() { if (IsActive && !IsComplete) IsPlaying = true; }

    /// <summary>Stops the tween for good; with <paramref name="complete"/> it first jumps to its end (endless loops: the end of the current loop).</summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive) return;
        if (complete) Complete(killAfter: false);
        IsActive = false;
        IsPlaying = false;
        Tweening.Remove(this);
        var k = _onKill;
        _onKill = null;
        k?.Invoke();
    }

    /// <summary>Jumps to the end and completes (callbacks included).</summary>
    public void Complete() => Complete(killAfter: true);

    private void Complete(bool killAfter)
    {
        if (!IsActive || IsComplete) return;
        float end = Loops < 0 ? Delay + Duration * (_completedLoops + 1) : FullDuration;
        if (!_started) { _started = true; Begin(); _onStart?.Invoke(); }
        _elapsed = end;
        Render(end - Delay, forceComplete: true, killAfter);
    }

    /// <summary>Moves on by <paramref name="dt"/> seconds. False once the tween is done (complete or killed).</summary>
    internal bool Advance(float dt)
    {
        if (!IsPlaying) return IsActive;
        float time = _elapsed += dt;
        if (_started && Duration > 0 && time >= Delay && (_engineTarget == null || EngineObject.IsAlive(_engineTarget)))
        {
            // Inside the loop shown last, neither on its end nor past the last loop: show and go on.
            float t = time - Delay;
            int loopsDone = (int)MathF.Floor(t / Duration);
            if (loopsDone == _renderedLoop && (Loops < 0 || loopsDone < Loops))
            {
                float pos = t - loopsDone * Duration;
                if (pos > 0)
                {
                    Apply(LoopType == LoopType.Yoyo && (loopsDone & 1) == 1 ? Duration - pos : pos);
                    _onUpdate?.Invoke();
                    return true;
                }
            }
        }
        return Seek(time);
    }

    /// <summary>Puts the tween at <paramref name="time"/> seconds of its own timeline (delay included).</summary>
    internal bool Seek(float time)
    {
        if (!IsActive) return false;
        if (Target is EngineObject eo && !EngineObject.IsAlive(eo)) { Kill(); return false; }
        if (IsComplete && time >= FullDuration) return false;
        _elapsed = time;
        if (time < Delay) return true;
        if (!_started)
        {
            _started = true;
            Begin();
            _onStart?.Invoke();
            if (!IsActive) return false;
        }
        Render(time - Delay, forceComplete: false, killAfter: true);
        return IsActive && !IsComplete;
    }

    private void Render(float t, bool forceComplete, bool killAfter)
    {
        int loopsDone;
        float pos;
        bool finished;
        if (Duration <= 0)
        {
            loopsDone = Loops < 0 ? _completedLoops + 1 : Loops;
            finished = Loops >= 0 || forceComplete;
            pos = 0;
        }
        else
        {
            loopsDone = (int)MathF.Floor(t / Duration);
            pos = t - loopsDone * Duration;
            finished = forceComplete || (Loops >= 0 && loopsDone >= Loops);
        }
        int loopIndex;
        if (finished)
        {
            loopIndex = Loops < 0 ? Math.Max(0, loopsDone - 1) : Loops - 1;
            if (Loops >= 0) loopsDone = Loops;
            pos = Duration;
        }
        else if (pos <= 0 && loopsDone > 0)
        {
            // Exactly on a loop's end: show that end; the next loop begins after it.
            loopIndex = loopsDone - 1;
            pos = Duration;
        }
        else loopIndex = loopsDone;

        if (loopIndex != _renderedLoop) { OnLoopChanged(loopIndex); _renderedLoop = loopIndex; }
        bool backwards = LoopType == LoopType.Yoyo && (loopIndex & 1) == 1;
        Apply(backwards ? Duration - pos : pos);
        _onUpdate?.Invoke();
        while (_completedLoops < loopsDone && IsActive)
        {
            _completedLoops++;
            _onStepComplete?.Invoke();
        }
        if (finished && IsActive && !IsComplete)
        {
            IsComplete = true;
            IsPlaying = false;
            _onComplete?.Invoke();
            if (killAfter && AutoKill && sequence == null) Kill();
        }
    }

    /// <summary>Forgets completion and loops so a sequence can run the tween again (start values are kept).</summary>
    internal void ResetForReplay()
    {
        IsComplete = false;
        IsPlaying = true;
        _completedLoops = 0;
        _renderedLoop = 0;
    }

    /// <summary>Runs once when the delay has passed: value tweens take their start value here.</summary>
    protected abstract void Begin();

    /// <summary>Shows the tween at <paramref name="position"/> seconds into a loop (already turned for backward loops).</summary>
    protected abstract void Apply(float position);

    /// <summary>Called when a new loop begins to be shown (sequences rewind their children).</summary>
    protected virtual void OnLoopChanged(int loopIndex) { }

    /// <summary>The eased fraction at <paramref name="position"/> seconds into a loop.</summary>
    protected float EasedFraction(float position) => Duration <= 0 ? 1 : EaseCurve.Evaluate(EaseType, position / Duration);
}
