using System.Diagnostics;

namespace LuaBinding.Tests.ChildHost;

/// <summary>
/// Faults that used to end the process (or stop Lua for good), each run in a process of its own by
/// <see cref="ChildHost"/>: the process must come through, and what it printed must show that each
/// failure was reported and everything else went on.
/// </summary>
public class ProcessFaultTests
{
    public static TheoryData<string, string[]> Cases => new()
    {
        // a finalizer set after the metatable was attached, through the metatable's own assignment
        { "gc-set-after-attach", new[] { "log Error: error in __gc: [string \"chunk\"]:1: late gc", "after still running" } },
        // a finalizer stored with rawset into a new proxy's metatable
        { "gc-rawset", new[] { "log Error: error in __gc: [string \"chunk\"]:1: raw gc", "after still running" } },
        // a finalizer no wrapper sees: its error is a Lua error of the Lua code that was running, never a panic
        { "gc-unwrapped", new[] { "lua error: [string \"chunk\"]:1: unwrapped gc", "after still running" } },
        // a push larger than the process may map fails as a Lua exception, and the state goes on
        { "oom-push", new[] { "push failed: not enough memory", "after 6" } },
        // a failing predicate and an unprintable error object fail their own coroutines; the third runs on
        { "coroutine-failures", new[] { "log Error: coroutine error: [string \"chunk\"]:3: bad predicate",
            "log Error: coroutine error: (error object is not a string)", "ran 5", "waiting 0" } },
        // results of the wrong type leave nothing on the stack, so later calls still work
        { "wrong-result-type", new[] { "failures 30000", "after 5" } },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void TheProcessComesThroughAndReportsEachFailure(string name, string[] expected)
    {
        var (exit, output) = RunChild(name);
        Assert.True(exit == 0, "exit code " + exit + "\n" + output);
        var lines = output.Split('\n').Select(l => l.TrimEnd('\r')).ToList();
        foreach (var e in expected) Assert.Contains(e, lines);
        Assert.Contains("top 0", lines);
        Assert.Equal("done", lines.Last(l => l.Length > 0));
        Assert.DoesNotContain("PANIC", output, StringComparison.Ordinal);
    }

    static (int Exit, string Output) RunChild(string name)
    {
        string dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet";
        var psi = new ProcessStartInfo(dotnet, new[] { "exec", typeof(ChildHost).Assembly.Location, name })
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        using var p = Process.Start(psi)!;
        var stderr = p.StandardError.ReadToEndAsync();
        string stdout = p.StandardOutput.ReadToEnd();
        if (!p.WaitForExit(120_000))
        {
            p.Kill(true);
            return (-1, stdout + "\n(no end within two minutes)");
        }
        return (p.ExitCode, stdout + stderr.Result);
    }
}
