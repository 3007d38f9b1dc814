using System.Globalization;

namespace Engine;

/// <summary>Which build the process is.</summary>
public enum RuntimePlatform
{
    /// <summary>The desktop player: full start-up from the package, real folders.</summary>
    DesktopPlayer,
    /// <summary>Development: short start-up from loose Lua files.</summary>
    Development,
    Android,
    IPhonePlayer,
    Other,
}

public enum NetworkReachability
{
    NotReachable,
    ReachableViaCarrierDataNetwork,
    ReachableViaLocalAreaNetwork,
}

public enum SystemLanguage
{
    Unknown,
    Arabic,
    Chinese,
    ChineseSimplified,
    ChineseTraditional,
    English,
    French,
    German,
    Indonesian,
    Italian,
    Japanese,
    Korean,
    Portuguese,
    Russian,
    Spanish,
    Thai,
    Turkish,
    Vietnamese,
}

/// <summary>Where the system clipboard lives (the desktop backend plugs in its own).</summary>
public interface IClipboard
{
    string Text { get; set; }
}

/// <summary>
/// The application: platform identity, folders, version, quit, focus and pause, reachability, clipboard and
/// language. Folders are absolute. The persistent-data and temporary-cache folders live under the user's
/// data and cache folders; setting the environment variable <c>CLIENTSHELL_HOME</c> moves both under
/// that folder ("data" and "cache"), which is how tests and side-by-side installs keep apart.
/// </summary>
public static class Application
{
    /// <summary>Environment variable that moves the writable folders (persistent data, cache) under one folder.</summary>
    public const string HomeVariable = "CLIENTSHELL_HOME";

    static string? dataPath, persistentDataPath, streamingPackagePath, temporaryCachePath;
    static SystemLanguage? systemLanguage;

    static RuntimePlatform defaultPlatform = RuntimePlatform.DesktopPlayer;

    /// <summary>The platform identity of the current world; setting it also makes it the default of later worlds.</summary>
    public static RuntimePlatform Platform
    {
        get => EngineLoop.Current.app.Platform;
        set
        {
            defaultPlatform = value;
            EngineLoop.Current.app.Platform = value;
        }
    }

    /// <summary>State that belongs to one engine world (tests that run worlds side by side keep apart).</summary>
    internal sealed class RunState
    {
        public RuntimePlatform Platform = defaultPlatform;
        public bool IsQuitting, IsPaused, NeverSleep;
        public bool HasFocus = true;
        public NetworkReachability Reachability = NetworkReachability.ReachableViaLocalAreaNetwork;
        public IClipboard Clipboard = new MemoryClipboard();
        public Action? Quitted;
    }

    internal static RunState NewRunState() => new();

    public static bool IsEditor => Platform == RuntimePlatform.Development;
    public static bool IsMobilePlatform => Platform is RuntimePlatform.Android or RuntimePlatform.IPhonePlayer;

    public static string ProductName { get; set; } = "ClientShell";
    public static string CompanyName { get; set; } = "ClientShell";

    /// <summary>The application version, dotted ("1.0.0").</summary>
    public static string Version { get; set; } = "1.0.0";

    /// <summary>The folder of the program's own data: the folder the program runs from.</summary>
    public static string DataPath
    {
        get => dataPath ??= Path.GetFullPath(AppContext.BaseDirectory).TrimEnd('/', '\\');
        set => dataPath = Absolute(value, nameof(DataPath));
    }

    /// <summary>The read-only package folder shipped with the program ("package" beside it by default).</summary>
    public static string StreamingPackagePath
    {
        get => streamingPackagePath ??= Path.Combine(DataPath, "package");
        set => streamingPackagePath = Absolute(value, nameof(StreamingPackagePath));
    }

    /// <summary>The folder for data that must survive restarts; made when first asked for.</summary>
    public static string PersistentDataPath
    {
        get => persistentDataPath ??= Ensure(DefaultPersistentDataPath());
        set
        {
            persistentDataPath = Ensure(Absolute(value, nameof(PersistentDataPath)));
            Engine.Preferences.Reset();
        }
    }

