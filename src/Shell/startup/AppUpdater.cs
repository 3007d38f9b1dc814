using System.Collections;

namespace Shell.Startup;

/// <summary>
/// The shell's side of the package update check: a persistent component on "_AppUpdater" that lets
/// the app's Java side decide whether the installed package is out of date. The base does nothing.
/// </summary>
public class AppUpdater : Behaviour
{
    public const string ObjectName = "_AppUpdater";

    public static AppUpdater? _instance;

    /// <summary>The updater, made on first use (or after its object was destroyed).</summary>
    public static AppUpdater instance
    {
        get
        {
            if (_instance != null && EngineObject.IsAlive(_instance)) return _instance;
            var go = new SceneObject(ObjectName);
            EngineObject.KeepAcrossScenes(go);
            _instance = go.AddComponent<AppUpdater_Android>();
            _instance.Init();
            return _instance;
        }
    }

    public virtual void Init() { }

    public virtual void CheckBinaryVersion(string configUrl) { }

    public virtual void InstallApplication(string appPath) { }

    public virtual IEnumerator StartCheckCoroutine()
    {
        yield break;
    }

    public override void OnDestroy()
    {
        if (_instance == this) _instance = null;
    }
}
