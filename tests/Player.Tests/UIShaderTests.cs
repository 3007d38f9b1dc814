/*
 * Compares six pixels of one player screenshot with the colours expected there. Every theory row
 * goes through Run, which starts the player once and hands later rows the stored result, so all
 * rows judge the same frame.
 */
using Engine;
using TestSupport;

namespace Player.Tests;

/// <summary>The UI's gray material, texture-clip twin and rectangle mask on the real GPU (scene "ui-shaders").</summary>
[Collection("display")]
public class UIShaderTests(DisplayFixture display)
{
    /// <summary>
    /// Static because xUnit builds a new instance of the class for each row; an instance field
    /// would start the player again every time.
    /// </summary>
    private static PlayerRun? _run;
    private static readonly object Gate = new();

    private PlayerRun Run()
    {
        lock (Gate)
        {
            if (_run != null) return _run;
            var dir = Path.Combine(Path.GetTempPath(), $"player-ui-shaders-{Guid.NewGuid():N}");
            Directory.CreateDirectory(dir);
            // The folder is gone before any row asks for the screenshot, so the result must not
            // depend on it. If Start throws, _run stays null and the next row tries again.
            try { _run = PlayerRun.Start(display.Display, dir, ("SHELL_PLAYER_FRAMES", "4"), ("SHELL_PLAYER_SCENE", "ui-shaders"), ("SHELL_PLAYER_SIZE", "400x300")); }
            finally { Directory.Delete(dir, true); }
            return _run;
        }
    }

    /// <summary>
    /// The gray 76 is full red at the usual luma weight: 255 × 0.299 ≈ 76.
    /// </summary>
    public static TheoryData<string, int, int, byte, byte, byte> Checks => new()
    {
        { "gray material on red", 70, 70, 76, 76, 76 },
        { "texture clip: opaque half drawn", 200, 70, 0, 255, 0 },
        { "texture clip: transparent half cut", 320, 70, 0, 0, 0 },
        { "rect mask: inside", 70, 210, 0, 0, 255 },
        { "rect mask: cut on the right", 150, 210, 0, 0, 0 },
        { "rect mask: cut below", 70, 280, 0, 0, 0 },
    };

    [DisplayTheory]
    [MemberData(nameof(Checks))]
    public void UIShadersAndClipsDrawWhereExpected(string what, int x, int y, byte r, byte g, byte b)
    {
        var shot = Run().RequireScreenshot();
        PixelAssert.Near(new Color32(r, g, b, 255), shot, x, y, what);
    }
}
