using System.Numerics;

namespace Engine;

/// <summary>
/// The tweening library: makes tweens and sequences, steps every running one once a frame (from a hidden
/// runner object kept across scenes), finds and kills them by target. Each engine world has its own set.
/// Scaled tweens step by the frame's scaled time, or by the smoothed frame time when
/// <see cref="UseSmoothDeltaTime"/> is set; unscaled ones by the real frame time (smoothed: capped at
/// <see cref="MaxSmoothUnscaledTime"/>). A tween is stepped from the frame after the one it was made in.
/// A callback, getter or setter that throws kills its tween and is logged; the others go on. Stepping
/// allocates nothing. Main thread only.
/// </summary>
public static class Tweening
{
    private static Tween?[] _active = new Tween?[256];
    private static int _count, _holes;
    private static TweenRunner? _runner;
    private static bool _stepping;

    static Tweening()
    {
        EngineLoop.Started += _ => Reset();
    }

    public static Ease DefaultEase { get; set; } = Ease.OutQuad;
    public static bool DefaultAutoKill { get; set; } = true;
    public static bool UseSmoothDeltaTime { get; set; }
    /// <summary>With smoothed time, the longest real frame an unscaled tween steps by.</summary>
    public static float MaxSmoothUnscaledTime { get; set; } = 0.15f;
    /// <summary>A scale on the time of every tween.</summary>
    public static float TimeScale { get; set; } = 1f;

    /// <summary>Tweens (and sequences) run on their own, not counting the parts of sequences.</summary>
    public static int ActiveCount => _count - _holes;

    /// <summary>Sets the defaults (ease out-quad, auto-kill, no smoothing) and makes the runner; later calls change nothing.</summary>
    public static void Init()
    {
        if (_runner != null && EngineObject.IsAlive(_runner)) return;
        DefaultEase = Ease.OutQuad;
        DefaultAutoKill = true;
        UseSmoothDeltaTime = false;
        MaxSmoothUnscaledTime = 0.15f;
        TimeScale = 1f;
        EnsureRunner();
    }

    public static FloatTweener To(Func<float> getter, Action<float> setter, float endValue, float duration) => Add(new FloatTweener(getter, setter, endValue, duration));
    public static Vector2Tweener To(Func<Vector2> getter, Action<Vector2> setter, Vector2 endValue, float duration) => Add(new Vector2Tweener(getter, setter, endValue, duration));
    public static Vector3Tweener To(Func<Vector3> getter, Action<Vector3> setter, Vector3 endValue, float duration) => Add(new Vector3Tweener(getter, setter, endValue, duration));
    public static ColorTweener To(Func<Color> getter, Action<Color> setter, Color endValue, float duration) => Add(new ColorTweener(getter, setter, endValue, duration));
    public static AlphaTweener ToAlpha(Func<Color> getter, Action<Color> setter, float endAlpha, float duration) => Add(new AlphaTweener(getter, setter, endAlpha, duration));

    /// <summary>A tween of a plain number from <paramref name="from"/> to <paramref name="to"/> that hands each value to <paramref name="onValue"/>.</summary>
    public static FloatTweener Float(float from, float to, float duration, Action<float> onValue)
    {
        ArgumentNullException.ThrowIfNull(onValue);
        float v = from;
        var t = To(() => v, x => { v = x; onValue(x); }, to, duration);
        t.From(from);
        return t;
    }

    public static Sequence Sequence() => Add(new Sequence());

    /// <summary>Kills every running tween whose target is <paramref name="target"/> (with <paramref name="complete"/>, completes them first). Returns how many.</summary>
    public static int Kill(object target, bool complete = false)
    {
        ArgumentNullException.ThrowIfNull(target);
        int n = 0;
        for (int i = 0; i < _count; i++)
        {
            var t = _active[i];
            if (t == null || !ReferenceEquals(t.Target, target)) continue;
            t.Kill(complete);
            n++;
        }
        return n;
    }

