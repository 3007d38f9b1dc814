/*
 * Checks the MD5 list and the archive extraction used for hot updates. List tests feed text,
 * bytes, files or stream regions to MD5File, then check parsed entries, saved bytes and log lines.
 * Save timing runs on a fake clock whose callbacks fire inside Advance, so due times need no real
 * waiting; the immediate save runs in the background and has to be awaited before its file is
 * read. Archive tests build password-protected zips, extract them to a folder or a dictionary, and
 * check which entries are kept, refused or fail. The test that changes the password setting
 * restores it afterwards.
 */
using System.Text;
using Tarn.Util;
using TestSupport;

namespace Shell.Tests.Resources;

/// <summary>A fake clock and timing wheel for the throttled save.</summary>
sealed class FakeTimers
{
    public double Now;
    readonly SortedDictionary<int, (double due, Action cb)> _timers = new();
    int _next;
    /// <summary>
    /// Counts calls to Add and does not drop when a timer fires or is deleted, so a timer that was
    /// replaced by another still shows here, though not in Pending.
    /// </summary>
    public int Added;

    public int Add(int ms, Action cb)
    {
        Added++;
        _timers[++_next] = (Now + ms / 1000.0, cb);
        return _next;
    }

    public void Del(int sn) => _timers.Remove(sn);

    public int Pending => _timers.Count;

    /// <summary>Moves the clock and fires the timers that are due, on this (the "main") thread.</summary>
    public void Advance(double seconds)
    {
        Now += seconds;
        // Iterates over a copy because the loop body removes entries and a callback may add or
        // delete timers. Timers fire in order of serial number, not of due time.
        foreach (var (sn, (due, cb)) in _timers.ToArray())
        {
            // The small slack absorbs rounding: a clock moved in steps such as 2.9 and 0.1 may end
            // a hair below the due time and must still fire the timer.
            if (due > Now + 1e-9) continue;
            _timers.Remove(sn);
            cb();
        }
    }

    /// <summary>
    /// Call this before the first TrySaveFile, so the throttle reads fake time and registers its
    /// timers here. Returning T lets callers attach and assign in one expression.
    /// </summary>
    public T Attach<T>(T list) where T : MD5File
    {
        list.Clock = () => Now;
        list.AddTimer = Add;
        list.DelTimer = Del;
        return list;
    }
}

public class MD5ListTests
{
    static MD5File FromText(string text)
    {
        var list = new MD5File();
        list.Load(Encoding.UTF8.GetBytes(text));
        return list;
    }

    /// <summary>
    /// Missing version and size become 0 and a fifth field is ignored. Spaces survive in the hash,
    /// so " 0123 " stays as it is, while the numbers accept spaces and a sign: " -3 " gives -3 and
    /// "+12 " gives 12.
    /// </summary>
    [Theory]
    [InlineData("a.u,0123", "a.u", "0123", 0, 0)]
    [InlineData("a.u,0123,7", "a.u", "0123", 7, 0)]
    [InlineData("a.u,0123,7,1024,x", "a.u", "0123", 7, 1024)]
    [InlineData("a.u, 0123 , -3 ,+12 ", "a.u", " 0123 ", -3, 12)]
    [InlineData("A b.u,,1,2", "A b.u", "", 1, 2)]
    public void LinesParse(string line, string path, string md5, short version, int size)
    {
        var info = MD5File.ParseMd5InfoFromLine(line, out var p);
        Assert.NotNull(info);
        Assert.Equal((path, md5, version, size), (p, info!.md5, info.version, info.byteSize));
    }

