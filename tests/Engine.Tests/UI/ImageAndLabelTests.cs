/*
 * Checks the geometry and texture coordinates that images, labels and raw images produce, and how
 * layout sizes labels to their text. Most image tests go through Stream, which rebuilds one
 * graphic directly and returns its triangles, and Area then measures how much they cover. Label,
 * error and layout tests call Frame() instead, because they depend on canvas scale, logging or the
 * layout queue. Expected numbers follow from the small sprites and font sizes set up in each test.
 */
using System.Numerics;

namespace Engine.Tests.UI;

public class ImageAndLabelTests : UITestBase
{
    /// <summary>
    /// The sprite takes x 10 to 30 of a 40-wide texture and its full height of 20, so u runs from
    /// 0.25 to 0.75 and v from 0 to 1. An offset sprite shows errors that one covering the whole
    /// texture would hide.
    /// </summary>
    private static Sprite Sprite9(Vector4 border) => new(new Texture2D(40, 20, "atlas"), new Rect(10, 0, 20, 20), new Vector2(0.5f, 0.5f), 100, border, "nine");

    private static Image Img(UITestBase t, Canvas c, Vector2 size) =>
        NewImage(c.SceneObject, "img", Vector2.Zero, size);

    /// <summary>
    /// Rebuilds on the spot, so a property changed just before the call is reflected without a
    /// frame. The result is a triangle list with six vertices per quad.
    /// </summary>
    private static List<UIVertex> Stream(Graphic g)
    {
        g.Rebuild();
        var s = new List<UIVertex>();
        g.Mesh.GetUIVertexStream(s);
        return s;
    }

    /// <summary>
    /// Sums half the absolute cross product of two edges per triangle, so winding does not matter
    /// but overlapping triangles count twice. A 100 x 100 quad gives 5000 + 5000.
    /// </summary>
    private static float Area(List<UIVertex> tris)
    {
        float a = 0;
        for (int i = 0; i < tris.Count; i += 3)
        {
            var p0 = tris[i].Position; var p1 = tris[i + 1].Position; var p2 = tris[i + 2].Position;
            a += MathF.Abs((p1.X - p0.X) * (p2.Y - p0.Y) - (p2.X - p0.X) * (p1.Y - p0.Y)) / 2;
        }
        return a;
    }

    [Fact]
    public void SimpleImageMapsTheSpriteRectangleOfTheTexture()
    {
        var img = Img(this, NewCanvas(), new Vector2(100, 100));
        img.Sprite = Sprite9(default);
        var s = Stream(img);
        // BL vertex takes the sprite's bottom-left texel corner: u 10/40, v 20/20 (v grows down the texture).
        Assert.Equal(new Vector4(0.25f, 1, 0, 0), s[0].Uv0);
        Assert.Equal(new Vector4(0.25f, 0, 0, 0), s[1].Uv0);
        Assert.Equal(new Vector4(0.75f, 0, 0, 0), s[2].Uv0);
        img.SetNativeSize();
        // Native size comes from the sprite's 20 x 20 rectangle, not from the 40 x 20 texture.
        Assert.Equal(new Vector2(20, 20), img.RectTransform.Rect.Size);
    }

    [Fact]
    public void SlicedImageKeepsBordersAndCanDropTheCentre()
    {
        var img = Img(this, NewCanvas(), new Vector2(100, 60));
        img.Sprite = Sprite9(new Vector4(4, 4, 4, 4));
        img.Type = Image.ImageType.Sliced;
        var s = Stream(img);
        Assert.Equal(9 * 6, s.Count);
        var xs = s.Select(v => v.Position.X).Distinct().OrderBy(x => x).ToArray();
        // Borders stay 4 units wide however large the image is, so the inner cuts lie at -50 + 4
        // and 50 - 4.
        Assert.Equal(new float[] { -50, -46, 46, 50 }, xs);
        var us = s.Select(v => v.Uv0.X).Distinct().OrderBy(x => x).ToArray();
        // The same cuts in the texture: (10 + 4) / 40 = 0.35 and (30 - 4) / 40 = 0.65.
        Assert.Equal(new float[] { 0.25f, 0.35f, 0.65f, 0.75f }, us);
        img.FillCenter = false;
        Assert.Equal(8 * 6, Stream(img).Count);
    }

