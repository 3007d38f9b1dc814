/*
 * Times fetching one set of random files from an in-process HTTP server by two routes: a curl
 * process driven by a list of url and output pairs, and the download manager driven by headless
 * frames. Setup makes the bodies, maps them on the server, writes curl's list and runs both routes
 * once, so a broken route throws before anything is measured. The pool route queues every file,
 * then steps frames until its callbacks have counted them all. Both routes write below one
 * temporary folder, which Cleanup deletes.
 */
using System.Diagnostics;
using System.Security.Cryptography;
using BenchmarkDotNet.Attributes;
using Engine;
using Shell.Resources;
using Shell.Startup;
using TestSupport;

namespace Bench.HotUpdate;

/// <summary>
/// 200 files of 1 MiB from a loopback server into a folder: the download pool (five workers, MD5
/// check, save into the hot-update folder, frames pumped as fast as the requests report) against
/// curl --parallel --parallel-max 5 on the same list. Goal: at most 1.5 times curl's time.
/// </summary>
public class DownloadBench
{
    const int Files = 200;
    const int Size = 1 << 20;
    LoopbackHttpServer _server = null!;
    string _dir = "";
    string _curlConfig = "";
    readonly string[] _paths = new string[Files];
    readonly string[] _md5 = new string[Files];

    /// <summary>
    /// Calls DrainActions once per frame. This benchmark does not build the start-up scene, so the
    /// component has to be added by hand before the wait begins.
    /// </summary>
    sealed class Pump : Behaviour
    {
        public override void Update() => GameStart.DrainActions();
    }

    [GlobalSetup]
    public void Setup()
    {
        _server = LoopbackHttpServer.Start();
        _dir = Path.Combine(Path.GetTempPath(), $"dlbench-{Environment.ProcessId}");
        Directory.CreateDirectory(_dir);
        var random = new Random(3);
        var lines = new List<string>();
        for (int i = 0; i < Files; i++)
        {
            var body = new byte[Size];
            random.NextBytes(body);
            // Twenty files share a folder, giving b0 to b9; file 45 becomes bundles/b2/f45.u.
            _paths[i] = $"bundles/b{i / 20}/f{i}.u";
            _md5[i] = Convert.ToHexStringLower(MD5.HashData(body));
            _server.MapBytes(_paths[i], body);
            lines.Add($"url = \"{_server.Url(_paths[i])}\"");
            lines.Add($"output = \"{Path.Combine(_dir, "curl", _paths[i])}\"");
        }
        _curlConfig = Path.Combine(_dir, "curl.cfg");
        File.WriteAllLines(_curlConfig, lines);
        EngineLog.EchoToConsole = false;
        Curl();
        DownloadPool();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _server.Dispose();
        Directory.Delete(_dir, true);
    }

    [Benchmark(Baseline = true)]
    public int Curl()
    {
        // The output folders do not exist on the first run, hence --create-dirs; --fail turns an
        // HTTP error status into a non-zero exit code, which the check below relies on.
        var psi = new ProcessStartInfo("curl", $"--silent --fail --create-dirs --parallel --parallel-max 5 --config \"{_curlConfig}\"");
        using var p = Process.Start(psi)!;
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException("curl failed: " + p.ExitCode);
        return p.ExitCode;
    }

    [Benchmark]
    public int DownloadPool()
    {
        // The slash is needed because the callback joins folder and path by plain concatenation.
        string hot = Path.Combine(_dir, "hot") + "/";
        using var player = new HeadlessPlayer();
        new SceneObject("pump").AddComponent<Pump>();
        var mgr = DownloadMgr.Instance;
        mgr.Init();
        int done = 0, failed = 0;
        for (int i = 0; i < Files; i++)
        {
            mgr.AddWebTask(_server.Url(_paths[i]), _paths[i], _md5[i], DownLoadContentType.DLCT_Get, (path, req) =>
            {
                // A non-null result counts as a failure, yet done still rises, so the wait below
                // ends and reports the failure instead of running into its timeout.
                if (DownloadMgr.SaveDownloadFile(req, hot + path) != null) failed++;
                req?.Dispose();
                done++;
            }, null);
            mgr.CheckDownLoadList();
        }
        if (!player.RunUntil(() => done == Files, maxFrames: 1_000_000, realTimeout: TimeSpan.FromMinutes(2)) || failed > 0)
            throw new InvalidOperationException($"downloads: {done} done, {failed} failed");
        return done;
    }
}
