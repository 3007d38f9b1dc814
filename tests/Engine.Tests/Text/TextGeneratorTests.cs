using System.Numerics;

namespace Engine.Tests.Text;

/// <summary>The text generator's contract, checked on the real default font (CJK with a Latin fallback).</summary>
[Collection("UI")]
public class TextGeneratorTests
{
    private static readonly Font F = Font.Default;

    private static TextGenerationSettings Settings(float width, float height = 400, int size = 20, TextAnchor anchor = TextAnchor.UpperLeft)
    {
        var s = TextGenerationSettings.Default(F, size);
        s.GenerationExtents = new Vector2(width, height);
        s.Pivot = new Vector2(0, 1); // origin at the top-left corner
        s.TextAnchor = anchor;
        return s;
    }

    private static float Adv(char c, int size = 20) => F.GetCharacter(c, size, FontStyle.Normal).Advance;

    private static int[] LineStarts(TextGenerator g) => g.Lines.Select(l => l.StartCharIdx).ToArray();

    [Theory]
    [InlineData("Hello world", 11)]
    [InlineData("你好，世界", 5)]
    [InlineData("Hi 你好 world", 11)]
    [InlineData("ab\u00A0cd", 5)]
    [InlineData("a\nb\n", 4)]
    [InlineData("x\r\ny", 3)]          // CR LF is one character
    [InlineData("a\U0001F600b", 3)]   // a surrogate pair is one character
    [InlineData("e\u0301!", 2)]        // a base letter with its combining mark is one character
    [InlineData("设\u3099置", 2)]       // so is an ideograph with a combining kana mark
    [InlineData("字\U000E0100字", 2)]  // or with an ideographic variation selector (a surrogate pair)
    [InlineData("、\u302A。", 2)]       // CJK punctuation with a combining tone mark
    [InlineData("Ａ\u0301Ｂ", 2)]       // a full-width letter with a combining mark
    [InlineData("设置\u0301", 2)]       // a mark at the end joins the last character
    [InlineData("a\u200Db", 2)]        // a joiner joins what comes before it
    [InlineData("~\uFE0F", 1)]         // a variation selector joins ASCII too
    [InlineData("", 0)]
    public void EveryCharacterGetsOneSixVertexQuadInFixedCornerOrder(string text, int characters)
    {
        var g = new TextGenerator();
        // Generated after a longer text, so every vertex is written anew and none is left over from before.
        g.Populate("<color=#ff000080>长长的一行文字 over</color>", Settings(1000));
        Assert.True(g.Populate(text, Settings(1000)));
        Assert.Equal(characters, g.CharacterCount);
        Assert.Equal(characters, g.CharacterCountVisible);
        Assert.Equal(characters * 6, g.VertexCount);
        // Every vertex is a simple one in the settings' colour with only its position and texture coordinate set.
        Color32 white = Color.White;
        Assert.All(g.Verts, x =>
        {
            Assert.Equal(new Vector3(0, 0, -1), x.Normal);
            Assert.Equal(new Vector4(1, 0, 0, -1), x.Tangent);
            Assert.Equal(white, x.Color);
            Assert.Equal(0f, x.Position.Z);
            Assert.Equal(Vector2.Zero, new Vector2(x.Uv0.Z, x.Uv0.W));
            Assert.Equal(Vector4.Zero, x.Uv1);
            Assert.Equal(Vector4.Zero, x.Uv2);
            Assert.Equal(Vector4.Zero, x.Uv3);
        });
        for (int q = 0; q < characters; q++)
        {
            var quad = g.Verts.Skip(q * 6).Take(6).ToArray();
            // The corners' texture coordinates go with their positions (z and w are zero, checked above).
            AssertCornerOrder(quad.Select(x => new Vector2(x.Uv0.X, x.Uv0.Y)).ToArray());
            var v = quad.Select(x => new Vector2(x.Position.X, x.Position.Y)).ToArray();
            AssertCornerOrder(v);
            Assert.True(v[0].X <= v[1].X && v[0].Y >= v[4].Y);
        }
    }

