namespace Shell.Platform;

/// <summary>
/// The Java classes the shell calls, stood in by C# where the process has no Java side: the package
/// updater answers at once that the package is current, the platform utilities report the
/// application's folders.
/// </summary>
public static class DesktopJavaSide
{
    /// <summary>The installed package's name the stand-in reports (a setting).</summary>
    public static string PackageName = "com.pelmo.project.desktop";

    public static string AppUpdaterClass => PlatformSDKAndroid.CODE_PACKAGE + ".appupdater.AppUpdaterUtils";

    public static void Install()
    {
        JavaBridge.Register(new JavaClassStandIn(AppUpdaterClass)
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
        JavaBridge.Register(new JavaClassStandIn(AppUrls.PlatformUtilsClass)
            .Static("getStatistics", _ => Json.Serialize(new Dictionary<string, object?>
            {
                ["sdcard_write_path"] = Application.PersistentDataPath,
            })));
    }
}
