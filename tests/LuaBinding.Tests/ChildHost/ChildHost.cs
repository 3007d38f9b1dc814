using System.Runtime.InteropServices;
using LuaBinding;

namespace LuaBinding.Tests.ChildHost;

/// <summary>
/// The test assembly run as a program: one fault case per process, because the faults these cases
/// reproduce end the process that meets them. Prints what happened; "done" once the case came through.
/// Run: dotnet LuaBinding.Tests.dll &lt;case&gt;
/// </summary>
public static class ChildHost
{
    public static readonly IReadOnlyDictionary<string, Action<LuaState>> Cases = new Dictionary<string, Action<LuaState>>
    {
        // finalizers that error, set so that the prelude's wrappers see them late or not at all
        ["gc-set-after-attach"] = lua => FinalizerPressure(lua,
            "local mt = {} for i = 1, 50 do debug.setmetatable(newproxy(false), mt) end mt.__gc = function() error('late gc') end"),
        ["gc-rawset"] = lua => FinalizerPressure(lua,
            "for i = 1, 50 do rawset(getmetatable(newproxy(true)), '__gc', function() error('raw gc') end) end"),
        ["gc-unwrapped"] = lua => FinalizerPressure(lua,
            "local mt = setmetatable({}, {}) for i = 1, 50 do debug.setmetatable(newproxy(false), mt) end mt.__gc = function() error('unwrapped gc') end"),
        ["oom-push"] = OutOfMemoryInPush,
        ["coroutine-failures"] = CoroutineFailures,
        ["wrong-result-type"] = WrongResultType,
    };

    public static int Main(string[] args)
    {
        if (args.Length != 1 || !Cases.TryGetValue(args[0], out var run))
        {
            Console.Error.WriteLine("usage: LuaBinding.Tests <case>; cases: " + string.Join(", ", Cases.Keys));
            return 2;
        }
        LuaLog.Sink = (level, text) => Console.WriteLine("log " + level + ": " + text);
        using var lua = new LuaState();
        run(lua);
        Console.WriteLine("top " + lua.Top);
        Console.WriteLine("done");
        return 0;
    }

    /// <summary>Many C API calls from C# (each may allocate), a little Lua in between, then a full collection.</summary>
    static void FinalizerPressure(LuaState lua, string setup)
    {
        lua.DoString(setup);
        for (int i = 0; i < 20_000; i++)
        {
            lua.SetGlobal("s", "text number " + i);
            lua.NewTable().Dispose();
            lua.SetGlobal("t", new[] { i, i + 1, i + 2 });
            if (i % 500 == 0) Guarded(() => lua.DoString("local t = {} for j = 1, 20 do t[j] = { j } end"));
        }
        Guarded(lua.Collect);
        Guarded(lua.Collect);
        Console.WriteLine("after " + lua.DoString("return 'still running'"));
    }

    static void Guarded(Action a)
    {
        try { a(); }
        catch (LuaException e) { Console.WriteLine("lua error: " + e.Message); }
    }

    [StructLayout(LayoutKind.Sequential)]
    struct RLimit { public ulong Cur, Max; }

    const int RLIMIT_AS = 9;
    [DllImport("libc.so.6")] static extern int getrlimit(int resource, out RLimit rl);
    [DllImport("libc.so.6")] static extern int setrlimit(int resource, in RLimit rl);

    /// <summary>A push that needs more memory than the process may map.</summary>
    static void OutOfMemoryInPush(LuaState lua)
    {
        var big = new byte[512 << 20];
        long mapped = File.ReadLines("/proc/self/status").Where(l => l.StartsWith("VmSize:", StringComparison.Ordinal))
            .Select(l => long.Parse(l.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries)[1], System.Globalization.CultureInfo.InvariantCulture) * 1024).First();
        getrlimit(RLIMIT_AS, out var old);
        setrlimit(RLIMIT_AS, new RLimit { Cur = (ulong)mapped + (256UL << 20), Max = old.Max });
        try
        {
            lua.SetGlobal("big", big);
            Console.WriteLine("pushed");
        }
        catch (LuaException e) { Console.WriteLine("push failed: " + e.Message); }
        finally { setrlimit(RLIMIT_AS, old); }
        lua.SetGlobal("x", 5);
        Console.WriteLine("after " + lua.DoString("return x + 1"));
    }

    /// <summary>A failing waitfor predicate and an error object whose __tostring fails, before a healthy coroutine.</summary>
    static void CoroutineFailures(LuaState lua)
    {
        using var co = new LuaCoroutines(lua);
        lua.DoString(@"
            ran = 0
            coroutine.start(function() coroutine.waitfor(function() error('bad predicate') end) end)
            coroutine.start(function() coroutine.step() error(setmetatable({}, { __tostring = function() error('bad tostring') end })) end)
            coroutine.start(function() for i = 1, 5 do coroutine.step() ran = ran + 1 end end)");
        for (int f = 1; f <= 10; f++) co.Update(0.1f, 0.1f, f);
        Console.WriteLine("ran " + lua.DoString("return ran"));
        Console.WriteLine("waiting " + co.WaitingCount);
    }

    /// <summary>Thousands of calls whose result has the wrong type, through Func and through delegates.</summary>
    static void WrongResultType(LuaState lua)
    {
        lua.DoString("function Text() return 'text' end function Table() return {} end function Add(a, b) return a + b end");
        using var text = lua.GetFunction("Text")!;
        using var table = lua.GetFunction("Table")!;
        var asNumber = LuaDelegate.Create<Func<int, double>>(table);
        int failures = 0;
        for (int i = 0; i < 10_000; i++)
        {
            try { text.Func<double>(); } catch (InvalidCastException) { failures++; }
            try { table.Func<int, double>(i); } catch (InvalidCastException) { failures++; }
            try { asNumber(i); } catch (InvalidCastException) { failures++; }
        }
        Console.WriteLine("failures " + failures);
        using var add = lua.GetFunction("Add")!;
        Console.WriteLine("after " + add.Func<double, double, double>(2, 3).ToString(System.Globalization.CultureInfo.InvariantCulture));
    }
}
