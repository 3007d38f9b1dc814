using System.Numerics;

namespace Engine;

/// <summary>
/// A transform placed by a rectangle inside its parent's rectangle. The anchors are fractions of the
/// parent's rectangle; the pivot is a fraction of the own rectangle; the anchored position is the offset
/// of the pivot from the anchor reference point; the size delta is the size beyond the anchors' span.
/// The local position follows from these (x and y; z is kept). Writing <see cref="Transform.LocalPosition"/>
/// directly is noticed and turned back into an anchored position. Units are UI units, y upwards.
/// </summary>
public class RectTransform : Transform
{
    private Vector2 _anchorMin = new(0.5f, 0.5f), _anchorMax = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _anchoredPosition;
    private Vector2 _sizeDelta = new(100, 100);
    private Vector2 _appliedLocal;      // the x, y last written into LocalPosition
    private Vector2 _appliedRef;        // the anchor reference point it was computed from
    private bool _applied;
    private Vector2 _lastSize = new(float.NaN, float.NaN);

    /// <summary>Raised when the size of <see cref="Rect"/> changed (noticed when the rectangle is updated).</summary>
    public event Action<RectTransform>? SizeChanged;

    /// <summary>Counts every change of placement or size; graphics compare it to know when to rebuild.</summary>
    public int Revision { get; private set; }

    // Every change of placement or size also tells the UI update that its order and clips may be stale.
    private void Bump()
    {
        Revision++;
        UISystem.OrderChanged();
    }

    /// <summary>A move of this transform or one above it (written directly, or by a parent) reaches the UI.</summary>
    protected internal override void OnTransformChanged()
    {
        base.OnTransformChanged();
        UISystem.OrderChanged();
    }

    /// <summary>A child added, removed or moved among its siblings changes the UI's order.</summary>
    protected internal override void OnChildrenChanged()
    {
        base.OnChildrenChanged();
        UISystem.OrderChanged();
    }

    /// <summary>A copy listens to nothing of the template's and notices its first size.</summary>
    protected internal override void OnCloned(Component source, CloneContext context)
    {
        base.OnCloned(source, context);
        SizeChanged = null;
        _lastSize = new Vector2(float.NaN, float.NaN);
    }

    public Vector2 AnchorMin { get => _anchorMin; set { if (_anchorMin != value) { Sync(); _anchorMin = value; Changed(); } } }
    public Vector2 AnchorMax { get => _anchorMax; set { if (_anchorMax != value) { Sync(); _anchorMax = value; Changed(); } } }
    public Vector2 Pivot { get => _pivot; set { if (_pivot != value) { Sync(); _pivot = value; Changed(); } } }
    public Vector2 SizeDelta { get => _sizeDelta; set { if (_sizeDelta != value) { Sync(); _sizeDelta = value; Changed(); } } }

    public Vector2 AnchoredPosition
    {
        get { Sync(); return _anchoredPosition; }
        set { Sync(); if (_anchoredPosition != value) { _anchoredPosition = value; Changed(); } }
    }

    /// <summary>The rectangle in its own local space (the pivot at the origin).</summary>
    public Rect Rect
    {
        get
        {
            var size = ComputeSize();
            return new Rect(-_pivot.X * size.X, -_pivot.Y * size.Y, size.X, size.Y);
        }
    }

