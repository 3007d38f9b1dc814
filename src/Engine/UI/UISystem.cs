using System.Numerics;

namespace Engine;

/// <summary>One graphic in canvas order, with what its ancestors impose on it.</summary>
public struct UIEntry
{
    public Graphic Graphic;
    /// <summary>The canvas whose sort group the graphic is drawn in.</summary>
    public Canvas SortCanvas;
    /// <summary>Clip rectangle in UI screen space (origin bottom-left), when a rectangle mask is above it.</summary>
    public Rect? Clip;
    public float Alpha;
    public bool BlocksRaycasts;
    /// <summary>The camera that draws the graphic's canvas; null for an overlay canvas.</summary>
    public Camera? Camera;
}

/// <summary>
/// The UI update: places root canvases on the screen (or before their camera), updates every rectangle,
/// runs the layout queue, computes the canvas order, rebuilds dirty graphics and turns them into the screen
/// draw list. The one order it computes serves both drawing and hit testing: sort groups (root canvases and
/// canvases with override sorting) by their camera (cameras in depth order, overlay canvases last), then
/// sorting layer, then sorting order, then hierarchy order; inside a group, depth-first hierarchy order.
/// Each camera draws its scene renderers merged with its canvases by sorting layer and order (renderers
/// first on a tie), leaving out the canvases whose object layer its culling mask does not hold. Main
/// thread only.
/// </summary>
public static class UISystem
{
    private sealed class Producer : IDrawListProducer
    {
        public int RenderOrder => 1000; // UI above scene views
        public void AddTo(DrawList screen) => Render(screen);
    }

    private static readonly Producer TheProducer = new();
    // Read by the texture-clip shaders to turn target pixels back into UI world space.
    private static readonly int ScreenSizeId = Shader.PropertyToID("_UIScreenSize");
    private static readonly List<Canvas> Canvases = new();
    private static readonly List<(Canvas canvas, int discovery, int camera)> Groups = new();
    private static readonly List<UIEntry> Ordered = new();
    private static readonly List<Graphic> Fading = new();
    private static readonly Stack<RectTransform> Walk = new();
    private static int _discovery;

    /// <summary>The canvas order computed last, bottom first.</summary>
    public static IReadOnlyList<UIEntry> OrderedGraphics => Ordered;

    /// <summary>Graphics rebuilt in the last update (a frame where nothing changed rebuilds none).</summary>
    public static int LastRebuildCount { get; private set; }

    public static IReadOnlyList<Canvas> RegisteredCanvases => Canvases;

    internal static void Register(Canvas c)
    {
        if (!Canvases.Contains(c)) Canvases.Add(c);
        FrameRenderer.AddProducer(TheProducer);
    }

    internal static void Unregister(Canvas c) => Canvases.Remove(c);

    /// <summary>Makes sure the frame draws the UI and the cameras (a camera or renderer with no canvas yet).</summary>
    internal static void EnsureProducer() => FrameRenderer.AddProducer(TheProducer);

    /// <summary>Something that changes the order changed (kept for listeners; the order is computed every update).</summary>
    internal static void OrderChanged() { }

    internal static void AddFading(Graphic g) { if (!Fading.Contains(g)) Fading.Add(g); }

    /// <summary>Forgets all canvases and queued work (tests).</summary>
    public static void Reset()
    {
        Canvases.Clear();
        Groups.Clear();
        Ordered.Clear();
        Fading.Clear();
        LayoutRebuilder.Reset();
    }

    /// <summary>
    /// Brings rectangles, layout and order up to date for the current screen size. The event system calls it
    /// before hit testing and the renderer before drawing, so both see the same order.
    /// </summary>
    public static void Prepare(float scaledDelta = 0, float unscaledDelta = 0)
    {
        int w = Screen.Width, h = Screen.Height;
        for (int i = Fading.Count - 1; i >= 0; i--)
            if (!EngineObject.IsAlive(Fading[i]) || !Fading[i].StepFade(scaledDelta, unscaledDelta)) Fading.RemoveAt(i);

        // Root canvases cover the screen.
        for (int i = Canvases.Count - 1; i >= 0; i--)
            if (!EngineObject.IsAlive(Canvases[i])) Canvases.RemoveAt(i);
        foreach (var c in Canvases)
        {
            if (!c.IsActiveAndEnabled || !c.IsRootCanvas) continue;
            var mode = c.RenderMode;
            var cam = mode == RenderMode.ScreenSpaceCamera ? c.DrawCamera : null;
            // A camera canvas is scaled for its camera's rectangle.
            int sw = cam != null ? cam.PixelWidth : w, sh = cam != null ? cam.PixelHeight : h;
            if (mode != RenderMode.WorldSpace)
                foreach (var s in ComponentScan.Of<CanvasScaler>(c.SceneObject))
                    if (s.Enabled) { s.Apply(sw, sh); break; }
            if (cam != null) c.PlaceBeforeCamera(cam);
            else if (mode != RenderMode.WorldSpace) c.PlaceOnScreen(w, h);
            UpdateRects(c.RectTransform);
        }
        LayoutRebuilder.RunQueue();
        ComputeOrder();
    }

