/*
 * Covers file and byte digests, path hashing, zip packing and unpacking, file sizes, random seeds
 * and the built-in number settings. Tests work on real files in a TempDir, and those that expect a
 * failure open a LogCapture first, because many helpers report errors through the log and a null,
 * false or zero result. MakeZip builds archives in memory with entry names that an ordinary packer
 * would not write. Settings changed by a test are static and are reset at its end.
 */
using System.Text;
using ICSharpCode.SharpZipLib.Zip;
using TestSupport;

namespace Shell.Tests.Foundation;

[Collection(GlobalLogCollection.Name)]
public class HashAndArchiveTests
{
    [Theory]
    [InlineData("", "d41d8cd98f00b204e9800998ecf8427e")]
    [InlineData("abc", "900150983cd24fb0d6963f7d28e17f72")]
    [InlineData("The quick brown fox jumps over the lazy dog", "9e107d9d372bb6826bd81d3542a419d6")]
    public void Md5TextsAreLowerCaseHexOfBytesAndFiles(string text, string md5)
    {
        byte[] bytes = Encoding.UTF8.GetBytes(text);
        Assert.Equal(md5, Utils.BuildFileMd5(bytes));
        Assert.Equal(md5, MD5Util.BuildStringMd5(bytes));
        // The split route, raw digest first and text second, must agree with the one-step helpers.
        Assert.Equal(md5, Utils.FormatMD5(Utils.CreateMD5(bytes)));
        using var dir = new TempDir();
        string path = dir.File("f.bin");
        File.WriteAllBytes(path, bytes);
        Assert.Equal(md5, Utils.BuildFileMd5(path));
        Assert.Equal(md5, MD5Util.BuildFileMd5(path));
    }

    [Fact]
    public void Md5OfLargeFileMatchesMd5OfItsBytes()
    {
        using var dir = new TempDir();
        // The extra 17 bytes keep the length off the usual buffer sizes, so a reader working in
        // blocks must handle a short last one. The fixed seed gives the same bytes on every run.
        var bytes = new byte[3 * 1024 * 1024 + 17];
        new Random(7).NextBytes(bytes);
        string path = dir.File("big.bin");
        File.WriteAllBytes(path, bytes);
        Assert.Equal(Utils.BuildFileMd5(bytes), Utils.BuildFileMd5(path));
    }

    [Fact]
    public void Md5FailuresGiveNullAndAreLogged()
    {
        using var log = new LogCapture();
        using var dir = new TempDir();
        Assert.Null(Utils.BuildFileMd5(dir.File("missing.bin")));
        // The cast picks the byte array overload; a bare null would also fit the path overload.
        Assert.Null(Utils.BuildFileMd5((byte[])null!));
        var errors = log.Lines.Where(l => l.Level == 0).Select(l => l.Text).ToList();
        // One level 0 entry for each failed call, and each must carry its track section.
        Assert.Equal(2, errors.Count);
        Assert.All(errors, e => Assert.Contains("\n[Track]", e));
    }

    [Fact]
    public void CheckMd5TrimsButIsCaseSensitive()
    {
        using var log = new LogCapture();
        using var dir = new TempDir();
        string path = dir.File("a.txt");
        File.WriteAllText(path, "abc");
        // The expected text has a leading space and a trailing newline, which are trimmed away
        // before the comparison.
        Assert.True(Utils.CheckMD5(path, " 900150983cd24fb0d6963f7d28e17f72\n"));
        Assert.False(Utils.CheckMD5(path, "900150983CD24FB0D6963F7D28E17F72"));
        // The message names the computed digest first and the expected one second.
        Assert.Contains("MD5检验失败！： 900150983cd24fb0d6963f7d28e17f72 --- 900150983CD24FB0D6963F7D28E17F72", log.Texts);
        Assert.False(Utils.CheckMD5(dir.File("none.txt"), "900150983cd24fb0d6963f7d28e17f72"));
    }

    /// <summary>
    /// Only the low byte of each UTF-16 unit counts: abc is 97 + 98 + 99 = 294, and 中, U+4E2D,
    /// gives just 0x2D.
    /// </summary>
    [Theory]
    [InlineData("abc", 294)]
    [InlineData("", 0)]
    [InlineData("中", 0x2D)]
    [InlineData("a/b.u", 405)]
    public void NumberByStringSumsLowBytes(string text, int expected) =>
        Assert.Equal(expected, Utils.GetNumberByString(text));

