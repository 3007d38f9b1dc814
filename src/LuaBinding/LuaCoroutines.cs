using LuaBinding.Native;

namespace LuaBinding;

/// <summary>
/// Frame-driven Lua coroutines (coroutine.start / wait / waitreal / step / waitfor / stop). Call
/// <see cref="Update"/> once per frame; <see cref="LuaLooper"/> does that on a scene object.
/// </summary>
public sealed class LuaCoroutines : IDisposable
{
    readonly LuaState _state;
    LuaTable? _driver;
    LuaFunction? _update;
    int _frame;

    /// <summary>Decides whether an object yielded by coroutine.waitfor is finished.</summary>
    public static Func<object?, bool> IsDone { get; set; } = DefaultIsDone;

    public LuaCoroutines(LuaState state)
    {
        _state = state;
        using var s = typeof(LuaState).Assembly.GetManifestResourceStream("LuaBinding.Coroutine.lua")!;
        var code = new byte[s.Length];
        s.ReadExactly(code);
        IntPtr L = state.L;
        int top = Lua.lua_gettop(L);
        int tb = state.PushTraceback(L);
        if (Lua.luaL_loadbuffer(L, code, "=coroutine") != 0)
        {
            var e = LuaState.ErrorFromStack(L, Lua.ERRSYNTAX);
            Lua.lua_settop(L, top);
            throw e;
        }
        state.PushFunction((st, l) =>
        {
            // Asked every frame: a table or function waited for gets a reference only for this question.
            object? o = st.ToObject(l, 1);
            try { Lua.lua_pushboolean(l, IsDone(o) ? 1 : 0); }
            finally { (o as LuaRef)?.Dispose(); }
            return 1;
        }, "coroutine.waitfor");
        state.PushFunction((st, l) => { LuaLog.Error("coroutine error: " + Lua.lua_tostring(l, 1)); return 0; }, "coroutine.report");
        state.PCallOrThrow(L, 2, 1, tb, top);
        _driver = (LuaTable)state.ToObject(L, -1)!;
        Lua.lua_settop(L, top);
        _update = _driver.GetLuaFunction("update");
    }

    static bool DefaultIsDone(object? o) => o switch
    {
        null => true,
        Task t => t.IsCompleted,
        Engine.AsyncOperation op => op.IsDone,
        Engine.FrameTask ft => ft.IsDone,
        bool b => b,
        LuaFunction f => f.Func<bool>(),
        _ => false,
    };

    /// <summary>Advances scaled and real time and the frame count, then resumes every coroutine whose wait is over.</summary>
    public void Update(float deltaTime, float unscaledDeltaTime, int frame = -1)
    {
        if (_update == null || _state.IsClosed) return;
        _frame = frame >= 0 ? frame : _frame + 1;
        try { _update.Invoke(deltaTime, unscaledDeltaTime, _frame); }
        catch (LuaException e) { LuaLog.Error("coroutine driver: " + e.Message + "\n" + e.LuaStackTrace); }
    }

    /// <summary>Coroutines that are waiting.</summary>
    public int WaitingCount
    {
        get
        {
            using var f = _driver?.GetLuaFunction("count");
            return f?.Func<int>() ?? 0;
        }
    }

    public void Dispose()
    {
        _update?.Dispose();
        _driver?.Dispose();
        _update = null;
        _driver = null;
    }
}

/// <summary>The per-frame driver of a Lua state's coroutines, as a component of the host's scene object.</summary>
public sealed class LuaLooper : Engine.Behaviour
{
    public LuaCoroutines? Coroutines { get; set; }

    public override void Update()
        => Coroutines?.Update(Engine.Time.DeltaTime, Engine.Time.UnscaledDeltaTime, Engine.Time.FrameCount);

    public override void OnDestroy()
    {
        Coroutines = null;
    }
}
