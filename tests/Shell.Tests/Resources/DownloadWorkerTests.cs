/*
 * Runs the download workers, their dialogs and the configuration loading against a loopback HTTP
 * server and temporary folders. DownloadRig builds a headless engine, a QueuePump that drains the
 * main-thread queue, and a DownloadMgr with WebLoader workers. A test maps replies on the server,
 * calls Queue, starts with CheckDownLoadList and then calls Pump, which steps frames until a
 * condition holds. Completion callbacks fill Results and Events, and RecordingBox keeps the boxes
 * with their button callbacks. The blocking DownloadFile and the package configuration are tested
 * without the rig.
 */
using System.Security.Cryptography;
using System.Text;
using TestSupport;

namespace Shell.Tests.Resources;

/// <summary>Drains the main-thread action queue every frame, as the start-up component does.</summary>
sealed class QueuePump : Behaviour
{
    public override void Update() => GameStart.DrainActions();
}

/// <summary>Stands in for the start-up message box: records each box and lets the test press its buttons.</summary>
sealed class RecordingBox : PluginMsgAction.IMessageBox
{
    public readonly List<(string content, string b1, string b2)> Shown = new();
    public bool Showing;
    Action? _cb1, _cb2;

    public bool IsShowing() => Showing;

    /// <summary>
    /// A new box replaces the callbacks of the one before, while Shown keeps the texts of both.
    /// </summary>
    public void Show(string content, string btnLabel1, string btnLabel2, Action? callback1, Action? callback2)
    {
        Shown.Add((content, btnLabel1, btnLabel2));
        Showing = true;
        _cb1 = callback1;
        _cb2 = callback2;
    }

    public void ShowNotice(string content, string btnLabel1, Action? callback1) => Show(content, btnLabel1, "", callback1, null);

    public void Hide() => Showing = false;

    /// <summary>
    /// Pressing does not hide the box. The callback given by the tested code has to call Hide, so
    /// tests can check whether a button closes it.
    /// </summary>
    public void Press1() => _cb1?.Invoke();

    public void Press2() => _cb2?.Invoke();
}

/// <summary>The download pool on a headless engine with a scripted loopback server and a hot-update folder.</summary>
sealed class DownloadRig : IDisposable
{
    public readonly HeadlessPlayer Player = new();
    public readonly LoopbackHttpServer Server;
    public readonly TempDir Hot = new("hot");
    public readonly DownloadMgr Mgr = new();
    public readonly RecordingBox Box = new();
    public readonly List<string> Events = new();
    /// <summary>
    /// By item path: null when the file was saved, none when the download was given up, otherwise
    /// the save error.
    /// </summary>
    public readonly Dictionary<string, string?> Results = new();

    public DownloadRig(LoopbackHttpServer server)
    {
        Server = server;
        MD5Manager.instance = null;
        GameStart.DrainActions(); // nothing left over from earlier tests
        PluginMsgAction.Box = Box;
        var go = new SceneObject("pump");
        // Queued actions run only when something drains them; this component does it once per
        // frame.
        go.AddComponent<QueuePump>();
        var pool = new SceneObject("DownloadMgr");
        // The array position is the worker number; background tasks run on the one at 0.
        var workers = new IDownloadWorker[DownloadMgr.LOADER_MAXIMUM];
        for (int i = 0; i < workers.Length; i++)
        {
            var w = pool.AddComponent<WebLoader>();
            w.Init(Mgr);
            workers[i] = w;
        }
        Mgr.Init(workers);
        NetworkErrorHandle.QuitApplication = () => Events.Add("quit");
    }

    public static string Md5(byte[] b) => Convert.ToHexStringLower(MD5.HashData(b));

