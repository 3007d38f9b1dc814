using BenchmarkDotNet.Attributes;
using Engine;
using Shell.Resources;

namespace Bench.Resources;

/// <summary>
/// Revival and parking of a bundle at the top of a chain of dependencies (each bundle needs the
/// next): the whole chain is revived and parked again per cycle. The cost per item revived must not
/// grow with the chain's length: the goal is linear in the number of items.
/// </summary>
[MemoryDiagnoser]
public class ParkedChainBench
{
    [Params(1, 20, 200)]
    public int Length;

    // Items revived per invocation: 2,000 cycles of 1, 100 of 20, 10 of 200.
    const int Items = 2_000;
    string _root = "";
    ResManager _mgr = null!;
    string _top = "";
    static readonly Action<ResItem> s_noop = _ => { };

    [GlobalSetup]
    public void Setup()
    {
        _root = Path.Combine(Path.GetTempPath(), $"chainbench-{Environment.ProcessId}-{Length}");
        var manifest = new ManifestAsset();
        for (int k = 0; k < Length; k++)
        {
            string path = $"chain/c{k:D3}";
            var deps = k + 1 < Length ? new List<string> { $"chain/c{k + 1:D3}" } : new List<string>();
            if (deps.Count > 0) manifest.SetDependency(path, deps);
            string file = Path.Combine(_root, path + ".u");
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.WriteAllBytes(file, BundleFormat.WriteToArray(path, deps, [new BundleAssetSource("t", AssetKind.Text, [1, 2, 3])]));
        }
        File.WriteAllBytes(Path.Combine(_root, "manifest.u"), BundleFormat.WriteToArray("manifest", [], [manifest.ToSource("manifest")]));
        EngineLog.EchoToConsole = false;
        _mgr = new ResManager(new SyncFileLoader(_root), () => 0);
        _mgr.LoadManifest();
        // The manifest's asset is taken on the thread pool: wait for it as the game's frames would.
        var until = DateTime.UtcNow.AddSeconds(30);
        while (_mgr.manifestAsset == null && DateTime.UtcNow < until) { _mgr.Update(); Thread.Yield(); }
        if (_mgr.manifestAsset == null) throw new InvalidOperationException("manifest did not load");
        _top = "chain/c000";
        _mgr.ReleaseRes(_mgr.Load(_top, ResType.UI, ResFormat.ASSET_ARRAY, null, null, 0, false, false), true);
        // Every cycle revives the whole chain and parks it again.
        if (_mgr.delayCollector.parkedCount != Length) throw new InvalidOperationException($"{_mgr.delayCollector.parkedCount} parked of {Length}");
        Cycle();
        if (_mgr.delayCollector.parkedCount != Length || _mgr.ActiveItems.Count != 1)
            throw new InvalidOperationException("the chain was not revived and parked whole");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _mgr.delayCollector.CollectUnusedRes();
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    void Cycle() => _mgr.ReleaseRes(_mgr.Load(_top, ResType.UI, ResFormat.ASSET_ARRAY, s_noop, s_noop, 0, false, false), true);

    /// <summary>Per item of the chain: the figure that must stay flat across lengths.</summary>
    [Benchmark(OperationsPerInvoke = Items, Description = "revival and parking of the chain, per item")]
    public void PerItem()
    {
        int cycles = Items / Length;
        for (int i = 0; i < cycles; i++) Cycle();
    }
}