    /// <summary>
    /// 40000 is above the short maximum of 32767 and 3000000000 above the int maximum of
    /// 2147483647, so both overflow; "x" is a format error. The exception leaves Load at that line,
    /// which is why first.u is present and last.u is not.
    /// </summary>
    [Theory]
    [InlineData("a.u,0123,40000")]
    [InlineData("a.u,0123,x")]
    [InlineData("a.u,0123,1,3000000000")]
    public void BadNumbersEndTheLoadKeepingEarlierLines(string bad)
    {
        var list = new MD5File();
        var e = Record.Exception(() => list.Load(Encoding.UTF8.GetBytes("first.u,aa\n" + bad + "\nlast.u,bb\n")));
        Assert.True(e is FormatException or OverflowException, e?.ToString());
        Assert.NotNull(list.GetMD5("first.u"));
        Assert.Null(list.GetMD5("last.u"));
    }

    [Fact]
    public void LinesWithoutCommaAreSkippedWithAWarning()
    {
        using var log = new LogCapture();
        // Mixes line endings on purpose. The "\n\r" before b.u ends one line and then an empty
        // one, which gives the second warning with nothing after "line error ". The leading byte
        // order mark must not become part of the key "a.u".
        var list = FromText("\uFEFFa.u,1\r\nnocomma-line-xyz\n\rb.u,2\rc.u,3\n");
        Assert.Equal(3, list.md5Count);
        Assert.True(log.Has(LogKind.Warning, "line error nocomma-line-xyz"));
        Assert.True(log.Has(LogKind.Warning, "line error "));
        Assert.Equal(new[] { "a.u", "b.u", "c.u" }, list.Entries.Select(e => e.Key).ToArray());
    }

    [Fact]
    public void SavedListHasFourFieldsInFirstEntryOrderWithoutBom()
    {
        using var dir = new TempDir();
        string path = dir.File("md5.txt");
        // Written with a byte order mark, whose first byte is 0xEF, to show that saving drops it.
        // The extra field "x" is dropped too, z.u keeps its first position although it is updated
        // last, and new.u goes to the end.
        File.WriteAllText(path, "z.u,0123\nb/a.u,ff,7,1024,x\n", new UTF8Encoding(true));
        var list = new MD5File();
        list.Load(path);
        list.SetMD5("new.u", "abc", 2, 5);
        list.SetMD5("z.u", "0124", 1, 9);
        list.SaveFile();
        var bytes = File.ReadAllBytes(path);
        Assert.NotEqual(0xEF, bytes[0]);
        Assert.Equal("z.u,0124,1,9\nb/a.u,ff,7,1024\nnew.u,abc,2,5\n", Encoding.UTF8.GetString(bytes));
        Assert.False(File.Exists(path + ".tmp"));

        var empty = new MD5File();
        Assert.Equal("", empty.BuildText());
    }

    [Fact]
    public void GetMD5ReturnsTheStoredEntryAndRepeatsAreLogged()
    {
        using var dir = new TempDir();
        string path = dir.File("md5.txt");
        File.WriteAllText(path, "dup-path.u,1\ndup-path.u,2\n");
        using var log = new LogCapture();
        var list = new MD5File();
        list.Load(path);
        Assert.True(log.Has(LogKind.Error, "MD5File.Load error ==> dup-path.u"));
        Assert.Same(list.GetMD5("dup-path.u"), list.GetMD5("dup-path.u"));
        // The first of two equal keys wins; the repeat is logged as an error and its hash "2" is
        // discarded.
        Assert.Equal("1", list.GetMD5("dup-path.u")!.md5);
        Assert.Null(list.GetMD5("DUP-PATH.u")); // keys are exact
    }

    /// <summary>
    /// Both slash kinds count as separators, and rooted or drive paths are refused outright. In
    /// "a/../../escape.u" the first ".." only returns to the base folder; the second one leaves it.
    /// A refused line is logged and the other lines still load.
    /// </summary>
    [Theory]
    [InlineData("../escape.u")]
    [InlineData("a/../../escape.u")]
    [InlineData("/abs/escape.u")]
    [InlineData("\\abs\\escape.u")]
    [InlineData("c:/escape.u")]
    [InlineData("a\\..\\..\\escape.u")]
    public void ItemPathsThatLeaveTheFolderAreRefused(string path)
    {
        using var log = new LogCapture();
        var list = FromText("ok.u,1\n" + path + ",2\n");
        Assert.Equal(1, list.md5Count);
        Assert.Null(list.GetMD5(path));
        Assert.Contains(log.Lines, l => l.kind == LogKind.Error && l.text.EndsWith(path, StringComparison.Ordinal));
    }