    /// <summary>Queues a download whose completion saves the body into the hot-update folder, as the owners do.</summary>
    public void Queue(string itemPath, string md5, bool low = false)
    {
        // A null request means the manager gave up, and nothing is saved. Otherwise
        // SaveDownloadFile writes the body and returns null on success, which Results keeps.
        Action<string, WebRequest?> done = (path, req) =>
        {
            string? error = req == null ? "none" : DownloadMgr.SaveDownloadFile(req, Path.Combine(Hot.Path, path));
            Results[path] = error;
            Events.Add($"done {path} {(req == null ? "none" : "ok")}");
        };
        // Background tasks take no progress callback, so only normal ones add progress events.
        if (low) Mgr.AddClipResTask(Server.Url(itemPath), itemPath, md5, DownLoadContentType.DLCT_Get, done);
        else Mgr.AddWebTask(Server.Url(itemPath), itemPath, md5, DownLoadContentType.DLCT_Get, done,
            (path, p) => Events.Add($"progress {path} {p.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture)}"));
    }

    /// <summary>
    /// dt is the engine time of one frame. The 5000 frames allowed are about 83 engine seconds at
    /// the default 1/60, and 5000 seconds with dt 1.0, which lets a time-out come quickly.
    /// </summary>
    public bool Pump(Func<bool> until, double dt = 1.0 / 60) => Player.RunUntil(until, dt, maxFrames: 5000);

    public string[] SavedFiles => Directory.GetFiles(Hot.Path, "*", SearchOption.AllDirectories)
        .Select(f => Path.GetRelativePath(Hot.Path, f).Replace('\\', '/')).Order().ToArray();

    public void Dispose()
    {
        PluginMsgAction.Box = null;
        NetworkErrorHandle.QuitApplication = Application.Quit;
        Player.Dispose();
        Hot.Dispose();
    }
}

/// <summary>
/// xUnit creates a class fixture once and disposes of it after the last test of the class. Request
/// counts therefore outlive a single test, and tests subtract the count taken before.
/// </summary>
public sealed class ServerFixture : IDisposable
{
    public readonly LoopbackHttpServer Server = LoopbackHttpServer.Start();
    public void Dispose() => Server.Dispose();
}

[Collection(EngineWorldCollection.Name)]
public class DownloadWorkerTests : IClassFixture<ServerFixture>
{
    readonly LoopbackHttpServer _server;

    public DownloadWorkerTests(ServerFixture f) => _server = f.Server;

    /// <summary>
    /// The same seed gives the same bytes, so a body can be built again, and different seeds stand
    /// for different contents.
    /// </summary>
    static byte[] Bytes(int n, int seed)
    {
        var b = new byte[n];
        new Random(seed).NextBytes(b);
        return b;
    }

    [Fact]
    public void CorrectBodiesAreSavedWithProgressBeforeCompletion()
    {
        using var rig = new DownloadRig(_server);
        var files = Enumerable.Range(0, 7).ToDictionary(i => $"ok{i}/f{i}.u", i => Bytes(1000 + i * 5000, i));
        foreach (var (path, body) in files) _server.MapBytes(path, body);
        foreach (var (path, body) in files) rig.Queue(path, DownloadRig.Md5(body));
        // One scan starts at most one task; the other files depend on the scans that are posted as
        // downloads finish.
        rig.Mgr.CheckDownLoadList();
        Assert.True(rig.Pump(() => rig.Results.Count == files.Count));
        Assert.All(files, kv => Assert.Null(rig.Results[kv.Key]));
        Assert.All(files, kv => Assert.Equal(kv.Value, File.ReadAllBytes(Path.Combine(rig.Hot.Path, kv.Key))));
        Assert.Empty(rig.Box.Shown);
        foreach (var path in files.Keys)
        {
            int done = rig.Events.IndexOf($"done {path} ok");
            int lastProgress = rig.Events.FindLastIndex(e => e.StartsWith($"progress {path} ", StringComparison.Ordinal));
            Assert.True(lastProgress >= 0 && lastProgress < done);
        }
        Assert.All(rig.Mgr.Loaders, w => Assert.False(w.isLoading));
    }

