using System.Text;
using TestSupport;

namespace Engine.Tests.Assets;

public sealed class NoteAsset : DataAsset
{
    public List<string> Lines = new();
    public int AfterLoadCalls;
    public override void Write(DataWriter w) => w.WriteStringList(Lines);
    public override void Read(DataReader r) => Lines = r.ReadStringList() ?? new();
    public override void OnAfterDeserialize() => AfterLoadCalls++;
}

public class AssetBundleTests : IDisposable
{
    readonly TempDir _dir = new("bundles");
    public void Dispose() => _dir.Dispose();

    static byte[] Utf8(string s) => Encoding.UTF8.GetBytes(s);

    static byte[] SampleBundle() => BundleFormat.WriteToArray("ui/hero", ["ui/atlas/common", "font/main"],
    [
        new("title", AssetKind.Text, Utf8("勇者")),
        new("blob", AssetKind.Bytes, [1, 2, 3]),
        new("icon", AssetKind.Texture, [9, 9]),
        new("icon", AssetKind.Sprite, [7]),
        new("notes", AssetKind.Data, new NoteAsset { Lines = { "a", "b" } }.Serialize(), typeof(NoteAsset).FullName!),
    ]);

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
    public void Round_trip_keeps_table_order_kinds_and_dependencies()
    {
        var bundle = AssetBundle.LoadFromFile(WriteFile("a.u", SampleBundle()))!;
        try
        {
            Assert.Equal("ui/hero", bundle.Name);
            Assert.Equal(["ui/atlas/common", "font/main"], bundle.Dependencies);
            Assert.Equal(["title", "blob", "icon", "notes"], bundle.GetAllAssetNames());
            Assert.Equal("勇者", bundle.LoadAsset<TextAsset>("title")!.Text);
            Assert.Equal(new byte[] { 1, 2, 3 }, bundle.LoadAsset<TextAsset>("blob")!.Bytes);
            // Two assets share a name; the type picks one, and the first wins without a type.
            Assert.Equal(AssetKind.Texture, ((RawAsset)bundle.LoadAsset("icon")!).Kind);
            var notes = bundle.LoadAsset<NoteAsset>("notes")!;
            Assert.Equal(["a", "b"], notes.Lines);
            Assert.Equal(1, notes.AfterLoadCalls);
            Assert.Same(notes, bundle.LoadAsset("notes", typeof(DataAsset)));
            Assert.Null(bundle.LoadAsset("notes", typeof(TextAsset)));
            Assert.Null(bundle.LoadAsset("missing"));
            Assert.Equal(5, bundle.LoadAllAssets().Length);
            Assert.Equal(2, bundle.LoadAllAssets<TextAsset>().Length);
            Assert.Equal(2, bundle.LoadAllAssets<RawAsset>().Length);
        }
        finally { bundle.Unload(true); }
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(1237, 0)]
    [InlineData(1237, 999)]
    public void Bundle_is_read_at_an_offset_inside_a_larger_file_sync_and_async(int prefix, int suffix)
    {
        var path = WriteFile("obscured", SampleBundle(), prefix, suffix);
        var sync = AssetBundle.LoadFromFile(path, prefix)!;
        Assert.Equal("ui/hero", sync.Name);
        sync.Unload(true);

        var scheduler = new ManualAssetScheduler();
        var req = AssetBundle.LoadFromFileAsync(path, prefix, scheduler);
        Assert.False(req.IsDone);
        Assert.Equal(0f, req.Progress);
        Assert.Equal(1, scheduler.RunAll());
        Assert.True(req.Progress > 0.9f);
        Assert.True(req.IsDone);
        Assert.Equal(1f, req.Progress);
        Assert.Null(req.Error);
        Assert.Equal("勇者", req.assetBundle!.LoadAsset<TextAsset>("title")!.Text);
        req.assetBundle.Unload(true);
    }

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
    public void Damaged_bundle_fails_with_a_clear_error(string what, Func<byte[], byte[]> damage, long offset)
    {
        var path = WriteFile("bad.u", damage(SampleBundle()));
        Assert.Null(AssetBundle.LoadFromFile(path, offset, out var error));
        Assert.False(string.IsNullOrEmpty(error), what);
        Assert.Contains(path, error);

        var scheduler = new ManualAssetScheduler();
        var req = AssetBundle.LoadFromFileAsync(path, offset, scheduler);
        scheduler.RunAll();
        Assert.True(req.IsDone);
        Assert.Null(req.assetBundle);
        Assert.Contains(path, req.Error);
    }

    [Fact]
    public void Missing_file_is_an_error_not_an_exception()
    {
        Assert.Null(AssetBundle.LoadFromFile(_dir.File("nope.u"), 0, out var error));
        Assert.NotNull(error);
        var scheduler = new ManualAssetScheduler();
        var req = AssetBundle.LoadFromFileAsync(_dir.File("nope.u"), 0, scheduler);
        scheduler.RunAll();
        Assert.True(req.IsDone);
        Assert.NotNull(req.Error);
    }

    [Fact]
    public void Unload_with_objects_kills_them_and_without_keeps_them()
    {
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
        Assert.Empty(a.LoadedObjects);
        Assert.Null(a.LoadAsset("title"));
    }

    [Fact]
    public void Async_asset_requests_decode_off_thread_and_share_the_cached_objects()
    {
        var scheduler = new ManualAssetScheduler();
        var bundle = AssetBundle.LoadFromMemory(SampleBundle(), scheduler);
        var one = bundle.LoadAssetAsync("icon", typeof(RawAsset));
        var all = bundle.LoadAllAssetsAsync(typeof(TextAsset));
        Assert.False(one.IsDone);
        Assert.Null(one.asset);
        scheduler.RunAll();
        Assert.True(one.IsDone);
        Assert.True(all.IsDone);
        Assert.Equal(AssetKind.Texture, ((RawAsset)one.asset!).Kind);
        Assert.Equal(2, all.allAssets.Length);
        Assert.Same(all.allAssets[0], bundle.LoadAsset("title"));
        Assert.Same(one.asset, bundle.LoadAsset("icon"));

        // Unloaded before the request finished: an empty result, no live object left behind.
        var late = bundle.LoadAllAssetsAsync();
        bundle.Unload(true);
        scheduler.RunAll();
        Assert.True(late.IsDone);
        Assert.Empty(late.allAssets);
        Assert.False(AssetLifetime.IsAlive(one.asset));
    }

    [Fact]
    public void Unknown_data_asset_type_loads_as_none_with_an_error()
    {
        var bytes = BundleFormat.WriteToArray("x", [], [new("d", AssetKind.Data, [0, 0, 0, 0], "No.Such.Type")]);
        var bundle = AssetBundle.LoadFromMemory(bytes);
        Assert.Null(bundle.LoadAsset("d"));
        Assert.Empty(bundle.LoadAllAssets());
        bundle.Unload(true);
    }

    [Fact]
    public void Thread_pool_load_completes()
    {
        var req = AssetBundle.LoadFromFileAsync(WriteFile("p.u", SampleBundle()));
        var sw = System.Diagnostics.Stopwatch.StartNew();
        while (!req.IsDone && sw.Elapsed < TimeSpan.FromSeconds(20)) Thread.Yield();
        Assert.NotNull(req.assetBundle);
        req.assetBundle!.Unload(true);
    }
}
