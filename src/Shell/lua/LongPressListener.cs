using LuaBinding;

namespace Shell.Lua;

/// <summary>
/// Turns a press held for <see cref="LONG_PRESS_TIME"/> seconds of game time, inside the object and
/// without a drag, into a long press; a release that ends a press without one, inside and not
/// dragging, is a click. Only the first pointer down is followed.
/// </summary>
[LuaExport]
public class LongPressListener : LuaBehaviourDelegate, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler
{
    /// <summary>For every listener; a press takes the value it finds when it starts.</summary>
    public static float LONG_PRESS_TIME = 1.0f;

    public bool blockDragEvent;
    public bool stopDragOnLongPress = true;
    protected PointerEventData? _eventData;
    protected int _lastDownPointerId = LuaPointerEventDelegate.NoPointer;
    protected bool _forbiddenClick;
    protected bool _pointerEntered;
    FrameTask? _timer;

    public PointerEventData? eventData => _eventData;

    [LuaHide]
    public override void Awake()
    {
        base.Awake();
        if (GetComponent<Selectable>() == null) SceneObject.AddComponent<SelectableGroupCtrl>();
    }

    public virtual void OnPointerDown(PointerEventData e)
    {
        if (_lastDownPointerId != LuaPointerEventDelegate.NoPointer) return;
        _eventData = e;
        _lastDownPointerId = e.PointerId;
        _forbiddenClick = false;
        _pointerEntered = true;
        CancelLongPressCallback();
        _timer = InvokeAfter(LONG_PRESS_TIME, CheckLongPress);
    }

    public virtual void OnPointerUp(PointerEventData e)
    {
        if (e.PointerId != _lastDownPointerId) return;
        _eventData = e;
        _lastDownPointerId = LuaPointerEventDelegate.NoPointer;
        CancelLongPressCallback();
        try
        {
            NotifyUpEvent();
            if (!_forbiddenClick && _pointerEntered && !e.Dragging) NotifyClickEvent();
        }
        finally { CancelLongPressCallback(); }
    }

    public virtual void OnPointerEnter(PointerEventData e)
    {
        if (e.PointerId == _lastDownPointerId) _pointerEntered = true;
    }

    public virtual void OnPointerExit(PointerEventData e)
    {
        if (e.PointerId != _lastDownPointerId) return;
        _pointerEntered = false;
        CancelLongPressCallback();
    }

    public void CancelLongPressCallback()
    {
        if (_timer != null) StopTask(_timer);
        _timer = null;
    }

    public bool IsDragging() => _eventData != null && _eventData.Dragging;

    protected virtual void NotifyClickEvent() { }

    protected virtual void NotifyLongPressEvent() { }

    protected virtual void NotifyUpEvent() { }

    [LuaHide]
    public override void OnDisable()
    {
        _lastDownPointerId = LuaPointerEventDelegate.NoPointer;
        CancelLongPressCallback();
    }

    void CheckLongPress()
    {
        _timer = null;
        if (_lastDownPointerId == LuaPointerEventDelegate.NoPointer || !_pointerEntered) return;
        if (_eventData == null || _eventData.Dragging) return;
        var data = _eventData;
        try { NotifyLongPressEvent(); }
        finally
        {
            _forbiddenClick = true;
            // The event system sends no more drag notices for this press.
            if (stopDragOnLongPress) data.PointerDrag = null;
        }
    }
}
