using LuaBinding;

namespace Shell.Lua;

/// <summary>
/// Turns a message "function:argument" that arrives through the engine's message channel into a call
/// of that function of the bound table.
/// </summary>
[LuaExport]
public class LuaBehaviour : DestroyNotifyBehaviour
{
    LuaTable? _table;
    readonly Dictionary<string, LuaFunction?> _funcDict = new(StringComparer.Ordinal);

    public void SetTable(LuaTable? table)
    {
        if (_table is not null)
        {
            Logger.Warning("_table is not null");
            ClearTable();
        }
        _table = table;
        WatchUntilAwake();
    }

    [LuaHide]
    public void ClearTable()
    {
        ToLuaUtils.SafeDispose(ref _table);
        foreach (var f in _funcDict.Values) f?.Dispose();
        _funcDict.Clear();
    }

    /// <summary>The function of the table under <paramref name="name"/>, looked up once; a missing one stays missing.</summary>
    [LuaHide]
    public LuaFunction? GetLuaFunction(string name)
    {
        if (_funcDict.TryGetValue(name, out var f)) return f;
        f = _table?.GetLuaFunction(name);
        _funcDict[name] = f;
        return f;
    }

    /// <summary>Reached by name through the message channel: "name:argument" calls name(table, argument).</summary>
    [LuaHide]
    public void DispatchLuaEvent(string data)
    {
        if (_table is null || data == null) return;
        int colon = data.IndexOf(':');
        string name = colon >= 0 ? data[..colon] : data;
        string? argument = colon >= 0 ? data[(colon + 1)..] : null;
        var f = GetLuaFunction(name);
        if (f is null) return;
        try { LuaVoidFuncUtils.PCall(f, _table, argument); }
        catch (LuaException e) { LuaErrors.Log("LuaBehaviour.DispatchLuaEvent " + name, e); }
    }

    protected override void OnDestroyHandler()
    {
        if (!ApplicationQuitDetector.CheckHasQuited()) ClearTable();
    }
}
