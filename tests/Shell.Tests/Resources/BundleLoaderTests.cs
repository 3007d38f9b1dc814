using System.Text;
using PackageBuilder;
using TestSupport;

namespace Shell.Tests.Resources;

/// <summary>Runs file reads at once on the calling thread, so a load is complete when its poller first looks.</summary>
sealed class InlineScheduler : IAssetWorkScheduler
{
    public void Schedule(Action work) => work();
}

/// <summary>Steps a resource manager with the engine's frames.</summary>
sealed class ResPump : Behaviour
{
    public ResManager? Mgr;
    public override void Update() => Mgr?.Update();
}

/// <summary>
/// The standard loader on a headless engine: a package folder, a hot-update folder with MD5 lists,
/// the download pool against a loopback content server, and a manager with its own services.
/// </summary>
sealed class LoaderRig : IDisposable
{
    public readonly DownloadRig Net;
    public readonly Md5Env Env = new();
    public readonly TempDir Src = new("loader-src");
    public readonly TempDir Built = new("loader-built");
    public readonly TempDir Pkg = new("loader-pkg");
    public readonly ResStandardLoader Loader;
    public readonly ResManager Mgr;
    public readonly LogCapture Log = new();
    public readonly List<string> Events = new();
    public readonly List<ResHandle> Handles = new();
    readonly float _stall = WebLoader.STALL_TIMEOUT;
    readonly string _dataPath = Application.DataPath;
    readonly string _pkgPath = Application.StreamingPackagePath;
    readonly RuntimePlatform _platform;

    public readonly LoopbackHttpServer Server = LoopbackHttpServer.Start();

    public LoaderRig(RuntimePlatform platform = RuntimePlatform.DesktopPlayer)
    {
        var server = Server;
        Net = new DownloadRig(server);
        _platform = Application.Platform;
        Application.Platform = platform;
        WWWManager.workScheduler = new InlineScheduler();
        Application.StreamingPackagePath = Pkg.Path;
        Application.DataPath = Pkg.Path;
        AppUrls.ResetForTests();
        AppUrls.versionCdnPath = server.BaseUrl + "/cdn/";
        GameStart.encryptEnable = false;
        GameStart.encryptKey = "";
        WebLoader.STALL_TIMEOUT = 1f;
        Loader = new ResStandardLoader(() => Net.Mgr, null);
        Mgr = new ResManager(Loader, () => Time.RealtimeSinceStartupAsDouble);
        new SceneObject("res pump").AddComponent<ResPump>().Mgr = Mgr;

        // ui/hero needs ui/common; ui/other stands alone.
        Asset("ui/common", "c.txt", "common");
        Asset("ui/hero", "hero.txt", "勇者");
        Asset("ui/hero", "deps.txt", "ui/common");
        Asset("ui/other", "other.txt", "other");
        BundleBuilder.BuildFolder(Src.Path, Built.Path);
    }

    public static readonly string[] ItemPaths = ["manifest.u", "ui/common.u", "ui/hero.u", "ui/other.u"];

    /// <summary>The folder the package copies go to: the development build keeps them under "StreamingAssets".</summary>
    public string PackageFolder => AppUrls.streamingLoadFromFilePath!;

    void Asset(string bundle, string file, string text)
    {
        var path = Path.Combine(Src.Path, bundle, file);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    public byte[] Bytes(string itemPath) => File.ReadAllBytes(Path.Combine(Built.Path, itemPath));

    public string Md5(string itemPath) => DownloadRig.Md5(Bytes(itemPath));

    /// <summary>Puts the bundles into the package: plain, or under their obscured names at their offsets.</summary>
    public void PutPackage(bool obscured, string key = "k3y!")
    {
        GameStart.encryptEnable = obscured;
        GameStart.encryptKey = obscured ? key : "";
        foreach (var p in ItemPaths)
        {
            string name = obscured ? Utils.GetEncURL(p, key) : p;
            int offset = obscured ? Utils.GetEncOffset(p, key) : 0;
            var file = Path.Combine(PackageFolder, name);
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            var junk = new byte[offset];
            new Random(offset).NextBytes(junk);
            File.WriteAllBytes(file, junk.Concat(Bytes(p)).ToArray());
        }
    }

    public void PutHot(string itemPath, byte[]? bytes = null)
    {
        var file = Path.Combine(Env.Hot, itemPath);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, bytes ?? Bytes(itemPath));
    }

