namespace Shell.Platform;

/// <summary>The desktop variant: no native side, versions from the application's version string.</summary>
public sealed class PlatformSDKWin : PlatformSDK
{
    /// <summary>No platform SDK answers on the desktop.</summary>
    public GamePlugin? sdkPlugin => null;

    string? versionCode;

    public override void Init()
    {
        sdkID = 0;
        // The desktop's Java side is the bridge's stand-ins: Lua's calls by Java class name reach them,
        // and an unknown class or method is a clear error.
        LuaJavaUtils.Calls = JavaBridgeCalls.Instance;
    }

    public int GetSdkId() => 0;

    public override string? GetVersionName() => Application.Version;

    /// <summary>The environment variable that gives the desktop player another package version code (to try an upgrade).</summary>
    [LuaBinding.LuaHide] public const string VersionCodeVariable = "CLIENTSHELL_VERSION_CODE";

    public override string? GetCodeVersion()
    {
        if (versionCode != null) return versionCode;
        if (Environment.GetEnvironmentVariable(VersionCodeVariable) is { Length: > 0 } set) return versionCode = set;
        return versionCode = LastVersionPart(Application.Version ?? "");
    }

    /// <summary>The last '.'-separated part of a version (the whole text without '.').</summary>
    internal static string LastVersionPart(string version)
    {
        int dot = version.LastIndexOf('.');
        return dot < 0 ? version : version[(dot + 1)..];
    }
}
