using System.Globalization;
using System.Numerics;

namespace Engine;

public enum TextAnchor
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

public enum HorizontalWrapMode { Wrap = 0, Overflow = 1 }

public enum VerticalWrapMode { Truncate = 0, Overflow = 1 }

/// <summary>What a text is generated with. Sizes and extents are in UI units; <see cref="ScaleFactor"/> is pixels per unit.</summary>
public struct TextGenerationSettings
{
    public Font? Font;
    /// <summary>Font size in UI units (0 or less means 14).</summary>
    public int FontSize;
    public FontStyle FontStyle;
    public Color Color;
    /// <summary>Line height as a multiple of the font's line height.</summary>
    public float LineSpacing;
    /// <summary>Honour colour tags (&lt;color=#rrggbb&gt;...&lt;/color&gt;).</summary>
    public bool RichText;
    public TextAnchor TextAnchor;
    public HorizontalWrapMode HorizontalOverflow;
    public VerticalWrapMode VerticalOverflow;
    /// <summary>Width and height of the rectangle the text is laid out in, in UI units.</summary>
    public Vector2 GenerationExtents;
    /// <summary>Where the origin lies in that rectangle (0,0 bottom-left; 1,1 top-right).</summary>
    public Vector2 Pivot;
    /// <summary>Pixels per UI unit; glyphs are rasterized at FontSize × ScaleFactor pixels (0 or less means 1).</summary>
    public float ScaleFactor;

    public static TextGenerationSettings Default(Font? font, int size) => new()
    {
        Font = font, FontSize = size, Color = Color.White, LineSpacing = 1f, ScaleFactor = 1f,
        Pivot = new Vector2(0.5f, 0.5f), TextAnchor = TextAnchor.UpperLeft,
    };

    internal readonly bool SameAs(in TextGenerationSettings o) => Color == o.Color && SameLayoutAs(o);

    /// <summary>Everything but the colour is the same: the same glyphs in the same places.</summary>
    internal readonly bool SameLayoutAs(in TextGenerationSettings o) =>
        ReferenceEquals(Font, o.Font) && FontSize == o.FontSize && FontStyle == o.FontStyle &&
        LineSpacing == o.LineSpacing && RichText == o.RichText && TextAnchor == o.TextAnchor &&
        HorizontalOverflow == o.HorizontalOverflow && VerticalOverflow == o.VerticalOverflow &&
        GenerationExtents == o.GenerationExtents && Pivot == o.Pivot && ScaleFactor == o.ScaleFactor;
}

/// <summary>A generated character: the top-left corner of its cell (pen position, line top) and its advance, in pixels.</summary>
public struct UICharInfo
{
    public Vector2 CursorPos;
    public float CharWidth;
}

/// <summary>A generated line: the index of its first character, its height and the y of its top, in pixels.</summary>
public struct UILineInfo
{
    public int StartCharIdx;
    public float Height;
    public float TopY;
    public float Leading;
}

/// <summary>
/// Lays text out and turns it into glyph quads.
/// <para>
/// The character unit, used by every index and count here (and by everything built on the generated
/// text), is the <b>text element</b>: a base character with its combining marks, or a surrogate pair, as
/// <see cref="StringInfo"/> splits the string. "\r\n" is one element.
/// </para>
/// <para>
/// Output: one quad of six vertices per character, in the order top-left, top-right, bottom-right,
/// bottom-right, bottom-left, top-left. Spaces, line breaks, characters the font lacks a bitmap for and
/// colour-tag characters get a zero-sized quad at the pen position, so quad k always belongs to character k.
/// Positions are in pixels (UI units × <see cref="TextGenerationSettings.ScaleFactor"/>) relative to the
/// pivot, y upwards. Lines break at U+0020 and tabs (never at U+00A0); a run with no such break that does not
/// fit is broken before its first character that overflows. Spaces at a wrap point hang past the edge.
/// With vertical truncation, lines that do not fit whole are dropped: <see cref="CharacterCountVisible"/> and
/// the quads cover only the shown lines.
/// </para>
/// </summary>
public sealed class TextGenerator
{
    private struct Glyph
    {
        public int Start, Length;   // string span of the element
        public int CodePoint;
        public float Advance;
        public CharacterInfo Info;
        public Color32 Color;
        public bool IsTag, IsNewline, IsBreakSpace;
    }

