using System.Text;
using PackageBuilder;
using TestSupport;

namespace Shell.Tests.Resources;

/// <summary>Loads bundle files the way the package loader will: asynchronously, at an offset, one poll per frame.</summary>
public sealed class FileBundleLoader(string root, IAssetWorkScheduler scheduler) : ResLoader
{
    sealed class Task(ResItem item, AssetBundleCreateRequest request, Action<ResItem> ok, Action<ResItem> fail)
    {
        public readonly ResItem Item = item;
        public readonly AssetBundleCreateRequest Request = request;
        public readonly Action<ResItem> Ok = ok, Fail = fail;
        public bool Cancelled;
    }

    readonly List<Task> _tasks = new();
    public readonly Dictionary<string, (string file, long offset)> Redirects = new();
    public readonly List<string> Order = new();
    public readonly List<AssetBundle> Bundles = new();

    public override Type type => Type.STANDARD;
    public override bool IsResExist(string path, string resExtName) => File.Exists(BundleBuilder.FileOf(root, path));
    public int Running => _tasks.Count;

    public override void Load(ResItem item, Action<ResItem> succeedCB, Action<ResItem> failedCB, int priority)
    {
        Order.Add(item.path);
        var (file, offset) = Redirects.TryGetValue(item.path, out var r) ? r : (BundleBuilder.FileOf(root, item.path), 0L);
        _tasks.Add(new Task(item, AssetBundle.LoadFromFileAsync(file, offset, scheduler), succeedCB, failedCB));
    }

    public override bool Cancel(ResItem item)
    {
        foreach (var t in _tasks) if (t.Item == item) t.Cancelled = true;
        return true;
    }

    public void Update()
    {
        foreach (var t in _tasks.ToList())
        {
            if (!t.Request.IsDone) continue;
            _tasks.Remove(t);
            var b = t.Request.assetBundle;
            if (b != null) Bundles.Add(b);
            if (t.Cancelled) { b?.Unload(true); continue; }
            if (b == null) { t.Fail(t.Item); continue; }
            t.Item.bundle = b;
            t.Ok(t.Item);
        }
    }
}

public sealed class SkinHolder : Component
{
    public Texture2D? Skin;
}

[Collection("Resources")]
public class BundleFilesTests : IDisposable
{
    readonly TempDir _src = new("assets");
    readonly TempDir _out = new("package");
    readonly ManualAssetScheduler _jobs = new();
    readonly FileBundleLoader _loader;
    readonly ResManager _mgr;
    readonly List<string> _events = new();
    readonly List<string> _errors = new();
    readonly List<ResHandle> _handles = new();
    readonly EngineLog.MessageHandler _onLog;
    double _now;

    public BundleFilesTests()
    {
        _loader = new FileBundleLoader(_out.Path, _jobs);
        _mgr = new ResManager(_loader, () => _now);
        _onLog = (m, _, k) => { if (k == LogKind.Error) lock (_errors) _errors.Add(m); };
        EngineLog.MessageReceived += _onLog;
    }

    public void Dispose()
    {
        EngineLog.MessageReceived -= _onLog;
        _src.Dispose();
        _out.Dispose();
    }

