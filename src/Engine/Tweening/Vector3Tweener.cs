/*
 * Supplies the three-component interpolation that the base class applies with the eased fraction.
 */
using System.Numerics;

namespace Engine;

/// <summary>Tweens a 3-component vector.</summary>
public sealed class Vector3Tweener(Func<Vector3> getter, Action<Vector3> setter, Vector3 endValue, float duration)
    : Tweener<Vector3>(getter, setter, endValue, duration)
{
    /// <summary>
    /// Not clamped: from 2 to 4, f = 1.5 gives 5.
    /// </summary>
    protected override Vector3 Lerp(in Vector3 from, in Vector3 to, float f) => from + (to - from) * f;
}
