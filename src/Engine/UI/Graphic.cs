using System.Numerics;
using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>
/// Something drawn on a canvas. It builds its vertex stream in <see cref="OnPopulateMesh"/>; the stream then
/// passes through every <see cref="IMeshModifier"/> on its object (in component order), and its
/// material through every <see cref="IMaterialModifier"/>, then a texture clip above it. Rebuilding
/// happens before drawing and only when a dirty flag is set (vertices, material, layout).
/// </summary>
public abstract class Graphic : Behaviour
{
    private static Material? s_defaultMaterial;

    // What a frame reads and writes of a graphic it draws from the kept list, side by side in one small
    // block (a new colour alone then touches little else of the graphic).
    private struct DrawState
    {
        public Color Color;
        // The colour as vertices take it.
        public Color32 VertexColor;
        public Color32 ScreenTint;
        public int CacheVertexStart, CacheVertexCount, CacheBuild;
        // The stream's revision right after the last rebuild, when no mesh modifier rewrote it (else -1).
        public int KeptMeshRevision;
        public int ScreenStreamRevision;
        // The components revision at which whether a mesh modifier sits on the object was found.
        public int ModifiersSeen;
        public int RecolorRequest, RebuildCount;
        public bool VerticesDirty, MaterialDirty;
        // Nothing but the colour changed since the stream was last built (then the stream may only need recolouring).
        public bool OnlyColorDirty;
        public bool ScreenDirty, QueuedForDraw;
        // The stream as last rebuilt takes a new colour by recolouring alone (no modifier rewrote it), as long
        // as nothing else marks it dirty and its texture stands.
        public bool RecolorsInPlace;
        public bool ScreenOnlyInKeptList, CacheIsQuads;

        public static DrawState Initial => new()
        {
            Color = Color.White, VertexColor = new Color32(255, 255, 255, 255),
            CacheVertexStart = -1, CacheBuild = -1, KeptMeshRevision = -1, ScreenStreamRevision = -1, ModifiersSeen = -1,
            RecolorRequest = -1, VerticesDirty = true, MaterialDirty = true, ScreenDirty = true,
        };
    }

    private DrawState _d = DrawState.Initial;
    // The object's rectangle transform, as found while no component was added, replaced or removed anywhere.
    private RectTransform? _rectTransform;
    private int _rectTransformSeen = -1;
    private Material? _material;
    private bool _layoutDirty = true;
    private readonly VertexHelper _vh = new();
    private Material? _drawMaterial;
    private int _rectRevision = -1;
    // Whether a mesh modifier sits on the object, as found while no component was added or removed anywhere.
    private bool _hasModifiers;

    // Colour cross-fade (ignores the time scale when asked); multiplies the vertex colours when drawn.
    private Color _fadeFrom = Color.White, _fadeTo = Color.White, _fade = Color.White;
    private float _fadeTime, _fadeDuration;
    private bool _fadeIgnoreTimeScale, _fading;

    /// <summary>Times the vertex stream was rebuilt (tests and benchmarks check nothing is rebuilt needlessly).</summary>
    public int RebuildCount => _d.RebuildCount;

    /// <summary>Draw-list data cached between frames: screen vertices and what they were made from.</summary>
    internal DrawVertex[] ScreenVerts = Array.Empty<DrawVertex>();
    internal int[] ScreenIndices = Array.Empty<int>();
    internal int ScreenVertCount, ScreenIndexCount;
    internal bool ScreenIsQuads;
    internal Matrix4x4 ScreenMatrix;
    internal ref Color32 ScreenTint => ref _d.ScreenTint;
    internal int ScreenHeightUsed;
    internal ref bool ScreenDirty => ref _d.ScreenDirty;
    /// <summary>The stream's revision the screen vertices were made from (a stream kept as it was needs none anew).</summary>
    internal ref int ScreenStreamRevision => ref _d.ScreenStreamRevision;
    /// <summary>
    /// The stream's revisions before and after it was last only recoloured (to <see cref="RecoloredWith"/>):
    /// screen vertices made from the first need nothing but that colour.
    /// </summary>
    internal int RecoloredFrom = -1, RecoloredTo = -1;
    internal Color32 RecoloredWith;
    /// <summary>The current screen vertices were written into the UI's kept list only, not into <see cref="ScreenVerts"/>.</summary>
    internal ref bool ScreenOnlyInKeptList => ref _d.ScreenOnlyInKeptList;

