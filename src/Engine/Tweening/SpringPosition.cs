using System.Numerics;

namespace Engine;

/// <summary>
/// Pulls its object's position towards <see cref="Target"/> like a damped spring: each frame it closes the
/// fraction 1 − e^(−<see cref="Strength"/> × dt) of the remaining distance, so it moves fast at first and
/// slows down. When the remaining distance is down to a thousandth of the starting distance (or 0.001
/// units) it lands exactly on the target, disables itself and calls <see cref="OnFinished"/>. Local
/// position by default; unscaled time by default, so UI keeps moving while the game is paused.
/// </summary>
public sealed class SpringPosition : Behaviour
{
    private float _thresholdSq = -1;

    public Vector3 Target { get; set; }
    public float Strength { get; set; } = 10f;
    public bool WorldSpace { get; set; }
    public bool IgnoreTimeScale { get; set; } = true;
    /// <summary>Called once when the target is reached; an exception in it is logged.</summary>
    public Action<SpringPosition>? OnFinished { get; set; }

    /// <summary>The spring of <paramref name="obj"/> (added when missing), started towards <paramref name="position"/>.</summary>
    public static SpringPosition Begin(SceneObject obj, Vector3 position, float strength)
    {
        ArgumentNullException.ThrowIfNull(obj);
        var sp = obj.GetComponent<SpringPosition>() ?? obj.AddComponent<SpringPosition>();
        sp.Target = position;
        sp.Strength = strength;
        sp.OnFinished = null;
        sp._thresholdSq = -1;
        if (!sp.Enabled) sp.Enabled = true;
        return sp;
    }

    public override void OnEnable() => _thresholdSq = -1;

    public override void Update()
    {
        float dt = IgnoreTimeScale ? Time.UnscaledDeltaTime : Time.DeltaTime;
        var pos = WorldSpace ? Transform.Position : Transform.LocalPosition;
        if (_thresholdSq < 0)
            _thresholdSq = MathF.Max((Target - pos).LengthSquared() * 1e-6f, 1e-6f);
        float k = 1 - MathF.Exp(-Strength * MathF.Max(0, dt));
        var next = pos + (Target - pos) * k;
        bool arrived = (Target - next).LengthSquared() <= _thresholdSq;
        if (arrived) next = Target;
        if (WorldSpace) Transform.Position = next; else Transform.LocalPosition = next;
        if (!arrived) return;
        Enabled = false;
        var cb = OnFinished;
        if (cb == null) return;
        try { cb(this); }
        catch (Exception e) { EngineLog.Exception(e); }
    }
}