    [Fact]
    public void TiledImageRepeatsTheSprite()
    {
        var img = Img(this, NewCanvas(), new Vector2(50, 40));
        img.Sprite = Sprite9(default);
        img.Type = Image.ImageType.Tiled;
        var s = Stream(img);
        Assert.Equal(3 * 2 * 6, s.Count);  // 20-unit tiles: 2.5 across, 2 up
        // Shows that the third column is cut to half a tile: three full columns would cover 60 x
        // 40 = 2400 instead of 2000.
        Assert.Equal(50 * 40, Area(s), 2);
    }

    /// <summary>
    /// The last value is the share of the 100 x 100 image that must be covered. Half of a Radial90
    /// sweep is 45 degrees, which splits the square along its diagonal into 5000; an amount of 0
    /// must give no area at all.
    /// </summary>
    [Theory]
    [InlineData(Image.FillMethod.Horizontal, 0, 0.3f, 0.3f)]
    [InlineData(Image.FillMethod.Vertical, 1, 0.6f, 0.6f)]
    [InlineData(Image.FillMethod.Radial360, 0, 0.25f, 0.25f)]
    [InlineData(Image.FillMethod.Radial360, 2, 0.875f, 0.875f)]
    [InlineData(Image.FillMethod.Radial90, 0, 0.5f, 0.5f)]
    [InlineData(Image.FillMethod.Radial180, 3, 0.5f, 0.5f)]
    [InlineData(Image.FillMethod.Radial360, 0, 0f, 0f)]
    [InlineData(Image.FillMethod.Radial360, 0, 1f, 1f)]
    public void FilledImageCoversTheFillAmountOfItsArea(Image.FillMethod method, int origin, float amount, float areaShare)
    {
        var img = Img(this, NewCanvas(), new Vector2(100, 100));
        img.Sprite = Sprite9(default);
        img.Type = Image.ImageType.Filled;
        img.Method = method;
        img.FillOrigin = origin;
        img.FillAmount = amount;
        var s = Stream(img);
        Assert.Equal(100 * 100 * areaShare, Area(s), 0);
    }

    [Fact]
    public void RadialFillStartsAtItsOriginAndTurnsClockwise()
    {
        var img = Img(this, NewCanvas(), new Vector2(100, 100));
        img.Type = Image.ImageType.Filled;
        img.Method = Image.FillMethod.Radial360;
        img.FillOrigin = (int)Image.Origin360.Top;
        img.FillAmount = 0.25f;
        var s = Stream(img);
        // Assert.All passes on an empty list, so without this check an image that fills nothing
        // would go unnoticed.
        Assert.True(s.Count > 0, "nothing filled");
        // From the top, a clockwise quarter covers the upper-right quadrant.
        Assert.All(s, v => Assert.True(v.Position.X >= -0.001f && v.Position.Y >= -0.001f));
        // Turning the other way from the top covers the upper-left quadrant; the small tolerances
        // admit vertices lying on the centre lines.
        img.FillClockwise = false;
        Assert.All(Stream(img), v => Assert.True(v.Position.X <= 0.001f && v.Position.Y >= -0.001f));
    }

    [Fact]
    public void LabelDrawsGlyphQuadsFromTheFontAtlasInUnits()
    {
        var canvas = NewCanvas();
        canvas.SceneObject.AddComponent<CanvasScaler>(); // 1080 x 1920 design on a 540 x 960 screen: scale 0.5
        // The screen is half the design size in both directions and is set before the frame, so
        // that frame works with a scale of 540 / 1080 = 0.5.
        Screen.SetSize(540, 960);
        var label = Child(canvas.SceneObject, "label").AddComponent<Label>();
        ((RectTransform)label.Transform).SizeDelta = new Vector2(800, 100);
        label.FontSize = 40;
        label.Text = "开始游戏";
        var list = Frame();
        Assert.Equal(0.5f, label.PixelsPerUnit);
        // Font size 40 times scale 0.5.
        Assert.Equal(20, label.CachedTextGenerator.FontSizeUsedForBestFit); // rasterized at screen pixels
        var cmd = list.Commands[0];
        Assert.Equal(DrawTopology.Quads, cmd.Topology);
        // Four characters with four vertices each; drawn as quads, the two repeated corners of the
        // triangle form are not stored.
        Assert.Equal(16, cmd.VertexCount);
        var tex = Assert.IsType<Texture2D>(cmd.Texture);
        Assert.Same(FontTextures.Get(label.Font), tex);
        // The atlas texture holds the glyphs' coverage in alpha.
        var v = list.GetVertices(cmd);
        // Turns the first glyph's top-left UV back into a texel position, where the 18 x 18 search
        // window starts. That window stays within the 20-pixel character size.
        int u = (int)(v[0].Uv0.X * tex.Width), y = (int)(v[0].Uv0.Y * tex.Height);
        int inked = 0;
        for (int yy = y; yy < y + 18; yy++) for (int xx = u; xx < u + 18; xx++) if (tex.GetPixel(xx, yy).A > 100) inked++;
        Assert.True(inked > 20);
        // 40 units at scale 0.5: each character is 20 pixels wide on screen.
        Assert.Equal(20, v[4].Position.X - v[0].Position.X, 0);
        // The preferred width is in canvas units and unaffected by the scale: 4 x 40 = 160.
        Assert.Equal(160, label.PreferredWidth, 0);
    }