    [Fact]
    public void StreamRegionsLoadAndShortRegionsFail()
    {
        var text = Encoding.UTF8.GetBytes("a.u,1,2,3\nb.u,4,5,6\n");
        // Two foreign bytes precede the list, so the load has to start at the stream's current
        // position and not at its beginning.
        var stream = new MemoryStream(new byte[] { 9, 9 }.Concat(text).ToArray());
        stream.Position = 2;
        var list = new MD5File();
        list.LoadWithStream(stream, text.Length);
        Assert.Equal(2, list.md5Count);
        Assert.Null(list.FilePath);

        var nothing = new MD5File();
        // A length of 0 loads nothing and leaves loadEnd false, even though the stream holds data.
        nothing.LoadWithStream(new MemoryStream(text), 0);
        Assert.False(nothing.loadEnd);

        stream.Position = 2;
        // Asks for ten bytes more than remain; a short region must throw and not pass as a
        // complete list.
        Assert.Throws<EndOfStreamException>(() => new MD5File().LoadWithStream(stream, text.Length + 10));
    }

    [Fact]
    public void NewestListCollectsLuaBundlesInFileOrder()
    {
        string p = MD5FullFile.LuaPrefix;
        var full = new MD5FullFile();
        // The entry for b precedes a to prove that file order is kept, not sorted. The upper-case
        // prefix and plain "lua/" must not match, so the comparison is case-sensitive and covers
        // the whole prefix, which depends on the pointer size.
        full.Load(Encoding.UTF8.GetBytes($"{p}b.u,1\nui/x.u,2\n{p}a.u,3\n{p.ToUpperInvariant()}c.u,4\nlua/d.u,5\n"));
        Assert.Equal(new[] { p + "b.u", p + "a.u" }, full._luaCode);
        Assert.Equal(IntPtr.Size == 8 ? "lua64/" : "lua32/", p);
    }

    [Fact]
    public async Task ThrottleSavesAtMostOncePerTenSeconds()
    {
        using var dir = new TempDir();
        string path = dir.File("md5.txt");
        File.WriteAllText(path, "a.u,1\n");
        // Starting at 100 puts the clock well past the first ten seconds, in which even a first
        // change would have to wait.
        var clock = new FakeTimers { Now = 100 };
        var list = clock.Attach(new MD5File());
        list.Load(path);

        // The first change after a quiet period saves at once, in the background.
        list.SetMD5("a.u", "2", 0, 0);
        list.TrySaveFile();
        await list.BackgroundSave!;
        Assert.Equal("a.u,2,0,0\n", File.ReadAllText(path));
        Assert.Equal(0, clock.Pending);

        // Changes 1, 4 and 7 s later: one timer, one save at the 10 s mark holding all three.
        using var log = new LogCapture();
        // The first values are steps, not absolute times: 1, 3 and 3 move the clock to 101, 104
        // and 107. The timer set at 101 serves the later changes too, so Added stays at 1.
        foreach (var (at, md5) in new[] { (1.0, "3"), (3.0, "4"), (3.0, "5") })
        {
            clock.Advance(at);
            list.SetMD5("a.u", md5, 0, 0);
            list.SetMD5("b" + md5 + ".u", md5, 0, 0);
            list.TrySaveFile();
        }
        Assert.Equal(1, clock.Added);
        Assert.Equal("a.u,2,0,0\n", File.ReadAllText(path));
        // Moves to 109.9, just short of ten seconds after the save at 100; the next step reaches
        // 110 and fires the timer. That save is finished when Advance returns, so the file can be
        // read at once.
        clock.Advance(2.9);
        Assert.Equal(1, clock.Pending);
        clock.Advance(0.1);
        Assert.Equal(0, clock.Pending);
        Assert.Equal("a.u,5,0,0\nb3.u,3,0,0\nb4.u,4,0,0\nb5.u,5,0,0\n", File.ReadAllText(path));
        Assert.Contains(log.Lines, l => l.kind == LogKind.Warning && l.text.StartsWith("TimerManager SaveMD5File ", StringComparison.Ordinal));

        // Nothing changed since: nothing to save.
        clock.Advance(20);
        // Ten quiet seconds have passed, but without a change since the last save no timer is
        // added.
        list.TrySaveFile();
        Assert.Equal(1, clock.Added);
    }

