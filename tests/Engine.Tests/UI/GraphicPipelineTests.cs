/*
 * Checks how a graphic's vertex stream is built, modified, recoloured, clipped and finally turned
 * into draw commands. Small private components hook into that path: mesh modifiers record or
 * change the stream, a material modifier replaces the material, and a clipper has the last say on
 * it. A test attaches them to an image or label, calls Frame(), then compares what the hooks saw
 * with the returned draw list. Other tests follow the rebuild counters, which tell a changed
 * graphic from an untouched one.
 */
using System.Numerics;

namespace Engine.Tests.UI;

public class GraphicPipelineTests : UITestBase
{
    /// <summary>
    /// Records the triangle stream as generated, then submits the same vertices moved by Shift.
    /// Seen keeps the unshifted positions because the lambda changes a copy of each vertex.
    /// </summary>
    private sealed class StreamRecorder : Behaviour, IMeshModifier
    {
        public List<UIVertex> Seen = new();
        public Vector3 Shift;
        public List<string>? Calls;
        public void ModifyMesh(VertexHelper vh)
        {
            Calls?.Add("mesh:" + Name);
            vh.GetUIVertexStream(Seen);
            var moved = Seen.Select(v => { v.Position += Shift; return v; }).ToList();
            // This takes the place of the generated stream instead of adding to it: the image test
            // still finds one quad, whose first vertex is already shifted.
            vh.AddUIVertexTriangleStream(moved);
        }
    }

    /// <summary>
    /// Notes the material it is given before answering. With To left null it hands the same
    /// material on, so it can also serve as a plain observer.
    /// </summary>
    private sealed class MaterialSwap : Behaviour, IMaterialModifier
    {
        public Material? To;
        public List<string>? Calls;
        public Material GetModifiedMaterial(Material m) { Calls?.Add("material:" + m.Name); return To ?? m; }
    }

    /// <summary>
    /// Returns its own Clip material whatever comes in, and logs the incoming name so a test can
    /// tell which stage ran before it.
    /// </summary>
    private sealed class Clipper : Behaviour, ITextureClipper
    {
        public bool IsClipping { get; set; } = true;
        public Material Clip = new(new Shader("UI/Default(TextureClip)")) { Name = "clip" };
        public List<string>? Calls;
        public Material GetClipMaterial(Graphic g, Material m) { Calls?.Add("clip:" + m.Name); return Clip; }
    }

    [Fact]
    public void ImageStreamIsBlTlTrTrBrBlAndModifiersRewriteIt()
    {
        var canvas = NewCanvas();
        var img = NewImage(canvas.SceneObject, "img", Vector2.Zero, new Vector2(100, 50));
        var rec = img.SceneObject.AddComponent<StreamRecorder>();
        rec.Shift = new Vector3(5, 0, 0);
        var list = Frame();
        var p = rec.Seen.Select(v => new Vector2(v.Position.X, v.Position.Y)).ToArray();
        // A 100 x 50 image centred on its pivot reaches 50 to each side and 25 up and down. Two
        // triangles share the diagonal, so top-right and bottom-left appear twice.
        Assert.Equal(new[] { new Vector2(-50, -25), new Vector2(-50, 25), new Vector2(50, 25), new Vector2(50, 25), new Vector2(50, -25), new Vector2(-50, -25) }, p);
        // The rewritten stream is what is drawn (still one quad).
        Assert.Equal(DrawTopology.Quads, list.Commands[0].Topology);
        // Screen centre 540, minus half the width 50, plus the shift 5, gives 495.
        Assert.Equal(540 - 50 + 5, list.Vertices[0].Position.X);
    }

