/*
 * Checks asset bundles from their bytes to the loaded objects and back to unloading.
 * BundleFormat.WriteToArray builds a bundle in memory, WriteFile or LoadFromMemory hands it to the
 * loader, and the tests compare assets, errors and lifetimes. Asynchronous loads mostly go through
 * a ManualAssetScheduler, whose queued work waits for RunAll, so the state before and after
 * completion can be checked without timing. Loaded bundles are listed globally, so tests unload
 * what they load. The last class covers assets that refer to others, also across two bundles.
 */
using System.Text;
using TestSupport;

namespace Engine.Tests.Assets;

/// <summary>
/// A data asset with one list, used to follow custom data through a bundle. Write and Read must
/// handle the same values in the same order.
/// </summary>
public sealed class NoteAsset : DataAsset
{
    public List<string> Lines = new();
    /// <summary>
    /// Not written to the bundle, so a loaded object starts at 0 and the number shows how often the
    /// hook ran on that very object.
    /// </summary>
    public int AfterLoadCalls;
    public override void Write(DataWriter w) => w.WriteStringList(Lines);
    /// <summary>
    /// A list read as null becomes an empty one, so Lines is not null after loading.
    /// </summary>
    public override void Read(DataReader r) => Lines = r.ReadStringList() ?? new();
    public override void OnAfterDeserialize() => AfterLoadCalls++;
}