    /// <summary>Where the UI's kept draw list holds this graphic's vertices (-1: it drew nothing), and with what.</summary>
    internal ref int CacheVertexStart => ref _d.CacheVertexStart;
    internal ref int CacheVertexCount => ref _d.CacheVertexCount;
    /// <summary>The build of the UI's kept list that holds this graphic's vertices as quads at <see cref="CacheVertexStart"/> (-1: none does).</summary>
    internal ref int CacheBuild => ref _d.CacheBuild;
    /// <summary>Where this graphic's recolouring may wait in the UI's list of kept vertices to recolour.</summary>
    internal ref int RecolorRequest => ref _d.RecolorRequest;
    internal ref bool CacheIsQuads => ref _d.CacheIsQuads;
    internal Texture? CacheTexture;
    internal Material? CacheMaterial;
    /// <summary>Waiting in the UI's queue of graphics to write again.</summary>
    internal ref bool QueuedForDraw => ref _d.QueuedForDraw;

    /// <summary>A copy builds its own mesh and screen vertices on its first draw.</summary>
    protected internal override void OnCloned(Component source, CloneContext context)
    {
        base.OnCloned(source, context);
        // The copy keeps the colour it was given.
        var color = _d.Color;
        _d = DrawState.Initial;
        _d.Color = color;
        _d.VertexColor = color;
        _layoutDirty = true;
        _rectRevision = -1;
        RecoloredFrom = RecoloredTo = -1;
        _rectTransform = null;
        _rectTransformSeen = -1;
        _drawMaterial = null;
        ScreenVerts = Array.Empty<DrawVertex>();
        ScreenIndices = Array.Empty<int>();
        ScreenVertCount = ScreenIndexCount = 0;
        CacheTexture = null;
        CacheMaterial = null;
        _fading = false;
    }

    public static Material DefaultMaterial => s_defaultMaterial ??= new Material(Shader.Default) { Name = "Default UI Material" };

    public Color Color
    {
        get => _d.Color;
        set
        {
            if (_d.Color == value) return;
            bool onlyColor = !_d.VerticesDirty || _d.OnlyColorDirty;
            _d.Color = value;
            _d.VertexColor = value;
            if (onlyColor && RecolorKept()) return;
            SetVerticesDirty();
            _d.OnlyColorDirty = onlyColor;
        }
    }

    /// <summary><see cref="Color"/> as vertex colours hold it.</summary>
    protected Color32 VertexColor => _d.VertexColor;

    /// <summary>Receives pointer hits (else it is skipped by raycasts).</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>The material set on this graphic; reading gives the default material when none is set.</summary>
    public Material Material
    {
        get => _material ?? DefaultGraphicMaterial;
        set { if (!ReferenceEquals(_material, value)) { _material = value; SetMaterialDirty(); } }
    }

    protected virtual Material DefaultGraphicMaterial => DefaultMaterial;

    /// <summary>The material actually drawn with, after the material modifiers and clipping.</summary>
    public Material MaterialForRendering
    {
        get
        {
            var m = Material;
            // Every modifier is asked; each one decides itself whether it is on.
            foreach (var c in ComponentScan.Of<IMaterialModifier>(SceneObject))
                m = c.GetModifiedMaterial(m);
            return ModifyForClip(m);
        }
    }

    internal virtual Material ModifyForClip(Material m) => m;

    /// <summary>The texture drawn (null draws white).</summary>
    public virtual Texture? MainTexture => null;

    public RectTransform RectTransform
    {
        get
        {
            int seen = SceneObject.ComponentsRevision;
            if (_rectTransformSeen != seen || _rectTransform == null)
            {
                _rectTransform = (RectTransform)Transform;
                _rectTransformSeen = seen;
            }
            return _rectTransform;
        }
    }

