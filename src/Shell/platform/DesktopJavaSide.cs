namespace Shell.Platform;

/// <summary>
/// The Java classes the shell calls, stood in by C# where the process has no Java side: the package
/// updater answers at once that the package is current, the platform utilities report the
/// application's folders and version, the platform SDK model reports no SDK and no update.
/// </summary>
public static class DesktopJavaSide
{
    /// <summary>The installed package's name the stand-in reports (a setting).</summary>
    public static string PackageName = "com.pelmo.project.desktop";

    public static string AppUpdaterClass => PlatformSDKAndroid.CODE_PACKAGE + ".appupdater.AppUpdaterUtils";

    public static void Install()
    {
        JavaBridge.RegisterStandIn(new JavaClassStandIn(AppUpdaterClass)
            .Static("GetPackageName", _ => PackageName)
            .Static("CheckBinaryVersion", _ =>
            {
                // No store to ask: the package is current, reported back like the Java side does.
                JavaBridge.SendMessage(AppUpdater.ObjectName, "CheckBinaryVersionFinish", "");
                return null;
            })
            .Static("InstallAPK", args =>
            {
                Logger.Warning("InstallAPK: no package installer on this platform: " + (args.Length > 0 ? args[0] : ""));
                return null;
            }));
        JavaBridge.RegisterStandIn(new JavaClassStandIn(AppUrls.PlatformUtilsClass)
            .Static("getStatistics", _ => Json.Serialize(new Dictionary<string, object?>
            {
                ["sdcard_write_path"] = Application.PersistentDataPath,
                ["version_name"] = Application.Version,
                ["version_code"] = PlatformSDKWin.LastVersionPart(Application.Version ?? ""),
            }))
            .Static("applyNotch", _ => null)
            .Static("getNotchType", _ => null)
            .Static("openNetworkSetting", _ =>
            {
                Logger.Warning("openNetworkSetting: no network settings to open on this platform");
                return null;
            })
            .Static("restartApplication", _ =>
            {
                Logger.Warning("restartApplication: the player is restarted by hand on this platform");
                return null;
            })
            // The desktop package carries no install-time asset pack.
            .Static("HasAssetPackApk", _ => false)
            .Static("GetAssetPackManager", _ => null));

        var player = new JavaClassStandIn(PlayerClass);
        var activity = player.Wrap(new object());
        JavaBridge.RegisterStandIn(player.Static("currentActivity", _ => activity));

        var permissions = new JavaClassStandIn(PlatformSDKAndroid.PermissionMgrClass);
        var permissionMgr = permissions.Wrap(new object());
        JavaBridge.RegisterStandIn(permissions.Static("Instance", _ => permissionMgr));

        // The platform SDK model: no store update, no SDK plug-in of its own, the ids of no SDK.
        var model = new JavaClassStandIn(PlatformSDKAndroid.PlatformSdkModelClass)
            .Instance("checkAndUpdateVersion", (_, _) => false)
            .Instance("getPlugin", (_, _) => "")
            .Instance("getSdkId", (_, _) => 0)
            .Instance("getPlatformId", (_, _) => 0);
        var modelObject = model.Wrap(new object());
        JavaBridge.RegisterStandIn(model.Static("instance", _ => modelObject));
    }

    /// <summary>The engine's Java player class, which knows the current activity.</summary>
    public static string PlayerClass = "engine.player.GamePlayer";

}