    public static int KillAll(bool complete = false)
    {
        int n = 0;
        for (int i = 0; i < _count; i++)
        {
            var t = _active[i];
            if (t == null) continue;
            t.Kill(complete);
            n++;
        }
        return n;
    }

    /// <summary>True when a running tween has this target (<paramref name="alsoPaused"/>: paused ones count).</summary>
    public static bool IsTweening(object target, bool alsoPaused = false)
    {
        for (int i = 0; i < _count; i++)
        {
            var t = _active[i];
            if (t != null && ReferenceEquals(t.Target, target) && (alsoPaused || t.IsPlaying)) return true;
        }
        return false;
    }

    /// <summary>Number of running tweens with this target.</summary>
    public static int CountByTarget(object target)
    {
        int n = 0;
        for (int i = 0; i < _count; i++)
            if (_active[i] is { } t && ReferenceEquals(t.Target, target)) n++;
        return n;
    }

    /// <summary>Steps every running tween by the given frame times (the runner calls it once a frame; benchmarks and tools may call it by hand).</summary>
    public static void Step(float deltaTime, float unscaledDeltaTime)
    {
        if (_stepping) return;
        _stepping = true;
        int frame = Time.FrameCount;
        try
        {
            float scaled = deltaTime * TimeScale, unscaled = unscaledDeltaTime * TimeScale;
            int n = _count; // tweens made while stepping wait for the next frame anyway
            var active = _active;
            for (int i = 0; i < n; i++)
            {
                var t = active[i];
                if (t == null || t.createdFrame == frame) continue;
                try { t.Advance(t.IgnoreTimeScale ? unscaled : scaled); }
                catch (Exception e)
                {
                    EngineLog.Exception(e);
                    try { t.Kill(); } catch (Exception e2) { EngineLog.Exception(e2); }
                }
            }
        }
        finally { _stepping = false; }
        if (_holes > 64 && _holes > _count / 4) Compact();
    }

    /// <summary>The runner's step with this frame's times.</summary>
    internal static void StepFrame()
    {
        float scaled = UseSmoothDeltaTime ? Time.SmoothDeltaTime : Time.DeltaTime;
        float unscaled = Time.UnscaledDeltaTime;
        if (UseSmoothDeltaTime && unscaled > MaxSmoothUnscaledTime) unscaled = MaxSmoothUnscaledTime;
        Step(scaled, unscaled);
    }

    private static T Add<T>(T t) where T : Tween
    {
        EnsureRunner();
        t.createdFrame = Time.FrameCount;
        if (_count == _active.Length) Compact();
        if (_count == _active.Length) Array.Resize(ref _active, _active.Length * 2);
        t.slot = _count;
        _active[_count++] = t;
        return t;
    }

    /// <summary>Takes a tween out of the running set (killed, or placed in a sequence).</summary>
    internal static void Remove(Tween t)
    {
        int i = t.slot;
        if (i < 0 || i >= _count || !ReferenceEquals(_active[i], t)) return;
        _active[i] = null;
        t.slot = -1;
        _holes++;
    }

    private static void Compact()
    {
        if (_stepping) return;
        int w = 0;
        for (int r = 0; r < _count; r++)
        {
            var t = _active[r];
            if (t == null) continue;
            t.slot = w;
            _active[w++] = t;
        }
        Array.Clear(_active, w, _count - w);
        _count = w;
        _holes = 0;
    }

    private static void EnsureRunner()
    {
        if (_runner != null && EngineObject.IsAlive(_runner)) return;
        var o = new SceneObject("[Tweening]");
        EngineObject.KeepAcrossScenes(o);
        _runner = o.AddComponent<TweenRunner>();
    }

    /// <summary>Forgets every tween and the runner (a new engine world starts empty).</summary>
    internal static void Reset()
    {
        Array.Clear(_active, 0, _count);
        _count = _holes = 0;
        _runner = null;
        _stepping = false;
        DefaultEase = Ease.OutQuad;
        DefaultAutoKill = true;
        UseSmoothDeltaTime = false;
        MaxSmoothUnscaledTime = 0.15f;
        TimeScale = 1f;
    }
}
