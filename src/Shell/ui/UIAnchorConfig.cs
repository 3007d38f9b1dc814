using System.Numerics;

namespace Shell.UI;

/// <summary>Places one rectangle against a point of another, kept inside its parent or the UI canvas.</summary>
public static class UIAnchorConfig
{
    /// <summary>
    /// Moves <paramref name="selfTrans"/> so that its point <paramref name="selfPivot"/> lies at the point
    /// <paramref name="relativePivot"/> of <paramref name="relativeTrans"/> moved by <paramref name="selfOffset"/>
    /// (points in rectangle-relative units, 0 to 1; the offset in the parent's units).
    /// </summary>
    public static void Locate(RectTransform selfTrans, RectTransform relativeTrans, Vector2 relativePivot, Vector2 selfOffset,
        Vector2 selfPivot, bool parentBoundLimit)
    {
        if (selfTrans.Parent is not RectTransform parent) return;
        relativeTrans.UpdatePlacement();
        selfTrans.UpdatePlacement();
        var r = relativeTrans.Rect;
        var world = relativeTrans.TransformPoint(new Vector3(r.X + r.Width * relativePivot.X, r.Y + r.Height * relativePivot.Y, 0));
        var target = parent.InverseTransformPoint(world);
        var self = selfTrans.Rect;
        // Where the rectangle's own selfPivot point sits, relative to its local position.
        var pivotPoint = new Vector2(self.X + self.Width * selfPivot.X, self.Y + self.Height * selfPivot.Y);
        var pos = new Vector2(target.X, target.Y) + selfOffset - pivotPoint;
        var bound = Bound(parent, parentBoundLimit);
        if (bound.Width >= self.Width) pos.X = Math.Clamp(pos.X, bound.XMin - self.XMin, bound.XMax - self.XMax);
        if (bound.Height >= self.Height) pos.Y = Math.Clamp(pos.Y, bound.YMin - self.YMin, bound.YMax - self.YMax);
        var lp = selfTrans.LocalPosition;
        selfTrans.AnchoredPosition += pos - new Vector2(lp.X, lp.Y);
    }

    // The limit in the parent's local units: the parent's rectangle, or the topmost rectangle (the canvas).
    static Rect Bound(RectTransform parent, bool parentBoundLimit)
    {
        if (parentBoundLimit) return parent.Rect;
        var canvas = parent;
        while (canvas.Parent is RectTransform up) canvas = up;
        canvas.UpdatePlacement();
        var c = canvas.Rect;
        var a = parent.InverseTransformPoint(canvas.TransformPoint(new Vector3(c.XMin, c.YMin, 0)));
        var b = parent.InverseTransformPoint(canvas.TransformPoint(new Vector3(c.XMax, c.YMax, 0)));
        return Rect.MinMax(Math.Min(a.X, b.X), Math.Min(a.Y, b.Y), Math.Max(a.X, b.X), Math.Max(a.Y, b.Y));
    }
}
