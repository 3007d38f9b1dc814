using Raylib_cs;

namespace Engine.Desktop;

/// <summary>
/// The desktop backend as one piece: the window, the renderer, mouse and keyboard, and audio. The
/// engine's own frame hooks take input and draw; <see cref="RunFrame"/> feeds them from the window.
/// </summary>
public sealed class DesktopBackend : IDisposable
{
    private readonly IRenderer _previousRenderer;
    private readonly RaylibAudioBackend? _audio;
    private readonly RaylibClipboard _clipboard = new();
    private bool _focused = true, _minimized;

    private DesktopBackend(DesktopWindow window, bool audio)
    {
        Window = window;
        Renderer = new RaylibRenderer();
        InputSource = new RaylibInput();
        _previousRenderer = FrameRenderer.Renderer;
        FrameRenderer.Renderer = Renderer;
        Screen.SetSize(window.Width, window.Height);
        // Every engine world begun while the window is open uses the system clipboard.
        Application.ClipboardProvider = _clipboard;
        EngineLoop.Started += UseSystemClipboard;
        if (audio)
        {
            _audio = RaylibAudioBackend.TryOpen();
            if (_audio != null) AudioSystem.Backend = _audio;
        }
    }

    public DesktopWindow Window { get; }
    public RaylibRenderer Renderer { get; }
    public RaylibInput InputSource { get; }
    public bool HasAudioDevice => _audio != null;

    /// <summary>Opens the window (and the audio device when <paramref name="audio"/>) and makes it the engine's renderer.</summary>
    public static DesktopBackend Start(int width = DesktopWindow.DefaultWidth, int height = DesktopWindow.DefaultHeight,
        string title = DesktopWindow.DefaultTitle, int targetFps = 60, bool audio = true)
    {
        var window = DesktopWindow.Open(width, height, title, targetFps);
        return new DesktopBackend(window, audio);
    }

    /// <summary>True once the user closed the window.</summary>
    public bool CloseRequested => Window.CloseRequested;

    /// <summary>Seconds the last frame took, as the window measured it.</summary>
    public float FrameTime => Raylib.GetFrameTime();

    /// <summary>
    /// Runs one engine frame in the window: mouse and keyboard and the window's focus are handed to the
    /// engine first, the frame runs (its render phase draws, its end-of-frame work may capture the
    /// screen), then the frame is shown.
    /// </summary>
    public void RunFrame(EngineLoop loop)
    {
        InputSource.Poll();
        // Layout in this frame sees the window's current size, not last frame's.
        Screen.SetSize(Window.Width, Window.Height);
        bool focused = Window.IsFocused, minimized = Raylib.IsWindowMinimized();
        if (focused != _focused) { _focused = focused; loop.NotifyFocus(focused); }
        if (minimized != _minimized) { _minimized = minimized; loop.NotifyPause(minimized); }
        loop.RunFrame();
        FrameRenderer.Present();
    }

    // Raised while the new world is current.
    private void UseSystemClipboard(EngineLoop loop) => Application.ClipboardProvider = _clipboard;

    public void Dispose()
    {
        EngineLoop.Started -= UseSystemClipboard;
        if (ReferenceEquals(Application.ClipboardProvider, _clipboard)) Application.ClipboardProvider = new Application.MemoryClipboard();
        if (_audio != null)
        {
            AudioSystem.Backend = new SilentAudioBackend();
            _audio.Dispose();
        }
        FrameRenderer.Renderer = _previousRenderer;
        GpuResources.FreePending();
        Window.Dispose();
    }
}
