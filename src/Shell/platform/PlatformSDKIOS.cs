/*
 * Init creates the plug-in, hands the bridge's log and event callbacks to the native functions,
 * then reads the SDK id; the version queries go straight to the bridge.
 */
using System.Globalization;

namespace Shell.Platform;

/// <summary>The iOS variant: the native side through <see cref="IOS_Bridge"/> and its plug-in.</summary>
public sealed class PlatformSDKIOS : PlatformSDK
{
    public GamePlugin_IOS? sdkPlugin { get; private set; }

    public override void Init()
    {
        sdkPlugin = new GamePlugin_IOS();
        IOS_Bridge.Init();
        IOS_Bridge._C_InitLog(IOS_Bridge.NativeLog);
        IOS_Bridge._C_CustomEvent(IOS_Bridge.CustomEvent);
        string platformName = IOS_Bridge._C_GetPlatformName();
        // A text that is no integer, such as the bridge's "null", fails the parse and leaves sdkID
        // as it was.
        if (int.TryParse(IOS_Bridge._C_GetSdkId(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int id)) sdkID = id;
        IOS_Bridge.PlatformLog("PlatformSDKIOS sdk:" + sdkID.ToString(CultureInfo.InvariantCulture) + " platform:" + platformName);
    }

    public override string? GetVersionName() => IOS_Bridge._C_GetVersionName();

    public override string? GetCodeVersion() => IOS_Bridge._C_GetVersionCode();
}