    [Fact]
    public void LabelMeshIsTheGeneratorsQuadsInUnitsOneQuadPerCharacter()
    {
        var canvas = NewCanvas();
        canvas.SceneObject.AddComponent<CanvasScaler>(); // scale 0.5
        Screen.SetSize(540, 960);
        var label = Child(canvas.SceneObject, "label").AddComponent<Label>();
        ((RectTransform)label.Transform).SizeDelta = new Vector2(800, 200);
        label.FontSize = 40;
        // The spaces and colour tags make sure the one-to-one match with the generator also holds
        // for rich text.
        label.Text = "确 <color=#ff0000>定</color>x";
        Frame();
        var gen = label.CachedTextGenerator.Verts;
        var mesh = label.Mesh;
        // The generator stores six vertices per quad and the mesh four, while the mesh has one
        // index for each generated vertex.
        Assert.Equal(gen.Count / 6 * 4, mesh.CurrentVertCount);
        Assert.Equal(gen.Count, mesh.CurrentIndexCount);
        for (int q = 0; q < gen.Count / 6; q++)
        {
            // Generated TL, TR, BR, BR, BL, TL: the quad keeps TL, TR, BR, BL, scaled back to units.
            int[] from = { 0, 1, 2, 4 };
            for (int k = 0; k < 4; k++)
            {
                var want = gen[q * 6 + from[k]];
                var got = mesh.Vertices[q * 4 + k];
                // The generator works in screen pixels, so dividing by the scale 0.5 means
                // multiplying by 2. UVs and colours carry over unchanged.
                Assert.Equal(want.Position * 2f, got.Position);
                Assert.Equal(want.Uv0, got.Uv0);
                Assert.Equal(want.Color, got.Color);
            }
            int[] tri = { 0, 1, 2, 2, 3, 0 };
            // The second quad must read 4, 5, 6, 6, 7, 4.
            for (int k = 0; k < 6; k++) Assert.Equal(q * 4 + tri[k], mesh.Indices[q * 6 + k]);
        }
        // The red character is red; the others keep the label's colour.
        Assert.Contains(mesh.Vertices, v => v.Color == new Color32(255, 0, 0, 255));
        Assert.Contains(mesh.Vertices, v => v.Color == new Color32(255, 255, 255, 255));
    }

    [Fact]
    public void AMissingFontIsReportedOnceAndTheFrameGoesOn()
    {
        var canvas = NewCanvas();
        var label = Child(canvas.SceneObject, "label").AddComponent<Label>();
        label.Font = null;
        label.Text = "abc";
        NewImage(canvas.SceneObject, "img", Vector2.Zero, new Vector2(10, 10));
        var list = Frame();
        Assert.Equal(1, list.CommandCount);
        // New text makes the label rebuild and meet the missing font again; the single log entry
        // at the end shows that the error is not repeated.
        label.Text = "abcd";
        Frame();
        Assert.Single(Log, l => l.kind == LogKind.Error && l.message.Contains("label 'label'") && l.message.Contains("font"));
    }