    [Fact]
    public void ChangesInTheFirstTenSecondsWaitForTheTimer()
    {
        using var dir = new TempDir();
        string path = dir.File("md5.txt");
        File.WriteAllText(path, "a.u,1\n");
        // At clock 3 the throttle behaves as if a save had happened at 0, so the timer is due at
        // 10: the file is untouched at 9.99 and written at 10.01.
        var clock = new FakeTimers { Now = 3 };
        var list = clock.Attach(new MD5File());
        list.Load(path);
        list.SetMD5("a.u", "2", 0, 0);
        list.TrySaveFile();
        Assert.Null(list.BackgroundSave);
        clock.Advance(6.99);
        Assert.Equal("a.u,1\n", File.ReadAllText(path));
        clock.Advance(0.02);
        Assert.Equal("a.u,2,0,0\n", File.ReadAllText(path));
    }

    [Fact]
    public void ListsFromBytesNeverWriteAndQuitSavesWhatWaits()
    {
        using var dir = new TempDir();
        var clock = new FakeTimers { Now = 50 };
        // A list loaded from bytes has no file path, so neither the throttled nor the direct save
        // may create a file, even with a change waiting.
        var fromBytes = clock.Attach(new MD5File());
        fromBytes.Load(Encoding.UTF8.GetBytes("a.u,1\n"));
        fromBytes.SetMD5("a.u", "2", 0, 0);
        fromBytes.TrySaveFile();
        fromBytes.SaveNow();
        Assert.Empty(Directory.GetFiles(dir.Path));

        string path = dir.File("md5.txt");
        File.WriteAllText(path, "a.u,1\n");
        var list = clock.Attach(new MD5File());
        list.Load(path);
        list.SetMD5("a.u", "2", 0, 0);
        list.TrySaveFile(); // background save
        list.SetMD5("a.u", "3", 0, 0);
        list.TrySaveFile(); // waits for the timer
        Assert.Equal(1, clock.Pending);
        // The background save of "2" may still be running here. SaveNow must cancel the waiting
        // timer and leave "3" as the final content, whichever write started first.
        list.SaveNow();     // the application ends before the timer fires
        Assert.Equal(0, clock.Pending);
        Assert.Equal("a.u,3,0,0\n", File.ReadAllText(path));
        Assert.False(list.NeedSave);
    }

    [Fact]
    public void EmptyListIsNeverSavedByTheThrottle()
    {
        using var dir = new TempDir();
        string path = dir.File("md5.txt");
        File.WriteAllText(path, "");
        // Clock 50 is past the initial wait, so an immediate save would be possible; the empty
        // list must cause neither that nor a timer.
        var clock = new FakeTimers { Now = 50 };
        var list = clock.Attach(new MD5File());
        list.Load(path);
        list.TrySaveFile();
        Assert.Null(list.BackgroundSave);
        Assert.Equal(0, clock.Added);
    }

    // --- archives -------------------------------------------------------------------------------

