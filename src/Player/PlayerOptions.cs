using System.Globalization;
using System.Numerics;

namespace Player;

/// <summary>
/// Settings from the environment (the shell takes no command-line options). For automated runs:
/// SHELL_PLAYER_FRAMES=N runs N frames and exits with 0; SHELL_PLAYER_SCREENSHOT=path writes the
/// last frame as PNG; SHELL_PLAYER_MOUSE=x,y puts the pointer there first; SHELL_PLAYER_SCENE picks
/// the first scene ("shell", the shell's start-up and the default; "ui-check", the UI model's own check; or
/// "render-check", the renderer's own check).
/// </summary>
public sealed record PlayerOptions(int Frames, string? ScreenshotPath, Vector2? Mouse, string Scene, int Width, int Height, bool Audio)
{
    public const string FramesVar = "SHELL_PLAYER_FRAMES";
    public const string ScreenshotVar = "SHELL_PLAYER_SCREENSHOT";
    public const string MouseVar = "SHELL_PLAYER_MOUSE";
    public const string SceneVar = "SHELL_PLAYER_SCENE";
    public const string SizeVar = "SHELL_PLAYER_SIZE";
    public const string AudioVar = "SHELL_PLAYER_AUDIO";

    public static PlayerOptions FromEnvironment(Func<string, string?> env)
    {
        int frames = 0;
        string? f = env(FramesVar);
        if (!string.IsNullOrEmpty(f) && (!int.TryParse(f, NumberStyles.None, CultureInfo.InvariantCulture, out frames) || frames <= 0))
            throw new FormatException($"{FramesVar} must be a positive whole number, not '{f}'");

        Vector2? mouse = null;
        if (env(MouseVar) is { Length: > 0 } m) mouse = ParsePair(MouseVar, m);

        int w = Engine.Desktop.DesktopWindow.DefaultWidth, h = Engine.Desktop.DesktopWindow.DefaultHeight;
        if (env(SizeVar) is { Length: > 0 } s)
        {
            var p = ParsePair(SizeVar, s.Replace('x', ','));
            if (p.X < 1 || p.Y < 1) throw new FormatException($"{SizeVar} must be WIDTHxHEIGHT, not '{s}'");
            (w, h) = ((int)p.X, (int)p.Y);
        }

        string scene = env(SceneVar) is { Length: > 0 } sc ? sc : "shell";
        bool audio = env(AudioVar) != "0";
        return new PlayerOptions(frames, env(ScreenshotVar) is { Length: > 0 } shot ? shot : null, mouse, scene, w, h, audio);
    }

    private static Vector2 ParsePair(string name, string text)
    {
        var parts = text.Split(',');
        if (parts.Length == 2 &&
            float.TryParse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture, out float x) &&
            float.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out float y))
            return new Vector2(x, y);
        throw new FormatException($"{name} must be two numbers 'a,b', not '{text}'");
    }
}
