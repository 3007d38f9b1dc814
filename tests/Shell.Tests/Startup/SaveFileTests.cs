/*
 * Exercises GameStart.SaveFile against real temporary folders, checking both the returned text and
 * what is left on disk. An empty string means success; otherwise the result is a message, which a
 * failed write also sends to the error log. Each test makes its own TempDir, so no files carry
 * over between them.
 */
using Shell.Tests.Resources;
using TestSupport;

namespace Shell.Tests.Startup;

public class SaveFileTests
{
    [Fact]
    public void EmptyBytesWriteNothingButCreateTheFolder()
    {
        using var dir = new TempDir();
        string path = dir.File("a/b/c.u");
        // Null and zero-length input give the same message under either flag value. The missing
        // parents a/b are created even though no file is written.
        Assert.Equal("empty bytes", GameStart.SaveFile(Array.Empty<byte>(), path, true));
        Assert.Equal("empty bytes", GameStart.SaveFile(null, path, false));
        Assert.True(Directory.Exists(dir.File("a/b")));
        Assert.False(File.Exists(path));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void WritesReplaceTheWholeFile(bool important)
    {
        using var dir = new TempDir();
        string path = dir.File("x.u");
        File.WriteAllBytes(path, new byte[100]);
        // Three bytes over a hundred must leave a length of 3, so leftover old bytes would fail
        // the comparison.
        Assert.Equal("", GameStart.SaveFile(new byte[] { 1, 2, 3 }, path, important));
        Assert.Equal(new byte[] { 1, 2, 3 }, File.ReadAllBytes(path));
        // A single remaining file shows that no temporary sibling is left beside the target.
        Assert.Single(Directory.GetFiles(dir.Path));
    }

    [Fact]
    public void AFailedWriteLeavesThePreviousContent()
    {
        using var dir = new TempDir();
        string path = dir.File("x.u");
        File.WriteAllText(path, "old");
        // A folder occupying the .tmp name blocks the intermediate write, so the failure comes
        // before the target is touched.
        Directory.CreateDirectory(path + ".tmp"); // the write cannot happen
        using var log = new LogCapture();
        string result = GameStart.SaveFile(new byte[] { 1 }, path, true);
        Assert.StartsWith("SaveFile Failed " + path + " \n", result);
        Assert.Equal("old", File.ReadAllText(path));
        Assert.True(log.Has(LogKind.Error, result));

        // A file that did not exist yet: the message and no file.
        string fresh = dir.File("y.u");
        Directory.CreateDirectory(fresh + ".tmp");
        Assert.StartsWith("SaveFile Failed ", GameStart.SaveFile(new byte[] { 1 }, fresh, true));
        Assert.False(File.Exists(fresh));
    }
}
