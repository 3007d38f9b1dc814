using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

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
/// first on a tie), leaving out the canvases whose object layer its culling mask does not hold. The UI's
/// draw list is kept from frame to frame: a frame where nothing changed hands it over as it is, a graphic
/// whose vertices or colour changed is written over its place (a new colour alone is rebuilt as it is set,
/// and the frame only writes it, see <see cref="KeptRecolors"/>), and any change of hierarchy, activity,
/// placement, groups, masks, sorting, cameras or screen computes the order and the list again. Main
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

    // The order is computed again only when something it depends on changed: reported changes bump the
    // revision, the rest is compared against the snapshot. The draw list of the UI is kept between frames:
    // graphics whose own vertices or material changed are queued and written over their old place when
    // they still fit it; anything else builds the list again.
    private static int _revision;
    private static readonly UIFrameSnapshot Snapshot = new();
    private static readonly DrawList Cache = new();
    private static bool _cacheValid, _cacheHoldsCameras;
    // Textures destroyed when the kept list was built: a later one may be named by it, and is drawn no more.
    private static int _texturesDestroyed;
    // Ordered entries from here on are drawn by no camera (overlay canvases, drawn last).
    private static int _firstOverlay;
    // Queued graphics, wrapped so that queueing one stores no array element of a base class (a type check each).
    private readonly record struct Queued(Graphic Graphic);
    private static List<Queued> _changed = new(), _processing = new();
    // Graphics recoloured since the last frame, rebuilt as the colour was set; their kept vertices belong to
    // the current build of the kept list, counted in builds.
    private static readonly KeptRecolors Recolors = new();
    private static int _cacheBuild;

    /// <summary>The canvas order computed last, bottom first.</summary>
    public static IReadOnlyList<UIEntry> OrderedGraphics => Ordered;

    /// <summary>Graphics rebuilt in the last update (a frame where nothing changed rebuilds none).</summary>
    public static int LastRebuildCount { get; private set; }

    public static IReadOnlyList<Canvas> RegisteredCanvases => Canvases;

    internal static void Register(Canvas c)
    {
        if (!Canvases.Contains(c)) Canvases.Add(c);
        OrderChanged();
        FrameRenderer.AddProducer(TheProducer);
    }

    internal static void Unregister(Canvas c) { Canvases.Remove(c); OrderChanged(); }

    /// <summary>Makes sure the frame draws the UI and the cameras (a camera or renderer with no canvas yet).</summary>
    internal static void EnsureProducer() => FrameRenderer.AddProducer(TheProducer);

    /// <summary>
    /// Something the rectangles, the order, the clips or the fades of groups depend on changed (activity,
    /// enabled state, hierarchy, placement, canvas groups, masks, sorting, canvas settings): the next update
    /// computes them again and builds the draw list anew.
    /// </summary>
    internal static void OrderChanged() => _revision++;

    /// <summary>Counts the changes reported through <see cref="OrderChanged"/> (what depends only on them may be kept while it stands).</summary>
    internal static int Revision => _revision;

    /// <summary>A graphic's vertices, material or drawn colour changed: it is rebuilt and written again next frame.</summary>
    internal static void GraphicChanged(Graphic g)
    {
        if (g.QueuedForDraw) return;
        g.QueuedForDraw = true;
        _changed.Add(new Queued(g));
    }

    /// <summary>
    /// True while the kept list holds the graphic's vertices as quads, written in its current build, and no
    /// texture was destroyed since it was built (the next frame builds it anew then).
    /// </summary>
    internal static bool HoldsKept(Graphic g) =>
        _cacheValid && g.CacheBuild == _cacheBuild && Texture.DestroyedCount == _texturesDestroyed;

    /// <summary>
    /// The stream of <paramref name="g"/> (at revision <paramref name="from"/>) and every kept vertex of it
    /// take <paramref name="color"/> (the kept ones under its tint) next frame; false when it was recoloured
    /// so already since the last frame (it is rebuilt once, from what it was then).
    /// </summary>
    internal static bool RecolorKept(Graphic g, Color32 color, int from)
    {
        var tint = g.ScreenTint;
        // Mostly nothing fades: white leaves the colour as it is.
        return Recolors.Add(g, color, tint == new Color32(255, 255, 255, 255) ? color : Tinted(color, tint), from);
    }

    internal static void AddFading(Graphic g) { if (!Fading.Contains(g)) Fading.Add(g); }

    /// <summary>Forgets all canvases and queued work (tests).</summary>
    public static void Reset()
    {
        Canvases.Clear();
        Groups.Clear();
        Ordered.Clear();
        Fading.Clear();
        // Streams recoloured ahead still take their colour.
        Recolors.TakeStreams();
        ClearChanged();
        Recolors.Clear();
        Cache.Clear();
        _cacheBuild++;
        _cacheValid = false;
        Snapshot.Invalidate();
        _revision++;
        LayoutRebuilder.Reset();
    }

    /// <summary>Makes the next update compute everything again, as if nothing were kept (tests compare the two).</summary>
    internal static void ForgetKeptFrame()
    {
        Snapshot.Invalidate();
        _cacheValid = false;
    }

    private static void ClearChanged()
    {
        var list = TakeChanged();
        Release(list, 0);
        list.Clear();
    }

    // Graphics reported from now on go to a fresh queue, for the next frame, once their flag is released:
    // right before each is rebuilt, or all at once before the whole list is built.
    private static List<Queued> TakeChanged()
    {
        (_changed, _processing) = (_processing, _changed);
        _changed.Clear();
        return _processing;
    }

    private static void Release(List<Queued> list, int from)
    {
        for (int i = from; i < list.Count; i++) list[i].Graphic.QueuedForDraw = false;
    }

    /// <summary>
    /// Brings rectangles, layout and order up to date for the current screen size. The event system calls it
    /// before hit testing and the renderer before drawing, so both see the same order. When nothing they
    /// depend on changed since the last time, the last order stands and nothing is walked.
    /// </summary>
    public static void Prepare(float scaledDelta = 0, float unscaledDelta = 0)
    {
        int w = Screen.Width, h = Screen.Height;
        for (int i = Fading.Count - 1; i >= 0; i--)
            if (!EngineObject.IsAlive(Fading[i]) || !Fading[i].StepFade(scaledDelta, unscaledDelta)) Fading.RemoveAt(i);

        for (int i = Canvases.Count - 1; i >= 0; i--)
            if (!EngineObject.IsAlive(Canvases[i])) { Canvases.RemoveAt(i); _revision++; }
        int revision = _revision, hierarchy = Transform.HierarchyRevision;
        if (LayoutRebuilder.PendingCount == 0 && Snapshot.Matches(revision, hierarchy, Canvases)) return;
        _cacheValid = false;

        // Root canvases cover the screen.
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
        // Changes made while computing (placements, layout) are seen again next time: it settles in a frame.
        Snapshot.Capture(revision, hierarchy, Canvases);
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
        _firstOverlay = Ordered.Count;
        while (_firstOverlay > 0 && Ordered[_firstOverlay - 1].Camera == null) _firstOverlay--;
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
    /// renderers and canvases, then the overlay canvases. A frame where nothing changed adds the list kept
    /// from the last frame as it is.
    /// </summary>
    public static void Render(DrawList list)
    {
        Prepare(SafeDelta(scaled: true), SafeDelta(scaled: false));
        Shader.SetGlobalVector(ScreenSizeId, new Vector4(Screen.Width, Screen.Height, 0, 0));
        int rebuilt = Recolors.TakeStreams();
        var changed = TakeChanged();
        // Scene renderers change every frame and go between the canvases of their cameras: then only the
        // overlay canvases are kept, and the cameras' part is drawn anew each frame.
        bool renderers = SceneRenderers.Count > 0 && Camera.AllCameras.Count > 0;
        bool keepCameras = !renderers;
        if (keepCameras != _cacheHoldsCameras) { _cacheHoldsCameras = keepCameras; _cacheValid = false; }
        if (Cache.MergeCommands != list.MergeCommands) { Cache.MergeCommands = list.MergeCommands; _cacheValid = false; }
        if (Texture.DestroyedCount != _texturesDestroyed) _cacheValid = false;
        if (!keepCameras)
        {
            Release(changed, 0);
            EmitCameras(list, withRenderers: true, ref rebuilt);
        }
        if (!_cacheValid)
        {
            Release(changed, 0);
            RebuildCache(ref rebuilt);
        }
        else
        {
            // Before the queued rewrites, which write whole graphics (and so win over a recolour of the same one).
            if (Recolors.Count > 0) Recolors.WriteKept(Cache.VerticesForWrite(0, Cache.VertexCount));
            if (!RewriteChanged(changed, ref rebuilt)) RebuildCache(ref rebuilt);
        }
        changed.Clear();
        RefreshFontTextures();
        list.Append(Cache);
        LastRebuildCount = rebuilt;
    }

    private static void EmitOverlay(DrawList list, ref int rebuilt)
    {
        int screenH = Screen.Height;
        for (int i = _firstOverlay; i < Ordered.Count; i++) DrawEntry(list, Ordered[i], screenH, default, null, ref rebuilt);
    }

    private static void EmitCameras(DrawList list, bool withRenderers, ref int rebuilt)
    {
        int screenH = Screen.Height;
        int i = 0;
        var cameras = Camera.AllCameras;
        for (int ci = 0; ci < cameras.Count; ci++)
        {
            var cam = cameras[ci];
            var px = cam.PixelRect;
            if (px.Width <= 0 || px.Height <= 0)
            {
                for (; i < Ordered.Count && ReferenceEquals(Ordered[i].Camera, cam); i++) Ordered[i].Graphic.CacheVertexStart = -1;
                continue;
            }
            var camClip = new Rect(px.X, screenH - px.YMax, px.Width, px.Height);
            var toDraw = cam.WorldToDrawMatrix(screenH);
            List<(Renderer r, float depth)>? renderers = withRenderers ? SceneRenderers.Collect(cam) : null;
            int ri = 0, rc = renderers?.Count ?? 0;
            while (i < Ordered.Count && ReferenceEquals(Ordered[i].Camera, cam))
            {
                var group = Ordered[i].SortCanvas;
                for (; ri < rc && DrawsBefore(renderers![ri].r, group); ri++) DrawRenderer(renderers[ri].r, cam, list, toDraw, camClip);
                for (; i < Ordered.Count && ReferenceEquals(Ordered[i].SortCanvas, group); i++) DrawEntry(list, Ordered[i], screenH, toDraw, camClip, ref rebuilt);
            }
            for (; ri < rc; ri++) DrawRenderer(renderers![ri].r, cam, list, toDraw, camClip);
        }
    }

    /// <summary>
    /// Rebuilds the queued graphics and writes their new vertices over their place in the kept list. False
    /// when one no longer fits its place (vertex count, texture, material, shown or not): the list is then
    /// built again.
    /// </summary>
    private static bool RewriteChanged(List<Queued> changed, ref int rebuilt)
    {
        int screenH = Screen.Height;
        for (int k = 0; k < changed.Count; k++)
        {
            var g = changed[k].Graphic;
            g.QueuedForDraw = false;
            // Not drawn (or no longer): it is rebuilt when it is drawn again. Not kept: drawn anew already.
            if (!EngineObject.IsAlive(g) || (uint)g.Depth >= (uint)Ordered.Count || !ReferenceEquals(Ordered[g.Depth].Graphic, g)) continue;
            if (!_cacheHoldsCameras && g.Depth < _firstOverlay) continue;
            ref readonly var e = ref CollectionsMarshal.AsSpan(Ordered)[g.Depth];
            Matrix4x4 toDraw = default;
            Rect? camClip = null;
            if (e.Camera != null)
            {
                var px = e.Camera.PixelRect;
                camClip = new Rect(px.X, screenH - px.YMax, px.Width, px.Height);
                toDraw = e.Camera.WorldToDrawMatrix(screenH);
            }
            RebuildEntry(g, ref rebuilt);
            if (!Rewrite(e, screenH, toDraw, camClip))
            {
                Release(changed, k + 1);
                return false;
            }
        }
        return true;
    }

    /// <summary>
    /// Writes a rebuilt graphic's screen vertices straight over its place in the kept list. False when it
    /// does not fit that place any more. The graphic's own copy of its screen vertices is then out of date:
    /// it is made again from its stream whenever the list is built anew.
    /// </summary>
    private static bool Rewrite(in UIEntry e, int screenH, in Matrix4x4 toDraw, Rect? camClip)
    {
        var g = e.Graphic;
        bool kept = g.CacheVertexStart >= 0;
        var vh = g.Mesh;
        int n = vh.CurrentVertCount;
        if (e.Alpha <= 0 || n == 0 || !VisibleClip(e, screenH, camClip, out _)) return !kept;
        DrawState(g, out var texture, out var material);
        if (!kept || n != g.CacheVertexCount || !g.CacheIsQuads || !vh.IsQuadList() ||
            !ReferenceEquals(texture, g.CacheTexture) || !ReferenceEquals(material, g.CacheMaterial)) return false;
        var (m, tint) = ScreenTransform(g, e.Alpha, e.Camera != null, toDraw);
        if (ScreenCurrent(g, vh, m, tint, screenH)) return true;
        var dst = Cache.VerticesForWrite(g.CacheVertexStart, n);
        // Only recoloured since, in the same place: the positions and coordinates stand, and every vertex
        // takes the new colour under the current tint.
        if (!g.ScreenDirty && g.ScreenStreamRevision == g.RecoloredFrom && vh.Revision == g.RecoloredTo &&
            m == g.ScreenMatrix && screenH == g.ScreenHeightUsed)
        {
            DrawVertex.SetColor(dst, Tinted(g.RecoloredWith, tint));
        }
        else
        {
            if (e.Camera != null) ToCamera(vh.VertexSpan, dst, m);
            else ToScreen(vh.VertexSpan, dst, m, screenH);
            if (tint != new Color32(255, 255, 255, 255)) Tint(dst, tint);
        }
        g.ScreenDirty = false;
        g.ScreenMatrix = m;
        g.ScreenTint = tint;
        g.ScreenHeightUsed = screenH;
        g.ScreenStreamRevision = vh.Revision;
        g.ScreenOnlyInKeptList = true;
        return true;
    }

    // The screen vertices were made from this stream, placement, tint and screen height.
    private static bool ScreenCurrent(Graphic g, VertexHelper vh, in Matrix4x4 m, Color32 tint, int screenH) =>
        !g.ScreenDirty && g.ScreenStreamRevision == vh.Revision && m == g.ScreenMatrix && tint == g.ScreenTint && screenH == g.ScreenHeightUsed;

    // A glyph added to an atlas since must reach its texture; a grown atlas is a new texture, which the
    // kept draws do not name yet.
    private static void RefreshFontTextures()
    {
        if (!FontTextures.RefreshAll()) return;
        int rebuilt = 0;
        RebuildCache(ref rebuilt);
    }

    private static void RebuildCache(ref int rebuilt)
    {
        _texturesDestroyed = Texture.DestroyedCount;
        Recolors.Clear();
        _cacheBuild++;
        Cache.Clear();
        if (_cacheHoldsCameras) EmitCameras(Cache, withRenderers: false, ref rebuilt);
        EmitOverlay(Cache, ref rebuilt);
        _cacheValid = true;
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
        g.CacheVertexStart = g.CacheBuild = -1;
        if (!Resolve(e, screenH, toDraw, camClip, ref rebuilt, out var clip, out var tex, out var material)) return;
        g.CacheVertexStart = list.VertexCount;
        // Only quads in the kept list itself are recoloured in place (not a camera's part drawn anew each frame).
        g.CacheBuild = ReferenceEquals(list, Cache) && g.ScreenIsQuads ? _cacheBuild : -1;
        g.CacheVertexCount = g.ScreenVertCount;
        g.CacheIsQuads = g.ScreenIsQuads;
        g.CacheTexture = tex;
        g.CacheMaterial = material;
        var verts = g.ScreenVerts.AsSpan(0, g.ScreenVertCount);
        if (g.ScreenIsQuads) list.AddQuads(verts, tex, material, clip, e.SortCanvas.RenderOrder);
        else list.AddMesh(verts, g.ScreenIndices.AsSpan(0, g.ScreenIndexCount), tex, material, clip, e.SortCanvas.RenderOrder);
    }

    /// <summary>Rebuilds what is dirty and brings the screen vertices up to date; false when the graphic draws nothing.</summary>
    private static bool Resolve(in UIEntry e, int screenH, in Matrix4x4 toDraw, Rect? camClip, ref int rebuilt,
        out Rect? clip, out Texture? tex, out Material? material)
    {
        var g = e.Graphic;
        clip = camClip;
        tex = null;
        material = null;
        if (!RebuildEntry(g, ref rebuilt)) return false;
        if (e.Alpha <= 0) return false;
        UpdateScreenVerts(g, e.Alpha, screenH, e.Camera != null, toDraw);
        if (g.ScreenVertCount == 0 || !VisibleClip(e, screenH, camClip, out clip)) return false;
        DrawState(g, out tex, out material);
        return true;
    }

    private static bool RebuildEntry(Graphic g, ref int rebuilt)
    {
        if (!EngineObject.IsAlive(g)) return false;
        int before = g.RebuildCount;
        g.Rebuild();
        if (g.RebuildCount != before) rebuilt++;
        return true;
    }

    // The clip in target pixels (the camera's rectangle, cut by the masks above); false when nothing of it is left.
    private static bool VisibleClip(in UIEntry e, int screenH, Rect? camClip, out Rect? clip)
    {
        clip = camClip;
        if (!e.Clip.HasValue) return true;
        var c = e.Clip.Value;
        if (c.Width <= 0 || c.Height <= 0) return false;
        var drawClip = new Rect(c.X, screenH - c.YMax, c.Width, c.Height);
        clip = camClip.HasValue ? Rect.Intersect(drawClip, camClip.Value) : drawClip;
        return clip.Value.Width > 0 && clip.Value.Height > 0;
    }

    private static void DrawState(Graphic g, out Texture? tex, out Material? material)
    {
        var mat = g.DrawMaterial;
        material = ReferenceEquals(mat, Graphic.DefaultMaterial) ? null : mat;
        tex = g.MainTexture;
    }

    private static float SafeDelta(bool scaled)
    {
        try { return scaled ? Time.DeltaTime : Time.UnscaledDeltaTime; }
        catch (Exception) { return 0; }
    }

    // The vertex stream in screen pixels (y down): one pass without bounds checks.
    private static void ToScreen(ReadOnlySpan<UIVertex> src, Span<DrawVertex> dst, Matrix4x4 m, float screenH)
    {
        if (dst.Length != src.Length) throw new ArgumentException("the screen vertices do not match the stream", nameof(dst));
        ref var v0 = ref MemoryMarshal.GetReference(src);
        ref var d0 = ref MemoryMarshal.GetReference(dst);
        for (int i = 0; i < dst.Length; i++)
        {
            ref readonly var v = ref Unsafe.Add(ref Unsafe.AsRef(in v0), i);
            ref var d = ref Unsafe.Add(ref d0, i);
            var p = Vector3.Transform(v.Position, m);
            d.Position = new Vector3(p.X, screenH - p.Y, p.Z);
            d.Color = v.Color;
            d.Uv0 = new Vector2(v.Uv0.X, v.Uv0.Y);
            d.Uv1 = new Vector2(v.Uv1.X, v.Uv1.Y);
        }
    }

    // Through a camera: homogeneous, the perspective divides by w (the depth, kept as z).
    private static void ToCamera(ReadOnlySpan<UIVertex> src, Span<DrawVertex> dst, in Matrix4x4 m)
    {
        for (int i = 0; i < dst.Length; i++)
        {
            ref readonly var v = ref src[i];
            ref var d = ref dst[i];
            var h = Vector4.Transform(new Vector4(v.Position, 1), m);
            float w = MathF.Abs(h.W) < 1e-12f ? 1e-12f : h.W;
            d.Position = new Vector3(h.X / w, h.Y / w, h.W);
            d.Color = v.Color;
            d.Uv0 = new Vector2(v.Uv0.X, v.Uv0.Y);
            d.Uv1 = new Vector2(v.Uv1.X, v.Uv1.Y);
        }
    }

    private static void Tint(Span<DrawVertex> dst, Color32 tint)
    {
        foreach (ref var d in dst) d.Color = Tinted(d.Color, tint);
    }

    private static Color32 Tinted(Color32 c, Color32 tint) =>
        new((byte)(c.R * tint.R / 255), (byte)(c.G * tint.G / 255), (byte)(c.B * tint.B / 255), (byte)(c.A * tint.A / 255));

    private static (Matrix4x4 m, Color32 tint) ScreenTransform(Graphic g, float alpha, bool throughCamera, in Matrix4x4 toDraw)
    {
        var m = g.RectTransform.LocalToWorldMatrix;
        if (throughCamera) m *= toDraw;
        Color tintF = g.CurrentFadeColor;
        // Mostly nothing fades: white needs no conversion.
        if (alpha == 1 && tintF == Color.White) return (m, new Color32(255, 255, 255, 255));
        tintF.A *= alpha;
        return (m, tintF);
    }

    private static void UpdateScreenVerts(Graphic g, float alpha, int screenH, bool throughCamera, in Matrix4x4 toDraw)
    {
        var (m, tint) = ScreenTransform(g, alpha, throughCamera, toDraw);
        var vh = g.Mesh;
        if (!g.ScreenOnlyInKeptList && ScreenCurrent(g, vh, m, tint, screenH)) return;
        g.ScreenDirty = false;
        g.ScreenOnlyInKeptList = false;
        g.ScreenMatrix = m;
        g.ScreenTint = tint;
        g.ScreenHeightUsed = screenH;
        g.ScreenStreamRevision = vh.Revision;
        int n = vh.CurrentVertCount;
        if (g.ScreenVerts.Length < n) g.ScreenVerts = new DrawVertex[Math.Max(n, 4)];
        var verts = vh.VertexSpan;
        var screen = g.ScreenVerts.AsSpan(0, verts.Length);
        if (throughCamera) ToCamera(verts, screen, m);
        else ToScreen(verts, screen, m, screenH);
        if (tint != new Color32(255, 255, 255, 255)) Tint(screen, tint);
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