    /// <summary>
    /// The wrong row expects the hash of another body; the upper row has the right hash in
    /// capitals, which shows that the comparison is case-sensitive. Both use up all attempts
    /// without a dialog, as the transfer itself succeeded.
    /// </summary>
    [Theory]
    [InlineData("wrong")]
    [InlineData("upper")]
    public void AWrongMd5IsRetriedThenGivenUpAndNothingIsSaved(string kind)
    {
        using var rig = new DownloadRig(_server);
        var body = Bytes(3000, 1);
        string path = "md5-" + kind + "/x.u";
        _server.MapBytes(path, body);
        string expected = kind == "upper" ? DownloadRig.Md5(body).ToUpperInvariant() : DownloadRig.Md5(Bytes(3000, 2));
        int before = _server.CountOf(path);
        rig.Queue(path, expected);
        rig.Mgr.CheckDownLoadList();
        Assert.True(rig.Pump(() => rig.Results.ContainsKey(path)));
        Assert.Equal("none", rig.Results[path]);
        Assert.Equal(DownloadMgr.MAX_RETRY_COUNT, _server.CountOf(path) - before);
        Assert.Empty(rig.SavedFiles);
        Assert.Empty(rig.Box.Shown);
    }

    [Fact]
    public void AnExpectedMd5WithBlanksMatchesAndAnEmptyOneIsNotChecked()
    {
        using var rig = new DownloadRig(_server);
        var body = Bytes(100, 3);
        _server.MapBytes("blank/a.u", body);
        _server.MapBytes("nomd5/b.u", body);
        rig.Queue("blank/a.u", "  " + DownloadRig.Md5(body) + " ");
        rig.Queue("nomd5/b.u", "");
        // A scan starts at most one task, so two calls start both downloads.
        rig.Mgr.CheckDownLoadList();
        rig.Mgr.CheckDownLoadList();
        Assert.True(rig.Pump(() => rig.Results.Count == 2));
        Assert.Equal(new[] { "blank/a.u", "nomd5/b.u" }, rig.SavedFiles);
    }

    /// <summary>
    /// For a path with the Lua prefix a missing hash counts as a failure, unlike nomd5/b.u above,
    /// which is accepted unchecked.
    /// </summary>
    [Fact]
    public void ALuaCodeBundleWithoutExpectedMd5IsNotAccepted()
    {
        using var rig = new DownloadRig(_server);
        string path = MD5FullFile.LuaPrefix + "main.u";
        _server.MapBytes(path, Encoding.UTF8.GetBytes("return 1"));
        using var log = new LogCapture();
        rig.Queue(path, "");
        rig.Mgr.CheckDownLoadList();
        Assert.True(rig.Pump(() => rig.Results.ContainsKey(path)));
        Assert.Equal("none", rig.Results[path]);
        Assert.Empty(rig.SavedFiles);
        Assert.True(log.Has(LogKind.Error, path + " giveup"));
    }

    /// <summary>
    /// A normal task asks the user after a failed request. The retry button starts the next
    /// attempt, and once MAX_RETRY_COUNT attempts are used up the callback gets a null request.
    /// </summary>
    [Fact]
    public void ANotFoundOpensOneDialogPerAttemptUntilTheGiveUp()
    {
        using var rig = new DownloadRig(_server);
        string path = "missing/x.u";
        _server.Map(path, HttpReply.WithStatus(404, "<html>not here</html>"));
        rig.Queue(path, "abc");
        rig.Mgr.CheckDownLoadList();
        for (int attempt = 1; attempt <= DownloadMgr.MAX_RETRY_COUNT; attempt++)
        {
            Assert.True(rig.Pump(() => rig.Box.Showing));
            var (content, b1, b2) = rig.Box.Shown[^1];
            Assert.StartsWith("下载失败:" + _server.Url(path) + "\n", content);
            Assert.Contains("404", content);
            Assert.Equal(("重试", "退出"), (b1, b2));
            Assert.Equal(attempt, rig.Box.Shown.Count);
            // The worker is free while the box is open; the task waits as loading.
            Assert.All(rig.Mgr.Loaders, w => Assert.False(w.isLoading));
            Assert.Equal(DownloadTaskState.Loading, rig.Mgr.Tasks.Single().state);
            // Retry hides the box at once, so the next Pump waits for a new box and not for this
            // one.
            rig.Box.Press1();
            Assert.False(rig.Box.Showing);
        }
        Assert.True(rig.Pump(() => rig.Results.ContainsKey(path)));
        Assert.Equal("none", rig.Results[path]);
        Assert.Empty(rig.SavedFiles);
    }

