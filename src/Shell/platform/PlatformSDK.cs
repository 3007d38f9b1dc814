namespace Shell.Platform;

/// <summary>
/// The one bridge between the shell and the phone platform, on a persistent object "_PlatformSDK".
/// The base behaviour serves platforms without a native side; variants override the slots.
/// </summary>
public class PlatformSDK : Behaviour
{
    public const string ObjectName = "_PlatformSDK";

    static PlatformSDK? s_instance;

    public int sdkID;
    public int platformID;

    /// <summary>The bridge, created on first use for the platform the process runs on.</summary>
    public static PlatformSDK Instance
    {
        get
        {
            if (s_instance != null && EngineObject.IsAlive(s_instance)) return s_instance;
            var go = new SceneObject(ObjectName);
            EngineObject.KeepAcrossScenes(go);
            s_instance = go.AddComponent<PlatformSDKWin>();
            Logger.Log("PlatformSDKWin");
            s_instance.Init();
            return s_instance;
        }
    }

    public virtual string? GetVersionName() => null;
    public virtual void Init() { }
    public virtual int GetApkVersion() => 0;
    public virtual InstallAssetsInfo? LoadInstallAssetsInfo() => null;
    public virtual void AfterInitLua() { }
    public virtual void ApplyNotch(bool value) { }
    public virtual void GetNotchType() { }
    public virtual bool OpenNetworkSetting() => false;

    public virtual void CheckBinaryVersion(Action? callback) => callback?.Invoke();

    public virtual string? GetCodeVersion() => null;
    public virtual bool Restart() => false;

    internal static void ResetForTests() => s_instance = null;
}

/// <summary>The desktop development variant: no native side, versions from the application's version string.</summary>
public sealed class PlatformSDKWin : PlatformSDK
{
    public object? sdkPlugin => null;

    string? versionCode;

    public override void Init() => sdkID = 0;

    public int GetSdkId() => 0;

    public override string? GetVersionName() => Application.Version;

    /// <summary>The environment variable that gives the desktop player another package version code (to try an upgrade).</summary>
    public const string VersionCodeVariable = "CLIENTSHELL_VERSION_CODE";

    public override string? GetCodeVersion()
    {
        if (versionCode != null) return versionCode;
        if (Environment.GetEnvironmentVariable(VersionCodeVariable) is { Length: > 0 } set) return versionCode = set;
        var version = Application.Version ?? "";
        int dot = version.LastIndexOf('.');
        versionCode = dot < 0 ? version : version[(dot + 1)..];
        return versionCode;
    }
}

/// <summary>
/// The Android variant of the bridge. Only its Java package is here: the variant's calls need the
/// phone's Java side, which this build does not have.
/// </summary>
public sealed class PlatformSDKAndroid : PlatformSDK
{
    /// <summary>The app's Java package; the Java classes the shell calls are named below it.</summary>
    public static string CODE_PACKAGE = "com.pelmo.project";
}

/// <summary>The list of an install-time asset pack and the URL prefix its files are read under.</summary>
public sealed class InstallAssetsInfo
{
    public string urlPrefix = "";
    public MD5File? md5Info;
}
