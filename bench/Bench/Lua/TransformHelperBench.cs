using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using Engine;
using LuaBinding;
using LuaBinding.Native;
using Shell.Lua;

namespace Bench.LuaBench;

/// <summary>
/// <see cref="N"/> pairs of ToLuaUtils.SetLocalPosition and GetLocalPosition (three out values) from Lua
/// on a real transform, against the same pair as plain LuaJIT C functions on a struct of three floats
/// (the limit). Both loops sum what they read back; the set-up checks that the sums agree.
/// Run: dotnet run -c Release --project bench/Bench -- --filter '*TransformHelperBench*'
/// </summary>
[MemoryDiagnoser]
public class TransformHelperBench
{
    public const int N = 100_000;

    const string Loop = @"
        function Loop(n)
            local set, get, t = Pos.Set, Pos.Get, target
            local s = 0
            for i = 1, n do
                set(t, i, 2, 3)
                local x, y, z = get(t)
                s = s + x + y + z
            end
            return s
        end";

    LuaState _ours = null!, _raw = null!;
    LuaFunction _oursLoop = null!, _rawLoop = null!;
    SceneObject _go = null!;

    // The sum the loop must give: sum of i + 5 for i = 1..n.
    static double Expected(int n) => n * (n + 1.0) / 2 + 5.0 * n;

    [GlobalSetup]
    public void Setup()
    {
        _ours = new LuaState();
        ShellLuaBindings.BindAll(_ours);
        _go = new SceneObject("bench");
        _ours.SetGlobal("target", _go.Transform);
        _ours.DoString("Pos = { Set = ToLuaUtils.SetLocalPosition, Get = ToLuaUtils.GetLocalPosition }" + Loop);
        _oursLoop = _ours.GetFunction("Loop")!;

        _raw = new LuaState();
        IntPtr L = _raw.L;
        Lua.lua_newtable(L);
        foreach (var (name, sym) in new[] { ("Set", "raw_setpos"), ("Get", "raw_getpos") })
        {
            Lua.lua_pushcfunction(L, RawPositionFunctions.Get(sym));
            Lua.lua_setfield(L, -2, name);
        }
        Lua.lua_setfield(L, Lua.GLOBALSINDEX, "Pos");
        Lua.lua_newuserdata(L, 12);
        Lua.lua_setfield(L, Lua.GLOBALSINDEX, "target");
        _raw.DoString(Loop);
        _rawLoop = _raw.GetFunction("Loop")!;

        // Both sides do the same work: the same sums, and the transform holds the last position.
        if (Ours() != Expected(N) || Raw() != Expected(N)) throw new InvalidOperationException("the two loops differ");
        if (_go.Transform.LocalPosition != new System.Numerics.Vector3(N, 2, 3)) throw new InvalidOperationException("the transform was not set");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _ours?.Dispose();
        _raw?.Dispose();
    }

    [Benchmark(OperationsPerInvoke = N)] public double Ours() => _oursLoop.Func<int, double>(N);

    [Benchmark(OperationsPerInvoke = N, Baseline = true)] public double Raw() => _rawLoop.Func<int, double>(N);
}

/// <summary>Set and get of a struct of three floats as plain LuaJIT C functions, compiled once with the system C compiler.</summary>
static class RawPositionFunctions
{
    const string Source = @"
typedef struct lua_State lua_State;
typedef struct { float x, y, z; } pos;
extern double lua_tonumber(lua_State *L, int idx);
extern void lua_pushnumber(lua_State *L, double n);
extern void *lua_touserdata(lua_State *L, int idx);
int raw_setpos(lua_State *L) { pos *p = lua_touserdata(L, 1); p->x = lua_tonumber(L, 2); p->y = lua_tonumber(L, 3); p->z = lua_tonumber(L, 4); return 0; }
int raw_getpos(lua_State *L) { pos *p = lua_touserdata(L, 1); lua_pushnumber(L, p->x); lua_pushnumber(L, p->y); lua_pushnumber(L, p->z); return 3; }
";

    static readonly CompiledCLibrary s_lib = new("rawpos", Source);

    public static IntPtr Get(string name) => s_lib.Symbol(name);
}
