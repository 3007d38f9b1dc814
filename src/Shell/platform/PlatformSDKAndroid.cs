using LuaBinding;

namespace Shell.Platform;

/// <summary>
/// The Android variant: the app's Java side through the Java bridge, as five plug-ins. A plug-in that
/// a failed initialisation left absent makes the operations that need it do nothing.
/// </summary>
public sealed class PlatformSDKAndroid : PlatformSDK
{
    /// <summary>The app's Java package; the Java classes the shell calls are named below it.</summary>
    public static string CODE_PACKAGE = "com.pelmo.project";

    [LuaHide] public const string InstallAssetsPack = "install_assets";
    [LuaHide] public const string InstallAssetsMD5 = "install_assets_md5.txt";

    public GamePlugin_JavaObject? activityObject { get; private set; }
    public GamePlugin_JavaClass? utilsClass { get; private set; }
    public GamePlugin_JavaObject? permMgr { get; private set; }
    public GamePlugin_JavaObject? modelObject { get; private set; }
    public GamePlugin? sdkPlugin { get; private set; }

    /// <summary>Takes the Java side's log lines instead of the log when set.</summary>
    public Action<string>? logDelegate;

    Action? _binaryVersionCallback;

    [LuaHide] public static string PermissionMgrClass => CODE_PACKAGE + ".util.PermissionMgr";
    [LuaHide] public static string PlatformSdkModelClass => CODE_PACKAGE + ".platformsdk.PlatformSdkModel";

    public override void Init()
    {
        // Lua's Java calls go to the same Java side.
        LuaJavaUtils.Calls = JavaBridgeCalls.Instance;
        try
        {
            var activity = JavaBridge.FindClass(DesktopJavaSide.PlayerClass).CallStatic<JavaObject?>("currentActivity");
            Logger.Assert(activity != null, "PlatformSDKAndroidPlguin.Init actObj is null");
            if (activity != null) activityObject = new GamePlugin_JavaObject(activity);

            utilsClass = new GamePlugin_JavaClass(JavaBridge.FindClass(AppUrls.PlatformUtilsClass));

            var perm = JavaBridge.FindClass(PermissionMgrClass).CallStatic<JavaObject?>("Instance");
            if (perm != null) permMgr = new GamePlugin_JavaObject(perm);

            var model = JavaBridge.FindClass(PlatformSdkModelClass).CallStatic<JavaObject?>("instance");
            Logger.Assert(model != null, "PlatformSDKAndroid.Init modelObj is null");
            if (model != null) modelObject = new GamePlugin_JavaObject(model);

            string? pluginName = modelObject?.CallStringFunc("getPlugin");
            sdkPlugin = string.IsNullOrEmpty(pluginName) ? modelObject : GamePlugin.GetPluginInstance(pluginName);
            if (sdkPlugin == null) throw new InvalidOperationException("no SDK plug-in " + pluginName);
            sdkID = sdkPlugin.CallIntFunc("getSdkId");
            platformID = sdkPlugin.CallIntFunc("getPlatformId");
            Logger.Log("PlatformSDKAndroid.Init succeed, pluginName={0}, sdkID={1}, platformID={2}", pluginName, sdkID, platformID);
        }
        catch (Exception e)
        {
            Logger.Error("PlatformSDKAnroidPlugin Init error: {0}", e.Message);
        }
    }

    public override string? GetVersionName() => ReadStatistics("version_name", "GameStart.GetVersionName Init error: {0}");

    public override string? GetCodeVersion() => ReadStatistics("version_code", "GetVersionCode Init error: {0}");

    /// <summary>A text value of the platform statistics; a value of another JSON kind gives null.</summary>
    string? ReadStatistics(string key, string errorFormat)
    {
        if (utilsClass == null) return null;
        try
        {
            var json = utilsClass.CallStringFunc("getStatistics");
            if (Json.Deserialize(json) is not IDictionary<string, object?> stats)
                throw new FormatException("getStatistics is no JSON object: " + json);
            if (!stats.TryGetValue(key, out var value)) throw new KeyNotFoundException("getStatistics has no " + key);
            return value as string;
        }
        catch (Exception e)
        {
            Logger.Error(errorFormat, e.Message);
            return null;
        }
    }

    public override void ApplyNotch(bool value) => utilsClass?.CallVoidFunc("applyNotch", [value]);

    public override void GetNotchType() => utilsClass?.CallVoidFunc("getNotchType");

    public override bool OpenNetworkSetting()
    {
        if (utilsClass == null) return false;
        utilsClass.CallVoidFunc("openNetworkSetting");
        return true;
    }

    public override bool Restart()
    {
        if (utilsClass == null) return false;
        utilsClass.CallVoidFunc("restartApplication");
        return true;
    }

    /// <summary>
    /// The Java side either answers that no package update is under way (the callback runs at once)
    /// or takes the update over and reports "CheckBinaryVersionFinish" later. Without the model
    /// there is nobody to update the package, so the callback runs at once.
    /// </summary>
    public override void CheckBinaryVersion(Action? callback)
    {
        _binaryVersionCallback = callback;
        if (modelObject != null && modelObject.CallBoolFunc("checkAndUpdateVersion")) return;
        OnCheckBinaryVersionFinish();
    }

    /// <summary>Runs the pending callback once: a repeated report must not run the start-up's continuation again.</summary>
    protected override void OnCheckBinaryVersionFinish()
    {
        var callback = _binaryVersionCallback;
        _binaryVersionCallback = null;
        callback?.Invoke();
    }

    protected override void OnJavaLog(string text)
    {
        if (logDelegate != null) logDelegate(text);
        else base.OnJavaLog(text);
    }

    public override InstallAssetsInfo? LoadInstallAssetsInfo()
    {
        if (utilsClass == null) return null;
        if (!utilsClass.CallBoolFunc("HasAssetPackApk", [InstallAssetsPack]))
        {
            Logger.Log("LoadInstallAssetsInfo: HasAssetPack return false");
            return null;
        }
        if (utilsClass.CallObjectFunc("GetAssetPackManager") is not JavaObject manager)
        {
            Logger.Log("LoadInstallAssetsInfo: assetPackMgr is null");
            return null;
        }
        var location = LuaJavaUtils.CallObjectObject(manager, "getAssetLocation", [InstallAssetsPack, InstallAssetsMD5]);
        if (location == null)
        {
            Logger.Log("LoadInstallAssetsInfo: md5 assetLocation is null");
            return null;
        }
        string path = LuaJavaUtils.CallObjectString(location, "path", null) ?? "";
        long offset = LuaJavaUtils.CallObjectLong(location, "offset", null);
        int size = (int)LuaJavaUtils.CallObjectLong(location, "size", null);
        var md5 = new MD5File();
        using (var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read))
        {
            file.Seek(offset, SeekOrigin.Begin);
            md5.LoadWithStream(file, size);
        }
        return new InstallAssetsInfo { md5Info = md5, urlPrefix = string.Format(System.Globalization.CultureInfo.InvariantCulture, "jar:file://{0}!/assets/", path) };
    }
}
