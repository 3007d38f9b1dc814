using System.Numerics;

namespace Engine;

public enum PointerButton { Left = 0, Right = 1, Middle = 2 }

/// <summary>
/// A pointer's state, one object per pointer id, reused for as long as the event system lives (handlers
/// may key maps by it). Positions are UI screen pixels, origin bottom-left.
/// </summary>
public class PointerEventData : BaseEventData
{
    public PointerEventData(EventSystem? eventSystem) : base(eventSystem) { }

    /// <summary>-1, -2, -3 for the mouse buttons; the finger id (0 and up) for touches.</summary>
    public int PointerId { get; set; }
    public PointerButton Button { get; set; }
    public Vector2 Position { get; set; }
    public Vector2 Delta { get; set; }
    public Vector2 PressPosition { get; set; }
    public Vector2 ScrollDelta { get; set; }
    public SceneObject? PointerEnter { get; set; }
    /// <summary>The object that took the press (a press or click handler).</summary>
    public SceneObject? PointerPress { get; set; }
    public SceneObject? LastPress { get; set; }
    /// <summary>The object hit when pressed, handler or not.</summary>
    public SceneObject? RawPointerPress { get; set; }
    /// <summary>The object receiving drag events; a handler may clear it to stop the drag.</summary>
    public SceneObject? PointerDrag { get; set; }
    public RaycastResult PointerCurrentRaycast { get; set; }
    public RaycastResult PointerPressRaycast { get; set; }
    public List<SceneObject> Hovered { get; } = new();
    public bool EligibleForClick { get; set; }
    public int ClickCount { get; set; }
    public float ClickTime { get; set; }
    public bool UseDragThreshold { get; set; } = true;
    public bool Dragging { get; set; }
    public bool IsPointerMoving => Delta.LengthSquared() > 0;

    public override string ToString() => $"pointer {PointerId} at {Position} press {PointerPress?.Name} drag {PointerDrag?.Name}";
}
