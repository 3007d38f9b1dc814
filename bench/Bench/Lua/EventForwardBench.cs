using BenchmarkDotNet.Attributes;
using Engine;
using LuaBinding;
using Shell.Lua;

namespace Bench.LuaBench;

/// <summary>
/// One frame of events: one named event forwarded to each of <see cref="N"/> Lua-bound components
/// (CLuaEventCom.OnEvent: the cached function of the table, called with the table and the port),
/// against one C# loop calling the same N Lua functions with the same arguments through the binding
/// directly (the limit). The set-up checks that both sides run every function once per frame.
/// Run: dotnet run -c Release --project bench/Bench -- --filter '*EventForwardBench*'
/// </summary>
[MemoryDiagnoser]
public class EventForwardBench
{
    public const int N = 5_000;
    const string EventName = "OnClipFrame";
    static readonly object?[] NoArgs = [];

    HeadlessPlayer _player = null!;
    LuaState _lua = null!;
    CLuaEventCom[] _coms = null!;
    LuaFunction[] _funcs = null!;
    LuaTable[] _tables = null!;
    LuaFunction _total = null!;

    [GlobalSetup]
    public void Setup()
    {
        _player = new HeadlessPlayer();
        _lua = new LuaState();
        ShellLuaBindings.BindAll(_lua);
        _lua.DoString(@"
            total = 0
            function make()
                local t = { frames = 0 }
                function t:OnClipFrame(port) self.frames = self.frames + 1 total = total + 1 end
                return t
            end
            function get_total() return total end", "=bench");
        using var make = _lua.GetFunction("make")!;
        _total = _lua.GetFunction("get_total")!;
        _coms = new CLuaEventCom[N];
        _funcs = new LuaFunction[N];
        _tables = new LuaTable[N];
        for (int i = 0; i < N; i++)
        {
            var go = new SceneObject("c" + i);
            var forCom = make.Func<LuaTable>();
            _coms[i] = CLuaEventCom.Create(go, forCom);
            _tables[i] = make.Func<LuaTable>();
            _funcs[i] = _tables[i].GetLuaFunction(EventName)!;
        }
        // Both sides call every function once per frame (the first frame also fills the caches).
        double before = _total.Func<double>();
        ForwardedFrame();
        double afterForwarded = _total.Func<double>();
        DirectFrame();
        double afterDirect = _total.Func<double>();
        if (afterForwarded - before != N || afterDirect - afterForwarded != N)
            throw new InvalidOperationException($"unequal work: forwarded {afterForwarded - before}, direct {afterDirect - afterForwarded}, expected {N} each");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _player.Dispose();
        _lua.Dispose();
    }

    [Benchmark(Baseline = true)]
    public void DirectFrame()
    {
        var funcs = _funcs;
        var tables = _tables;
        for (int i = 0; i < funcs.Length; i++) funcs[i].Invoke(tables[i], 0);
    }

    [Benchmark]
    public void ForwardedFrame()
    {
        var coms = _coms;
        for (int i = 0; i < coms.Length; i++) coms[i].OnEvent(EventName, 0, NoArgs);
    }
}
