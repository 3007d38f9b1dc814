using System.Collections;
using System.Globalization;
using System.Xml;

namespace Shell.Startup;

/// <summary>
/// The start-up sequence that runs after the network check: the full one (package configuration,
/// first export, server configuration and its options, package update check, newest MD5 list, file
/// version manager, Lua code bundles) or the short one (package configuration only).
/// </summary>
public partial class GameStart
{
    // Keys of the language table, so that the hints are translated like the others.
    internal const string StartingHintText = "版本检查中";
    internal const string LoadingLuaHintText = "验证文件";
    internal const string EnteringGameHintText = "启动游戏";
    internal const string LuaHostObjectName = "_LuaModule";

    /// <summary>The Lua code bundle loader of the current run.</summary>
    public LuaABLoader? _luaABLoader;

    /// <summary>Passed to the Lua entry point: true after the short sequence.</summary>
    public static bool skipUpdate;

    FrameTask? _run;

    static string Seconds() => Time.RealtimeSinceStartup.ToString(CultureInfo.InvariantCulture);

    /// <summary>The network check's callback: chooses the sequence by platform.</summary>
    public void TryMD5HotUpdate()
    {
        Logger.Log("GameStart.TryMD5HotUpdate");
        SetupUI.Instance?.SetHint(CLanguageMgr.GetString(StartingHintText));
        if (RunsFullSequence(Application.Platform))
        {
            StartRun(InitGame());
        }
        else
        {
            StartRun(InitApkRootXMLGame());
            SetupUI.Instance?.BanshuInfoVisible(true);
        }
    }

    /// <summary>The phone platforms and the desktop player run the full game start; the others load the package configuration only.</summary>
    internal static bool RunsFullSequence(RuntimePlatform platform) =>
        platform is RuntimePlatform.Android or RuntimePlatform.IPhonePlayer or RuntimePlatform.DesktopPlayer;

    /// <summary>Starts a new run of the full sequence; the retry of most steps.</summary>
    public void DoInitGame() => StartRun(InitGame());

    /// <summary>
    /// Starts a run. Runs never overlap: a run still going is stopped first with every step it waits
    /// for (all of them are tasks of this component, and nothing else runs on it before the Lua host),
    /// and the code loader of an earlier run is dropped, so nothing of it counts in the new one.
    /// </summary>
    void StartRun(IEnumerator run)
    {
        if (_run != null && !_run.IsDone)
        {
            Logger.Warning("GameStart: the running start-up is stopped for a new one");
            StopAllTasks();
        }
        _luaABLoader?.Abandon();
        _luaABLoader = null;
        _run = StartTask(run);
    }

    /// <summary>The full sequence. Each run has its own error holder; a failed step shows its own box and the run stops.</summary>
    public IEnumerator InitGame()
    {
        Logger.Log("Start InitGame 0 " + Seconds());
        var error = new RefString();
        yield return StartTask(GetApkRootCfg(error));
        if (error.HasError) yield break;
        yield return StartTask(FirstExport(error));
        if (error.HasError) yield break;
        SetupUI.Instance?.HideProgress(false);
        yield return StartTask(DownloadServerXML(error));
        if (error.HasError) yield break;

        ReadServerOptions();
        if (ServerOption("checkInUsa") == "1")
        {
            yield return StartTask(CheckInUSA(error));
            error.info = null;
            if (IS_IN_USA) IS_IN_EXAMINE = true;
        }
        ApplyServerOptions();

        yield return StartTask(AppUpdater.instance.StartCheckCoroutine());

        Logger.Log("Start InitGame 3 " + Seconds());
        yield return StartTask(GetNewestMD5Version(error));
        if (error.HasError) yield break;

        isClipPackage = GetIsClipPack(_apkRootXML);
        isCloudPackage = GetIsCloudPack(_apkRootXML);
        Logger.Log("Start InitGame isClipPack:" + (isClipPackage ? "True" : "False") + " isCloudPackage:" + (isCloudPackage ? "True" : "False"));
        if (isClipPackage && !File.Exists(LoadIndexFilePath))
        {
            yield return StartTask(ExportLoadIndex(error));
            if (error.HasError) yield break;
        }

        if (!StartFileVersionManager(error)) yield break;
        InitSkipHotupdateInfo();
        LoadLuaAB();
    }

    /// <summary>The file version manager of this run (a retry replaces the one of the run before); its box when the lists cannot be read.</summary>
    bool StartFileVersionManager(RefString error)
    {
        try
        {
            if (MD5Manager.instance != null)
            {
                MD5Manager.instance.SaveOnQuit();
                MD5Manager.instance = null;
            }
            MD5Manager.Init(isClipPackage, isCloudPackage, forbidUpdate: !CAN_CHECK_VERSION);
            return true;
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException or FormatException
                                      or ICSharpCode.SharpZipLib.SharpZipBaseException)
        {
            // A damaged list in the hot-update folder: the retry wipes it and exports again.
            MD5Manager.instance = null;
            error.info = e.Message;
            Logger.Error("MD5Manager.Init error: " + e.Message);
            ShowErrorInfo(CLanguageMgr.GetString("加载配置错误") + e.Message, DoClearAndInitGame);
            return false;
        }
    }

    static string? ServerOption(string name) => GetServerRootXMLInfo("/root/Option", name);

