/*
 * Checks TarnFileSystem, a store that keeps many named files in one file on disk: 512-byte pages,
 * then an encrypted index, then a four-byte offset of that index. The usual path is OpenFile,
 * Store (BeginSaveFile, WriteFile, EndSaveFile), SaveIndexInfo as the commit, and Close; a second
 * instance or the test's own ParseStore then reads the result. An index backup, named after the
 * store with "_i_bak", guards a change until its commit completes. FaultHook cuts writes short to
 * act out crashes at the steps CrashPoints lists, and later tests cover page reuse and filling
 * from zip archives.
 */
using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;
using Shell.Tests.Resources;
using Tarn.Util;
using TestSupport;

namespace Shell.Tests.Resources.PackStore;

public class PackedStoreTests
{
    /// <summary>
    /// Serves three ends here: it is added to the page bytes in turns of eight, and it is both key
    /// and IV of the index's DES encryption.
    /// </summary>
    static readonly byte[] Key = TarnUtils.GetIndexNumber();

    // An independent reader of the store layout, so the store is not only checked against itself.
    record Rec(string Id, string FileName, string Path, uint Offset, uint Length, uint PageLength, bool Deleted);

    /// <summary>
    /// Finds the index through the last four bytes and cuts that trailer off before decrypting. The
    /// offset is also where the page area ends, which the tests use to measure the store. Needs a
    /// committed store: an empty file has no trailer to read.
    /// </summary>
    static (uint indexOffset, List<Rec> records) ParseStore(byte[] file)
    {
        uint indexOffset = BinaryPrimitives.ReadUInt32LittleEndian(file.AsSpan(file.Length - 4));
        var enc = file[(int)indexOffset..^4];
        return (indexOffset, ParseIndex(enc));
    }

    static List<Rec> ParseIndex(byte[] enc)
    {
        var list = new List<Rec>();
        if (enc.Length == 0) return list;
        using var des = DES.Create();
        des.Key = Key;
        var plain = des.DecryptCbc(enc, Key, PaddingMode.PKCS7);
        int p = 0;
        // A string is a two-byte little-endian byte count followed by that many UTF-8 bytes. The
        // local functions share p, so each call moves on to the next field.
        string Str() { int n = BinaryPrimitives.ReadUInt16LittleEndian(plain.AsSpan(p)); p += 2; var s = Encoding.UTF8.GetString(plain, p, n); p += n; return s; }
        uint U32() { var v = BinaryPrimitives.ReadUInt32LittleEndian(plain.AsSpan(p)); p += 4; return v; }
        // C# evaluates arguments from left to right, so these calls consume the fields in stored
        // order; swapping Rec's parameters would misread the records. A record with three empty
        // strings takes 6 + 12 + 1 = 19 bytes.
        while (p < plain.Length)
            list.Add(new Rec(Str(), Str(), Str(), U32(), U32(), U32(), plain[p++] != 0));
        return list;
    }

    /// <summary>
    /// The same n and seed give the same bytes, so a test can rebuild the expected content later
    /// instead of keeping it.
    /// </summary>
    static byte[] Bytes(int n, int seed)
    {
        var b = new byte[n];
        new Random(seed).NextBytes(b);
        return b;
    }

    /// <summary>
    /// Writes one file in chunks, the last one shorter when needed: 3000 bytes in chunks of 700
    /// make four full chunks and one of 200. Empty data makes no WriteFile call. The change is not
    /// committed until the caller runs SaveIndexInfo.
    /// </summary>
    static void Store(TarnFileSystem fs, string name, byte[] data, int chunk = 2048)
    {
        var info = fs.BeginSaveFile(name, data.Length);
        for (int i = 0; i < data.Length; i += chunk) fs.WriteFile(info, data, i, Math.Min(chunk, data.Length - i));
        fs.EndSaveFile(info);
    }

    [Fact]
    public void FirstFileLayoutIsPagesThenEncryptedIndexThenTrailer()
    {
        using var dir = new TempDir();
        string path = dir.File("store/pkg.dat");
        var fs = new TarnFileSystem();
        fs.OpenFile(path);
        var data = Bytes(1000, 1);
        Store(fs, "UI\\Main.png", data);
        fs.SaveIndexInfo();
        fs.Close();

        var file = File.ReadAllBytes(path);
        var (indexOffset, recs) = ParseStore(file);
        // 1000 bytes fill one page and part of a second, so the index starts at 1024.
        Assert.Equal(1024u, indexOffset);
        var rec = Assert.Single(recs);
        Assert.Equal(new Rec("ui/main.png", "main.png", "ui", 0, 1000, 1024, false), rec);
        // Stored bytes are the data plus the key byte at i % 8, and the cast wraps sums past 255:
        // 250 + 10 would be stored as 4.
        for (int i = 0; i < 1000; i++) Assert.Equal((byte)(data[i] + Key[i % 8]), file[i]);
        Assert.All(file[1000..1024], b => Assert.Equal(0, b));
        Assert.False(File.Exists(dir.File("store/pkg_i_bak")));

        var reader = new TarnFileSystem();
        reader.Init(path);
        // Lookups normalize their argument too, so case and slash direction make no difference.
        Assert.Equal(data, reader.LoadFile("ui/MAIN.png"));
        Assert.Equal(data, reader.LoadFile("UI\\main.PNG"));
        reader.Close();
    }

    [Fact]
    public void ZeroFileStoresTheKeyRepeatedThenUnscrambledPadding()
    {
        using var dir = new TempDir();
        var fs = new TarnFileSystem();
        fs.OpenFile(dir.File("pkg.dat"));
        Store(fs, "zeros", new byte[20]);
        fs.SaveIndexInfo();
        fs.Close();
        var file = File.ReadAllBytes(dir.File("pkg.dat"));
        // Adding the key to zero leaves the key byte itself. The rest of the page, from 20 to 512,
        // is padding and gets no key added.
        for (int i = 0; i < 20; i++) Assert.Equal(Key[i % 8], file[i]);
        Assert.All(file[20..512], b => Assert.Equal(0, b));
    }