    [Fact]
    public void QuitButtonQuitsWithoutHidingTheBox()
    {
        using var rig = new DownloadRig(_server);
        _server.Map("quit/x.u", HttpReply.WithStatus(500));
        rig.Queue("quit/x.u", "abc");
        rig.Mgr.CheckDownLoadList();
        Assert.True(rig.Pump(() => rig.Box.Showing));
        rig.Box.Press2();
        Assert.Contains("quit", rig.Events);
        Assert.True(rig.Box.Showing);
    }

    /// <summary>
    /// A background task gets the same 404 but retries by itself: all attempts are made with no box
    /// to press.
    /// </summary>
    [Fact]
    public void BackgroundTaskErrorsRetrySilently()
    {
        using var rig = new DownloadRig(_server);
        string path = "bg-missing/x.u";
        _server.Map(path, HttpReply.WithStatus(404));
        int before = _server.CountOf(path);
        rig.Queue(path, "abc", low: true);
        rig.Mgr.CheckDownLoadList();
        Assert.True(rig.Pump(() => rig.Results.ContainsKey(path)));
        Assert.Equal(DownloadMgr.MAX_RETRY_COUNT, _server.CountOf(path) - before);
        Assert.Empty(rig.Box.Shown);
        Assert.Empty(rig.SavedFiles);
    }

    /// <summary>
    /// The reply's body never completes. The box must carry the time-out text, and the workers must
    /// be free again while it is open.
    /// </summary>
    [Fact]
    public void AStalledResponseTimesOutIntoTheDialog()
    {
        using var rig = new DownloadRig(_server);
        string path = "stall/x.u";
        _server.Map(path, HttpReply.HeadersThenStall());
        rig.Queue(path, "abc");
        rig.Mgr.CheckDownLoadList();
        // Engine seconds pass quickly on the injected clock; the worker gives up after its time-out.
        Assert.True(rig.Pump(() => rig.Box.Showing, dt: 1.0));
        Assert.Contains("timed out", rig.Box.Shown[0].content);
        Assert.Empty(rig.SavedFiles);
        Assert.All(rig.Mgr.Loaders, w => Assert.False(w.isLoading));
    }

    /// <summary>
    /// The reply breaks off 20,000 bytes into a body of 50,000. That opens the dialog, unlike a
    /// complete body with a wrong hash, which is retried silently, and the partial data is not
    /// saved.
    /// </summary>
    [Fact]
    public void AConnectionDroppedMidBodyIsATransportError()
    {
        using var rig = new DownloadRig(_server);
        string path = "drop/x.u";
        var body = Bytes(50_000, 7);
        _server.Map(path, HttpReply.Drop(body, 20_000));
        rig.Queue(path, DownloadRig.Md5(body));
        rig.Mgr.CheckDownLoadList();
        Assert.True(rig.Pump(() => rig.Box.Showing));
        Assert.StartsWith("下载失败:", rig.Box.Shown[0].content);
        Assert.Empty(rig.SavedFiles);

        // The server mends; retry from the box brings the file.
        _server.MapBytes(path, body);
        rig.Box.Press1();
        Assert.True(rig.Pump(() => rig.Results.ContainsKey(path)));
        Assert.Null(rig.Results[path]);
        Assert.Equal(body, File.ReadAllBytes(Path.Combine(rig.Hot.Path, path)));
    }

