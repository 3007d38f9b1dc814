using System.Numerics;

namespace Engine;

/// <summary>
/// Lets the graphics of its canvas be hit by pointers. It tests the graphics whose nearest canvas with a
/// raycaster is its own, in the one canvas order (topmost first). Can be added and removed at run time.
/// </summary>
public class GraphicRaycaster : Behaviour
{
    private static readonly List<UIEntry> Hits = new();

    public Canvas? Canvas => SceneObject.GetComponent<Canvas>();

    /// <summary>The camera its canvas is seen through; null for an overlay canvas.</summary>
    public Camera? EventCamera => Canvas?.DrawCamera;

    /// <summary>The canvas order of the last computed frame, this raycaster's hits, topmost first.</summary>
    public void Raycast(PointerEventData data, List<RaycastResult> results)
    {
        var own = Canvas;
        if (own == null || !IsActiveAndEnabled) return;
        UISystem.Raycast(data.Position, Hits, e => ReferenceEquals(RaycasterFor(e.Graphic), this));
        foreach (var e in Hits) results.Add(ToResult(e, data.Position));
    }

    internal RaycastResult ToResult(UIEntry e, Vector2 position) => new()
    {
        SceneObject = e.Graphic.SceneObject, Graphic = e.Graphic, Module = this, Depth = e.Graphic.Depth,
        SortingLayer = e.SortCanvas.SortingLayer, SortingOrder = e.SortCanvas.SortingOrder, ScreenPosition = position,
    };

    /// <summary>The raycaster that owns a graphic: the one on the nearest canvas above it that has an enabled raycaster.</summary>
    public static GraphicRaycaster? RaycasterFor(Graphic g)
    {
        for (Transform? t = g.Transform; t != null; t = t.Parent)
        {
            bool isCanvas = false;
            foreach (var c in ComponentScan.Of<Canvas>(t.SceneObject)) if (c.Enabled) { isCanvas = true; break; }
            if (!isCanvas) continue;
            foreach (var r in ComponentScan.Of<GraphicRaycaster>(t.SceneObject))
                if (r.IsActiveAndEnabled) return r;
        }
        return null;
    }
}
