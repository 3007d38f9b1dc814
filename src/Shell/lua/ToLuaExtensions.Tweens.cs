namespace Shell.Lua;

// Tweens whose every step reaches a sprite, an outline, a skeleton, a material or a Lua callback. Each
// returns the tween, whose target is the first argument. A step that throws kills only its own tween
// (the tweening library logs it).
public static partial class ToLuaExtensions
{
    public static readonly int NoiseLimitId = Shader.PropertyToID("_NoiseLimit");

    /// <summary>A float from <paramref name="startValue"/> to <paramref name="endValue"/>, each value handed to <paramref name="callback"/>.</summary>
    public static Tween DOSomeThing(this Transform target, float startValue, float endValue, float duration, Action<float> callback)
        => Tweening.Float(startValue, endValue, duration, callback).SetTarget(target);

    public static Tween DOAlpha(this SpriteRenderer sprite, float alpha, float duration)
        => Tweening.To(() => sprite.Color.A, a => sprite.Color = sprite.Color with { A = a }, alpha, duration).SetTarget(sprite);

    public static Tween DOColorR(this SpriteRenderer sprite, float red, float duration)
        => Tweening.To(() => sprite.Color.R, r => sprite.Color = sprite.Color with { R = r }, red, duration).SetTarget(sprite);

    /// <summary>The dissolve threshold "_NoiseLimit", written as <paramref name="from"/> at once.</summary>
    public static Tween DODissolve(this Material mat, float from, float to, float duration)
    {
        mat.SetFloat(NoiseLimitId, from);
        return Tweening.To(() => mat.GetFloat(NoiseLimitId), v => mat.SetFloat(NoiseLimitId, v), to, duration).SetTarget(mat);
    }

    public static Tween DOColor(this Presentation.WhiteOutline outline, Color to, float duration)
        => Tweening.To(() => outline.color, c => outline.color = c, to, duration).SetTarget(outline);

    public static Tween DOColor(this Skeleton skeleton, Color to, float duration)
        => Tweening.To(() => new Color(skeleton.R, skeleton.G, skeleton.B, skeleton.A),
            c => (skeleton.R, skeleton.G, skeleton.B, skeleton.A) = (c.R, c.G, c.B, c.A), to, duration).SetTarget(skeleton);

    public static float GetAlpha(this SpriteRenderer sprite) => sprite.Color.A;

    public static float GetColorR(this SpriteRenderer sprite) => sprite.Color.R;

    public static void SetAlpha(this SpriteRenderer sprite, float alpha) => sprite.Color = sprite.Color with { A = alpha };

    public static void SetColorR(this SpriteRenderer sprite, float r) => sprite.Color = sprite.Color with { R = r };
}
