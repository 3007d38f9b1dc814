/*
 * Drives one simulated start of the application inside the test process. The constructor resets
 * the static start-up state, builds the engine world and then points the package path, version and
 * bundle loader at the site. RunToEnd and RunToBox build the scene if Begin has not, and pump
 * frames until the entry line is logged or a box shows. The state is static, so two runs must not
 * overlap: Dispose has to finish before the next run is constructed.
 */
using LuaBinding;

namespace Shell.Tests.Startup;

/// <summary>One start of the application: a fresh engine world and fresh process state over the site's folders.</summary>
public sealed class HotUpdateRun : IDisposable
{
    public readonly StartupWorld World;
    public readonly HotUpdateSite Site;
    public GameStart? Game;
    public readonly List<string> LocalLoads = new();
    const string EnteredLine = "EnterGame: the Lua host starts";
    /// <summary>
    /// Both fields are read before the constructor replaces LocalLoad, since ResetProcessState uses
    /// them earlier, so they hold the delegates that were in force before the first run.
    /// </summary>
    static readonly Action<string, byte[]> s_writer = GameStart.SaveFileWriter;
    static readonly Action<string, Action<ResItem>, Action<ResItem>> s_localLoad = LuaABLoader.LocalLoad;

    internal HotUpdateRun(HotUpdateSite site, string versionCode, RuntimePlatform platform, SystemLanguage language)
    {
        Site = site;
        // Has to come before the assignments below: it puts the saved loader back, so a later call
        // would undo LoadFromFolders.
        ResetProcessState();
        World = new StartupWorld(platform, language, site.Dir);
        Application.StreamingPackagePath = site.Package;
        Application.Version = "1.0." + versionCode;
        // Lowered from the 30 that Dispose sets, so a test with a stalled load does not wait the
        // full time.
        GameStart.LOAD_FILE_STALL_TIMEOUT = 1f;
        WebLoader.STALL_TIMEOUT = 1f;
        LuaABLoader.LocalLoad = LoadFromFolders;
    }

    /// <summary>
    /// Runs at both ends of a run: first against state left by other tests, then so that nothing of
    /// this run is left to the next.
    /// </summary>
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
        GameStart.SaveFileWriter = s_writer;
        LuaABLoader.LocalLoad = s_localLoad;
    }

    /// <summary>A local code bundle from the hot-update folder when it is there, else from the package.</summary>
    void LoadFromFolders(string path, Action<ResItem> loaded, Action<ResItem> failed)
    {
        // Recorded without the ".u" ending, so tests compare with names such as "lua64/base".
        lock (LocalLoads) LocalLoads.Add(path);
        var item = new ResItem(path, ResType.NONE, ResFormat.DEPENT_ASSET);
        // With no manager yet, or null from it, "lua64/base" is looked for as lua64/base.u in the
        // package.
        string file = MD5Manager.instance?.GetLocalResURL(path + ".u") ?? Path.Combine(Site.Package, path + ".u");
        item.bundle = File.Exists(file) ? AssetBundle.LoadFromFile(file) : null;
        // The result goes through GameStart.Invoke, not a direct call; a missing file leaves the
        // bundle null and so picks failed.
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

    /// <summary>
    /// With no instance yet this is null == true, which is false.
    /// </summary>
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
        // Must precede ResetProcessState, which sets the instance to null; after it nothing would
        // be saved.
        MD5Manager.instance?.SaveOnQuit();
        World.Dispose();
        GameStart.LOAD_FILE_STALL_TIMEOUT = 30f;
        WebLoader.STALL_TIMEOUT = 30f;
        // Reset here but not in ResetProcessState, so a value assigned before a run is constructed
        // survives the constructor.
        GameStart.CONTENT_VERIFY_KEY = "";
        Application.Version = "1.0.0";
        ResetProcessState();
    }
}
