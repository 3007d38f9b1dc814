using System.Numerics;

namespace Engine;

/// <summary>
/// Something in the scene that cameras draw: every enabled camera whose culling mask has the object's
/// layer draws it, among the other renderers and the camera's canvases by <see cref="SortingLayer"/>, then
/// <see cref="SortingOrder"/>, then distance (farther first). Main thread only.
/// </summary>
public abstract class Renderer : Behaviour
{
    private Material? _shared, _own;
    internal int registration;

    public int SortingLayer { get; set; }
    public int SortingOrder { get; set; }

    /// <summary>The material drawn with; null for the default sprite material.</summary>
    public Material? SharedMaterial
    {
        get => _shared;
        set { _shared = value; _own = null; }
    }

    /// <summary>The renderer's own copy of its material, made on first use (later reads give the same copy).</summary>
    public Material Material
    {
        get
        {
            if (_own == null || !EngineObject.IsAlive(_own))
            {
                _own = _shared != null ? new Material(_shared) : new Material(Shader.Default);
                _shared = _own;
            }
            return _own;
        }
        set => SharedMaterial = value;
    }

    public override void OnEnable() => SceneRenderers.Add(this);
    public override void OnDisable() => SceneRenderers.Remove(this);
    public override void OnDestroy() => SceneRenderers.Remove(this);

    /// <summary>
    /// Adds this renderer's draws for <paramref name="camera"/>: <paramref name="worldToDraw"/> takes world
    /// points to draw-list pixels (homogeneous: divide by w), <paramref name="clip"/> is the camera's
    /// rectangle in draw-list pixels.
    /// </summary>
    protected internal abstract void Draw(Camera camera, DrawList list, in Matrix4x4 worldToDraw, Rect clip);

    /// <summary>Projects a world point with a camera's draw matrix (see <see cref="Camera.WorldToDrawMatrix"/>).</summary>
    protected static Vector3 Project(Vector3 world, in Matrix4x4 worldToDraw)
    {
        var p = Vector4.Transform(new Vector4(world, 1), worldToDraw);
        float w = MathF.Abs(p.W) < 1e-12f ? 1e-12f : p.W;
        return new Vector3(p.X / w, p.Y / w, p.W);
    }
}
