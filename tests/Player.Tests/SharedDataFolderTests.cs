using System.Diagnostics;
using System.Text;
using Engine;
using TestSupport;

namespace Player.Tests;

/// <summary>Two players on one data folder: the second writes its own log, and nothing of the first one's is lost.</summary>
[Collection("display")]
public class SharedDataFolderTests(DisplayFixture display)
{
    private static string ReadShared(string path)
    {
        using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        using var reader = new StreamReader(fs, new UTF8Encoding(false));
        return reader.ReadToEnd();
    }

    /// <summary>The log's text once it holds <paramref name="line"/>; fails when the player ends first or after 60 s.</summary>
    private static string WaitForLine(string path, string line, PlayerProcess player)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < TimeSpan.FromSeconds(60))
        {
            if (File.Exists(path) && ReadShared(path) is var text && text.Contains(line, StringComparison.Ordinal)) return text;
            Assert.False(player.Process.HasExited, $"the first player ended before logging '{line}'; output:\n{player.Output}");
            Thread.Sleep(50);
        }
        Assert.Fail($"the first player logged no '{line}' within 60 s; output:\n{player.Output}");
        return "";
    }

    [DisplayFact]
    public void ASecondPlayerLogsBesideTheFirstWithoutRotatingItsLog()
    {
        using var dir = new TempDir("player-shared");
        string home = dir.File("home"), data = Path.Combine(home, "data");
        string log = Path.Combine(data, "log.txt"), lastLog = Path.Combine(data, "lastLog.txt");
        Directory.CreateDirectory(data);
        File.WriteAllText(log, "the run before\n");
        var homeVar = (Application.HomeVariable, home);
        const string startLine = "GameStart.TryMD5HotUpdate";

        string firstLog;
        using (var first = PlayerProcess.Launch(display.Display, dir.File("first"), ("SHELL_PLAYER_FRAMES", "100000"), homeVar))
        {
            firstLog = WaitForLine(log, startLine, first);
            var second = PlayerRun.Start(display.Display, dir.File("second"), ("SHELL_PLAYER_FRAMES", "20"), homeVar);
            second.RequireScreenshot();
            Assert.False(first.Process.HasExited, $"the first player ended while the second ran; output:\n{first.Output}");

            Assert.Contains($"another player is writing {log}; this one logs to {Path.Combine(data, "log.2.txt")}", second.Output);
            Assert.Contains(startLine, ReadShared(Path.Combine(data, "log.2.txt")));
            // The first run's files are as it left them: its log still growing, the run before it in lastLog.txt.
            Assert.StartsWith(firstLog, ReadShared(log));
            Assert.Equal("the run before\n", File.ReadAllText(lastLog));
            Assert.False(File.Exists(Path.Combine(data, "lastLog.2.txt")), "the second player had no previous run of its own");
        }

        // Once both ended, the next player is the only one again: log.txt, with the first run's log kept as lastLog.txt.
        string secondLog = ReadShared(Path.Combine(data, "log.2.txt"));
        var third = PlayerRun.Start(display.Display, dir.File("third"), ("SHELL_PLAYER_FRAMES", "20"), homeVar);
        third.RequireScreenshot();
        Assert.DoesNotContain("another player is writing", third.Output);
        Assert.StartsWith(firstLog, File.ReadAllText(lastLog));
        Assert.Contains(startLine, ReadShared(log));
        Assert.Equal(secondLog, ReadShared(Path.Combine(data, "log.2.txt")));
    }
}
