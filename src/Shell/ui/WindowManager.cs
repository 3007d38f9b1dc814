namespace Shell.UI;

/// <summary>The UI's windows; here, the camera that renders the UI canvas.</summary>
public sealed class WindowManager
{
    /// <summary>The canvas of the UI, under which the window layers live.</summary>
    public const string UICanvasPath = "UI/Canvas";

    static WindowManager? _instance;
    Camera? _uiCamera;

    public static WindowManager instance => _instance ??= new WindowManager();

    /// <summary>The set camera, else the one that draws the UI canvas (none for an overlay canvas).</summary>
    public Camera? uiCamera
    {
        get
        {
            if (_uiCamera != null && EngineObject.IsAlive(_uiCamera)) return _uiCamera;
            var canvas = SceneObject.Find(UICanvasPath);
            return canvas == null ? null : UIScreen.CameraFor(canvas.Transform);
        }
        set => _uiCamera = value;
    }
}
