using System.Diagnostics;

namespace Player.Tests;

/// <summary>
/// The X display the player opens its window on: the caller's DISPLAY when set (test.sh provides one),
/// else a private Xvfb started here and stopped with the fixture.
/// </summary>
public sealed class DisplayFixture : IDisposable
{
    private readonly Process? _xvfb;

    public DisplayFixture()
    {
        Display = Environment.GetEnvironmentVariable("DISPLAY") is { Length: > 0 } d ? d : null;
        if (Display != null || XvfbPath == null) return;
        (_xvfb, Display) = StartXvfb("");
    }

    /// <summary>Starts a private Xvfb with <paramref name="extraArgs"/> and returns it with its display (":N").</summary>
    public static (Process Server, string Display) StartXvfb(string extraArgs)
    {
        // -displayfd makes Xvfb pick a free display and print its number once it accepts clients.
        var psi = new ProcessStartInfo(XvfbPath ?? "Xvfb", $"-displayfd 1 -screen 0 1280x1024x24 -nolisten tcp {extraArgs}")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        var xvfb = Process.Start(psi) ?? throw new InvalidOperationException("cannot start Xvfb");
        xvfb.ErrorDataReceived += (_, _) => { };
        xvfb.BeginErrorReadLine();
        var line = xvfb.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(30)).GetAwaiter().GetResult();
        if (string.IsNullOrWhiteSpace(line))
        {
            Stop(xvfb);
            throw new InvalidOperationException("Xvfb started but reported no display");
        }
        return (xvfb, ":" + line.Trim());
    }

    /// <summary>Stops a server this fixture or a test started.</summary>
    public static void Stop(Process server)
    {
        try { if (!server.HasExited) { server.Kill(); server.WaitForExit(5000); } }
        catch (InvalidOperationException) { }
        server.Dispose();
    }

    /// <summary>The display to use; null when there is none.</summary>
    public string? Display { get; }

    public static string? XvfbPath => FindOnPath("Xvfb");

    /// <summary>Why the window tests cannot run here, or null when they can.</summary>
    public static string? SkipReason =>
        Environment.GetEnvironmentVariable("DISPLAY") is { Length: > 0 } || XvfbPath != null
            ? null
            : "no X display (DISPLAY unset) and no Xvfb binary on PATH: install xvfb (scripts/setup.sh does) to run the desktop player tests";

    private static string? FindOnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries))
        {
            var p = Path.Combine(dir, name);
            if (File.Exists(p)) return p;
        }
        return null;
    }

    public void Dispose()
    {
        if (_xvfb != null) Stop(_xvfb);
    }
}

/// <summary>A fact that is skipped, with the reason, when no display can be had.</summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    public DisplayFactAttribute()
    {
        if (DisplayFixture.SkipReason is { } why) Skip = why;
    }
}

/// <summary>A theory that is skipped, with the reason, when no display can be had.</summary>
public sealed class DisplayTheoryAttribute : TheoryAttribute
{
    public DisplayTheoryAttribute()
    {
        if (DisplayFixture.SkipReason is { } why) Skip = why;
    }
}

[CollectionDefinition("display")]
public sealed class DisplayCollection : ICollectionFixture<DisplayFixture> { }

/// <summary>A fact that needs a private Xvfb of its own; skipped, with the reason, without the binary.</summary>
public sealed class XvfbFactAttribute : FactAttribute
{
    public XvfbFactAttribute()
    {
        if (DisplayFixture.XvfbPath == null) Skip = "no Xvfb binary on PATH: install xvfb (scripts/setup.sh does) to run this test";
    }
}