    // Reads the indices of the stream it is given, then adds a triangle over a vertex of its own.
    private sealed class IndexReader : Behaviour, IMeshModifier
    {
        public int[] Before = [], After = [];
        public int CountBefore, ViewCountBefore;
        public IReadOnlyList<int>? View;
        public void ModifyMesh(VertexHelper vh)
        {
            // Taken on the first call only and kept across rebuilds, so the test can check that an
            // old view still shows the current indices.
            View ??= vh.Indices;
            ViewCountBefore = View.Count;
            CountBefore = vh.CurrentIndexCount;
            Before = vh.Indices.ToArray();
            vh.AddVert(new Vector3(0, 80, 0), new Color32(1, 2, 3, 255), Vector2.Zero);
            // Joins existing vertices 1 and 2 with the one just added. After nine quads that
            // vertex has index 36, giving the triangle 1, 36, 2.
            vh.AddTriangle(1, vh.CurrentVertCount - 1, 2);
            After = vh.Indices.ToArray();
        }
    }

    [Fact]
    public void AQuadStreamReadsItsIndicesAsWrittenQuadsAndKeepsThemWhenMoreIsAdded()
    {
        var canvas = NewCanvas();
        var img = NewImage(canvas.SceneObject, "img", Vector2.Zero, new Vector2(100, 50));
        img.Type = Image.ImageType.Sliced;
        // Borders of 10 on a 30 x 30 sprite cut it into a 3 x 3 grid: nine quads, 36 vertices, 54
        // indices.
        img.Sprite = new Sprite(new Texture2D(30, 30, "t"), new Rect(0, 0, 30, 30), new Vector2(0.5f, 0.5f), 100f, new Vector4(10, 10, 10, 10));
        var reader = img.SceneObject.AddComponent<IndexReader>();
        var list = Frame();
        // Each quad repeats 0, 1, 2, 2, 3, 0 offset by four per quad, so the second one reads 4,
        // 5, 6, 6, 7, 4.
        int[] quads = Enumerable.Range(0, 9).SelectMany(q => new[] { 0, 1, 2, 2, 3, 0 }.Select(i => q * 4 + i)).ToArray();
        Assert.Equal(54, reader.CountBefore);
        Assert.Equal(54, reader.ViewCountBefore);
        Assert.Equal(quads, reader.Before);
        Assert.Equal(quads.Concat([1, 36, 2]).ToArray(), reader.After);
        // Drawn as the triangles the stream holds, and a view taken once follows each rebuild.
        Assert.Equal(DrawTopology.Triangles, list.Commands[0].Topology);
        // The 54 quad indices plus the 3 of the added triangle. That triangle breaks the quad
        // pattern, which is why the topology above is no longer Quads.
        Assert.Equal(57, list.Commands[0].IndexCount);
        // Forces a second rebuild. The modifier runs again on a fresh stream, so the total must
        // come back to 57 and not grow by another triangle.
        img.SetVerticesDirty();
        Frame();
        Assert.Equal(reader.After, reader.View!.ToArray());
        Assert.Equal(57, reader.View!.Count);
        Assert.Equal(57, img.Mesh.CurrentIndexCount);
    }

    private static readonly Color32 Red = new(255, 0, 0, 255);

