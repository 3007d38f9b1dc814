/*
 * Passes drag notices on to functions of a bound Lua table. Binding looks the functions up once,
 * and the SetEnable switches, all off at first, decide which notices reach Lua. The four handlers
 * go through Handle, which needs both the switch and a found function before it calls.
 */
using LuaBinding;

namespace Shell.Lua;

/// <summary>Forwards the four drag notices to its Lua table, each once Lua switches it on.</summary>
[LuaExport]
public class LuaDragEventDelegate : LuaBehaviourDelegate, IBeginDragHandler, IInitializePotentialDragHandler, IDragHandler, IEndDragHandler
{
    protected PointerEventData? _eventData;
    LuaFunction? _onBeginDrag;
    bool _enableBeginDrag;
    LuaFunction? _onInitializePotentialDrag;
    bool _enableInitializePotentialDrag;
    LuaFunction? _onDrag;
    bool _enableDrag;
    LuaFunction? _onEndDrag;
    bool _enableEndDrag;

    public PointerEventData? eventData => _eventData;

    public static LuaDragEventDelegate Create(SceneObject go, LuaTable table) => Create<LuaDragEventDelegate>(go, table);

    public static LuaTable? Get(SceneObject go) => TryGet<LuaDragEventDelegate>(go);

    /// <summary>
    /// The switches belong to the component, not to the table: after SetEnableDrag(true), binding a
    /// second table leaves drags on, and they go to its OnDrag.
    /// </summary>
    public void SetEnableInitializePotentialDrag(bool enable) => _enableInitializePotentialDrag = enable;

    public void SetEnableBeginDrag(bool enable) => _enableBeginDrag = enable;

    public void SetEnableDrag(bool enable) => _enableDrag = enable;

    public void SetEnableEndDrag(bool enable) => _enableEndDrag = enable;

    [LuaHide]
    public override void InitWithTable(LuaTable table)
    {
        base.InitWithTable(table);
        // The references are taken here, so a function assigned to the table later is not picked
        // up until the next binding.
        _onInitializePotentialDrag = table.GetLuaFunction("OnInitializePotentialDrag");
        _onBeginDrag = table.GetLuaFunction("OnBeginDrag");
        _onDrag = table.GetLuaFunction("OnDrag");
        _onEndDrag = table.GetLuaFunction("OnEndDrag");
    }

    [LuaHide]
    public override void ReleaseTable()
    {
        base.ReleaseTable();
        ToLuaUtils.SafeDispose(ref _onInitializePotentialDrag);
        ToLuaUtils.SafeDispose(ref _onBeginDrag);
        ToLuaUtils.SafeDispose(ref _onDrag);
        ToLuaUtils.SafeDispose(ref _onEndDrag);
    }

    public virtual void OnBeginDrag(PointerEventData e) => Handle(e, _enableBeginDrag, _onBeginDrag);

    public virtual void OnInitializePotentialDrag(PointerEventData e) => Handle(e, _enableInitializePotentialDrag, _onInitializePotentialDrag);

    public virtual void OnDrag(PointerEventData e) => Handle(e, _enableDrag, _onDrag);

    public virtual void OnEndDrag(PointerEventData e) => Handle(e, _enableEndDrag, _onEndDrag);

    void Handle(PointerEventData e, bool enabled, LuaFunction? f)
    {
        // Recorded before the check, so eventData holds the latest notice even when Lua is not
        // called.
        _eventData = e;
        // Nothing is caught here, so a failure in the Lua function passes on to the handler's
        // caller.
        if (enabled && f is not null) LuaVoidFuncUtils.PCall(f, _table, e);
    }
}
