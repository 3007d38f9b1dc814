using System.Numerics;

namespace Engine;

/// <summary>
/// A text label (the UI's text component; named Label so it never clashes with text namespaces) drawn with a <see cref="TextGenerator"/>. Glyphs are rasterized at font size × the canvas's
/// scale factor (<see cref="PixelsPerUnit"/>) and the generated pixels are scaled back to UI units. Its
/// vertex stream is the generator's: one quad per character (see <see cref="TextGenerator"/> for the
/// character unit and corner order). Without a usable font it logs one clear error and draws nothing.
/// </summary>
public class Label : MaskableGraphic, ILayoutElement
{
    private Font? _font;
    private bool _fontResolved;
    private string _text = "";
    private int _fontSize = 14;
    private FontStyle _fontStyle;
    private float _lineSpacing = 1f;
    private bool _richText = true;
    private TextAnchor _alignment = TextAnchor.UpperLeft;
    private HorizontalWrapMode _hOverflow = HorizontalWrapMode.Wrap;
    private VerticalWrapMode _vOverflow = VerticalWrapMode.Truncate;
    private TextGenerator? _generator, _layoutGenerator;
    private bool _reportedNoFont;
    private Font? _subscribed;
    // What the stream was last built from: the generator's output (its generation) at a scale. The
    // same generation at the same scale is the same stream, and a rebuild keeps it as it is.
    private int _meshGeneration = -1;
    // The text the stream was built from held markup (its characters may have colours of their own).
    private bool _meshHadTags;
    private float _meshScale;
    // The canvas scale found last, while no canvas, hierarchy or scale change was reported since.
    private float _keptPixelsPerUnit;
    private int _pixelsRevision = -1, _pixelsHierarchy = -1;
    // Counts changes of the label's own generation settings (text, font, size, style, spacing, markup,
    // alignment, overflow); with the colour, rectangle, pivot, scale and atlas it tells that the generator
    // would give again what the stream was made from, without asking it.
    private int _inputs, _meshInputs = -1;
    private Font? _meshFont;
    private int _meshAtlasRebuilds;
    private Color _meshColor;
    private Vector2 _meshExtents, _meshPivot;
    private float _meshPixelsPerUnit;

    /// <summary>A copy has generators of its own and is not yet subscribed to its font's atlas.</summary>
    protected internal override void OnCloned(Component source, CloneContext context)
    {
        base.OnCloned(source, context);
        _generator = null;
        _layoutGenerator = null;
        _subscribed = null;
        _meshGeneration = -1;
        _pixelsRevision = -1;
        _meshInputs = -1;
        _meshFont = null;
    }

    private void InputChanged()
    {
        _inputs++;
        SetVerticesDirty();
    }

    /// <summary>The font; when never set, <see cref="Engine.Font.Default"/>.</summary>
    public Font? Font
    {
        get
        {
            if (!_fontResolved)
            {
                _fontResolved = true;
                try { _font = Engine.Font.Default; }
                catch (FontLoadException e) { ReportNoFont(e.Message); }
            }
            return _font;
        }
        set { _fontResolved = true; if (!ReferenceEquals(_font, value)) { _font = value; _reportedNoFont = false; _inputs++; SetAllDirty(); } }
    }

    public string Text { get => _text; set { value ??= ""; if (_text != value) { _text = value; InputChanged(); SetLayoutDirty(); } } }
    public int FontSize { get => _fontSize; set { if (_fontSize != value) { _fontSize = value; InputChanged(); SetLayoutDirty(); } } }
    public FontStyle FontStyle { get => _fontStyle; set { if (_fontStyle != value) { _fontStyle = value; InputChanged(); SetLayoutDirty(); } } }
    public float LineSpacing { get => _lineSpacing; set { if (_lineSpacing != value) { _lineSpacing = value; InputChanged(); SetLayoutDirty(); } } }
    public bool SupportRichText { get => _richText; set { if (_richText != value) { _richText = value; InputChanged(); SetLayoutDirty(); } } }
    public TextAnchor Alignment { get => _alignment; set { if (_alignment != value) { _alignment = value; InputChanged(); } } }
    public HorizontalWrapMode HorizontalOverflow { get => _hOverflow; set { if (_hOverflow != value) { _hOverflow = value; InputChanged(); SetLayoutDirty(); } } }
    public VerticalWrapMode VerticalOverflow { get => _vOverflow; set { if (_vOverflow != value) { _vOverflow = value; InputChanged(); SetLayoutDirty(); } } }

