using Engine;

namespace Player.Tests;

/// <summary>One run of the built player as its own process, with its output and screenshot.</summary>
public sealed record PlayerRun(int ExitCode, string Output, Texture2D? Screenshot, Texture2D? Target)
{
    public static PlayerRun Start(string? display, string shotFolder, params (string Name, string Value)[] env)
    {
        // A display server that the player's own check reached can still turn the window library's
        // connection away when many players connect at once (its listen queue is full): that is the
        // test machine's doing, not the player's, so such a run is tried again.
        for (int attempt = 1; ; attempt++)
        {
            var run = StartOnce(display, shotFolder, env);
            if (attempt == 3 || run.ExitCode == 0 || !run.Output.Contains("X11: Failed to open display", StringComparison.Ordinal)) return run;
            Thread.Sleep(200 * attempt);
        }
    }

    private static PlayerRun StartOnce(string? display, string shotFolder, (string Name, string Value)[] env)
    {
        using var p = PlayerProcess.Launch(display, shotFolder, env);
        if (!p.Process.WaitForExit(TimeSpan.FromSeconds(90)))
        {
            p.Process.Kill(entireProcessTree: true);
            Assert.Fail($"player did not exit within 90 s; output:\n{p.Output}");
        }
        p.Process.WaitForExit();
        string shot = p.ShotPath;
        var image = File.Exists(shot) ? Texture2D.FromPng(File.ReadAllBytes(shot)) : null;
        var target = File.Exists(shot + ".target.png") ? Texture2D.FromPng(File.ReadAllBytes(shot + ".target.png")) : null;
        return new PlayerRun(p.Process.ExitCode, p.Output, image, target);
    }

    public Texture2D RequireScreenshot()
    {
        Assert.True(ExitCode == 0, $"player exited with {ExitCode}; output:\n{Output}");
        Assert.True(Screenshot != null, $"player wrote no screenshot; output:\n{Output}");
        return Screenshot!;
    }
}

public static class PixelAssert
{
    public static void Near(Color32 expected, Texture2D image, int x, int y, string what, int tolerance = 3)
    {
        var c = image.GetPixel(x, y);
        bool ok = Math.Abs(c.R - expected.R) <= tolerance && Math.Abs(c.G - expected.G) <= tolerance &&
                  Math.Abs(c.B - expected.B) <= tolerance;
        Assert.True(ok, $"{what}: pixel ({x},{y}) is {c}, expected about {expected}");
    }
}