    // A character's six corners: top-left, top-right, bottom-right, bottom-right, bottom-left, top-left.
    private static void AssertCornerOrder(Vector2[] c)
    {
        Assert.Equal(c[0], c[5]);
        Assert.Equal(c[2], c[3]);
        Assert.Equal(c[0].Y, c[1].Y);
        Assert.Equal(c[1].X, c[2].X);
        Assert.Equal(c[2].Y, c[4].Y);
        Assert.Equal(c[4].X, c[0].X);
    }

    [Fact]
    public void LatinGolden()
    {
        var g = new TextGenerator();
        g.Populate("Hello world", Settings(100));
        Assert.Equal(new[] { 0, 6 }, LineStarts(g));
        Assert.Equal(new float[] { 0, 15, 27, 33, 39, 51, 0, 16, 28, 36, 42 }, g.Characters.Select(c => c.CursorPos.X).ToArray());
        Assert.Equal(new float[] { 15, 12, 6, 6, 12, 5, 16, 12, 8, 6, 13 }, g.Characters.Select(c => c.CharWidth).ToArray());
        Assert.Equal(new float[] { 0, 0, 0, 0, 0, 0, -26, -26, -26, -26, -26 }, g.Characters.Select(c => c.CursorPos.Y).ToArray());
        Assert.Equal(new float[] { 0, -26 }, g.Lines.Select(l => l.TopY).ToArray());
        Assert.All(g.Lines, l => Assert.Equal(26, l.Height));
        // 'H': bearing 1, 13 × 15 pixels on the baseline at 21 below the top.
        var h = g.Verts.Take(6).Select(v => v.Position).ToArray();
        Assert.Equal(new Vector3(1, -6, 0), h[0]);
        Assert.Equal(new Vector3(14, -21, 0), h[2]);
        // The space is a zero-sized quad at the pen.
        var sp = g.Verts.Skip(5 * 6).Take(6).Select(v => v.Position).Distinct().ToArray();
        Assert.Equal(new[] { new Vector3(51, -21, 0) }, sp);
        Assert.Equal(111, g.GetPreferredWidth("Hello world", Settings(100)));
        Assert.Equal(52, g.GetPreferredHeight("Hello world", Settings(100)));
        Assert.Equal(26, g.GetPreferredHeight("Hello world", Settings(200)));
    }

    [Fact]
    public void ChineseGolden()
    {
        var g = new TextGenerator();
        g.Populate("你好世界你好", Settings(70));
        Assert.Equal(new[] { 0, 3 }, LineStarts(g));
        Assert.Equal(new float[] { 0, 20, 40, 0, 20, 40 }, g.Characters.Select(c => c.CursorPos.X).ToArray());
        Assert.All(g.Characters, c => Assert.Equal(20, c.CharWidth));
        Assert.Equal(120, g.GetPreferredWidth("你好世界你好", Settings(70)));
        Assert.Equal(52, g.GetPreferredHeight("你好世界你好", Settings(70)));
        // Real glyphs: every quad has area and texture coordinates.
        for (int q = 0; q < 6; q++)
        {
            var v = g.Verts[q * 6];
            var br = g.Verts[q * 6 + 2];
            Assert.True(br.Position.X - v.Position.X > 10 && v.Position.Y - br.Position.Y > 10);
            Assert.True(br.Uv0.X > v.Uv0.X && br.Uv0.Y > v.Uv0.Y);
        }
    }

    [Fact]
    public void MixedTextBreaksAtTheSpaceThenInsideTheRunWithoutBreaks()
    {
        var g = new TextGenerator();
        // "ok " fits; 你好世界 (80) does not fit in 60, so the line breaks after the space, and the CJK run
        // itself, having no space, breaks before the character that overflows.
        g.Populate("ok 你好世界", Settings(60));
        Assert.Equal(new[] { 0, 3, 6 }, LineStarts(g));
        Assert.Equal(new float[] { 0, Adv('o'), Adv('o') + Adv('k'), 0, 20, 40, 0 }, g.Characters.Select(c => c.CursorPos.X).ToArray());
    }

