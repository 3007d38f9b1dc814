/*
 * Checks that ClipResLoadIndexWriter.ToBytes writes one "path,priority" line per entry, which
 * ClipResLoadIndexFile.Load reads back in the same order, and that it throws ArgumentException for
 * entries that would not survive the round trip.
 */
using TestSupport;

namespace Shell.Tests.Resources;

public class ClipResLoadIndexWriterTests
{
    [Fact]
    public void AWrittenIndexReadsBackWithEveryPriority()
    {
        using var dir = new TempDir("index");
        var file = dir.File("loadindex.txt");
        File.WriteAllBytes(file, ClipResLoadIndexWriter.ToBytes([new("a.u", -1), new("b/c.u", 3), new("d.u", short.MaxValue)]));
        var index = new ClipResLoadIndexFile();
        index.Load(file);
        Assert.Equal(["a.u", "b/c.u", "d.u"], index.filePriority.Keys);
        Assert.Equal([-1, 3, short.MaxValue], index.filePriority.Values);
        Assert.Equal("a.u,-1\nb/c.u,3\nd.u,32767\n", File.ReadAllText(file));
    }

    /// <summary>
    /// A comma or line break inside a path would split the line in the wrong place, and 32768 is
    /// one more than short.MaxValue, the largest priority written above.
    /// </summary>
    [Theory]
    [InlineData("a,b.u", 1)]
    [InlineData("a\nb.u", 1)]
    [InlineData("", 1)]
    [InlineData("a.u", 0)]
    [InlineData("a.u", -2)]
    [InlineData("a.u", 32768)]
    public void LinesTheReaderWouldReadOtherwiseAreRefused(string path, int priority) =>
        Assert.Throws<ArgumentException>(() => ClipResLoadIndexWriter.ToBytes([new(path, priority)]));

    [Fact]
    public void ARepeatedPathIsRefused() =>
        Assert.Throws<ArgumentException>(() => ClipResLoadIndexWriter.ToBytes([new("a.u", 1), new("a.u", -1)]));
}