    void Asset(string bundle, string file, byte[] bytes)
    {
        var path = Path.Combine(_src.Path, bundle, file);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    void Asset(string bundle, string file, string text) => Asset(bundle, file, Encoding.UTF8.GetBytes(text));

    /// <summary>ui/hero needs the common atlas and the main font; ui/bag needs the atlas; ui/other stands alone.</summary>
    BundleBuildReport BuildSample(params string[] extraHeroDeps)
    {
        Asset("ui/atlas/common", "frame.png", new Texture2D(4, 4, "frame").EncodeToPng());
        Asset("ui/atlas/common", "panel.png", new Texture2D(2, 2, "panel").EncodeToPng());
        Asset("font/main", "main.bytes", [1, 2, 3, 4]);
        Asset("ui/hero", "hero.txt", "勇者の窓");
        Asset("ui/hero", "deps.txt", string.Join("\n", new[] { "ui/atlas/common", "font/main" }.Concat(extraHeroDeps)));
        Asset("ui/bag", "bag.json", "{\"slots\":12}");
        Asset("ui/bag", "deps.txt", "ui/atlas/common\n");
        Asset("ui/other", "other.txt", "alone");
        return BundleBuilder.BuildFolder(_src.Path, _out.Path);
    }

    void Frame()
    {
        _jobs.RunAll();
        _loader.Update();
        _mgr.Update();
        _now += 1.0 / 30;
    }

    void Settle()
    {
        for (int i = 0; i < 50; i++)
        {
            Frame();
            if (_loader.Running == 0 && _jobs.Pending == 0 && _mgr.delayCallManager.delayCount == 0 && _mgr.asyncLoadManager.requestCount == 0) return;
        }
        throw new InvalidOperationException("loads do not settle");
    }

    ResHandle Load(string path, ResFormat format = ResFormat.SINGLE_ASSET)
    {
        var h = _mgr.Load(path, ResType.UI, format, i => _events.Add("ok " + i.path), i => _events.Add("fail " + i.path));
        _handles.Add(h);
        return h;
    }

    void LoadManifest()
    {
        _mgr.LoadManifest();
        Settle();
        Assert.NotNull(_mgr.manifestAsset);
        _loader.Order.Clear();
    }

    void AssertNoLeaks()
    {
        foreach (var h in _handles) if (h.item != null && h.item.refCount > 0) _mgr.ReleaseRes(h, true);
        Settle();
        _mgr.delayCollector.CollectUnusedRes();
        // The manifest is kept for the process: its item is the only one still wanted.
        Assert.Equal(["manifest"], _mgr.ActiveItems.Select(i => i.path));
        Assert.Equal(0, _mgr.delayCollector.parkedCount);
        Assert.All(_loader.Bundles.Where(b => b.Name != "manifest"), b =>
        {
            Assert.False(b.IsLoaded, b.Name);
            Assert.Empty(b.LoadedObjects);
        });
    }

    [Fact]
    public void BuiltBundlesLoadWithTheirDependenciesInManifestOrder()
    {
        var report = BuildSample();
        Assert.Empty(report.MissingDependencies);
        Assert.True(File.Exists(Path.Combine(_out.Path, "ui/atlas/common.u")));
        LoadManifest();
        Assert.Equal(["ui/atlas/common", "font/main"], _mgr.manifestAsset!.GetDependency("ui/hero"));
        Assert.Equal(2, _mgr.manifestAsset.GetBeDepCount("ui/atlas/common"));

        var hero = Load("UI/Hero");
        var bag = Load("ui/bag");
        Assert.Equal(["ui/atlas/common", "font/main", "ui/hero", "ui/bag"], _loader.Order);
        Settle();
        Assert.Equal(["ok ui/bag", "ok ui/hero"], _events.Order());
        Assert.Equal("勇者の窓", ((TextAsset)hero.item!.res!).Text);
        var atlas = _mgr.ActiveItems.Single(i => i.path == "ui/atlas/common");
        var textures = Assert.IsType<object[]>(atlas.res);
        Assert.Equal([4, 2], textures.Cast<Texture2D>().Select(t => t.Width));
        Assert.Equal(2, atlas.refCount);
        Assert.Equal(1f, hero.item.GetChildrenProgress());
        AssertNoLeaks();
        Assert.All(textures, t => Assert.False(AssetLifetime.IsAlive(t)));
    }

    [Fact]
    public void ABundleInsideALargerFileIsReadAtItsOffset()
    {
        BuildSample();
        LoadManifest();
        var bytes = File.ReadAllBytes(BundleBuilder.FileOf(_out.Path, "ui/other"));
        var obscured = Path.Combine(_out.Path, "0123456789abcdef0123456789abcdef");
        var junk = new byte[777];
        new Random(7).NextBytes(junk);
        File.WriteAllBytes(obscured, [.. junk, .. bytes, .. junk]);
        File.Delete(BundleBuilder.FileOf(_out.Path, "ui/other"));
        _loader.Redirects["ui/other"] = (obscured, junk.Length);

        var h = Load("ui/other");
        Settle();
        Assert.Equal(["ok ui/other"], _events);
        Assert.Equal("alone", ((TextAsset)h.item!.res!).Text);
        AssertNoLeaks();
    }

    public static TheoryData<string, Func<byte[], byte[]>> Damage => new()
    {
        { "truncated", b => b[..(b.Length / 2)] },
        { "flipped payload byte", b => { b[^3] ^= 0x10; return b; } },
        { "not a bundle", b => Encoding.UTF8.GetBytes("<html>404</html>") },
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public void ADamagedDependencyFailsItsDependentsAndNothingElse(string what, Func<byte[], byte[]> damage)
    {
        BuildSample();
        LoadManifest();
        var file = BundleBuilder.FileOf(_out.Path, "ui/atlas/common");
        File.WriteAllBytes(file, damage(File.ReadAllBytes(file)));

        Load("ui/hero");
        Load("ui/bag");
        Load("ui/other");
        Settle();
        Assert.Equal(["fail ui/bag", "fail ui/hero", "ok ui/other"], _events.Order());
        Assert.Contains(_errors, e => e.Contains("AssetBundle load failed") && e.Contains(file));
        Assert.Contains(_errors, e => e.Contains("ResManager--LoadResFailed, path=ui/atlas/common"));
        Assert.DoesNotContain(_mgr.ActiveItems, i => i.path is "ui/hero" or "ui/bag" or "ui/atlas/common");
        Assert.True(what.Length > 0);
        AssertNoLeaks();
    }

    [Fact]
    public void AMissingDependencyFailsTheDependentWithAClearError()
    {
        var report = BuildSample("ui/gone");
        Assert.Equal([("ui/hero", "ui/gone")], report.MissingDependencies);
        LoadManifest();
        var hero = Load("ui/hero");
        Load("ui/bag");
        Settle();
        Assert.Equal(["fail ui/hero", "ok ui/bag"], _events.Order());
        Assert.Null(hero.item!.res);
        Assert.Contains(_errors, e => e.Contains("ResManager--LoadResFailed, path=ui/gone"));
        Assert.Contains(_errors, e => e.Contains("ui/gone.u"));

        // The other dependencies of the failed bundle are given back with it.
        _mgr.ReleaseRes(hero, false);
        Assert.Single(_mgr.ActiveItems, i => i.path == "ui/atlas/common");   // still held by ui/bag
        Assert.DoesNotContain(_mgr.ActiveItems, i => i.path == "font/main");
        AssertNoLeaks();
    }

    [Fact]
    public void ATemplateBundleInstantiatesFreshTreesThatUseADependencyTexture()
    {
        var tex = new Texture2D(2, 2, "skin");
        var root = new SceneObject("hero");
        var child = new SceneObject("body", root.Transform);
        child.Transform.LocalScale = new System.Numerics.Vector3(2, 2, 2);
        child.AddComponent<SkinHolder>().Skin = tex;
        var template = ObjectTemplate.Capture(root);
        EngineObject.DestroyImmediate(root);
        BundleBuilder.Build(
        [
            new BundleSpec("model/skin", [], [new("skin", AssetKind.Texture, tex.EncodeToPng())]),
            new BundleSpec("model/hero", ["model/skin"], [template.ToSource()]),
        ], _out.Path);
        LoadManifest();
        var h = Load("model/hero");
        Settle();
        Assert.Equal(["ok model/hero"], _events);
        var a = h.item!.InstantiateRes()!;
        var b = h.item.InstantiateRes()!;
        Assert.NotSame(a, b);
        Assert.Equal(new System.Numerics.Vector3(2, 2, 2), a.Transform.Find("body")!.LocalScale);
        var skinItem = _mgr.ActiveItems.Single(i => i.path == "model/skin");
        var skin = a.GetComponentInChildren<SkinHolder>(true)!.Skin;
        Assert.Same(skinItem.bundle!.LoadAsset<Texture2D>("skin"), skin);
        Assert.Same(skin, b.GetComponentInChildren<SkinHolder>(true)!.Skin);
        EngineObject.DestroyImmediate(a);
        EngineObject.DestroyImmediate(b);
        AssertNoLeaks();
        Assert.Null(h.item?.InstantiateRes());
    }

    [Fact]
    public void ADependencyCycleIsRefusedByTheBuilder()
    {
        Asset("a", "x.txt", "x");
        Asset("a", "deps.txt", "b");
        Asset("b", "y.txt", "y");
        Asset("b", "deps.txt", "a");
        var e = Assert.Throws<InvalidDataException>(() => BundleBuilder.BuildFolder(_src.Path, _out.Path));
        Assert.Contains("cycle", e.Message);
    }

    [Fact]
    public void LoadsOnTheThreadPoolFinishToo()
    {
        BuildSample();
        var loader = new FileBundleLoader(_out.Path, AssetWorkSchedulers.ThreadPool);
        var mgr = new ResManager(loader, () => _now);
        mgr.LoadManifest();
        string? result = null;
        ResHandle? h = null;
        for (int frame = 0; frame < 100000 && result == null; frame++)
        {
            if (mgr.manifestAsset != null && h == null)
                h = mgr.Load("ui/hero", ResType.UI, ResFormat.SINGLE_ASSET, i => result = ((TextAsset)i.res!).Text, i => result = "failed");
            loader.Update();
            mgr.Update();
            Thread.Yield();
        }
        Assert.Equal("勇者の窓", result);
        mgr.ReleaseRes(h!.Value, false);
        Assert.Equal(["manifest"], mgr.ActiveItems.Select(i => i.path));
        Assert.All(loader.Bundles.Where(b => b.Name != "manifest"), b => Assert.False(b.IsLoaded));
    }
}
