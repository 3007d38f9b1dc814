/*
 * Checks two separate things under a headless engine: the log writer's daily file and the scene
 * path built by Utils.GetFullName. The writer lives on a scene object, so lines given to WriteLog
 * are looked for in the file only after HeadlessPlayer.Step has run. Application.DataPath is
 * static, so the test points it at a temporary directory and puts the old value back in a finally
 * block.
 */
using TestSupport;

namespace Shell.Tests.Foundation;

[Collection(GlobalLogCollection.Name)]
public class LogWriterTests
{
    [Fact]
    public void DailyFileGetsAHeaderAndEachFramesLines()
    {
        using var dir = new TempDir();
        using var log = new LogCapture();
        string previous = Application.DataPath;
        using var player = new HeadlessPlayer();
        try
        {
            Application.DataPath = dir.Path;
            var writer = LogWriter.GetWriter();
            Assert.Equal("logWriter", writer.SceneObject.Name);
            Assert.Same(writer, LogWriter.GetWriter());
            Assert.Contains((0, "logWriter must be Singleton"), log.Lines);

            player.Step();
            writer.WriteLog("first");
            var t = new Thread(() => writer.WriteLog("from a thread"));
            t.Start();
            t.Join();
            player.Step();
            string path = Path.Combine(dir.Path, "log", $"log_{DateTime.Now:yyyyMMdd}.txt");
            Assert.Equal(new[] { "=====================", "first", "from a thread" }, ReadLines(path));

            writer.WriteLog("dropped");
            // Release comes before the next step, so the line handed over just above never reaches
            // the file and the count stays at 3.
            writer.Release();
            player.Step();
            Assert.False(EngineObject.IsAlive(writer));
            Assert.Equal(3, ReadLines(path).Length);

            // A new writer appends to the same day's file.
            var again = LogWriter.GetWriter();
            player.Step();
            again.WriteLog("second run");
            player.Step();
            Assert.Equal(new[] { "=====================", "first", "from a thread", "=====================", "second run" }, ReadLines(path));
            again.Release();
            player.Step();
        }
        finally
        {
            Application.DataPath = previous;
        }
    }

    /// <summary>
    /// Sharing for reading and writing lets the file be opened while a writer still holds its own
    /// handle on it. Empty pieces are removed, so the newline at the end adds no line.
    /// </summary>
    static string[] ReadLines(string path)
    {
        using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        using var reader = new StreamReader(fs);
        return reader.ReadToEnd().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries);
    }

    [Fact]
    public void FullNameJoinsNamesBelowTheRoot()
    {
        using var player = new HeadlessPlayer();
        var root = new SceneObject("Root");
        var panel = new SceneObject("Panel", root.Transform);
        var button = new SceneObject("Button", panel.Transform);
        Assert.Equal("Panel/Button", Utils.GetFullName(root.Transform, button.Transform));
        Assert.Equal("", Utils.GetFullName(root.Transform, root.Transform));
        // With no root to stop at, the walk goes to the top and the name includes Root.
        Assert.Equal("Root/Panel", Utils.GetFullName(null!, panel.Transform));
        EngineObject.DestroyImmediate(root);
    }
}