    [Fact]
    public void EncryptedNamesAndOffsets()
    {
        Assert.Equal(294 + 405, Utils.GetNumberByStrings(new[] { "abc", "a/b.u" }));
        // The offset is the path's sum plus the key's: 405 for the path and 107 + 51 + 121 + 33 =
        // 312 for the key.
        Assert.Equal(405 + 312, Utils.GetEncOffset("a/b.u", "k3y!"));
        // The name is an MD5 text taken after the path went through DES, so the path and key
        // together decide it.
        Assert.Equal("aeb2fbe21f2730b26332a52fdb21e666", Utils.GetEncURL("a/b.u", "k3y!"));
        // A key that DES cannot use leaves the path itself to be hashed.
        Assert.Equal("8fd68b75b315685eba8b741c4038b3d9", Utils.GetEncURL("a/b.u", "k3y!x"));
    }

    [Fact]
    public void PackThenUnpackKeepsMatchingFilesOfTheFolderOnly()
    {
        using var dir = new TempDir();
        string src = Directory.CreateDirectory(dir.File("src")).FullName;
        File.WriteAllText(Path.Combine(src, "a.txt"), "alpha");
        File.WriteAllText(Path.Combine(src, "b.txt"), "beta");
        File.WriteAllText(Path.Combine(src, "c.log"), "skip");
        Directory.CreateDirectory(Path.Combine(src, "sub"));
        File.WriteAllText(Path.Combine(src, "sub", "d.txt"), "deep");
        string zip = dir.File("out.zip");

        Utils.PackFiles(zip, src, @"\.txt$");
        // UnpackFiles gets its target with a trailing separator in every call here; keep that when
        // adding a case.
        string target = dir.File("dst") + Path.DirectorySeparatorChar;
        Assert.True(Utils.UnpackFiles(zip, target));
        Assert.Equal("alpha", File.ReadAllText(Path.Combine(target, "a.txt")));
        Assert.Equal("beta", File.ReadAllText(Path.Combine(target, "b.txt")));
        Assert.False(File.Exists(Path.Combine(target, "c.log")));
        // The name matches the pattern, so its absence shows that packing does not descend into
        // subfolders.
        Assert.False(File.Exists(Path.Combine(target, "sub", "d.txt")));
    }

