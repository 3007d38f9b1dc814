/*
 * Supplies the two-component interpolation that the base class applies with the eased fraction.
 */
using System.Numerics;

namespace Engine;

/// <summary>Tweens a 2-component vector.</summary>
public sealed class Vector2Tweener(Func<Vector2> getter, Action<Vector2> setter, Vector2 endValue, float duration)
    : Tweener<Vector2>(getter, setter, endValue, duration)
{
    /// <summary>
    /// Not clamped: from 0 to 10, f = 1.1 gives 11.
    /// </summary>
    protected override Vector2 Lerp(in Vector2 from, in Vector2 to, float f) => from + (to - from) * f;
}
