using System.Numerics;

namespace Engine;

/// <summary>
/// Looks at the scene from its object along the object's forward (+z) direction, x to the right and y up,
/// orthographic or perspective, and draws what its <see cref="CullingMask"/> lets through (one bit per
/// object layer, 32 layers) into its <see cref="ViewportRect"/> of the screen: scene renderers and the
/// canvases in screen-space-camera or world-space mode that name it. Enabled cameras draw in
/// <see cref="Depth"/> order (lowest first, equal depths in the order they were enabled); overlay canvases
/// come after every camera. Screen points are pixels with the origin at the bottom-left, y up; viewport
/// points run 0..1 across the camera's rectangle; the z of both is the distance in front of the camera
/// (along its forward axis). Main thread only.
/// </summary>
public sealed class Camera : Behaviour
{
    private static readonly List<Camera> Live = new();
    private static readonly List<Camera> Sorted = new();
    private static bool _sortedDirty;

    private float _depth;
    private float? _aspect;

    static Camera()
    {
        EngineLoop.Started += _ => { Live.Clear(); Sorted.Clear(); _sortedDirty = false; };
    }

    public bool Orthographic { get; set; }
    /// <summary>Half the height of the view in world units (orthographic).</summary>
    public float OrthographicSize { get; set; } = 5f;
    /// <summary>Vertical field of view in degrees (perspective).</summary>
    public float FieldOfView { get; set; } = 60f;
    public float NearClipPlane { get; set; } = 0.3f;
    public float FarClipPlane { get; set; } = 1000f;
    public float Depth { get => _depth; set { _depth = value; _sortedDirty = true; } }
    /// <summary>Object layers drawn: bit n for layer n; all by default.</summary>
    public int CullingMask { get; set; } = -1;
    /// <summary>The part of the screen drawn into, in 0..1 of the screen, origin bottom-left.</summary>
    public Rect ViewportRect { get; set; } = new(0, 0, 1, 1);
    /// <summary>Marks the main camera (<see cref="Main"/>).</summary>
    public bool IsMain { get; set; }

    /// <summary>Width over height of the view: the pixel rectangle's unless set.</summary>
    public float Aspect
    {
        get => _aspect ?? (PixelHeight > 0 ? PixelRect.Width / PixelRect.Height : 1f);
        set => _aspect = value > 0 && float.IsFinite(value) ? value : null;
    }

    public void ResetAspect() => _aspect = null;

    /// <summary>The enabled camera marked <see cref="IsMain"/> with the lowest depth, or null.</summary>
    public static Camera? Main
    {
        get
        {
            foreach (var c in AllCameras) if (c.IsMain) return c;
            return null;
        }
    }

    /// <summary>The enabled cameras in drawing order.</summary>
    public static IReadOnlyList<Camera> AllCameras
    {
        get
        {
            if (_sortedDirty)
            {
                Sorted.Clear();
                Sorted.AddRange(Live);
                // Stable by depth: equal depths keep the order they were enabled in.
                for (int i = 1; i < Sorted.Count; i++)
                {
                    var c = Sorted[i];
                    int j = i - 1;
                    while (j >= 0 && Sorted[j]._depth > c._depth) { Sorted[j + 1] = Sorted[j]; j--; }
                    Sorted[j + 1] = c;
                }
                _sortedDirty = false;
            }
            return Sorted;
        }
    }

    public override void OnEnable()
    {
        if (!Live.Contains(this)) Live.Add(this);
        _sortedDirty = true;
        UISystem.EnsureProducer();
    }

    public override void OnDisable() { Live.Remove(this); _sortedDirty = true; }
    public override void OnDestroy() { Live.Remove(this); _sortedDirty = true; }

    /// <summary>True when objects on <paramref name="layer"/> (0..31) are drawn.</summary>
    public bool Culls(int layer) => (CullingMask & (1 << (layer & 31))) != 0;

    /// <summary>The screen rectangle drawn into, in pixels, origin bottom-left.</summary>
    public Rect PixelRect
    {
        get
        {
            var v = ViewportRect;
            int w = Screen.Width, h = Screen.Height;
            float x0 = Math.Clamp(v.XMin, 0, 1) * w, y0 = Math.Clamp(v.YMin, 0, 1) * h;
            float x1 = Math.Clamp(v.XMax, 0, 1) * w, y1 = Math.Clamp(v.YMax, 0, 1) * h;
            return Rect.MinMax(x0, y0, MathF.Max(x0, x1), MathF.Max(y0, y1));
        }
    }

    public int PixelWidth => (int)MathF.Round(PixelRect.Width);
    public int PixelHeight => (int)MathF.Round(PixelRect.Height);

