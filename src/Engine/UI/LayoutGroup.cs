/*
 * Arranges child rectangles in a row or column, and sizes a rectangle to its own measured content.
 * LayoutRebuilder drives the steps: the horizontal input gathers the participating children and
 * totals their widths, the horizontal set writes positions and widths, and then the same pair runs
 * for height. That order matters, because the vertical steps reuse the child list gathered by the
 * horizontal input and each set step reads the totals its input step left. GetChildSizes is the
 * measuring routine shared by the groups and the fitter. The padding, alignment and spacing
 * setters only queue a rebuild and move nothing themselves.
 */
using System.Numerics;

namespace Engine;

/// <summary>
/// Places its active children. Subclasses compute sizes in the two input steps and place children in the
/// two set steps; a change of a child, of the group's size or of a setting queues a rebuild.
/// </summary>
public abstract class LayoutGroup : Behaviour, ILayoutElement, ILayoutController, IRectSizeListener
{
    private Vector4 _padding; // left, right, top, bottom
    private TextAnchor _childAlignment = TextAnchor.UpperLeft;
    protected readonly List<RectTransform> RectChildren = new();
    /// <summary>
    /// Flexible totals start at -1, which GetChildSizes skips, so a nested group that has not been
    /// measured yet claims no share of spare room.
    /// </summary>
    protected float TotalMinWidth, TotalPreferredWidth, TotalFlexibleWidth = -1;
    protected float TotalMinHeight, TotalPreferredHeight, TotalFlexibleHeight = -1;

    /// <summary>
    /// The cast throws on an object with a plain Transform, so a group needs a RectTransform.
    /// </summary>
    public RectTransform RectTransform => (RectTransform)Transform;

    /// <summary>Padding: X left, Y right, Z top, W bottom.</summary>
    public Vector4 Padding { get => _padding; set { _padding = value; SetDirty(); } }
    public TextAnchor ChildAlignment { get => _childAlignment; set { _childAlignment = value; SetDirty(); } }

    public float MinWidth => TotalMinWidth;
    public float PreferredWidth => TotalPreferredWidth;
    public float FlexibleWidth => TotalFlexibleWidth;
    public float MinHeight => TotalMinHeight;
    public float PreferredHeight => TotalPreferredHeight;
    public float FlexibleHeight => TotalFlexibleHeight;
    public int LayoutPriority => 0;

    public virtual void CalculateLayoutInputHorizontal()
    {
        RectChildren.Clear();
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            if (Transform.GetChild(i) is not RectTransform c || !c.SceneObject.ActiveInHierarchy) continue;
            bool ignore = false;
            // One enabled LayoutElement with IgnoreLayout is enough to leave the child out,
            // whatever its other components say.
            foreach (var le in c.SceneObject.GetComponents<LayoutElement>()) if (le.Enabled && le.IgnoreLayout) ignore = true;
            if (!ignore) RectChildren.Add(c);
        }
    }

    public abstract void CalculateLayoutInputVertical();
    public abstract void SetLayoutHorizontal();
    public abstract void SetLayoutVertical();

    public void SetDirty() { if (EngineObject.IsAlive(this)) LayoutRebuilder.MarkLayoutForRebuild(RectTransform); }

    public override void OnEnable() => SetDirty();
    public override void OnDisable() => LayoutRebuilder.MarkLayoutForRebuild(RectTransform);
    public void OnRectTransformDimensionsChange() => SetDirty();

    /// <summary>Minimum, preferred and flexible size of a child along an axis (0 horizontal).</summary>
    public static (float min, float preferred, float flexible) GetChildSizes(RectTransform child, int axis)
    {
        float min = 0, pref = 0, flex = 0;
        int bestPriority = int.MinValue;
        bool any = false;
        foreach (var e in child.SceneObject.GetComponents<ILayoutElement>())
        {
            if (e is Behaviour b && !b.Enabled) continue;
            // Higher priority elements win; among equals the largest value counts.
            float m = axis == 0 ? e.MinWidth : e.MinHeight, p = axis == 0 ? e.PreferredWidth : e.PreferredHeight, f = axis == 0 ? e.FlexibleWidth : e.FlexibleHeight;
            // A higher priority discards all sizes gathered so far, even those it leaves unset
            // itself. Beside a Label (priority 0), a LayoutElement (priority 1) with only MinWidth
            // 50 gives min 50 and preferred 50, however wide the text is.
            if (e.LayoutPriority > bestPriority) { bestPriority = e.LayoutPriority; min = pref = flex = 0; }
            else if (e.LayoutPriority < bestPriority) continue;
            if (m >= 0) min = MathF.Max(min, m);
            if (p >= 0) pref = MathF.Max(pref, p);
            if (f >= 0) flex = MathF.Max(flex, f);
            any = true;
        }
        // With no enabled layout element the child's current size becomes its preferred size,
        // while min and flexible stay 0.
        if (!any) pref = axis == 0 ? child.Rect.Width : child.Rect.Height;
        return (min, MathF.Max(min, pref), flex);
    }

    /// <summary>Places a child along one axis: its anchors go to the top-left and the offset counts from there.</summary>
    protected void SetChildAlongAxis(RectTransform child, int axis, float pos, float size)
    {
        var aMin = child.AnchorMin; var aMax = child.AnchorMax;
        // Both anchors meet on the left or top edge (Y is 1 at the top), so SizeDelta below is the
        // size itself rather than a difference from the parent's.
        if (axis == 0) { aMin.X = 0; aMax.X = 0; } else { aMin.Y = 1; aMax.Y = 1; }
        child.AnchorMin = aMin; child.AnchorMax = aMax;
        var sd = child.SizeDelta;
        if (axis == 0) sd.X = size; else sd.Y = size;
        child.SizeDelta = sd;
        var ap = child.AnchoredPosition;
        // The anchored position locates the pivot, not the edge: pos 10, size 100 and pivot 0.5
        // give X 60. Y grows upwards, so offsets from the top are negative and measured with 1 -
        // pivot.
        if (axis == 0) ap.X = pos + size * child.Pivot.X;
        else ap.Y = -pos - size * (1 - child.Pivot.Y);
        child.AnchoredPosition = ap;
    }

    protected float AlignmentOnAxis(int axis)
    {
        // Relies on TextAnchor counting left to right, then top to bottom, in threes: value 5
        // gives 1 (right) across and 0.5 (middle) down.
        int a = (int)_childAlignment;
        return axis == 0 ? (a % 3) * 0.5f : (a / 3) * 0.5f;
    }
}

