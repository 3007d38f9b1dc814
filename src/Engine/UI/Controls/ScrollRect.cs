/*
 * Moves a content rectangle by changing its anchored position, in response to drags, the wheel,
 * normalized positions set from code and its own motion. UpdateBounds measures view and content in
 * the view's local space, and CalculateOffset reads those cached rectangles, so the first must run
 * before the second. The late update calls Step, which applies spring or inertia, derives velocity
 * from an ongoing drag, and raises OnValueChanged when something differs from the previous step.
 */
using System.Numerics;

namespace Engine;

/// <summary>
/// Scrolls a content rectangle inside a viewport by dragging, with inertia (the velocity decays by
/// <see cref="DecelerationRate"/> per second) and elasticity (content dragged past its edges springs back
/// over <see cref="Elasticity"/> seconds). The content may be missing (null or destroyed) at any time:
/// then nothing moves and the normalized position reads 0. Time steps are unscaled.
/// </summary>
public class ScrollRect : Behaviour, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    public enum MovementType { Unrestricted, Elastic, Clamped }

    /// <summary>
    /// Either may refer to a destroyed object, so the rest of the class reads them through the
    /// properties, which turn that into null.
    /// </summary>
    private RectTransform? _content, _viewport;
    private Vector2 _velocity;
    private bool _dragging;
    /// <summary>
    /// Both are fixed when the drag begins. Each move is computed from this pair rather than added
    /// to the last one, so elastic resistance does not build up from event to event.
    /// </summary>
    private Vector2 _pointerStartLocal, _contentStartPosition;
    private Rect _viewBounds, _contentBounds;
    /// <summary>
    /// State at the end of the last step, used both to measure drag velocity and to detect changes.
    /// </summary>
    private Vector2 _prevPosition;
    private Rect _prevViewBounds, _prevContentBounds;
    private bool _hasPrev;

    public RectTransform? Content { get => Alive(_content); set => _content = value; }
    /// <summary>The visible area; this object's rectangle when none is set.</summary>
    public RectTransform? Viewport { get => Alive(_viewport); set => _viewport = value; }
    public bool Horizontal { get; set; } = true;
    public bool Vertical { get; set; } = true;
    public MovementType Movement { get; set; } = MovementType.Elastic;
    public float Elasticity { get; set; } = 0.1f;
    public bool Inertia { get; set; } = true;
    /// <summary>
    /// The fraction of the velocity left after one second: at 0.135, a speed of 1000 falls to 135.
    /// </summary>
    public float DecelerationRate { get; set; } = 0.135f;
    public float ScrollSensitivity { get; set; } = 1f;
    public bool Dragging => _dragging;
    public Vector2 Velocity { get => _velocity; set => _velocity = value; }
    public UIEvent<Vector2> OnValueChanged { get; } = new();

    /// <summary>The time step used by the motion (seconds); null takes the frame's unscaled delta.</summary>
    public float? FixedStepForTests { get; set; }

    private static RectTransform? Alive(RectTransform? t) => t != null && EngineObject.IsAlive(t) ? t : null;

    private RectTransform ViewRect => Viewport ?? (RectTransform)Transform;

    public override void OnDisable()
    {
        _dragging = false;
        _velocity = Vector2.Zero;
    }

    public void StopMovement() => _velocity = Vector2.Zero;

    public virtual void OnInitializePotentialDrag(PointerEventData e)
    {
        if (e.Button != PointerButton.Left) return;
        // Stops content that is still gliding before any drag starts.
        _velocity = Vector2.Zero;
    }

    public virtual void OnBeginDrag(PointerEventData e)
    {
        if (e.Button != PointerButton.Left || !IsActiveAndEnabled || Content == null) return;
        UpdateBounds();
        ViewRect.ScreenPointToLocalPoint(e.Position, out _pointerStartLocal);
        _contentStartPosition = Content.AnchoredPosition;
        _dragging = true;
    }

    public virtual void OnEndDrag(PointerEventData e)
    {
        if (e.Button != PointerButton.Left) return;
        _dragging = false;
    }

    public virtual void OnDrag(PointerEventData e)
    {
        if (!_dragging || e.Button != PointerButton.Left || !IsActiveAndEnabled || Content == null) return;
        if (!ViewRect.ScreenPointToLocalPoint(e.Position, out var local)) return;
        UpdateBounds();
        var delta = local - _pointerStartLocal;
        var position = _contentStartPosition + delta;
        // CalculateOffset expects a movement from the measured bounds, so the current position is
        // subtracted. Adding the result puts the content exactly at its edge, which is where
        // Clamped leaves it.
        var offset = CalculateOffset(position - Content.AnchoredPosition);
        position += offset;
        if (Movement == MovementType.Elastic)
        {
            // Gives back part of the overshoot just removed. The offset points back towards the
            // view, so subtracting the rubber value moves the content outwards again.
            if (offset.X != 0) position.X -= RubberDelta(offset.X, _viewBounds.Width);
            if (offset.Y != 0) position.Y -= RubberDelta(offset.Y, _viewBounds.Height);
        }
        SetContentAnchoredPosition(position);
    }

    public virtual void OnScroll(PointerEventData e)
    {
        if (!IsActiveAndEnabled || Content == null) return;
        UpdateBounds();
        var delta = e.ScrollDelta;
        delta.Y *= -1; // wheel away from the user moves content down
        // A view that scrolls on one axis also obeys the wheel's other axis when that is the
        // stronger one.
        if (Vertical && !Horizontal && MathF.Abs(delta.X) > MathF.Abs(delta.Y)) delta.Y = delta.X;
        if (Horizontal && !Vertical && MathF.Abs(delta.Y) > MathF.Abs(delta.X)) delta.X = delta.Y;
        var position = Content.AnchoredPosition + delta * ScrollSensitivity * 20f;
        // Elastic content may pass its edge here; Step then springs it back.
        if (Movement == MovementType.Clamped) position += CalculateOffset(position - Content.AnchoredPosition);
        SetContentAnchoredPosition(position);
    }

    /// <summary>
    /// Drag, wheel and Step move the content through this method, while the normalized setters
    /// write the position directly. A disabled axis keeps its current value, and the bounds are
    /// measured again after a move so that later reads match it.
    /// </summary>
    protected virtual void SetContentAnchoredPosition(Vector2 position)
    {
        var c = Content;
        if (c == null) return;
        var cur = c.AnchoredPosition;
        if (!Horizontal) position.X = cur.X;
        if (!Vertical) position.Y = cur.Y;
        if (position != cur)
        {
            c.AnchoredPosition = position;
            UpdateBounds();
        }
    }

    public override void LateUpdate() => Step(FixedStepForTests ?? SafeUnscaledDelta());

    private static float SafeUnscaledDelta()
    {
        try { return Time.UnscaledDeltaTime; }
        catch (Exception) { return 0; }
    }

    /// <summary>One step of inertia and elasticity (the late update).</summary>
    public void Step(float dt)
    {
        var c = Content;
        if (c == null) return;
        UpdateBounds();
        // With no movement, this is how far the content is out of place now.
        var offset = CalculateOffset(Vector2.Zero);
        // The dt test also protects the divisions by dt in SmoothDamp.
        if (!_dragging && (offset != Vector2.Zero || _velocity != Vector2.Zero) && dt > 0)
        {
            var position = c.AnchoredPosition;
            for (int axis = 0; axis < 2; axis++)
            {
                float off = axis == 0 ? offset.X : offset.Y;
                float v = axis == 0 ? _velocity.X : _velocity.Y;
                float p = axis == 0 ? position.X : position.Y;
                // An axis outside its edge is pulled back by the spring, and inertia applies only
                // when there is no such pull. The axes are independent, so one can spring while
                // the other glides.
                if (Movement == MovementType.Elastic && off != 0)
                {
                    p = SmoothDamp(p, p + off, ref v, Elasticity, float.PositiveInfinity, dt);
                    // Speeds below 1 unit per second count as rest.
                    if (MathF.Abs(v) < 1) v = 0;
                }
                else if (Inertia)
                {
                    // Raising the rate to dt makes the decay independent of step length: two
                    // half-second steps multiply the speed by the same factor as one full second.
                    v *= MathF.Pow(DecelerationRate, dt);
                    if (MathF.Abs(v) < 1) v = 0;
                    p += v * dt;
                }
                else v = 0;
                if (axis == 0) { position.X = p; _velocity.X = v; } else { position.Y = p; _velocity.Y = v; }
            }
            // Inertia may have carried the content past an edge in this step, so the new position
            // is corrected before it is applied.
            if (Movement == MovementType.Clamped)
                position += CalculateOffset(position - c.AnchoredPosition);
            SetContentAnchoredPosition(position);
        }
        if (_dragging && Inertia && dt > 0)
        {
            // Must run before _prevPosition is updated below. The blend smooths uneven pointer
            // movement: a step of 0.02 s takes 20% of the new speed, and one of 0.1 s or more
            // takes all of it.
            var newVelocity = (c.AnchoredPosition - _prevPosition) / dt;
            _velocity = Vector2.Lerp(_velocity, newVelocity, MathF.Min(1, dt * 10));
        }
        if (!_hasPrev || _viewBounds != _prevViewBounds || _contentBounds != _prevContentBounds || c.AnchoredPosition != _prevPosition)
        {
            // The first step only records the state and raises nothing. The state is stored after
            // the event, so a move a listener makes through NormalizedPosition is recorded too and
            // does not raise the event again in the next step.
            if (_hasPrev) OnValueChanged.Invoke(NormalizedPosition);
            _prevPosition = c.AnchoredPosition;
            _prevViewBounds = _viewBounds;
            _prevContentBounds = _contentBounds;
            _hasPrev = true;
        }
    }

    public Vector2 NormalizedPosition
    {
        get => new(HorizontalNormalizedPosition, VerticalNormalizedPosition);
        set { SetNormalized(value.X, 0); SetNormalized(value.Y, 1); }
    }

    public float HorizontalNormalizedPosition
    {
        get => GetNormalized(0);
        set => SetNormalized(value, 0);
    }

    public float VerticalNormalizedPosition
    {
        get => GetNormalized(1);
        set => SetNormalized(value, 1);
    }

    private float GetNormalized(int axis)
    {
        if (Content == null) return 0;
        UpdateBounds();
        float cs = axis == 0 ? _contentBounds.Width : _contentBounds.Height;
        float vs = axis == 0 ? _viewBounds.Width : _viewBounds.Height;
        float cmin = axis == 0 ? _contentBounds.XMin : _contentBounds.YMin;
        float vmin = axis == 0 ? _viewBounds.XMin : _viewBounds.YMin;
        // Content that fits has nothing to scroll, and the division below would be by about zero,
        // so the answer is one end or the other.
        if (cs <= vs + 1e-4f) return vmin > cmin ? 1 : 0;
        // 0 means the left or bottom edges meet, 1 the right or top ones. Content 300 wide in a
        // view of 100, starting 50 before the view, gives 50 / 200 = 0.25.
        return (vmin - cmin) / (cs - vs);
    }

    private void SetNormalized(float value, int axis)
    {
        var c = Content;
        if (c == null) return;
        UpdateBounds();
        float cs = axis == 0 ? _contentBounds.Width : _contentBounds.Height;
        float vs = axis == 0 ? _viewBounds.Width : _viewBounds.Height;
        float hidden = cs - vs;
        float cmin = axis == 0 ? _contentBounds.XMin : _contentBounds.YMin;
        float vmin = axis == 0 ? _viewBounds.XMin : _viewBounds.YMin;
        // The inverse of GetNormalized: 0.25 with 200 hidden puts the content's start 50 before
        // the view's. The value is not clamped, so one outside 0 to 1 places the content beyond
        // its edge.
        float targetMin = vmin - value * hidden;
        float move = targetMin - cmin;
        if (MathF.Abs(move) < 0.01f) return;
        var ap = c.AnchoredPosition;
        if (axis == 0) ap.X += move; else ap.Y += move;
        c.AnchoredPosition = ap;
        // Clears the velocity on this axis only, so old inertia does not carry the content away
        // from the position just set.
        _velocity = axis == 0 ? new Vector2(0, _velocity.Y) : new Vector2(_velocity.X, 0);
        UpdateBounds();
    }

    /// <summary>Viewport and content bounds in the viewport's local space (content smaller than the view grows to it, about its pivot).</summary>
    protected void UpdateBounds()
    {
        var view = ViewRect;
        _viewBounds = view.Rect;
        var c = Content;
        if (c == null) { _contentBounds = default; return; }
        Span<Vector3> corners = stackalloc Vector3[4];
        c.GetWorldCorners(corners);
        var toView = view.WorldToLocalMatrix;
        // Taking the extremes of the four transformed corners gives an upright box even when the
        // content is rotated or scaled relative to the view.
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var w in corners)
        {
            var p = Vector3.Transform(w, toView);
            x0 = MathF.Min(x0, p.X); y0 = MathF.Min(y0, p.Y); x1 = MathF.Max(x1, p.X); y1 = MathF.Max(y1, p.Y);
        }
        var size = new Vector2(x1 - x0, y1 - y0);
        var centre = new Vector2(x0, y0) + size / 2;
        var excess = _viewBounds.Size - size;
        var pivot = c.Pivot;
        // Grows about the pivot. With a view of 100, content of 40 and pivot 0, the excess is 60
        // and the centre moves right by 30, so the left edge stays put; pivot 1 keeps the right
        // edge instead.
        if (excess.X > 0) { centre.X -= excess.X * (pivot.X - 0.5f); size.X = _viewBounds.Width; }
        if (excess.Y > 0) { centre.Y -= excess.Y * (pivot.Y - 0.5f); size.Y = _viewBounds.Height; }
        _contentBounds = new Rect(centre.X - size.X / 2, centre.Y - size.Y / 2, size.X, size.Y);
    }

    /// <summary>How far the content must move to cover the view again after moving it by <paramref name="delta"/>.</summary>
    protected Vector2 CalculateOffset(Vector2 delta)
    {
        var offset = Vector2.Zero;
        if (Movement == MovementType.Unrestricted || Content == null) return offset;
        if (Horizontal)
        {
            float min = _contentBounds.XMin + delta.X, max = _contentBounds.XMax + delta.X;
            // The result closes the gap: a left edge 20 inside the view gives -20. Since
            // UpdateBounds makes the content at least as large as the view, a gap can open on only
            // one side, so one branch is enough.
            if (min > _viewBounds.XMin) offset.X = _viewBounds.XMin - min;
            else if (max < _viewBounds.XMax) offset.X = _viewBounds.XMax - max;
        }
        if (Vertical)
        {
            float min = _contentBounds.YMin + delta.Y, max = _contentBounds.YMax + delta.Y;
            if (max < _viewBounds.YMax) offset.Y = _viewBounds.YMax - max;
            else if (min > _viewBounds.YMin) offset.Y = _viewBounds.YMin - min;
        }
        return offset;
    }

    /// <summary>
    /// Resistance grows with distance and the result stays below the view size: in a view of 100,
    /// an overshoot of 20 gives about 9.9 and one of 200 about 52. An empty view gives 0, which
    /// avoids dividing by zero.
    /// </summary>
    private static float RubberDelta(float overStretching, float viewSize) =>
        viewSize <= 0 ? 0 : (1 - 1 / (MathF.Abs(overStretching) * 0.55f / viewSize + 1)) * viewSize * MathF.Sign(overStretching);

    /// <summary>A critically damped spring towards <paramref name="target"/> (no overshoot).</summary>
    public static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float maxSpeed, float dt)
    {
        // The lower bound keeps omega finite when the smoothing time is zero or negative.
        smoothTime = MathF.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * dt;
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = current - target;
        float original = target;
        float maxChange = maxSpeed * smoothTime;
        // Limits the distance acted on so the speed limit holds; with an infinite maxSpeed, as
        // Step passes, it changes nothing.
        change = Math.Clamp(change, -maxChange, maxChange);
        target = current - change;
        float temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * exp;
        float output = target + (change + temp) * exp;
        // True when the output has reached or passed the target from the side it started on. Going
        // from 0 to 10, an output of 10.3 is set to 10 and the velocity becomes 0.
        if (original - current > 0 == output > original)
        {
            output = original;
            velocity = (output - original) / dt;
        }
        return output;
    }
}
