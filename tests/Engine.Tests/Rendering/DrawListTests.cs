/*
 * Checks how DrawList gathers geometry into commands and how FrameRenderer turns registered
 * producers into a frame. Quads with matching state join the last command, meshes get their own,
 * and Append brings in another list's content while the two lists stay independent. The frame
 * tests use a RecordingRenderer, which keeps the draws it receives and enforces the begin, draw
 * and end order. FrameRenderer is static, so the class belongs to a named test collection and the
 * test that uses it resets it at both ends.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests.Rendering;

[Collection("frame renderer")]
public class DrawListTests
{
    private static readonly Color32 Red = new(255, 0, 0, 255);

    [Fact]
    public void QuadsWithTheSameStateMergeAndAnyChangeSplits()
    {
        var texA = new Texture2D(1, 1, "a");
        var texB = new Texture2D(1, 1, "b");
        var mat = new Material(Shader.Default);
        var clip = new Rect(0, 0, 100, 100);
        var list = new DrawList();

        list.AddRect(new Rect(0, 0, 10, 10), Red, texA);
        list.AddRect(new Rect(10, 0, 10, 10), Red, texA);          // merges
        list.AddRect(new Rect(20, 0, 10, 10), Red, texB);          // texture change
        list.AddRect(new Rect(30, 0, 10, 10), Red, texB, clip: clip);   // clip change
        list.AddRect(new Rect(40, 0, 10, 10), Red, texB, clip: new Rect(0, 0, 50, 50));
        list.AddRect(new Rect(50, 0, 10, 10), Red, texB, material: mat, clip: new Rect(0, 0, 50, 50));

        var c = list.Commands;
        // Six quads make five commands: the first two share their state, then texture, clip, clip
        // again and material change in turn. The merged command holds 2 x 4 = 8 vertices, and the
        // whole list 6 x 4 = 24.
        Assert.Equal(5, c.Length);
        Assert.Equal(8, c[0].VertexCount);
        Assert.Same(texB, c[1].Texture);
        // Having no clip is a state of its own, so the next quad splits off although its texture
        // is the same.
        Assert.False(c[1].HasClip);
        Assert.Equal(clip, c[2].Clip);
        Assert.Same(mat, c[4].Material);
        Assert.Equal(24, list.VertexCount);
    }

    [Fact]
    public void RectVerticesGoClockwiseFromTopLeftWithUvsFromTheTextureTop()
    {
        var list = new DrawList();
        // The uv rectangle is given as position and size, so U runs from 0.5 to 0.5 + 0.5 = 1 and
        // the bottom right corner gets (1, 1).
        list.AddRect(new Rect(5, 6, 10, 20), Red, uv: new Rect(0.5f, 0, 0.5f, 1));
        var v = list.GetVertices(list.Commands[0]);
        Assert.Equal(new Vector3(5, 6, 0), v[0].Position);
        Assert.Equal(new Vector3(15, 6, 0), v[1].Position);
        // Y grows downwards: the top edge is at 6 and the bottom edge at 6 + 20 = 26.
        Assert.Equal(new Vector3(15, 26, 0), v[2].Position);
        Assert.Equal(new Vector3(5, 26, 0), v[3].Position);
        Assert.Equal(new Vector2(0.5f, 0), v[0].Uv0);
        Assert.Equal(new Vector2(1, 1), v[2].Uv0);
        Assert.All(v.ToArray(), x => Assert.Equal(Red, x.Color));
    }

    [Fact]
    public void MeshesAreNeverMergedAndBadIndicesAreRefused()
    {
        var list = new DrawList();
        var verts = new DrawVertex[] { new(0, 0, Red, 0, 0), new(1, 0, Red, 1, 0), new(0, 1, Red, 0, 1) };
        list.AddMesh(verts, new[] { 0, 1, 2 });
        list.AddMesh(verts, new[] { 2, 1, 0 });
        Assert.Equal(2, list.CommandCount);
        // Indices read back as they were passed in, relative to the command's own vertices;
        // VertexStart 3 carries the offset past the first mesh.
        Assert.Equal(new[] { 2, 1, 0 }, list.GetIndices(list.Commands[1]).ToArray());
        Assert.Equal(3, list.Commands[1].VertexStart);
        // Three refusals: index 3 is past the last of three vertices, two indices don't make a
        // triangle, and three vertices don't make a quad. The count afterwards shows that a
        // refused call leaves no command behind.
        Assert.Throws<ArgumentOutOfRangeException>(() => list.AddMesh(verts, new[] { 0, 1, 3 }));
        Assert.Throws<ArgumentException>(() => list.AddMesh(verts, new[] { 0, 1 }));
        Assert.Throws<ArgumentException>(() => list.AddQuads(verts));
        Assert.Equal(2, list.CommandCount);
    }

    [Fact]
    public void AClearedListOfTheSameShapeAllocatesNothing()
    {
        var list = new DrawList();
        var tex = new Texture2D(1, 1);
        void Fill()
        {
            list.Clear();
            // Alternating between a texture and none stops neighbours from merging, so the 500
            // quads make 500 commands and the command storage is tested along with the vertices.
            for (int i = 0; i < 500; i++) list.AddRect(new Rect(i, 0, 1, 1), Red, (i & 1) == 0 ? tex : null);
        }
        // The first fill grows the buffers and stays outside the measurement; the second must fit
        // into what Clear kept.
        Fill();
        // The counter covers the current thread alone, so tests running on other threads don't
        // disturb it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Fill();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    /// <summary>
    /// Flattens a list to text: topology, ranges, texture name, vertex positions and colours, and
    /// indices. Two lists then compare by what they draw, whether or not they share storage, and a
    /// string taken earlier can't change when its list does.
    /// </summary>
    private static string Content(DrawList l) => string.Join("|", l.Commands.ToArray().Select(c =>
        $"{c.Topology} {c.VertexStart}+{c.VertexCount} {c.IndexStart}+{c.IndexCount} {c.Texture?.Name} " +
        string.Join(";", l.GetVertices(c).ToArray().Select(v => $"{v.Position.X},{v.Position.Y},{v.Color}")) + " " +
        string.Join(",", l.GetIndices(c).ToArray())));

    [Fact]
    public void AnAppendedListReadsAsIfItsDrawsWereAddedAndNeitherListSeesTheOthersLaterChanges()
    {
        var tex = new Texture2D(1, 1) { Name = "t" };
        var kept = new DrawList();
        kept.AddRect(new Rect(0, 0, 1, 1), Red, tex);
        kept.AddMesh(new[] { new DrawVertex(0, 0, Red, 0, 0), new DrawVertex(1, 0, Red, 1, 0), new DrawVertex(0, 1, Red, 0, 1) }, new[] { 0, 1, 2 });
        string original = Content(kept);

        // Into an empty list: the same content (without a copy, until one of them changes).
        var screen = new DrawList();
        screen.Append(kept);
        Assert.Equal(original, Content(screen));
        Assert.Equal((kept.VertexCount, kept.IndexCount, kept.CommandCount), (screen.VertexCount, screen.IndexCount, screen.CommandCount));
        // Clearing and refilling the source is where shared storage would show: screen must still
        // read as it did before.
        kept.Clear();
        kept.AddRect(new Rect(5, 5, 1, 1), Red);
        Assert.Equal(original, Content(screen));

        // The borrower's additions stay its own.
        var other = new DrawList();
        other.Append(kept);
        string keptNow = Content(kept);
        other.AddRect(new Rect(9, 9, 1, 1), Red);
        Assert.Equal(keptNow, Content(kept));
        // Four vertices came from kept and four from the quad added here, while kept itself still
        // has its own four.
        Assert.Equal(8, other.VertexCount);

        // A second list appended while the first still shares the content gets its own copy; clearing
        // the first leaves the second whole.
        var a = new DrawList();
        a.Append(kept);
        var b = new DrawList();
        b.Append(kept);
        a.Clear();
        Assert.Equal(keptNow, Content(b));

        // Into a list that holds draws already: the starts move past them and like quads join the last one.
        var mixed = new DrawList();
        mixed.AddRect(new Rect(0, 0, 2, 2), Red, tex);
        var tail = new DrawList();
        tail.AddRect(new Rect(3, 3, 1, 1), Red, tex);
        tail.AddMesh(new[] { new DrawVertex(0, 0, Red, 0, 0), new DrawVertex(1, 0, Red, 1, 0), new DrawVertex(0, 1, Red, 0, 1) }, new[] { 2, 1, 0 });
        mixed.Append(tail);
        // The tail's quad has the same texture as the last one here, so it joins that command and
        // makes 8 vertices. The mesh follows as the second command with its vertices at 8; its
        // indices start at 0 because the quads store none.
        Assert.Equal(2, mixed.CommandCount);
        Assert.Equal(8, mixed.Commands[0].VertexCount);
        Assert.Equal((8, 0), (mixed.Commands[1].VertexStart, mixed.Commands[1].IndexStart));
        Assert.Equal(new[] { 2, 1, 0 }, mixed.GetIndices(mixed.Commands[1]).ToArray());
        // Vertex 4 is the first corner of the appended quad, so the merge kept its position.
        Assert.Equal(3f, mixed.GetVertices(mixed.Commands[0])[4].Position.X);
        // A list can't be appended to itself.
        Assert.Throws<ArgumentException>(() => mixed.Append(mixed));
    }

    /// <summary>
    /// Uses order as render order, as sort key and, plus one, as clip width, so a recorded draw can
    /// be traced to its producer. The name is logged before the failure, which lets the log show
    /// that a failing producer was called too.
    /// </summary>
    private sealed class Producer(int order, string name, List<string> log, bool fail = false) : IDrawListProducer
    {
        public int RenderOrder => order;
        public void AddTo(DrawList screen)
        {
            log.Add(name);
            if (fail) throw new InvalidOperationException("producer failed");
            screen.AddRect(new Rect(0, 0, 1, 1), Red, clip: new Rect(0, 0, order + 1, 1), sortKey: order);
        }
    }

    [Fact]
    public void FrameRendererDrawsProducersInOrderSkipsAFailingOneAndRecordsIt()
    {
        FrameRenderer.Reset();
        var rec = new RecordingRenderer(200, 100);
        FrameRenderer.Renderer = rec;
        var log = new List<string>();
        var errors = new List<string>();
        // Collects messages of exception kind and ignores the rest. The delegate is kept in a
        // variable so that the finally block removes the same one it added.
        EngineLog.MessageHandler onLog = (m, _, k) => { if (k == LogKind.Exception) errors.Add(m); };
        EngineLog.MessageReceived += onLog;
        try
        {
            FrameRenderer.AddProducer(new Producer(10, "top", log));
            FrameRenderer.AddProducer(new Producer(0, "bottom", log));
            FrameRenderer.AddProducer(new Producer(5, "broken", log, fail: true));
            FrameRenderer.AddProducer(new Producer(0, "bottom2", log));

            FrameRenderer.RenderFrame();
            // The capture sits between RenderFrame and Present because RenderFrame leaves the
            // frame open and Present closes it.
            using var shot = ScreenCapture.CaptureScreenshotAsTexture();
            FrameRenderer.Present();

            // Producers run by ascending order, and the two with order 0 keep the sequence in
            // which they were added.
            Assert.Equal(new[] { "bottom", "bottom2", "broken", "top" }, log);
            Assert.Single(errors);
            // Key 5 is missing because the broken producer threw before drawing, yet the one after
            // it still drew.
            Assert.Equal(new long[] { 0, 10 }, rec.Draws.Select(d => d.SortKey).Distinct().ToArray());
            Assert.Equal(new Rect(0, 0, 11, 1), rec.Draws[^1].Clip);
            Assert.Equal((200, 100), (Screen.Width, Screen.Height));
            Assert.Equal((200, 100), (shot.Width, shot.Height));
            Assert.False(rec.InFrame);
        }
        finally
        {
            EngineLog.MessageReceived -= onLog;
            FrameRenderer.Reset();
        }
    }

    [Fact]
    public void RecordingRendererRefusesCallsOutOfFrameOrder()
    {
        // Draw and EndFrame need an open frame, and BeginFrame refuses to open a second one on top
        // of it.
        var r = new RecordingRenderer();
        Assert.Throws<InvalidOperationException>(() => r.Draw(new DrawList()));
        Assert.Throws<InvalidOperationException>(() => r.EndFrame());
        r.BeginFrame(Color.Black);
        Assert.Throws<InvalidOperationException>(() => r.BeginFrame(Color.Black));
    }
}