    private static void UpdateRects(RectTransform root)
    {
        Walk.Clear();
        Walk.Push(root);
        while (Walk.Count > 0)
        {
            var t = Walk.Pop();
            t.UpdatePlacement();
            for (int i = t.ChildCount - 1; i >= 0; i--)
                if (t.GetChild(i) is RectTransform c && c.SceneObject.ActiveSelf) Walk.Push(c);
        }
    }

    private static void ComputeOrder()
    {
        Groups.Clear();
        Ordered.Clear();
        _discovery = 0;
        var cameras = Camera.AllCameras;
        foreach (var c in Canvases)
        {
            if (!c.IsActiveAndEnabled || !c.IsRootCanvas || !c.IsDrawable) continue;
            var cam = c.DrawCamera;
            int camIndex = int.MaxValue;
            if (cam != null)
                for (int i = 0; i < cameras.Count; i++) if (ReferenceEquals(cameras[i], cam)) { camIndex = i; break; }
            Discover(c.Transform, c, camIndex);
        }
        // Stable: equal keys keep discovery (hierarchy) order.
        Groups.Sort((a, b) =>
        {
            int k = a.camera.CompareTo(b.camera);
            if (k == 0) k = a.canvas.SortingLayer.CompareTo(b.canvas.SortingLayer);
            if (k == 0) k = a.canvas.SortingOrder.CompareTo(b.canvas.SortingOrder);
            return k != 0 ? k : a.discovery.CompareTo(b.discovery);
        });
        for (int gi = 0; gi < Groups.Count; gi++)
        {
            var (canvas, _, camIndex) = Groups[gi];
            canvas.RenderOrder = gi;
            // A camera leaves out the canvases on layers its culling mask does not hold: not drawn, not hit.
            if (camIndex != int.MaxValue && !cameras[camIndex].Culls(canvas.SceneObject.Layer)) continue;
            Collect(canvas.Transform, canvas, camIndex == int.MaxValue ? null : cameras[camIndex], null, 1f, true, isGroupRoot: true);
        }
        for (int i = 0; i < Ordered.Count; i++) Ordered[i].Graphic.Depth = i;
    }

    /// <summary>Finds the sort groups below (and at) a root canvas, in hierarchy order.</summary>
    private static void Discover(Transform t, Canvas root, int camera)
    {
        if (!t.SceneObject.ActiveInHierarchy) return;
        foreach (var c in ComponentScan.Of<Canvas>(t.SceneObject))
        {
            if (!c.Enabled) continue;
            if (ReferenceEquals(c, root) || c.OverrideSorting) Groups.Add((c, _discovery++, camera));
            break;
        }
        for (int i = 0; i < t.ChildCount; i++) Discover(t.GetChild(i), root, camera);
    }

    private static void Collect(Transform t, Canvas group, Camera? camera, Rect? clip, float alpha, bool blocks, bool isGroupRoot)
    {
        var so = t.SceneObject;
        if (!so.ActiveSelf) return;
        if (!isGroupRoot)
            foreach (var c in ComponentScan.Of<Canvas>(so))
            {
                if (!c.Enabled) continue;
                if (c.OverrideSorting) return; // drawn in its own group
                break;
            }
        foreach (var cg in ComponentScan.Of<CanvasGroup>(so))
        {
            if (!cg.Enabled) continue;
            alpha = cg.IgnoreParentGroups ? cg.Alpha : alpha * cg.Alpha;
            blocks = cg.IgnoreParentGroups ? cg.BlocksRaycasts : blocks && cg.BlocksRaycasts;
        }
        if (isGroupRoot)
        {
            // A group drawn apart still takes the fade, masks and pointer rules of what lies above it.
            for (var p = t.Parent; p != null; p = p.Parent)
            {
                foreach (var m in ComponentScan.Of<RectMask>(p.SceneObject))
                    if (m.Enabled) clip = clip.HasValue ? Rect.Intersect(clip.Value, m.ScreenRect) : m.ScreenRect;
            }
            alpha *= ParentAlpha(t);
            blocks = blocks && CanvasGroup.BlocksRaycastsFor(t.Parent);
        }
        Rect? ownClip = clip;
        foreach (var m in ComponentScan.Of<RectMask>(so))
            if (m.Enabled) ownClip = ownClip.HasValue ? Rect.Intersect(ownClip.Value, m.ScreenRect) : m.ScreenRect;
        foreach (var g in ComponentScan.Of<Graphic>(so))
        {
            if (!g.Enabled) continue;
            bool maskable = g is not MaskableGraphic mg || mg.Maskable;
            Ordered.Add(new UIEntry { Graphic = g, SortCanvas = group, Clip = maskable ? ownClip : null, Alpha = alpha, BlocksRaycasts = blocks, Camera = camera });
        }
        for (int i = 0; i < t.ChildCount; i++) Collect(t.GetChild(i), group, camera, ownClip, alpha, blocks, false);
    }