    [Fact]
    public void ListArchivesExtractAndReadWithThePassword()
    {
        using var dir = new TempDir();
        var listText = Encoding.UTF8.GetBytes("a.u,0123,1,10\n");
        string zip = ZipFixture.Write(dir.File("pkg/local.zip"), new (string, byte[]?)[] { ("lists/", null), ("md5.txt", listText) });
        string target = dir.File("hot/apkmd5");
        Directory.CreateDirectory(target);
        // An existing file makes sure that extraction replaces it; the later check for "*.tmp"
        // shows that no temporary file stays behind.
        File.WriteAllText(Path.Combine(target, "md5.txt"), "old contents");

        TarnUtils.DecompressToDirectory(target, zip);
        Assert.Equal(listText, File.ReadAllBytes(Path.Combine(target, "md5.txt")));
        Assert.True(Directory.Exists(Path.Combine(target, "lists")));
        Assert.Empty(Directory.GetFiles(target, "*.tmp"));

        var map = TarnUtils.DecompressToDictionary(zip)!;
        // Folder entries such as "lists/" get no key in the dictionary, whereas extraction to disk
        // creates the folder.
        Assert.Equal(new[] { "md5.txt" }, map.Keys.ToArray());
        var list = new MD5File();
        list.Load(map["md5.txt"]);
        Assert.Equal("0123", list.GetMD5("a.u")!.md5);
    }

    [Fact]
    public void ArchiveEntriesThatLeaveTheTargetAreNotWritten()
    {
        using var dir = new TempDir();
        string zip = ZipFixture.Write(dir.File("evil.zip"), new (string, byte[]?)[]
        {
            ("../outside.txt", new byte[] { 1 }),
            ("sub/../../outside2.txt", new byte[] { 2 }),
            ("sub\\inner.txt", new byte[] { 4 }),
            ("md5.txt", new byte[] { 5 }),
        });
        string target = dir.File("t/inner");
        using var log = new LogCapture();
        TarnUtils.DecompressToDirectory(target, zip);
        Assert.False(File.Exists(dir.File("t/outside.txt")));
        Assert.False(File.Exists(dir.File("outside2.txt")));
        // The backslash in "sub\inner.txt" is treated as a folder separator, so the file lands in
        // a real "sub" folder on each platform.
        Assert.Equal(new byte[] { 4 }, File.ReadAllBytes(Path.Combine(target, "sub", "inner.txt")));
        Assert.Equal(new byte[] { 5 }, File.ReadAllBytes(Path.Combine(target, "md5.txt")));
        string[] refused = { "../outside.txt", "sub/../../outside2.txt" };
        Assert.All(refused, name => Assert.Contains(log.Lines, l => l.kind == LogKind.Error && l.text.EndsWith(": " + name, StringComparison.Ordinal)));
    }

    [Fact]
    public void ArchiveEntriesNoFileMayBeNamedAreRefusedAndTheRestIsExtracted()
    {
        using var dir = new TempDir();
        string zip = ZipFixture.Write(dir.File("nul.zip"), new (string, byte[]?)[]
        {
            ("first.txt", new byte[] { 1 }),
            ("bad\0name.txt", new byte[] { 2 }),
            ("folder\0/", null),
            ("sub/x\0/y.txt", new byte[] { 3 }),
            ("md5.txt", new byte[] { 4 }),
        });
        string target = dir.File("t");
        using var log = new LogCapture();
        TarnUtils.DecompressToDirectory(target, zip);
        Assert.Equal(new byte[] { 1 }, File.ReadAllBytes(Path.Combine(target, "first.txt")));
        Assert.Equal(new byte[] { 4 }, File.ReadAllBytes(Path.Combine(target, "md5.txt")));
        // The recursive listing also proves that refused entries leave no empty "sub" or "folder"
        // behind. Names are sorted because the file system does not promise an order.
        Assert.Equal(new[] { "first.txt", "md5.txt" }, Directory.GetFileSystemEntries(target, "*", SearchOption.AllDirectories).Select(Path.GetFileName).Order().ToArray());
        // Logged with the NUL written out: a log line never carries it.
        foreach (var shown in new[] { "bad\\u0000name.txt", "folder\\u0000/", "sub/x\\u0000/y.txt" })
            Assert.True(log.Has(LogKind.Error, "zip entry with a name no file may have refused: " + shown), shown);
        Assert.All(log.Lines, l => Assert.DoesNotContain('\0', l.text));
    }

