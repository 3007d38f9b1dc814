namespace Engine;

/// <summary>One draw as a <see cref="RecordingRenderer"/> saw it, with copies of its vertices and indices.</summary>
public sealed record RecordedDraw(
    int Frame,
    RenderTexture? Target,
    DrawTopology Topology,
    Texture? Texture,
    Material? Material,
    Rect? Clip,
    long SortKey,
    DrawVertex[] Vertices,
    int[] Indices)
{
    /// <summary>Number of triangles drawn.</summary>
    public int TriangleCount => Topology == DrawTopology.Quads ? Vertices.Length / 2 : Indices.Length / 3;
}

/// <summary>
/// A renderer without a GPU: it records every command (order, target, texture, material, clip,
/// vertices) so tests can check what would be drawn. Its screen capture is the clear colour.
/// </summary>
public sealed class RecordingRenderer : IRenderer
{
    private Color _clear = Color.Black;

    public RecordingRenderer(int width = 540, int height = 960)
    {
        ScreenWidth = width;
        ScreenHeight = height;
    }

    public int ScreenWidth { get; set; }
    public int ScreenHeight { get; set; }

    public int FrameCount { get; private set; }
    public bool InFrame { get; private set; }

    /// <summary>Draws of the frame in progress, or of the last finished frame once the next has not begun.</summary>
    public List<RecordedDraw> Draws { get; } = new();

    /// <summary>Every draw since creation (or <see cref="ClearHistory"/>), when <see cref="KeepHistory"/> is on.</summary>
    public List<RecordedDraw> History { get; } = new();

    /// <summary>Off by default: headless worlds render every frame, and a long run would keep every draw.</summary>
    public bool KeepHistory { get; set; }

    public int CaptureCount { get; private set; }

    public void BeginFrame(Color clearColor)
    {
        if (InFrame) throw new InvalidOperationException("BeginFrame called twice without EndFrame");
        InFrame = true;
        _clear = clearColor;
        Draws.Clear();
        FrameCount++;
        GpuResources.FreePending();
    }

    public void Draw(DrawList list)
    {
        if (!InFrame) throw new InvalidOperationException("Draw outside BeginFrame/EndFrame");
        foreach (ref readonly var c in list.Commands)
        {
            var d = new RecordedDraw(FrameCount, list.Target, c.Topology, c.Texture, c.Material,
                c.HasClip ? c.Clip : null, c.SortKey, list.GetVertices(c).ToArray(), list.GetIndices(c).ToArray());
            Draws.Add(d);
            if (KeepHistory) History.Add(d);
        }
    }

    public void EndFrame()
    {
        if (!InFrame) throw new InvalidOperationException("EndFrame without BeginFrame");
        InFrame = false;
    }

    public Texture2D CaptureScreen()
    {
        CaptureCount++;
        var t = new Texture2D(ScreenWidth, ScreenHeight, "screen");
        t.Fill(0, 0, ScreenWidth, ScreenHeight, _clear);
        return t;
    }

    public Texture2D ReadPixels(RenderTexture source) => new(source.Width, source.Height, source.Name);

    public void ClearHistory() => History.Clear();
}