    // What a mesh modifier may do with a stream; each returns the vertices it then sees.
    private static readonly Dictionary<string, Func<VertexHelper, UIVertex[]>> StreamUses = new()
    {
        ["a vertex by index"] = vh => [vh.Vertices[2]],
        ["the vertices enumerated"] = vh => vh.Vertices.ToArray(),
        ["one vertex copied out"] = vh => { var v = new UIVertex(); vh.PopulateUIVertex(ref v, 1); return [v]; },
        ["the triangle stream"] = vh => { var l = new List<UIVertex>(); vh.GetUIVertexStream(l); return l.ToArray(); },
        ["a vertex rewritten"] = vh => { var v = UIVertex.Simple; v.Color = Red; vh.SetUIVertex(v, 1); return vh.Vertices.ToArray(); },
        ["a vertex added"] = vh => { vh.AddVert(new Vector3(1, 2, 0), Red, Vector2.Zero); return vh.Vertices.ToArray(); },
        ["a quad added"] = vh =>
        {
            var q = Enumerable.Range(0, 4).Select(i => { var v = UIVertex.Simple; v.Color = Red; v.Position = new Vector3(i, 0, 0); return v; }).ToArray();
            vh.AddUIVertexQuad(q);
            return vh.Vertices.ToArray();
        },
        ["a triangle stream added"] = vh =>
        {
            var v = UIVertex.Simple;
            v.Color = Red;
            // Three vertices are one triangle, so unlike the quad entry this one leaves a stream
            // that is not made of whole quads.
            vh.AddUIVertexStream([v, v, v]);
            return vh.Vertices.ToArray();
        },
        ["quads appended"] = vh => { var q = vh.AppendQuads(1); for (int i = 0; i < 4; i++) { q[i] = UIVertex.Simple; q[i].Color = Red; } return vh.Vertices.ToArray(); },
        ["cleared and built again"] = vh => { vh.Clear(); vh.AddVert(new Vector3(1, 2, 0), Red, Vector2.Zero); return vh.Vertices.ToArray(); },
    };

    /// <summary>
    /// Passes names instead of delegates; the test looks the function up again by key. An entry
    /// added to StreamUses becomes a test case by itself.
    /// </summary>
    public static TheoryData<string> StreamUseNames => new(StreamUses.Keys);

    // A new colour alone is noted on the stream and written into it only when it is next read or changed.
    [Theory]
    [MemberData(nameof(StreamUseNames))]
    public void ARecolouredStreamIsReadAndChangedAsIfItsColourWereWritten(string use)
    {
        var canvas = NewCanvas();
        // Differs from the second image in colour alone. Once recoloured, its mesh must be
        // indistinguishable from that of an image made with the colour from the start.
        var recoloured = NewImage(canvas.SceneObject, "recoloured", Vector2.Zero, new Vector2(100, 50), new Color(0.1f, 0.2f, 0.3f, 1));
        var made = NewImage(canvas.SceneObject, "made", Vector2.Zero, new Vector2(100, 50), new Color(0.7f, 0.6f, 0.5f, 1));
        Frame();
        // The second frame has nothing to rebuild, so the colour change below starts from a
        // settled draw list.
        Frame();
        // Only the colour changes: the frame writes it over the image's place in the kept list.
        recoloured.Color = new Color(0.7f, 0.6f, 0.5f, 1);
        Frame();
        // The use runs once on each mesh, and this is the first read of the recoloured stream
        // after the frame. A colour still pending there would show up as a difference.
        Assert.Equal(StreamUses[use](made.Mesh), StreamUses[use](recoloured.Mesh));
        // Compares the whole streams afterwards, since some uses return a single vertex and would
        // miss a wrong colour or lost write elsewhere.
        Assert.Equal(made.Mesh.Vertices.ToArray(), recoloured.Mesh.Vertices.ToArray());
    }

