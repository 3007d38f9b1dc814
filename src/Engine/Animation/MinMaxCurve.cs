namespace Engine;

/// <summary>
/// A value that is a constant, a curve, or a random pick between two constants or two curves; curves
/// are scaled by <see cref="CurveMultiplier"/> and read at a normalised time (0..1).
/// </summary>
public struct MinMaxCurve
{
    public ParticleSystemCurveMode Mode;
    public float CurveMultiplier;
    public AnimationCurve? CurveMin, CurveMax;
    public float ConstantMin, ConstantMax;

    public MinMaxCurve(float constant)
    {
        Mode = ParticleSystemCurveMode.Constant;
        ConstantMin = ConstantMax = constant;
        CurveMultiplier = 1;
        CurveMin = CurveMax = null;
    }

    public MinMaxCurve(float min, float max)
    {
        Mode = ParticleSystemCurveMode.TwoConstants;
        ConstantMin = min;
        ConstantMax = max;
        CurveMultiplier = 1;
        CurveMin = CurveMax = null;
    }

    public MinMaxCurve(float multiplier, AnimationCurve curve)
    {
        Mode = ParticleSystemCurveMode.Curve;
        CurveMultiplier = multiplier;
        CurveMax = curve;
        CurveMin = null;
        ConstantMin = ConstantMax = 0;
    }

    public MinMaxCurve(float multiplier, AnimationCurve min, AnimationCurve max)
    {
        Mode = ParticleSystemCurveMode.TwoCurves;
        CurveMultiplier = multiplier;
        CurveMin = min;
        CurveMax = max;
        ConstantMin = ConstantMax = 0;
    }

    /// <summary>The single constant (the maximum of two constants).</summary>
    public float Constant
    {
        readonly get => ConstantMax;
        set => ConstantMax = value;
    }

    public static implicit operator MinMaxCurve(float constant) => new(constant);

    /// <summary>The value at <paramref name="time"/> (0..1) with <paramref name="lerp"/> (0..1) between minimum and maximum.</summary>
    public readonly float Evaluate(float time, float lerp = 1f) => Mode switch
    {
        ParticleSystemCurveMode.Constant => ConstantMax,
        ParticleSystemCurveMode.TwoConstants => ConstantMin + (ConstantMax - ConstantMin) * lerp,
        ParticleSystemCurveMode.Curve => (CurveMax?.Evaluate(time) ?? 0) * CurveMultiplier,
        _ => ((CurveMin?.Evaluate(time) ?? 0) + ((CurveMax?.Evaluate(time) ?? 0) - (CurveMin?.Evaluate(time) ?? 0)) * lerp) * CurveMultiplier,
    };
}