    private readonly List<UIVertex> _verts = new();
    private readonly List<UICharInfo> _chars = new();
    private readonly List<UILineInfo> _lines = new();
    private Glyph[] _glyphs = new Glyph[64];
    private readonly List<(int start, int end)> _lineSpans = new();
    private readonly List<Color32> _colorStack = new();

    private string? _lastText;
    private TextGenerationSettings _lastSettings;
    private int _lastAtlasRebuilds = -1;
    private bool _valid, _lastHadTags;

    /// <summary>The text of the last generation held markup tags (its characters may not all take the settings' colour).</summary>
    internal bool LastHadTags => _lastHadTags;

    /// <summary>Changes whenever the generated vertices change (a new layout or a new colour).</summary>
    internal int Generation { get; private set; }

    public IReadOnlyList<UIVertex> Verts => _verts;
    /// <summary>The generated vertices without a copy (valid until the next generation).</summary>
    internal ReadOnlySpan<UIVertex> VertSpan => System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_verts);
    public IReadOnlyList<UICharInfo> Characters => _chars;
    public IReadOnlyList<UILineInfo> Lines => _lines;
    public int VertexCount => _verts.Count;
    /// <summary>Characters (text elements) in the text.</summary>
    public int CharacterCount { get; private set; }
    /// <summary>Characters on the lines that are shown.</summary>
    public int CharacterCountVisible => _chars.Count;
    public int LineCount => _lines.Count;
    /// <summary>Bounds of the generated glyph quads, in pixels.</summary>
    public Rect RectExtents { get; private set; }
    /// <summary>Font size in pixels of the last generation.</summary>
    public int FontSizeUsedForBestFit { get; private set; }

    /// <summary>Forgets the last result, so the next <see cref="Populate"/> generates again.</summary>
    public void Invalidate() { _valid = false; _lastText = null; }

    /// <summary>Generates <paramref name="text"/>; returns false (and generates nothing) without a font.</summary>
    public bool Populate(string text, in TextGenerationSettings settings)
    {
        text ??= "";
        var font = settings.Font;
        if (_valid && font != null && _lastText == text && _lastAtlasRebuilds == font.AtlasRebuildCount && _lastSettings.SameLayoutAs(settings))
        {
            if (_lastSettings.Color == settings.Color) return true;
            // Only the colour changed and no colour tag overrides it: the same quads, coloured anew.
            if (!_lastHadTags)
            {
                Color32 c = settings.Color;
                foreach (ref var v in System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_verts)) v.Color = c;
                _lastSettings = settings;
                Generation++;
                return true;
            }
        }
        Generation++;
        _verts.Clear(); _chars.Clear(); _lines.Clear();
        CharacterCount = 0;
        RectExtents = default;
        _valid = false;
        if (font == null) return false;
        // Taken before generating: a rebuild during it leaves this result stale, and the next call sees that.
        int rebuilds = font.AtlasRebuildCount;
        Generate(text, settings, font, measureOnly: false, out _, out _);
        _lastHadTags = false;
        for (int i = 0; i < CharacterCount; i++) if (_glyphs[i].IsTag) { _lastHadTags = true; break; }
        _lastText = text;
        _lastSettings = settings;
        _lastAtlasRebuilds = rebuilds;
        _valid = true;
        return true;
    }

    /// <summary>Width of the widest line when nothing wraps, in UI units.</summary>
    public float GetPreferredWidth(string text, in TextGenerationSettings settings)
    {
        if (settings.Font == null) return 0;
        var s = settings;
        s.HorizontalOverflow = HorizontalWrapMode.Overflow;
        s.VerticalOverflow = VerticalWrapMode.Overflow;
        Generate(text ?? "", s, s.Font!, measureOnly: true, out float width, out _);
        return width / Scale(s);
    }

    /// <summary>Height of all lines when wrapped at the settings' width (never truncated), in UI units.</summary>
    public float GetPreferredHeight(string text, in TextGenerationSettings settings)
    {
        if (settings.Font == null) return 0;
        var s = settings;
        s.VerticalOverflow = VerticalWrapMode.Overflow;
        Generate(text ?? "", s, s.Font!, measureOnly: true, out _, out float height);
        return height / Scale(s);
    }

    private static float Scale(in TextGenerationSettings s) => s.ScaleFactor > 0 ? s.ScaleFactor : 1f;

    internal static int PixelSize(in TextGenerationSettings s) =>
        Math.Max(1, (int)MathF.Round((s.FontSize > 0 ? s.FontSize : 14) * Scale(s)));

    private void Generate(string text, in TextGenerationSettings s, Font font, bool measureOnly, out float maxLineWidth, out float totalHeight)
    {
        float scale = Scale(s);
        int px = PixelSize(s);
        FontSizeUsedForBestFit = px;
        float width = s.GenerationExtents.X * scale, height = s.GenerationExtents.Y * scale;
        var metrics = font.GetMetrics(px);
        float lineHeight = metrics.LineHeight * s.LineSpacing;

        int n = Measure(text, s, font, px);
        if (!measureOnly) CharacterCount = n;

        // Line breaking.
        _lineSpans.Clear();
        bool wrap = s.HorizontalOverflow == HorizontalWrapMode.Wrap && width > 0;
        int lineStart = 0, lastBreak = -1;
        float x = 0;
        for (int i = 0; i < n; i++)
        {
            ref Glyph g = ref _glyphs[i];
            if (g.IsNewline)
            {
                _lineSpans.Add((lineStart, i + 1));
                lineStart = i + 1; lastBreak = -1; x = 0;
                continue;
            }
            if (wrap && !g.IsBreakSpace && g.Advance > 0 && x + g.Advance > width + 0.001f && HasInk(lineStart, i))
            {
                int newStart = lastBreak >= lineStart ? lastBreak + 1 : i;
                _lineSpans.Add((lineStart, newStart));
                lineStart = newStart; lastBreak = -1;
                x = 0;
                for (int k = newStart; k < i; k++) x += _glyphs[k].Advance;
            }
            x += g.Advance;
            if (g.IsBreakSpace) lastBreak = i;
        }
        _lineSpans.Add((lineStart, n));

        int lineCount = _lineSpans.Count;
        maxLineWidth = 0;
        for (int l = 0; l < lineCount; l++)
        {
            float w = 0;
            for (int k = _lineSpans[l].start; k < _lineSpans[l].end; k++) w += _glyphs[k].Advance;
            maxLineWidth = MathF.Max(maxLineWidth, w);
        }
        totalHeight = lineCount * lineHeight;
        if (measureOnly) return;

        int visibleLines = lineCount;
        if (s.VerticalOverflow == VerticalWrapMode.Truncate)
        {
            visibleLines = 0;
            while (visibleLines < lineCount && (visibleLines + 1) * lineHeight <= height + 0.001f) visibleLines++;
        }
        float blockHeight = visibleLines * lineHeight;
        float left = -s.Pivot.X * width + 0f, top = (1 - s.Pivot.Y) * height;
        int col = (int)s.TextAnchor % 3, row = (int)s.TextAnchor / 3;
        float blockTop = row switch { 0 => top, 1 => top - (height - blockHeight) / 2, _ => top - (height - blockHeight) };
        blockTop = MathF.Round(blockTop);

        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        for (int l = 0; l < visibleLines; l++)
        {
            var (start, end) = _lineSpans[l];
            // Alignment ignores the spaces hanging at a wrap point and the line break itself.
            int alignEnd = end;
            while (alignEnd > start && (_glyphs[alignEnd - 1].IsBreakSpace || _glyphs[alignEnd - 1].IsNewline)) alignEnd--;
            float lw = 0;
            for (int k = start; k < alignEnd; k++) lw += _glyphs[k].Advance;
            float lineX = col switch { 0 => left, 1 => left + (width - lw) / 2, _ => left + width - lw };
            float pen = MathF.Round(lineX);
            float lineTop = blockTop - l * lineHeight;
            float baseline = MathF.Round(lineTop - metrics.Ascender);
            _lines.Add(new UILineInfo { StartCharIdx = start, Height = lineHeight, TopY = lineTop, Leading = lineHeight - (metrics.Ascender - metrics.Descender) });
            for (int k = start; k < end; k++)
            {
                ref Glyph g = ref _glyphs[k];
                _chars.Add(new UICharInfo { CursorPos = new Vector2(pen, lineTop), CharWidth = g.Advance });
                var info = g.Info;
                if (!g.IsTag && info.GlyphWidth > 0)
                {
                    float l0 = pen + info.BearingX, r0 = l0 + info.GlyphWidth;
                    float t0 = baseline + info.BearingY, b0 = t0 - info.GlyphHeight;
                    AddQuad(new Vector2(l0, t0), new Vector2(r0, b0), info.U0, info.V0, info.U1, info.V1, g.Color);
                    minX = MathF.Min(minX, l0); maxX = MathF.Max(maxX, r0);
                    minY = MathF.Min(minY, b0); maxY = MathF.Max(maxY, t0);
                }
                else AddQuad(new Vector2(pen, baseline), new Vector2(pen, baseline), 0, 0, 0, 0, g.Color);
                pen += g.Advance;
            }
        }
        RectExtents = minX <= maxX ? Rect.MinMax(minX, minY, maxX, maxY) : default;
    }

    private bool HasInk(int start, int end)
    {
        for (int k = start; k < end; k++) if (_glyphs[k].Advance > 0) return true;
        return false;
    }

    private void AddQuad(Vector2 tl, Vector2 br, float u0, float v0, float u1, float v1, Color32 color)
    {
        // Written in place, field by field: whole copies of this large vertex through List.Add cost more
        // than the layout itself.
        int at = _verts.Count;
        System.Runtime.InteropServices.CollectionsMarshal.SetCount(_verts, at + 6);
        var q = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_verts).Slice(at, 6);
        SetVertex(ref q[0], new Vector3(tl.X, tl.Y, 0), new Vector4(u0, v0, 0, 0), color);
        SetVertex(ref q[1], new Vector3(br.X, tl.Y, 0), new Vector4(u1, v0, 0, 0), color);
        SetVertex(ref q[2], new Vector3(br.X, br.Y, 0), new Vector4(u1, v1, 0, 0), color);
        SetVertex(ref q[4], new Vector3(tl.X, br.Y, 0), new Vector4(u0, v1, 0, 0), color);
        q[3] = q[2]; q[5] = q[0];
    }

    // As UIVertex.Simple with a position, texture coordinate and colour; every field is written (SetCount leaves old contents).
    private static void SetVertex(ref UIVertex v, Vector3 position, Vector4 uv, Color32 color)
    {
        v.Position = position;
        v.Normal = new Vector3(0, 0, -1);
        v.Tangent = new Vector4(1, 0, 0, -1);
        v.Color = color;
        v.Uv0 = uv;
        v.Uv1 = v.Uv2 = v.Uv3 = default;
    }

    // Characters that are a text element of their own before and after one another: printable ASCII, CJK
    // punctuation (not the combining tone marks after it), unified ideographs and full-width forms are
    // all grapheme class Other, and nothing joins two of those. Anything else is split by StringInfo.
    private static bool Alone(char c) =>
        (c >= 0x20 && c <= 0x7E) || (c >= 0x3000 && c <= 0x3029) || (c >= 0x4E00 && c <= 0x9FFF) || (c >= 0xFF01 && c <= 0xFF5E);

    /// <summary>Splits the text into elements, parses colour tags and fetches every glyph. Returns the element count.</summary>
    private int Measure(string text, in TextGenerationSettings s, Font font, int px)
    {
        _colorStack.Clear();
        Color32 baseColor = s.Color;
        int tagEnd = -1; // string index where the tag being skipped ends
        int n = 0;
        // Element by element as StringInfo splits the string, without the array of starts it would make.
        for (int start = 0, len; start < text.Length; start += len, n++)
        {
            len = start + 1 < text.Length ? (Alone(text[start]) && Alone(text[start + 1]) ? 1 : StringInfo.GetNextTextElementLength(text.AsSpan(start))) : 1;
            if (n == _glyphs.Length) Array.Resize(ref _glyphs, n * 2);
            ref Glyph g = ref _glyphs[n];
            g = default;
            g.Start = start; g.Length = len;
            g.CodePoint = char.IsHighSurrogate(text[start]) && len > 1 ? char.ConvertToUtf32(text[start], text[start + 1]) : text[start];
            if (start < tagEnd) g.IsTag = true;
            else if (s.RichText && text[start] == '<' && TryParseTag(text, start, out int end))
            {
                g.IsTag = true;
                tagEnd = end;
            }
            g.Color = _colorStack.Count > 0 ? _colorStack[^1] : baseColor;
            if (g.IsTag) continue;
            g.IsNewline = text[start] == '\n' || (text[start] == '\r' && len > 1 && text[start + 1] == '\n');
            if (g.IsNewline) continue;
            g.IsBreakSpace = g.CodePoint == ' ' || g.CodePoint == '\t';
            g.Info = font.GetCharacter(g.CodePoint == '\t' ? ' ' : g.CodePoint, px, s.FontStyle);
            g.Advance = g.Info.Advance;
        }
        return n;
    }

    private static readonly Dictionary<string, Color> s_namedColors = new(StringComparer.Ordinal)
    {
        ["red"] = new(1, 0, 0), ["green"] = new(0, 0.5f, 0), ["blue"] = new(0, 0, 1), ["white"] = new(1, 1, 1),
        ["black"] = new(0, 0, 0), ["yellow"] = new(1, 1, 0), ["cyan"] = new(0, 1, 1), ["magenta"] = new(1, 0, 1),
        ["grey"] = new(0.5f, 0.5f, 0.5f), ["gray"] = new(0.5f, 0.5f, 0.5f), ["orange"] = new(1, 0.65f, 0),
        ["purple"] = new(0.5f, 0, 0.5f), ["lime"] = new(0, 1, 0),
    };

    /// <summary>Recognises "&lt;color=X&gt;" and "&lt;/color&gt;" at <paramref name="at"/>; pushes or pops the colour.</summary>
    private bool TryParseTag(string text, int at, out int end)
    {
        end = at;
        const string close = "</color>";
        if (string.CompareOrdinal(text, at, close, 0, close.Length) == 0)
        {
            if (_colorStack.Count == 0) return false;
            _colorStack.RemoveAt(_colorStack.Count - 1);
            end = at + close.Length;
            return true;
        }
        const string open = "<color=";
        if (string.CompareOrdinal(text, at, open, 0, open.Length) != 0) return false;
        int gt = text.IndexOf('>', at + open.Length);
        if (gt < 0) return false;
        string value = text.Substring(at + open.Length, gt - at - open.Length).Trim('"');
        if (!HtmlColor.TryParse(value, out var c) && !s_namedColors.TryGetValue(value, out c)) return false;
        _colorStack.Add(c);
        end = gt + 1;
        return true;
    }
}
