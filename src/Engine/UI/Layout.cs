namespace Engine;

/// <summary>What a layout group asks of its children.</summary>
public interface ILayoutElement
{
    void CalculateLayoutInputHorizontal();
    void CalculateLayoutInputVertical();
    float MinWidth { get; }
    float PreferredWidth { get; }
    float FlexibleWidth { get; }
    float MinHeight { get; }
    float PreferredHeight { get; }
    float FlexibleHeight { get; }
    int LayoutPriority { get; }
}

/// <summary>Something that places its children (or itself) in the layout pass.</summary>
public interface ILayoutController
{
    void SetLayoutHorizontal();
    void SetLayoutVertical();
}

/// <summary>
/// The layout rebuild queue: rectangles marked dirty are laid out before drawing, once per frame, by the
/// nearest layout controllers above them (the topmost of an unbroken chain of layout groups). Each
/// rebuild runs the four steps: horizontal input (children first), horizontal set (parents first),
/// vertical input, vertical set.
/// </summary>
public static class LayoutRebuilder
{
    private static readonly List<RectTransform> Queue = new();
    private static readonly HashSet<RectTransform> Queued = new();
    private static bool _running;

    public static int PendingCount => Queue.Count;

    public static void MarkLayoutForRebuild(RectTransform? rect)
    {
        if (rect == null || !EngineObject.IsAlive(rect)) return;
        var root = LayoutRoot(rect);
        if (root == null) return;
        if (Queued.Add(root)) Queue.Add(root);
    }

    /// <summary>Lays out <paramref name="rect"/> now.</summary>
    public static void ForceRebuildLayoutImmediate(RectTransform rect)
    {
        if (!EngineObject.IsAlive(rect)) return;
        Rebuild(rect);
    }

    /// <summary>Runs every queued rebuild (the UI update does this before drawing).</summary>
    public static void RunQueue()
    {
        if (_running) return;
        _running = true;
        try
        {
            // Rebuilds may queue more; a bounded number of rounds keeps a feedback loop from hanging the frame.
            for (int round = 0; round < 8 && Queue.Count > 0; round++)
            {
                var batch = Queue.ToArray();
                Queue.Clear();
                Queued.Clear();
                foreach (var r in batch)
                    if (EngineObject.IsAlive(r) && r.SceneObject.ActiveInHierarchy) Rebuild(r);
            }
        }
        finally { _running = false; }
    }

    /// <summary>The rectangle whose controller owns the layout of <paramref name="rect"/>: the topmost of the chain of layout groups above it.</summary>
    private static RectTransform? LayoutRoot(RectTransform rect)
    {
        RectTransform? root = null;
        if (HasController(rect)) root = rect;
        for (var p = rect.Parent as RectTransform; p != null; p = p.Parent as RectTransform)
        {
            if (!HasGroup(p)) break;
            root = p;
        }
        return root ?? (rect.Parent as RectTransform is { } parent && HasGroup(parent) ? parent : null);
    }

    private static bool HasGroup(RectTransform t)
    {
        foreach (var g in ComponentScan.Of<LayoutGroup>(t.SceneObject)) if (g.Enabled) return true;
        return false;
    }

    private static bool HasController(RectTransform t)
    {
        foreach (var c in ComponentScan.Of<ILayoutController>(t.SceneObject)) if (c is not Behaviour b || b.Enabled) return true;
        return false;
    }

    private static void Rebuild(RectTransform root)
    {
        try
        {
            Inputs(root, horizontal: true);
            Sets(root, horizontal: true);
            Inputs(root, horizontal: false);
            Sets(root, horizontal: false);
        }
        catch (Exception e) { EngineLog.Exception(e); }
    }

    private static void Inputs(RectTransform t, bool horizontal)
    {
        if (!t.SceneObject.ActiveInHierarchy) return;
        // Children first: a group's input depends on its children's sizes.
        if (HasGroup(t))
            for (int i = 0; i < t.ChildCount; i++)
                if (t.GetChild(i) is RectTransform c) Inputs(c, horizontal);
        foreach (var e in ComponentScan.Of<ILayoutElement>(t.SceneObject))
        {
            if (e is Behaviour b && !b.Enabled) continue;
            if (horizontal) e.CalculateLayoutInputHorizontal(); else e.CalculateLayoutInputVertical();
        }
    }

    private static void Sets(RectTransform t, bool horizontal)
    {
        if (!t.SceneObject.ActiveInHierarchy) return;
        foreach (var c in ComponentScan.Of<ILayoutController>(t.SceneObject))
        {
            if (c is Behaviour b && !b.Enabled) continue;
            if (horizontal) c.SetLayoutHorizontal(); else c.SetLayoutVertical();
        }
        if (HasGroup(t))
            for (int i = 0; i < t.ChildCount; i++)
                if (t.GetChild(i) is RectTransform c) Sets(c, horizontal);
    }

    internal static void Reset() { Queue.Clear(); Queued.Clear(); }
}
