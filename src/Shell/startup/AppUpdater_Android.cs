using System.Collections;
using System.Xml;

namespace Shell.Startup;

/// <summary>The package updater that asks the Java class AppUpdaterUtils through the bridge.</summary>
public sealed class AppUpdater_Android : AppUpdater
{
    public JavaClass? _cls;
    public bool _waitCheckFinished;

    public override void Init()
    {
        try
        {
            _cls = JavaBridge.FindClass(DesktopJavaSide.AppUpdaterClass);
        }
        catch (JavaBridgeException e)
        {
            Logger.Error("AppUpdater.Init: " + e.Message);
        }
    }

    public override void CheckBinaryVersion(string configUrl)
    {
        _waitCheckFinished = true;
        _cls?.CallStatic("CheckBinaryVersion", configUrl);
    }

    /// <summary>The Java side's message: its check has ended.</summary>
    public void CheckBinaryVersionFinish(string data) => _waitCheckFinished = false;

    public override void InstallApplication(string appPath) => _cls?.CallStatic("InstallAPK", appPath);

    public override IEnumerator StartCheckCoroutine()
    {
        string? url = null;
        try
        {
            if (_cls != null) url = UpdateUrlOf(_cls.CallStatic<string?>("GetPackageName"));
        }
        catch (JavaBridgeException e)
        {
            // Without an answer the package counts as current; the start-up goes on.
            Logger.Error("AppUpdater.StartCheckCoroutine: " + e.Message);
        }
        if (string.IsNullOrEmpty(url)) yield break;
        CheckBinaryVersion(url);
        while (_waitCheckFinished) yield return null;
    }

    /// <summary>
    /// The update address of the package in the server configuration ("/root/Package/Item" whose
    /// "package" is the name), compared in code so that no name can change the query.
    /// </summary>
    internal static string? UpdateUrlOf(string? packageName)
    {
        if (packageName == null) return null;
        var items = GameStart._serverRootXML.SelectNodes("/root/Package/Item");
        if (items == null) return null;
        foreach (XmlNode node in items)
            if (node is XmlElement e && e.GetAttribute("package") == packageName)
                return e.GetAttribute("url");
        return null;
    }
}
