namespace Engine;

/// <summary>
/// Tweens the alpha of a colour: it starts from the alpha at the tween's start and at every step writes the
/// colour as it is then, with only its alpha changed, so red, green and blue set meanwhile are kept.
/// </summary>
public sealed class AlphaTweener : Tweener<Color>
{
    public AlphaTweener(Func<Color> getter, Action<Color> setter, float endAlpha, float duration)
        : base(getter, setter, new Color(0, 0, 0, endAlpha), duration) { }

    protected override Color Lerp(in Color from, in Color to, float f)
    {
        var now = Read();
        now.A = from.A + (to.A - from.A) * f;
        return now;
    }
}