    [Fact]
    public void ASlowBodyReportsRisingProgress()
    {
        using var rig = new DownloadRig(_server);
        string path = "slow/x.u";
        var body = Bytes(40_000, 9);
        // The body is cut into four chunks of 10,000 bytes, and a chunk is sent only after a
        // Release of the gate.
        var reply = HttpReply.Gated(body, 4);
        _server.Map(path, reply);
        var gate = reply.ChunkGate!;
        rig.Queue(path, DownloadRig.Md5(body));
        rig.Mgr.CheckDownLoadList();
        var seen = new List<string>();
        // Waiting for 0.25, 0.50 and 0.75 before the next release keeps chunks from arriving
        // together, which would skip a value.
        for (int chunk = 1; chunk <= 3; chunk++)
        {
            gate.Release();
            string want = $"progress {path} {(chunk * 0.25).ToString("0.00", System.Globalization.CultureInfo.InvariantCulture)}";
            Assert.True(rig.Pump(() => rig.Events.Contains(want)), want);
        }
        gate.Release();
        Assert.True(rig.Pump(() => rig.Results.ContainsKey(path)));
        Assert.Null(rig.Results[path]);
        var progress = rig.Events.Where(e => e.StartsWith("progress " + path, StringComparison.Ordinal))
            .Select(e => float.Parse(e.Split(' ')[2], System.Globalization.CultureInfo.InvariantCulture)).ToList();
        Assert.Equal(progress.Order(), progress);
        // The last chunk may complete the download before a frame reports 1.00, so 0.75 is the
        // highest value that is certain.
        Assert.True(progress.Last() >= 0.75f);
    }

    /// <summary>
    /// LoadFileForm runs as an engine task and hands back its error and its bytes through the
    /// RefString and RefBytes holders, so Read pumps frames until the task is done and then looks
    /// into them. The same method serves file and http addresses.
    /// </summary>
    [Fact]
    public void LoadFileFormReadsFilesAndUrlsAndReportsErrors()
    {
        using var rig = new DownloadRig(_server);
        var host = new SceneObject("host").AddComponent<QueuePump>();
        var gs = new GameStart();
        (string? error, byte[]? bytes, int calls) Read(string url, double dt = 1.0 / 60)
        {
            var err = new RefString();
            var data = new RefBytes();
            int calls = 0;
            var task = host.StartTask(gs.LoadFileForm(url, (p, b) => calls++, err, data));
            Assert.True(rig.Pump(() => task.IsDone, dt));
            return (err.info, data.bytes, calls);
        }

        string file = Path.Combine(rig.Hot.Path, "cfg.xml");
        File.WriteAllText(file, "<root/>");
        var (e1, b1, _) = Read("file://" + file);
        Assert.True(string.IsNullOrEmpty(e1));
        Assert.Equal("<root/>", Encoding.UTF8.GetString(b1!));

        var body = Bytes(30000, 4);
        _server.MapBytes("lff/a.bin", body);
        var (e2, b2, calls) = Read(_server.Url("lff/a.bin"));
        Assert.True(string.IsNullOrEmpty(e2));
        Assert.Equal(body, b2);
        Assert.True(calls >= 1);

        _server.Map("lff/none.bin", HttpReply.WithStatus(404));
        Assert.Contains("404", Read(_server.Url("lff/none.bin")).error);
        // A missing local file is reported through the error text as well, not by an exception.
        Assert.False(string.IsNullOrEmpty(Read("file://" + Path.Combine(rig.Hot.Path, "missing.xml")).error));

        _server.Map("lff/stall.bin", HttpReply.HeadersThenStall());
        // With dt 1.0 the stalled reply reaches the time limit in fewer frames; no bytes may be
        // handed out then.
        var (e3, b3, _) = Read(_server.Url("lff/stall.bin"), dt: 1.0);
        Assert.Contains("timed out", e3);
        Assert.Null(b3);
    }

