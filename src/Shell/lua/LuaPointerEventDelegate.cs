/*
 * Carries pointer events from the event system to functions that InitWithTable looks up in the
 * bound table. Each handler first records the event, then calls Lua only if its group's switch is
 * on, and all three switches start off. Presses and releases also pass a filter on the tracked
 * pointer id, which OnPointerDown sets and OnPointerUp or OnDisable clears.
 */
using LuaBinding;

namespace Shell.Lua;

/// <summary>
/// Forwards press, release, click, enter and exit to its Lua table, each group once Lua switches it on.
/// With <see cref="traceMultiPointer"/> off only the first pointer that went down is followed.
/// </summary>
[LuaExport]
public class LuaPointerEventDelegate : LuaBehaviourDelegate, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler,
    IPointerEnterHandler, IPointerExitHandler
{
    /// <summary>No pointer is down: -1 is a valid pointer id.</summary>
    public const int NoPointer = int.MinValue;

    /// <summary>
    /// The last event a handler accepted, stored even when its group is off or the table has no
    /// function for it.
    /// </summary>
    protected PointerEventData? _eventData;
    /// <summary>
    /// Read by the press and release handlers only; click, enter and exit pass whatever the
    /// pointer.
    /// </summary>
    public bool traceMultiPointer = true;
    protected int _lastDownPointerId = NoPointer;
    LuaFunction? _onPointerClick;
    bool _enablePointerClick;
    LuaFunction? _onPointerUp;
    LuaFunction? _onPointerDown;
    bool _enablePointerUpDown;
    LuaFunction? _onPointerEnter;
    LuaFunction? _onPointerExit;
    bool _enablePointerEnterExit;
    Selectable? _selectable;

    public PointerEventData? eventData => _eventData;

    public static LuaPointerEventDelegate Create(SceneObject go, LuaTable table) => Create<LuaPointerEventDelegate>(go, table);

    public static LuaTable? Get(SceneObject go) => TryGet<LuaPointerEventDelegate>(go);

    public void SetEnablePointerClick(bool enable) => _enablePointerClick = enable;

    public void SetEnablePointerUpDown(bool enable) => _enablePointerUpDown = enable;

    public void SetEnablePointerEnterExit(bool enable) => _enablePointerEnterExit = enable;

    /// <summary>A disabled delegate receives no notices; its selectable goes along.</summary>
    public void SetPointerEventActive(bool active)
    {
        Enabled = active;
        if (_selectable != null && IsAlive(_selectable)) _selectable.Enabled = active;
    }

    public void SetTransitionEnable(bool enable)
    {
        if (_selectable != null && IsAlive(_selectable))
            _selectable.TransitionMode = enable ? Selectable.Transition.ColorTint : Selectable.Transition.None;
    }

    [LuaHide]
    public override void InitWithTable(LuaTable table)
    {
        base.InitWithTable(table);
        _onPointerClick = table.GetLuaFunction("OnPointerClick");
        _onPointerDown = table.GetLuaFunction("OnPointerDown");
        _onPointerUp = table.GetLuaFunction("OnPointerUp");
        _onPointerEnter = table.GetLuaFunction("OnPointerEnter");
        _onPointerExit = table.GetLuaFunction("OnPointerExit");
        // Reuses a selectable already on the object and adds one only if there is none, so the two
        // setters above have a target once the table is bound.
        _selectable = GetComponent<Selectable>() ?? SceneObject.AddComponent<SelectableGroupCtrl>();
    }

    [LuaHide]
    public override void ReleaseTable()
    {
        base.ReleaseTable();
        ToLuaUtils.SafeDispose(ref _onPointerClick);
        ToLuaUtils.SafeDispose(ref _onPointerDown);
        ToLuaUtils.SafeDispose(ref _onPointerUp);
        ToLuaUtils.SafeDispose(ref _onPointerEnter);
        ToLuaUtils.SafeDispose(ref _onPointerExit);
    }

    public virtual void OnPointerDown(PointerEventData e)
    {
        // With tracing off, after pointer 0 goes down a press of pointer 1 stops here, leaving
        // both the tracked id and the stored event at pointer 0.
        if (!traceMultiPointer && _lastDownPointerId != NoPointer) return;
        // Recorded before the switch is checked, so tracking stays right if Lua turns the group on
        // in mid-press.
        _lastDownPointerId = e.PointerId;
        _eventData = e;
        if (_enablePointerUpDown) Call(_onPointerDown, e);
    }

    public virtual void OnPointerUp(PointerEventData e)
    {
        // Continuing that example, the release of pointer 1 is dropped since 1 is not 0; the
        // release of pointer 0 passes and frees the slot for the next press.
        if (!traceMultiPointer && e.PointerId != _lastDownPointerId) return;
        _lastDownPointerId = NoPointer;
        _eventData = e;
        if (_enablePointerUpDown) Call(_onPointerUp, e);
    }

    public virtual void OnPointerClick(PointerEventData e)
    {
        _eventData = e;
        if (_enablePointerClick) Call(_onPointerClick, e);
    }

    public virtual void OnPointerEnter(PointerEventData e)
    {
        _eventData = e;
        if (_enablePointerEnterExit) Call(_onPointerEnter, e);
    }

    public virtual void OnPointerExit(PointerEventData e)
    {
        _eventData = e;
        if (_enablePointerEnterExit) Call(_onPointerExit, e);
    }

    /// <summary>
    /// Without this reset, a release missed while disabled would leave the old id in place, and
    /// with tracing off every later press would be refused.
    /// </summary>
    [LuaHide]
    public override void OnDisable() => _lastDownPointerId = NoPointer;

    // The Lua error goes on to the event system, which logs it and keeps delivering.
    void Call(LuaFunction? f, PointerEventData e)
    {
        // The table is passed first, as self, then the event; a function missing from the table is
        // skipped.
        if (f is not null) LuaVoidFuncUtils.PCall(f, _table, e);
    }
}