/// <summary>Puts children in a row (or, vertical, in a column) with spacing.</summary>
public abstract class LinearLayoutGroup : LayoutGroup
{
    private float _spacing;
    public float Spacing { get => _spacing; set { _spacing = value; SetDirty(); } }
    /// <summary>
    /// With control on, a child is measured through GetChildSizes and resized; with it off, it
    /// keeps its current size and is only positioned.
    /// </summary>
    public bool ChildControlWidth { get; set; }
    public bool ChildControlHeight { get; set; }
    public bool ChildForceExpandWidth { get; set; }
    public bool ChildForceExpandHeight { get; set; }

    protected abstract bool IsVertical { get; }

    public override void CalculateLayoutInputHorizontal()
    {
        // Must run first, since CalcAlongAxis walks the child list it refills.
        base.CalculateLayoutInputHorizontal();
        CalcAlongAxis(0);
    }

    public override void CalculateLayoutInputVertical() => CalcAlongAxis(1);
    public override void SetLayoutHorizontal() => SetAlongAxis(0);
    public override void SetLayoutVertical() => SetAlongAxis(1);

    private float PaddingStart(int axis) => axis == 0 ? Padding.X : Padding.Z;
    private float PaddingTotal(int axis) => axis == 0 ? Padding.X + Padding.Y : Padding.Z + Padding.W;

    private void CalcAlongAxis(int axis)
    {
        // True when this axis is the one children are stacked on: axis 1 for a column, axis 0 for
        // a row.
        bool along = (axis == 1) == IsVertical;
        bool control = axis == 0 ? ChildControlWidth : ChildControlHeight;
        float pad = PaddingTotal(axis);
        // Starting from the padding makes an empty group report just its padding.
        float min = pad, pref = pad, flex = 0;
        for (int i = 0; i < RectChildren.Count; i++)
        {
            var c = RectChildren[i];
            var (cm, cp, cf) = control ? GetChildSizes(c, axis) : (axis == 0 ? c.Rect.Width : c.Rect.Height, axis == 0 ? c.Rect.Width : c.Rect.Height, 0f);
            if (axis == 0 ? ChildForceExpandWidth : ChildForceExpandHeight) cf = MathF.Max(cf, 1);
            if (along)
            {
                // Spacing goes only between children: three of preferred 50 with spacing 10 and
                // total padding 20 give 190.
                float sp = i == 0 ? 0 : _spacing;
                min += cm + sp; pref += cp + sp; flex += cf;
            }
            else
            {
                // Across the stacking direction children do not add up, so the largest one
                // decides.
                min = MathF.Max(min, cm + pad); pref = MathF.Max(pref, cp + pad); flex = MathF.Max(flex, cf);
            }
        }
        if (axis == 0) { TotalMinWidth = min; TotalPreferredWidth = pref; TotalFlexibleWidth = flex; }
        else { TotalMinHeight = min; TotalPreferredHeight = pref; TotalFlexibleHeight = flex; }
    }

