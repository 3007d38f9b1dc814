using System.Numerics;

namespace Engine;

public enum RenderMode { ScreenSpaceOverlay = 0, ScreenSpaceCamera = 1, WorldSpace = 2 }

/// <summary>
/// Where UI is drawn. A root canvas (no enabled canvas above it) covers the screen: its rectangle is
/// screen size ÷ <see cref="ScaleFactor"/> and UI world space is screen pixels, origin bottom-left, y up.
/// A nested canvas draws inline, in hierarchy order, with its parent canvas, unless
/// <see cref="OverrideSorting"/> is set: then it is sorted on its own by <see cref="SortingLayer"/> and
/// <see cref="SortingOrder"/> among all sorted canvases. The same order serves drawing and hit testing.
/// </summary>
public class Canvas : Behaviour
{
    private bool _overrideSorting;
    private int _sortingOrder, _sortingLayer;
    private float _scaleFactor = 1f;
    private RenderMode _renderMode = RenderMode.ScreenSpaceOverlay;
    private Camera? _worldCamera;
    private float _planeDistance = 100f, _referencePixelsPerUnit = 100f;

    public RenderMode RenderMode { get => _renderMode; set { if (_renderMode != value) { _renderMode = value; UISystem.OrderChanged(); } } }

    /// <summary>
    /// The camera that draws the canvas and tests pointers against it: in screen-space-camera mode the
    /// canvas fills that camera's view at <see cref="PlaneDistance"/> (without a camera it is drawn as an
    /// overlay); in world-space mode it stands where its transform puts it, seen by this camera or, when
    /// none is set, by the main camera (with neither, it is not drawn).
    /// </summary>
    public Camera? WorldCamera { get => _worldCamera; set { if (!ReferenceEquals(_worldCamera, value)) { _worldCamera = value; UISystem.OrderChanged(); } } }

    /// <summary>Distance in front of the camera at which a screen-space-camera canvas stands.</summary>
    public float PlaneDistance { get => _planeDistance; set { if (_planeDistance != value) { _planeDistance = value; UISystem.OrderChanged(); } } }

    /// <summary>The camera that draws this canvas (its root canvas's), or null for an overlay.</summary>
    public Camera? DrawCamera
    {
        get
        {
            var root = RootCanvas;
            var cam = root.WorldCamera;
            bool live = cam != null && EngineObject.IsAlive(cam) && cam.IsActiveAndEnabled;
            return root.RenderMode switch
            {
                RenderMode.ScreenSpaceCamera => live ? cam : null,
                RenderMode.WorldSpace => live ? cam : Camera.Main,
                _ => null,
            };
        }
    }

    /// <summary>False for a world-space canvas that no camera sees.</summary>
    internal bool IsDrawable => RootCanvas.RenderMode != RenderMode.WorldSpace || DrawCamera != null;

    public bool OverrideSorting { get => _overrideSorting; set { if (_overrideSorting != value) { _overrideSorting = value; UISystem.OrderChanged(); } } }
    public int SortingOrder { get => _sortingOrder; set { if (_sortingOrder != value) { _sortingOrder = value; UISystem.OrderChanged(); } } }
    /// <summary>Sorting layer value: canvases sort by layer first, then by order.</summary>
    public int SortingLayer { get => _sortingLayer; set { if (_sortingLayer != value) { _sortingLayer = value; UISystem.OrderChanged(); } } }

    /// <summary>UI units to screen pixels (set by a <see cref="CanvasScaler"/> on a root canvas; nested canvases take the root's).</summary>
    public float ScaleFactor
    {
        get => IsRootCanvas ? _scaleFactor : RootCanvas._scaleFactor;
        set { if (value > 0 && _scaleFactor != value) { _scaleFactor = value; UISystem.OrderChanged(); } }
    }

    public float ReferencePixelsPerUnit
    {
        get => _referencePixelsPerUnit;
        set
        {
            if (_referencePixelsPerUnit == value) return;
            _referencePixelsPerUnit = value;
            UISystem.OrderChanged();
            // An image's sprite pixels per unit are over this reference: its kept stream (borders, tiles) is stale.
            foreach (var image in GetComponentsInChildren<Image>(includeInactive: true))
                if (ReferenceEquals(image.Canvas, this)) image.SetVerticesDirty();
        }
    }

    public RectTransform RectTransform => (RectTransform)Transform;

    /// <summary>The nearest enabled canvas above this one, or null for a root canvas.</summary>
    public Canvas? ParentCanvas
    {
        get
        {
            for (var t = Transform.Parent; t != null; t = t.Parent)
                foreach (var c in ComponentScan.Of<Canvas>(t.SceneObject))
                    if (c.Enabled) return c;
            return null;
        }
    }

