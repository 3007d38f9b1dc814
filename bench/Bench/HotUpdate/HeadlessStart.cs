/*
 * Prepares a temporary game, package and content folder with a loopback server, then runs the
 * application's start-up on them without a window. The order matters: the constructor writes the
 * two configuration files, Write adds game files, BuildPackage and Publish turn them into a
 * package and served content, and only then can Run succeed. Run may be repeated, as it first
 * resets the static state of the start-up classes; files under Hot stay until the caller deletes
 * them. That state belongs to the process, so two starts must not overlap.
 */
using Engine;
using LuaBinding;
using Shell.Foundation;
using Shell.Lua;
using Shell.Platform;
using Shell.Resources;
using Shell.Startup;
using Shell.Text;
using TestSupport;

namespace Bench.HotUpdate;

/// <summary>
/// A game, its package and a loopback content server for the start-up benchmarks, and one headless
/// start of the application on them (fresh process state, frames back to back) up to the code
/// bundles registered.
/// </summary>
public sealed class HeadlessStart : IDisposable
{
    public readonly TempDir Dir = new("startbench");
    public readonly LoopbackHttpServer Server = LoopbackHttpServer.Start();
    public string Game => Dir.File("game");
    public string Package => Dir.File("package");
    public string Content => Dir.File("content");
    /// <summary>
    /// Lies below the folder that Run sets as the persistent data path, so deleting it makes the
    /// next Run start without downloaded files.
    /// </summary>
    public string Hot => Dir.File("persist/res/");

    public HeadlessStart()
    {
        Directory.CreateDirectory(Game);
        // The server's address is known only once it listens, so these files are written at run
        // time; the field initialisers have already started it.
        File.WriteAllText(Path.Combine(Game, "root_config.xml"),
            $"<root><Version md5=\"0\"/><game buildInstallAssets=\"0\"/><ServerCfg1 url=\"{Server.Url("/root_cfg.xml")}\"/></root>");
        File.WriteAllText(Path.Combine(Game, "server_config.xml"),
            $"<root><VersionPath url=\"{Server.BaseUrl}/\"/><Version md5=\"0\" md5url=\"\"/><Option/></root>");
        EngineLog.EchoToConsole = false;
        LogManager.StartAt(Dir.File("log.txt"));
    }

    /// <summary>
    /// Replaces an existing file. Writing the same path again between BuildPackage and Publish is
    /// how a caller makes the served content differ from the package.
    /// </summary>
    public void Write(string relative, byte[] bytes)
    {
        var file = Path.Combine(Game, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, bytes);
    }

    public int BuildPackage() => PackageBuilder.PackageBuild.Build(Game, Package).MD5Version;

    public void Publish(int version)
    {
        PackageBuilder.ContentBuild.Build(Game, Content, version);
        // Each file is read into memory and mapped at its path relative to Content, with forward
        // slashes for the URL; later changes on disk are not served until the next Publish.
        foreach (var file in Directory.EnumerateFiles(Content, "*", SearchOption.AllDirectories))
            Server.MapBytes("/" + Path.GetRelativePath(Content, file).Replace('\\', '/'), File.ReadAllBytes(file));
    }

    /// <summary>One start up to the code bundles registered; the number of bundles.</summary>
    public int Run()
    {
        // Has to come before the assignments below, because it also resets the application's
        // paths.
        Reset();
        using var player = new HeadlessPlayer();
        Application.PersistentDataPath = Dir.File("persist");
        Application.StreamingPackagePath = Package;
        Application.Reachability = NetworkReachability.ReachableViaLocalAreaNetwork;
        LuaABLoader.LocalLoad = LoadLocal;
        StartupScene.Build();
        // A message box ends the wait too, so a start-up that stops at a dialog fails at once
        // rather than after two minutes; the second test of UseBundles tells the two endings
        // apart.
        if (!player.RunUntil(() => LuaFileLoader.Instance.UseBundles || PluginMsgAction.Box?.IsShowing() == true,
                maxFrames: 10_000_000, realTimeout: TimeSpan.FromMinutes(2)) || !LuaFileLoader.Instance.UseBundles)
            throw new InvalidOperationException("the start-up did not register its code bundles; see " + Dir.File("log.txt"));
        int count = LuaFileLoader.Instance.BundleNames.Count;
        MD5Manager.instance?.SaveOnQuit();
        return count;
    }

    /// <summary>
    /// Prefers the file MD5Manager names for the path plus ".u" and falls back to the package
    /// folder when it gives null. The outcome goes through GameStart.Invoke instead of a direct
    /// call, with a null bundle choosing the failed callback.
    /// </summary>
    static void LoadLocal(string path, Action<ResItem> loaded, Action<ResItem> failed)
    {
        var item = new ResItem(path, ResType.NONE, ResFormat.DEPENT_ASSET);
        string? file = MD5Manager.instance?.GetLocalResURL(path + ".u");
        item.bundle = AssetBundle.LoadFromFile(file ?? Path.Combine(Application.StreamingPackagePath, path + ".u"));
        GameStart.Invoke(() => (item.bundle != null ? loaded : failed)(item));
    }

    /// <summary>
    /// Static state outlives a run in the same process. Anything the start-up keeps in a static
    /// must be cleared here, or the next Run would begin with the previous one's results and
    /// measure less work.
    /// </summary>
    static void Reset()
    {
        DownloadMgr.ResetForTests();
        MD5Manager.instance = null;
        JavaBridge.ResetForTests();
        PlatformSDK.ResetForTests();
        PluginMsgAction.ResetForTests();
        AppUrls.ResetForTests();
        Application.ResetPaths();
        LuaFileLoader.Instance.Clear();
        AppUpdater._instance = null;
        GameStart._apkRootXML = new();
        GameStart._localRootXML = new();
        GameStart._serverRootXML = new();
        GameStart.isApkRootXMLLoaded = false;
        GameStart.IS_IN_EXAMINE = GameStart.IS_IN_USA = GameStart.CAN_CHECK_VERSION = false;
        CLanguageMgr.Reset();
        UISystem.Reset();
    }

    /// <summary>
    /// The log file lives inside Dir, so logging stops before the folder is removed.
    /// </summary>
    public void Dispose()
    {
        Server.Dispose();
        LogManager.StopForTests();
        Dir.Dispose();
    }
}
