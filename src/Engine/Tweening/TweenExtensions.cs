/*
 * Builds each tween from a getter and setter that capture the component, then passes it through
 * Target so that DOKill can find it by reference. The tween is already in the running set when it
 * is returned, and its start value is read when it begins, not at the call. A new tween does not
 * stop earlier ones on the same component.
 */
using System.Numerics;

namespace Engine;

/// <summary>Shortcuts that tween common engine values; each tween's target is the object it animates.</summary>
public static class TweenExtensions
{
    public static Vector3Tweener DOMove(this Transform t, Vector3 to, float duration) =>
        Target(Tweening.To(() => t.Position, v => t.Position = v, to, duration), t);

    public static Vector3Tweener DOLocalMove(this Transform t, Vector3 to, float duration) =>
        Target(Tweening.To(() => t.LocalPosition, v => t.LocalPosition = v, to, duration), t);

    /// <summary>
    /// Shares its target with the move tweens, so DOKill on the transform ends moves and scaling
    /// together.
    /// </summary>
    public static Vector3Tweener DOScale(this Transform t, Vector3 to, float duration) =>
        Target(Tweening.To(() => t.LocalScale, v => t.LocalScale = v, to, duration), t);

    public static Vector2Tweener DOAnchorPos(this RectTransform t, Vector2 to, float duration) =>
        Target(Tweening.To(() => t.AnchoredPosition, v => t.AnchoredPosition = v, to, duration), t);

    public static ColorTweener DOColor(this Graphic g, Color to, float duration) =>
        Target(Tweening.To(() => g.Color, v => g.Color = v, to, duration), g);

    /// <summary>
    /// The setter takes a whole colour, so this and a running DOColor on the same graphic both
    /// write Color.
    /// </summary>
    public static AlphaTweener DOFade(this Graphic g, float to, float duration) =>
        Target(Tweening.ToAlpha(() => g.Color, v => g.Color = v, to, duration), g);

    public static ColorTweener DOColor(this SpriteRenderer s, Color to, float duration) =>
        Target(Tweening.To(() => s.Color, v => s.Color = v, to, duration), s);

    public static AlphaTweener DOFade(this SpriteRenderer s, float to, float duration) =>
        Target(Tweening.ToAlpha(() => s.Color, v => s.Color = v, to, duration), s);

    /// <summary>Tweens an audio source's volume.</summary>
    public static FloatTweener DOFade(this AudioSource a, float to, float duration) =>
        Target(Tweening.To(() => a.Volume, v => a.Volume = v, to, duration), a);

    /// <summary>Kills the tweens whose target is <paramref name="target"/>; returns how many.</summary>
    public static int DOKill(this object target, bool complete = false) => Tweening.Kill(target, complete);

    /// <summary>
    /// Generic so that callers get the concrete type back, such as Vector3Tweener, rather than
    /// Tween.
    /// </summary>
    private static T Target<T>(T tween, object target) where T : Tween
    {
        tween.SetTarget(target);
        return tween;
    }
}
