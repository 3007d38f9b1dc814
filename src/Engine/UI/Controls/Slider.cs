/*
 * Keeps a value within two bounds and mirrors it in the anchors of a fill and a handle. Every
 * change, whether from code, a new bound or a drag, goes through Set, which clamps, redraws and
 * then notifies. Pointer input runs the other way: UpdateDrag turns a screen position into a
 * fraction of the container and assigns NormalizedValue.
 */
using System.Numerics;

namespace Engine;

/// <summary>A value between a minimum and a maximum, shown by a fill and a handle and set by dragging.</summary>
public class Slider : Selectable, IDragHandler, IInitializePotentialDragHandler
{
    public enum SliderDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

    private float _min, _max = 1, _value;
    private bool _whole;
    private RectTransform? _fillRect, _handleRect;
    private SliderDirection _direction;

    public UIEvent<float> OnValueChanged { get; } = new();

    public RectTransform? FillRect { get => _fillRect; set { _fillRect = value; UpdateVisuals(); } }
    public RectTransform? HandleRect { get => _handleRect; set { _handleRect = value; UpdateVisuals(); } }
    public SliderDirection Direction { get => _direction; set { _direction = value; UpdateVisuals(); } }
    /// <summary>
    /// Stores the bound, then clamps the current value again: with a value of 8, lowering the
    /// maximum to 5 gives 5 and raises the event.
    /// </summary>
    public float MinValue { get => _min; set { _min = value; Set(_value, true); } }
    public float MaxValue { get => _max; set { _max = value; Set(_value, true); } }
    public bool WholeNumbers { get => _whole; set { _whole = value; Set(_value, true); } }

    public float Value { get => _whole ? MathF.Round(_value) : _value; set => Set(value, true); }

    public float NormalizedValue
    {
        // A range of almost no width returns 0 rather than dividing by it. Reversed bounds work
        // too: minimum 10, maximum 0 and value 7.5 give -2.5 / -10 = 0.25.
        get => MathF.Abs(_max - _min) < 1e-9f ? 0 : Math.Clamp((Value - _min) / (_max - _min), 0, 1);
        set => Value = _min + (_max - _min) * Math.Clamp(value, 0, 1);
    }

    public void SetValueWithoutNotify(float v) => Set(v, false);

    private float Clamp(float v)
    {
        // Math.Clamp throws when its lower bound exceeds the upper, which can happen while the two
        // bounds are being set one after the other.
        float lo = MathF.Min(_min, _max), hi = MathF.Max(_min, _max);
        v = Math.Clamp(v, lo, hi);
        return _whole ? MathF.Round(v) : v;
    }

    private void Set(float input, bool notify)
    {
        float v = Clamp(input);
        bool changed = _value != v;
        _value = v;
        // Redrawn even when the value is unchanged, since a new bound moves its normalized
        // position. It precedes the event, so listeners see current anchors.
        UpdateVisuals();
        if (changed && notify) OnValueChanged.Invoke(v);
    }

    private bool Reversed => _direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;
    private int Axis => _direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft ? 0 : 1;

    private void UpdateVisuals()
    {
        float n = NormalizedValue;
        if (_fillRect != null && EngineObject.IsAlive(_fillRect))
        {
            var aMin = Vector2.Zero; var aMax = Vector2.One;
            // At 0.25 the fill spans 0 to 0.25, or 0.75 to 1 when reversed.
            if (Reversed) Set(ref aMin, Axis, 1 - n); else Set(ref aMax, Axis, n);
            _fillRect.AnchorMin = aMin; _fillRect.AnchorMax = aMax;
        }
        if (_handleRect != null && EngineObject.IsAlive(_handleRect))
        {
            var aMin = Vector2.Zero; var aMax = Vector2.One;
            float p = Reversed ? 1 - n : n;
            // Both anchors meet at one point on the slider's axis and span the parent on the
            // other.
            Set(ref aMin, Axis, p); Set(ref aMax, Axis, p);
            _handleRect.AnchorMin = aMin; _handleRect.AnchorMax = aMax;
        }
    }

    private static void Set(ref Vector2 v, int axis, float value) { if (axis == 0) v.X = value; else v.Y = value; }

    private bool MayDrag(PointerEventData e) => IsActiveAndEnabled && IsInteractable() && e.Button == PointerButton.Left;

    private void UpdateDrag(PointerEventData e)
    {
        // Anchors are fractions of the parent, so the pointer is measured in the handle's parent,
        // then the fill's, then the slider's own rectangle.
        var container = (_handleRect?.Parent ?? _fillRect?.Parent) as RectTransform ?? (RectTransform)Transform;
        if (!container.ScreenPointToLocalPoint(e.Position, out var local)) return;
        var r = container.Rect;
        float size = Axis == 0 ? r.Width : r.Height;
        if (size <= 0) return;
        // With local X 20, left edge -50 and width 200 this is 70 / 200 = 0.35, or 0.65 after
        // reversal. Positions past the ends are clamped by NormalizedValue.
        float pos = Axis == 0 ? (local.X - r.XMin) / size : (local.Y - r.YMin) / size;
        NormalizedValue = Reversed ? 1 - pos : pos;
    }

    public override void OnPointerDown(PointerEventData e)
    {
        if (!MayDrag(e)) return;
        base.OnPointerDown(e);
        UpdateDrag(e);
    }

    public virtual void OnDrag(PointerEventData e) { if (MayDrag(e)) UpdateDrag(e); }
    /// <summary>
    /// Lets dragging start at once, without first moving the threshold distance.
    /// </summary>
    public virtual void OnInitializePotentialDrag(PointerEventData e) => e.UseDragThreshold = false;
}