public class AssetBundleTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so each case has its own
    /// folder, and Dispose removes it afterwards.
    /// </summary>
    readonly TempDir _dir = new("bundles");
    public void Dispose() => _dir.Dispose();

    static byte[] Utf8(string s) => Encoding.UTF8.GetBytes(s);

    static readonly byte[] Png = new Texture2D(1, 1, "icon").EncodeToPng();

    /// <summary>
    /// Five entries under four names: "icon" appears once as a texture and once with kind 200, so
    /// lookups by name alone and by type can be told apart. The data entry also carries the full
    /// name of its class, which the loader needs to create the object.
    /// </summary>
    static byte[] SampleBundle() => BundleFormat.WriteToArray("ui/hero", ["ui/atlas/common", "font/main"],
    [
        new("title", AssetKind.Text, Utf8("勇者")),
        new("blob", AssetKind.Bytes, [1, 2, 3]),
        new("icon", AssetKind.Texture, Png),
        new("icon", (AssetKind)200, [7]),
        new("notes", AssetKind.Data, new NoteAsset { Lines = { "a", "b" } }.Serialize(), typeof(NoteAsset).FullName!),
    ]);

    /// <summary>
    /// Puts the bundle between random filler bytes, so a loader that starts at the wrong place or
    /// reads too far meets junk. With prefix 1237 the bundle's first byte lies at index 1237 of the
    /// file.
    /// </summary>
    string WriteFile(string name, byte[] bytes, int prefix = 0, int suffix = 0)
    {
        var path = _dir.File(name);
        var all = new byte[prefix + bytes.Length + suffix];
        Random.Shared.NextBytes(all);
        bytes.CopyTo(all, prefix);
        File.WriteAllBytes(path, all);
        return path;
    }

    [Fact]
    public void RoundTripKeepsTableOrderKindsAndDependencies()
    {
        var bundle = AssetBundle.LoadFromFile(WriteFile("a.u", SampleBundle()))!;
        try
        {
            Assert.Equal("ui/hero", bundle.Name);
            Assert.Equal(["ui/atlas/common", "font/main"], bundle.Dependencies);
            // Five entries give four names, because the doubled "icon" is listed once, at its
            // first place.
            Assert.Equal(["title", "blob", "icon", "notes"], bundle.GetAllAssetNames());
            Assert.Equal("勇者", bundle.LoadAsset<TextAsset>("title")!.Text);
            // The Bytes kind also loads as a TextAsset; only the access through Bytes instead of
            // Text differs.
            Assert.Equal(new byte[] { 1, 2, 3 }, bundle.LoadAsset<TextAsset>("blob")!.Bytes);
            // Two assets share a name; the type picks one, and the first wins without a type.
            Assert.IsType<Texture2D>(bundle.LoadAsset("icon"));
            Assert.IsType<RawAsset>(bundle.LoadAsset("icon", (AssetKind)200));
            // The name exists, but not with this kind, so the answer is null and not one of the
            // two other icons.
            Assert.Null(bundle.LoadAsset("icon", AssetKind.Sprite));
            // One text entry plus one data entry; "blob" has its own kind and is not counted,
            // although it loads as a TextAsset.
            Assert.Equal(2, bundle.LoadAllAssetsOfKind(AssetKind.Text).Length + bundle.LoadAllAssetsOfKind(AssetKind.Data).Length);
            Assert.Equal((AssetKind)200, bundle.LoadAsset<RawAsset>("icon")!.Kind);
            var notes = bundle.LoadAsset<NoteAsset>("notes")!;
            Assert.Equal(["a", "b"], notes.Lines);
            // The notes were already loaded by kind above and are now asked for again by type; a
            // count of 1 shows that both calls share one object and that the hook ran once.
            Assert.Equal(1, notes.AfterLoadCalls);
            // A base class of the asset's type is accepted and returns the cached object, while an
            // unrelated type gives null.
            Assert.Same(notes, bundle.LoadAsset("notes", typeof(DataAsset)));
            Assert.Null(bundle.LoadAsset("notes", typeof(TextAsset)));
            Assert.Null(bundle.LoadAsset("missing"));
            // Names match without regard to case.
            Assert.Same(bundle.LoadAsset("title"), bundle.LoadAsset("TITLE"));
            Assert.True(bundle.Contains("Notes"));
            Assert.Same(notes, bundle.LoadAsset("NOTES", AssetKind.Data));
            // Counts entries, not names, so both icons are included.
            Assert.Equal(5, bundle.LoadAllAssets().Length);
            Assert.Equal(2, bundle.LoadAllAssets<TextAsset>().Length);
            Assert.Single(bundle.LoadAllAssets<RawAsset>());
        }
        finally { bundle.Unload(true); }
    }

    [Fact]
    public void AssetNamesAreCheckedAtLoadAndMadeOnFirstUse()
    {
        // A name that is not UTF-8 fails the load, though names are only made when asked for.
        var bytes = BundleFormat.WriteToArray("n", [], [new("ab", AssetKind.Text, [1])]);
        // IndexOf takes the first match, so the asset name must not occur earlier in the bytes;
        // the bundle name "n" cannot match it.
        int at = bytes.AsSpan().IndexOf("ab"u8);
        // The byte 0xff never occurs in valid UTF-8.
        bytes[at] = 0xff;
        bytes = Rehash(bytes);
        var e = Assert.Throws<BundleFormatException>(() => BundleFormat.Parse(bytes));
        Assert.Contains("UTF-8", e.Message);

        var bundle = AssetBundle.LoadFromMemory(BundleFormat.WriteToArray("n", [], [new("勇者", AssetKind.Text, [1]), new("Zwei", AssetKind.Bytes, [2])]));
        var all = bundle.LoadAllAssets();
        // The objects come in table order, and their names are right although nothing has asked
        // for a name before.
        Assert.Equal(["勇者", "Zwei"], all.Select(a => ((TextAsset)a).Name));
        Assert.Equal("勇者", bundle.Entries[0].Name);
        // The lookup by name, in another case, finds the object that the bulk load made.
        Assert.Same(all[1], bundle.LoadAsset("zwei"));
        ((TextAsset)all[0]).Name = "renamed";
        Assert.Equal("renamed", ((TextAsset)all[0]).Name);
        bundle.Unload(true);
    }

    // Small bundles, large ones (kept where the collector does not move them) and ones past the
    // single-read size, read whole or in pieces: the same table and the same bytes.
    [Theory]
    [InlineData(100)]
    [InlineData(40 * 1024)]
    [InlineData(3 << 20)]
    public void EntriesAndPayloadsSurviveEveryBundleSizeSyncAndAsync(int size)
    {
        var big = new byte[size];
        // The size is also the seed, so a failing case fails again with the same bytes.
        new Random(size).NextBytes(big);
        var notes = new NoteAsset { Lines = { "x" } }.Serialize();
        var path = WriteFile("sized.u", BundleFormat.WriteToArray("sized", [], [new("big", AssetKind.Bytes, big), new("notes", AssetKind.Data, notes, typeof(NoteAsset).FullName!)]));
        var scheduler = new ManualAssetScheduler();
        var request = AssetBundle.LoadFromFileAsync(path, 0, scheduler);
        scheduler.RunAll();
        Assert.True(request.IsDone);
        // The synchronous and the asynchronous result of the same file must pass the same checks.
        foreach (var bundle in new[] { AssetBundle.LoadFromFile(path)!, request.assetBundle! })
        {
            var e = bundle.Entries;
            // Offsets count from the start of the payloads, which follow each other without a gap:
            // with size 100, "big" is at 0 and "notes" at 100.
            Assert.Equal([("big", AssetKind.Bytes, "", 0L, size), ("notes", AssetKind.Data, typeof(NoteAsset).FullName!, (long)size, notes.Length)],
                e.Select(x => (x.Name, x.Kind, x.TypeName, x.Offset, x.Size)));
            Assert.True(bundle.LoadAsset<TextAsset>("big")!.Data.Span.SequenceEqual(big));
            Assert.Equal(["x"], bundle.LoadAsset<NoteAsset>("notes")!.Lines);
            bundle.Unload(true);
        }
    }

    // Small bundles read from files share buffers: one unloaded with its assets gives its buffer to the next load.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AReusedBundleBufferNeverShowsAnotherBundlesBytes(bool unloadAssets)
    {
        // One repeated value per bundle makes any byte from the other bundle show at once.
        static byte[] Bytes(byte fill) => Enumerable.Repeat(fill, 3000).ToArray();
        var first = AssetBundle.LoadFromFile(WriteFile("first.u", BundleFormat.WriteToArray("first", [], [new("Alpha", AssetKind.Bytes, Bytes(1))])))!;
        var kept = (TextAsset)first.LoadAllAssets()[0];
        // Taken before the unload, to check that memory handed out earlier follows the asset's
        // lifetime too.
        var keptData = kept.Data;
        first.Unload(unloadAssets);
        // Same size: the next load takes the buffer the first one gave back, if it gave it back.
        var second = AssetBundle.LoadFromFile(WriteFile("second.u", BundleFormat.WriteToArray("second", [], [new("Bravo", AssetKind.Bytes, Bytes(2))])))!;
        Assert.Equal(Bytes(2), second.LoadAsset<TextAsset>("bravo")!.Bytes);
        Assert.Equal("Alpha", kept.Name);   // made from the first table's own copy
        if (unloadAssets)
        {
            Assert.False(AssetLifetime.IsAlive(kept));
            // Both ways to the bytes must throw: asking the dead asset again, and using the memory
            // obtained while it was alive. Otherwise either could show the second bundle's bytes.
            Assert.Throws<ObjectDisposedException>(() => kept.Data.Span.ToArray());
            Assert.Throws<ObjectDisposedException>(() => keptData.ToArray());
        }
        else
        {
            Assert.True(AssetLifetime.IsAlive(kept));
            // The asset outlives its bundle, so its bytes must still be the first bundle's after
            // the second load.
            Assert.Equal(Bytes(1), kept.Bytes);
            Assert.Equal(Bytes(1), keptData.ToArray());
        }
        second.Unload(true);
        // Releases the asset that survived its bundle. In the other case it is already dead, and
        // the call must do no harm.
        kept.Unload();
    }

    // The first file is read when it is there at the time of reading; else the fallback, at its offset.
    [Theory]
    [InlineData("file", "first")]
    [InlineData("missing", "fallback")]
    [InlineData("missing folder", "fallback")]
    [InlineData("folder", "fallback")]
    [InlineData("damaged", null)]
    public void ALoadWithAFallbackReadsTheFallbackOnlyWhenTheFirstFileIsMissing(string first, string? read)
    {
        // "damaged" keeps only the first 60 bytes, so the file exists but is cut short. "folder"
        // puts a directory where the file should be, which counts as missing, just like a parent
        // folder that does not exist.
        string firstPath = first switch
        {
            "file" => WriteFile("first.u", SampleBundle()),
            "damaged" => WriteFile("first.u", [.. SampleBundle().Take(60)]),
            "folder" => Directory.CreateDirectory(_dir.File("first.u")).FullName,
            "missing folder" => _dir.File("nowhere/first.u"),
            _ => _dir.File("first.u"),
        };
        // The 77 filler bytes in front must match the fallback offset given to the load below.
        string fallback = WriteFile("fallback", SampleBundle(), 77);
        var scheduler = new ManualAssetScheduler();
        var req = AssetBundle.LoadFromFileAsync(firstPath, 0, fallback, 77, scheduler);
        Assert.Equal(firstPath, req.Path);
        scheduler.RunAll();
        Assert.True(req.IsDone);
        if (read == null)
        {
            Assert.Null(req.assetBundle);
            Assert.Contains("truncated", req.Error);
            // The path still names the first file: a damaged file is reported as it is and not
            // hidden by the fallback.
            Assert.Equal(firstPath, req.Path);
            return;
        }
        // Once loaded, Path and Offset tell which source was really read, so they change to the
        // fallback and 77 when the first file was missing.
        Assert.Equal(read == "first" ? (firstPath, 0L) : (fallback, 77L), (req.Path, req.Offset));
        Assert.Equal("勇者", req.assetBundle!.LoadAsset<TextAsset>("title")!.Text);
        req.assetBundle.Unload(true);
    }

    [Fact]
    public void ATypeNameThatIsNotUtf8FailsTheLoad()
    {
        var bytes = BundleFormat.WriteToArray("n", [], [new("a", AssetKind.Data, [1], "Kind")]);
        // 0xc3 opens a two-byte UTF-8 sequence, but the "i" after it cannot continue one, so the
        // type name is invalid.
        bytes[bytes.AsSpan().IndexOf("Kind"u8)] = 0xc3;
        var e = Assert.Throws<BundleFormatException>(() => BundleFormat.Parse(Rehash(bytes)));
        Assert.Contains("UTF-8", e.Message);
    }

    // The table's checksum covers the damaged byte: recompute it so that only the name is wrong.
    static byte[] Rehash(byte[] bundle)
    {
        // The header holds the table's length at byte 8 and its 64-bit checksum at byte 24, and
        // the table follows the header directly. The array is changed in place and returned only
        // for convenience.
        int tableLength = BitConverter.ToInt32(bundle, 8);
        var hash = System.IO.Hashing.XxHash3.HashToUInt64(bundle.AsSpan(BundleFormat.HeaderSize, tableLength));
        BitConverter.GetBytes(hash).CopyTo(bundle, 24);
        return bundle;
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(1237, 0)]
    [InlineData(1237, 999)]
    public void BundleIsReadAtAnOffsetInsideALargerFileSyncAndAsync(int prefix, int suffix)
    {
        var path = WriteFile("obscured", SampleBundle(), prefix, suffix);
        // The loader is told where the bundle starts but not where it ends, so it must ignore the
        // suffix by the bundle's own sizes.
        var sync = AssetBundle.LoadFromFile(path, prefix)!;
        Assert.Equal("ui/hero", sync.Name);
        sync.Unload(true);

        var scheduler = new ManualAssetScheduler();
        var req = AssetBundle.LoadFromFileAsync(path, prefix, scheduler);
        int completed = 0;
        req.Completed += _ => completed++;
        // Nothing has run yet, so the request is neither done nor has any progress.
        Assert.False(req.IsDone);
        Assert.Equal(0f, req.Progress);
        // The whole load is a single piece of scheduled work.
        Assert.Equal(1, scheduler.RunAll());
        // Before IsDone is read, progress need only be above 0.9; after it, the value must be
        // exactly 1 and Completed must have been raised once.
        Assert.True(req.Progress > 0.9f);
        Assert.True(req.IsDone);
        Assert.Equal(1, completed);
        Assert.Equal(1f, req.Progress);
        Assert.Null(req.Error);
        Assert.Equal("勇者", req.assetBundle!.LoadAsset<TextAsset>("title")!.Text);
        req.assetBundle.Unload(true);
    }

    /// <summary>
    /// Each row has a label, a change made to a fresh sample bundle, and the offset to load from.
    /// The header is at least 32 bytes, as its checksum field ends there, so 20 bytes cut it short.
    /// The two checksum rows flip one bit, in the table or near the end of the payloads. The offset
    /// row leaves the bytes intact but starts 1,048,576 bytes in, far beyond the small file.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>, long> Damaged => new()
    {
        { "magic", b => { b[0] = (byte)'X'; return b; }, 0 },
        { "truncated header", b => b[..20], 0 },
        { "truncated payload", b => b[..^1], 0 },
        { "table checksum", b => { b[BundleFormat.HeaderSize + 3] ^= 0x40; return b; }, 0 },
        { "payload checksum", b => { b[^2] ^= 1; return b; }, 0 },
        { "version", b => { b[4] = 9; return b; }, 0 },
        { "offset past end", b => b, 1 << 20 },
        { "empty file", b => [], 0 },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void DamagedBundleFailsWithAClearError(string what, Func<byte[], byte[]> damage, long offset)
    {
        var path = WriteFile("bad.u", damage(SampleBundle()));
        Assert.Null(AssetBundle.LoadFromFile(path, offset, out var error));
        // The label is passed as the failure message, so a failing row names its kind of damage.
        Assert.False(string.IsNullOrEmpty(error), what);
        // The error must name the file, for both ways of loading.
        Assert.Contains(path, error);

        var scheduler = new ManualAssetScheduler();
        var req = AssetBundle.LoadFromFileAsync(path, offset, scheduler);
        scheduler.RunAll();
        Assert.True(req.IsDone);
        Assert.Null(req.assetBundle);
        Assert.Contains(path, req.Error);
    }

    [Theory]
    [InlineData("missing file")]
    [InlineData("a folder")]
    [InlineData("a NUL in the path")]
    [InlineData("an empty path")]
    public void AFileThatCannotBeOpenedIsAnErrorNotAnException(string what)
    {
        // .NET's file calls throw for a path with a NUL character, so the loader has to turn that
        // into an error text just as it does for a missing file.
        string path = what switch
        {
            "missing file" => _dir.File("nope.u"),
            "a folder" => _dir.Path,
            "a NUL in the path" => _dir.File("bad\0name.u"),
            _ => "",
        };
        Assert.Null(AssetBundle.LoadFromFile(path, 0, out var error));
        Assert.NotNull(error);
        var scheduler = new ManualAssetScheduler();
        var req = AssetBundle.LoadFromFileAsync(path, 0, scheduler);
        scheduler.RunAll();
        Assert.True(req.IsDone);
        Assert.NotNull(req.Error);
    }

    [Fact]
    public void UnloadWithObjectsKillsThemAndWithoutKeepsThem()
    {
        // Two bundles with the same name and content are loaded together, so any difference
        // afterwards comes from the argument of Unload.
        var a = AssetBundle.LoadFromMemory(SampleBundle());
        var b = AssetBundle.LoadFromMemory(SampleBundle());
        var ta = a.LoadAsset<TextAsset>("title")!;
        var tb = b.LoadAsset<TextAsset>("title")!;
        Assert.Contains(a, AssetBundle.GetAllLoadedAssetBundles());
        a.Unload(true);
        b.Unload(false);
        Assert.False(AssetLifetime.IsAlive(ta));
        Assert.True(AssetLifetime.IsAlive(tb));
        Assert.False(AssetLifetime.IsAlive(a));
        Assert.DoesNotContain(a, AssetBundle.GetAllLoadedAssetBundles());
        Assert.DoesNotContain(b, AssetBundle.GetAllLoadedAssetBundles());
        // An unloaded bundle can still be asked: it holds no objects, and a lookup gives null
        // instead of throwing.
        Assert.Empty(a.LoadedObjects);
        Assert.Null(a.LoadAsset("title"));
    }

    [Fact]
    public void AsyncAssetRequestsDecodeOffThreadAndShareTheCachedObjects()
    {
        var scheduler = new ManualAssetScheduler();
        var bundle = AssetBundle.LoadFromMemory(SampleBundle(), scheduler);
        // The type picks the second "icon" entry; the first one is a texture.
        var one = bundle.LoadAssetAsync("icon", typeof(RawAsset));
        var all = bundle.LoadAllAssetsAsync(typeof(TextAsset));
        Assert.False(one.IsDone);
        Assert.Null(one.asset);
        scheduler.RunAll();
        Assert.True(one.IsDone);
        Assert.True(all.IsDone);
        Assert.Equal((AssetKind)200, ((RawAsset)one.asset!).Kind);
        Assert.Equal(2, all.allAssets.Length);
        // Objects from asynchronous requests enter the same cache as those from direct calls, so
        // both give the same instance.
        Assert.Same(all.allAssets[0], bundle.LoadAsset("title"));
        Assert.Same(one.asset, bundle.LoadAsset<RawAsset>("icon"));

        // Unloaded before the request finished: an empty result, no live object left behind.
        var late = bundle.LoadAllAssetsAsync();
        bundle.Unload(true);
        // The queued work still runs after the unload, and the request must finish instead of
        // waiting for ever.
        scheduler.RunAll();
        Assert.True(late.IsDone);
        Assert.Empty(late.allAssets);
        Assert.False(AssetLifetime.IsAlive(one.asset));
    }

    [Fact]
    public void UnknownDataAssetTypeLoadsAsNoneWithAnError()
    {
        var bytes = BundleFormat.WriteToArray("x", [], [new("d", AssetKind.Data, [0, 0, 0, 0], "No.Such.Type")]);
        var bundle = AssetBundle.LoadFromMemory(bytes);
        // The bundle itself loads, and only the asset whose class cannot be found is null; the
        // bulk load leaves it out.
        Assert.Null(bundle.LoadAsset("d"));
        Assert.Empty(bundle.LoadAllAssets());
        bundle.Unload(true);
    }

    [Fact]
    public void ThreadPoolLoadCompletes()
    {
        // Without a scheduler argument the work runs on its own, so this test has to wait in real
        // time.
        var req = AssetBundle.LoadFromFileAsync(WriteFile("p.u", SampleBundle()));
        // The limit of 20 seconds turns a load that never finishes into a failed assertion instead
        // of a hanging test run.
        var sw = System.Diagnostics.Stopwatch.StartNew();
        while (!req.IsDone && sw.Elapsed < TimeSpan.FromSeconds(20)) Thread.Yield();
        Assert.NotNull(req.assetBundle);
        req.assetBundle!.Unload(true);
    }

    /// <summary>
    /// Builds a mono 16-bit PCM file at 8000 Hz with four samples. The RIFF size is the file's
    /// length less 8: 36 + 4 × 2 = 44 for a file of 52 bytes. The byte rate is 8000 × 2 = 16000.
    /// The chunk names are written as UTF-8 spans because BinaryWriter puts a length before a
    /// string.
    /// </summary>
    static byte[] Wav()
    {
        var ms = new MemoryStream();
        var w = new BinaryWriter(ms);
        short[] samples = [0, 1000, -1000, 0];
        w.Write("RIFF"u8); w.Write(36 + samples.Length * 2); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(8000); w.Write(16000); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(samples.Length * 2);
        foreach (var x in samples) w.Write(x);
        return ms.ToArray();
    }

    [Fact]
    public void TexturesAndSoundsDecodeToEngineClassesAndDieWithTheBundle()
    {
        // Width and height differ, so swapping them would show. The red pixel sits in a corner, so
        // an image flipped upside down would have it at (1, 0).
        var tex = new Texture2D(2, 3, "t");
        tex.SetPixel(1, 2, new Color32(255, 0, 0, 255));
        var bytes = BundleFormat.WriteToArray("b", [],
        [
            new("hero", AssetKind.Texture, tex.EncodeToPng()),
            new("hit", AssetKind.AudioClip, Wav(), "wav"),
            new("broken", AssetKind.Texture, [1, 2, 3]),
        ]);
        var scheduler = new ManualAssetScheduler();
        var bundle = AssetBundle.LoadFromMemory(bytes, scheduler);
        var req = bundle.LoadAllAssetsAsync();
        scheduler.RunAll();
        Assert.True(req.IsDone);
        // The results keep the table's order, so the texture comes before the sound.
        var t = Assert.IsType<Texture2D>(req.allAssets[0]);
        Assert.Equal((2, 3), (t.Width, t.Height));
        Assert.Equal(255, t.GetPixel(1, 2).R);
        var clip = Assert.IsType<AudioClip>(req.allAssets[1]);
        Assert.Equal(8000, clip.Frequency);
        Assert.Equal(2, req.allAssets.Length);   // the broken image is left out, with an error
        bundle.Unload(true);
        Assert.False(AssetLifetime.IsAlive(t));
        Assert.False(AssetLifetime.IsAlive(clip));
    }
}

