using Raylib_cs;

namespace Engine.Desktop;

/// <summary>
/// The desktop backend as one piece: the window, the renderer, mouse and keyboard, and audio, plugged
/// into the engine's frame at three points — <see cref="PollInput"/> first in the frame,
/// <see cref="Render"/> after the late updates, <see cref="EndFrame"/> after the end-of-frame work
/// (which may capture the screen).
/// </summary>
public sealed class DesktopBackend : IDisposable
{
    private readonly IRenderer _previousRenderer;
    private readonly RaylibAudioBackend? _audio;

    private DesktopBackend(DesktopWindow window, bool audio)
    {
        Window = window;
        Renderer = new RaylibRenderer();
        InputSource = new RaylibInput();
        _previousRenderer = FrameRenderer.Renderer;
        FrameRenderer.Renderer = Renderer;
        Screen.SetSize(window.Width, window.Height);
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

    /// <summary>First in the frame: hands mouse and keyboard to the engine.</summary>
    public void PollInput()
    {
        InputSource.Poll();
        Input.NewFrame();
    }

    /// <summary>After the late updates: draws the frame's draw list.</summary>
    public void Render() => FrameRenderer.RenderFrame();

    /// <summary>After the end-of-frame work: shows the frame and steps sound.</summary>
    public void EndFrame(float unscaledDeltaTime)
    {
        FrameRenderer.Present();
        AudioSystem.Update(unscaledDeltaTime);
    }

    public void Dispose()
    {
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
