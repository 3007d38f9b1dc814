using LuaBinding;

namespace Shell.Tests.Lua;

/// <summary>
/// A fresh engine world and a real Lua state with the shell's bindings; the log facade's lines are
/// collected. Registry references can be counted, to see that components release what they hold.
/// </summary>
public sealed class LuaWorld : IDisposable
{
    public readonly HeadlessPlayer Player = new();
    public readonly LuaState Lua = new();
    public readonly List<string> Log = new();
    readonly Action<int, string> _handler;
    readonly bool _savedEditor = Logger.isEditor;

    public LuaWorld()
    {
        ApplicationQuitDetector.ResetForTests();
        DestroyNotifyMgr.ResetForTests();
        CLuaComponentMgr.ResetClassIdsForTests();
        ShellLuaBindings.BindAll(Lua);
        Logger.isEditor = false;   // the lines go to the handlers, not to the engine console
        _handler = (_, text) => { lock (Log) Log.Add(text); };
        lock (Logger.LogHandler) Logger.LogHandler.Add(_handler);
        Lua.DoString(@"
            calls = {}
            function note(...) local t = {} for i = 1, select('#', ...) do t[i] = tostring((select(i, ...))) end calls[#calls + 1] = table.concat(t, ' ') end
            function registry_refs()
                local n = 0
                for k, v in pairs(debug.getregistry()) do
                    if type(k) == 'number' and k > 0 and type(v) ~= 'number' then n = n + 1 end
                end
                return n
            end", "=fixture");
    }

    public object? Run(string code) => Lua.DoString(code, "=test");

    public LuaTable Table(string code) => (LuaTable)Run(code)!;

    /// <summary>The calls noted by the scripts through note(...), in order; then forgotten.</summary>
    public List<string> TakeCalls()
    {
        var t = (LuaTable)Lua.GetGlobal("calls")!;
        var r = t.ToArray().Select(o => (string)o!).ToList();
        t.Dispose();
        Run("calls = {}");
        return r;
    }

    public int RegistryRefs()
    {
        Lua.Collect();
        return (int)(double)Run("return registry_refs()")!;
    }

    public int Logged(string fragment)
    {
        lock (Log) return Log.Count(l => l.Contains(fragment, StringComparison.Ordinal));
    }

    public void Dispose()
    {
        lock (Logger.LogHandler) Logger.LogHandler.Remove(_handler);
        Logger.isEditor = _savedEditor;
        Player.Dispose();
        Lua.Dispose();
        DestroyNotifyMgr.ResetForTests();
        ApplicationQuitDetector.ResetForTests();
        CLuaComponentMgr.ResetClassIdsForTests();
    }
}
