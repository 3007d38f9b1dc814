using LuaBinding;

namespace LuaBinding.Tests.Binding;

/// <summary>A fresh state per test; checks at the end that no stack slot leaked.</summary>
public abstract class LuaTestBase : IDisposable
{
    protected readonly LuaState Lua;
    protected readonly List<(LuaLogLevel, string)> Logged = new();
    readonly Action<LuaLogLevel, string> _oldSink;

    protected LuaTestBase() : this(false) { }

    /// <param name="luaWrapper">raise C# errors through the Lua-side wrapper instead of the native trampoline</param>
    protected LuaTestBase(bool luaWrapper)
    {
        LuaState.ForceLuaWrapper = luaWrapper;
        try { Lua = new LuaState(); }
        finally { LuaState.ForceLuaWrapper = false; }
        _oldSink = LuaLog.Sink;
        LuaLog.Sink = (l, s) => { lock (Logged) Logged.Add((l, s)); };
    }

    /// <param name="state">a state made by the test class itself</param>
    protected LuaTestBase(LuaState state)
    {
        Lua = state;
        _oldSink = LuaLog.Sink;
        LuaLog.Sink = (l, s) => { lock (Logged) Logged.Add((l, s)); };
    }

    protected object? Run(string code) => Lua.DoString(code);

    protected T Eval<T>(string expr) => LuaMarshal.ConvertTo<T>(Lua.DoString("return " + expr));

    protected LuaException Fails(string code)
    {
        int top = Lua.Top;
        var e = Assert.Throws<LuaException>(() => Lua.DoString(code));
        Assert.Equal(top, Lua.Top);
        return e;
    }

    public virtual void Dispose()
    {
        Assert.Equal(0, Lua.Top);
        Lua.Dispose();
        LuaLog.Sink = _oldSink;
    }
}
