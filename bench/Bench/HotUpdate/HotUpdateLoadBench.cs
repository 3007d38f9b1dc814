/*
 * Writes 1,000 generated bundles and matching MD5 lists to a temporary folder, then times two ways
 * of getting all their contents: plain parallel reads and loads through a ResManager. Setup must
 * run first: it fills the path arrays, points the static GameStart and MD5Manager settings at that
 * folder and creates the player and manager. A component in the scene passes frame updates on to
 * the manager, so ThroughManager waits by stepping the player. Setup also runs both benchmarks
 * once and throws if either comes up short.
 */
using System.Security.Cryptography;
using System.Text;
using BenchmarkDotNet.Attributes;
using Engine;
using Shell.Resources;
using Shell.Startup;

namespace Bench.HotUpdate;

/// <summary>
/// 1,000 bundles of 64 KiB in the hot-update folder, loaded through the resource manager and the
/// bundle-file load queue (the standard loader, eight loads at a time, frames stepped as fast as
/// the loads report) against eight threads reading the same files raw. Goal: at most 1.3 times
/// the raw read.
/// </summary>
[MemoryDiagnoser]
public class HotUpdateLoadBench
{
    const int Bundles = 1000;
    const int PayloadSize = 64 * 1024;

    string _dir = "";
    /// <summary>
    /// _paths[i] is the name given to the manager, without extension; _files[i] is the full path of
    /// the same bundle with ".u" added.
    /// </summary>
    readonly string[] _paths = new string[Bundles];
    readonly string[] _files = new string[Bundles];
    /// <summary>
    /// Total size of the written bundle files. RawRead is checked against it, while ThroughManager
    /// is checked against the payload bytes alone.
    /// </summary>
    long _fileBytes;
    HeadlessPlayer _player = null!;
    ResManager _mgr = null!;

    sealed class Pump : Behaviour
    {
        /// <summary>
        /// Null until Setup assigns it, just after AddComponent, hence the conditional call in
        /// Update.
        /// </summary>
        public ResManager? Mgr;
        public override void Update() => Mgr?.Update();
    }

    [GlobalSetup]
    public void Setup()
    {
        _dir = Path.Combine(Path.GetTempPath(), $"hotload-{Environment.ProcessId}");
        // The closing slash matters, because the file paths below are built by plain string
        // concatenation.
        string hot = Path.Combine(_dir, "res") + "/";
        // A fixed seed gives the same payloads in each run.
        var random = new Random(5);
        var list = new StringBuilder();
        for (int i = 0; i < Bundles; i++)
        {
            // One hundred bundles share a folder: i = 257 gives "hot/b2/b0257".
            _paths[i] = $"hot/b{i / 100}/b{i:D4}";
            var payload = new byte[PayloadSize];
            random.NextBytes(payload);
            var bytes = BundleFormat.WriteToArray(_paths[i], [], [new BundleAssetSource("data", AssetKind.Bytes, payload)]);
            _files[i] = hot + _paths[i] + ".u";
            Directory.CreateDirectory(Path.GetDirectoryName(_files[i])!);
            File.WriteAllBytes(_files[i], bytes);
            _fileBytes += bytes.Length;
            // The hash and length are those of the whole bundle file, not of the payload inside
            // it.
            list.Append(_paths[i]).Append(".u,").Append(Convert.ToHexStringLower(MD5.HashData(bytes))).Append(",1,").Append(bytes.Length).Append('\n');
        }
        EngineLog.EchoToConsole = false;

        // Local and newest lists agree: every bundle is current in the hot-update folder.
        GameStart.LocalMD5FilePath = Path.Combine(_dir, "local", "md5.txt");
        GameStart.ServerMD5FilePath = Path.Combine(_dir, "newest", "md5.txt");
        GameStart.LocalMD5ZipFilePath = GameStart.LocalMD5FilePath;
        GameStart.ServerMD5ZipFilePath = GameStart.ServerMD5FilePath;
        foreach (var f in new[] { GameStart.LocalMD5FilePath, GameStart.ServerMD5FilePath })
        {
            Directory.CreateDirectory(Path.GetDirectoryName(f)!);
            File.WriteAllText(f, list.ToString());
        }
        GameStart.CAN_CHECK_VERSION = true;
        // The static hooks are replaced and the old instance dropped before Init, so the list
        // files must already be written at this point.
        MD5Manager.HotUpdateFolder = () => hot;
        MD5Manager.LoadInstallAssets = () => null;
        MD5Manager.instance = null;
        MD5Manager.Init(false, false, false);

        _player = new HeadlessPlayer();
        _mgr = new ResManager(new ResStandardLoader(), () => Time.RealtimeSinceStartupAsDouble);
        new SceneObject("pump").AddComponent<Pump>().Mgr = _mgr;

        // Both sides do the same work: every file read once, every byte of it delivered.
        long raw = RawRead();
        int loaded = ThroughManager();
        if (raw != _fileBytes || loaded != Bundles)
            throw new InvalidOperationException($"raw read {raw} of {_fileBytes} bytes, manager loaded {loaded} of {Bundles}");
        // Matching counts would not show which copy was loaded, so one more load checks that its
        // task's url is the first file in the hot-update folder.
        var probe = _mgr.Load(_paths[0], ResType.UI, ResFormat.SINGLE_ASSET, null, null, 0, false, false);
        if (!_player.RunUntil(() => probe.item!.state == ResItem.State.FINISH_LOAD, 0, 1_000_000)
            || ((WWWTask)probe.item!.wwwTask!).url != _files[0])
            throw new InvalidOperationException("the manager does not read the hot-update copy");
        _mgr.ReleaseRes(probe, false);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _player.Dispose();
        MD5Manager.instance = null;
        GameStart.CAN_CHECK_VERSION = false;
        // A folder that cannot be removed because of an I/O error does not fail the run.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [Benchmark(Baseline = true, Description = "8 threads reading the 1,000 files raw")]
    public long RawRead()
    {
        // Each iteration writes its own slot, so the threads need no lock, and the lengths are
        // summed after the parallel loop has ended.
        var held = new byte[Bundles][];
        Parallel.For(0, Bundles, new ParallelOptions { MaxDegreeOfParallelism = 8 }, i => held[i] = File.ReadAllBytes(_files[i]));
        long n = 0;
        foreach (var b in held) n += b.Length;
        return n;
    }

    [Benchmark(Description = "1,000 bundles through the manager and the load queue")]
    public int ThroughManager()
    {
        var mgr = _mgr;
        int loaded = 0, failed = 0;
        long bytes = 0;
        var handles = new ResHandle[Bundles];
        for (int i = 0; i < Bundles; i++)
            handles[i] = mgr.Load(_paths[i], ResType.UI, ResFormat.SINGLE_ASSET, item =>
            {
                loaded++;
                bytes += ((TextAsset)item.res!).Data.Length;
            }, _ => failed++, 0, useAsyncLoad: false);
        // Failures count towards the end of the wait too, so a failed load is reported at once
        // instead of using up the limit. The payload total must be 1,000 * 65,536 = 65,536,000
        // bytes.
        if (!_player.RunUntil(() => loaded + failed == Bundles, 0, 10_000_000) || failed > 0 || bytes != (long)Bundles * PayloadSize)
            throw new InvalidOperationException($"{loaded} loaded, {failed} failed, {bytes} bytes");
        // Releasing every handle here means that one invocation leaves none of its own held for
        // the next.
        foreach (var h in handles) mgr.ReleaseRes(h, false);
        return loaded;
    }
}
