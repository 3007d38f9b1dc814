using System.Globalization;

namespace Shell.Startup;

/// <summary>
/// The one component of the first scene and the entry of the whole system. At creation it starts the
/// process-wide services in a fixed order; then each frame it lets the log write and drains the
/// main-thread action queue, and each fixed step it ticks the timing wheel.
/// </summary>
public partial class GameStart : Behaviour
{
    public static GameStart? instance;

    public const int CODE_VERSION = 33;
    public const int KB_BASE = 1024;
    public const int MB_BASE = 1048576;

    // The archive and list names are built once at creation from these forms; they must be lower case.
    internal const string Md5ZipPattern = "{0}.zip";
    // Each archive's list ("md5.txt") is extracted into a folder named after the archive, so the two
    // lists never meet.
    const string Md5FilePattern = "{0}/md5.txt";
    internal const string LoadIndexName = "loadindex.txt";

    public static string LOCAL_MD5_ZIP = "";
    public static string NEWEST_MD5_ZIP = "";
    public static string LOCAL_MD5_FILE = "";
    public static string NEWEST_MD5_FILE = "";
    public static string LOAD_INDEX_FILE = "";

    public static string LocalCDNXMLFilePath = "";
    public static string ApkCdnXmlFilePath = "";

    public static bool canDownload = true;
    public static bool allowDownloadBy3G;
    public static string? ApkVersionName;

    public static bool IS_IN_USA;
    public static bool IS_IN_EXAMINE;
    public static bool CAN_CHECK_VERSION;

    /// <summary>Names of the start-up UI: the root (which survives scene changes) and its two children.</summary>
    public const string StartupRootName = "UI";
    public const string ProgressScreenPath = "Canvas/SetupUI";
    public const string MessageBoxPath = "Canvas/MessageNoticeUI";

    public TimerManager? timerMng;
    public string networkUrl = "";
    public int _serverMD5Version;
    public bool isStoryEditor;

    static string? _luaResFolderArchName;
    static string? _luaBundleNameArchPrefix;

    public static bool is64BitRuntime => IntPtr.Size == 8;
    public static bool isLoadLuaByArch => true;

    public static string luaResFolderArchName => _luaResFolderArchName ??= is64BitRuntime ? "Lua64" : "Lua32";

    public static string luaBundleNameArchPrefix => _luaBundleNameArchPrefix ??= luaResFolderArchName.ToLowerInvariant() + "/";

    public static int GetCodeVersion() => CODE_VERSION;

    // In examination mode with encrypted names the socket key is seeded from the configuration.
    static string?[]? ExamineKeySeeds() =>
        encryptEnable && IS_IN_EXAMINE ? new[] { abVersion, encryptKey, classPrefix, classSuffix } : null;


    public override void Awake()
    {
        var inv = CultureInfo.InvariantCulture;
        LOCAL_MD5_ZIP = string.Format(inv, Md5ZipPattern, MD5_DIR_LOCAL);
        NEWEST_MD5_ZIP = string.Format(inv, Md5ZipPattern, MD5_DIR_NEWEST);
        LOCAL_MD5_FILE = string.Format(inv, Md5FilePattern, MD5_DIR_LOCAL);
        NEWEST_MD5_FILE = string.Format(inv, Md5FilePattern, MD5_DIR_NEWEST);
        LOAD_INDEX_FILE = LoadIndexName;
        Crypto.ExamineSeedSource = ExamineKeySeeds;

        Time.TimeScale = 1f;
        CrashReportUtils.Init();
        _ = CLanguageMgr.Instance;
        LogManager.Log("GameStart: log started");
        Logger.Log("GameStart.Awake {0} | {1}", Time.RealtimeSinceStartup.ToString("0.000", inv), DateTime.Now.ToString("yyyy-MM-dd HH:mm:ss", inv));
        Logger.Log("GameStart.Awake luaBundleNameArchPrefix: {0}", luaBundleNameArchPrefix);
        instance = this;
        Application.NeverSleep = true;
        timerMng = new TimerManager();
        ApplicationQuitDetector.Init();
        InitUI();
        InitEnvironment();
    }

