/*
 * Times calls between C# and Lua in both directions on three sides: this binding layer, NLua, and
 * hand-written C functions driven through the Lua C API. Each side has its own set-up, which
 * creates a Lua state, defines loop functions of the same shape and runs them through
 * CheckSameWork before anything is timed. Most benchmarks then make one call into such a loop,
 * which crosses the boundary N times from Lua; the CallLua ones loop in C# instead. The raw C side
 * is the baseline in each category.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using BenchmarkDotNet.Attributes;
using LuaBinding;
using LuaBinding.Native;

namespace Bench.LuaBench;

/// <summary>
/// Lua reaches this as Calls.Add on both managed sides: through a binding under the name "Calls" in
/// SetupOurs, and through a registered function in SetupNLua.
/// </summary>
public static class BenchStatics
{
    public static double Add(double a, double b) => a + b;
}

/// <summary>
/// The object behind the Lua global obj. Value and Inc work on the same number while Count stands
/// apart, and the C statics in RawCFunction mirror that split.
/// </summary>
public sealed class BenchTarget
{
    /// <summary>
    /// Kept across invocations, so what the get and instance loops return depends on the loops run
    /// before them.
    /// </summary>
    double _value;
    public double Value { get => _value; set => _value = value; }
    /// <summary>
    /// Must stay a public field rather than a property, as the Field category measures field
    /// access.
    /// </summary>
    public double Count;
    public double Inc(double by) => _value += by;
}

/// <summary>
/// Calls across the Lua boundary, each as a loop of <see cref="N"/> calls: this binding layer on LuaJIT
/// against NLua (Lua 5.4) and against a plain LuaJIT C function (the limit).
/// Run: dotnet run -c Release --project bench/Bench -- --filter '*LuaBindingBench*'
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkDotNet.Configs.BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class LuaBindingBench
{
    /// <summary>
    /// Serves as both the loop length and OperationsPerInvoke, so reported times are per loop pass;
    /// the two must stay equal.
    /// </summary>
    public const int N = 10_000;

    /// <summary>
    /// A process fills the fields of one side and leaves the others null, which is why Cleanup
    /// tests each state before disposing it.
    /// </summary>
    LuaState _ours = null!;
    LuaFunction _oursStatic = null!, _oursInstance = null!, _oursGet = null!, _oursSet = null!, _oursField = null!, _oursLuaFn = null!;
    NLua.Lua _nlua = null!;
    NLua.LuaFunction _nStatic = null!, _nInstance = null!, _nGet = null!, _nSet = null!, _nField = null!, _nLuaFn = null!;
    LuaState _raw = null!;
    LuaFunction _rawLoop = null!, _rawInstance = null!, _rawGet = null!, _rawSet = null!, _rawField = null!;
    IntPtr _rawL;

    /// <summary>
    /// Run unchanged by SetupOurs and SetupNLua. Copying obj to a local keeps the global lookup out
    /// of the timed loop, whereas StaticLoop looks up Calls and Add on every pass, as RawLoop does
    /// with Raw.Add.
    /// </summary>
    const string Loops = @"
        function StaticLoop(n) local s = 0 for i = 1, n do s = Calls.Add(s, 1) end return s end
        function InstanceLoop(n) local o = obj local s = 0 for i = 1, n do s = o:Inc(1) end return s end
        function GetLoop(n) local o = obj local s = 0 for i = 1, n do s = s + o.Value end return s end
        function SetLoop(n) local o = obj for i = 1, n do o.Value = i end return o.Value end
        function FieldLoop(n) local o = obj for i = 1, n do o.Count = o.Count + 1 end return o.Count end
        function LuaAdd(a, b) return a + b end";

    /// <summary>
    /// What every side's loops return in set-up, run in this order from a fresh value of 0: so a ratio
    /// never comes from one side doing less (or other) work than its anchor.
    /// </summary>
    static void CheckSameWork(string side, Func<int, double> set, Func<int, double> get, Func<int, double> instance,
        Func<int, double> statics, Func<int, double> field, Func<double> callLua)
    {
        // Count starts at 0 and gains 1 per pass, ending at 10,000. It is independent of Value, so
        // this check could stand anywhere in the order.
        Expect(side, "field", field(N), N);
        // The last pass stores i = N, which leaves Value at 10,000 for the next two checks.
        Expect(side, "set", set(N), N);
        // Adds the unchanged Value N times: 10,000 * 10,000 = 100,000,000. The cast avoids int
        // arithmetic, which would overflow for an N above 46,340.
        Expect(side, "get", get(N), (double)N * N);
        // Inc continues from the 10,000 left by the set loop and adds 1 per pass, giving 20,000.
        // Run before the set loop it would return 10,000, and run before the get loop it would
        // change that sum.
        Expect(side, "instance", instance(N), 2.0 * N);
        Expect(side, "static", statics(N), N);
        Expect(side, "call Lua", callLua(), N);
    }

    /// <summary>
    /// Exact comparison of doubles is fine here, since the values are whole numbers far below 2^53.
    /// </summary>
    static void Expect(string side, string what, double got, double expected)
    {
        if (got != expected) throw new InvalidOperationException(side + " " + what + " loop returned " + got + ", expected " + expected);
    }

    // NLua's Lua 5.4 and LuaJIT export the same lua_* symbols and LuaJIT is loaded with global symbols,
    // so the two never share a process: each benchmark sets up only its own side (BenchmarkDotNet runs
    // every benchmark in a process of its own).
    [GlobalSetup(Targets = new[] { nameof(Static_Ours), nameof(Instance_Ours), nameof(Get_Ours), nameof(Set_Ours), nameof(Field_Ours), nameof(CallLua_Ours) })]
    public void SetupOurs()
    {
        _ours = new LuaState();
        // The name has to match the Calls used in Loops; BenchTarget needs no name there, because
        // the loops reach it through obj.
        _ours.Bind(typeof(BenchStatics), "Calls");
        _ours.Bind(typeof(BenchTarget));
        _ours.SetGlobal("obj", new BenchTarget());
        _ours.DoString(Loops);
        _oursStatic = _ours.GetFunction("StaticLoop")!;
        _oursInstance = _ours.GetFunction("InstanceLoop")!;
        _oursGet = _ours.GetFunction("GetLoop")!;
        _oursSet = _ours.GetFunction("SetLoop")!;
        _oursField = _ours.GetFunction("FieldLoop")!;
        _oursLuaFn = _ours.GetFunction("LuaAdd")!;
        CheckSameWork("ours", n => _oursSet.Func<int, double>(n), n => _oursGet.Func<int, double>(n), n => _oursInstance.Func<int, double>(n),
            n => _oursStatic.Func<int, double>(n), n => _oursField.Func<int, double>(n), CallLua_Ours);
    }

    [GlobalSetup(Targets = new[] { nameof(Static_NLua), nameof(Instance_NLua), nameof(Get_NLua), nameof(Set_NLua), nameof(Field_NLua), nameof(CallLua_NLua) })]
    public void SetupNLua()
    {
        _nlua = new NLua.Lua();
        // The table has to exist before the next line, which stores the function as its field Add.
        _nlua.DoString("Calls = {}");
        _nlua.RegisterFunction("Calls.Add", typeof(BenchStatics).GetMethod(nameof(BenchStatics.Add)));
        _nlua["obj"] = new BenchTarget();
        _nlua.DoString(Loops);
        _nStatic = _nlua.GetFunction("StaticLoop");
        _nInstance = _nlua.GetFunction("InstanceLoop");
        _nGet = _nlua.GetFunction("GetLoop");
        _nSet = _nlua.GetFunction("SetLoop");
        _nField = _nlua.GetFunction("FieldLoop");
        _nLuaFn = _nlua.GetFunction("LuaAdd");
        // Call returns boxed results, and Lua 5.4 keeps integers and floats apart, so a number may
        // arrive as long or double. Convert accepts both, where an unboxing cast to double would
        // throw on a long.
        CheckSameWork("NLua", n => Convert.ToDouble(_nSet.Call(n)[0], System.Globalization.CultureInfo.InvariantCulture),
            n => Convert.ToDouble(_nGet.Call(n)[0], System.Globalization.CultureInfo.InvariantCulture),
            n => Convert.ToDouble(_nInstance.Call(n)[0], System.Globalization.CultureInfo.InvariantCulture),
            n => Convert.ToDouble(_nStatic.Call(n)[0], System.Globalization.CultureInfo.InvariantCulture),
            n => Convert.ToDouble(_nField.Call(n)[0], System.Globalization.CultureInfo.InvariantCulture), CallLua_NLua);
    }

    [GlobalSetup(Targets = new[] { nameof(Static_RawC), nameof(Instance_RawC), nameof(Get_RawC), nameof(Set_RawC), nameof(Field_RawC), nameof(CallLua_RawC) })]
    public void SetupRaw()
    {
        // No C# type is bound in this state; the LuaState serves to run the script and to call the
        // loop functions.
        _raw = new LuaState();
        _rawL = _raw.L;
        // The new table stays on top of the stack while the loop fills it. Each function is pushed
        // above it, which puts the table at -2, and setfield pops the function again.
        Lua.lua_newtable(_rawL);
        foreach (var (name, sym) in new[] { ("Add", "raw_add"), ("Inc", "raw_inc"), ("Get", "raw_get"), ("Set", "raw_set"), ("FieldGet", "raw_field_get"), ("FieldSet", "raw_field_set") })
        {
            Lua.lua_pushcfunction(_rawL, RawCFunction.Get(sym));
            Lua.lua_setfield(_rawL, -2, name);
        }
        // Pops the table into the global Raw, leaving the stack as it was. The script below reads
        // Raw while it runs, so this has to come first.
        Lua.lua_setfield(_rawL, Lua.GLOBALSINDEX, "Raw");
        // The same shapes as the bound object: a userdata whose method table holds the C function, and
        // __index / __newindex C functions for the property.
        _raw.DoString(@"
            function RawLoop(n) local s = 0 for i = 1, n do s = Raw.Add(s, 1) end return s end
            function LuaAdd(a, b) return a + b end
            local m = newproxy(true) getmetatable(m).__index = { Inc = Raw.Inc }
            local p = newproxy(true) getmetatable(p).__index = Raw.Get getmetatable(p).__newindex = Raw.Set
            function RawInstanceLoop(n) local o = m local s = 0 for i = 1, n do s = o:Inc(1) end return s end
            function RawGetLoop(n) local o = p local s = 0 for i = 1, n do s = s + o.Value end return s end
            function RawSetLoop(n) local o = p for i = 1, n do o.Value = i end return o.Value end
            local q = newproxy(true) getmetatable(q).__index = Raw.FieldGet getmetatable(q).__newindex = Raw.FieldSet
            function RawFieldLoop(n) local o = q for i = 1, n do o.Count = o.Count + 1 end return o.Count end");
        // The userdata m and p hold no data themselves: Inc, Get and Set meet in one C static, so
        // setting through p and then incrementing through m gives the same results as one bound
        // object.
        _rawLoop = _raw.GetFunction("RawLoop")!;
        _rawInstance = _raw.GetFunction("RawInstanceLoop")!;
        _rawGet = _raw.GetFunction("RawGetLoop")!;
        _rawSet = _raw.GetFunction("RawSetLoop")!;
        _rawField = _raw.GetFunction("RawFieldLoop")!;
        CheckSameWork("raw C", n => _rawSet.Func<int, double>(n), n => _rawGet.Func<int, double>(n), n => _rawInstance.Func<int, double>(n),
            n => _rawLoop.Func<int, double>(n), n => _rawField.Func<int, double>(n), CallLua_RawC);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // Two of the three states are null in any one process.
        _ours?.Dispose();
        _nlua?.Dispose();
        _raw?.Dispose();
    }

    // ---- Lua calling a bound static method with two numbers
    [Benchmark(OperationsPerInvoke = N), BenchmarkCategory("Static")] public double Static_Ours() => _oursStatic.Func<int, double>(N);
    /// <summary>
    /// Call returns an array of results, and the loop's single return value is its first element.
    /// </summary>
    [Benchmark(OperationsPerInvoke = N), BenchmarkCategory("Static")] public object Static_NLua() => _nStatic.Call(N)[0];
    /// <summary>
    /// Results are grouped by category, so each category needs a baseline of its own.
    /// </summary>
    [Benchmark(OperationsPerInvoke = N, Baseline = true), BenchmarkCategory("Static")] public double Static_RawC() => _rawLoop.Func<int, double>(N);

    // ---- instance method, property get, property set
    [Benchmark(OperationsPerInvoke = N), BenchmarkCategory("Instance")] public double Instance_Ours() => _oursInstance.Func<int, double>(N);
    [Benchmark(OperationsPerInvoke = N), BenchmarkCategory("Instance")] public object Instance_NLua() => _nInstance.Call(N)[0];
    [Benchmark(OperationsPerInvoke = N, Baseline = true), BenchmarkCategory("Instance")] public double Instance_RawC() => _rawInstance.Func<int, double>(N);
    [Benchmark(OperationsPerInvoke = N), BenchmarkCategory("Get")] public double Get_Ours() => _oursGet.Func<int, double>(N);
    [Benchmark(OperationsPerInvoke = N), BenchmarkCategory("Get")] public object Get_NLua() => _nGet.Call(N)[0];
    [Benchmark(OperationsPerInvoke = N, Baseline = true), BenchmarkCategory("Get")] public double Get_RawC() => _rawGet.Func<int, double>(N);
    [Benchmark(OperationsPerInvoke = N), BenchmarkCategory("Set")] public double Set_Ours() => _oursSet.Func<int, double>(N);
    [Benchmark(OperationsPerInvoke = N), BenchmarkCategory("Set")] public object Set_NLua() => _nSet.Call(N)[0];
    [Benchmark(OperationsPerInvoke = N, Baseline = true), BenchmarkCategory("Set")] public double Set_RawC() => _rawSet.Func<int, double>(N);

    // ---- a public field, read and written (two accesses per operation)
    [Benchmark(OperationsPerInvoke = N), BenchmarkCategory("Field")] public double Field_Ours() => _oursField.Func<int, double>(N);
    [Benchmark(OperationsPerInvoke = N), BenchmarkCategory("Field")] public object Field_NLua() => _nField.Call(N)[0];
    [Benchmark(OperationsPerInvoke = N, Baseline = true), BenchmarkCategory("Field")] public double Field_RawC() => _rawField.Func<int, double>(N);

    // ---- C# calling a Lua function
    [Benchmark(OperationsPerInvoke = N), BenchmarkCategory("CallLua")]
    public double CallLua_Ours()
    {
        // Each result is the next call's first argument, so s ends at N only if every call ran and
        // returned properly. CheckSameWork relies on that.
        double s = 0;
        for (int i = 0; i < N; i++) s = _oursLuaFn.Func<double, double, double>(s, 1);
        return s;
    }

    [Benchmark(OperationsPerInvoke = N), BenchmarkCategory("CallLua")]
    public double CallLua_NLua()
    {
        double s = 0;
        // The direct cast works because s is passed as a double, and in Lua 5.4 a float plus an
        // integer gives a float, which comes back as a boxed double.
        for (int i = 0; i < N; i++) s = (double)_nLuaFn.Call(s, 1)[0];
        return s;
    }

    [Benchmark(OperationsPerInvoke = N, Baseline = true), BenchmarkCategory("CallLua")]
    public double CallLua_RawC()
    {
        // The bare C API sequence: get the function, push, pcall, read, pop.
        IntPtr L = _rawL;
        double s = 0;
        // The function is looked up once and stays on the stack, so the timed loop holds no global
        // lookup.
        Lua.lua_getfield(L, Lua.GLOBALSINDEX, "LuaAdd");
        // An absolute index, which stays valid while arguments are pushed above it; a negative one
        // would shift with each push.
        int f = Lua.lua_gettop(L);
        for (int i = 0; i < N; i++)
        {
            // pcall removes the function and its arguments from the stack, so each pass calls a
            // copy and keeps the one at f.
            Lua.lua_pushvalue(L, f);
            Lua.lua_pushnumber(L, s);
            Lua.lua_pushnumber(L, 1);
            // Two arguments, one result and no message handler; any status other than 0 means that
            // the call failed.
            if (Lua.lua_pcall(L, 2, 1, 0) != 0) throw new InvalidOperationException();
            s = Lua.lua_tonumber(L, -1);
            // Drops the result and keeps the function. Without this the stack would grow by one
            // slot per pass, 10,000 in all.
            Lua.lua_settop(L, f);
        }
        // Removes the function as well, so the stack is back at its height on entry and repeated
        // invocations do not pile up.
        Lua.lua_settop(L, f - 1);
        return s;
    }
}

/// <summary>A plain LuaJIT C function (add two numbers), compiled once with the system C compiler.</summary>
static class RawCFunction
{
    /// <summary>
    /// Argument positions follow Lua's conventions. o:Inc(1) passes the object first, so raw_inc
    /// reads argument 2; __newindex receives object, key and value, so the setters read argument 3.
    /// The getters ignore the key, and thus each userdata answers for any field name. The integer
    /// returned tells Lua how many results were pushed: 1 for a value, 0 for a setter. Both statics
    /// start at 0, as CheckSameWork expects.
    /// </summary>
    const string Source = @"
typedef struct lua_State lua_State;
extern double lua_tonumber(lua_State *L, int idx);
extern void lua_pushnumber(lua_State *L, double n);
int raw_add(lua_State *L) { lua_pushnumber(L, lua_tonumber(L, 1) + lua_tonumber(L, 2)); return 1; }
static double value;
int raw_inc(lua_State *L) { value += lua_tonumber(L, 2); lua_pushnumber(L, value); return 1; }
int raw_get(lua_State *L) { lua_pushnumber(L, value); return 1; }
int raw_set(lua_State *L) { value = lua_tonumber(L, 3); return 0; }
static double count;
int raw_field_get(lua_State *L) { lua_pushnumber(L, count); return 1; }
int raw_field_set(lua_State *L) { count = lua_tonumber(L, 3); return 0; }
";

    /// <summary>
    /// Compilation happens on the first Symbol call, so the processes that run the other two sides
    /// never need a C compiler.
    /// </summary>
    static readonly CompiledCLibrary s_lib = new("rawadd", Source);

    /// <summary>
    /// Every name is resolved in the same loaded library, which is what lets raw_inc, raw_get and
    /// raw_set share one static value.
    /// </summary>
    public static IntPtr Get(string name = "raw_add") => s_lib.Symbol(name);
}
