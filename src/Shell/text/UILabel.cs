/*
 * Keeps the style state of a text label and marks the label for redrawing or a new layout when
 * that state changes. Simple setters store a value and call SetVerticesDirty, mostly only when the
 * change can show, while a style preset is applied through LabelTypeUtils. Letter spacing takes
 * two steps: CalculateLayoutInputHorizontal counts the gaps of the longest line, and
 * PreferredWidth turns that count into width, so the count must be current before the width is
 * read.
 */
using System.Numerics;

namespace Shell.Text;

/// <summary>
/// The text label of every screen: the engine's text with a named style preset, a gradient,
/// an outline or shadow effect and letter spacing.
/// </summary>
public class UILabel : Label
{
    public enum LabelType
    {
        None = 0,
        Type1 = 1, Type2, Type3, Type4, Type5, Type6, Type7, Type8, Type9, Type10,
        Type11, Type12, Type13, Type14, Type15, Type16, Type17, Type18, Type19, Type20,
        Type21, Type22, Type23, Type24, Type25, Type26, Type27, Type28, Type29, Type30,
        Type31, Type32, Type33, Type34, Type35,
    }

    public enum EffectType { None = 0, Outline = 1, Shadow = 2 }

    public const float EFFECT_DISTANCE_BASE = 46f;
    /// <summary>
    /// Shared by all labels as a lower bound for PixelsPerUnit; zero or a negative value, as at the
    /// start, turns the bound off.
    /// </summary>
    public static float minPixelsPerUnit = -1f;

    LabelType _labelType = LabelType.None;
    Color _gradientTop = Color.White;
    Color _gradientBottom = Color.White;
    bool _useGradient;
    EffectType _effectType = EffectType.None;
    Color _effectColor = new(48f / 255f, 38f / 255f, 17f / 255f, 1f);
    Vector2 _effectDistance = new(1, 1);
    bool _effectUseGraphicAlpha = true;
    float _letterSpacing;
    int _maxLetterSpaceNumInLine;

    /// <summary>The label's text; the same as the engine text's value.</summary>
    public string text
    {
        get => Text;
        set => Text = value;
    }

    public LabelType labelType
    {
        get => _labelType;
        set
        {
            // There is no equality check, because Awake assigns the stored value to itself to get
            // the preset applied. None returns early, so what an earlier preset set stays in
            // place.
            _labelType = value;
            if (value == LabelType.None) return;
            LabelTypeUtils.ApplyLabelType(this, value);
            SetVerticesDirty();
            SetLayoutDirty();
        }
    }

    public bool useGradient
    {
        get => _useGradient;
        set { if (_useGradient != value) { _useGradient = value; SetVerticesDirty(); } }
    }

    public Color gradientTop
    {
        get => _gradientTop;
        // With the gradient off the colour is only stored; turning useGradient on later marks the
        // vertices itself.
        set { _gradientTop = value; if (_useGradient) SetVerticesDirty(); }
    }

    public Color gradientBottom
    {
        get => _gradientBottom;
        set { _gradientBottom = value; if (_useGradient) SetVerticesDirty(); }
    }

    public EffectType effectType
    {
        get => _effectType;
        set { if (_effectType != value) { _effectType = value; SetVerticesDirty(); } }
    }

    public Color effectColor
    {
        get => _effectColor;
        set { _effectColor = value; if (_effectType != EffectType.None) SetVerticesDirty(); }
    }

    public Vector2 effectDistance
    {
        get => _effectDistance;
        set
        {
            // Each axis is held to -600 to 600, so (700, -5) is stored as (600, -5).
            _effectDistance = new Vector2(Math.Clamp(value.X, -600f, 600f), Math.Clamp(value.Y, -600f, 600f));
            if (_effectType != EffectType.None) SetVerticesDirty();
        }
    }

    public bool effectUseGraphicAlpha
    {
        get => _effectUseGraphicAlpha;
        set => _effectUseGraphicAlpha = value;
    }

    public float letterSpacing
    {
        get => _letterSpacing;
        // The layout is marked too, since PreferredWidth depends on the spacing.
        set { if (_letterSpacing != value) { _letterSpacing = value; SetVerticesDirty(); SetLayoutDirty(); } }
    }

    public override float PixelsPerUnit =>
        minPixelsPerUnit > 0 ? Math.Max(base.PixelsPerUnit, minPixelsPerUnit) : base.PixelsPerUnit;

    /// <summary>
    /// Spacing is in hundredths of the font size: spacing 10 at size 20 adds 2 per gap, so a
    /// longest line of four characters gains 6.
    /// </summary>
    public override float PreferredWidth =>
        base.PreferredWidth + _maxLetterSpaceNumInLine * (_letterSpacing * FontSize / 100f);

    public override void CalculateLayoutInputHorizontal()
    {
        base.CalculateLayoutInputHorizontal();
        int max = 0;
        // A line of n characters has n - 1 gaps; an empty line gives -1, which the starting
        // maximum of 0 absorbs.
        foreach (var line in text.Split('\n')) max = Math.Max(max, line.Length - 1);
        _maxLetterSpaceNumInLine = max;
    }

    public override void Awake()
    {
        base.Awake();
        // A label saved with a style takes its preset as soon as it exists.
        if (_labelType != LabelType.None) labelType = _labelType;
    }
}