    /// <summary>The lists: every item current in the local list unless named in <paramref name="newer"/>.</summary>
    public void Lists(params string[] newer)
    {
        var local = new StringBuilder();
        var newest = new StringBuilder();
        foreach (var p in ItemPaths)
        {
            newest.Append(p).Append(',').Append(Md5(p)).Append(",2,").Append(Bytes(p).Length).Append('\n');
            if (!newer.Contains(p)) local.Append(p).Append(',').Append(Md5(p)).Append('\n');
        }
        Env.WriteLists(local.ToString(), newest.ToString());
        MD5Manager.Init(false, false, false);
    }

    public void ServeCdn(string itemPath, byte[]? body = null) => Net.Server.MapBytes("cdn/2/" + itemPath, body ?? Bytes(itemPath));

    public ResHandle Load(string path, string? tag = null, ResFormat format = ResFormat.SINGLE_ASSET)
    {
        tag ??= path;
        var h = Mgr.Load(path, ResType.UI, format,
            item => Events.Add($"ok {tag} {(item.res as TextAsset)?.Text}"), _ => Events.Add("fail " + tag), 0, true, true);
        Handles.Add(h);
        return h;
    }

    public void LoadManifest()
    {
        Mgr.LoadManifest();
        Assert.True(Pump(() => Mgr.manifestAsset != null), "manifest did not load");
    }

    public bool Pump(Func<bool> until) => Net.Pump(until);

    /// <summary>Steps a few frames more so that anything that would still happen has happened.</summary>
    public void Idle(int frames = 30) => Net.Player.StepFrames(frames);

    public string[] HotFiles => Directory.Exists(Env.Hot)
        ? Directory.GetFiles(Env.Hot, "*.u", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(Env.Hot, f).Replace('\\', '/')).Order().ToArray()
        : [];

    public bool HasError(string part) => Log.Lines.Any(l => l.kind == LogKind.Error && l.text.Contains(part, StringComparison.Ordinal));

    public void Dispose()
    {
        foreach (var h in Handles)
            if (h.item != null && h.item.refCount > 0) Mgr.ReleaseRes(h, false);
        Mgr.delayCollector.CollectUnusedRes();
        Log.Dispose();
        Net.Dispose();
        WWWManager.workScheduler = null;
        WebLoader.STALL_TIMEOUT = _stall;
        GameStart.encryptEnable = false;
        GameStart.encryptKey = "";
        Application.Platform = _platform;
        Application.DataPath = _dataPath;
        Application.StreamingPackagePath = _pkgPath;
        AppUrls.ResetForTests();
        Env.Dispose();
        Src.Dispose();
        Built.Dispose();
        Pkg.Dispose();
        Server.Dispose();
    }
}

[Collection(EngineWorldCollection.Name)]
public class BundleLoaderTests
{
    static ResItem Item(ResHandle h) => h.item!;

    [Theory]
    [InlineData("hot-update copy")]
    [InlineData("hot-update copy, encrypted package")]
    [InlineData("plain package")]
    [InlineData("obscured package at its offset")]
    [InlineData("download first")]
    public void EachSourceGivesTheItemItsBundleAndDependencies(string source)
    {
        using var rig = new LoaderRig();
        var _server = rig.Server;
        string cdn = "cdn/2/ui/hero.u";
        switch (source)
        {
            case "hot-update copy":
            case "hot-update copy, encrypted package":
                rig.PutPackage(obscured: source.Contains("encrypted"));
                rig.PutHot("ui/hero.u");
                rig.Lists();
                break;
            case "plain package":
                rig.PutPackage(obscured: false);
                rig.Lists();
                break;
            case "obscured package at its offset":
                rig.PutPackage(obscured: true);
                rig.Lists();
                break;
            case "download first":
                rig.PutPackage(obscured: false);
                rig.Lists("ui/hero.u");
                rig.ServeCdn("ui/hero.u");
                break;
        }
        rig.LoadManifest();
        var h = rig.Load("ui/hero");
        Assert.True(rig.Pump(() => rig.Events.Count > 0));
        Assert.Equal(new[] { "ok ui/hero 勇者" }, rig.Events);
        var task = (WWWTask)Item(h).wwwTask!;
        string hot = Path.Combine(rig.Env.Hot, "ui/hero.u");
        switch (source)
        {
            case "hot-update copy":
            case "hot-update copy, encrypted package":
                Assert.Equal((hot, 0), (task.url, task.offset));
                break;
            case "plain package":
                Assert.Equal((rig.PackageFolder + "ui/hero.u", 0), (task.url, task.offset));
                break;
            case "obscured package at its offset":
                string name = Utils.GetEncURL("ui/hero.u", "k3y!");
                Assert.Matches("^[0-9a-f]{32}$", name);
                Assert.Equal((rig.PackageFolder + name, Utils.GetEncOffset("ui/hero.u", "k3y!")), (task.url, task.offset));
                Assert.True(task.offset > 0);
                break;
            case "download first":
                Assert.Equal((hot, 0), (task.url, task.offset));
                Assert.Equal(rig.Bytes("ui/hero.u"), File.ReadAllBytes(hot));
                Assert.Equal(1, _server.CountOf("/" + cdn));
                var md5 = MD5Manager.instance!;
                Assert.Equal(rig.Md5("ui/hero.u"), md5.localList.GetMD5("ui/hero.u")!.md5);
                Assert.Null(md5.isNeedUpdateByPath("ui/hero.u"));
                Assert.True(Item(h).needWebLoading);
                Assert.False(Item(h).isWebLoading);
                break;
        }
        var common = rig.Mgr._resDict["ui/common"];
        Assert.True(common.bundle!.IsLoaded);
        Assert.Equal(ResItem.State.FINISH_LOAD, common.state);
        Assert.Equal(1f, Item(h).GetSelfProgress());
    }

