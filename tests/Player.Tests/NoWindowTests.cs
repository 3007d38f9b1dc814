using TestSupport;

namespace Player.Tests;

/// <summary>Where no window can be opened the player says why and exits with its own code, instead of crashing.</summary>
public class NoWindowTests
{
    private const int NoWindowExitCode = 3;

    /// <summary>A display number with no server: no socket and no lock file of an X server.</summary>
    private static string UnusedDisplay()
    {
        for (int n = 4000; ; n++)
            if (!File.Exists($"/tmp/.X11-unix/X{n}") && !File.Exists($"/tmp/.X{n}-lock")) return ":" + n;
    }

    private static void AssertRefused(PlayerRun run, string reason)
    {
        Assert.True(run.ExitCode == NoWindowExitCode, $"player exited with {run.ExitCode}; output:\n{run.Output}");
        Assert.Contains("player: cannot open a window: " + reason, run.Output);
        Assert.Null(run.Screenshot);
    }

    [Theory]
    [InlineData("", "DISPLAY is not set")]
    [InlineData(null, "no X server answers on display")]
    public void WithoutAnXServerThePlayerSaysWhyAndExitsWith3(string? display, string reason)
    {
        using var dir = new TempDir("player-nowindow");
        var run = PlayerRun.Start(display ?? UnusedDisplay(), dir.Path, ("SHELL_PLAYER_FRAMES", "2"));
        AssertRefused(run, reason);
    }

    [XvfbFact]
    public void OnAServerWithoutOpenGLThePlayerSaysWhyAndExitsWith3()
    {
        var (server, display) = DisplayFixture.StartXvfb("-extension GLX");
        try
        {
            using var dir = new TempDir("player-noglx");
            var run = PlayerRun.Start(display, dir.Path, ("SHELL_PLAYER_FRAMES", "2"));
            AssertRefused(run, $"the X server on display '{display}' offers no OpenGL");
        }
        finally { DisplayFixture.Stop(server); }
    }
}