    private void SetAlongAxis(int axis)
    {
        float size = axis == 0 ? RectTransform.Rect.Width : RectTransform.Rect.Height;
        bool along = (axis == 1) == IsVertical;
        bool control = axis == 0 ? ChildControlWidth : ChildControlHeight;
        bool expand = axis == 0 ? ChildForceExpandWidth : ChildForceExpandHeight;
        float align = AlignmentOnAxis(axis);
        float inner = size - PaddingTotal(axis);
        if (!along)
        {
            foreach (var c in RectChildren)
            {
                var (cm, cp, cf) = control ? GetChildSizes(c, axis) : (0f, axis == 0 ? c.Rect.Width : c.Rect.Height, 0f);
                // A controlled child that expands fills the inner space but never goes below its
                // minimum; otherwise it takes its preferred size, capped at the inner space. With
                // min 20, preferred 40 and inner 60 that is 60 or 40.
                float s = control ? (expand || cf > 0 ? MathF.Max(cm, inner) : MathF.Min(MathF.Max(cm, cp), inner)) : cp;
                if (!control && expand) s = cp;
                SetChildAlongAxis(c, axis, PaddingStart(axis) + (inner - s) * align, s);
            }
            return;
        }
        float totalPref = axis == 0 ? TotalPreferredWidth : TotalPreferredHeight;
        float totalFlex = axis == 0 ? TotalFlexibleWidth : TotalFlexibleHeight;
        float pos = PaddingStart(axis);
        float extra = size - totalPref;
        // Alignment shifts the whole run only when no child is flexible; otherwise the children
        // absorb the spare room.
        if (totalFlex <= 0 && extra > 0) pos += extra * align;
        // Spare room is shared by weight: size 300, preferred total 200 and weights 1 and 3 give
        // 25 per unit, so the children grow by 25 and 75. Without spare room they keep their
        // preferred sizes.
        float perFlex = totalFlex > 0 && extra > 0 ? extra / totalFlex : 0;
        foreach (var c in RectChildren)
        {
            var (cm, cp, cf) = control ? GetChildSizes(c, axis) : (0f, axis == 0 ? c.Rect.Width : c.Rect.Height, 0f);
            // Must match the rule in CalcAlongAxis, because totalFlex was summed with it and the
            // shares would not add up to the spare room otherwise.
            if (expand) cf = MathF.Max(cf, 1);
            float s = cp + cf * perFlex;
            // An uncontrolled child is centred in its slot instead of stretched: size 50 in a slot
            // of 80 starts 15 further in.
            if (control) SetChildAlongAxis(c, axis, pos, s);
            else { SetChildAlongAxis(c, axis, pos + (s - cp) * 0.5f, cp); }
            pos += s + _spacing;
        }
    }
}

public class HorizontalLayoutGroup : LinearLayoutGroup { protected override bool IsVertical => false; }

public class VerticalLayoutGroup : LinearLayoutGroup { protected override bool IsVertical => true; }

/// <summary>Sizes set by hand for the layout, or leave the object out of its group.</summary>
public class LayoutElement : Behaviour, ILayoutElement
{
    public bool IgnoreLayout { get; set; }
    /// <summary>
    /// Negative means not set, and GetChildSizes then passes over the value.
    /// </summary>
    public float MinWidth { get; set; } = -1;
    public float PreferredWidth { get; set; } = -1;
    public float FlexibleWidth { get; set; } = -1;
    public float MinHeight { get; set; } = -1;
    public float PreferredHeight { get; set; } = -1;
    public float FlexibleHeight { get; set; } = -1;
    public int LayoutPriority { get; set; } = 1;
    public void CalculateLayoutInputHorizontal() { }
    public void CalculateLayoutInputVertical() { }
}

/// <summary>Sizes its own rectangle to its layout's preferred size.</summary>
public class ContentSizeFitter : Behaviour, ILayoutController, IRectSizeListener
{
    public enum FitMode { Unconstrained, MinSize, PreferredSize }
    public FitMode HorizontalFit { get; set; }
    public FitMode VerticalFit { get; set; }

    public void SetLayoutHorizontal() => Fit(0, HorizontalFit);
    public void SetLayoutVertical() => Fit(1, VerticalFit);
    public void OnRectTransformDimensionsChange() { }

    public override void OnEnable() => LayoutRebuilder.MarkLayoutForRebuild((RectTransform)Transform);

    private void Fit(int axis, FitMode mode)
    {
        if (mode == FitMode.Unconstrained) return;
        var rt = (RectTransform)Transform;
        // Refreshes the measurements of this object's own elements before they are read; it does
        // not descend to the children.
        foreach (var e in rt.SceneObject.GetComponents<ILayoutElement>())
            if (axis == 0) e.CalculateLayoutInputHorizontal(); else e.CalculateLayoutInputVertical();
        // Without an enabled layout element, PreferredSize keeps the current size and MinSize
        // gives 0.
        var (min, pref, _) = LayoutGroup.GetChildSizes(rt, axis);
        rt.SetSizeWithCurrentAnchors(axis == 0 ? RectTransform.Axis.Horizontal : RectTransform.Axis.Vertical, mode == FitMode.MinSize ? min : pref);
    }
}