    [Fact]
    public void AHotUpdateCopyDeletedAfterTheRequestIsMissedWhenReadAndThePackageCopyIsRead()
    {
        using var rig = new LoaderRig();
        rig.PutPackage(obscured: false);
        rig.PutHot("ui/other.u");
        rig.Lists();
        rig.LoadManifest();
        var jobs = new ManualAssetScheduler();
        WWWManager.workScheduler = jobs;
        var h = rig.Load("ui/other");
        var task = (WWWTask)Item(h).wwwTask!;
        string hot = Path.Combine(rig.Env.Hot, "ui/other.u");
        Assert.Equal((hot, 0), (task.url, task.offset));
        File.Delete(hot);   // behind the shell's back, before the read
        Assert.True(rig.Pump(() => { jobs.RunAll(); return rig.Events.Count > 0; }));
        Assert.Equal(new[] { "ok ui/other other" }, rig.Events);
        Assert.Equal((rig.PackageFolder + "ui/other.u", 0), (task.url, task.offset));
    }

    [Fact]
    public void TheDevelopmentBuildReadsThePackageWithoutAskingTheVersionManager()
    {
        using var rig = new LoaderRig(RuntimePlatform.Development);
        var _server = rig.Server;
        Assert.EndsWith("/StreamingAssets/", rig.PackageFolder);
        rig.PutPackage(obscured: false);
        // No version manager on the short start-up of the development build.
        MD5Manager.instance = null;
        rig.LoadManifest();
        var h = rig.Load("ui/hero");
        Assert.True(rig.Pump(() => rig.Events.Count > 0));
        Assert.Equal(new[] { "ok ui/hero 勇者" }, rig.Events);
        Assert.Equal(rig.PackageFolder + "ui/hero.u", ((WWWTask)Item(h).wwwTask!).url);
        Assert.DoesNotContain(_server.Requests, r => r.Path.StartsWith("/cdn/", StringComparison.Ordinal));
    }

    [Fact]
    public void ADownloadWhoseMd5DoesNotMatchKeepsNothingAndFailsEveryCaller()
    {
        using var rig = new LoaderRig();
        var _server = rig.Server;
        rig.PutPackage(obscured: false);
        rig.Lists("ui/common.u");
        var wrong = rig.Bytes("ui/common.u").ToArray();
        wrong[^1] ^= 0x5a;
        rig.ServeCdn("ui/common.u", wrong);
        rig.LoadManifest();
        rig.Load("ui/common", "first");
        rig.Load("ui/common", "second");
        rig.Load("ui/hero");    // waits for ui/common
        rig.Load("ui/other");   // unrelated: still loads
        Assert.True(rig.Pump(() => rig.Events.Count == 4));
        Assert.Equal(new[] { "fail first", "fail hero", "fail second", "ok ui/other other" }.Order(),
            rig.Events.Select(e => e.Replace("ui/hero", "hero")).Order());
        Assert.Equal(DownloadMgr.MAX_RETRY_COUNT, _server.CountOf("/cdn/2/ui/common.u"));
        Assert.DoesNotContain("ui/common.u", rig.HotFiles);
        Assert.Equal(rig.Md5("ui/common.u"), MD5Manager.instance!.isNeedUpdateByPath("ui/common.u")?.md5);
        Assert.True(rig.HasError("ResStandardLoader.LoadWebFile Loaded Save Error "));
        Assert.True(rig.HasError("failed too much. give up" + "ui/common.u"));
        Assert.Empty(rig.Net.Box.Shown);
    }

