using System.Diagnostics;
using System.Text;
using Engine;

namespace Player.Tests;

/// <summary>One run of the built player as its own process, with its output and screenshot.</summary>
public sealed record PlayerRun(int ExitCode, string Output, Texture2D? Screenshot, Texture2D? Target)
{
    public static PlayerRun Start(string? display, string shotFolder, params (string Name, string Value)[] env)
    {
        string dll = Path.Combine(AppContext.BaseDirectory, "Player.dll");
        Assert.True(File.Exists(dll), $"built player not found at {dll}");
        string shot = Path.Combine(shotFolder, "shot.png");
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(dll);
        if (display != null) psi.Environment["DISPLAY"] = display;
        psi.Environment["SHELL_PLAYER_SCREENSHOT"] = shot;
        psi.Environment["SHELL_PLAYER_AUDIO"] = "0";
        foreach (var (k, v) in env) psi.Environment[k] = v;

        var output = new StringBuilder();
        using var p = new Process { StartInfo = psi };
        p.OutputDataReceived += (_, e) => { if (e.Data != null) lock (output) output.AppendLine(e.Data); };
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (output) output.AppendLine(e.Data); };
        p.Start();
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        if (!p.WaitForExit(TimeSpan.FromSeconds(90)))
        {
            p.Kill(entireProcessTree: true);
            Assert.Fail($"player did not exit within 90 s; output:\n{output}");
        }
        p.WaitForExit();
        string text;
        lock (output) text = output.ToString();
        var image = File.Exists(shot) ? Texture2D.FromPng(File.ReadAllBytes(shot)) : null;
        var target = File.Exists(shot + ".target.png") ? Texture2D.FromPng(File.ReadAllBytes(shot + ".target.png")) : null;
        return new PlayerRun(p.ExitCode, text, image, target);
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