    [Fact]
    public void NoBreakSpaceNeverBreaksButSpaceDoes()
    {
        float a = Adv('a');
        float width = 4 * a + 2;
        var g = new TextGenerator();
        g.Populate("aaaa aaaa", Settings(width));
        Assert.Equal(new[] { 0, 5 }, LineStarts(g)); // the space hangs at the end of the first line
        g.Populate("aaaa\u00A0aaaa", Settings(width));
        Assert.Equal(0, LineStarts(g)[0]);
        Assert.NotEqual(5, LineStarts(g)[1]);
        Assert.Equal(4, LineStarts(g)[1]);            // cut inside the run, before what overflows
        Assert.Equal(0, g.Characters[4].CursorPos.X);
    }

    [Fact]
    public void WordLongerThanTheLineIsSplitAndEveryLineHasAtLeastOneCharacter()
    {
        var g = new TextGenerator();
        g.Populate("abcdefgh", Settings(1)); // narrower than any character
        Assert.Equal(Enumerable.Range(0, 8).ToArray(), LineStarts(g));
    }

    [Fact]
    public void LineBreaksEndLinesAndOwnTheirQuad()
    {
        var g = new TextGenerator();
        g.Populate("ab\ncd\n", Settings(1000));
        Assert.Equal(new[] { 0, 3, 6 }, LineStarts(g));
        Assert.Equal(0, g.Characters[2].CharWidth);
        Assert.Equal(Adv('a') + Adv('b'), g.Characters[2].CursorPos.X);
        Assert.Equal(3 * 26, g.GetPreferredHeight("ab\ncd\n", Settings(1000)));
    }

    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0f, 0f)]
    [InlineData(TextAnchor.UpperCenter, 0.5f, 0f)]
    [InlineData(TextAnchor.UpperRight, 1f, 0f)]
    [InlineData(TextAnchor.MiddleCenter, 0.5f, 0.5f)]
    [InlineData(TextAnchor.LowerRight, 1f, 1f)]
    public void AlignmentPlacesLinesInTheRectangle(TextAnchor anchor, float fx, float fy)
    {
        var g = new TextGenerator();
        var s = Settings(200, 100, anchor: anchor);
        g.Populate("Hi", s);
        float w = Adv('H') + Adv('i');
        Assert.Equal(MathF.Round((200 - w) * fx), g.Characters[0].CursorPos.X);
        Assert.Equal(MathF.Round(-(100 - 26) * fy), g.Lines[0].TopY);
    }

    [Fact]
    public void PivotMovesTheOriginAndTrailingSpacesAtAWrapDoNotShiftRightAlignedLines()
    {
        var g = new TextGenerator();
        var s = Settings(4 * Adv('a') + 2, 100, anchor: TextAnchor.UpperRight);
        s.Pivot = new Vector2(1, 0.5f);
        g.Populate("aaa bbb", s);
        Assert.Equal(new[] { 0, 4 }, LineStarts(g));
        Assert.Equal(MathF.Round(-3 * Adv('a')), g.Characters[0].CursorPos.X);
        Assert.Equal(50, g.Lines[0].TopY);
    }

    [Fact]
    public void VerticalTruncationDropsLinesThatDoNotFitWhole()
    {
        var g = new TextGenerator();
        var s = Settings(1000, 60);
        g.Populate("one\ntwo\nthree", s);
        Assert.Equal(13, g.CharacterCount);
        Assert.Equal(2, g.LineCount);
        Assert.Equal(8, g.CharacterCountVisible);
        Assert.Equal(8 * 6, g.VertexCount);
        s.VerticalOverflow = VerticalWrapMode.Overflow;
        g.Populate("one\ntwo\nthree", s);
        Assert.Equal(3, g.LineCount);
        Assert.Equal(13, g.CharacterCountVisible);
    }

    [Fact]
    public void HorizontalOverflowNeverWraps()
    {
        var g = new TextGenerator();
        var s = Settings(10);
        s.HorizontalOverflow = HorizontalWrapMode.Overflow;
        g.Populate("Hello world 你好", s);
        Assert.Equal(1, g.LineCount);
    }

    [Fact]
    public void LineSpacingScalesLineHeight()
    {
        var g = new TextGenerator();
        var s = Settings(1000);
        s.LineSpacing = 1.5f;
        g.Populate("a\nb\nc", s);
        Assert.Equal(new float[] { 0, -39, -78 }, g.Lines.Select(l => l.TopY).ToArray());
        Assert.Equal(3 * 39, g.GetPreferredHeight("a\nb\nc", s));
    }

    [Fact]
    public void ColourTagsColourTheirCharactersAndTakeNoRoom()
    {
        const string text = "a<color=#ff0000>b</color>c";
        var g = new TextGenerator();
        var s = Settings(1000);
        s.RichText = true;
        g.Populate(text, s);
        Assert.Equal(text.Length, g.CharacterCount); // tag characters keep their (empty) quads: indices stay the text's
        int b = text.IndexOf('b'), c = text.LastIndexOf('c');
        Assert.Equal(Adv('a'), g.Characters[b].CursorPos.X);
        Assert.Equal(Adv('a') + Adv('b'), g.Characters[c].CursorPos.X);
        Assert.Equal(new Color32(255, 0, 0, 255), g.Verts[b * 6].Color);
        Assert.Equal(new Color32(255, 255, 255, 255), g.Verts[c * 6].Color);
        Assert.Equal(new Color32(255, 255, 255, 255), g.Verts[0].Color);
        Assert.Equal(Adv('a') + Adv('b') + Adv('c'), g.GetPreferredWidth(text, s));

        // Without rich text, or when malformed, tags are plain text.
        s.RichText = false;
        Assert.True(g.GetPreferredWidth(text, s) > 3 * Adv('c') + 20);
        s.RichText = true;
        g.Populate("<color=nope>x</color>", s);
        Assert.True(g.Characters[0].CharWidth > 0);
    }

    [Fact]
    public void ScaleFactorRasterizesLargerAndMeasuresInUnits()
    {
        var g = new TextGenerator();
        var s = Settings(1000);
        s.ScaleFactor = 2;
        g.Populate("你好", s);
        Assert.Equal(40, g.FontSizeUsedForBestFit);
        Assert.Equal(40, g.Characters[0].CharWidth); // pixels
        Assert.Equal(40, g.GetPreferredWidth("你好", s)); // units
    }

    [Fact]
    public void StylesChangeTheGlyph()
    {
        var n = F.GetCharacter('H', 30, FontStyle.Normal);
        var b = F.GetCharacter('H', 30, FontStyle.Bold);
        var i = F.GetCharacter('H', 30, FontStyle.Italic);
        Assert.True(b.Advance > n.Advance);
        Assert.True(i.GlyphWidth > n.GlyphWidth);
        Assert.True(F.GetCharacterInfo('H', out var again, 30, FontStyle.Bold));
        Assert.Equal(b.Advance, again.Advance);
    }

    [Fact]
    public void PopulateIsCachedUntilTextSettingsOrAtlasChange()
    {
        var g = new TextGenerator();
        var s = Settings(1000);
        g.Populate("abc", s);
        var first = g.Verts[0];
        g.GetPreferredWidth("something else entirely", s); // measuring leaves the result alone
        Assert.Equal(18, g.VertexCount);
        Assert.Equal(first.Position, g.Verts[0].Position);
        s.FontSize = 40;
        g.Populate("abc", s);
        Assert.NotEqual(first.Position, g.Verts[0].Position);
    }

    [Fact]
    public void NoFontGeneratesNothing()
    {
        var g = new TextGenerator();
        Assert.False(g.Populate("abc", TextGenerationSettings.Default(null, 20)));
        Assert.Equal(0, g.VertexCount);
        Assert.Equal(0, g.GetPreferredWidth("abc", TextGenerationSettings.Default(null, 20)));
    }
}

