/*
 * Provides the isolated world that the start-up tests run in. The constructor resets static state,
 * creates the headless player, points the application paths into one folder and starts capturing
 * log lines; Dispose undoes this in turn. The state is process-wide, so a test should hold one
 * world at a time and dispose it before the next is made.
 */
using TestSupport;

namespace Shell.Tests.Startup;

/// <summary>
/// A fresh engine world with real folders for the start-up: persistent data, package and log in a
/// temporary folder, the screen at the portrait design size.
/// </summary>
public sealed class StartupWorld : IDisposable
{
    public readonly TempDir Dir;
    /// <summary>
    /// True when the world made the folder itself; Dispose then deletes it. A folder passed in
    /// stays with the caller.
    /// </summary>
    readonly bool _ownsDir;
    public readonly HeadlessPlayer Player;
    public readonly List<string> Log = new();
    public readonly RecordingRenderer Renderer = new(1080, 1920);
    readonly Action<int, string> _handler;

    /// <summary>
    /// Field initialisers run before the constructor body, so this captures the source in force
    /// before it is replaced below.
    /// </summary>
    readonly Func<SystemLanguage> _savedLanguage = CLanguageMgr.SystemLanguageSource;

    // dir: a folder kept by the caller (a later world sees the same files, like a second start); else a fresh one.
    public StartupWorld(RuntimePlatform platform = RuntimePlatform.DesktopPlayer, SystemLanguage language = SystemLanguage.ChineseSimplified,
        TempDir? dir = null)
    {
        _ownsDir = dir == null;
        Dir = dir ?? new TempDir("startup");
        CLanguageMgr.Reset();
        CLanguageMgr.SystemLanguageSource = () => language;
        AppUrls.ResetForTests();
        PluginMsgAction.ResetForTests();
        Application.ResetPaths();
        // Reset comes before the player and the path assignments, so the folders set below are the
        // ones in effect when a test builds the scene.
        Player = new HeadlessPlayer(platform);
        Application.PersistentDataPath = Dir.File("persist");
        Application.StreamingPackagePath = Dir.File("package");
        Application.DataPath = Dir.File("data");
        Application.Reachability = NetworkReachability.ReachableViaLocalAreaNetwork;
        FrameRenderer.Renderer = Renderer;
        Screen.SetSize(1080, 1920);
        UISystem.Reset();
        EngineLog.EchoToConsole = false;
        LogManager.StartAt(Dir.File("log.txt"));
        // The handler locks Log for adding and Logged locks it for searching, so a message from
        // another thread cannot change the list during the search.
        _handler = (_, text) => { lock (Log) Log.Add(text); };
        lock (Logger.LogHandler) Logger.LogHandler.Add(_handler);
    }

    public bool Logged(string fragment)
    {
        lock (Log) return Log.Any(l => l.Contains(fragment, StringComparison.Ordinal));
    }

    public void Dispose()
    {
        lock (Logger.LogHandler) Logger.LogHandler.Remove(_handler);
        // These roots can outlive a scene change, so they are destroyed by name while the player
        // still exists. A test that never built one of them is fine, as a null result is skipped.
        foreach (var name in new[] { GameStart.StartupRootName, "_PlatformSDK", "_ApplicationQuitDetector" })
        {
            var go = SceneObject.Find(name);
            if (go != null) EngineObject.DestroyImmediate(go);
        }
        Player.Dispose();
        LogManager.StopForTests();
        LuaBinding.LuaLog.Sink = LuaBinding.LuaLog.DefaultSink;
        GameStart.DrainActions();
        PluginMsgAction.ResetForTests();
        PlatformSDK.ResetForTests();
        ApplicationQuitDetector.ResetForTests();
        AppUrls.ResetForTests();
        UISystem.Reset();
        Application.ResetPaths();
        CLanguageMgr.Reset();
        // Restored after Reset, so the saved source is what remains for the next user.
        CLanguageMgr.SystemLanguageSource = _savedLanguage;
        // Last, after the log has been stopped, because log.txt lies inside this folder.
        if (_ownsDir) Dir.Dispose();
    }
}
