using Raylib_cs;

namespace Engine.Desktop;

/// <summary>The native window: resizable, portrait by default. One per process, main thread only.</summary>
public sealed class DesktopWindow : IDisposable
{
    public const int DefaultWidth = 540;
    public const int DefaultHeight = 960;
    public const string DefaultTitle = "Client Shell";
    /// <summary>The smallest size the window can be made (resizing stops there too).</summary>
    public const int MinWidth = 120, MinHeight = 160;
    /// <summary>The largest width or height a window may ask for; beyond it the renderer's buffers fail.</summary>
    public const int MaxSize = 8192;

    private static bool _open;

    private DesktopWindow() { }

    /// <summary>Why a window of that size cannot be had, or null when it can.</summary>
    public static string? CheckSize(int width, int height) =>
        width < MinWidth || height < MinHeight ? $"a window is at least {MinWidth}x{MinHeight}, not {width}x{height}"
        : width > MaxSize || height > MaxSize ? $"a window is at most {MaxSize} pixels wide and high, not {width}x{height}"
        : null;

    /// <summary>
    /// Opens the window; throws <see cref="InvalidOperationException"/> ("cannot open a window: ...") when
    /// there is no display to open it on, and <see cref="ArgumentOutOfRangeException"/> for a size outside
    /// <see cref="MinWidth"/>x<see cref="MinHeight"/> .. <see cref="MaxSize"/>.
    /// </summary>
    public static DesktopWindow Open(int width = DefaultWidth, int height = DefaultHeight, string title = DefaultTitle, int targetFps = 60)
    {
        if (_open) throw new InvalidOperationException("the window is already open");
        if (CheckSize(width, height) is { } badSize) throw new ArgumentOutOfRangeException(nameof(width), badSize);
        if (OperatingSystem.IsLinux() && X11Display.WhyNoWindow() is { } why)
            throw new InvalidOperationException("cannot open a window: " + why);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(width, height, title);
        if (!Raylib.IsWindowReady())
            throw new InvalidOperationException($"cannot open a window: the window library failed on display '{Environment.GetEnvironmentVariable("DISPLAY")}'");
        _open = true;
        // Escape is a key like any other here (the back key of the phone build), not a way out.
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(MinWidth, MinHeight);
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