[Collection("UI")]
public class FontTests
{
    [Fact]
    public void MissingOrBrokenFontFilesGiveAClearError()
    {
        using var dir = new TestSupport.TempDir();
        var missing = Path.Combine(dir.Path, "none.ttf");
        var e = Assert.Throws<FontLoadException>(() => Font.FromFile(missing));
        Assert.Contains(missing, e.Message);
        var junk = Path.Combine(dir.Path, "junk.ttf");
        File.WriteAllBytes(junk, new byte[] { 1, 2, 3, 4, 5, 6, 7, 8 });
        var e2 = Assert.Throws<FontLoadException>(() => Font.FromFile(junk));
        Assert.Contains("junk", e2.Message);
    }

    [Fact]
    public void EveryCodePointSizeAndStyleKeepsAGlyphOfItsOwn()
    {
        using var font = Font.FromFile(Font.DefaultFontPath);
        // Keys whose sizes and styles fill the same bits of a cheap hash (257 px normal, 1 px bold), beside plain ones.
        var keys = new (int codePoint, int size, FontStyle style)[]
        {
            ('你', 257, FontStyle.Normal), ('你', 1, FontStyle.Bold), ('你', 1, FontStyle.Normal), ('你', 257, FontStyle.Bold),
            ('你', 12, FontStyle.Italic), ('你', 12, FontStyle.BoldAndItalic), ('好', 12, FontStyle.Italic),
        };
        foreach (var (cp, size, style) in keys) font.GetCharacter(cp, size, style);
        foreach (var (cp, size, style) in keys)
        {
            Assert.True(font.GetCharacterInfo(cp, out var info, size, style));
            Assert.Equal((cp, size, style), (info.Index, info.Size, info.Style));
            var again = font.GetCharacter(cp, size, style);
            Assert.Equal((cp, size, style), (again.Index, again.Size, again.Style));
        }
    }