    private static float ParentAlpha(Transform t) => t.Parent == null ? 1f : CanvasGroup.AlphaFor(t.Parent);

    /// <summary>The graphics under a screen point (origin bottom-left), topmost first, as the event system sees them.</summary>
    public static void Raycast(Vector2 screenPoint, List<UIEntry> hits, Func<UIEntry, bool>? accept = null)
    {
        hits.Clear();
        for (int i = Ordered.Count - 1; i >= 0; i--)
        {
            var e = Ordered[i];
            var g = e.Graphic;
            if (!EngineObject.IsAlive(g) || !g.RaycastTarget || !e.BlocksRaycasts || !g.IsActiveAndEnabled) continue;
            if (e.Camera != null && !e.Camera.ContainsScreenPoint(screenPoint)) continue;
            if (e.Clip.HasValue && !e.Clip.Value.Contains(screenPoint)) continue;
            if (!g.RectTransform.ContainsScreenPoint(screenPoint, e.Camera)) continue;
            if (accept != null && !accept(e)) continue;
            if (!g.Raycast(screenPoint, e.Camera)) continue;
            hits.Add(e);
        }
    }

    /// <summary>
    /// Rebuilds what is dirty and adds to the draw list, camera by camera in depth order, each camera's
    /// renderers and canvases, then the overlay canvases.
    /// </summary>
    public static void Render(DrawList list)
    {
        Prepare(SafeDelta(scaled: true), SafeDelta(scaled: false));
        Shader.SetGlobalVector(ScreenSizeId, new Vector4(Screen.Width, Screen.Height, 0, 0));
        int rebuilt = 0;
        int screenH = Screen.Height;
        int i = 0;
        var cameras = Camera.AllCameras;
        for (int ci = 0; ci < cameras.Count; ci++)
        {
            var cam = cameras[ci];
            var px = cam.PixelRect;
            if (px.Width <= 0 || px.Height <= 0)
            {
                while (i < Ordered.Count && ReferenceEquals(Ordered[i].Camera, cam)) i++;
                continue;
            }
            var camClip = new Rect(px.X, screenH - px.YMax, px.Width, px.Height);
            var toDraw = cam.WorldToDrawMatrix(screenH);
            var renderers = SceneRenderers.Collect(cam);
            int ri = 0;
            while (i < Ordered.Count && ReferenceEquals(Ordered[i].Camera, cam))
            {
                var group = Ordered[i].SortCanvas;
                for (; ri < renderers.Count && DrawsBefore(renderers[ri].r, group); ri++) DrawRenderer(renderers[ri].r, cam, list, toDraw, camClip);
                for (; i < Ordered.Count && ReferenceEquals(Ordered[i].SortCanvas, group); i++) DrawEntry(list, Ordered[i], screenH, toDraw, camClip, ref rebuilt);
            }
            for (; ri < renderers.Count; ri++) DrawRenderer(renderers[ri].r, cam, list, toDraw, camClip);
        }
        for (; i < Ordered.Count; i++) DrawEntry(list, Ordered[i], screenH, default, null, ref rebuilt);
        LastRebuildCount = rebuilt;
    }

    // Renderers go under a canvas of the same sorting layer and order.
    private static bool DrawsBefore(Renderer r, Canvas group)
    {
        int k = r.SortingLayer.CompareTo(group.SortingLayer);
        if (k == 0) k = r.SortingOrder.CompareTo(group.SortingOrder);
        return k <= 0;
    }