    [Theory]
    [InlineData("404")]
    [InlineData("stall after the headers")]
    public void AFailedDownloadAsksToRetryAndLoadsOnceTheServerAnswers(string fault)
    {
        using var rig = new LoaderRig();
        var _server = rig.Server;
        rig.PutPackage(obscured: false);
        rig.Lists("ui/other.u");
        string route = "cdn/2/ui/other.u";
        _server.Map(route, fault == "404" ? HttpReply.WithStatus(404, "gone") : HttpReply.HeadersThenStall(rig.Bytes("ui/other.u").Length));
        var h = rig.Load("ui/other");
        Assert.True(Item(h).isWebLoading);
        Assert.True(rig.Pump(() => rig.Net.Box.Shown.Count == 1));
        Assert.StartsWith(CLanguageMgr.GetString("下载失败:") + _server.Url(route), rig.Net.Box.Shown[0].content);
        Assert.Empty(rig.Events);
        Assert.Empty(rig.HotFiles);
        if (fault != "404") Assert.True(rig.HasError("Request timed out"));

        rig.ServeCdn("ui/other.u");
        rig.Net.Box.Press1();
        Assert.True(rig.Pump(() => rig.Events.Count > 0));
        Assert.Equal(new[] { "ok ui/other other" }, rig.Events);
        Assert.Equal(new[] { "ui/other.u" }, rig.HotFiles);
        _server.ReleaseStalls();
    }

    [Theory]
    [InlineData("one byte flipped")]
    [InlineData("truncated")]
    [InlineData("not a bundle")]
    public void ACorruptBundleFailsItsItemAndDependentsAndNothingElse(string damage)
    {
        using var rig = new LoaderRig();
        var _server = rig.Server;
        rig.PutPackage(obscured: false);
        var bytes = rig.Bytes("ui/common.u");
        bytes = damage switch
        {
            "one byte flipped" => bytes.Select((b, i) => i == bytes.Length - 2 ? (byte)(b ^ 1) : b).ToArray(),
            "truncated" => bytes[..(bytes.Length / 2)],
            _ => Encoding.UTF8.GetBytes("this is not a bundle at all, only text"),
        };
        rig.PutHot("ui/common.u", bytes);
        rig.Lists();
        rig.LoadManifest();
        rig.Load("ui/hero");
        rig.Load("ui/common");
        rig.Load("ui/other");
        Assert.True(rig.Pump(() => rig.Events.Count == 3));
        Assert.Equal(new[] { "fail ui/common", "fail ui/hero", "ok ui/other other" }, rig.Events.Order());
        string url = Path.Combine(rig.Env.Hot, "ui/common.u");
        Assert.True(rig.HasError("LoadFromFile Error \n" + url));
        Assert.True(rig.HasError("url: " + url));
        Assert.True(rig.HasError("AssetBundle load failed"));
        // Failed items are dropped: a later load tries again.
        Assert.False(rig.Mgr._resDict.ContainsKey("ui/common"));
        Assert.False(rig.Mgr._resDict.ContainsKey("ui/hero"));
    }

    [Fact]
    public void ItemPathsThatWouldLeaveTheHotUpdateFolderAreRefused()
    {
        using var rig = new LoaderRig();
        var _server = rig.Server;
        rig.PutPackage(obscured: false);
        string evil = "../escape.u";
        rig.Env.WriteLists("", $"{evil},{rig.Md5("ui/other.u")},2,10\nui/../../x.u,00,2,10\n/abs.u,00,2,10\n");
        MD5Manager.Init(false, false, false);
        Assert.Null(MD5Manager.instance!.GetNewestMD5Info(evil));
        Assert.Null(MD5Manager.instance.GetNewestMD5Info("ui/../../x.u"));
        _server.MapBytes("cdn/escape.u", rig.Bytes("ui/other.u"));
        rig.Load("../escape");
        rig.Load("ui/../../x");
        Assert.True(rig.Pump(() => rig.Events.Count == 2));
        Assert.Equal(new[] { "fail ../escape", "fail ui/../../x" }, rig.Events);
        Assert.True(rig.HasError("MD5 list item path refused"));
        Assert.True(rig.HasError("ResStandardLoader refused a path outside the content folders: ../escape.u"));
        Assert.DoesNotContain(_server.Requests, r => r.Path.StartsWith("/cdn/", StringComparison.Ordinal));
        Assert.False(File.Exists(Path.Combine(rig.Env.Dir.Path, "escape.u")));
    }