    /// <summary>
    /// A null request is what a callback gets after a give-up; saving it must return an error text
    /// and create no file.
    /// </summary>
    [Fact]
    public void SavingAGivenUpDownloadIsAnError()
    {
        using var dir = new TempDir();
        Assert.False(string.IsNullOrEmpty(DownloadMgr.SaveDownloadFile(null, dir.File("x.u"))));
        Assert.False(File.Exists(dir.File("x.u")));
    }

    /// <summary>
    /// Takes one target file through a 404, a dropped body, a refused connection and at last a
    /// success. No engine or pump is needed, as DownloadFile returns its result directly. Failures
    /// must leave the old content, and at the end neither a backup nor a .download file may remain.
    /// </summary>
    [Fact]
    public void BlockingDownloadKeepsThePreviousFileOnFailure()
    {
        using var dir = new TempDir();
        string local = dir.File("cfg/root.xml"), bak = dir.File("cfg/root.xml.bak");
        Directory.CreateDirectory(dir.File("cfg"));
        File.WriteAllText(local, "previous");
        var mgr = new DownloadMgr();
        _server.Map("blocking/none.xml", HttpReply.WithStatus(404));
        Assert.False(mgr.DownloadFile(_server.Url("blocking/none.xml"), local, bak));
        Assert.Equal("previous", File.ReadAllText(local));
        Assert.False(File.Exists(bak));

        _server.Map("blocking/drop.xml", HttpReply.Drop(Bytes(5000, 1), 100));
        Assert.False(mgr.DownloadFile(_server.Url("blocking/drop.xml"), local, bak));
        Assert.Equal("previous", File.ReadAllText(local));

        // Nobody listening: the error is logged with its trace and the file stays.
        using (var log = new LogCapture())
        {
            Assert.False(mgr.DownloadFile($"http://127.0.0.1:{ClosedPort.Get()}/root.xml", local, bak));
            Assert.Contains(log.Lines, l => l.kind == LogKind.Error && l.text.Contains("\n[TRACK]", StringComparison.Ordinal));
        }
        Assert.Equal("previous", File.ReadAllText(local));
        Assert.False(File.Exists(bak));

        _server.MapBytes("blocking/ok.xml", Encoding.UTF8.GetBytes("<root/>"));
        Assert.True(mgr.DownloadFile(_server.Url("blocking/ok.xml"), local, bak));
        Assert.Equal("<root/>", File.ReadAllText(local));
        Assert.False(File.Exists(bak));
        Assert.Empty(Directory.GetFiles(dir.File("cfg"), "*.download"));
        mgr.Dispose();
    }

    /// <summary>
    /// The stalled body sends nothing more, while the trickling one keeps bytes coming. A limit
    /// that started anew with each read would not stop the second, so the limit has to span the
    /// complete body.
    /// </summary>
    [Theory]
    [InlineData("body stalls after the headers")]
    [InlineData("body trickles past the time-out")]
    public void BlockingDownloadTimeOutCoversTheBodyAndLeavesNothingBehind(string fault)
    {
        using var dir = new TempDir();
        string local = dir.File("cfg/root.xml"), bak = dir.File("cfg/root.xml.bak");
        Directory.CreateDirectory(dir.File("cfg"));
        File.WriteAllText(local, "previous");
        // The limit is static: it is shortened to keep the test quick and restored in finally for
        // the other tests.
        int before = DownloadMgr.DOWNLOAD_FILE_TIMEOUT;
        DownloadMgr.DOWNLOAD_FILE_TIMEOUT = 1;
        var mgr = new DownloadMgr();
        try
        {
            string route = "blocking/" + fault.Replace(' ', '-') + ".xml";
            _server.Map(route, fault.Contains("stalls")
                ? HttpReply.HeadersThenStall(4000)
                : HttpReply.Slow(Bytes(4000, 3), 100, TimeSpan.FromMilliseconds(100)));
            Assert.False(mgr.DownloadFile(_server.Url(route), local, bak));
            Assert.Equal("previous", File.ReadAllText(local));
            // The target must be the only file in the folder, so no backup or partial file is
            // left.
            Assert.Equal(new[] { local }, Directory.GetFiles(dir.File("cfg")));
        }
        finally
        {
            DownloadMgr.DOWNLOAD_FILE_TIMEOUT = before;
            // Lets go of a reply that is still stalled, as the server is shared with the other
            // tests of the class.
            _server.ReleaseStalls();
            mgr.Dispose();
        }
    }
}