    private static void DrawRenderer(Renderer r, Camera cam, DrawList list, in Matrix4x4 toDraw, Rect camClip)
    {
        try { r.Draw(cam, list, toDraw, camClip); }
        catch (Exception e) { EngineLog.Exception(e); }
    }

    private static void DrawEntry(DrawList list, in UIEntry e, int screenH, in Matrix4x4 toDraw, Rect? camClip, ref int rebuilt)
    {
        var g = e.Graphic;
        if (!EngineObject.IsAlive(g)) return;
        int before = g.RebuildCount;
        g.Rebuild();
        if (g.RebuildCount != before) rebuilt++;
        if (e.Alpha <= 0) return;
        UpdateScreenVerts(g, e.Alpha, screenH, e.Camera != null, toDraw);
        if (g.ScreenVertCount == 0) return;
        Rect? clip = camClip;
        if (e.Clip.HasValue)
        {
            var c = e.Clip.Value;
            if (c.Width <= 0 || c.Height <= 0) return;
            var drawClip = new Rect(c.X, screenH - c.YMax, c.Width, c.Height);
            clip = camClip.HasValue ? Rect.Intersect(drawClip, camClip.Value) : drawClip;
            if (clip.Value.Width <= 0 || clip.Value.Height <= 0) return;
        }
        var mat = g.DrawMaterial;
        var material = ReferenceEquals(mat, Graphic.DefaultMaterial) ? null : mat;
        var tex = g.MainTexture;
        var verts = g.ScreenVerts.AsSpan(0, g.ScreenVertCount);
        if (g.ScreenIsQuads) list.AddQuads(verts, tex, material, clip, e.SortCanvas.RenderOrder);
        else list.AddMesh(verts, g.ScreenIndices.AsSpan(0, g.ScreenIndexCount), tex, material, clip, e.SortCanvas.RenderOrder);
    }

    private static float SafeDelta(bool scaled)
    {
        try { return scaled ? Time.DeltaTime : Time.UnscaledDeltaTime; }
        catch (Exception) { return 0; }
    }

    private static void UpdateScreenVerts(Graphic g, float alpha, int screenH, bool throughCamera, in Matrix4x4 toDraw)
    {
        var m = g.Transform.LocalToWorldMatrix;
        if (throughCamera) m *= toDraw;
        Color tintF = g.CurrentFadeColor;
        tintF.A *= alpha;
        Color32 tint = tintF;
        if (!g.ScreenDirty && m == g.ScreenMatrix && tint == g.ScreenTint && screenH == g.ScreenHeightUsed) return;
        g.ScreenDirty = false;
        g.ScreenMatrix = m;
        g.ScreenTint = tint;
        g.ScreenHeightUsed = screenH;
        var vh = g.Mesh;
        int n = vh.CurrentVertCount;
        if (g.ScreenVerts.Length < n) g.ScreenVerts = new DrawVertex[Math.Max(n, 4)];
        bool white = tint == new Color32(255, 255, 255, 255);
        var verts = vh.VertexSpan;
        var screen = g.ScreenVerts.AsSpan(0, verts.Length);
        for (int i = 0; i < screen.Length; i++)
        {
            ref readonly var v = ref verts[i];
            var c = v.Color;
            if (!white) c = new Color32((byte)(c.R * tint.R / 255), (byte)(c.G * tint.G / 255), (byte)(c.B * tint.B / 255), (byte)(c.A * tint.A / 255));
            ref var d = ref screen[i];
            if (throughCamera)
            {
                // Homogeneous: the camera's perspective divides by w (the depth).
                var h = Vector4.Transform(new Vector4(v.Position, 1), m);
                float w = MathF.Abs(h.W) < 1e-12f ? 1e-12f : h.W;
                d.Position = new Vector3(h.X / w, h.Y / w, h.W);
            }
            else
            {
                var p = Vector3.Transform(v.Position, m);
                d.Position = new Vector3(p.X, screenH - p.Y, p.Z);
            }
            d.Color = c;
            d.Uv0 = new Vector2(v.Uv0.X, v.Uv0.Y);
            d.Uv1 = new Vector2(v.Uv1.X, v.Uv1.Y);
        }
        g.ScreenVertCount = n;
        g.ScreenIsQuads = vh.IsQuadList();
        if (!g.ScreenIsQuads)
        {
            var idx = vh.IndexSpan;
            if (g.ScreenIndices.Length < idx.Length) g.ScreenIndices = new int[idx.Length];
            idx.CopyTo(g.ScreenIndices);
            g.ScreenIndexCount = idx.Length;
        }
        else g.ScreenIndexCount = 0;
    }
}
