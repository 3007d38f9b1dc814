using System.Collections;
using LuaBinding;

namespace Shell.Foundation;

/// <summary>
/// Saves a screenshot as PNG at the end of the frame and tells a Lua function: callback(path, ok),
/// where ok is false when the file could not be written. Paths are confined to the persistent folder.
/// </summary>
[LuaExport]
public class ScreenCaptureUtils : Behaviour
{
    public const string ObjectName = "ScreenCaptureUtils";

    static ScreenCaptureUtils? _instance;
    LuaFunction? _callback;

    public static ScreenCaptureUtils instance
    {
        get
        {
            if (_instance == null || !IsAlive(_instance))
                _instance = new SceneObject(ObjectName).AddComponent<ScreenCaptureUtils>();
            return _instance;
        }
    }

    public void InitCallback(LuaFunction? savePicCallback)
    {
        ToLuaUtils.SafeDispose(ref _callback);
        _callback = savePicCallback;
    }

    public void CaptureScreenshot(string imagePath) => StartTask(Capture(imagePath));

    IEnumerator Capture(string imagePath)
    {
        yield return Wait.EndOfFrame;
        bool ok = false;
        var full = ConfinedPath(imagePath);
        if (full != null)
        {
            using var image = ScreenCapture.CaptureScreenshotAsTexture();
            try { ok = GameStart.SaveFile(image.EncodeToPng(), full, false).Length == 0; }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Logger.Error("ScreenCaptureUtils: cannot save {0}: {1}", imagePath, e.Message);
            }
        }
        if (_callback is null || !_callback.IsAlive) yield break;
        try { LuaVoidFuncUtils.PCall(_callback, imagePath, ok); }
        catch (LuaException e) { LuaErrors.Log("ScreenCaptureUtils callback", e); }
    }

    /// <summary>The full path of <paramref name="imagePath"/> when it lies inside the persistent folder; else null, logged.</summary>
    static string? ConfinedPath(string? imagePath)
    {
        var root = AppUrls.persistentDataPath ?? Application.PersistentDataPath;
        if (!string.IsNullOrEmpty(imagePath))
        {
            var rootFull = Path.GetFullPath(root);
            var prefix = Path.EndsInDirectorySeparator(rootFull) ? rootFull : rootFull + Path.DirectorySeparatorChar;
            var full = Path.GetFullPath(Path.Combine(rootFull, imagePath));
            if (full.StartsWith(prefix, StringComparison.Ordinal) && full.Length > prefix.Length) return full;
        }
        Logger.Error("ScreenCaptureUtils: a screenshot must be saved inside the persistent folder, not at {0}", imagePath ?? "");
        return null;
    }

    public override void OnDestroy()
    {
        ToLuaUtils.SafeDispose(ref _callback);
        if (_instance == this) _instance = null;
    }
}
