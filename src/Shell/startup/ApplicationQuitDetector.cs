namespace Shell.Startup;

/// <summary>Records that the application has begun to quit, so clean-up code run at exit can skip its work.</summary>
public sealed class ApplicationQuitDetector : Behaviour
{
    static SceneObject? _detectGo;
    static bool _hasQuited;

    public static void Init()
    {
        if (_hasQuited || EngineObject.IsAlive(_detectGo)) return;
        var go = new SceneObject("_ApplicationQuitDetector");
        EngineObject.KeepAcrossScenes(go);
        _detectGo = go;
        go.AddComponent<ApplicationQuitDetector>();
    }

    public static bool CheckHasQuited() => _hasQuited;

    public override void OnApplicationQuit() => _hasQuited = true;

    // On an object that survives scene changes this runs only while the application shuts down.
    public override void OnDisable() => _hasQuited = true;

    internal static void ResetForTests()
    {
        _hasQuited = false;
        _detectGo = null;
    }
}
