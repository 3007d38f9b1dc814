using System.Numerics;

namespace Engine;

/// <summary>What every UI event carries.</summary>
public class BaseEventData
{
    public BaseEventData(EventSystem? eventSystem) { EventSystem = eventSystem; }

    public EventSystem? EventSystem { get; }
    public bool Used { get; private set; }
    public void Use() => Used = true;
    public void Reset() => Used = false;
    public SceneObject? SelectedObject
    {
        get => EventSystem?.CurrentSelected;
        set => EventSystem?.SetSelected(value, this);
    }
}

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

public interface IEventSystemHandler { }
public interface IPointerEnterHandler : IEventSystemHandler { void OnPointerEnter(PointerEventData e); }
public interface IPointerExitHandler : IEventSystemHandler { void OnPointerExit(PointerEventData e); }
public interface IPointerDownHandler : IEventSystemHandler { void OnPointerDown(PointerEventData e); }
public interface IPointerUpHandler : IEventSystemHandler { void OnPointerUp(PointerEventData e); }
public interface IPointerClickHandler : IEventSystemHandler { void OnPointerClick(PointerEventData e); }
public interface IInitializePotentialDragHandler : IEventSystemHandler { void OnInitializePotentialDrag(PointerEventData e); }
public interface IBeginDragHandler : IEventSystemHandler { void OnBeginDrag(PointerEventData e); }
public interface IDragHandler : IEventSystemHandler { void OnDrag(PointerEventData e); }
public interface IEndDragHandler : IEventSystemHandler { void OnEndDrag(PointerEventData e); }
public interface IDropHandler : IEventSystemHandler { void OnDrop(PointerEventData e); }
public interface IScrollHandler : IEventSystemHandler { void OnScroll(PointerEventData e); }
public interface ISelectHandler : IEventSystemHandler { void OnSelect(BaseEventData e); }
public interface IDeselectHandler : IEventSystemHandler { void OnDeselect(BaseEventData e); }
public interface IUpdateSelectedHandler : IEventSystemHandler { void OnUpdateSelected(BaseEventData e); }
public interface ISubmitHandler : IEventSystemHandler { void OnSubmit(BaseEventData e); }
public interface ICancelHandler : IEventSystemHandler { void OnCancel(BaseEventData e); }

/// <summary>
/// Delivers UI events. <see cref="Execute{T}"/> calls every enabled handler component of type T on one
/// object (no bubbling); <see cref="ExecuteHierarchy{T}"/> delivers to the nearest object upward that has
/// one. Each handler's exception is logged and the others still run.
/// </summary>
public static class ExecuteEvents
{
    [ThreadStatic] private static List<IEventSystemHandler>? t_handlers;

    public static readonly Action<IPointerEnterHandler, BaseEventData> PointerEnter = (h, e) => h.OnPointerEnter((PointerEventData)e);
    public static readonly Action<IPointerExitHandler, BaseEventData> PointerExit = (h, e) => h.OnPointerExit((PointerEventData)e);
    public static readonly Action<IPointerDownHandler, BaseEventData> PointerDown = (h, e) => h.OnPointerDown((PointerEventData)e);
    public static readonly Action<IPointerUpHandler, BaseEventData> PointerUp = (h, e) => h.OnPointerUp((PointerEventData)e);
    public static readonly Action<IPointerClickHandler, BaseEventData> PointerClick = (h, e) => h.OnPointerClick((PointerEventData)e);
    public static readonly Action<IInitializePotentialDragHandler, BaseEventData> InitializePotentialDrag = (h, e) => h.OnInitializePotentialDrag((PointerEventData)e);
    public static readonly Action<IBeginDragHandler, BaseEventData> BeginDrag = (h, e) => h.OnBeginDrag((PointerEventData)e);
    public static readonly Action<IDragHandler, BaseEventData> Drag = (h, e) => h.OnDrag((PointerEventData)e);
    public static readonly Action<IEndDragHandler, BaseEventData> EndDrag = (h, e) => h.OnEndDrag((PointerEventData)e);
    public static readonly Action<IDropHandler, BaseEventData> Drop = (h, e) => h.OnDrop((PointerEventData)e);
    public static readonly Action<IScrollHandler, BaseEventData> Scroll = (h, e) => h.OnScroll((PointerEventData)e);
    public static readonly Action<ISelectHandler, BaseEventData> Select = (h, e) => h.OnSelect(e);
    public static readonly Action<IDeselectHandler, BaseEventData> Deselect = (h, e) => h.OnDeselect(e);
    public static readonly Action<IUpdateSelectedHandler, BaseEventData> UpdateSelected = (h, e) => h.OnUpdateSelected(e);
    public static readonly Action<ISubmitHandler, BaseEventData> Submit = (h, e) => h.OnSubmit(e);
    public static readonly Action<ICancelHandler, BaseEventData> Cancel = (h, e) => h.OnCancel(e);

    /// <summary>Calls every enabled T handler on <paramref name="target"/>; true when there was one.</summary>
    public static bool Execute<T>(SceneObject? target, BaseEventData data, Action<T, BaseEventData> functor) where T : class, IEventSystemHandler
    {
        if (target == null || !EngineObject.IsAlive(target)) return false;
        var list = t_handlers ??= new();
        int start = list.Count; // re-entrant: nested deliveries use the tail of the list
        foreach (var c in target.GetComponents<T>())
            if (IsEnabled(c)) list.Add(c);
        int count = list.Count - start;
        try
        {
            for (int i = start; i < start + count; i++)
            {
                var h = (T)list[i];
                // A handler may destroy or disable the next one.
                if (!IsEnabled(h)) continue;
                try { functor(h, data); }
                catch (Exception e) { EngineLog.Exception(e); }
            }
        }
        finally { list.RemoveRange(start, count); }
        return count > 0;
    }

    /// <summary>Delivers to the nearest object at or above <paramref name="root"/> that handles T; returns it (or null).</summary>
    public static SceneObject? ExecuteHierarchy<T>(SceneObject? root, BaseEventData data, Action<T, BaseEventData> functor) where T : class, IEventSystemHandler
    {
        var target = GetEventHandler<T>(root);
        if (target == null) return null;
        Execute(target, data, functor);
        return target;
    }

    /// <summary>The nearest object at or above <paramref name="root"/> with an enabled T handler.</summary>
    public static SceneObject? GetEventHandler<T>(SceneObject? root) where T : class, IEventSystemHandler
    {
        if (root == null || !EngineObject.IsAlive(root)) return null;
        for (Transform? t = root.Transform; t != null; t = t.Parent)
            if (CanHandleEvent<T>(t.SceneObject)) return t.SceneObject;
        return null;
    }

    public static bool CanHandleEvent<T>(SceneObject o) where T : class, IEventSystemHandler
    {
        foreach (var c in o.GetComponents<T>()) if (IsEnabled(c)) return true;
        return false;
    }

    private static bool IsEnabled(object handler) =>
        handler is not Behaviour b || (EngineObject.IsAlive(b) && b.IsActiveAndEnabled);
}
