/*
 * Turns linear progress into eased progress with one formula per Ease value; Tween.EasedFraction
 * and TweenBehaviour.Sample both come through here. Evaluate settles the two ends itself, so the
 * formulas see only fractions between them. The cubic, quart and quint in-out curves share Out for
 * their second half, and the bounce curves are all built from OutBounce.
 */
namespace Engine;

/// <summary>
/// Evaluates the easing curves: maps the fraction of a tween's duration (0..1) to the fraction of its
/// change (0 at the start, 1 at the end; back and elastic curves overshoot on the way). Pure and
/// allocation-free.
/// </summary>
public static class EaseCurve
{
    private const float BackOvershoot = 1.70158f;
    private const float HalfPi = MathF.PI / 2;

    public static float Evaluate(Ease ease, float t)
    {
        // Clamping also makes the ends exact: InExpo's formula would give 2^-10, about 0.001, at 0
        // instead of 0.
        if (t <= 0) return 0;
        if (t >= 1) return 1;
        switch (ease)
        {
            case Ease.Linear: return t;
            case Ease.InSine: return 1 - MathF.Cos(t * HalfPi);
            case Ease.OutSine: return MathF.Sin(t * HalfPi);
            case Ease.InOutSine: return -0.5f * (MathF.Cos(MathF.PI * t) - 1);
            case Ease.InQuad: return t * t;
            case Ease.OutQuad: return t * (2 - t);
            case Ease.InOutQuad: return t < 0.5f ? 2 * t * t : -1 + (4 - 2 * t) * t;
            case Ease.InCubic: return t * t * t;
            case Ease.OutCubic: { float u = t - 1; return u * u * u + 1; }
            // The factor 4 brings the first half to 0.5 at t = 0.5 (4 × 0.125), where Out takes
            // over; 8 and 16 do the same for quart and quint.
            case Ease.InOutCubic: return t < 0.5f ? 4 * t * t * t : Out(3, t);
            case Ease.InQuart: return t * t * t * t;
            case Ease.OutQuart: { float u = t - 1; return 1 - u * u * u * u; }
            case Ease.InOutQuart: return t < 0.5f ? 8 * t * t * t * t : Out(4, t);
            case Ease.InQuint: return t * t * t * t * t;
            case Ease.OutQuint: { float u = t - 1; return u * u * u * u * u + 1; }
            case Ease.InOutQuint: return t < 0.5f ? 16 * t * t * t * t * t : Out(5, t);
            case Ease.InExpo: return MathF.Pow(2, 10 * (t - 1));
            case Ease.OutExpo: return 1 - MathF.Pow(2, -10 * t);
            case Ease.InOutExpo: return t < 0.5f ? 0.5f * MathF.Pow(2, 20 * t - 10) : 1 - 0.5f * MathF.Pow(2, -20 * t + 10);
            case Ease.InCirc: return 1 - MathF.Sqrt(1 - t * t);
            case Ease.OutCirc: { float u = t - 1; return MathF.Sqrt(1 - u * u); }
            case Ease.InOutCirc:
                return t < 0.5f ? 0.5f * (1 - MathF.Sqrt(1 - 4 * t * t)) : 0.5f * (MathF.Sqrt(1 - (2 * t - 2) * (2 * t - 2)) + 1);
            // Negative until t reaches about 0.63, which is the pull back: t = 0.5 gives about
            // -0.088.
            case Ease.InBack: return t * t * ((BackOvershoot + 1) * t - BackOvershoot);
            case Ease.OutBack: { float u = t - 1; return u * u * ((BackOvershoot + 1) * u + BackOvershoot) + 1; }
            case Ease.InOutBack:
            {
                const float s = BackOvershoot * 1.525f;
                float u = t * 2;
                if (u < 1) return 0.5f * (u * u * ((s + 1) * u - s));
                // Shifts the second half to -1..0; at t = 0.5, u is -1 and the result is 0.5, so
                // the halves meet.
                u -= 2;
                return 0.5f * (u * u * ((s + 1) * u + s) + 2);
            }
            case Ease.InElastic: return -MathF.Pow(2, 10 * t - 10) * MathF.Sin((t * 10 - 10.75f) * (2 * MathF.PI / 3));
            case Ease.OutElastic: return MathF.Pow(2, -10 * t) * MathF.Sin((t * 10 - 0.75f) * (2 * MathF.PI / 3)) + 1;
            case Ease.InOutElastic:
            {
                const float c = 2 * MathF.PI / 4.5f;
                // At t = 0.5 the sine's angle is -π/2 in both branches, so each gives 0.5 and
                // there is no jump.
                return t < 0.5f
                    ? -0.5f * MathF.Pow(2, 20 * t - 10) * MathF.Sin((20 * t - 11.125f) * c)
                    : 0.5f * MathF.Pow(2, -20 * t + 10) * MathF.Sin((20 * t - 11.125f) * c) + 1;
            }
            case Ease.InBounce: return 1 - OutBounce(1 - t);
            case Ease.OutBounce: return OutBounce(t);
            // Each half is a bounce at half size, the first one mirrored: t = 0.25 gives 0.5 × (1
            // - 0.765625), about 0.117.
            case Ease.InOutBounce: return t < 0.5f ? 0.5f * (1 - OutBounce(1 - 2 * t)) : 0.5f * (1 + OutBounce(2 * t - 1));
            default: return t;
        }
    }

    // The second half of the in-out power curves: 1 - (2 - 2t)^n / 2.
    private static float Out(int power, float t)
    {
        // p already holds the first power, hence the loop from 1: Out(3, 0.75) has u = 0.5, p =
        // 0.125 and returns 0.9375.
        float u = 2 - 2 * t, p = u;
        for (int i = 1; i < power; i++) p *= u;
        return 1 - p / 2;
    }

    private static float OutBounce(float t)
    {
        // n is d squared, so the first parabola reaches 1 at t = 1/d. Each later arc is centred on
        // its own low point (0.75, 0.9375, 0.984375) and meets its neighbours at 1; changing one
        // constant alone breaks those joins.
        const float n = 7.5625f, d = 2.75f;
        if (t < 1 / d) return n * t * t;
        if (t < 2 / d) { t -= 1.5f / d; return n * t * t + 0.75f; }
        if (t < 2.5f / d) { t -= 2.25f / d; return n * t * t + 0.9375f; }
        t -= 2.625f / d;
        return n * t * t + 0.984375f;
    }
}