    [Fact]
    public void GlyphsAreRasterizedIntoTheAtlasOnDemand()
    {
        using var font = Font.FromFile(Font.DefaultFontPath);
        Assert.False(font.GetCharacterInfo('你', out _, 32));
        font.RequestCharactersInTexture("你", 32);
        Assert.True(font.GetCharacterInfo('你', out var info, 32));
        Assert.True(info.Found);
        int x0 = (int)(info.U0 * font.Atlas.Width), y0 = (int)(info.V0 * font.Atlas.Height);
        int ink = 0;
        for (int y = 0; y < info.GlyphHeight; y++)
            for (int x = 0; x < info.GlyphWidth; x++)
                if (font.Atlas.Pixels[(y0 + y) * font.Atlas.Width + x0 + x] > 128) ink++;
        Assert.True(ink > info.GlyphWidth * info.GlyphHeight / 10, $"only {ink} inked pixels");
        // The CJK font has no Latin: without a fallback the character is reported missing.
        Assert.False(font.HasCharacter('A'));
        Assert.False(font.GetCharacter('A', 32, FontStyle.Normal).Found);
    }

    [Fact]
    public void AFullAtlasGrowsAndTellsTextsToRebuild()
    {
        using var font = Font.FromFile(Font.DefaultFontPath);
        int rebuilt = 0;
        font.TextureRebuilt += _ => rebuilt++;
        var g = new TextGenerator();
        var s = TextGenerationSettings.Default(font, 60);
        s.GenerationExtents = new Vector2(100000, 1000);
        g.Populate("一", s);
        var uvBefore = g.Verts[0].Uv0;
        // Enough large glyphs to overflow a 512 × 512 atlas.
        var many = new string(Enumerable.Range(0x4E00, 200).Select(c => (char)c).ToArray());
        font.RequestCharactersInTexture(many, 60);
        Assert.True(rebuilt > 0);
        Assert.True(font.Atlas.Width > GlyphAtlas.StartSize);
        g.Populate("一", s); // same text and settings, but the atlas changed: generated again
        Assert.NotEqual(uvBefore, g.Verts[0].Uv0);
        Assert.True(font.GetCharacterInfo(0x4E00, out var info, 60));
        Assert.Equal(info.U0, g.Verts[0].Uv0.X);
    }
}