    public override void Update()
    {
        LogManager.instance.Update();
        DrainActions();
    }

    public override void FixedUpdate() => timerMng?.FixedUpdate();

    public void InitUI()
    {
        Tweening.Init();
        Tweening.UseSmoothDeltaTime = true;
        ShaderManager.instance.InitMaskShader();
        LabelTypeConfig.Init();
        var root = SceneObject.Find(StartupRootName);
        if (root == null)
        {
            Logger.Error("GameStart.InitUI: the start-up UI root {0} is missing", StartupRootName);
            return;
        }
        EngineObject.KeepAcrossScenes(root);

        var progress = root.Transform.Find(ProgressScreenPath)?.SceneObject;
        if (progress != null)
        {
            progress.SetActive(true);
            Translate(progress);
            progress.AddComponent<SetupUI>();
        }

        var box = root.Transform.Find(MessageBoxPath)?.SceneObject;
        if (box != null)
        {
            box.SetActive(true);
            box.AddComponent<MessageNoticeUI>();
            Translate(box);
        }

        SetupUI.Instance?.HideProgress(true);
    }

    /// <summary>Translates the texts of the active labels below <paramref name="go"/> into the current language.</summary>
    public void Translate(SceneObject go)
    {
        if (CLanguageMgr.type == (int)LanguageType.CNS) return;
        foreach (var label in go.GetComponentsInChildren<UILabel>(false))
            label.text = CLanguageMgr.GetString(label.text);
    }

    public static byte[]? ReadFile(string path) => File.Exists(path) ? File.ReadAllBytes(path) : null;

    public static void DeleteFile(string url)
    {
        var full = PersistentChild(url);
        if (full == null || !File.Exists(full)) return;
        Logger.Warning("Delete " + full);
        File.Delete(full);
    }

    public static void DeleteDirectory(string url)
    {
        var full = PersistentChild(url);
        if (full == null || !Directory.Exists(full)) return;
        Logger.Warning("Delete " + full);
        Directory.Delete(full, true);
    }

    /// <summary>
    /// The full path of <paramref name="url"/> below the persistent folder, or null when it would be the
    /// persistent folder itself or lie outside it: a delete must never reach beyond the app's own files.
    /// </summary>
    static string? PersistentChild(string url)
    {
        var root = AppUrls.persistentDataPath;
        if (string.IsNullOrEmpty(root) || string.IsNullOrEmpty(url)) return null;
        if (!Utils.IsUsablePathName(url))
        {
            Logger.Error("GameStart: refused to delete a name no file may have: {0}", Utils.PrintablePathName(url));
            return null;
        }
        var rootFull = Path.GetFullPath(root);
        var full = Path.GetFullPath(Path.Combine(rootFull, url));
        var prefix = rootFull.EndsWith(Path.DirectorySeparatorChar) ? rootFull : rootFull + Path.DirectorySeparatorChar;
        if (!full.StartsWith(prefix, StringComparison.Ordinal) || full.Length <= prefix.Length)
        {
            Logger.Error("GameStart: refused to delete outside the persistent folder: {0}", url);
            return null;
        }
        return full.TrimEnd(Path.DirectorySeparatorChar);
    }

    public string? GetVersionName() => PlatformSDK.Instance.GetVersionName();

    public string? GetVersionCode() => PlatformSDK.Instance.GetCodeVersion();

    /// <summary>The standard retry box of the start-up: "重试" runs the retry, "退出" quits.</summary>
    public void ShowErrorInfo(string errorInfo, Action? retryAction)
    {
        PluginMsgAction.Instance.ShowMsgBox(errorInfo, CLanguageMgr.GetString("重试"), CLanguageMgr.GetString("退出"),
            () =>
            {
                PluginMsgAction.Instance.HideMsgBox();
                retryAction?.Invoke();
            },
            Application.Quit);
    }

    public override void OnDestroy()
    {
        if (instance == this) instance = null;
    }
}
