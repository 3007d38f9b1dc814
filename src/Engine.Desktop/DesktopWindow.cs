using Raylib_cs;

namespace Engine.Desktop;

/// <summary>The native window: resizable, portrait by default. One per process, main thread only.</summary>
public sealed class DesktopWindow : IDisposable
{
    public const int DefaultWidth = 540;
    public const int DefaultHeight = 960;
    public const string DefaultTitle = "Client Shell";

    private static bool _open;

    private DesktopWindow() { }

    /// <summary>Opens the window; throws when there is no display to open it on.</summary>
    public static DesktopWindow Open(int width = DefaultWidth, int height = DefaultHeight, string title = DefaultTitle, int targetFps = 60)
    {
        if (_open) throw new InvalidOperationException("the window is already open");
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(width, height, title);
        if (!Raylib.IsWindowReady())
            throw new InvalidOperationException($"cannot open a window (DISPLAY={Environment.GetEnvironmentVariable("DISPLAY") ?? "unset"})");
        _open = true;
        // Escape is a key like any other here (the back key of the phone build), not a way out.
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(120, 160);
        if (targetFps > 0) Raylib.SetTargetFPS(targetFps);
        return new DesktopWindow();
    }

    /// <summary>True once the user asked to close the window.</summary>
    public bool CloseRequested => Raylib.WindowShouldClose();

    public int Width => Raylib.GetScreenWidth();
    public int Height => Raylib.GetScreenHeight();

    public bool IsFocused => Raylib.IsWindowFocused();

    public string Title { set => Raylib.SetWindowTitle(value); }

    public void Dispose()
    {
        if (!_open) return;
        _open = false;
        Raylib.CloseWindow();
    }
}
