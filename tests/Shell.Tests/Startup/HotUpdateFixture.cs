using LuaBinding;
using PackageBuilder;
using TestSupport;

namespace Shell.Tests.Startup;

/// <summary>
/// A game, its package and its content server for the start-up: a game folder of Lua scripts, the
/// package built from it where the player looks for it, the content tree built from it, and a
/// loopback server that serves that tree file by file (tests replace single files by faults).
/// Each <see cref="Start"/> is one start of the application on the same folders.
/// </summary>
public sealed class HotUpdateSite : IDisposable
{
    public readonly TempDir Dir = new("hotupdate");
    public readonly LoopbackHttpServer Server = LoopbackHttpServer.Start();
    public string Game => Dir.File("game");
    public string Content => Dir.File("content");
    public string Package => Dir.File("package");
    public string Hot => Dir.File("persist/res/");
    public string? SigningKey;

    public HotUpdateSite()
    {
        WriteScript("Base/Main.lua", "function Main(skip) return 'main' end");
        WriteScript("Util/helper.lua", "return 'helper 1'");
        WriteScript("top.lua", "return 'top'");
        PointAt(Server.BaseUrl + "/");
    }

    /// <summary>Makes the game's configurations name another content server (its address ends with "/").</summary>
    public void PointAt(string baseUrl)
    {
        Directory.CreateDirectory(Content);
        File.WriteAllText(Path.Combine(Game, "root_config.xml"),
            $"<root><Version md5=\"0\"/><game buildInstallAssets=\"0\"/><ServerCfg1 url=\"{baseUrl}root_cfg.xml\"/></root>");
        File.WriteAllText(Path.Combine(Game, "server_config.xml"),
            $"<root><VersionPath url=\"{baseUrl}\"/><Version md5=\"0\" md5url=\"\"/><Option logVerbose=\"1\"/></root>");
    }

    public void WriteScript(string path, string code)
    {
        var file = Path.Combine(Game, "lua", path);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, code);
    }

    /// <summary>Builds the package from the game as it is now; its MD5-list version.</summary>
    public int BuildPackage() =>
        PackageBuild.Build(Game, Package, SigningKey == null ? null : Shell.Startup.ContentSignature.VerificationKeyOf(SigningKey)).MD5Version;

    /// <summary>Publishes the game as it is now as content version <paramref name="version"/> and serves the whole tree.</summary>
    public void Publish(int version)
    {
        var report = ContentBuild.Build(Game, Content, version);
        if (SigningKey != null) ContentSigning.SignContent(report, SigningKey);
        ServeContent();
    }

    public void ServeContent()
    {
        foreach (var file in Directory.EnumerateFiles(Content, "*", SearchOption.AllDirectories))
            Server.MapBytes("/" + Path.GetRelativePath(Content, file).Replace('\\', '/'), File.ReadAllBytes(file));
    }

    public byte[] ContentFile(string relative) => File.ReadAllBytes(Path.Combine(Content, relative));

    /// <summary>Requests of a path so far, query strings aside.</summary>
    public int Requests(string path) => Server.CountOf(path);

    /// <summary>One start of the application on the site's folders; dispose it before the next.</summary>
    public HotUpdateRun Start(string versionCode = "1", RuntimePlatform platform = RuntimePlatform.DesktopPlayer) => new(this, versionCode, platform);

    public void Dispose()
    {
        Server.Dispose();
        Dir.Dispose();
    }
}

/// <summary>One start of the application: a fresh engine world and fresh process state over the site's folders.</summary>
public sealed class HotUpdateRun : IDisposable
{
    public readonly StartupWorld World;
    public readonly HotUpdateSite Site;
    public GameStart? Game;
    public readonly List<string> LocalLoads = new();
    const string EnteredLine = "the Lua entry point is not built yet";

    internal HotUpdateRun(HotUpdateSite site, string versionCode, RuntimePlatform platform)
    {
        Site = site;
        ResetProcessState();
        World = new StartupWorld(platform, dir: site.Dir);
        Application.StreamingPackagePath = site.Package;
        Application.Version = "1.0." + versionCode;
        GameStart.LOAD_FILE_STALL_TIMEOUT = 1f;
        WebLoader.STALL_TIMEOUT = 1f;
        LuaABLoader.LocalLoad = LoadFromFolders;
    }

    static void ResetProcessState()
    {
        DownloadMgr.ResetForTests();
        MD5Manager.instance = null;
        JavaBridge.ResetForTests();
        LuaFileLoader.Instance.Clear();
        AppUpdater._instance = null;
        GameStart._apkRootXML = new();
        GameStart._localRootXML = new();
        GameStart._serverRootXML = new();
        GameStart.isApkRootXMLLoaded = false;
        GameStart.IS_IN_EXAMINE = GameStart.IS_IN_USA = GameStart.CAN_CHECK_VERSION = false;
        GameStart.encryptEnable = false;
        GameStart.SaveFileWriter = (p, b) => File.WriteAllBytes(p, b);
    }

    /// <summary>A local code bundle from the hot-update folder when it is there, else from the package.</summary>
    void LoadFromFolders(string path, Action<ResItem> loaded, Action<ResItem> failed)
    {
        lock (LocalLoads) LocalLoads.Add(path);
        var item = new ResItem(path, ResType.NONE, ResFormat.DEPENT_ASSET);
        string file = MD5Manager.instance?.GetLocalResURL(path + ".u") ?? Path.Combine(Site.Package, path + ".u");
        item.bundle = File.Exists(file) ? AssetBundle.LoadFromFile(file) : null;
        GameStart.Invoke(() => (item.bundle != null ? loaded : failed)(item));
    }

    public GameStart Begin() => Game = StartupScene.Build();

    /// <summary>Starts and runs until the code bundles are registered (true) or a box is shown (false).</summary>
    public bool RunToEnd()
    {
        Game ??= Begin();
        Assert.True(World.Player.RunUntil(() => Entered || BoxShown, maxFrames: 5000), "the start-up neither ended nor showed a box");
        return Entered;
    }

    public bool Entered => World.Logged(EnteredLine);

    public bool BoxShown => MessageNoticeUI.instance?.IsShowing() == true;

    public (string content, string ok, string cancel) Box => MessageNoticeUI.instance!.ShownTexts;

    /// <summary>Runs until a box is shown and returns its texts; the start must not have ended.</summary>
    public (string content, string ok, string cancel) RunToBox()
    {
        Game ??= Begin();
        Assert.True(World.Player.RunUntil(() => BoxShown || Entered, maxFrames: 5000), "no box was shown");
        Assert.False(Entered, "the start-up ended although it should have stopped with a box");
        return Box;
    }

    public string Script(string module) => System.Text.Encoding.UTF8.GetString(LuaFileLoader.Instance.ReadFile(module) ?? []);

    public void Dispose()
    {
        foreach (var name in new[] { AppUpdater.ObjectName, "DownloadMgr" })
        {
            var go = SceneObject.Find(name);
            if (go != null) EngineObject.DestroyImmediate(go);
        }
        MD5Manager.instance?.SaveOnQuit();
        World.Dispose();
        GameStart.LOAD_FILE_STALL_TIMEOUT = 30f;
        WebLoader.STALL_TIMEOUT = 30f;
        GameStart.CONTENT_VERIFY_KEY = "";
        Application.Version = "1.0.0";
        ResetProcessState();
    }
}
