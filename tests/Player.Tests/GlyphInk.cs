using Engine;

namespace Player.Tests;

/// <summary>
/// How well a screenshot shows a label's text: the label's glyph quads laid out headless for the window's
/// size, each compared pixel by pixel with the font atlas (covered pixels must be ink, uncovered ones the
/// background).
/// </summary>
public sealed record GlyphInk(string Bitmap, int Strong, int StrongInk, int Empty, int EmptyClear)
{
    /// <summary>Share of the glyph's pixels that look as the atlas says.</summary>
    public double Match => (StrongInk + EmptyClear) / (double)Math.Max(1, Strong + Empty);

    /// <summary>One entry per drawn character of <paramref name="label"/>, whose first text draw in <paramref name="list"/> is its own.</summary>
    public static List<GlyphInk> Measure(Texture2D shot, Label label, DrawList list, Func<Color32, bool> isInk, Func<Color32, bool> isClear)
    {
        var atlasTexture = FontTextures.Get(label.Font)!;
        var atlas = label.Font!.Atlas;
        // One quad per character, corners TL, TR, BR, BL.
        var cmd = list.Commands.ToArray().First(c => ReferenceEquals(c.Texture, atlasTexture));
        var v = list.GetVertices(cmd).ToArray();
        var glyphs = new List<GlyphInk>();
        for (int q = 0; q < v.Length; q += 4)
        {
            var bitmap = new System.Text.StringBuilder();
            int strong = 0, strongInk = 0, empty = 0, emptyClear = 0;
            int x0 = (int)MathF.Round(v[q].Position.X), y0 = (int)MathF.Round(v[q].Position.Y);
            int x1 = (int)MathF.Round(v[q + 2].Position.X), y1 = (int)MathF.Round(v[q + 2].Position.Y);
            int ax = (int)MathF.Round(v[q].Uv0.X * atlas.Width), ay = (int)MathF.Round(v[q].Uv0.Y * atlas.Height);
            for (int y = y0; y < y1; y++)
                for (int x = x0; x < x1; x++)
                {
                    byte coverage = atlas.Pixels[(ay + y - y0) * atlas.Width + ax + x - x0];
                    bitmap.Append(coverage > 127 ? '#' : '.');
                    var p = shot.GetPixel(x, y);
                    if (coverage > 220) { strong++; if (isInk(p)) strongInk++; }
                    else if (coverage == 0) { empty++; if (isClear(p)) emptyClear++; }
                }
            glyphs.Add(new GlyphInk($"{x1 - x0}x{y1 - y0}:{bitmap}", strong, strongInk, empty, emptyClear));
        }
        return glyphs;
    }
}