    [Theory]
    [InlineData("ab", 2)]
    [InlineData("a b\nc", 5)]       // the space and the line break have their quads too
    [InlineData("你好 世界", 5)]
    public void LabelStreamIsOneSixVertexQuadPerCharacterTlTrBrBrBlTl(string text, int characters)
    {
        var canvas = NewCanvas();
        var label = Child(canvas.SceneObject, "label").AddComponent<Label>();
        ((RectTransform)label.Transform).SizeDelta = new Vector2(800, 200);
        label.FontSize = 40;
        label.Text = text;
        var rec = label.SceneObject.AddComponent<StreamRecorder>();
        rec.Shift = new Vector3(0, 7, 0);
        var list = Frame();
        // Six stream vertices per character: "a b\nc" has five characters and therefore 30
        // vertices.
        Assert.Equal(characters * 6, rec.Seen.Count);
        for (int q = 0; q < characters; q++)
        {
            var v = rec.Seen.Skip(q * 6).Take(6).Select(x => x.Position).ToArray();
            Assert.Equal(v[0], v[5]);                                  // TL ... TL
            Assert.Equal(v[2], v[3]);                                  // BR, BR
            Assert.True(v[0].Y == v[1].Y && v[1].X == v[2].X);         // TL -> TR -> BR
            Assert.True(v[2].Y == v[4].Y && v[4].X == v[0].X);         // BR -> BL
            // Equality is allowed, so a quad without width or height also passes.
            Assert.True(v[1].X >= v[0].X && v[0].Y >= v[4].Y);
        }
        // The stream handed back is the one drawn: every drawn vertex moved up 7 units (y down on screen).
        var before = rec.Seen.Select(x => x.Position.Y).Max();
        // Screen y grows downwards, so the highest drawn point is the smallest y.
        var drawnTop = list.Commands.ToArray().SelectMany(c => list.GetVertices(c).ToArray()).Select(x => x.Position.Y).Min();
        // The canvas centre is at screen y 960 and UI y grows upwards. A top edge at 20 would be
        // drawn at 960 - (20 + 7) = 933.
        Assert.Equal(960 - (before + 7), drawnTop, 2);
    }

    [Fact]
    public void MeshModifiersThenMaterialModifiersThenTheTextureClip()
    {
        // One list shared by the three hooks, so their entries form a single sequence across
        // components.
        var calls = new List<string>();
        var canvas = NewCanvas();
        var holder = Child(canvas.SceneObject, "holder");
        var clipper = holder.AddComponent<Clipper>();
        clipper.Calls = calls;
        var img = NewImage(holder, "img", Vector2.Zero, new Vector2(10, 10));
        img.SceneObject.AddComponent<StreamRecorder>().Calls = calls;
        var gray = new Material(new Shader("Gray/UI/Default")) { Name = "gray" };
        var swap = img.SceneObject.AddComponent<MaterialSwap>();
        swap.To = gray; swap.Calls = calls;
        var list = Frame();
        // Each stage receives the result of the one before: the modifier gets the default material
        // and returns gray, and the clipper then gets gray.
        Assert.Equal(new[] { "mesh:img", "material:Default UI Material", "clip:gray" }, calls);
        Assert.Same(clipper.Clip, list.Commands[0].Material);

        // A graphic that is not maskable ignores the clip.
        calls.Clear();
        // Only the clip stage drops out; the material modifier still applies, so gray reaches the
        // draw list.
        img.Maskable = false;
        list = Frame();
        Assert.Same(gray, list.Commands[0].Material);
    }

    [Fact]
    public void AFrameWithNothingChangedRebuildsNothing()
    {
        var canvas = NewCanvas();
        var imgs = Enumerable.Range(0, 20).Select(i => NewImage(canvas.SceneObject, "i" + i, new Vector2(i * 10, 0), new Vector2(8, 8))).ToList();
        var label = Child(canvas.SceneObject, "label").AddComponent<Label>();
        label.Text = "你好";
        Frame();
        // Twenty images and one label, each built for the first time.
        Assert.Equal(21, UISystem.LastRebuildCount);
        Frame();
        Assert.Equal(0, UISystem.LastRebuildCount);
        // RebuildCount adds up over a graphic's life, so a value of 1 after two frames means the
        // second frame left it alone.
        Assert.All(imgs, i => Assert.Equal(1, i.RebuildCount));

        imgs[3].Color = Color.Blue;               // vertices dirty
        imgs[4].RectTransform.SizeDelta = new Vector2(20, 20); // rectangle changed
        imgs[5].Material = UIMaterials.Gray;       // material only: no vertex rebuild
        var list = Frame();
        // The colour and the size change count; the material change does not.
        Assert.Equal(2, UISystem.LastRebuildCount);
        // Each image has a command of its own in sibling order, so command 5 belongs to imgs[5].
        Assert.Same(UIMaterials.Gray, list.Commands[5].Material);
        // Moving an object moves its vertices without rebuilding its stream.
        imgs[6].RectTransform.AnchoredPosition += new Vector2(1, 0);
        Frame();
        // A change of AnchoredPosition is counted as one rebuild here, whereas the LocalScale
        // change below leaves the image's own count as it was.
        Assert.Equal(1, UISystem.LastRebuildCount);
        imgs[7].SceneObject.Transform.LocalScale = new Vector3(2, 2, 1);
        var before = imgs[7].RebuildCount;
        list = Frame();
        Assert.Equal(before, imgs[7].RebuildCount);
        // Vertices 1 and 2 are top-left and top-right. The 8-unit width doubled by the scale gives
        // 16, so the scale reached the drawn vertices without a rebuild.
        Assert.Equal(16, list.GetVertices(list.Commands[7])[2].Position.X - list.GetVertices(list.Commands[7])[1].Position.X);
    }

