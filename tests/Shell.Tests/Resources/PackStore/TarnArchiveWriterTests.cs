/*
 * Checks that archives from TarnArchiveWriter read back both as a stream and through SharpZipLib's
 * ZipFile, that equal input gives equal bytes, and that repeated or folder names throw.
 */
using System.Text;
using ICSharpCode.SharpZipLib.Zip;
using Shell.Tests.Resources;
using Tarn.Util;

namespace Shell.Tests.Resources.PackStore;

public class TarnArchiveWriterTests
{
    /// <summary>
    /// Covers plain text, an empty file with a non-ASCII name, and 100,000 bytes. Mixing in i / 997
    /// keeps the last one from simply repeating every 251 bytes.
    /// </summary>
    static readonly (string name, byte[] data)[] Entries =
    [
        ("md5.txt", Encoding.UTF8.GetBytes("lua64/base.u,0123,1,10\n")),
        ("lists/空.txt", []),
        ("big.bin", Enumerable.Range(0, 100_000).Select(i => (byte)(i % 251 ^ i / 997)).ToArray()),
    ];

    [Fact]
    public void ArchivesOpenWithTheArchivePasswordFrontToBackAndThroughTheirDirectory()
    {
        var archive = TarnArchiveWriter.Write(Entries);
        var read = TarnUtils.DecompressToDictionary(new MemoryStream(archive));
        Assert.Equal(Entries.Select(e => e.name), read.Keys);
        foreach (var (name, data) in Entries) Assert.Equal(data, read[name]);

        // ZipFile finds entries through the central directory, and TestArchive(true) also
        // decompresses the data and checks it.
        using var zip = new ZipFile(new MemoryStream(archive)) { Password = TarnUtils.PasswordOf(TarnUtils.GetResNumber()) };
        Assert.True(zip.TestArchive(true));
        Assert.All(zip.Cast<ZipEntry>(), e => Assert.True(e.IsCrypted, e.Name));
        Assert.Equal(Entries.Select(e => e.name), zip.Cast<ZipEntry>().Select(e => e.Name));
    }

    [Fact]
    public void TheSameEntriesGiveTheSameBytesAndAnotherNumberAnotherPassword()
    {
        Assert.Equal(TarnArchiveWriter.Write(Entries), TarnArchiveWriter.Write(Entries));
        var other = TarnArchiveWriter.Write(Entries, [1, 2, 3, 4, 5, 6, 7, 8]);
        Assert.Throws<ZipException>(() => TarnUtils.DecompressToDictionary(new MemoryStream(other)));
    }

    /// <summary>
    /// The two names are written in reverse, so in the folder and empty rows a valid "x" comes
    /// before the refused name.
    /// </summary>
    [Theory]
    [InlineData("md5.txt", "md5.txt")]
    [InlineData("lists/", "x")]
    [InlineData("", "x")]
    public void RepeatedNamesAndFolderEntriesAreRefused(string first, string second) =>
        Assert.Throws<ArgumentException>(() => TarnArchiveWriter.Write([(second, [1]), (first, [2])]));
}