[Collection(EngineWorldCollection.Name)]
public class ApkRootCfgTaskTests
{
    /// <summary>
    /// Loads the package configuration once with success and then twice with failure, on the same
    /// host and GameStart. The box is installed by hand because no DownloadRig is used here.
    /// </summary>
    [Fact]
    public void PackageConfigurationLoadsOrShowsTheRetryBox()
    {
        using var player = new HeadlessPlayer();
        using var dir = new TempDir();
        var box = new RecordingBox();
        GameStart.DrainActions();
        PluginMsgAction.Box = box;
        try
        {
            var host = new SceneObject("host").AddComponent<QueuePump>();
            var gs = new GameStart();
            string cfg = dir.File("pkg/" + GameStart.APK_ROOT_CFG_FILE);
            Directory.CreateDirectory(dir.File("pkg"));
            File.WriteAllText(cfg, "<root><Version md5=\"4\"/><Encrypt enable=\"1\" key=\"k1\" abVersion=\"a\" classPrefix=\"b\" classSuffix=\"c\" methodPrefix=\"d\" methodSuffix=\"e\"/></root>");
            GameStart.APKRootCfgPath = "file://" + cfg;
            var error = new RefString();
            var task = host.StartTask(gs.GetApkRootCfg(error));
            Assert.True(player.RunUntil(() => task.IsDone));
            Assert.True(string.IsNullOrEmpty(error.info));
            Assert.True(GameStart.isApkRootXMLLoaded);
            Assert.Equal(4, GameStart.GetMD5Version(GameStart._apkRootXML));
            Assert.Equal("k1", GameStart.encryptKey);
            Assert.Empty(box.Shown);

            // Two failing cases: null stands for a file that does not exist, and the cut-off XML
            // for one that can be read but not parsed. The second expects an error but leaves its
            // wording open.
            foreach (var (content, shouldMention) in new[] { ((string?)null, "Cannot open file"), ("<root><Version", "") })
            {
                if (content == null) GameStart.APKRootCfgPath = "file://" + dir.File("pkg/none.xml");
                else
                {
                    File.WriteAllText(cfg, content);
                    GameStart.APKRootCfgPath = "file://" + cfg;
                }
                // A new holder for the case, so an error left by the one before cannot satisfy the
                // checks.
                var err = new RefString();
                using var log = new LogCapture();
                var t = host.StartTask(gs.GetApkRootCfg(err));
                Assert.True(player.RunUntil(() => t.IsDone));
                Assert.False(string.IsNullOrEmpty(err.info));
                Assert.Contains(shouldMention, err.info);
                var shown = box.Shown[^1];
                Assert.Equal(("ApkRootCfg :" + err.info, "重试", "退出"), shown);
                Assert.True(log.Has(LogKind.Error, "get ApkRootCfg file error:" + err.info));
                box.Press1();
                Assert.False(box.Showing);
                Assert.True(log.Has(LogKind.Log, "get ApkRootCfg file retry"));
            }
        }
        finally
        {
            // Actions queued by the last retry run while the box is still set. The player and the
            // folder are also still there, since using declarations end with the method.
            GameStart.DrainActions();
            PluginMsgAction.Box = null;
        }
    }
}
