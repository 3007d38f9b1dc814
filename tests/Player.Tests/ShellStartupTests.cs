using Engine;
using TestSupport;

namespace Player.Tests;

/// <summary>The player's default first scene is the shell's start-up: without a package its first step fails and shows the retry box.</summary>
[Collection("display")]
public class ShellStartupTests(DisplayFixture display)
{
    [DisplayFact]
    public void WithoutAPackageTheWindowShowsTheRetryAndQuitBoxAndTheLogSaysWhy()
    {
        using var dir = new TempDir("player-shell");
        var run = PlayerRun.Start(display.Display, dir.Path, ("SHELL_PLAYER_FRAMES", "20"), (Application.HomeVariable, dir.File("home")));
        var shot = run.RequireScreenshot();

        // The two buttons of the box, left and right of the centre, in the button colour, with caption ink.
        foreach (int cx in new[] { 127, 413 })
        {
            PixelAssert.Near(new Color32(199, 130, 56, 255), shot, cx - 60, 590, "button face", tolerance: 6);
            int ink = 0;
            for (int y = 590; y < 615; y++)
                for (int x = cx - 25; x < cx + 25; x++)
                    if (shot.GetPixel(x, y).R > 235 && shot.GetPixel(x, y).G > 235) ink++;
            Assert.True(ink > 20, $"button at {cx} has no caption ({ink} light pixels)");
        }

        var log = File.ReadAllText(dir.File("home/data/log.txt"));
        Assert.Contains("GameStart.TryMD5HotUpdate", log);
        Assert.Contains("get ApkRootCfg file error:", log);
    }
}