    /// <summary>Writes entry names exactly as given (absolute, with backslashes), as a hostile archive would.</summary>
    static byte[] MakeZip(params (string Name, string? Content)[] entries)
    {
        var ms = new MemoryStream();
        // Disposing the archive writes its central directory, so the bytes may be taken only after
        // this block. leaveOpen keeps the stream usable afterwards.
        using (var zip = new System.IO.Compression.ZipArchive(ms, System.IO.Compression.ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach (var (name, content) in entries)
            {
                var entry = zip.CreateEntry(name);
                // Null content leaves an entry without data, used for folder names ending in a
                // slash. An empty string would also write nothing, but still opens the entry.
                if (content == null) continue;
                using var stream = entry.Open();
                stream.Write(Encoding.UTF8.GetBytes(content));
            }
        }
        return ms.ToArray();
    }

    [Fact]
    public void UnpackCreatesFoldersAndReplacesFiles()
    {
        using var dir = new TempDir();
        string zip = dir.File("a.zip");
        // The folders x and x/y have no entries of their own, so unpacking must create them from
        // the file's path.
        File.WriteAllBytes(zip, MakeZip(("empty/", null), ("x/y/z.txt", "zed"), ("top.txt", "new")));
        string target = dir.File("out");
        Directory.CreateDirectory(target);
        // The old content is longer than the new, so overwriting without truncating would leave a
        // visible tail.
        File.WriteAllText(Path.Combine(target, "top.txt"), "old old old");
        Assert.True(Utils.UnpackFiles(zip, target + "/"));
        Assert.True(Directory.Exists(Path.Combine(target, "empty")));
        Assert.Equal("zed", File.ReadAllText(Path.Combine(target, "x", "y", "z.txt")));
        Assert.Equal("new", File.ReadAllText(Path.Combine(target, "top.txt")));
    }

    [Theory]
    [InlineData("../evil.txt")]
    [InlineData("ok/../../evil.txt")]
    [InlineData("..\\evil.txt")]
    [InlineData("{absolute}")]
    public void UnpackRefusesEntriesThatLeaveTheTargetFolder(string entryName)
    {
        using var log = new LogCapture();
        using var dir = new TempDir();
        // Attribute arguments must be constants, and the temp path is known only at run time, so a
        // marker is swapped for it here.
        if (entryName == "{absolute}") entryName = dir.File("evil.txt");
        string zip = dir.File("bad.zip");
        File.WriteAllBytes(zip, MakeZip((entryName, "x")));
        // Makes sure the zip library reads the name back unaltered; otherwise the refusal below
        // might concern a different path.
        using (var check = new ZipFile(zip)) Assert.Equal(entryName, check[0].Name);
        // The target lies two levels down so that an escaping file would still land in the temp
        // folder: the climbing names lead to inner/evil.txt, the absolute one to evil.txt at the
        // top.
        string target = Directory.CreateDirectory(dir.File("inner/out")).FullName;
        Assert.False(Utils.UnpackFiles(zip, target + "/"));
        Assert.False(File.Exists(dir.File("inner/evil.txt")));
        Assert.False(File.Exists(dir.File("evil.txt")));
        Assert.Contains(log.Lines, l => l.Level == 0 && l.Text.Contains("leaves the target folder"));
    }

    [Fact]
    public void UnpackOfCorruptArchiveFailsWithoutThrowing()
    {
        using var log = new LogCapture();
        using var dir = new TempDir();
        string zip = dir.File("bad.zip");
        // Random bytes hardly compress, even as Base64, so half of the archive ends inside the
        // entry's data and lacks the directory at the end of the file.
        var noise = new byte[20000];
        new Random(3).NextBytes(noise);
        byte[] good = MakeZip(("a.txt", Convert.ToBase64String(noise)));
        File.WriteAllBytes(zip, good.Take(good.Length / 2).ToArray());
        Assert.False(Utils.UnpackFiles(zip, dir.File("o") + "/"));
        Assert.False(Utils.UnpackFiles(dir.File("missing.zip"), dir.File("o") + "/"));
        Assert.Contains(log.Lines, l => l.Level == 0);
    }

    [Fact]
    public void UnpackMemoryConcatenatesFileEntries()
    {
        // File contents are joined in archive order with nothing between them, and folder entries
        // add nothing.
        Assert.Equal("onetwo"u8.ToArray(), Utils.UnpackMemory(MakeZip(("a/", null), ("a/1.txt", "one"), ("2.txt", "two"))));
        // An archive of folders alone is a success with no bytes, distinct from the null that a
        // damaged one gives.
        Assert.Empty(Utils.UnpackMemory(MakeZip(("a/", null), ("b/c/", null)))!);
    }

    [Fact]
    public void UnpackMemoryOfACutArchiveGivesNullAndIsLogged()
    {
        using var log = new LogCapture();
        var noise = new byte[20000];
        new Random(5).NextBytes(noise);
        byte[] good = MakeZip(("a.txt", Convert.ToBase64String(noise)));
        Assert.Null(Utils.UnpackMemory(good.Take(good.Length / 2).ToArray()));
        Assert.Contains(log.Lines, l => l.Level == 0 && l.Text.Contains("\n[Track]"));
    }

    [Fact]
    public void FileSizes()
    {
        using var log = new LogCapture();
        using var dir = new TempDir();
        string path = dir.File("s.bin");
        File.WriteAllBytes(path, new byte[1234]);
        Assert.Equal(1234, Utils.SafeGetFileSize(path));
        Assert.Equal(1234, Utils.GetFileSizeInBytes(path));
        string missing = dir.File("none");
        // Both helpers log a missing file, but this one returns 0, the same as for an empty file,
        // while GetFileSizeInBytes throws.
        Assert.Equal(0, Utils.SafeGetFileSize(missing));
        Assert.Contains($"SafeGetFileSize error, file={missing} not exists", log.Texts);
        Assert.Throws<FileNotFoundException>(() => Utils.GetFileSizeInBytes(missing));
        Assert.Contains($"GetFileSizeInBytes error, file={missing} not exists", log.Texts);
    }

    [Fact]
    public void ClockSeedFoldsHighBitsIntoLowBits()
    {
        // The high half is 1 and the low half 2, and folding gives 3; a plain cast to int would
        // drop the high half and give 2.
        long t = 0x0000_0001_0000_0002L;
        Assert.Equal(3, Utils.ClockSeed(t));
        // Here the low half is zero, so a cast would give 0, while folding brings down the high
        // half, -1 as an int.
        Assert.Equal(unchecked((int)0xFFFF_FFFF), Utils.ClockSeed(unchecked((long)0xFFFF_FFFF_0000_0000UL)));
        Assert.NotNull(Utils.CreateRandom());
        Assert.NotNull(Util.CreateRandom());
    }

    [Fact]
    public void BuiltInNumbersAreSettingsReturnedAsCopies()
    {
        try
        {
            byte[] a = Utils.GetResNumber();
            Assert.Equal(8, a.Length);
            // Flipping the bits guarantees a different byte. If the getter handed out its own
            // array, the second call would show the change too.
            a[0] ^= 0xFF;
            Assert.NotEqual(a, Utils.GetResNumber());
            PackSettings.IndexNumber = new byte[] { 1, 2, 3, 4, 5, 6, 7, 8 };
            Assert.Equal(new byte[] { 1, 2, 3, 4, 5, 6, 7, 8 }, Utils.GetIndexNumber());
            // The setter insists on the length, eight bytes, and refuses seven.
            Assert.Throws<ArgumentException>(() => PackSettings.ResNumber = new byte[7]);
        }
        finally
        {
            // Runs even when an assertion fails, so the replaced index number does not reach other
            // tests.
            PackSettings.Reset();
        }
    }
}
