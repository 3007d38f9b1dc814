namespace Engine;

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
