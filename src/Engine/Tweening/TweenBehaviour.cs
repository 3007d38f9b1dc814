namespace Engine;

/// <summary>
/// The base of tween components: while enabled it moves its <see cref="Factor"/> from 0 to 1 over
/// <see cref="Duration"/> seconds (after <see cref="StartDelay"/>), shapes it with <see cref="Ease"/>, and
/// hands it to <see cref="OnUpdate"/>, which a subclass turns into its value (from at 0, to at 1). Played
/// once it samples its end, disables itself and calls its finish callbacks (one-shot ones are then
/// dropped); looped or ping-ponged it goes on. Real (unscaled) time by default. <see cref="Begin{T}"/>
/// starts the tween of a type on an object, added when missing.
/// </summary>
public abstract class TweenBehaviour : Behaviour
{
    private readonly List<(Action callback, bool oneShot)> _onFinished = new();
    private float _factor;
    private float _direction = 1;
    private float _startTime = float.NaN;

    public float Duration { get; set; } = 1f;
    public float StartDelay { get; set; }
    public TweenStyle Style { get; set; } = TweenStyle.Once;
    public Ease Ease { get; set; } = Ease.Linear;
    public bool IgnoreTimeScale { get; set; } = true;

    /// <summary>Where the tween stands, 0 at its start and 1 at its end (before easing).</summary>
    public float Factor { get => _factor; set => _factor = Math.Clamp(value, 0, 1); }

    /// <summary>1 while playing forwards, −1 backwards.</summary>
    public float Direction => _direction;

    /// <summary>The tween of type <typeparamref name="T"/> on <paramref name="obj"/> (added when missing), started from its beginning over <paramref name="duration"/> seconds; with no duration it is sampled at its end at once and disabled.</summary>
    public static T Begin<T>(SceneObject obj, float duration) where T : TweenBehaviour, new()
    {
        ArgumentNullException.ThrowIfNull(obj);
        var t = obj.GetComponent<T>() ?? obj.AddComponent<T>();
        t.Style = TweenStyle.Once;
        t.Duration = duration;
        t._factor = 0;
        t._direction = 1;
        t._startTime = float.NaN;
        t.Enabled = true;
        if (duration <= 0)
        {
            t.Sample(1, true);
            t.Enabled = false;
        }
        return t;
    }

    /// <summary>Adds a finish callback; a one-shot one runs at the next finish only.</summary>
    public void AddOnFinished(Action callback, bool oneShot = false)
    {
        ArgumentNullException.ThrowIfNull(callback);
        _onFinished.Add((callback, oneShot));
    }

    public bool RemoveOnFinished(Action callback)
    {
        int i = _onFinished.FindIndex(e => e.callback == callback);
        if (i < 0) return false;
        _onFinished.RemoveAt(i);
        return true;
    }

    /// <summary>Replaces every finish callback with <paramref name="callback"/> (null: none).</summary>
    public void SetOnFinished(Action? callback)
    {
        _onFinished.Clear();
        if (callback != null) _onFinished.Add((callback, false));
    }

    public void PlayForward() => Play(true);
    public void PlayReverse() => Play(false);

    public void Play(bool forward)
    {
        _direction = forward ? 1 : -1;
        Enabled = true;
    }

    /// <summary>Back to the beginning of the current direction, shown at once.</summary>
    public void ResetToBeginning()
    {
        _startTime = float.NaN;
        _factor = _direction < 0 ? 1 : 0;
        Sample(_factor, false);
    }

    /// <summary>Shows the tween at <paramref name="factor"/> (eased here) without moving it on.</summary>
    public void Sample(float factor, bool isFinished)
    {
        float f = Math.Clamp(factor, 0, 1);
        OnUpdate(EaseCurve.Evaluate(Ease, f), isFinished);
    }

    /// <summary>Turns an eased factor (0 from, 1 to) into the tween's value.</summary>
    protected abstract void OnUpdate(float factor, bool isFinished);

    public override void Update()
    {
        float dt = IgnoreTimeScale ? Time.UnscaledDeltaTime : Time.DeltaTime;
        float now = IgnoreTimeScale ? Time.UnscaledTime : Time.TimeSinceStart;
        if (float.IsNaN(_startTime)) _startTime = now + StartDelay;
        if (now < _startTime) return;
        float step = Duration > 0 ? dt / Duration : 1;
        _factor += step * _direction;
        bool finished = false;
        switch (Style)
        {
            case TweenStyle.Loop:
                if (_factor > 1) _factor -= MathF.Floor(_factor);
                else if (_factor < 0) _factor -= MathF.Floor(_factor);
                break;
            case TweenStyle.PingPong:
                if (_factor > 1) { _factor = 1 - (_factor - MathF.Floor(_factor)); _direction = -_direction; }
                else if (_factor < 0) { _factor = -_factor; _factor -= MathF.Floor(_factor); _direction = -_direction; }
                break;
            default:
                if (_direction > 0 && _factor >= 1) { _factor = 1; finished = true; }
                else if (_direction < 0 && _factor <= 0) { _factor = 0; finished = true; }
                break;
        }
        Sample(_factor, finished);
        if (!finished) return;
        Enabled = false;
        Finish();
    }

    private void Finish()
    {
        if (_onFinished.Count == 0) return;
        var run = _onFinished.ToArray();
        _onFinished.RemoveAll(e => e.oneShot);
        foreach (var (cb, _) in run)
        {
            try { cb(); }
            catch (Exception e) { EngineLog.Exception(e); }
        }
    }
}