    [Fact]
    public void PageSizesAndOffsets()
    {
        using var dir = new TempDir();
        var fs = new TarnFileSystem();
        fs.OpenFile(dir.File("pkg.dat"));
        Store(fs, "a", Bytes(512, 2));
        Store(fs, "empty", Array.Empty<byte>());
        Store(fs, "b", Bytes(10, 3));
        fs.SaveIndexInfo();
        fs.Close();
        var (indexOffset, recs) = ParseStore(File.ReadAllBytes(dir.File("pkg.dat")));
        var byId = recs.ToDictionary(r => r.Id);
        // A file of exactly 512 bytes takes one page with no spare one. The empty file takes none,
        // so it has the same offset as b, and 512 + 0 + 512 puts the index at 1024.
        Assert.Equal((0u, 512u, 512u), (byId["a"].Offset, byId["a"].Length, byId["a"].PageLength));
        Assert.Equal((512u, 0u, 0u), (byId["empty"].Offset, byId["empty"].Length, byId["empty"].PageLength));
        Assert.Equal((512u, 10u, 512u), (byId["b"].Offset, byId["b"].Length, byId["b"].PageLength));
        Assert.Equal(1024u, indexOffset);

        var reader = new TarnFileSystem();
        // An empty file loads as an empty array; null is the answer for names the store does not
        // have.
        Assert.Equal(Array.Empty<byte>(), reader.LoadFileFrom(dir.File("pkg.dat"), "empty"));
    }

    [Fact]
    public void RewritesNeverOverwriteCommittedPagesAndLeaveDeletedRecords()
    {
        using var dir = new TempDir();
        string path = dir.File("pkg.dat");
        var fs = new TarnFileSystem();
        fs.OpenFile(path);
        Store(fs, "x", Bytes(1000, 4));
        fs.SaveIndexInfo();

        // Rewritten in the same change: its pages are not yet named by a complete index, so they are reused.
        Store(fs, "y", Bytes(100, 5));
        var y2 = Bytes(300, 6);
        Store(fs, "y", y2);
        // 100 and 300 bytes both fit the one page at 1024, right after the committed pages of x.
        Assert.Equal(1024u, fs.Records["y"].Offset);

        // Rewriting a committed file writes fresh pages; the old record stays in the index as deleted.
        var x2 = Bytes(1100, 7);
        Store(fs, "x", x2);
        fs.SaveIndexInfo();
        fs.Close();

        var (indexOffset, recs) = ParseStore(File.ReadAllBytes(path));
        var live = recs.Where(r => !r.Deleted).ToDictionary(r => r.Id);
        // 1100 bytes need three pages, 1536 bytes, and start after y's page, so the index follows
        // at 3072.
        Assert.Equal(1536u, live["x"].Offset);
        Assert.Equal(1536u + 1536u, indexOffset);
        var deleted = Assert.Single(recs, r => r.Deleted);
        // A deleted record loses its name but keeps its offset and length, so the index still
        // tells which pages it held.
        Assert.Equal(("", 0u, 1000u), (deleted.Id, deleted.Offset, deleted.Length));
        // Live records are written before deleted ones.
        Assert.True(recs.FindIndex(r => r.Deleted) > recs.FindLastIndex(r => !r.Deleted));

        var reader = new TarnFileSystem();
        Assert.Equal(x2, reader.LoadFileFrom(path, "x"));
        Assert.Equal(y2, reader.LoadFileFrom(path, "y"));
    }

    [Fact]
    public void BackupIndexTakesPrecedenceOverTheStoresOwnIndex()
    {
        using var dir = new TempDir();
        string path = dir.File("pkg.dat");
        var fs = new TarnFileSystem();
        fs.OpenFile(path);
        var a = Bytes(700, 8);
        Store(fs, "a", a);
        fs.SaveIndexInfo();
        fs.GetAndBackUpIndexInfo(); // backup of the index that names only "a"
        var bak = File.ReadAllBytes(dir.File("pkg_i_bak"));
        var file = File.ReadAllBytes(path);
        Assert.Equal(file[1024..], bak); // index bytes as they stand, then their offset
        fs.Close();

        // A later change completes its own index (naming "a" and "b"); the old backup is then put back.
        var fs2 = new TarnFileSystem();
        fs2.OpenFile(path);
        Store(fs2, "b", Bytes(10, 9));
        fs2.SaveIndexInfo();
        fs2.Close();
        // Shows that the store's own index is complete and names both files, so the shorter list
        // below can come only from the backup.
        Assert.Equal(2, ParseStore(File.ReadAllBytes(path)).records.Count);
        File.WriteAllBytes(dir.File("pkg_i_bak"), bak);

        var reader = new TarnFileSystem();
        reader.Init(path);
        Assert.Equal(new[] { "a" }, reader.Records.Keys.ToArray());
        // The bytes of a are still readable under the old index because b was written after them,
        // not over them.
        Assert.Equal(a, reader.LoadFile("a"));
        Assert.Null(reader.LoadFile("b"));
        reader.Close();
    }

    [Fact]
    public void DeleteFileAndUnknownNames()
    {
        using var dir = new TempDir();
        string path = dir.File("pkg.dat");
        var fs = new TarnFileSystem();
        fs.OpenFile(path);
        Store(fs, "a", Bytes(5, 1));
        Store(fs, "b", Bytes(5, 2));
        // The name is normalized here as well, so "A" deletes "a"; deleting an unknown name does
        // nothing.
        fs.DeleteFile("A");
        fs.DeleteFile("nothing");
        fs.SaveIndexInfo();
        fs.Close();
        var (_, recs) = ParseStore(File.ReadAllBytes(path));
        Assert.Equal(new[] { ("b", false), ("", true) }, recs.Select(r => (r.Id, r.Deleted)).ToArray());
        using var log = new LogCapture();
        var reader = new TarnFileSystem();
        Assert.Null(reader.LoadFileFrom(path, "a"));
        // Only the start is compared because the message goes on after the colon.
        Assert.Contains(log.Lines, l => l.text.StartsWith("fileNotFind:a,m_fileStream:", StringComparison.Ordinal));
    }