    /// <summary>The folder for data that may be thrown away; made when first asked for.</summary>
    public static string TemporaryCachePath
    {
        get => temporaryCachePath ??= Ensure(DefaultTemporaryCachePath());
        set => temporaryCachePath = Ensure(Absolute(value, nameof(TemporaryCachePath)));
    }

    /// <summary>Forgets folders set or computed so far (the next read computes them again from the environment).</summary>
    public static void ResetPaths()
    {
        dataPath = persistentDataPath = streamingPackagePath = temporaryCachePath = null;
        Engine.Preferences.Reset();
    }

    /// <summary>The file-backed key/value store in the persistent-data folder.</summary>
    public static PreferenceStore Preferences => Engine.Preferences.Store;

    static string Absolute(string value, string what)
    {
        ArgumentException.ThrowIfNullOrEmpty(value, what);
        if (!Path.IsPathFullyQualified(value))
            throw new ArgumentException($"{what} must be an absolute folder, not '{value}'.", what);
        return Path.GetFullPath(value).TrimEnd('/', '\\');
    }

    static string Ensure(string dir)
    {
        try { Directory.CreateDirectory(dir); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Error($"Cannot create folder '{dir}': {e.Message}");
        }
        return dir;
    }

    static string? EnvFolder(string name)
    {
        var v = Environment.GetEnvironmentVariable(name);
        if (string.IsNullOrEmpty(v)) return null;
        if (Path.IsPathFullyQualified(v)) return Path.GetFullPath(v).TrimEnd('/', '\\');
        EngineLog.Warning($"Ignoring {name}='{v}': not an absolute folder.");
        return null;
    }

    static string HomeFolder()
    {
        var home = EnvFolder("HOME");
        if (home != null) return home;
        var profile = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (!string.IsNullOrEmpty(profile) && Path.IsPathFullyQualified(profile)) return profile;
        return Path.Combine(Path.GetTempPath(), ProductName + "-" + Environment.UserName);
    }