    /// <summary>The nearest enabled canvas at or above this graphic.</summary>
    public Canvas? Canvas
    {
        get
        {
            for (Transform? t = Transform; t != null; t = t.Parent)
                foreach (var c in ComponentScan.Of<Canvas>(t.SceneObject))
                    if (c.Enabled) return c;
            return null;
        }
    }

    /// <summary>Place in the last computed draw order (-1 when not drawn).</summary>
    public int Depth { get; internal set; } = -1;

    public VertexHelper Mesh => _vh;

    public virtual void SetVerticesDirty() { _d.VerticesDirty = true; _d.OnlyColorDirty = false; UISystem.GraphicChanged(this); }
    public virtual void SetMaterialDirty() { _d.MaterialDirty = true; UISystem.GraphicChanged(this); }
    public virtual void SetLayoutDirty() { _layoutDirty = true; LayoutRebuilder.MarkLayoutForRebuild(RectTransform); }
    public void SetAllDirty() { SetLayoutDirty(); SetVerticesDirty(); SetMaterialDirty(); }
    internal bool LayoutDirty => _layoutDirty;

    public override void OnEnable()
    {
        SetAllDirty();
        UISystem.OrderChanged();
    }

    public override void OnDisable()
    {
        UISystem.OrderChanged();
        LayoutRebuilder.MarkLayoutForRebuild(RectTransform);
    }