    [Fact]
    public void ABackupLeftBesideAMissingStoreIsDropped()
    {
        using var dir = new TempDir();
        string path = MakeBaseline(dir);
        var fs = new TarnFileSystem();
        fs.OpenFile(path);
        // Leaves a backup that names a and b, before the store it belongs to is removed.
        fs.GetAndBackUpIndexInfo();
        fs.Close();
        File.Delete(path);
        var fresh = new TarnFileSystem();
        fresh.Init(path); // creates the empty store
        // If the backup were still there, this instance would take its index and list a and b over
        // a file of zero bytes.
        var again = new TarnFileSystem();
        again.Init(path);
        Assert.Empty(again.Records);
        fresh.OpenFile(path);
        Store(fresh, "n", D);
        fresh.SaveIndexInfo();
        fresh.Close();
        var reader = new TarnFileSystem();
        Assert.Equal(D, reader.LoadFileFrom(path, "n"));
        Assert.Null(reader.LoadFileFrom(path, "a"));
    }

    [Fact]
    public void DamagedTrailerIsAnErrorNotGarbage()
    {
        using var dir = new TempDir();
        string path = dir.File("pkg.dat");
        // The last four bytes read as 65535 in little-endian order, an offset far past the end of
        // this ten-byte file.
        File.WriteAllBytes(path, new byte[] { 1, 2, 3, 4, 5, 6, 0xFF, 0xFF, 0, 0 });
        var fs = new TarnFileSystem();
        Assert.Throws<InvalidDataException>(() => fs.OpenFile(path));
    }

    // --- interrupted writes -------------------------------------------------------------------

    static readonly byte[] A = Bytes(1500, 11), B = Bytes(512, 12), C = Bytes(3000, 13), D = Bytes(40, 14);

    /// <summary>
    /// Files a (three pages) and b (one page), committed, so the page area ends at 2048.
    /// </summary>
    static string MakeBaseline(TempDir dir) => MakeStore(dir, Crashes["rewrite"].Baseline);

    /// <summary>
    /// build must call SaveIndexInfo itself; this method adds only the opening and closing around
    /// it.
    /// </summary>
    static string MakeStore(TempDir dir, Action<TarnFileSystem> build)
    {
        string path = dir.File("base/pkg.dat");
        var fs = new TarnFileSystem();
        fs.OpenFile(path);
        build(fs);
        fs.Close();
        return path;
    }

    /// <summary>
    /// Names must be given in normalized form and without repeats: they are compared with
    /// Records.Keys, and ToDictionary throws on a duplicate.
    /// </summary>
    static Dictionary<string, byte[]> Files(params (string name, byte[] data)[] files) => files.ToDictionary(f => f.name, f => f.data);

    // A committed store, the change that is interrupted, the files before and after it, and a
    // check that the change does what the scenario is about.
    sealed record CrashScenario(
        Action<TarnFileSystem> Baseline, Action<TarnFileSystem> Change,
        Dictionary<string, byte[]> Before, Dictionary<string, byte[]> After,
        Action<TarnFileSystem, uint> Check);

    // A new file, a rewrite of a committed file with the same and with more pages, a delete, then the commit.
    static void Rewrite(TarnFileSystem fs)
    {
        // Five chunks of up to 700 bytes give the crash test several points inside one file. b
        // keeps its single page, a grows from three pages to four, and deleting an unknown name
        // must change nothing.
        Store(fs, "c", C, chunk: 700);
        Store(fs, "b", B.Reverse().ToArray());
        Store(fs, "a", C[..2000]);
        fs.DeleteFile("d-none");
        fs.SaveIndexInfo();
    }

    /// <summary>
    /// Static fields are initialized in textual order and the Files calls here read A, B, C and D
    /// at once, so those must stay declared above. In "move" the pages are a 0..1536, b 1536..2048,
    /// f 2048..7168 and g 7168..7680; with f deleted, d takes 2048..2560 and the commit moves g to
    /// 2560. In "cut" f held 2048..5120, d takes its first page and the index lands at 2560.
    /// </summary>
    static readonly Dictionary<string, CrashScenario> Crashes = new()
    {
        ["rewrite"] = new(
            fs => { Store(fs, "a", A); Store(fs, "b", B); fs.SaveIndexInfo(); },
            Rewrite,
            Files(("a", A), ("b", B)), Files(("a", C[..2000]), ("b", B.Reverse().ToArray()), ("c", C)),
            (fs, pageAreaEnd) => Assert.True(fs.Records["c"].Offset >= pageAreaEnd)),
        // The same change over the pages of a file deleted earlier: "c" is written into them.
        ["reuse"] = new(
            fs => { Store(fs, "a", A); Store(fs, "b", B); Store(fs, "f", C); fs.SaveIndexInfo(); fs.DeleteFile("f"); fs.SaveIndexInfo(); },
            Rewrite,
            Files(("a", A), ("b", B)), Files(("a", C[..2000]), ("b", B.Reverse().ToArray()), ("c", C)),
            (fs, pageAreaEnd) => Assert.True(fs.Records["c"].Offset < pageAreaEnd)),
        // A small file goes into the pages of a large deleted one, and the commit moves "g" from
        // the top of the page area down into the rest of them.
        ["move"] = new(
            fs => { Store(fs, "a", A); Store(fs, "b", B); Store(fs, "f", Bytes(5000, 15)); Store(fs, "g", D); fs.SaveIndexInfo(); fs.DeleteFile("f"); fs.SaveIndexInfo(); },
            fs => { Store(fs, "d", D); fs.SaveIndexInfo(); },
            Files(("a", A), ("b", B), ("g", D)), Files(("a", A), ("b", B), ("g", D), ("d", D)),
            (fs, pageAreaEnd) => Assert.Equal(2560u, fs.Records["g"].Offset)),
        // A file deleted in this change keeps its pages until the change is complete: the new file
        // goes after them, and they are not cut off although they end the page area.
        ["delete"] = new(
            fs => { Store(fs, "a", A); Store(fs, "b", B); Store(fs, "f", C); fs.SaveIndexInfo(); },
            fs => { fs.DeleteFile("f"); Store(fs, "d", D); fs.DeleteFile("d"); fs.SaveIndexInfo(); },
            Files(("a", A), ("b", B), ("f", C)), Files(("a", A), ("b", B)),
            (fs, pageAreaEnd) => Assert.Equal(pageAreaEnd + 512u, fs.Package.IndexOffset)),
        // A small file goes into the pages of a deleted file that end the page area, and the rest
        // of them is cut off: the store ends before the backed-up index's offset.
        ["cut"] = new(
            fs => { Store(fs, "a", A); Store(fs, "b", B); Store(fs, "f", C); fs.SaveIndexInfo(); fs.DeleteFile("f"); fs.SaveIndexInfo(); },
            fs => { Store(fs, "d", D); fs.SaveIndexInfo(); },
            Files(("a", A), ("b", B)), Files(("a", A), ("b", B), ("d", D)),
            (fs, pageAreaEnd) => Assert.Equal((2048u, 2560u), (fs.Records["d"].Offset, fs.Package.IndexOffset))),
    };