public class StructuredAssetTests
{
    /// <summary>
    /// Loads objects whose payloads name other assets and checks that each name leads to the shared
    /// object, within one bundle and across two.
    /// </summary>
    [Fact]
    public void SpritesAtlasesShadersAndMaterialsResolveTheirReferences()
    {
        // The 8 × 4 sheet holds two 4 × 4 sprites side by side, "gold" from x = 0 and "coin" from
        // x = 4.
        var png = new Texture2D(8, 4, "sheet").EncodeToPng();
        var baseBytes = BundleFormat.WriteToArray("ui/atlas/common", [],
        [
            new("sheet", AssetKind.Texture, png),
            new("icons", AssetKind.Atlas, AssetPayloads.Atlas("sheet",
                [new("gold", new Rect(0, 0, 4, 4), new(0.5f, 0.5f)), new("coin", new Rect(4, 0, 4, 4), new(0, 0), 100, new(1, 1, 1, 1))])),
            new("gold", AssetKind.Sprite, AssetPayloads.Sprite("sheet", new("gold", new Rect(0, 0, 4, 4), new(0.5f, 0.5f)))),
            new("tint", AssetKind.Shader, AssetPayloads.Shader("Test/BundleTint", null, null)),
        ]);
        // The material names the texture "sheet", which only the other bundle contains, so it can
        // be found only through the dependency listed here.
        var topBytes = BundleFormat.WriteToArray("ui/hero", ["ui/atlas/common"],
        [
            new("mat", AssetKind.Material, AssetPayloads.Material("Test/BundleTint", 3100, ["GRAY"],
                [new("_Color", new(1, 0, 0, 1)), new("_MainTex", default, "sheet")])),
            new("broken", AssetKind.Sprite, AssetPayloads.Sprite("nowhere", new("x", new Rect(0, 0, 1, 1), default))),
        ]);
        // Both bundles are in memory only, so the dependency has to be loaded by hand before the
        // material is asked for.
        var common = AssetBundle.LoadFromMemory(baseBytes);
        var top = AssetBundle.LoadFromMemory(topBytes);
        try
        {
            var sheet = common.LoadAsset<Texture2D>("sheet")!;
            var atlas = common.LoadAsset<SpriteAtlas>("icons")!;
            // The atlas must hold the very texture object that was loaded by name, not a second
            // decoded copy.
            Assert.Same(sheet, atlas.Texture);
            Assert.Equal(new Rect(4, 0, 4, 4), atlas.GetSprite("coin")!.Rect);
            Assert.Same(sheet, common.LoadAsset<Sprite>("gold")!.Texture);

            var mat = top.LoadAsset<Material>("mat")!;
            Assert.Equal("Test/BundleTint", mat.Shader.Name);
            Assert.Same(sheet, mat.MainTexture);
            Assert.Equal(3100, mat.RenderQueue);
            Assert.True(mat.IsKeywordEnabled("GRAY"));
            Assert.Equal(new Color(1, 0, 0, 1), mat.Color);
            Assert.Null(top.LoadAsset("broken"));   // its texture is nowhere: an error, no object
        }
        finally
        {
            // The dependent bundle goes first, so its material is gone before the texture it uses
            // is destroyed.
            top.Unload(true);
            common.Unload(true);
        }
    }
}