    /// <summary>Fills the vertex stream; the default is one quad over the rectangle in the graphic's colour.</summary>
    protected virtual void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        var r = GetPixelAdjustedRect();
        AddRectQuad(vh, r, VertexColor, new Vector2(0, 0), new Vector2(1, 1));
    }

    /// <summary>
    /// Adds a quad in the order bottom-left, top-left, top-right, bottom-right (so its triangle stream is
    /// BL, TL, TR, TR, BR, BL). <paramref name="uvMin"/> is the bottom-left texture coordinate.
    /// </summary>
    protected static void AddRectQuad(VertexHelper vh, Rect r, Color32 color, Vector2 uvMin, Vector2 uvMax)
    {
        var q = vh.AppendQuads(1);
        Corner(ref q[0], new Vector3(r.XMin, r.YMin, 0), color, new Vector4(uvMin.X, uvMin.Y, 0, 0));
        Corner(ref q[1], new Vector3(r.XMin, r.YMax, 0), color, new Vector4(uvMin.X, uvMax.Y, 0, 0));
        Corner(ref q[2], new Vector3(r.XMax, r.YMax, 0), color, new Vector4(uvMax.X, uvMax.Y, 0, 0));
        Corner(ref q[3], new Vector3(r.XMax, r.YMin, 0), color, new Vector4(uvMax.X, uvMin.Y, 0, 0));
    }

    // A simple vertex written in place (every field: the slot may hold anything).
    private static void Corner(ref UIVertex v, Vector3 position, Color32 color, Vector4 uv0)
    {
        v.Position = position;
        v.Normal = new Vector3(0, 0, -1);
        v.Tangent = new Vector4(1, 0, 0, -1);
        // One store for the four channels.
        Unsafe.As<Color32, uint>(ref v.Color) = Unsafe.As<Color32, uint>(ref color);
        v.Uv0 = uv0;
        v.Uv1 = v.Uv2 = v.Uv3 = default;
    }

    public Rect GetPixelAdjustedRect() => RectTransform.Rect;

    /// <summary>Rebuilds what is dirty: vertex stream (then mesh modifiers) and material (then material modifiers).</summary>
    public void Rebuild()
    {
        if (RectTransform.Revision != _rectRevision)
        {
            _rectRevision = RectTransform.Revision;
            _d.VerticesDirty = true;
            _d.OnlyColorDirty = false;
        }
        if (_d.VerticesDirty)
        {
            _d.VerticesDirty = false;
            bool onlyColor = _d.OnlyColorDirty;
            _d.OnlyColorDirty = false;
            _d.RebuildCount++;
            try
            {
                // A stream still as this graphic built it, from the same inputs, is the stream it would build
                // (in another colour, once recoloured).
                int from = _vh.Revision;
                if (_d.KeptMeshRevision == from && onlyColor && RecolorMesh())
                {
                    RecoloredFrom = from;
                    RecoloredTo = _vh.Revision;
                    RecoloredWith = VertexColor;
                }
                else if (_d.KeptMeshRevision != from || !IsMeshCurrent())
                {
                    _vh.Clear();
                    OnPopulateMesh(_vh);
                }
                // Every modifier is called (in component order); each one decides itself whether it is on.
                bool modified = false;
                if (HasMeshModifiers())
                    foreach (var m in ComponentScan.Of<IMeshModifier>(SceneObject))
                    {
                        modified = true;
                        m.ModifyMesh(_vh);
                    }
                _d.KeptMeshRevision = modified ? -1 : _vh.Revision;
                _d.RecolorsInPlace = !modified && StreamRecolors(out _);
            }
            catch (Exception e)
            {
                _vh.Clear();
                _d.KeptMeshRevision = -1;
                _d.RecolorsInPlace = false;
                EngineLog.Exception(e);
            }
        }
        if (_d.MaterialDirty)
        {
            _d.MaterialDirty = false;
            try { _drawMaterial = MaterialForRendering; }
            catch (Exception e) { _drawMaterial = Material; EngineLog.Exception(e); }
        }
    }

    internal Material DrawMaterial => _drawMaterial ?? Material;

    /// <summary>
    /// A new colour alone, on a graphic drawn from the UI's kept list exactly as it last rebuilt (material,
    /// fade, components and screen vertices as they were) whose stream recolours: the rebuild is done here,
    /// from the graphic's own state, and the frame gives the stream and the kept vertices the colour (or
    /// builds the stream anew, when it was written since it was built). Else false and nothing changed.
    /// </summary>
    private bool RecolorKept()
    {
        ref var d = ref _d;
        if (d.VerticesDirty || d.MaterialDirty || d.ScreenDirty || d.QueuedForDraw || !d.RecolorsInPlace || d.KeptMeshRevision < 0 ||
            d.KeptMeshRevision != d.ScreenStreamRevision || d.ModifiersSeen != SceneObject.ComponentsRevision || !UISystem.HoldsKept(this)) return false;
        if (UISystem.RecolorKept(this, d.VertexColor, d.KeptMeshRevision))
        {
            // The stream is one write on by then (the colour).
            d.KeptMeshRevision = d.ScreenStreamRevision = d.KeptMeshRevision + 1;
            d.RebuildCount++;
        }
        d.ScreenOnlyInKeptList = true;
        return true;
    }

    private bool HasMeshModifiers()
    {
        int seen = SceneObject.ComponentsRevision;
        if (_d.ModifiersSeen != seen)
        {
            _hasModifiers = false;
            foreach (var _ in ComponentScan.Of<IMeshModifier>(SceneObject)) { _hasModifiers = true; break; }
            _d.ModifiersSeen = seen;
        }
        return _hasModifiers;
    }

    /// <summary>
    /// True when <see cref="OnPopulateMesh"/> would build exactly the stream it built last (asked only while
    /// that stream is untouched). The default never knows, so the stream is always built again.
    /// </summary>
    internal virtual bool IsMeshCurrent() => false;

    /// <summary>
    /// A colour taken ahead of the frame (<see cref="RecolorKept"/>) whose rebuild no longer stands, because
    /// its stream was written, or a component or a texture somewhere changed, since: the stream is built
    /// anew this frame instead.
    /// </summary>
    internal void RedoColorRebuild()
    {
        _d.RebuildCount--;
        _d.KeptMeshRevision = -1;
        SetVerticesDirty();
    }

    /// <summary>
    /// Asked when only <see cref="Color"/> changed since the stream was built (and the stream is untouched):
    /// true after giving every vertex the new colour, when that is all the stream would change by.
    /// </summary>
    private bool RecolorMesh()
    {
        if (!StreamRecolors(out var texture) || texture is { IsDisposed: true }) return false;
        _vh.SetColor(VertexColor);
        return true;
    }

    /// <summary>
    /// True when the stream as this graphic last built it takes a new colour by giving every vertex that
    /// colour, and nothing else of it depends on the colour; while <paramref name="texture"/> (when given)
    /// is not destroyed. It holds until something else marks the vertices dirty. The default does not know
    /// that, so the stream is built again.
    /// </summary>
    internal virtual bool StreamRecolors(out Texture? texture)
    {
        texture = null;
        return false;
    }

    internal void ClearLayoutDirty() => _layoutDirty = false;

    /// <summary>
    /// True when a screen point (origin bottom-left) hits this graphic: inside its rectangle, and accepted by
    /// every raycast filter on its object and the objects above it, seen through its canvas's camera.
    /// </summary>
    public virtual bool Raycast(Vector2 screenPoint) => Raycast(screenPoint, UIScreen.CameraFor(Transform));

    /// <summary>The same, through <paramref name="eventCamera"/> (null for an overlay canvas).</summary>
    public virtual bool Raycast(Vector2 screenPoint, Camera? eventCamera)
    {
        if (!IsActiveAndEnabled) return false;
        for (Transform? t = Transform; t != null; t = t.Parent)
        {
            foreach (var f in ComponentScan.Of<ICanvasRaycastFilter>(t.SceneObject))
            {
                if (f is Behaviour b && !b.Enabled) continue;
                bool ok;
                try { ok = f.IsRaycastLocationValid(screenPoint, eventCamera); }
                catch (Exception e) { EngineLog.Exception(e); ok = false; }
                if (!ok) return false;
            }
            // Groups that let pointers through stop here as well.
            foreach (var g in ComponentScan.Of<CanvasGroup>(t.SceneObject))
                if (g.Enabled && g.IgnoreParentGroups) return true;
        }
        return true;
    }

    /// <summary>Fades the drawn colour to <paramref name="target"/> over <paramref name="duration"/> seconds.</summary>
    public void CrossFadeColor(Color target, float duration, bool ignoreTimeScale, bool useAlpha)
    {
        if (!useAlpha) target.A = _fade.A;
        if (duration <= 0 || !IsActiveAndEnabled)
        {
            _fade = target; _fading = false; ScreenDirty = true;
            UISystem.GraphicChanged(this);
            return;
        }
        _fadeFrom = _fade; _fadeTo = target; _fadeTime = 0; _fadeDuration = duration;
        _fadeIgnoreTimeScale = ignoreTimeScale; _fading = true;
        UISystem.AddFading(this);
    }

    public void CrossFadeAlpha(float alpha, float duration, bool ignoreTimeScale)
    {
        var t = _fade; t.A = alpha;
        CrossFadeColor(t, duration, ignoreTimeScale, true);
    }

    /// <summary>The colour the vertex colours are multiplied by when drawn (the cross-fade's current value).</summary>
    public Color CurrentFadeColor => _fade;

    /// <summary>Advances a running cross-fade; false once it is over.</summary>
    internal bool StepFade(float scaledDelta, float unscaledDelta)
    {
        if (!_fading) return false;
        _fadeTime += _fadeIgnoreTimeScale ? unscaledDelta : scaledDelta;
        float t = Math.Clamp(_fadeTime / _fadeDuration, 0, 1);
        _fade = Color.Lerp(_fadeFrom, _fadeTo, t);
        ScreenDirty = true;
        UISystem.GraphicChanged(this);
        if (t >= 1) _fading = false;
        return _fading;
    }

    /// <summary>Gives the graphic its natural size (sprites and textures).</summary>
    public virtual void SetNativeSize() { }
}

/// <summary>A graphic that rectangle masks and texture clips act on.</summary>
public abstract class MaskableGraphic : Graphic
{
    private bool _maskable = true;

    public bool Maskable { get => _maskable; set { if (_maskable != value) { _maskable = value; SetMaterialDirty(); UISystem.OrderChanged(); } } }

    internal override Material ModifyForClip(Material m)
    {
        if (!_maskable) return m;
        for (Transform? t = Transform; t != null; t = t.Parent)
            foreach (var c in ComponentScan.Of<ITextureClipper>(t.SceneObject))
            {
                if (c is Behaviour b && !b.Enabled) continue;
                if (c.IsClipping) return c.GetClipMaterial(this, m);
            }
        return m;
    }
}