    /// <summary>
    /// Runs each scenario once without a fault to count the hook's calls, then yields every call
    /// number twice, as a failed write and as a torn one. The cases thus follow the store's real
    /// number of steps, with no table to keep up to date.
    /// </summary>
    public static IEnumerable<object[]> CrashPoints()
    {
        foreach (var (name, scenario) in Crashes)
        {
            using var dir = new TempDir();
            var fs = new TarnFileSystem();
            int steps = 0;
            // Returning n lets all bytes through. The hook is set before OpenFile both here and in
            // the theory, so step numbers mean the same in both.
            fs.FaultHook = (_, n) => { steps++; return n; };
            fs.OpenFile(MakeStore(dir, scenario.Baseline));
            // Taken before the change, since the checks compare new offsets with the old end of
            // the page area.
            uint pageAreaEnd = fs.Package.IndexOffset;
            scenario.Change(fs);
            // A scenario that no longer reaches its intended case fails here, while the cases are
            // being made.
            scenario.Check(fs, pageAreaEnd);
            fs.Close();
            for (int k = 0; k < steps; k++)
            {
                yield return new object[] { name, k, false };
                yield return new object[] { name, k, true };
            }
        }
    }

    [Theory]
    [MemberData(nameof(CrashPoints))]
    public void ACrashAtAnyStepLosesNoCommittedFile(string scenarioName, int crashAt, bool torn)
    {
        var scenario = Crashes[scenarioName];
        using var dir = new TempDir();
        string path = MakeStore(dir, scenario.Baseline);
        var fs = new TarnFileSystem();
        int step = 0;
        // Steps other than crashAt pass through. A torn write returns half the count without
        // throwing, so the store itself must turn the short write into an IOException; a one-byte
        // write cannot be halved and throws here instead.
        fs.FaultHook = (name, n) =>
        {
            if (step++ != crashAt) return n;
            if (torn && n > 1) return n / 2; // half the bytes reach the disk
            throw new IOException("crash at " + name);
        };
        fs.OpenFile(path);
        Assert.ThrowsAny<IOException>(() => scenario.Change(fs));
        fs.FaultHook = null;
        fs.Close(); // the process is gone; only the disk is left

        var reopened = new TarnFileSystem();
        reopened.Init(path);
        // Either the old state or (after the commit point) the new one, never a mixture.
        var names = reopened.Records.Keys.Order().ToArray();
        // Names alone tell the states apart because each scenario adds or drops one. A new
        // scenario must do so too, or After would be picked even when the old state came back.
        var expected = names.SequenceEqual(scenario.After.Keys.Order()) ? scenario.After : scenario.Before;
        Assert.Equal(expected.Keys.Order(), names);
        foreach (var (name, data) in expected) Assert.Equal(data, reopened.LoadFile(name));

        // The store takes further changes after the crash.
        Store(reopened, "later", D);
        reopened.SaveIndexInfo();
        reopened.Close();
        var last = new TarnFileSystem();
        last.Init(path);
        Assert.Equal(D, last.LoadFile("later"));
        foreach (var (name, data) in expected) Assert.Equal(data, last.LoadFile(name));
        last.Close();
        // The backup must be gone once a later commit completes, or its old index would win at the
        // next Init.
        Assert.False(File.Exists(dir.File("base/pkg_i_bak")));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void ACrashDuringTheFirstFillOfANewStoreLeavesAnEmptyStore(int crashAt)
    {
        using var dir = new TempDir();
        string path = dir.File("new/pkg.dat");
        var fs = new TarnFileSystem();
        int step = 0;
        // None of these first four hook calls may lie past the commit point: a new store has no
        // earlier files to fall back on, so reopening has to find no records.
        fs.FaultHook = (name, n) => step++ == crashAt ? throw new IOException("crash at " + name) : n;
        fs.OpenFile(path);
        Assert.ThrowsAny<IOException>(() => { Store(fs, "x", C, 1000); fs.SaveIndexInfo(); });
        fs.Close();
        var reopened = new TarnFileSystem();
        reopened.Init(path);
        Assert.Empty(reopened.Records);
    }

    [Fact]
    public async Task ReadsDuringAWriteReturnCommittedBytesAndDoNotDisturbTheWrite()
    {
        using var dir = new TempDir();
        string path = MakeBaseline(dir);
        var fs = new TarnFileSystem();
        fs.OpenFile(path);

        // Same thread, between chunks: a read must not move where the next chunk lands.
        var big = Bytes(20000, 21);
        var info = fs.BeginSaveFile("big", big.Length);
        for (int i = 0; i < big.Length; i += 1000)
        {
            fs.WriteFile(info, big, i, 1000);
            Assert.Equal(A, fs.LoadFile("a"));
        }
        fs.EndSaveFile(info);

        // Another thread reads while this one writes; a file being rewritten reads as its old bytes.
        var stop = new CancellationTokenSource();
        // Mismatches are counted and asserted once the reader has ended. A null from LoadFile
        // counts as well: AsSpan turns it into an empty span, which equals neither A nor B.
        var failures = 0;
        var reader = Task.Run(() =>
        {
            while (!stop.IsCancellationRequested)
            {
                if (!fs.LoadFile("a")!.AsSpan().SequenceEqual(A)) Interlocked.Increment(ref failures);
                var bb = fs.LoadFile("b")!;
                if (!bb.AsSpan().SequenceEqual(B)) Interlocked.Increment(ref failures);
            }
        });
        for (int round = 0; round < 30; round++)
        {
            Store(fs, "big" + round, big, 512);
        }
        var info2 = fs.BeginSaveFile("b", 600);
        fs.WriteFile(info2, C, 0, 300);
        // b is half written here and still reads as the committed B. The reader has to end before
        // EndSaveFile, because its loop accepts only those old bytes.
        stop.Cancel();
        await reader;
        fs.WriteFile(info2, C, 300, 300);
        fs.EndSaveFile(info2);
        fs.SaveIndexInfo();
        fs.Close();

        Assert.Equal(0, failures);
        var check = new TarnFileSystem();
        Assert.Equal(big, check.LoadFileFrom(path, "big"));
        Assert.Equal(big, check.LoadFileFrom(path, "big29"));
        Assert.Equal(C[..600], check.LoadFileFrom(path, "b"));
    }

    [Fact]
    public void WritingMoreThanAnInPlaceRewriteAnnouncedIsRefused()
    {
        using var dir = new TempDir();
        var fs = new TarnFileSystem();
        fs.OpenFile(dir.File("pkg.dat"));
        Store(fs, "a", Bytes(100, 1));
        var info = fs.BeginSaveFile("a", 100); // in place: the 512-byte page is not yet committed
        // 512 bytes are more than the 100 announced but still fit the page, so they are accepted;
        // the ten after them would pass its end. The limit is the page room, not the announced
        // length.
        fs.WriteFile(info, Bytes(512, 2), 0, 512);
        Assert.Throws<InvalidOperationException>(() => fs.WriteFile(info, Bytes(10, 3), 0, 10));
        // The first save was never ended, and a second one cannot begin beside it.
        Assert.Throws<InvalidOperationException>(() => fs.BeginSaveFile("other", 1));
        fs.Close();
    }

    // --- reopening, and changes made right after Init -------------------------------------------

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AStoreOfEmptyFilesKeepsThemWhenReopened(bool fromArchive)
    {
        using var dir = new TempDir();
        string path = dir.File("pkg.dat");
        var fs = new TarnFileSystem();
        // DecompressToTarnFile commits on its own, so this branch has no SaveIndexInfo. It also
        // drops the extension, which makes e1.txt the same e1 as in the other branch.
        if (fromArchive)
        {
            fs.Init(path);
            TarnUtils.DecompressToTarnFile(fs, ZipFixture.Write(dir.File("empty.zip"), new (string, byte[]?)[] { ("e1.txt", Array.Empty<byte>()), ("e2.txt", Array.Empty<byte>()) }));
        }
        else
        {
            fs.OpenFile(path);
            Store(fs, "e1", Array.Empty<byte>());
            Store(fs, "e2", Array.Empty<byte>());
            fs.SaveIndexInfo();
            fs.Close();
        }
        var (indexOffset, recs) = ParseStore(File.ReadAllBytes(path));
        // Two records but no pages, so the index starts the file. An offset of zero must therefore
        // not be taken for a store without files.
        Assert.Equal(0u, indexOffset);
        Assert.Equal(2, recs.Count);

        var reopened = new TarnFileSystem();
        reopened.Init(path);
        Assert.Equal(new[] { "e1", "e2" }, reopened.Records.Keys.Order().ToArray());
        Assert.Equal(Array.Empty<byte>(), reopened.LoadFile("e1"));
        // The next change keeps them.
        Store(reopened, "full", D);
        reopened.SaveIndexInfo();
        reopened.Close();
        var reader = new TarnFileSystem();
        reader.Init(path);
        Assert.Equal(new[] { "e1", "e2", "full" }, reader.Records.Keys.Order().ToArray());
        Assert.Equal(D, reader.LoadFile("full"));
        reader.Close();
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(3)]
    public void ABackupTooShortToNameAnIndexIsIgnoredAndReplaced(int length)
    {
        using var dir = new TempDir();
        string path = MakeBaseline(dir);
        // These lengths are shorter than the four-byte offset that ends a real backup, so Init has
        // to fall back to the store's own index.
        File.WriteAllBytes(dir.File("base/pkg_i_bak"), new byte[length]);

        var fs = new TarnFileSystem();
        fs.Init(path);
        Assert.Equal(new[] { "a", "b" }, fs.Records.Keys.Order().ToArray());
        // A change that dies half-way through its first page: the store must still read as before,
        // so the short backup was replaced by a real one before the page was touched.
        int step = 0;
        // Counts only writes named "page" and halves the second; the && keeps step from moving on
        // other writes.
        fs.FaultHook = (name, n) => name == "page" && step++ == 1 ? n / 2 : n;
        fs.OpenFile(path);
        Assert.ThrowsAny<IOException>(() => Store(fs, "c", C, chunk: 1000));
        fs.Close();

        var reopened = new TarnFileSystem();
        reopened.Init(path);
        Assert.Equal(A, reopened.LoadFile("a"));
        Assert.Equal(B, reopened.LoadFile("b"));
        Store(reopened, "c", C);
        reopened.SaveIndexInfo();
        reopened.Close();
        var reader = new TarnFileSystem();
        reader.Init(path);
        Assert.Equal(A, reader.LoadFile("a"));
        Assert.Equal(B, reader.LoadFile("b"));
        Assert.Equal(C, reader.LoadFile("c"));
        reader.Close();
        Assert.False(File.Exists(dir.File("base/pkg_i_bak")));
    }

    [Theory]
    [InlineData("save")]
    [InlineData("store another, then save")]
    [InlineData("read, then save")]
    public void ADeletionRightAfterInitIsSaved(string then)
    {
        using var dir = new TempDir();
        string path = MakeBaseline(dir);
        var fs = new TarnFileSystem();
        fs.Init(path);
        // Init alone has loaded the index, so the offset is known, and a deletion possible, before
        // any OpenFile.
        uint pageAreaEnd = fs.Package.IndexOffset;
        fs.DeleteFile("a");
        // The first word of then picks the step in between; "save" matches neither test and
        // commits at once.
        if (then.StartsWith("store", StringComparison.Ordinal))
        {
            Store(fs, "n", A);
            // "a" is still live in the index on disk: its pages are not reused in this change.
            Assert.True(fs.Records["n"].Offset >= pageAreaEnd);
        }
        if (then.StartsWith("read", StringComparison.Ordinal)) Assert.Equal(B, fs.LoadFile("b"));
        fs.SaveIndexInfo();
        fs.Close();

        var reader = new TarnFileSystem();
        reader.Init(path);
        Assert.False(reader.Records.ContainsKey("a"));
        Assert.Equal(B, reader.LoadFile("b"));
        if (then.StartsWith("store", StringComparison.Ordinal)) Assert.Equal(A, reader.LoadFile("n"));
        reader.Close();
        // The record of a stays in the index as deleted in all three cases, even when n was
        // stored, because its pages were not reused.
        Assert.Single(ParseStore(File.ReadAllBytes(path)).records, r => r.Deleted);
    }

    // --- reuse of freed pages -----------------------------------------------------------------

    // No two records share a page, and every page lies in the page area.
    static void AssertPagesDisjoint(uint indexOffset, List<Rec> recs)
    {
        // Records without pages are left out because they may share an offset with a neighbour.
        // After sorting by offset, comparing each extent with the one before it is enough to prove
        // the whole list disjoint.
        var extents = recs.Where(r => r.PageLength > 0).OrderBy(r => r.Offset).ToList();
        for (int i = 0; i < extents.Count; i++)
        {
            Assert.True(extents[i].Offset + extents[i].PageLength <= indexOffset, "pages past the index: " + extents[i]);
            if (i > 0) Assert.True(extents[i - 1].Offset + extents[i - 1].PageLength <= extents[i].Offset, "shared pages: " + extents[i - 1] + " / " + extents[i]);
        }
    }

    /// <summary>
    /// Commits and checks the page layout from the file itself, while fs stays usable for further
    /// changes. Calling it after each change catches an overlap at the commit that made it.
    /// </summary>
    static (uint indexOffset, List<Rec> records) Commit(TarnFileSystem fs, string path)
    {
        fs.SaveIndexInfo();
        var parsed = ParseStore(File.ReadAllBytes(path));
        AssertPagesDisjoint(parsed.indexOffset, parsed.records);
        return parsed;
    }

    /// <summary>
    /// Deleted records without pages are skipped, as they hold no room to reuse. Sorting by offset
    /// lets tests compare whole arrays.
    /// </summary>
    static (uint Offset, uint PageLength)[] DeletedPages(List<Rec> recs) =>
        recs.Where(r => r.Deleted && r.PageLength > 0).Select(r => (r.Offset, r.PageLength)).OrderBy(p => p.Offset).ToArray();

    [Fact]
    public void PagesFreedByAnEarlierChangeAreReusedAndTheirRecordsLeaveTheIndex()
    {
        using var dir = new TempDir();
        string path = dir.File("pkg.dat");
        var fs = new TarnFileSystem();
        fs.OpenFile(path);
        Store(fs, "x", Bytes(1000, 1));  // 0..1024
        Store(fs, "y", Bytes(100, 2));   // 1024..1536
        Commit(fs, path);

        // Pages freed in this change are still named by its backed-up index: not reused yet.
        Store(fs, "x", Bytes(1000, 3));
        Store(fs, "z", Bytes(500, 4));
        // x moves to 1536..2560 and z follows it, although 0..1024 has just been freed.
        Assert.Equal((1536u, 2560u), (fs.Records["x"].Offset, fs.Records["z"].Offset));
        var (end, recs) = Commit(fs, path);
        Assert.Equal(new[] { (0u, 1024u) }, DeletedPages(recs));

        // The next change takes them: a one-page file the first page, a second one the rest, and
        // the deleted record, used up, leaves the index.
        Store(fs, "w", Bytes(300, 5));
        Assert.Equal(0u, fs.Records["w"].Offset);
        // w needs only one page of the 1024 bytes at 0, so the deleted record shrinks to
        // 512..1024.
        Assert.Equal(new[] { (512u, 512u) }, DeletedPages(Commit(fs, path).records));
        Store(fs, "v", Bytes(512, 6));
        Assert.Equal(512u, fs.Records["v"].Offset);
        (uint end2, recs) = Commit(fs, path);
        Assert.Empty(DeletedPages(recs));
        // Filling a hole leaves the page area at its old length, so the index offset does not
        // move.
        Assert.Equal(end, end2);

        // Two adjacent deleted records make room for a file larger than either.
        fs.DeleteFile("v");
        fs.DeleteFile("y");
        Commit(fs, path);
        Store(fs, "u", Bytes(1024, 7));
        // v left 512..1024 and y left 1024..1536; u with its 1024 bytes needs both.
        Assert.Equal(512u, fs.Records["u"].Offset);
        Assert.Empty(DeletedPages(Commit(fs, path).records));

        // A file placed in freed pages may not write past what it announced.
        fs.DeleteFile("u");
        Commit(fs, path);
        var info = fs.BeginSaveFile("t", 1000);
        Assert.Equal(512u, info.Offset);
        // The 1000 announced bytes take two pages; 1024 bytes fit them exactly, and one more is
        // refused.
        fs.WriteFile(info, Bytes(1024, 8), 0, 1024);
        Assert.Throws<InvalidOperationException>(() => fs.WriteFile(info, Bytes(1, 9), 0, 1));
        // The refused byte does not spoil the save: ending it keeps the 1024 accepted bytes, as
        // the read of t confirms.
        fs.EndSaveFile(info);
        Commit(fs, path);
        fs.Close();

        var reader = new TarnFileSystem();
        reader.Init(path);
        Assert.Equal(new[] { "t", "w", "x", "z" }, reader.Records.Keys.Order().ToArray());
        Assert.Equal(Bytes(1024, 8), reader.LoadFile("t"));
        Assert.Equal(Bytes(300, 5), reader.LoadFile("w"));
        Assert.Equal(Bytes(1000, 3), reader.LoadFile("x"));
        Assert.Equal(Bytes(500, 4), reader.LoadFile("z"));
        reader.Close();
    }

    [Fact]
    public void HundredRoundsOfUpdatesKeepTheStoreWithinHalfAgainItsLiveSize()
    {
        using var dir = new TempDir();
        string path = dir.File("pkg.dat");
        var rng = new Random(5);
        var content = new Dictionary<string, byte[]>();
        var fs = new TarnFileSystem();
        fs.OpenFile(path);
        for (int i = 0; i < 100; i++)
        {
            string name = "f" + i.ToString(System.Globalization.CultureInfo.InvariantCulture);
            // Sizes run from 1 to 7999 bytes, as the upper bound of Next is exclusive; that is 1
            // to 16 pages.
            content[name] = Bytes(rng.Next(1, 8000), rng.Next());
            Store(fs, name, content[name]);
        }
        Commit(fs, path);
        fs.Close();

        for (int round = 0; round < 100; round++)
        {
            // Every tenth round starts from the file alone, as after a restart.
            if (round % 10 == 0) fs = new TarnFileSystem();
            fs.OpenFile(path);
            // Sorting by random numbers shuffles the keys, so the ten names are distinct.
            foreach (string name in content.Keys.OrderBy(_ => rng.Next()).Take(10).ToList())
            {
                content[name] = Bytes(rng.Next(1, 8000), rng.Next());
                Store(fs, name, content[name]);
            }
            var (_, recs) = Commit(fs, path);
            fs.Close();
            long live = recs.Where(r => !r.Deleted).Sum(r => (long)r.PageLength);
            long size = new FileInfo(path).Length;
            // This is a limit of 1.5 in whole numbers: 400000 live bytes allow a store of 600000.
            // The size counts index and trailer too, while live counts pages only.
            Assert.True(size * 2 <= live * 3, $"round {round}: store {size} bytes for {live} live bytes");
            // Deleted records whose pages were reused left the index: it does not grow round by round.
            Assert.True(recs.Count(r => r.Deleted) <= content.Count, $"round {round}: {recs.Count(r => r.Deleted)} deleted records");
        }

        var reader = new TarnFileSystem();
        reader.Init(path);
        foreach (var (name, data) in content) Assert.Equal(data, reader.LoadFile(name));
        reader.Close();
    }

    [Fact]
    public void AStoreWhoseFilesShrankGetsSmallerAgain()
    {
        using var dir = new TempDir();
        string path = dir.File("pkg.dat");
        var fs = new TarnFileSystem();
        fs.OpenFile(path);
        var names = Enumerable.Range(0, 40).Select(i => "f" + i.ToString(System.Globalization.CultureInfo.InvariantCulture)).ToArray();
        // 4000 bytes take eight pages, so the 40 files start with 40 * 4096 = 163840 bytes of
        // pages.
        foreach (var name in names) Store(fs, name, Bytes(4000, name.Length));
        Commit(fs, path);
        long largest = new FileInfo(path).Length;

        // Ten changes make every file one page long; ten more rewrite some of them again.
        for (int round = 0; round < 20; round++)
        {
            // Each round rewrites four files: round 3 takes names 12 to 15, and round 13 the same
            // four with another seed.
            foreach (var name in names.Skip(round % 10 * 4).Take(4)) Store(fs, name, Bytes(100, round));
            Commit(fs, path);
        }
        fs.Close();
        long size = new FileInfo(path).Length;
        // Forty one-page files are 20480 live bytes, so the store may have at most 30720; largest
        // appears only in the message.
        Assert.True(size * 2 <= names.Length * 512 * 3, $"store {size} bytes for {names.Length * 512} live bytes, at most {largest}");

        var reader = new TarnFileSystem();
        reader.Init(path);
        // The second pass wrote last, so the seed is the group number plus 10: file 7 is in group
        // 1 and holds round 11's bytes.
        foreach (var name in names) Assert.Equal(Bytes(100, Array.IndexOf(names, name) / 4 + 10), reader.LoadFile(name));
        reader.Close();
    }

    // --- filling from archives ----------------------------------------------------------------

    [Fact]
    public void FillFromArchiveStoresEntriesWithoutExtension()
    {
        using var dir = new TempDir();
        string zip = ZipFixture.Write(dir.File("fill.zip"), new (string, byte[]?)[]
        {
            ("lua/Main.lua", Bytes(3000, 1)),
            ("cfg.txt", Bytes(10, 2)),
            ("folder/", null),
        });
        var fs = new TarnFileSystem();
        fs.Init(dir.File("store/pkg.dat"));
        // The fill opens and commits the store itself: fs has had only Init, and the backup is
        // gone when the call returns.
        TarnUtils.DecompressToTarnFile(fs, zip);
        Assert.False(File.Exists(dir.File("store/pkg_i_bak")));
        var reader = new TarnFileSystem();
        reader.Init(dir.File("store/pkg.dat"));
        // Extensions are cut and names lowered, so lua/Main.lua is found as lua/main. The folder
        // entry, given with null content, makes no record.
        Assert.Equal(new[] { "cfg", "lua/main" }, reader.Records.Keys.Order().ToArray());
        Assert.Equal(Bytes(3000, 1), reader.LoadFile("lua/main"));
        reader.Close();
    }

    [Fact]
    public void FillWithDirectoryWritesBundlesAsFilesAndRefusesEscapingNames()
    {
        using var dir = new TempDir();
        string target = dir.File("hot");
        Directory.CreateDirectory(target);
        File.WriteAllText(Path.Combine(target, "kept.u"), "old");
        string zip = ZipFixture.Write(dir.File("fill.zip"), new (string, byte[]?)[]
        {
            ("ui/panel.u", Bytes(50, 1)),
            ("kept.u", Bytes(5, 2)),
            ("../evil.u", Bytes(5, 3)),
            ("text/a.txt", Bytes(7, 4)),
        });
        using var log = new LogCapture();
        var fs = new TarnFileSystem();
        fs.Init(dir.File("store/pkg.dat"));
        // With isCover false the kept.u already on disk stays as it was. Entries ending in .u
        // become files under target; the others go into the store and keep their extension there.
        TarnUtils.DecompressToTarnFileAndDirectory(fs, target, zip, isCover: false);
        Assert.Equal(Bytes(50, 1), File.ReadAllBytes(Path.Combine(target, "ui/panel.u")));
        Assert.Equal("old", File.ReadAllText(Path.Combine(target, "kept.u")));
        // This entry would land beside target, in the temporary folder itself. It is refused and
        // logged, and the entry after it is still stored.
        Assert.False(File.Exists(dir.File("evil.u")));
        Assert.True(log.Contains("../evil.u"));
        var reader = new TarnFileSystem();
        Assert.Equal(Bytes(7, 4), reader.LoadFileFrom(dir.File("store/pkg.dat"), "text/a.txt"));

        TarnUtils.DecompressToTarnFileAndDirectory(fs, target, zip, isCover: true);
        Assert.Equal(Bytes(5, 2), File.ReadAllBytes(Path.Combine(target, "kept.u")));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void FillRefusesNamesNoFileMayHaveAndStoresTheRest(bool withDirectory)
    {
        using var dir = new TempDir();
        // The folder is not created here, so the fill has to make it.
        string target = dir.File("hot");
        string zip = ZipFixture.Write(dir.File("fill.zip"), new (string, byte[]?)[]
        {
            ("ok.txt", Bytes(7, 1)),
            ("bad\0.txt", Bytes(7, 2)),
            ("ui/bad\0.u", Bytes(7, 3)),
            ("ui/ok.u", Bytes(7, 4)),
        });
        using var log = new LogCapture();
        var fs = new TarnFileSystem();
        fs.Init(dir.File("store/pkg.dat"));
        if (withDirectory) TarnUtils.DecompressToTarnFileAndDirectory(fs, target, zip, isCover: true);
        else TarnUtils.DecompressToTarnFile(fs, zip);

        var reader = new TarnFileSystem();
        reader.Init(dir.File("store/pkg.dat"));
        // With a directory the .u entry goes to disk and ok.txt keeps its extension; without one
        // both go into the store with the extension cut.
        var expected = withDirectory ? new[] { "ok.txt" } : new[] { "ok", "ui/ok" };
        Assert.Equal(expected, reader.Records.Keys.Order().ToArray());
        Assert.Equal(Bytes(7, 1), reader.LoadFile(expected[0]));
        reader.Close();
        if (withDirectory) Assert.Equal(new[] { "ok.u" }, Directory.GetFiles(Path.Combine(target, "ui")).Select(Path.GetFileName).ToArray());
        // The refused names hold a NUL character, which the log shows as visible text; hence the
        // doubled backslash in the expected message.
        Assert.True(log.Has(LogKind.Error, "zip entry with a name no file may have refused: bad\\u0000.txt"));
        Assert.True(log.Has(LogKind.Error, "zip entry with a name no file may have refused: ui/bad\\u0000.u"));
    }

    [Fact]
    public void MissingArchiveIsLoggedAndChangesNothing()
    {
        using var dir = new TempDir();
        using var log = new LogCapture();
        var fs = new TarnFileSystem();
        fs.Init(dir.File("pkg.dat"));
        string missing = dir.File("none.zip");
        TarnUtils.DecompressToTarnFile(fs, missing);
        Assert.True(log.Has(LogKind.Error, "Zip file not exist: " + missing));
        // Init has already made the store as an empty file, and without an archive not even an
        // index is added.
        Assert.Equal(0, new FileInfo(dir.File("pkg.dat")).Length);
    }

    [Fact]
    public void HelpersFollowTheStoreNameAndStringRules()
    {
        Assert.Equal("a/b/c.u", TarnUtils.PathNormalize("A\\b/C.U"));
        // The head is a two-byte little-endian length, the same form the index strings have, so 3
        // becomes 3, 0.
        Assert.Equal(new byte[] { 3, 0, 1, 2, 3 }, TarnUtils.FillLengthHead(new byte[] { 1, 2, 3 }));
        var first = TarnUtils.GetResNumber();
        // Changes the returned array in place. A shared array would carry the change into the next
        // call and compare equal.
        first[0] ^= 0xFF;
        Assert.NotEqual(first, TarnUtils.GetResNumber()); // a fresh copy every call
        // Bytes are written in decimal and joined by commas: eight one-digit numbers and seven
        // commas make 15 characters, eight three-digit numbers make 31.
        Assert.Equal(15, TarnUtils.PasswordOf(new byte[] { 1, 2, 3, 4, 5, 6, 7, 8 }).Length);
        Assert.Equal(31, TarnUtils.PasswordOf(new byte[] { 100, 200, 255, 101, 102, 103, 104, 250 }).Length);
        Assert.Equal("0,10,255,1,2,3,4,5", TarnUtils.PasswordOf(new byte[] { 0, 10, 255, 1, 2, 3, 4, 5 }));
    }
}

static class StoreTestExtensions
{
    /// <summary>
    /// Does Init, one read and Close in a single call, so a test need not close the instance
    /// itself. Gives null when the index does not name the file.
    /// </summary>
    public static byte[]? LoadFileFrom(this TarnFileSystem fs, string path, string name)
    {
        fs.Init(path);
        var data = fs.LoadFile(name);
        fs.Close();
        return data;
    }
}