    [Fact]
    public void AThrowingModifierIsLoggedAndTheFrameGoesOn()
    {
        var canvas = NewCanvas();
        var bad = NewImage(canvas.SceneObject, "bad", Vector2.Zero, new Vector2(10, 10));
        bad.SceneObject.AddComponent<Thrower>();
        NewImage(canvas.SceneObject, "good", Vector2.Zero, new Vector2(10, 10));
        var list = Frame();
        // The graphic whose modifier threw contributes no command, and its sibling is still drawn.
        Assert.Equal(1, list.CommandCount);
        Assert.Contains(Log, l => l.kind == LogKind.Exception && l.message.Contains("broken modifier"));
    }

    private sealed class Thrower : Behaviour, IMeshModifier
    {
        public void ModifyMesh(VertexHelper vh) => throw new InvalidOperationException("broken modifier");
    }

    [Fact]
    public void RectMasksClipDrawsAndHitsAndNest()
    {
        var canvas = NewCanvas();
        var outer = Child(canvas.SceneObject, "outer");
        ((RectTransform)outer.Transform).SizeDelta = new Vector2(200, 200);
        outer.AddComponent<RectMask>();
        var inner = Child(outer, "inner");
        var irt = (RectTransform)inner.Transform;
        irt.SizeDelta = new Vector2(200, 200);
        irt.AnchoredPosition = new Vector2(100, 100);
        // With the screen centre at (540, 960), the outer mask spans x 440..640 and y 860..1060,
        // the inner one x 540..740 and y 960..1160. Only their overlap may remain visible.
        inner.AddComponent<RectMask>();
        var img = NewImage(inner, "img", Vector2.Zero, new Vector2(400, 400));
        var list = Frame();
        Assert.True(list.Commands[0].HasClip);
        // Intersection: UI x 540..640, y 960..1060 -> draw-list y 860..960.
        Assert.Equal(new Rect(540, 860, 100, 100), list.Commands[0].Clip);

        var es = Root("events").AddComponent<EventSystem>();
        var hits = new List<RaycastResult>();
        es.RaycastAll(new PointerEventData(es) { Position = Centre(50, 50) }, hits);
        Assert.Single(hits);
        // The point (490, 910) is within the outer mask but outside the inner one, so a single
        // failing mask is enough to reject the hit. The list is reused, so RaycastAll must also
        // drop the earlier result.
        es.RaycastAll(new PointerEventData(es) { Position = Centre(-50, -50) }, hits); // inside the image, outside the masks
        Assert.Empty(hits);
    }

    [Fact]
    public void GrayMaterialUsesTheGrayShaderByName()
    {
        Assert.Equal("Gray/UI/Default", UIMaterials.Gray.Shader.Name);
        // Repeated reads must return one instance, because other tests compare the drawn material
        // with this property by reference.
        Assert.Same(UIMaterials.Gray, UIMaterials.Gray);
    }
}
