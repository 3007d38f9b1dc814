using LuaBinding;

namespace Shell.Lua;

/// <summary>
/// Forwards named events with an input port and arguments to its Lua table: OnEvent(name, port, args)
/// calls table:name(port, args...). Functions are cached by name; a name found missing is logged once
/// and never looked up again on this component.
/// </summary>
[LuaExport]
public class CLuaEventCom : DestroyNotifyBehaviour
{
    Dictionary<string, LuaFunction>? _eventFuncs;
    Dictionary<string, bool>? _eventNotFind = new(StringComparer.Ordinal);
    protected LuaTable? _table;

    /// <summary>The component on <paramref name="go"/> (a derived one counts), added when missing, bound to <paramref name="table"/>.</summary>
    public static CLuaEventCom Create(SceneObject go, LuaTable? table)
    {
        var com = go.GetComponent<CLuaEventCom>();
        if (com == null || !IsAlive(com)) com = go.AddComponent<CLuaEventCom>();
        com.Init(table);
        return com;
    }

    public static LuaTable? Get(SceneObject go)
    {
        var com = go.GetComponent<CLuaEventCom>();
        return com != null && IsAlive(com) ? com._table : null;
    }

    /// <summary>Binds the table; the caches stay (functions found in the previous table keep being called).</summary>
    [LuaHide]
    public void Init(LuaTable? table)
    {
        if (_table is not null && !ReferenceEquals(_table, table)) _table.Dispose();
        _table = table;
        WatchUntilAwake();
    }

    [LuaHide]
    public void OnEvent(string methodName, int inputPort, object?[] args)
    {
        if (_table is null) return;
        var f = FindEventFunc(methodName);
        if (f is not null) Fire(f, methodName, inputPort, args);
    }

    // Kept apart from the look-up: the call's error handling costs the hot path less on its own.
    void Fire(LuaFunction f, string methodName, int inputPort, object?[] args)
    {
        try
        {
            // The same as one array of the port and the arguments, without making that array per event.
            if (args.Length == 0) f.Invoke(_table, inputPort);
            else CallWithArgs(f, inputPort, args);
        }
        catch (LuaException e)
        {
            LuaErrors.Log("CLuaEventCom.OnEvent " + methodName, e);
        }
    }

    // The last name asked for, by reference: a track sends the same name over and over.
    string? _lastName;
    LuaFunction? _lastFunc;

    LuaFunction? FindEventFunc(string methodName)
    {
        if (ReferenceEquals(methodName, _lastName) && _lastFunc is not null) return _lastFunc;
        LuaFunction? f = null;
        if (_eventFuncs == null || !_eventFuncs.TryGetValue(methodName, out f))
        {
            if (_eventNotFind != null && _eventNotFind.ContainsKey(methodName)) return null;
            f = _table!.GetLuaFunction(methodName);
            if (f is null)
            {
                Logger.Warning("OnEvent " + methodName + " Not find");
                (_eventNotFind ??= new(StringComparer.Ordinal))[methodName] = true;
                return null;
            }
            (_eventFuncs ??= new(StringComparer.Ordinal))[methodName] = f;
        }
        _lastName = methodName;
        _lastFunc = f;
        return f;
    }

    void CallWithArgs(LuaFunction f, int inputPort, object?[] args)
    {
        f.BeginPCall();
        try
        {
            if (!f.State!.CheckStack(args.Length + 4)) throw new LuaException("stack overflow");
            f.Push(_table);
            f.Push(inputPort);
            f.PushArgs(args);
            f.PCall();
        }
        finally
        {
            f.EndPCall();
        }
    }

    protected override void OnDestroyHandler()
    {
        if (_eventFuncs != null)
        {
            foreach (var f in _eventFuncs.Values) f.Dispose();
            _eventFuncs.Clear();
            _eventFuncs = null;
        }
        _lastName = null;
        _lastFunc = null;
        _eventNotFind?.Clear();
        _eventNotFind = null;
        // Released with the component (skipped while quitting, when the state goes with the process).
        if (!ApplicationQuitDetector.CheckHasQuited()) ToLuaUtils.SafeDispose(ref _table);
    }
}