    internal static string DefaultPersistentDataPath()
    {
        var root = EnvFolder(HomeVariable);
        if (root != null) return Path.Combine(root, "data");
        if (OperatingSystem.IsWindows())
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), CompanyName, ProductName);
        var xdg = EnvFolder("XDG_DATA_HOME") ?? Path.Combine(HomeFolder(), ".local", "share");
        return Path.Combine(xdg, ProductName);
    }

    internal static string DefaultTemporaryCachePath()
    {
        var root = EnvFolder(HomeVariable);
        if (root != null) return Path.Combine(root, "cache");
        if (OperatingSystem.IsWindows())
            return Path.Combine(Path.GetTempPath(), CompanyName, ProductName);
        var xdg = EnvFolder("XDG_CACHE_HOME") ?? Path.Combine(HomeFolder(), ".cache");
        return Path.Combine(xdg, ProductName);
    }

    // ---- run state ----

    /// <summary>True while a frame loop exists and has not shut down.</summary>
    public static bool IsPlaying => EngineLoop.Current.IsRunning;

    static RunState State => EngineLoop.Current.app;

    public static bool IsQuitting => State.IsQuitting;
    public static bool HasFocus => State.HasFocus;
    public static bool IsPaused => State.IsPaused;

    /// <summary>Raised once when the application starts to quit, before the quit notices to components.</summary>
    public static event Action? Quitting;

    /// <summary>
    /// Raised once when the current world has quit: every object is destroyed and no frame follows.
    /// Handlers belong to the world current when they are added.
    /// </summary>
    public static event Action? Quitted
    {
        add => State.Quitted += value;
        remove => State.Quitted -= value;
    }

    /// <summary>Asks the application to quit: the frame loop shuts down at the end of the current frame.</summary>
    public static void Quit()
    {
        var loop = EngineLoop.Current;
        loop.QuitRequested = true;
        if (!loop.InFrame) loop.Shutdown();
    }

    internal static void RaiseQuitting() => Raise(Quitting);

    internal static void RaiseQuitted() => Raise(State.Quitted);

    static void Raise(Action? h)
    {
        if (h == null) return;
        foreach (Action d in h.GetInvocationList())
        {
            try { d(); } catch (Exception e) { EngineLog.Exception(e); }
        }
    }

    /// <summary>Keep the screen awake (no effect on the desktop).</summary>
    public static bool NeverSleep
    {
        get => State.NeverSleep;
        set => State.NeverSleep = value;
    }

    /// <summary>Frame rate the desktop loop aims at; -1 for the backend's default.</summary>
    public static int TargetFrameRate { get; set; } = -1;

    /// <summary>Network reachability; the desktop reports the local network. Settable for tests.</summary>
    public static NetworkReachability Reachability
    {
        get => State.Reachability;
        set => State.Reachability = value;
    }

    /// <summary>Where <see cref="Clipboard"/> reads and writes (in memory unless the desktop backend plugs in).</summary>
    public static IClipboard ClipboardProvider
    {
        get => State.Clipboard;
        set => State.Clipboard = value ?? throw new ArgumentNullException(nameof(value));
    }

    public static string Clipboard
    {
        get => State.Clipboard.Text;
        set => State.Clipboard.Text = value ?? "";
    }

    /// <summary>The user's language, from the locale environment (LANGUAGE, LC_ALL, LC_MESSAGES, LANG) or the UI culture.</summary>
    public static SystemLanguage SystemLanguage
    {
        get => systemLanguage ??= DetectLanguage();
        set => systemLanguage = value;
    }

    internal static SystemLanguage DetectLanguage()
    {
        foreach (var v in new[] { "LANGUAGE", "LC_ALL", "LC_MESSAGES", "LANG" })
        {
            var s = Environment.GetEnvironmentVariable(v);
            if (string.IsNullOrWhiteSpace(s)) continue;
            s = s.Split(':')[0];
            if (s is "C" or "POSIX" || s.StartsWith("C.", StringComparison.Ordinal)) continue;
            var lang = LanguageFromTag(s);
            if (lang != SystemLanguage.Unknown) return lang;
        }
        return LanguageFromTag(CultureInfo.CurrentUICulture.Name);
    }

    /// <summary>Maps a locale tag ("zh_CN.UTF-8", "zh-Hant-TW", "en-US") to a language.</summary>
    public static SystemLanguage LanguageFromTag(string tag)
    {
        if (string.IsNullOrEmpty(tag)) return SystemLanguage.Unknown;
        var t = tag.Split('.', '@')[0].Replace('_', '-').ToLowerInvariant();
        var parts = t.Split('-');
        switch (parts[0])
        {
            case "zh":
                foreach (var p in parts.Skip(1))
                {
                    if (p is "hant" or "tw" or "hk" or "mo") return SystemLanguage.ChineseTraditional;
                    if (p is "hans" or "cn" or "sg") return SystemLanguage.ChineseSimplified;
                }
                return SystemLanguage.ChineseSimplified;
            case "en": return SystemLanguage.English;
            case "ja": return SystemLanguage.Japanese;
            case "ko": return SystemLanguage.Korean;
            case "fr": return SystemLanguage.French;
            case "de": return SystemLanguage.German;
            case "es": return SystemLanguage.Spanish;
            case "pt": return SystemLanguage.Portuguese;
            case "ru": return SystemLanguage.Russian;
            case "it": return SystemLanguage.Italian;
            case "th": return SystemLanguage.Thai;
            case "vi": return SystemLanguage.Vietnamese;
            case "id": return SystemLanguage.Indonesian;
            case "ar": return SystemLanguage.Arabic;
            case "tr": return SystemLanguage.Turkish;
            default: return SystemLanguage.Unknown;
        }
    }

    /// <summary>A clipboard of this process only (headless runs and tests).</summary>
    public sealed class MemoryClipboard : IClipboard
    {
        public string Text { get; set; } = "";
    }
}
