/*
 * Starts DevServer.dll as a real process, waits for its first output line, sends it a signal with
 * the kill command and expects an orderly exit within the time limit.
 */
using System.Diagnostics;
using TestSupport;

namespace Shell.Tests.Startup;

/// <summary>The development servers run as processes under run.sh, which stops them with SIGTERM when the player ends.</summary>
public sealed class DevServerProcessTests
{
    [Theory]
    [InlineData("TERM", "content")]
    [InlineData("INT", "content")]
    [InlineData("TERM", "game")]
    public async Task AServerStopsWhenASignalAsksIt(string signal, string mode)
    {
        using var dir = new TempDir();
        string dll = Path.Combine(AppContext.BaseDirectory, "DevServer.dll");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(dll);
        psi.ArgumentList.Add(mode);
        if (mode == "content") psi.ArgumentList.Add(dir.Path);
        psi.ArgumentList.Add("--port");
        // Port 0 lets the system pick a free port, so runs do not collide.
        psi.ArgumentList.Add("0");
        using var server = Process.Start(psi)!;
        try
        {
            // The greeting line shows that the server is up; a signal sent earlier could hit a
            // process that is still starting.
            var first = await server.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(30));
            Assert.StartsWith(mode + " server:", first, StringComparison.Ordinal);
            using (var kill = Process.Start("kill", ["-" + signal, server.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)])!) await kill.WaitForExitAsync();
            using var patience = new CancellationTokenSource(TimeSpan.FromSeconds(15));
            await server.WaitForExitAsync(patience.Token);
            // Zero means the server ended by itself; a process ended by the signal's default
            // action would report another code.
            Assert.Equal(0, server.ExitCode);
        }
        finally
        {
            // Reached with a living process only when a step above failed; it keeps the server
            // from outliving the test.
            if (!server.HasExited) server.Kill(entireProcessTree: true);
        }
    }
}
