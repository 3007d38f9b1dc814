using System.Globalization;

namespace Shell.Startup;

/// <summary>
/// Where the shell's files live on each platform and how versioned content URLs are formed.
/// Every path is computed on first use and kept once it is non-empty.
/// </summary>
public static class AppUrls
{
    public static string FILE_PROTOCOL = "file://";
    public const string NEW_RES_PATH = "res/";

    static string? _persistentDataPath;
    static string? _hotUpdateFilePath;
    static string? _streamingAssetsPath;
    static string? _streamingWWWPath;
    static string? _streamingLoadFromFilePath;

    public static string? versionCdnPath;
    public static string? serverCfgCdnPath;

    // Per-platform forms; every folder ends with a separator so callers can append file names.
    const string DesktopPersistentPattern = "{0}/";
    const string EditorPersistentPattern = "{0}/../PersistentData/";
    const string MobilePersistentPattern = "{0}/";
    const string PackagePattern = "{0}/";
    const string EditorPackagePattern = "{0}/StreamingAssets/";

    /// <summary>The writable folder of the application; null on a platform without a rule.</summary>
    public static string? persistentDataPath
    {
        get
        {
            if (string.IsNullOrEmpty(_persistentDataPath)) _persistentDataPath = ComputePersistentDataPath();
            return _persistentDataPath;
        }
    }

    /// <summary>
    /// The hot-update folder. Null while the persistent folder is unknown: a relative "res/" would
    /// point into the working folder, which the start-up may later wipe.
    /// </summary>
    public static string? hotUpdateFilePath
    {
        get
        {
            if (string.IsNullOrEmpty(_hotUpdateFilePath))
            {
                var root = persistentDataPath;
                _hotUpdateFilePath = string.IsNullOrEmpty(root) ? null : root + NEW_RES_PATH;
            }
            return _hotUpdateFilePath;
        }
    }

    public static string? streamingAssetsPath
    {
        get
        {
            if (string.IsNullOrEmpty(_streamingAssetsPath)) _streamingAssetsPath = ComputePackagePath();
            return _streamingAssetsPath;
        }
    }

    public static string? streamingWWWPath
    {
        get
        {
            if (string.IsNullOrEmpty(_streamingWWWPath))
            {
                var package = streamingAssetsPath;
                if (!string.IsNullOrEmpty(package))
                    _streamingWWWPath = Application.Platform == RuntimePlatform.Android ? package : FILE_PROTOCOL + package;
            }
            return _streamingWWWPath;
        }
    }

    /// <summary>The package folder in the form the bundle loader opens files from directly.</summary>
    public static string? streamingLoadFromFilePath
    {
        get
        {
            if (string.IsNullOrEmpty(_streamingLoadFromFilePath)) _streamingLoadFromFilePath = ComputePackagePath();
            return _streamingLoadFromFilePath;
        }
    }

    public static string ConcatFileProtocol(string filePath) => FILE_PROTOCOL + filePath;

    public static string GetResCdnUrlByVersion(string relativePath, int version, bool randomParam)
    {
        var inv = CultureInfo.InvariantCulture;
        if (!randomParam) return string.Format(inv, "{0}{1}/{2}", versionCdnPath, version, relativePath);
        return string.Format(inv, "{0}{1}/{2}?ver={3}", versionCdnPath, version, relativePath, Utils.CreateRandom().Next(0, 100));
    }

    /// <summary>The Java class whose static getStatistics() reports the device's folders.</summary>
    public static string PlatformUtilsClass => PlatformSDKAndroid.CODE_PACKAGE + ".util.PlatformUtils";

    /// <summary>
    /// The Java side's static getStatistics() of <see cref="PlatformUtilsClass"/>: a JSON object as
    /// text. Set by the Android bridge; none where the process has no Java side.
    /// </summary>
    public static Func<string?>? JavaGetStatistics;

    /// <summary>
    /// Android only: the writable SD-card folder ("sdcard_write_path" of the Java side's statistics),
    /// or null. Every failure (no Java side, a failed call, text that is no JSON object, a missing key)
    /// is logged and gives null; a value that is not a string gives null.
    /// </summary>
    public static string? GetSDCardPath()
    {
        if (Application.Platform != RuntimePlatform.Android) return null;
        try
        {
            var call = JavaGetStatistics ?? throw new InvalidOperationException("no Java side: " + PlatformUtilsClass + ".getStatistics");
            if (Json.Deserialize(call()) is not IDictionary<string, object?> stats)
                throw new FormatException("getStatistics did not return a JSON object");
            if (!stats.TryGetValue("sdcard_write_path", out var path))
                throw new KeyNotFoundException("sdcard_write_path");
            return path as string;
        }
        catch (Exception e)
        {
            Logger.Error("GameStart.GetSDCardPath Init error: {0}", e.Message);
            return null;
        }
    }

    /// <summary>Forgets every cached path; for tests that switch platform or folders.</summary>
    internal static void ResetForTests()
    {
        _persistentDataPath = _hotUpdateFilePath = _streamingAssetsPath = _streamingWWWPath = _streamingLoadFromFilePath = null;
        versionCdnPath = serverCfgCdnPath = null;
        JavaGetStatistics = null;
    }

    static string? ComputePersistentDataPath()
    {
        switch (Application.Platform)
        {
            case RuntimePlatform.DesktopPlayer:
                return Pattern(DesktopPersistentPattern, Application.PersistentDataPath);
            case RuntimePlatform.Development:
                return Pattern(EditorPersistentPattern, Application.DataPath);
            case RuntimePlatform.IPhonePlayer:
                return Pattern(MobilePersistentPattern, Application.PersistentDataPath);
            case RuntimePlatform.Android:
            {
                var source = Application.PersistentDataPath;
                if (string.IsNullOrEmpty(source)) source = GetSDCardPath() ?? "";
                return string.Format(CultureInfo.InvariantCulture, MobilePersistentPattern, source);
            }
            default:
                return null;
        }
    }

    static string? ComputePackagePath()
    {
        switch (Application.Platform)
        {
            case RuntimePlatform.Development:
                return Pattern(EditorPackagePattern, Application.DataPath);
            case RuntimePlatform.DesktopPlayer:
            case RuntimePlatform.IPhonePlayer:
            case RuntimePlatform.Android:
                return Pattern(PackagePattern, Application.StreamingPackagePath);
            default:
                return null;
        }
    }

    static string? Pattern(string pattern, string? folder)
    {
        if (string.IsNullOrEmpty(folder)) return null;
        return string.Format(CultureInfo.InvariantCulture, pattern, folder.TrimEnd('/', '\\'));
    }
}
