using System.Diagnostics;
using System.Text;

namespace Player.Tests;

/// <summary>The built player started as its own process, its output collected as it comes.</summary>
public sealed class PlayerProcess : IDisposable
{
    private readonly StringBuilder _output = new();

    private PlayerProcess(Process process, string shotPath)
    {
        Process = process;
        ShotPath = shotPath;
    }

    public Process Process { get; }
    public string ShotPath { get; }

    public string Output
    {
        get { lock (_output) return _output.ToString(); }
    }

    /// <summary>Starts the player with the sound device closed and the screenshot going to <paramref name="shotFolder"/>.</summary>
    public static PlayerProcess Launch(string? display, string shotFolder, params (string Name, string Value)[] env)
    {
        string dll = Path.Combine(AppContext.BaseDirectory, "Player.dll");
        Assert.True(File.Exists(dll), $"built player not found at {dll}");
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(dll);
        if (display != null) psi.Environment["DISPLAY"] = display;
        string shot = Path.Combine(shotFolder, "shot.png");
        psi.Environment["SHELL_PLAYER_SCREENSHOT"] = shot;
        psi.Environment["SHELL_PLAYER_AUDIO"] = "0";
        foreach (var (k, v) in env) psi.Environment[k] = v;

        var run = new PlayerProcess(new Process { StartInfo = psi }, shot);
        run.Process.OutputDataReceived += (_, e) => run.Append(e.Data);
        run.Process.ErrorDataReceived += (_, e) => run.Append(e.Data);
        run.Process.Start();
        run.Process.BeginOutputReadLine();
        run.Process.BeginErrorReadLine();
        return run;
    }

    private void Append(string? line)
    {
        if (line != null) lock (_output) _output.AppendLine(line);
    }

    public void Dispose()
    {
        try { if (!Process.HasExited) Process.Kill(entireProcessTree: true); }
        catch (InvalidOperationException) { }
        Process.Dispose();
    }
}
