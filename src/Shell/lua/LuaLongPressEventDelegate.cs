/*
 * Passes long presses, clicks and releases on to functions of a bound Lua table. InitWithTable
 * looks the functions up once and keeps them, so replacing an entry in the table later has no
 * effect until it is bound again. The inherited listener calls the Notify overrides, which go
 * through Call, and ReleaseTable disposes the kept functions.
 */
using LuaBinding;

namespace Shell.Lua;

/// <summary>The long-press listener of Lua: "OnPointerLongPress", "OnPointerClick" and "OnPointerUp" of its table.</summary>
[LuaExport]
public class LuaLongPressEventDelegate : LongPressListener
{
    LuaFunction? _funcOnLongPress;
    LuaFunction? _funcOnClick;
    LuaFunction? _onPointerUp;

    public static LuaLongPressEventDelegate Create(SceneObject go, LuaTable table) => Create<LuaLongPressEventDelegate>(go, table);

    public static LuaTable? Get(SceneObject go) => TryGet<LuaLongPressEventDelegate>(go);

    [LuaHide]
    public override void InitWithTable(LuaTable table)
    {
        base.InitWithTable(table);
        _funcOnLongPress = table.GetLuaFunction("OnPointerLongPress");
        _funcOnClick = table.GetLuaFunction("OnPointerClick");
        _onPointerUp = table.GetLuaFunction("OnPointerUp");
    }

    [LuaHide]
    public override void ReleaseTable()
    {
        base.ReleaseTable();
        ToLuaUtils.SafeDispose(ref _funcOnLongPress);
        ToLuaUtils.SafeDispose(ref _funcOnClick);
        ToLuaUtils.SafeDispose(ref _onPointerUp);
    }

    protected override void NotifyLongPressEvent() => Call(_funcOnLongPress);

    protected override void NotifyClickEvent() => Call(_funcOnClick);

    protected override void NotifyUpEvent() => Call(_onPointerUp);

    void Call(LuaFunction? f)
    {
        // A handler the table lacks is skipped. The table goes first, so a Lua method declared
        // with a colon receives it as self.
        if (f is not null) LuaVoidFuncUtils.PCall(f, _table, _eventData);
    }
}
