using System.Globalization;
using System.Numerics;
using Engine.Desktop;

namespace Player;

/// <summary>
/// Settings from the environment (the shell takes no command-line options). For automated runs:
/// SHELL_PLAYER_FRAMES=N runs N frames and exits with 0; SHELL_PLAYER_SCREENSHOT=path writes the
/// last frame as PNG; SHELL_PLAYER_MOUSE=x,y puts the pointer there first; SHELL_PLAYER_SCENE picks
/// the first scene ("shell", the shell's start-up and the default; "ui-check", the UI model's own check; or
/// "render-check", the renderer's own check); SHELL_PLAYER_SIZE=WxH sets the window's size.
/// For runs that must see the same frames every time: SHELL_PLAYER_FRAME_TIME=seconds makes every frame
/// last exactly that long for the engine, whatever the wall clock says; SHELL_PLAYER_CLICKS and
/// SHELL_PLAYER_DRAGS script the left mouse button by frame (see <see cref="PointerScript"/>), and then the
/// window's own mouse is not read. SHELL_PLAYER_PACKAGE=folder reads the package from that folder instead
/// of the one beside the player; SHELL_PLAYER_STORY_EDITOR=1 starts the story editor's Lua host.
/// </summary>
public sealed record PlayerOptions(int Frames, string? ScreenshotPath, Vector2? Mouse, string Scene, int Width, int Height, bool Audio)
{
    public const string FramesVar = "SHELL_PLAYER_FRAMES";
    public const string ScreenshotVar = "SHELL_PLAYER_SCREENSHOT";
    public const string MouseVar = "SHELL_PLAYER_MOUSE";
    public const string SceneVar = "SHELL_PLAYER_SCENE";
    public const string SizeVar = "SHELL_PLAYER_SIZE";
    public const string AudioVar = "SHELL_PLAYER_AUDIO";
    public const string FrameTimeVar = "SHELL_PLAYER_FRAME_TIME";
    public const string ClicksVar = "SHELL_PLAYER_CLICKS";
    public const string DragsVar = "SHELL_PLAYER_DRAGS";
    public const string PackageVar = "SHELL_PLAYER_PACKAGE";
    public const string StoryEditorVar = "SHELL_PLAYER_STORY_EDITOR";

    /// <summary>Longest fixed frame time accepted, in seconds.</summary>
    public const double MaxFrameTime = 10;

    /// <summary>Seconds every frame lasts for the engine, or null for the real clock.</summary>
    public double? FrameTime { get; init; }

    /// <summary>Scripted clicks and drags, or null for the window's mouse.</summary>
    public PointerScript? Pointer { get; init; }

    /// <summary>The package folder, or null for the one beside the player.</summary>
    public string? PackageFolder { get; init; }

    /// <summary>The Lua host is the story editor's.</summary>
    public bool StoryEditor { get; init; }

    public static PlayerOptions FromEnvironment(Func<string, string?> env)
    {
        int frames = 0;
        string? f = env(FramesVar);
        if (!string.IsNullOrEmpty(f) && (!int.TryParse(f, NumberStyles.None, CultureInfo.InvariantCulture, out frames) || frames <= 0))
            throw new FormatException($"{FramesVar} must be a positive whole number, not '{f}'");

        Vector2? mouse = null;
        if (env(MouseVar) is { Length: > 0 } m) mouse = ParsePair(MouseVar, m);

        int w = DesktopWindow.DefaultWidth, h = DesktopWindow.DefaultHeight;
        if (env(SizeVar) is { Length: > 0 } s) (w, h) = ParseSize(s);

        double? frameTime = null;
        if (env(FrameTimeVar) is { Length: > 0 } ft)
        {
            if (!double.TryParse(ft, NumberStyles.Float, CultureInfo.InvariantCulture, out double t) || !(t > 0 && t <= MaxFrameTime))
                throw new FormatException($"{FrameTimeVar} must be the seconds one frame lasts, above 0 and at most {MaxFrameTime.ToString(CultureInfo.InvariantCulture)} (for example 0.02), not '{ft}'");
            frameTime = t;
        }

        var pointer = PointerScript.Parse(ClicksVar, env(ClicksVar), DragsVar, env(DragsVar), mouse);

        string scene = env(SceneVar) is { Length: > 0 } sc ? sc : "shell";
        bool audio = env(AudioVar) != "0";
        return new PlayerOptions(frames, env(ScreenshotVar) is { Length: > 0 } shot ? shot : null, mouse, scene, w, h, audio)
        {
            FrameTime = frameTime,
            Pointer = pointer,
            PackageFolder = env(PackageVar) is { Length: > 0 } pkg ? Path.GetFullPath(pkg) : null,
            StoryEditor = env(StoryEditorVar) == "1",
        };
    }

    /// <summary>WIDTHxHEIGHT in whole pixels, within what a window can be.</summary>
    private static (int Width, int Height) ParseSize(string text)
    {
        var parts = text.Split('x');
        if (parts.Length != 2 ||
            !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int w) ||
            !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int h))
            throw new FormatException($"{SizeVar} must be WIDTHxHEIGHT in whole pixels (for example {DesktopWindow.DefaultWidth}x{DesktopWindow.DefaultHeight}), not '{text}'");
        if (DesktopWindow.CheckSize(w, h) is { } why) throw new FormatException($"{SizeVar}: {why}");
        return (w, h);
    }

    private static Vector2 ParsePair(string name, string text)
    {
        var parts = text.Split(',');
        if (parts.Length == 2 &&
            float.TryParse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture, out float x) && float.IsFinite(x) &&
            float.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out float y) && float.IsFinite(y))
            return new Vector2(x, y);
        throw new FormatException($"{name} must be two numbers 'a,b', not '{text}'");
    }
}
