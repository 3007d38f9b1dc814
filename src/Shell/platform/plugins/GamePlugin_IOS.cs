/*
 * Answers plug-in calls by method name on iOS. The typed calls inherited from GamePlugin_Net go
 * through Call, which tries the plug-in's own methods, then the bridge's functions, and both
 * lookups are cached. Login and SwitchUser hand the native side one shared callback, through which
 * the bridge passes the login data on to Lua. The CallObjectC methods skip the lookup: they log,
 * then call the matching native function directly.
 */
using System.Reflection;

namespace Shell.Platform;

/// <summary>
/// The iOS plug-in: its own methods by name first, then the public static functions of
/// <see cref="IOS_Bridge"/>; the native calls reach the native side.
/// </summary>
public class GamePlugin_IOS : GamePlugin_Net
{
    static readonly Action<string> s_loginCallback = IOS_Bridge.Login_SetData;

    /// <summary>
    /// A null entry records a name already searched for without success, so the reflection scan is
    /// not repeated for it.
    /// </summary>
    readonly Dictionary<string, MethodInfo?> _ownMethods = new(StringComparer.Ordinal);
    static readonly Dictionary<string, MethodInfo?> s_bridgeMethods = new(StringComparer.Ordinal);

    public void Login()
    {
        IOS_Bridge.PlatformLog("Start Login");
        IOS_Bridge._C_TryLogin(s_loginCallback);
    }

    public bool SwitchUser() => IOS_Bridge._C_TryChangeAccount(s_loginCallback);

    public void Logout()
    {
        IOS_Bridge.PlatformLog("Start Logout");
        IOS_Bridge._C_TryLogout();
    }

    /// <summary>Its own method of that name, looked up once; null when it has none.</summary>
    [LuaBinding.LuaHide]
    public override MethodInfo? GetMethod(string name)
    {
        if (_ownMethods.TryGetValue(name, out var m)) return m;
        // A miss comes back as null, where the base method throws, because Call needs it to move
        // on to the bridge.
        m = FindDeclared(GetType(), name);
        _ownMethods[name] = m;
        return m;
    }

    protected override object? Call(string name, object?[]? args)
    {
        args = ObjectBox.WrapArgs(args);
        var own = GetMethod(name);
        if (own != null) return Invoke(own, this, args);
        // For example, "Login" is found above, while "_C_GetSdkId" is found only here; bridge
        // functions are static, so they are invoked without a target.
        var bridge = BridgeFunction(name)
            ?? throw new LuaBinding.LuaException(string.Format(System.Globalization.CultureInfo.InvariantCulture, CLanguageMgr.GetString("GamePlugin_IOS->{0}: 找不到方法{1}"), nameof(IOS_Bridge), name));
        return Invoke(bridge, null, args);
    }

    static MethodInfo? BridgeFunction(string name)
    {
        if (s_bridgeMethods.TryGetValue(name, out var m)) return m;
        m = FindDeclared(typeof(IOS_Bridge), name);
        s_bridgeMethods[name] = m;
        return m;
    }

    public override void CallObjectCVoidFunc(string name)
    {
        IOS_Bridge.PlatformLog("CallObjectCVoidFunc " + name);
        IOS_Bridge._C_CallVoidFunc(name);
    }

    public override void CallObjectCVoidFuncStr(string name, string param)
    {
        IOS_Bridge.PlatformLog("CallObjectCVoidFuncStr " + name + param);
        IOS_Bridge._C_CallVoidFuncStr(name, param);
    }

    public override void CallObjectCVoidFuncStrStr(string name, string param1, string param2)
    {
        IOS_Bridge.PlatformLog("CallObjectCVoidFuncStr " + name + param1 + " " + param2);
        IOS_Bridge._C_CallVoidFuncStrStr(name, param1, param2);
    }

    public override string CallObjectCStrFuncStr(string name, string param)
    {
        IOS_Bridge.PlatformLog("CallObjectCStrFuncStr " + name + param);
        return IOS_Bridge._C_CallStrFuncStr(name, param);
    }
}