    /// <summary>World to camera space (x right, y up, z forward); the object's scale does not count.</summary>
    public Matrix4x4 WorldToCameraMatrix
    {
        get
        {
            var t = Transform;
            return Matrix4x4.CreateTranslation(-t.Position) * Matrix4x4.CreateFromQuaternion(Quaternion.Inverse(t.Rotation));
        }
    }

    public Matrix4x4 CameraToWorldMatrix => Matrix4x4.CreateFromQuaternion(Transform.Rotation) * Matrix4x4.CreateTranslation(Transform.Position);

    /// <summary>Camera space to clip space (x and y −1..1 across the view after the divide by w; w is the depth for perspective).</summary>
    public Matrix4x4 ProjectionMatrix
    {
        get
        {
            float n = NearClipPlane, f = FarClipPlane, a = Aspect;
            if (Orthographic)
            {
                float s = OrthographicSize;
                return new Matrix4x4(
                    1 / (s * a), 0, 0, 0,
                    0, 1 / s, 0, 0,
                    0, 0, 2 / (f - n), 0,
                    0, 0, -(f + n) / (f - n), 1);
            }
            float k = 1 / MathF.Tan(FieldOfView * MathF.PI / 360f);
            return new Matrix4x4(
                k / a, 0, 0, 0,
                0, k, 0, 0,
                0, 0, (f + n) / (f - n), 1,
                0, 0, -2 * f * n / (f - n), 0);
        }
    }

    /// <summary>
    /// World space to draw-list pixels of a screen <paramref name="screenHeight"/> high (origin top-left, y
    /// down) in homogeneous form: divide x and y by w after transforming.
    /// </summary>
    public Matrix4x4 WorldToDrawMatrix(int screenHeight)
    {
        var r = PixelRect;
        var toPixels = new Matrix4x4(
            r.Width / 2, 0, 0, 0,
            0, -r.Height / 2, 0, 0,
            0, 0, 1, 0,
            r.X + r.Width / 2, screenHeight - r.Y - r.Height / 2, 0, 1);
        return WorldToCameraMatrix * ProjectionMatrix * toPixels;
    }

    /// <summary>Distance of a world point in front of the camera, along its forward axis.</summary>
    public float DepthOf(Vector3 world) => Vector3.Transform(world, WorldToCameraMatrix).Z;

    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var c = Vector3.Transform(world, WorldToCameraMatrix);
        var clip = Vector4.Transform(new Vector4(c, 1), ProjectionMatrix);
        float w = MathF.Abs(clip.W) < 1e-12f ? 1e-12f : clip.W;
        return new Vector3((clip.X / w + 1) / 2, (clip.Y / w + 1) / 2, c.Z);
    }

    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        float nx = viewport.X * 2 - 1, ny = viewport.Y * 2 - 1, z = viewport.Z;
        Vector3 c;
        if (Orthographic) c = new Vector3(nx * OrthographicSize * Aspect, ny * OrthographicSize, z);
        else
        {
            float h = MathF.Tan(FieldOfView * MathF.PI / 360f) * z;
            c = new Vector3(nx * h * Aspect, ny * h, z);
        }
        return Vector3.Transform(c, CameraToWorldMatrix);
    }

    public Vector3 ViewportToScreenPoint(Vector3 viewport)
    {
        var r = PixelRect;
        return new Vector3(r.X + viewport.X * r.Width, r.Y + viewport.Y * r.Height, viewport.Z);
    }

    public Vector3 ScreenToViewportPoint(Vector3 screen)
    {
        var r = PixelRect;
        return new Vector3(r.Width > 0 ? (screen.X - r.X) / r.Width : 0, r.Height > 0 ? (screen.Y - r.Y) / r.Height : 0, screen.Z);
    }

    public Vector3 WorldToScreenPoint(Vector3 world) => ViewportToScreenPoint(WorldToViewportPoint(world));
    public Vector3 ScreenToWorldPoint(Vector3 screen) => ViewportToWorldPoint(ScreenToViewportPoint(screen));

    /// <summary>The ray from the near plane through a viewport point (its z is ignored).</summary>
    public Ray ViewportPointToRay(Vector3 viewport)
    {
        var origin = ViewportToWorldPoint(new Vector3(viewport.X, viewport.Y, NearClipPlane));
        var dir = Orthographic ? Transform.Forward : origin - Transform.Position;
        return new Ray(origin, dir);
    }

    public Ray ScreenPointToRay(Vector3 screen) => ViewportPointToRay(ScreenToViewportPoint(screen));

    /// <summary>True when a screen point (origin bottom-left) lies in the camera's pixel rectangle.</summary>
    public bool ContainsScreenPoint(Vector2 screen) => PixelRect.Contains(screen);
}
