namespace Engine;

/// <summary>Tweens a float.</summary>
public sealed class FloatTweener(Func<float> getter, Action<float> setter, float endValue, float duration)
    : Tweener<float>(getter, setter, endValue, duration)
{
    protected override float Lerp(in float from, in float to, float f) => from + (to - from) * f;

    // The common case without the extra virtual call of the generic path.
    protected override void Apply(float position) => Write(StartValue + (EndValue - StartValue) * EasedFraction(position));
}
