using LuaBinding;

namespace Shell.Platform;

/// <summary>
/// The one bridge between the shell and the phone platform, on a persistent object "_PlatformSDK".
/// The base behaviour serves platforms without a native side; variants override the slots. Platform
/// events reach one Lua table as event strings "name:parameter", each naming a function of the table.
/// Main thread only: events raised elsewhere come through <see cref="GameStart.Invoke"/>.
/// </summary>
public class PlatformSDK : Behaviour
{
    [LuaHide] public const string ObjectName = "_PlatformSDK";

    static PlatformSDK? s_instance;

    public int sdkID;
    public int platformID;

    // Misses are cached too: a name looked up while the table lacked it stays unanswered until InitLuaObj.
    readonly Dictionary<string, LuaFunction?> _luaFuncs = new(StringComparer.Ordinal);
    LuaTable? _luaObj;

    /// <summary>The bridge, created on first use for the platform the process runs on.</summary>
    public static PlatformSDK Instance
    {
        get
        {
            if (s_instance != null && EngineObject.IsAlive(s_instance)) return s_instance;
            var go = new SceneObject(ObjectName);
            EngineObject.KeepAcrossScenes(go);
            s_instance = AddVariant(go, Application.Platform);
            s_instance.Init();
            return s_instance;
        }
    }

    /// <summary>The phone builds take their own variant; every other identity is a desktop build.</summary>
    static PlatformSDK AddVariant(SceneObject go, RuntimePlatform platform)
    {
        switch (platform)
        {
            case RuntimePlatform.Android:
                Logger.Log("PlatformSDKAndroid");
                return go.AddComponent<PlatformSDKAndroid>();
            case RuntimePlatform.IPhonePlayer:
                Logger.Log("PlatformSDKIOS");
                return go.AddComponent<PlatformSDKIOS>();
            default:
                Logger.Log("PlatformSDKWin");
                return go.AddComponent<PlatformSDKWin>();
        }
    }

    public virtual string? GetVersionName() => null;
    [LuaHide] public virtual void Init() { }
    public virtual int GetApkVersion() => 0;
    [LuaHide] public virtual InstallAssetsInfo? LoadInstallAssetsInfo() => null;
    [LuaHide] public virtual void AfterInitLua() { }
    public virtual void ApplyNotch(bool value) { }
    public virtual void GetNotchType() { }
    public virtual bool OpenNetworkSetting() => false;

    public virtual void CheckBinaryVersion(Action? callback) => callback?.Invoke();

    public virtual string? GetCodeVersion() => null;
    public virtual bool Restart() => false;

    /// <summary>Hands the bridge the Lua table that receives the platform events.</summary>
    public void InitLuaObj(LuaTable? table)
    {
        if (!ReferenceEquals(_luaObj, table)) _luaObj?.Dispose();
        _luaObj = table;
        ClearLuaFuncs();
        Logger.Log("InitLuaObj");
        AfterInitLua();
    }

    /// <summary>
    /// Dispatches an event string: the name ends at the first ':'; the rest, possibly empty and
    /// possibly holding more ':', is the parameter. Without ':' the parameter is nil. Also reached
    /// by name as a message from the Java side.
    /// </summary>
    public void DispatchLuaEvent(string data)
    {
        var (name, param) = SplitEvent(data ?? "");
        DispatchLuaEventOneArg(name, param);
    }

    /// <summary>Calls the Lua function <paramref name="evt"/> with (table, param). A Lua error reaches the caller.</summary>
    public void DispatchLuaEventOneArg(string evt, string? param)
    {
        var func = FindDispatchTarget(evt);
        if (func != null) LuaVoidFuncUtils.PCall(func, _luaObj, param);
    }

    /// <summary>Calls the Lua function <paramref name="evt"/> with the table, then each of <paramref name="args"/> in order.</summary>
    public void DispatchLuaEventVarArgs(string evt, object?[]? args)
    {
        var func = FindDispatchTarget(evt);
        if (func != null) LuaVoidFuncUtils.PCall_WithUnSizeParam(func, _luaObj, args);
    }

    /// <summary>The Lua table's function of that name, looked up once; null when the table lacks it.</summary>
    public LuaFunction? GetLuaFunc(string name)
    {
        if (_luaFuncs.TryGetValue(name, out var f)) return f;
        f = _luaObj?.GetLuaFunction(name);
        _luaFuncs[name] = f;
        return f;
    }

    /// <summary>Splits an event string at its first ':' into the event name and its parameter (null without ':').</summary>
    [LuaHide]
    public static (string Name, string? Param) SplitEvent(string data)
    {
        int colon = data.IndexOf(':');
        return colon < 0 ? (data, null) : (data[..colon], data[(colon + 1)..]);
    }

    LuaFunction? FindDispatchTarget(string evt)
    {
        if (_luaObj is null)
        {
            Logger.Warning("DispatchLuaEvent luaObj not find");
            return null;
        }
        var func = GetLuaFunc(evt);
        if (func is null) Logger.Warning("DispatchLuaEvent " + evt + " not find");
        return func;
    }

    void ClearLuaFuncs()
    {
        foreach (var f in _luaFuncs.Values) f?.Dispose();
        _luaFuncs.Clear();
    }

    // ---- messages from the Java side, sent to "_PlatformSDK" by method name ----

    void HandleRequestPermissionsResult(string result) => DispatchLuaEventOneArg("HandleRequestPermissionsResult", result);

    void CheckBinaryVersionFinish(string _) => OnCheckBinaryVersionFinish();

    void Log(string text) => OnJavaLog(text);

    /// <summary>The Java side reports that its package check is done.</summary>
    protected virtual void OnCheckBinaryVersionFinish() { }

    /// <summary>A log line of the Java side.</summary>
    protected virtual void OnJavaLog(string text) => Logger.Log("[AndroidPluginLog]:{0}", text);

    internal static void ResetForTests() => s_instance = null;
}
