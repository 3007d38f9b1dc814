namespace Shell.Platform;

/// <summary>
/// The iOS app's native functions, the callbacks its native side calls, and the platform log. Off iOS
/// the native side is absent and the functions answer as placeholders: texts are "null", the three
/// questions answer true, the rest do nothing. Callbacks may come on any thread: they only post to the
/// main-thread queue.
/// </summary>
public static class IOS_Bridge
{
    const string NullText = "null";

    static PlatformSDKIOS? s_platform;

    // ---- native functions ----

    public static bool _C_TryInitSDK() => true;
    public static void _C_InitLog(Action<string>? log) { }
    public static void _C_CustomEvent(Action<string>? onEvent) { }
    public static void _C_TryLogin(Action<string>? onLogin) { }
    public static bool _C_TryChangeAccount(Action<string>? onLogin) => true;
    public static void _C_TryLogout() { }
    public static bool _C_IsShowPlayWispButton() => true;
    public static string _C_GetVersionName() => NullText;
    public static string _C_GetVersionCode() => NullText;
    public static string _C_GetSdkId() => NullText;
    public static string _C_GetAppId() => NullText;
    public static string _C_GetGameId() => NullText;
    public static string _C_GetChannelId() => NullText;
    public static string _C_GetPlatformName() => NullText;
    public static string _C_GetStatistics() => NullText;
    public static void _C_CallVoidFunc(string name) { }
    public static void _C_CallVoidFuncStr(string name, string param) { }
    public static void _C_CallVoidFuncStrStr(string name, string param1, string param2) { }
    public static string _C_CallStrFuncStr(string name, string param) => NullText;

    // ---- callbacks of the native side ----

    /// <summary>
    /// The login answer. Its JSON carries the session ticket, so the log tells only that it came and
    /// its length; Lua gets the JSON as "Callback_LoginSetData".
    /// </summary>
    public static void Login_SetData(string jsonData) => GameStart.Invoke(() =>
    {
        PlatformLog("Login_SetData (" + (jsonData?.Length ?? 0).ToString(System.Globalization.CultureInfo.InvariantCulture) + " chars)");
        Platform?.DispatchLuaEventOneArg("Callback_LoginSetData", jsonData);
    });

    /// <summary>An event string of the native side; an empty one is ignored.</summary>
    public static void CustomEvent(string text)
    {
        if (string.IsNullOrEmpty(text)) return;
        GameStart.Invoke(() =>
        {
            PlatformLog("PlatformSDKIOS CustomEvent-> " + text);
            Platform?.DispatchLuaEvent(text);
        });
    }

    /// <summary>A log line of the native side.</summary>
    public static void NativeLog(string text) => PlatformLog("[Native] " + text);

    public static void PlatformLog(string data) => Logger.Log("[IOS_Bridge]:{0}", data);

    public static void Init() => PlatformLog("IOS_Bridge.Init");

    /// <summary>The platform bridge when it is the iOS variant; events for any other variant are dropped.</summary>
    static PlatformSDKIOS? Platform
    {
        get
        {
            if (s_platform == null || !EngineObject.IsAlive(s_platform)) s_platform = PlatformSDK.Instance as PlatformSDKIOS;
            return s_platform;
        }
    }

    internal static void ResetForTests() => s_platform = null;
}
