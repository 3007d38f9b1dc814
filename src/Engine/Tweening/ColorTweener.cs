/*
 * Blends red, green, blue and alpha by the same fraction without clamping, so a fraction above 1
 * goes past the end colour.
 */
namespace Engine;

/// <summary>Tweens all four components of a colour.</summary>
public sealed class ColorTweener(Func<Color> getter, Action<Color> setter, Color endValue, float duration)
    : Tweener<Color>(getter, setter, endValue, duration)
{
    protected override Color Lerp(in Color from, in Color to, float f) =>
        new(from.R + (to.R - from.R) * f, from.G + (to.G - from.G) * f, from.B + (to.B - from.B) * f, from.A + (to.A - from.A) * f);
}
