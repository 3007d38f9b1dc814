using LuaBinding;

namespace Shell.Lua;

/// <summary>Tells its Lua table the new width and height whenever its object's rectangle changes size.</summary>
[LuaExport]
public class LuaRectSizeEventDelegate : Behaviour, IRectSizeListener
{
    LuaTable? _table;
    LuaFunction? _funcOnRectSizeChanged;
    bool _enableRectSizeChangedEvent;

    public LuaTable? table => _table;

    /// <summary>Adds a new delegate on every call.</summary>
    public static LuaRectSizeEventDelegate Create(SceneObject go, LuaTable table)
    {
        var d = go.AddComponent<LuaRectSizeEventDelegate>();
        d.Init(table);
        return d;
    }

    /// <summary>The table of the first delegate on <paramref name="go"/>, or null.</summary>
    public static LuaTable? Get(SceneObject go)
    {
        var d = go.GetComponent<LuaRectSizeEventDelegate>();
        return d != null && IsAlive(d) ? d._table : null;
    }

    public void EnableRectSizeChangedEvent(bool enable) => _enableRectSizeChangedEvent = enable;

    public void Init(LuaTable table)
    {
        // Bound again: what the previous binding held is released.
        if (!ReferenceEquals(_table, table)) ToLuaUtils.SafeDispose(ref _table);
        ToLuaUtils.SafeDispose(ref _funcOnRectSizeChanged);
        _table = table;
        _funcOnRectSizeChanged = table.GetLuaFunction("OnRectSizeChanged");
    }

    [LuaHide]
    public void OnRectTransformDimensionsChange()
    {
        if (ApplicationQuitDetector.CheckHasQuited() || !IsActiveAndEnabled || !_enableRectSizeChangedEvent) return;
        if (_funcOnRectSizeChanged is null || Transform is not RectTransform rt) return;
        var r = rt.Rect;
        LuaVoidFuncUtils.PCall(_funcOnRectSizeChanged, _table, r.Width, r.Height);
    }

    [LuaHide]
    public override void OnDestroy()
    {
        ToLuaUtils.SafeDispose(ref _funcOnRectSizeChanged);
        ToLuaUtils.SafeDispose(ref _table);
    }
}