    /// <summary>The two modes the server configuration names; an option counts only when it is "1".</summary>
    internal static void ReadServerOptions()
    {
        CAN_CHECK_VERSION = ServerOption("checkVersion") == "1";
        IS_IN_EXAMINE = ServerOption("inExamine") == "1";
    }

    /// <summary>Applies the options of the server configuration, in their fixed order.</summary>
    internal static void ApplyServerOptions()
    {
        if (!IS_IN_EXAMINE) CAN_CHECK_VERSION = true;
        if (ServerOption("fixHotUpdate") is { } fix) CAN_CHECK_VERSION = fix == "1";
        if (!IS_IN_EXAMINE && Screen.Orientation != ScreenOrientation.Portrait) Screen.Orientation = ScreenOrientation.Portrait;
        bool hideInfo = IS_IN_EXAMINE || ServerOption("hideInfo") == "1";
        SetupUI.Instance?.HideProgress(IS_IN_EXAMINE);
        SetupUI.Instance?.BanshuInfoVisible(!hideInfo);
        bool verbose = ServerOption("logVerbose") == "1";
        if (verbose) Logger.logLevel = LogLevel.LL_Info;
        Logger.Log(string.Format(CultureInfo.InvariantCulture, "logVerbose={0}", verbose));
    }

    /// <summary>The short sequence of the other platforms.</summary>
    public IEnumerator InitApkRootXMLGame()
    {
        Logger.Log("Start InitApkRootXMLGame 0 " + Seconds());
        var error = new RefString();
        yield return StartTask(GetApkRootCfg(error));
        if (error.HasError) yield break;
        EnterGame(true);
    }

    /// <summary>Wipes the hot-update folder and starts again; the retry after a damaged local configuration.</summary>
    public void DoClearAndInitGame()
    {
        if (!isApkRootXMLLoaded)
        {
            Logger.Log("DoClearAndInitGame: no package configuration yet, full start " + Seconds());
            StartRun(InitGame());
            return;
        }
        StartRun(OnClearAndInitGame());
    }

    public IEnumerator OnClearAndInitGame()
    {
        Logger.Log("OnClearAndInitGame " + Seconds());
        var error = new RefString();
        yield return StartTask(DeleteHotUpdateResCoroutine(error));
        Logger.Log("OnClearAndInitGame DeleteHotUpdateResCoroutine " + Seconds());
        if (error.HasError)
        {
            Logger.Log("OnClearAndInitGame DeleteHotUpdateResError " + error.info);
            ShowErrorInfo(error.info!, DoClearAndInitGame);
            yield break;
        }
        ExportRootCfg(_apkRootXML);
        yield return StartTask(InitGame());
    }

    /// <summary>Seconds the deletion of the hot-update folder may take before it counts as failed.</summary>
    public static float DELETE_HOT_UPDATE_TIMEOUT = 5.0f;

    /// <summary>Deletes the hot-update folder; the error "清理旧资源失败" when it is still there after the time-out or cannot be deleted.</summary>
    public IEnumerator DeleteHotUpdateResCoroutine(RefString error)
    {
        string? folder = AppUrls.persistentDataPath == null ? null : AppUrls.persistentDataPath + AppUrls.NEW_RES_PATH;
        if (folder == null || !Directory.Exists(folder)) yield break;
        try
        {
            DeleteDirectory(AppUrls.NEW_RES_PATH);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Logger.Error("DeleteHotUpdateResCoroutine: " + e.Message);
            error.info = CLanguageMgr.GetString("清理旧资源失败");
            yield break;
        }
        double started = Time.RealtimeSinceStartupAsDouble;
        while (true)
        {
            yield return null;
            if (!Directory.Exists(folder)) yield break;
            if (Time.RealtimeSinceStartupAsDouble - started > DELETE_HOT_UPDATE_TIMEOUT)
            {
                error.info = CLanguageMgr.GetString("清理旧资源失败");
                yield break;
            }
        }
    }

    /// <summary>Starts the Lua code bundle loader; its completion enters the game.</summary>
    public void LoadLuaAB()
    {
        SetupUI.Instance?.SetHint(CLanguageMgr.GetString(LoadingLuaHintText));
        SetupUI.Instance?.SetProgress(0, false);
        var loader = new LuaABLoader(() => EnterGame(false));
        _luaABLoader = loader;
        loader.Start();
        if (SetupUI.Instance != null)
        {
            SetupUI.Instance._getTotalProgressFunc = loader.GetTotalProgress;
            SetupUI.Instance.ResetProgress();
        }
    }

    /// <summary>Hands over to the Lua host.</summary>
    public void EnterGame(bool skip)
    {
        Logger.Log("EnterGame " + Seconds());
        if (SetupUI.Instance != null) SetupUI.Instance._getTotalProgressFunc = null;
        SetupUI.Instance?.SetHint(CLanguageMgr.GetString(EnteringGameHintText));
        SetupUI.Instance?.SetProgress(0, true);
        skipUpdate = skip;
        Logger.Log("EnterGame: Lua code bundles registered: " + string.Join(",", LuaBinding.LuaFileLoader.Instance.BundleNames.Order(StringComparer.Ordinal)));
        Logger.Log("EnterGame: the Lua host starts (skipUpdate=" + (skip ? "True" : "False") + ")");
        // The short sequence loads no code bundles: the host reads loose files or the package's bundles.
        PackageLuaCode.Register();
        LuaModule.CreateHost(skip, isStoryEditor);
    }
}
