using BenchmarkDotNet.Attributes;
using Engine;
using Shell.Resources;

namespace Bench.Resources;

/// <summary>Loads bundle files synchronously on the calling thread.</summary>
sealed class SyncFileLoader(string root) : ResLoader
{
    public override Type type => Type.STANDARD;
    public override bool IsResExist(string path, string resExtName) => true;

    public override void Load(ResItem item, Action<ResItem> succeedCB, Action<ResItem> failedCB, int priority)
    {
        var b = AssetBundle.LoadFromFile(Path.Combine(root, item.path + ".u"));
        if (b == null) { failedCB(item); return; }
        item.bundle = b;
        succeedCB(item);
    }
}

/// <summary>
/// 500 bundles with 10,000 assets and a dependency graph, loaded through the resource manager
/// (every asset taken) against reading the same files raw; the goal is at most 1.2 times the raw read.
/// </summary>
[MemoryDiagnoser]
public class ResourceLoadBench
{
    public const int Bundles = 500;
    public const int AssetsPerBundle = 20;

    string _root = "";
    string[] _paths = [];
    string[] _files = [];
    ManifestAsset _manifest = null!;
    ResManager _loadMgr = null!;

    /// <summary>A manager with the manifest loaded the way the game loads it.</summary>
    ResManager NewManager()
    {
        var mgr = new ResManager(new SyncFileLoader(_root), () => 0);
        mgr.LoadManifest();
        var until = DateTime.UtcNow.AddSeconds(30);
        while (mgr.manifestAsset == null && DateTime.UtcNow < until) { mgr.Update(); Thread.Yield(); }
        if (mgr.manifestAsset == null) throw new InvalidOperationException("manifest did not load");
        return mgr;
    }