    public bool IsRootCanvas => ParentCanvas == null;

    public Canvas RootCanvas
    {
        get
        {
            var c = this;
            for (var p = c.ParentCanvas; p != null; p = p.ParentCanvas) c = p;
            return c;
        }
    }

    /// <summary>True when this canvas is sorted on its own (a root canvas, or one with override sorting).</summary>
    public bool IsSortGroup => _overrideSorting || IsRootCanvas;

    /// <summary>Place of this canvas's sort group in the last computed order (0 is drawn first).</summary>
    public int RenderOrder { get; internal set; } = -1;

    public override void OnEnable() { UISystem.Register(this); NotifyHierarchyChanged(); }
    public override void OnDisable() { UISystem.Unregister(this); NotifyHierarchyChanged(); }

    // The live behaviours at and below this canvas learn that their canvas ancestry changed. Not when the
    // object itself becomes active, goes inactive or away: what is below is then enabled or disabled anyway.
    private void NotifyHierarchyChanged()
    {
        var o = SceneObject;
        if (!o.ActiveInHierarchy || o.activating) return;
        foreach (var b in o.GetComponentsInChildren<Behaviour>())
            if (!ReferenceEquals(b, this) && b.IsActiveAndEnabled) EngineLoop.Invoke(b, EngineLoop.Callback.CanvasHierarchyChanged);
    }
    public override void OnDestroy() { UISystem.Unregister(this); }

    /// <summary>
    /// Puts a screen-space-camera root canvas in front of its camera at <see cref="PlaneDistance"/>, turned
    /// like the camera and scaled so that one canvas unit covers <see cref="ScaleFactor"/> pixels of the
    /// camera's rectangle.
    /// </summary>
    internal void PlaceBeforeCamera(Camera cam)
    {
        if (Transform is not RectTransform rt) return;
        var r = cam.PixelRect;
        if (r.Width <= 0 || r.Height <= 0) return;
        float s = _scaleFactor;
        float d = cam.Orthographic ? MathF.Max(PlaneDistance, cam.NearClipPlane) : Math.Clamp(PlaneDistance, cam.NearClipPlane, cam.FarClipPlane);
        float viewHeight = cam.Orthographic ? 2 * cam.OrthographicSize : 2 * d * MathF.Tan(cam.FieldOfView * MathF.PI / 360f);
        float k = viewHeight / r.Height * s;
        var size = new Vector2(r.Width / s, r.Height / s);
        if (rt.AnchorMin != new Vector2(0.5f, 0.5f)) rt.AnchorMin = new Vector2(0.5f, 0.5f);
        if (rt.AnchorMax != new Vector2(0.5f, 0.5f)) rt.AnchorMax = new Vector2(0.5f, 0.5f);
        if (rt.Pivot != new Vector2(0.5f, 0.5f)) rt.Pivot = new Vector2(0.5f, 0.5f);
        if (rt.SizeDelta != size) rt.SizeDelta = size;
        var ct = cam.Transform;
        if (ct.IsChildOf(rt))
        {
            // A camera kept below its own canvas would move with it: the canvas stays, the camera is put
            // at the plane distance behind it, looking along it.
            var scaleBelow = rt.Parent == null ? new Vector3(k, k, k) : new Vector3(k, k, k) / rt.Parent.LossyScale;
            if (rt.LocalScale != scaleBelow) rt.LocalScale = scaleBelow;
            var camPos = rt.Position - rt.Forward * d;
            if (ct.Rotation != rt.Rotation) ct.Rotation = rt.Rotation;
            if (ct.Position != camPos) ct.Position = camPos;
            return;
        }
        var worldPos = ct.Position + ct.Forward * d;
        var worldRot = ct.Rotation;
        var parent = rt.Parent;
        var localPos = parent == null ? worldPos : parent.InverseTransformPoint(worldPos);
        var localRot = parent == null ? worldRot : Quaternion.Inverse(parent.Rotation) * worldRot;
        var ps = parent == null ? Vector3.One : parent.LossyScale;
        var scale = new Vector3(k / ps.X, k / ps.Y, k / ps.Z);
        if (rt.LocalRotation != localRot) rt.LocalRotation = localRot;
        if (rt.LocalScale != scale) rt.LocalScale = scale;
        var xy = new Vector2(localPos.X, localPos.Y);
        if (rt.AnchoredPosition != xy) rt.AnchoredPosition = xy;
        if (rt.LocalPosition != localPos) rt.LocalPosition = localPos;
    }