    [Fact]
    public void AMissingSpriteFileGivesAClearErrorAndADestroyedTextureDrawsNothing()
    {
        var e = Assert.Throws<InvalidDataException>(() => Sprite.FromFile("/nonexistent/button.png"));
        Assert.Contains("/nonexistent/button.png", e.Message);
        var canvas = NewCanvas();
        var img = NewImage(canvas.SceneObject, "img", Vector2.Zero, new Vector2(10, 10));
        var sprite = Sprite.Create(new Texture2D(2, 2, "t"), "s");
        img.Sprite = sprite;
        Assert.Equal(1, Frame().CommandCount);
        sprite.Texture.Dispose();
        // Requests a rebuild, so that the next frame builds the image against the disposed
        // texture.
        img.SetVerticesDirty();
        Assert.Equal(0, Frame().CommandCount);
        Assert.Single(Log, l => l.kind == LogKind.Error && l.message.Contains("sprite 's'"));
    }
}

/// <summary>
/// Covers two separate matters: a RawImage showing part of a texture, and a row whose width follows
/// the text of the labels inside it.
/// </summary>
public class RawImageAndFitTests : UITestBase
{
    [Fact]
    public void RawImageDrawsItsUvRectAndTakesItsNativeSize()
    {
        var canvas = NewCanvas();
        var o = Child(canvas.SceneObject, "raw");
        var raw = o.AddComponent<RawImage>();
        var tex = new Texture2D(64, 32, "photo");
        raw.Texture = tex;
        raw.UvRect = new Rect(0.5f, 0, 0.5f, 1); // the right half
        raw.SetNativeSize();
        // Native size is the texture size times the UV rectangle: 64 x 0.5 = 32 wide and 32 x 1 =
        // 32 high.
        Assert.Equal(new Vector2(32, 32), raw.RectTransform.Rect.Size);
        var list = Frame();
        Assert.Same(tex, list.Commands[0].Texture);
        var v = list.GetVertices(list.Commands[0]).ToArray();
        Assert.Equal(new Vector2(0.5f, 1), v[0].Uv0); // bottom-left
        Assert.Equal(new Vector2(0.5f, 0), v[1].Uv0); // top-left
        Assert.Equal(new Vector2(1, 0), v[2].Uv0);
        tex.Dispose();
        raw.SetVerticesDirty();
        // Passes when the frame has no command at all, as FirstOrDefault then yields a default
        // one, and also when a command is left without a texture.
        Assert.Null(Frame().Commands.ToArray().FirstOrDefault().Texture);
    }

    [Fact]
    public void HorizontalLayoutOfLabelsSizedToTheirTextAndAFitterAroundThem()
    {
        var canvas = NewCanvas();
        var row = Child(canvas.SceneObject, "row");
        var group = row.AddComponent<HorizontalLayoutGroup>();
        group.Spacing = 10;
        // With control over width and height, the group gives each label its preferred size; the
        // fitter then sizes the row to the sum of its children and the spacing.
        group.ChildControlWidth = true;
        group.ChildControlHeight = true;
        var fitter = row.AddComponent<ContentSizeFitter>();
        fitter.HorizontalFit = ContentSizeFitter.FitMode.PreferredSize;
        var a = Child(row, "a").AddComponent<Label>();
        a.Text = "你好"; a.FontSize = 20;
        var b = Child(row, "b").AddComponent<Label>();
        b.Text = "世界之窗"; b.FontSize = 20;
        Frame();
        // Two characters at font size 20 make 40, and the four of the other label make 80.
        Assert.Equal(40, a.RectTransform.Rect.Width, 1);
        Assert.Equal(80, b.RectTransform.Rect.Width, 1);
        Assert.Equal(40 + 10 + 80, ((RectTransform)row.Transform).Rect.Width, 1);
        // b starts 10 after a ends.
        var ar = a.RectTransform.GetWorldCorners();
        var br = b.RectTransform.GetWorldCorners();
        // Corner 3 is the bottom-right of a and corner 0 the bottom-left of b.
        Assert.Equal(ar[3].X + 10, br[0].X, 1);

        // Longer text: the label reports a new preferred size, the queue lays the row out again.
        b.Text = "世界之窗世界";
        Frame();
        // Six characters at size 20 make 120, so the row must grow to 170 in the same frame.
        Assert.Equal(120, b.RectTransform.Rect.Width, 1);
        Assert.Equal(40 + 10 + 120, ((RectTransform)row.Transform).Rect.Width, 1);
    }
}
