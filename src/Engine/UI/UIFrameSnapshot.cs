using System.Numerics;

namespace Engine;

/// <summary>
/// What the UI update's rectangles, order and clips were computed from, beyond the changes that are
/// reported to it: the screen size, the cameras (their rectangles, projections, placements and culling
/// masks), the camera each root canvas is drawn by and the layer of each sort group. When all of it is as
/// captured and no change was reported since, the last order still holds and need not be computed again.
/// </summary>
internal sealed class UIFrameSnapshot
{
    private readonly record struct CameraState(Camera Camera, Rect PixelRect, Matrix4x4 ToDraw, int CullingMask);
    private readonly record struct CanvasState(Canvas Canvas, Camera? DrawCamera, int Layer);

    private readonly List<CameraState> _cameras = new();
    private readonly List<CanvasState> _canvases = new();
    private bool _valid;
    private int _width, _height, _revision, _hierarchy;

    public void Invalidate() => _valid = false;

    /// <summary>Records the state the order was computed from; the revisions are those seen before computing it.</summary>
    public void Capture(int revision, int hierarchy, List<Canvas> canvases)
    {
        _revision = revision;
        _hierarchy = hierarchy;
        _width = Screen.Width;
        _height = Screen.Height;
        _cameras.Clear();
        foreach (var c in Camera.AllCameras) _cameras.Add(StateOf(c, _height));
        _canvases.Clear();
        foreach (var c in canvases) _canvases.Add(new CanvasState(c, c.DrawCamera, c.SceneObject.Layer));
        _valid = true;
    }

    public bool Matches(int revision, int hierarchy, List<Canvas> canvases)
    {
        if (!_valid || revision != _revision || hierarchy != _hierarchy) return false;
        if (Screen.Width != _width || Screen.Height != _height) return false;
        var cameras = Camera.AllCameras;
        if (cameras.Count != _cameras.Count) return false;
        for (int i = 0; i < cameras.Count; i++)
            if (StateOf(cameras[i], _height) != _cameras[i]) return false;
        if (canvases.Count != _canvases.Count) return false;
        for (int i = 0; i < canvases.Count; i++)
        {
            var c = canvases[i];
            var s = _canvases[i];
            if (!ReferenceEquals(c, s.Canvas) || !EngineObject.IsAlive(c) || c.SceneObject.Layer != s.Layer ||
                !ReferenceEquals(c.DrawCamera, s.DrawCamera)) return false;
        }
        return true;
    }

    private static CameraState StateOf(Camera c, int screenHeight) =>
        new(c, c.PixelRect, c.WorldToDrawMatrix(screenHeight), c.CullingMask);
}