    /// <summary>Applies the root canvas's screen placement: centred on the screen, scaled by the scale factor.</summary>
    internal void PlaceOnScreen(int screenWidth, int screenHeight)
    {
        if (Transform is not RectTransform rt) return;
        float s = _scaleFactor;
        var size = new Vector2(screenWidth / s, screenHeight / s);
        if (rt.AnchorMin != new Vector2(0.5f, 0.5f)) rt.AnchorMin = new Vector2(0.5f, 0.5f);
        if (rt.AnchorMax != new Vector2(0.5f, 0.5f)) rt.AnchorMax = new Vector2(0.5f, 0.5f);
        if (rt.Pivot != new Vector2(0.5f, 0.5f)) rt.Pivot = new Vector2(0.5f, 0.5f);
        if (rt.SizeDelta != size) rt.SizeDelta = size;
        var pos = new Vector2(screenWidth / 2f, screenHeight / 2f);
        if (rt.AnchoredPosition != pos) rt.AnchoredPosition = pos;
        var scale = new Vector3(s, s, 1);
        if (rt.LocalScale != scale) rt.LocalScale = scale;
        if (rt.LocalRotation != Quaternion.Identity) rt.LocalRotation = Quaternion.Identity;
    }
}

/// <summary>
/// Sets a root canvas's scale factor. With <see cref="ScaleMode.ScaleWithScreenSize"/> the UI is laid out
/// for <see cref="ReferenceResolution"/> (a portrait 1080 × 1920 design by default) and scaled to the
/// screen, matching width, height or a blend of both.
/// </summary>
public class CanvasScaler : Behaviour
{
    public enum ScaleMode { ConstantPixelSize, ScaleWithScreenSize }
    public enum ScreenMatchMode { MatchWidthOrHeight, Expand, Shrink }

    private ScaleMode _mode = ScaleMode.ScaleWithScreenSize;
    private Vector2 _referenceResolution = new(1080, 1920);
    private ScreenMatchMode _matchMode = ScreenMatchMode.MatchWidthOrHeight;
    private float _match, _scaleFactor = 1f, _referencePixelsPerUnit = 100f;

    // Each setting is applied by the UI update: a change makes it apply them again.
    public ScaleMode UIScaleMode { get => _mode; set { _mode = value; UISystem.OrderChanged(); } }
    public Vector2 ReferenceResolution { get => _referenceResolution; set { _referenceResolution = value; UISystem.OrderChanged(); } }
    public ScreenMatchMode MatchMode { get => _matchMode; set { _matchMode = value; UISystem.OrderChanged(); } }
    /// <summary>0 matches the width, 1 the height; between blends them logarithmically.</summary>
    public float MatchWidthOrHeight { get => _match; set { _match = value; UISystem.OrderChanged(); } }
    /// <summary>The scale factor in constant pixel size mode.</summary>
    public float ScaleFactor { get => _scaleFactor; set { _scaleFactor = value; UISystem.OrderChanged(); } }
    public float ReferencePixelsPerUnit { get => _referencePixelsPerUnit; set { _referencePixelsPerUnit = value; UISystem.OrderChanged(); } }

    public override void OnEnable() => UISystem.OrderChanged();
    public override void OnDisable() => UISystem.OrderChanged();

    public float ComputeScaleFactor(int screenWidth, int screenHeight)
    {
        if (UIScaleMode == ScaleMode.ConstantPixelSize) return ScaleFactor > 0 ? ScaleFactor : 1f;
        var r = ReferenceResolution;
        if (r.X <= 0 || r.Y <= 0 || screenWidth <= 0 || screenHeight <= 0) return 1f;
        float sx = screenWidth / r.X, sy = screenHeight / r.Y;
        return MatchMode switch
        {
            ScreenMatchMode.Expand => MathF.Min(sx, sy),
            ScreenMatchMode.Shrink => MathF.Max(sx, sy),
            _ => MathF.Pow(2, MathF.Log2(sx) * (1 - Math.Clamp(MatchWidthOrHeight, 0, 1)) + MathF.Log2(sy) * Math.Clamp(MatchWidthOrHeight, 0, 1)),
        };
    }

    internal void Apply(int screenWidth, int screenHeight)
    {
        var canvas = SceneObject.GetComponent<Canvas>();
        if (canvas == null || !canvas.IsRootCanvas) return;
        canvas.ScaleFactor = ComputeScaleFactor(screenWidth, screenHeight);
        canvas.ReferencePixelsPerUnit = ReferencePixelsPerUnit;
    }
}

/// <summary>
/// Fades, disables or lets clicks through a whole subtree. Alphas multiply down the hierarchy up to a
/// group with <see cref="IgnoreParentGroups"/>.
/// </summary>
public class CanvasGroup : Behaviour
{
    private float _alpha = 1f;
    private bool _blocksRaycasts = true, _ignoreParentGroups;

