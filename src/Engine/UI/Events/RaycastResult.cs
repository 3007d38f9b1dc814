using System.Numerics;

namespace Engine;

/// <summary>One hit of a raycast, topmost first in a result list.</summary>
public struct RaycastResult
{
    public SceneObject? SceneObject;
    public Graphic? Graphic;
    public GraphicRaycaster? Module;
    /// <summary>Place in the canvas order (higher is drawn later, so on top).</summary>
    public int Depth;
    public int SortingLayer;
    public int SortingOrder;
    public Vector2 ScreenPosition;
    public readonly bool IsValid => SceneObject != null;
}