    [GlobalSetup]
    public void Setup()
    {
        _root = Path.Combine(Path.GetTempPath(), "resbench-" + Environment.ProcessId);
        Directory.CreateDirectory(_root);
        var rnd = new Random(1);
        _manifest = new ManifestAsset();
        _paths = new string[Bundles];
        _files = new string[Bundles];
        for (int i = 0; i < Bundles; i++)
        {
            string path = $"bundle/b{i:D3}";
            _paths[i] = path;
            // Each bundle needs up to two earlier ones: a graph with shared and chained dependencies.
            var deps = new List<string>();
            if (i > 0) deps.Add(_paths[i - 1]);
            if (i > 2 && i / 3 != i - 1) deps.Add(_paths[i / 3]);
            if (deps.Count > 0) _manifest.SetDependency(path, deps);
            var assets = new List<BundleAssetSource>();
            for (int k = 0; k < AssetsPerBundle; k++)
            {
                var data = new byte[256 + rnd.Next(768)];
                rnd.NextBytes(data);
                assets.Add(new BundleAssetSource($"a{k:D2}", k % 2 == 0 ? AssetKind.Text : AssetKind.Bytes, data));
            }
            _files[i] = Path.Combine(_root, path + ".u");
            Directory.CreateDirectory(Path.GetDirectoryName(_files[i])!);
            File.WriteAllBytes(_files[i], BundleFormat.WriteToArray(path, deps, assets));
        }
        File.WriteAllBytes(Path.Combine(_root, "manifest.u"), BundleFormat.WriteToArray("manifest", [], [_manifest.ToSource("manifest")]));
        EngineLog.EchoToConsole = false;
        _loadMgr = NewManager();
        SetupCycles();
        // All sides do the same work: every file read whole, every asset of every bundle taken.
        long fileBytes = _files.Sum(f => new FileInfo(f).Length);
        if (RawRead() != fileBytes || BundlesAndAssets() != Bundles * AssetsPerBundle || ThroughManager() != Bundles * AssetsPerBundle)
            throw new InvalidOperationException("the benchmark's sides do not do the same work");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        foreach (var h in _cycleHandles) _cycleMgr.ReleaseRes(h, false);
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    // The raw read keeps every file's bytes until all are read, as the manager keeps every bundle
    // until all are loaded: both pay for holding the same data over the same span.
    [Benchmark(Baseline = true, Description = "raw read of the 500 files")]
    public long RawRead()
    {
        long n = 0;
        var held = new byte[Bundles][];
        for (int i = 0; i < _files.Length; i++) { held[i] = File.ReadAllBytes(_files[i]); n += held[i].Length; }
        return n;
    }

    [Benchmark(Description = "the same bundles and assets without the manager")]
    public int BundlesAndAssets()
    {
        int n = 0;
        var list = new List<AssetBundle>();
        foreach (var f in _files) { var b = AssetBundle.LoadFromFile(f)!; n += b.LoadAllAssets().Length; list.Add(b); }
        foreach (var b in list) b.Unload(true);
        return n;
    }

    [Benchmark(Description = "500 bundles, 10,000 assets through the manager")]
    public int ThroughManager()
    {
        var mgr = _loadMgr;
        int loaded = 0;
        var handles = new ResHandle[Bundles];
        for (int i = Bundles - 1; i >= 0; i--)
            handles[i] = mgr.Load(_paths[i], ResType.UI, ResFormat.ASSET_ARRAY, item => loaded += ((object[])item.res!).Length, null,
                0, useAsyncLoad: false, delayCallbackIfLoaded: false);
        mgr.Update();
        if (loaded != Bundles * AssetsPerBundle) throw new InvalidOperationException($"only {loaded} assets loaded");
        foreach (var h in handles) mgr.ReleaseRes(h, false);
        return loaded;
    }

    // ---- cached load and release ----

    public const int Cycles = 100_000;
    ResManager _cycleMgr = null!;
    readonly List<ResHandle> _cycleHandles = new();
    static readonly Action<ResItem> s_noop = _ => { };

    void SetupCycles()
    {
        _cycleMgr = NewManager();
        // b010 is held (active); b020 and its chain are parked after one load.
        _cycleHandles.Add(_cycleMgr.Load(_paths[10], ResType.UI, ResFormat.ASSET_ARRAY, null, null, 0, false, false));
        _cycleMgr.ReleaseRes(_cycleMgr.Load(_paths[20], ResType.UI, ResFormat.ASSET_ARRAY, null, null, 0, false, false), true);
        _cycleMgr.ReleaseRes(_cycleMgr.Load(ShallowPath, ResType.UI, ResFormat.ASSET_ARRAY, null, null, 0, false, false), true);
        _cycleMgr.Update();
    }

    [Benchmark(OperationsPerInvoke = Cycles, Description = "load and release of a held item (per cycle)")]
    public void CachedActive()
    {
        var mgr = _cycleMgr;
        string path = _paths[10];
        for (int i = 0; i < Cycles; i++)
            mgr.ReleaseRes(mgr.Load(path, ResType.UI, ResFormat.ASSET_ARRAY, s_noop, s_noop, 0, false, false), false);
    }

    // A bundle with no dependencies of its own, as most are.
    const string ShallowPath = "bundle/b000";

    [Benchmark(OperationsPerInvoke = Cycles, Description = "revival and parking, no dependencies (per cycle)")]
    public void CachedParkedAlone()
    {
        var mgr = _cycleMgr;
        for (int i = 0; i < Cycles; i++)
            mgr.ReleaseRes(mgr.Load(ShallowPath, ResType.UI, ResFormat.ASSET_ARRAY, s_noop, s_noop, 0, false, false), true);
    }

    [Benchmark(OperationsPerInvoke = Cycles, Description = "revival and parking with 20 chained dependencies (per cycle)")]
    public void CachedParked()
    {
        var mgr = _cycleMgr;
        string path = _paths[20];
        for (int i = 0; i < Cycles; i++)
            mgr.ReleaseRes(mgr.Load(path, ResType.UI, ResFormat.ASSET_ARRAY, s_noop, s_noop, 0, false, false), true);
    }
}