    public float Alpha { get => _alpha; set { float v = Math.Clamp(value, 0f, 1f); if (_alpha != v) { _alpha = v; UISystem.OrderChanged(); } } }
    public bool Interactable { get; set; } = true;
    public bool BlocksRaycasts { get => _blocksRaycasts; set { if (_blocksRaycasts != value) { _blocksRaycasts = value; UISystem.OrderChanged(); } } }
    public bool IgnoreParentGroups { get => _ignoreParentGroups; set { if (_ignoreParentGroups != value) { _ignoreParentGroups = value; UISystem.OrderChanged(); } } }

    // The fades and pointer rules of the subtree are taken when the order is computed.
    public override void OnEnable() => UISystem.OrderChanged();
    public override void OnDisable() => UISystem.OrderChanged();

    /// <summary>The alpha every graphic on <paramref name="t"/> is drawn with.</summary>
    public static float AlphaFor(Transform? t)
    {
        float a = 1f;
        for (; t != null; t = t.Parent)
        {
            foreach (var g in ComponentScan.Of<CanvasGroup>(t.SceneObject))
            {
                if (!g.Enabled) continue;
                a *= g._alpha;
                if (g.IgnoreParentGroups) return a;
            }
        }
        return a;
    }

    /// <summary>False when a group above forbids interaction.</summary>
    public static bool InteractableFor(Transform? t)
    {
        for (; t != null; t = t.Parent)
            foreach (var g in ComponentScan.Of<CanvasGroup>(t.SceneObject))
            {
                if (!g.Enabled) continue;
                if (!g.Interactable) return false;
                if (g.IgnoreParentGroups) return true;
            }
        return true;
    }

    /// <summary>False when a group above lets pointers through.</summary>
    public static bool BlocksRaycastsFor(Transform? t)
    {
        for (; t != null; t = t.Parent)
            foreach (var g in ComponentScan.Of<CanvasGroup>(t.SceneObject))
            {
                if (!g.Enabled) continue;
                if (!g.BlocksRaycasts) return false;
                if (g.IgnoreParentGroups) return true;
            }
        return true;
    }
}

/// <summary>Screen space as the UI sees it: pixels, origin bottom-left, y up (the draw list's is top-left, y down).</summary>
public static class UIScreen
{
    public static int Width => Screen.Width;
    public static int Height => Screen.Height;

    /// <summary>
    /// Where a screen point (origin bottom-left) meets the plane through <paramref name="planePoint"/> with
    /// normal <paramref name="planeNormal"/>, seen through <paramref name="camera"/>; without a camera (overlay
    /// canvases, whose world space is screen pixels) along the z axis. False when the plane is seen edge-on
    /// or lies behind the camera.
    /// </summary>
    public static bool ScreenToWorld(Vector2 screen, Camera? camera, Vector3 planePoint, Vector3 planeNormal, out Vector3 world)
    {
        world = default;
        if (camera == null)
        {
            if (MathF.Abs(planeNormal.Z) < 1e-6f) return false;
            float z = planePoint.Z - (planeNormal.X * (screen.X - planePoint.X) + planeNormal.Y * (screen.Y - planePoint.Y)) / planeNormal.Z;
            world = new Vector3(screen.X, screen.Y, z);
            return true;
        }
        var ray = camera.ScreenPointToRay(new Vector3(screen, 0));
        if (!ray.IntersectPlane(planePoint, planeNormal, out float d)) return false;
        world = ray.GetPoint(d);
        return true;
    }

    /// <summary>A world point in UI screen space (origin bottom-left) as <paramref name="camera"/> shows it; without a camera, the point itself.</summary>
    public static Vector2 WorldToScreen(Vector3 world, Camera? camera)
    {
        if (camera == null) return new Vector2(world.X, world.Y);
        var s = camera.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }

    /// <summary>The camera that shows <paramref name="t"/>: that of the canvas above it, null for an overlay canvas or none.</summary>
    public static Camera? CameraFor(Transform t)
    {
        for (Transform? p = t; p != null; p = p.Parent)
            foreach (var c in ComponentScan.Of<Canvas>(p.SceneObject))
                if (c.Enabled) return c.DrawCamera;
        return null;
    }

    /// <summary>A pointer position as the input reports it (top-left origin) in UI screen space.</summary>
    public static Vector2 FromInput(Vector2 inputPosition) => new(inputPosition.X, Height - inputPosition.Y);

    /// <summary>A UI screen point in draw-list pixels (top-left origin).</summary>
    public static Vector2 ToDraw(Vector2 screen) => new(screen.X, Height - screen.Y);
}