    [Fact]
    public void AnItemReleasedDuringItsDownloadIsSavedAndRecordedWithoutCallback()
    {
        using var rig = new LoaderRig();
        var _server = rig.Server;
        rig.PutPackage(obscured: false);
        rig.Lists("ui/other.u");
        var body = rig.Bytes("ui/other.u");
        var gated = HttpReply.Gated(body, 2);
        _server.Map("cdn/2/ui/other.u", gated);
        var h = rig.Load("ui/other");
        var item = Item(h);
        Assert.True(_server.WaitForRequests("/cdn/2/ui/other.u"));
        rig.Mgr.ReleaseRes(h, false);
        Assert.Equal(0, item.refCount);
        Assert.True(item.isWebLoading);
        Assert.Single(rig.Net.Mgr.Tasks);
        gated.ChunkGate!.Release(2);
        Assert.True(rig.Pump(() => !item.isWebLoading));
        rig.Idle();
        Assert.Empty(rig.Events);
        Assert.Equal(body, File.ReadAllBytes(Path.Combine(rig.Env.Hot, "ui/other.u")));
        Assert.Equal(rig.Md5("ui/other.u"), MD5Manager.instance!.localList.GetMD5("ui/other.u")!.md5);
        Assert.Equal(0, WWWManager.instance.allTaskCount);
        Assert.Null(item.bundle);
    }

    [Fact]
    public void ACancelDuringADownloadLeavesTheDownloadRunning()
    {
        using var rig = new LoaderRig();
        var _server = rig.Server;
        rig.PutPackage(obscured: false);
        rig.Lists("ui/other.u");
        var gated = HttpReply.Gated(rig.Bytes("ui/other.u"), 2);
        _server.Map("cdn/2/ui/other.u", gated);
        var h = rig.Load("ui/other");
        Assert.True(_server.WaitForRequests("/cdn/2/ui/other.u"));
        Assert.True(rig.Loader.Cancel(Item(h)));
        Assert.Single(rig.Net.Mgr.Tasks);
        Assert.Equal(DownloadTaskState.Loading, rig.Net.Mgr.Tasks[0].state);
        gated.ChunkGate!.Release(2);
        // Still wanted: once saved it is loaded from the hot-update folder.
        Assert.True(rig.Pump(() => rig.Events.Count > 0));
        Assert.Equal(new[] { "ok ui/other other" }, rig.Events);
        Assert.Equal(1, _server.CountOf("/cdn/2/ui/other.u"));
    }

    [Fact]
    public void AFormatTheLoaderDoesNotTakeFailsAndItsBundleIsNotLeftLoaded()
    {
        using var rig = new LoaderRig();
        var _server = rig.Server;
        rig.PutPackage(obscured: false);
        rig.Lists();
        var item = new ResItem("ui/other", ResType.UI, ResFormat.MULTI_LOAD_ASSET) { manager = rig.Mgr };
        var seen = new List<string>();
        int before = AssetBundle.LoadedCount;
        rig.Loader.Load(item, _ => seen.Add("ok"), _ => seen.Add("fail"), 0);
        Assert.True(rig.Pump(() => seen.Count > 0));
        Assert.Equal(new[] { "fail" }, seen);
        Assert.True(rig.HasError("AssetBundleLoader--not support res format: MULTI_LOAD_ASSET"));
        Assert.Null(item.bundle);
        Assert.Equal(before, AssetBundle.LoadedCount);
    }

    [Fact]
    public void OnlyCommonAtlasesAndShadersCarryACacheVersion()
    {
        using var rig = new LoaderRig();
        var _server = rig.Server;
        rig.PutPackage(obscured: false);
        rig.Lists();
        var shader = new ResItem("ui/other", ResType.SHADER_FONT, ResFormat.SINGLE_ASSET) { manager = rig.Mgr };
        var plain = new ResItem("ui/common", ResType.UI, ResFormat.SINGLE_ASSET) { manager = rig.Mgr };
        rig.Loader.Load(shader, _ => { }, _ => { }, 0);
        rig.Loader.Load(plain, _ => { }, _ => { }, 0);
        Assert.Equal((short)2, ((WWWTask)shader.wwwTask!).loadCacheVersion);
        Assert.Equal((short)-1, ((WWWTask)plain.wwwTask!).loadCacheVersion);
        Assert.True(rig.Pump(() => WWWManager.instance.allTaskCount == 0));
        shader.bundle?.Unload(true);
        plain.bundle?.Unload(true);
        Assert.Same(ResLoader.Get(ResLoader.Type.EDITOR), ResLoader.Get(ResLoader.Type.WEBPLAYER));
        Assert.IsType<ResStandardLoader>(ResLoader.Get(ResLoader.Type.EDITOR));
    }
}