    /// <summary>The generator that made the drawn mesh (characters, lines, counts of the last rebuild).</summary>
    public TextGenerator CachedTextGenerator => _generator ??= new TextGenerator();
    /// <summary>The generator used for preferred sizes.</summary>
    public TextGenerator CachedTextGeneratorForLayout => _layoutGenerator ??= new TextGenerator();

    /// <summary>Glyph pixels per UI unit: the canvas's scale factor.</summary>
    public virtual float PixelsPerUnit
    {
        get
        {
            var c = Canvas;
            return c == null ? 1f : c.ScaleFactor;
        }
    }

    public override Texture? MainTexture => FontTextures.Get(Font);

    public TextGenerationSettings GetGenerationSettings(Vector2 extents) => GetGenerationSettings(extents, PixelsPerUnit);

    private TextGenerationSettings GetGenerationSettings(Vector2 extents, float pixelsPerUnit) => new()
    {
        Font = Font, FontSize = _fontSize, FontStyle = _fontStyle, Color = Color, LineSpacing = _lineSpacing,
        RichText = _richText, TextAnchor = _alignment, HorizontalOverflow = _hOverflow, VerticalOverflow = _vOverflow,
        GenerationExtents = extents, Pivot = RectTransform.Pivot, ScaleFactor = pixelsPerUnit,
    };

    public virtual float PreferredWidth =>
        Font == null ? 0 : CachedTextGeneratorForLayout.GetPreferredWidth(_text, GetGenerationSettings(Vector2.Zero));

    public virtual float PreferredHeight =>
        Font == null ? 0 : CachedTextGeneratorForLayout.GetPreferredHeight(_text, GetGenerationSettings(new Vector2(RectTransform.Rect.Width, 0)));

    public virtual float MinWidth => 0;
    public virtual float MinHeight => 0;
    public virtual float FlexibleWidth => -1;
    public virtual float FlexibleHeight => -1;
    public virtual int LayoutPriority => 0;
    public virtual void CalculateLayoutInputHorizontal() { }
    public virtual void CalculateLayoutInputVertical() { }

    private void ReportNoFont(string why)
    {
        if (_reportedNoFont) return;
        _reportedNoFont = true;
        EngineLog.Error($"label '{Name}': {why}; drawing nothing");
    }

    private void OnFontRebuilt(Font f) => SetVerticesDirty();

    public override void OnDisable()
    {
        base.OnDisable();
        if (_subscribed != null) { _subscribed.TextureRebuilt -= OnFontRebuilt; _subscribed = null; }
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        var font = Font;
        if (font == null) { ReportNoFont("no font is set"); return; }
        if (!ReferenceEquals(_subscribed, font))
        {
            if (_subscribed != null) _subscribed.TextureRebuilt -= OnFontRebuilt;
            font.TextureRebuilt += OnFontRebuilt;
            _subscribed = font;
        }
        var gen = CachedTextGenerator;
        var rect = RectTransform.Rect;
        var settings = GetGenerationSettings(rect.Size);
        int atlasRebuilds = font.AtlasRebuildCount;
        gen.Populate(_text, settings);
        float unitsPerPixel = UnitsPerPixel(settings);
        // Six generated vertices per character (TL, TR, BR, BR, BL, TL) become one four-vertex quad.
        var src = gen.VertSpan;
        var dst = vh.AppendQuads(src.Length / 6);
        for (int i = 0, d = 0; d < dst.Length; i += 6, d += 4)
        {
            dst[d] = src[i]; dst[d].Position *= unitsPerPixel;
            dst[d + 1] = src[i + 1]; dst[d + 1].Position *= unitsPerPixel;
            dst[d + 2] = src[i + 2]; dst[d + 2].Position *= unitsPerPixel;
            dst[d + 3] = src[i + 4]; dst[d + 3].Position *= unitsPerPixel;
        }
        _meshGeneration = gen.Generation;
        _meshHadTags = gen.LastHadTags;
        _meshScale = unitsPerPixel;
        RememberInputs(font, atlasRebuilds, settings);
    }

    private void RememberInputs(Font font, int atlasRebuilds, in TextGenerationSettings settings)
    {
        _meshInputs = _inputs;
        _meshFont = font;
        _meshAtlasRebuilds = atlasRebuilds;
        _meshColor = settings.Color;
        _meshExtents = settings.GenerationExtents;
        _meshPivot = settings.Pivot;
        _meshPixelsPerUnit = settings.ScaleFactor;
    }

    private bool SameInputs(Font font, Vector2 extents, Vector2 pivot, float pixelsPerUnit) =>
        _meshInputs == _inputs && ReferenceEquals(font, _meshFont) && font.AtlasRebuildCount == _meshAtlasRebuilds &&
        Color == _meshColor && extents == _meshExtents && pivot == _meshPivot && pixelsPerUnit == _meshPixelsPerUnit;

