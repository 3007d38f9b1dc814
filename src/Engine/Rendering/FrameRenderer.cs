namespace Engine;

/// <summary>
/// The engine's render step: every registered producer adds to one screen draw list (in the order of
/// <see cref="IDrawListProducer.RenderOrder"/>, then registration order), and the list goes to
/// <see cref="Renderer"/>. Every frame's render phase calls <see cref="RenderFrame"/>; the frame stays
/// open through the end-of-frame tasks (screen captures) until <see cref="Present"/> — called by the
/// desktop player after each frame, or by the next <see cref="RenderFrame"/> when nobody did.
/// </summary>
public static class FrameRenderer
{
    private static readonly List<IDrawListProducer> Producers = new();
    private static readonly List<IDrawListProducer> Snapshot = new();
    private static bool _sorted = true;
    private static bool _inFrame;

    private static IRenderer _renderer = new RecordingRenderer();

    /// <summary>Draws the frames; a frame still open when it is replaced is ended on the renderer that began it.</summary>
    public static IRenderer Renderer
    {
        get => _renderer;
        set
        {
            if (_inFrame) Present();
            _renderer = value;
        }
    }
    public static Color ClearColor { get; set; } = Color.Black;

    /// <summary>The screen list of the current (or last) frame.</summary>
    public static DrawList ScreenList { get; } = new();

    public static void AddProducer(IDrawListProducer p)
    {
        if (Producers.Contains(p)) return;
        Producers.Add(p);
        _sorted = false;
    }

    public static void RemoveProducer(IDrawListProducer p) => Producers.Remove(p);

    public static IReadOnlyList<IDrawListProducer> RegisteredProducers => Producers;

    /// <summary>Builds the screen list from the producers and draws it. A failing producer is logged and skipped.</summary>
    public static void RenderFrame()
    {
        if (_inFrame) Present();
        if (!_sorted)
        {
            // A stable sort by order keeps registration order among equals.
            var ordered = Producers.Select((p, i) => (p, i)).OrderBy(t => t.p.RenderOrder).ThenBy(t => t.i).Select(t => t.p).ToList();
            Producers.Clear();
            Producers.AddRange(ordered);
            _sorted = true;
        }
        Screen.SetSize(Renderer.ScreenWidth, Renderer.ScreenHeight);
        ScreenList.Clear();
        Snapshot.Clear();
        Snapshot.AddRange(Producers);
        Renderer.BeginFrame(ClearColor);
        _inFrame = true;
        foreach (var p in Snapshot)
        {
            try { p.AddTo(ScreenList); }
            catch (Exception e) { EngineLog.Exception(e); }
        }
        Renderer.Draw(ScreenList);
    }

    /// <summary>Shows the frame. Does nothing when no frame was begun.</summary>
    public static void Present()
    {
        if (!_inFrame) return;
        _inFrame = false;
        Renderer.EndFrame();
    }

    /// <summary>A new engine world: producers of the old one are gone, an open frame is closed.</summary>
    internal static void OnWorldStarted()
    {
        try { Present(); }
        finally
        {
            Producers.Clear();
            Snapshot.Clear();
            ScreenList.Clear();
        }
    }

    /// <summary>True between <see cref="RenderFrame"/> and <see cref="Present"/>.</summary>
    public static bool FrameOpen => _inFrame;

    /// <summary>Forgets producers and goes back to a recording renderer (tests).</summary>
    public static void Reset()
    {
        if (_inFrame) Present();
        Producers.Clear();
        Snapshot.Clear();
        ScreenList.Clear();
        _inFrame = false;
        Renderer = new RecordingRenderer();
        ClearColor = Color.Black;
    }
}