    /// <summary>Offset of the lower-left corner from the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => AnchoredPosition - _sizeDelta * _pivot;
        set
        {
            var d = value - OffsetMin;
            Sync();
            _sizeDelta -= d;
            _anchoredPosition += d * (Vector2.One - _pivot);
            Changed();
        }
    }

    /// <summary>Offset of the upper-right corner from the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => AnchoredPosition + _sizeDelta * (Vector2.One - _pivot);
        set
        {
            var d = value - OffsetMax;
            Sync();
            _sizeDelta += d;
            _anchoredPosition += d * _pivot;
            Changed();
        }
    }

    public enum Axis { Horizontal = 0, Vertical = 1 }

    /// <summary>Sets the size along one axis keeping the current anchors (the size delta absorbs the anchors' span).</summary>
    public void SetSizeWithCurrentAnchors(Axis axis, float size)
    {
        var parent = ParentSize();
        Sync();
        if (axis == Axis.Horizontal) _sizeDelta.X = size - parent.X * (_anchorMax.X - _anchorMin.X);
        else _sizeDelta.Y = size - parent.Y * (_anchorMax.Y - _anchorMin.Y);
        Changed();
    }

    /// <summary>Makes the rectangle fill its parent exactly.</summary>
    public void Stretch()
    {
        Sync();
        _anchorMin = Vector2.Zero; _anchorMax = Vector2.One; _sizeDelta = Vector2.Zero; _anchoredPosition = Vector2.Zero;
        Changed();
    }

    /// <summary>The four corners in world space: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        if (corners.Length < 4) throw new ArgumentException("four corners are needed", nameof(corners));
        UpdatePlacement();
        var r = Rect;
        var m = LocalToWorldMatrix;
        corners[0] = Vector3.Transform(new Vector3(r.XMin, r.YMin, 0), m);
        corners[1] = Vector3.Transform(new Vector3(r.XMin, r.YMax, 0), m);
        corners[2] = Vector3.Transform(new Vector3(r.XMax, r.YMax, 0), m);
        corners[3] = Vector3.Transform(new Vector3(r.XMax, r.YMin, 0), m);
    }

    public Vector3[] GetWorldCorners()
    {
        var c = new Vector3[4];
        GetWorldCorners(c);
        return c;
    }

    /// <summary>The four corners in local space, in the order of <see cref="GetWorldCorners(Span{Vector3})"/>.</summary>
    public void GetLocalCorners(Span<Vector3> corners)
    {
        var r = Rect;
        corners[0] = new Vector3(r.XMin, r.YMin, 0);
        corners[1] = new Vector3(r.XMin, r.YMax, 0);
        corners[2] = new Vector3(r.XMax, r.YMax, 0);
        corners[3] = new Vector3(r.XMax, r.YMin, 0);
    }

    private Vector2 ParentSize() => Parent is RectTransform p ? p.ComputeSize() : Vector2.Zero;

    private Vector2 ComputeSize() => ParentSize() * (_anchorMax - _anchorMin) + _sizeDelta;

    private Vector2 AnchorReference()
    {
        if (Parent is not RectTransform p) return Vector2.Zero;
        var pr = p.Rect;
        var a = _anchorMin + (_anchorMax - _anchorMin) * _pivot;
        return pr.Min + pr.Size * a;
    }

    // Set between the two parent-change hooks of the transform that is moved (not of its descendants).
    private bool _reparenting;

    /// <summary>Settles any outside write against the old parent before the move.</summary>
    protected internal override void OnParentChanging()
    {
        base.OnParentChanging();
        // Position only: size listeners hear about the size once the move is done.
        if (_applied) ApplyPosition();
        _reparenting = true;
    }

    /// <summary>
    /// A local position rewritten by the move (the world placement kept) becomes the anchored position in
    /// the new parent; otherwise the anchored position stays and the rectangle follows the new parent. Either
    /// way the size-changed notice comes at once when the new parent changes the size.
    /// </summary>
    protected internal override void OnParentChanged()
    {
        base.OnParentChanged();
        if (_reparenting)
        {
            _reparenting = false;
            var lp = LocalPosition;
            var xy = new Vector2(lp.X, lp.Y);
            if (xy != _appliedLocal)
            {
                _anchoredPosition = xy - AnchorReference();
                _appliedLocal = xy;
                _appliedRef = AnchorReference();
            }
        }
        Bump();
        UpdatePlacement();
    }

    /// <summary>Adopts a local position written from outside as the new anchored position.</summary>
    private void Sync()
    {
        if (!_applied) return;
        var lp = LocalPosition;
        var xy = new Vector2(lp.X, lp.Y);
        if (xy != _appliedLocal) _anchoredPosition = xy - _appliedRef;
    }

    private void Changed()
    {
        Bump();
        UpdatePlacement();
        for (int i = 0; i < ChildCount; i++)
            if (GetChild(i) is RectTransform c) c.ParentRectChanged();
    }

    internal void ParentRectChanged()
    {
        Sync();
        Bump();
        UpdatePlacement();
        for (int i = 0; i < ChildCount; i++)
            if (GetChild(i) is RectTransform c) c.ParentRectChanged();
    }

    /// <summary>
    /// Writes the local position from the anchored position (after adopting an outside write) and raises
    /// <see cref="SizeChanged"/> when the size moved. Cheap when nothing changed; the UI update calls it on
    /// every rectangle before layout and drawing, so re-parenting and outside writes are picked up.
    /// </summary>
    public void UpdatePlacement()
    {
        ApplyPosition();
        var size = ComputeSize();
        if (size != _lastSize)
        {
            bool first = float.IsNaN(_lastSize.X);
            _lastSize = size;
            if (!first) Bump();
            OnRectSizeChanged();
        }
    }

    private void ApplyPosition()
    {
        Sync();
        var reference = AnchorReference();
        var xy = reference + _anchoredPosition;
        var lp = LocalPosition;
        if (!_applied || lp.X != xy.X || lp.Y != xy.Y)
        {
            LocalPosition = new Vector3(xy.X, xy.Y, lp.Z);
            if (_applied) Bump();
        }
        _appliedLocal = xy;
        _appliedRef = reference;
        _applied = true;
    }

    private void OnRectSizeChanged()
    {
        var handlers = SizeChanged;
        if (handlers != null)
            foreach (Action<RectTransform> h in handlers.GetInvocationList())
            {
                try { h(this); }
                catch (Exception e) { EngineLog.Exception(e); }
            }
        // The listeners are called from a copy (one may add or remove components); most objects have none,
        // and a resize of those makes no copy.
        foreach (var c in SceneObject.components)
        {
            if (c is not IRectSizeListener) continue;
            foreach (var l in SceneObject.GetComponents<IRectSizeListener>())
            {
                try { l.OnRectTransformDimensionsChange(); }
                catch (Exception e) { EngineLog.Exception(e); }
            }
            break;
        }
    }

    /// <summary>
    /// Converts a screen point (pixels, origin bottom-left, y up) to a point in this rectangle's local
    /// plane, seen through the camera of its canvas (none for an overlay canvas).
    /// </summary>
    public bool ScreenPointToLocalPoint(Vector2 screenPoint, out Vector2 local)
        => ScreenPointToLocalPoint(screenPoint, UIScreen.CameraFor(this), out local);

    /// <summary>
    /// Converts a screen point to a point in this rectangle's local plane as <paramref name="camera"/> sees
    /// it (null: an overlay, screen pixels are world units). False when the plane is seen edge-on or lies
    /// behind the camera.
    /// </summary>
    public bool ScreenPointToLocalPoint(Vector2 screenPoint, Camera? camera, out Vector2 local)
    {
        UpdatePlacement();
        var m = LocalToWorldMatrix;
        var origin = m.Translation;
        var normal = Vector3.TransformNormal(Vector3.UnitZ, m);
        if (normal.LengthSquared() < 1e-20f || !UIScreen.ScreenToWorld(screenPoint, camera, origin, Vector3.Normalize(normal), out var world))
        {
            local = default;
            return false;
        }
        var p = Vector3.Transform(world, WorldToLocalMatrix);
        local = new Vector2(p.X, p.Y);
        return true;
    }

    /// <summary>True when a screen point (origin bottom-left) falls inside this rectangle.</summary>
    public bool ContainsScreenPoint(Vector2 screenPoint)
        => ScreenPointToLocalPoint(screenPoint, out var l) && Rect.Contains(l);

    /// <summary>True when a screen point falls inside this rectangle as <paramref name="camera"/> sees it.</summary>
    public bool ContainsScreenPoint(Vector2 screenPoint, Camera? camera)
        => ScreenPointToLocalPoint(screenPoint, camera, out var l) && Rect.Contains(l);
}

/// <summary>Components told when the rectangle of their object changed size.</summary>
public interface IRectSizeListener
{
    void OnRectTransformDimensionsChange();
}

internal static class RectTransformRegistration
{
    // UI objects are made by the scene layer, which does not know this type: hand it the factory as soon
    // as the engine assembly loads.
#pragma warning disable CA2255
    [System.Runtime.CompilerServices.ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register()
    {
        SceneObject.UITransformFactory ??= () => new RectTransform();
        // A new engine world starts with no canvases and no queued layout from the last one.
        EngineLoop.Started += _ => UISystem.Reset();
    }
}