    /// <summary>
    /// What counts is where the path ends, not whether it contains "..": "a/b/../c.txt" resolves to
    /// a/c.txt and is accepted, while "a/../../x" ends above the folder and gives null.
    /// </summary>
    [Theory]
    [InlineData("md5.txt", true)]
    [InlineData("a/b/../c.txt", true)]
    [InlineData("a\\b.txt", true)]
    [InlineData("../x", false)]
    [InlineData("a/../../x", false)]
    [InlineData("/etc/passwd", false)]
    [InlineData("\\x", false)]
    [InlineData("c:/x", false)]
    [InlineData("a\0b", false)]
    public void EntryNamesAreConfinedToTheirFolder(string name, bool inside)
    {
        using var dir = new TempDir();
        var path = TarnUtils.ConfinedPath(dir.Path, name);
        Assert.Equal(inside, path != null);
        // The separator is part of the prefix so that a sibling folder whose name merely begins
        // with the same text would not pass.
        if (path != null) Assert.StartsWith(dir.Path + Path.DirectorySeparatorChar, path);
    }

    [Fact]
    public void MissingArchivesAreLogged()
    {
        using var dir = new TempDir();
        using var log = new LogCapture();
        string missing = dir.File("nope.zip");
        TarnUtils.DecompressToDirectory(dir.Path, missing);
        Assert.Null(TarnUtils.DecompressToDictionary(missing));
        // One line comes from each call: extraction to a folder returns without throwing, and the
        // dictionary variant returns null.
        Assert.Equal(2, log.Lines.Count(l => l.kind == LogKind.Error && l.text == "Zip不存在: " + missing));
    }

    [Fact]
    public void DamagedArchiveFailsToTheCaller()
    {
        using var dir = new TempDir();
        var bytes = ZipFixture.Build(new (string, byte[]?)[] { ("md5.txt", Encoding.UTF8.GetBytes(new string('x', 5000))) });
        // Offsets 60 and 61 lie past the 30-byte local header and the 7-byte name, which end at
        // 37, so the entry is still found and the failure comes from reading it. The exception
        // type is left open.
        bytes[60] ^= 0xFF;
        bytes[61] ^= 0xFF;
        string zip = dir.File("bad.zip");
        File.WriteAllBytes(zip, bytes);
        Assert.ThrowsAny<Exception>(() => TarnUtils.DecompressToDictionary(zip));
    }
}

/// <summary>Tests that change process-wide settings run alone.</summary>
[Collection(Shell.Tests.Foundation.GlobalLogCollection.Name)]
public class ArchiveSettingTests
{
    [Fact]
    public void ThePasswordIsASettingWithTheBuiltInDefault()
    {
        using var dir = new TempDir();
        var other = new byte[] { 1, 2, 3, 4, 5, 6, 7, 8 };
        // The password is passed explicitly, so the archive can be built while the process still
        // uses the built-in setting.
        string zip = ZipFixture.Write(dir.File("other.zip"), new (string, byte[]?)[] { ("md5.txt", new byte[] { 65, 44, 66 }) },
            TarnUtils.PasswordOf(other));
        // Built-in password: the archive made with another number does not open.
        Assert.ThrowsAny<Exception>(() => TarnUtils.DecompressToDictionary(zip));
        try
        {
            PackSettings.ResNumber = other;
            Assert.Equal(new byte[] { 65, 44, 66 }, TarnUtils.DecompressToDictionary(zip)!["md5.txt"]);
        }
        finally
        {
            // The setting is process-wide, so it is reset even when the assertion fails; otherwise
            // later tests would derive their passwords from the wrong number.
            PackSettings.Reset();
        }
    }

}