    // The canvas scale, found again only after a canvas, hierarchy or scale change was reported.
    private float KeptPixelsPerUnit()
    {
        if (_pixelsRevision != UISystem.Revision || _pixelsHierarchy != Transform.HierarchyRevision)
        {
            _keptPixelsPerUnit = PixelsPerUnit;
            _pixelsRevision = UISystem.Revision;
            _pixelsHierarchy = Transform.HierarchyRevision;
        }
        return _keptPixelsPerUnit;
    }

    private static float UnitsPerPixel(in TextGenerationSettings s) => 1f / (s.ScaleFactor > 0 ? s.ScaleFactor : 1f);

    /// <summary>
    /// Same text, settings, rectangle and atlas as the stream was built from: the generator keeps its last
    /// output and says so by its generation (a change of colour alone recolours that output, a new generation).
    /// A label of a derived type builds more than this knows of and is always built again.
    /// </summary>
    internal override bool IsMeshCurrent()
    {
        if (GetType() != typeof(Label) || _generator == null || _meshGeneration < 0) return false;
        var font = Font;
        if (font == null || !ReferenceEquals(_subscribed, font)) return false;
        float pixelsPerUnit = KeptPixelsPerUnit();
        var rt = RectTransform;
        var extents = rt.Rect.Size;
        // The generator untouched since, and nothing it reads changed: its output is the stream's.
        if (_generator.Generation == _meshGeneration && SameInputs(font, extents, rt.Pivot, pixelsPerUnit)) return true;
        var settings = GetGenerationSettings(extents, pixelsPerUnit);
        int atlasRebuilds = font.AtlasRebuildCount;
        _generator.Populate(_text, settings);
        if (_generator.Generation != _meshGeneration || UnitsPerPixel(settings) != _meshScale) return false;
        RememberInputs(font, atlasRebuilds, settings);
        return true;
    }

    /// <summary>
    /// Without markup every character takes the label's colour, so a new colour alone only recolours the
    /// stream this label built. Everything else the layout reads marks the label dirty itself (its settings,
    /// font and atlas) or moves its rectangle (size, pivot, canvas scale), and then it is not asked. The
    /// generator keeps its output in the colour it was made in.
    /// </summary>
    internal override bool StreamRecolors(out Texture? texture)
    {
        texture = null;
        return GetType() == typeof(Label) && _meshGeneration >= 0 && !_meshHadTags;
    }
}

/// <summary>RGBA textures of the fonts' glyph atlases (white, coverage in alpha), refreshed when an atlas changes.</summary>
public static class FontTextures
{
    private sealed class Entry { public Texture2D? Texture; public int Version = -1; }

    private static readonly Dictionary<Font, Entry> Entries = new();
    // Every label asks once a frame, mostly for the same font: skip the lookup for a repeat.
    private static Font? s_lastFont;
    private static Entry? s_lastEntry;

    /// <summary>Brings every font texture made so far up to its atlas; true when one of them had to be made anew.</summary>
    internal static bool RefreshAll()
    {
        bool replaced = false;
        foreach (var (font, e) in Entries)
        {
            var atlas = font.Atlas;
            if (e.Texture != null && e.Version == atlas.Version && e.Texture.Width == atlas.Width && e.Texture.Height == atlas.Height) continue;
            var before = e.Texture;
            replaced |= !ReferenceEquals(Get(font), before);
        }
        return replaced;
    }

    public static Texture2D? Get(Font? font)
    {
        if (font == null) return null;
        Entry? e;
        if (ReferenceEquals(font, s_lastFont)) e = s_lastEntry!;
        else
        {
            if (!Entries.TryGetValue(font, out e)) Entries[font] = e = new Entry();
            s_lastFont = font;
            s_lastEntry = e;
        }
        var atlas = font.Atlas;
        if (e.Texture == null || e.Texture.Width != atlas.Width || e.Texture.Height != atlas.Height)
        {
            e.Texture?.Dispose();
            e.Texture = new Texture2D(atlas.Width, atlas.Height, $"font atlas {font.Name}") { FilterMode = FilterMode.Bilinear };
            e.Version = -1;
        }
        if (e.Version != atlas.Version)
        {
            var px = e.Texture.Pixels;
            var src = atlas.Pixels;
            for (int i = 0, j = 0; i < src.Length; i++, j += 4)
            {
                px[j] = 255; px[j + 1] = 255; px[j + 2] = 255; px[j + 3] = src[i];
            }
            e.Texture.Apply();
            e.Version = atlas.Version;
        }
        return e.Texture;
    }
}
