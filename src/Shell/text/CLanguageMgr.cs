namespace Shell.Text;

/// <summary>The client languages. Every text of the shell is written in simplified Chinese.</summary>
public enum LanguageType
{
    CNS = 1,
    CNT = 2,
    EN = 3,
    KOR = 4,
}

/// <summary>
/// Decides once at start-up which language is current and translates the shell's texts into it.
/// Simplified Chinese shows texts as written; other languages look them up in <see cref="LanguageUtil"/>.
/// </summary>
public sealed class CLanguageMgr
{
    public const string DEFAULT_LOGO_PATH = "rawtexture/logo.png";

    /// <summary>The current language; simplified Chinese until the manager is initialised.</summary>
    public static int type = (int)LanguageType.CNS;

    public static Dictionary<LanguageType, string>? languageTypeToLogoPath;

    /// <summary>Reads a stored integer preference (key, default): the application's preferences; a test may replace it.</summary>
    public static Func<string, int, int> GetIntPreference = (key, defaultValue) => Preferences.GetInt(key, defaultValue);

    /// <summary>The phone's (or desktop's) language; a test may replace it.</summary>
    public static Func<SystemLanguage> SystemLanguageSource = () => Application.SystemLanguage;

    static CLanguageMgr? s_instance;
    static readonly object s_lock = new();

    public static CLanguageMgr Instance
    {
        get
        {
            lock (s_lock)
            {
                if (s_instance == null)
                {
                    s_instance = new CLanguageMgr();
                    s_instance.Init();
                }
                return s_instance;
            }
        }
    }

    CLanguageMgr() { }

    void Init()
    {
        LanguageUtil.InitData();
        int stored = GetIntPreference("Language", -1);
        int current = stored != -1
            ? stored
            : SystemLanguageSource() is SystemLanguage.Chinese or SystemLanguage.ChineseSimplified
                ? (int)LanguageType.CNS
                : (int)LanguageUtil.GetMapFristLanguageType();
        type = current;
        languageTypeToLogoPath = new Dictionary<LanguageType, string> { [LanguageType.EN] = "rawtexture/logo-EN.png" };
    }

    /// <summary>The text to show for <paramref name="key"/> in the current language; never fails.</summary>
    public static string GetString(string key)
    {
        if (key == null) return null!;
        if (type == (int)LanguageType.CNS) return key;
        return LanguageUtil.GetString((LanguageType)type, key);
    }

    /// <summary>The logo picture to load instead of <paramref name="resName"/>.</summary>
    public static string GetLogoPathByLanguageType(string resName)
    {
        var map = languageTypeToLogoPath;
        if (resName != DEFAULT_LOGO_PATH || map == null) return resName;
        return map.TryGetValue((LanguageType)type, out var path) ? path : DEFAULT_LOGO_PATH;
    }

    /// <summary>Back to the state before initialisation (tests).</summary>
    internal static void Reset()
    {
        lock (s_lock)
        {
            s_instance = null;
            type = (int)LanguageType.CNS;
            languageTypeToLogoPath = null;
            LanguageUtil.Clear();
        }
    }
}
