/*
 * Exercises calls from C# into Lua functions through Func and Invoke, checking results, arguments,
 * errors, nested calls and what is left on the Lua stack. The base constructor creates a state,
 * binds the C# helpers and runs a chunk that defines the Lua functions the tests look up by name.
 * The derived class inherits these tests and repeats them on a state created with the C API route
 * forced. Lua.Top is the common measure: a call must leave it as it was, whether it returns or
 * throws.
 */
using LuaBinding;
using LuaBinding.Native;

namespace LuaBinding.Tests.Binding;

/// <summary>The same typed calls where every stack step goes through the C API (layouts that do not check out).</summary>
public class TypedCallCApiTests : TypedCallTests
{
    public TypedCallCApiTests() : base(true) { }

    /// <summary>
    /// Guards the repeated run: if the forced flag stopped reaching the state, the inherited tests
    /// would still pass while exercising the other route.
    /// </summary>
    [Fact]
    public void TheCApiRouteIsTaken() => Assert.False(Lua.SlotsInPlace);
}

/// <summary>C# calling Lua functions through the typed calls: results, arguments, errors, nesting and stack balance.</summary>
public class TypedCallTests : LuaTestBase
{
    public TypedCallTests() : this(false) { }

    protected TypedCallTests(bool cApiOnly) : base(NewState(cApiOnly))
    {
        Lua.Bind(typeof(Calc));
        Lua.Bind(typeof(Nested));
        // Values.none stores no entry, so Give returns nil for it. 2^53 + 1 has no exact double
        // and rounds to 9007199254740992. Fail raises its error inside a named inner function, so
        // the traceback has a name to look for.
        Run(@"
            function Add(a, b) return a + b end
            function Give(k) return Values[k] end
            Values = { zero = 0, negzero = -0.0, nan = 0/0, big = 2^53 + 1, text = '12', none = nil, yes = true, tab = {} }
            function Kind(v) return type(v) .. ':' .. tostring(v) end
            function IsNaN(v) return v ~= v end
            function Fail(msg) local function deep() error(msg) end deep() end
            function Sum(n) local s = 0 for i = 1, n do s = Nested.AddFromCSharp(s, i) end return s end");
    }

    /// <summary>
    /// The flag is static, so it is set only while the constructor runs and cleared even if that
    /// throws; otherwise states created later would take the forced route too. The method is static
    /// because it runs in a constructor initializer, before the instance can be used.
    /// </summary>
    static LuaState NewState(bool cApiOnly)
    {
        LuaState.ForceCApiCalls = cApiOnly;
        try { return new LuaState(); }
        finally { LuaState.ForceCApiCalls = false; }
    }

    /// <summary>C# functions for Lua that call back into Lua through the typed calls.</summary>
    public static class Nested
    {
        /// <summary>
        /// Static because the bound functions are static. A test must set it before Lua calls Sum
        /// or AddFromCSharp, and clear it afterwards.
        /// </summary>
        public static LuaFunction? Adder;
        public static double AddFromCSharp(double a, double b) => Adder!.Func<double, double, double>(a, b);
        public static double FailFromCSharp(LuaFunction f) => f.Func<string, double>("nested failure");
    }

    [Fact]
    public void TheStackIsUsedInPlaceOnThisPlatform()
    {
        // The exact type check leaves out the derived class, where SlotsInPlace is false. On other
        // systems or processors the test passes without asserting anything.
        if (OperatingSystem.IsLinux() && System.Runtime.InteropServices.RuntimeInformation.ProcessArchitecture == System.Runtime.InteropServices.Architecture.X64
            && GetType() == typeof(TypedCallTests))
            Assert.True(Lua.SlotsInPlace);
    }

    [Theory]
    [InlineData("zero", 0.0)]
    [InlineData("negzero", -0.0)]
    [InlineData("big", 9007199254740992.0)]
    [InlineData("text", 12.0)]
    [InlineData("none", 0.0)]
    public void NumberResultsReadAsTheirValues(string key, double expected)
    {
        using var give = Lua.GetFunction("Give")!;
        double d = give.Func<string, double>(key);
        // Compares bits because 0.0 == -0.0 is true, so a lost sign would go unnoticed. The string
        // '12' reads as 12 and nil as 0.
        Assert.Equal(BitConverter.DoubleToInt64Bits(expected), BitConverter.DoubleToInt64Bits(d));
        Assert.Equal(0, Lua.Top);
    }

    [Fact]
    public void NaNResultAndNonNumberResults()
    {
        using var give = Lua.GetFunction("Give")!;
        Assert.True(double.IsNaN(give.Func<string, double>("nan")));
        // A boolean and a table do not convert to a number. The rejected result must still be
        // popped, so the top is checked after each throw.
        foreach (var key in new[] { "yes", "tab" })
        {
            Assert.Throws<InvalidCastException>(() => give.Func<string, double>(key));
            Assert.Equal(0, Lua.Top);
        }
    }

    [Theory]
    [InlineData(double.NaN, "number:nan")]
    [InlineData(double.PositiveInfinity, "number:inf")]
    [InlineData(-0.0, "number:-0")]
    [InlineData(1.5, "number:1.5")]
    public void NumberArgumentsArriveAsLuaNumbers(double value, string expected)
    {
        using var kind = Lua.GetFunction("Kind")!;
        // LuaJIT may print a NaN with its sign
        Assert.Equal(expected, kind.Func<double, string>(value).ToLowerInvariant().Replace("-nan", "nan"));
        // Asks Lua itself through v ~= v, which holds only for NaN and does not depend on how it
        // is printed.
        using var isNaN = Lua.GetFunction("IsNaN")!;
        Assert.Equal(double.IsNaN(value), isNaN.Func<double, bool>(value));
    }

    [Fact]
    public void ArgumentsOfEveryPlainKind()
    {
        using var kind = Lua.GetFunction("Kind")!;
        Assert.Equal("number:7", kind.Func<int, string>(7));
        Assert.Equal("number:0.25", kind.Func<float, string>(0.25f));
        Assert.Equal("boolean:true", kind.Func<bool, string>(true));
        Assert.Equal("string:x", kind.Func<string, string>("x"));
        using var add = Lua.GetFunction("Add")!;
        Assert.Equal(7.5, add.Func<int, double, double>(3, 4.5));
        // Invoke takes no result, yet both functions return one; the final top of 0 shows those
        // values were dropped.
        add.Invoke(1.0, 2.0);
        kind.Invoke(1);
        Assert.Equal(0, Lua.Top);
    }

    [Fact]
    public void ALuaErrorIsOneExceptionWithTracebackAndTheStackIsPutBack()
    {
        using var fail = Lua.GetFunction("Fail")!;
        // A value below the calls: cleanup must return to a top of 1 with 42 intact, so clearing
        // the whole stack would fail here.
        Lua.Push(Lua.L, 42.0);
        foreach (var call in new Action[] { () => fail.Func<string, double>("boom"), () => fail.Invoke("boom"), () => fail.Func<double, double, double>(1, 2) })
        {
            var e = Assert.Throws<LuaException>(call);
            Assert.Contains("deep", e.LuaStackTrace);
            Assert.Equal(1, Lua.Top);
        }
        // The full name is needed because plain Lua means the inherited state in this class.
        Assert.Equal(42.0, global::LuaBinding.Native.Lua.lua_tonumber(Lua.L, 1));
        Lua.Top = 0;
    }

    [Fact]
    public void CallsFromInsideACSharpFunctionCalledByLua()
    {
        using var add = Lua.GetFunction("Add")!;
        Nested.Adder = add;
        try
        {
            // Each of the 100 steps goes from Lua to C# and back into Lua's Add, giving 1 + 2 +
            // ... + 100 = 5050.
            Assert.Equal(5050.0, Run("return Sum(100)"));
            using var fail = Lua.GetFunction("Fail")!;
            Lua.SetGlobal("failing", fail);
            // The exception thrown by the inner call has to cross back into Lua as an ordinary
            // error that pcall catches, with its message kept.
            var r = Run("local ok, e = pcall(Nested.FailFromCSharp, failing) return tostring(ok) .. ' ' .. e");
            Assert.Contains("false", (string)r!);
            Assert.Contains("nested failure", (string)r!);
        }
        finally { Nested.Adder = null; }
    }

    [Fact]
    public void ACallOnADeepStackAsksForRoom()
    {
        using var add = Lua.GetFunction("Add")!;
        // Lua guarantees a C caller only 20 free slots, so 30 values already on the stack leave no
        // promised room for the function and its arguments.
        for (int i = 0; i < 30; i++) Lua.Push(Lua.L, (double)i);
        Assert.Equal(3.0, add.Func<double, double, double>(1, 2));
        Assert.Equal(30, Lua.Top);
        Assert.Equal(29.0, global::LuaBinding.Native.Lua.lua_tonumber(Lua.L, -1));
        Lua.Top = 0;
    }

    [Fact]
    public void CallsAtEveryDepthWhileTheStackGrowsAndMoves()
    {
        // Each depth in turn: at some of them asking for room grows the stack, which moves it; the callee
        // allocates, so memory the stack left is soon reused. Every argument, result and slot below must hold.
        using var add = (LuaFunction)Lua.DoString(@"return function(a, b)
            local t = {} for i = 1, 40 do t[i] = tostring(i) .. 'x' end
            return a + b + #t - 40 end")!;
        using var kind = Lua.GetFunction("Kind")!;
        for (int depth = 0; depth < 300; depth++)
        {
            Lua.Top = 0;
            for (int i = 0; i < depth; i++) Lua.Push(Lua.L, (double)i);
            // The table always gets 40 entries, so #t - 40 is 0 and the result is a + b; at depth
            // 7 that is 7.5.
            Assert.Equal(depth + 0.5, add.Func<double, double, double>(depth, 0.5));
            Assert.Equal("string:s" + depth, kind.Func<string, string>("s" + depth));
            add.Invoke(1.0, 2.0);
            Assert.Equal(depth, Lua.Top);
            // Lua slots count from 1, so slot i + 1 holds i. A stale stack address used during any
            // of the three calls could show up here as a changed value.
            for (int i = 0; i < depth; i++) Assert.Equal(i, global::LuaBinding.Native.Lua.lua_tonumber(Lua.L, i + 1));
        }
        Lua.Top = 0;
    }

    [Fact]
    public void ManyReferencesWhereverTheRegistryKeepsThem()
    {
        // References are handed out one after another; some sit in the registry's array part, the newest
        // in its hash part until it grows: every one calls its own function.
        var fns = new List<LuaFunction>();
        try
        {
            for (int i = 0; i < 300; i++)
            {
                fns.Add((LuaFunction)Lua.DoString("local k = " + i + " return function(a) return a + k end")!);
                // Calls the newest references again after each addition, up to four of them: at i
                // = 10, functions 7 to 10 return 7.5 to 10.5.
                for (int j = Math.Max(0, i - 3); j <= i; j++) Assert.Equal(j + 0.5, fns[j].Func<double, double>(0.5));
            }
            // Releasing every second function must not disturb its neighbours. The finally block
            // disposes these again, so Dispose has to accept a second call.
            for (int j = 0; j < fns.Count; j += 2) fns[j].Dispose();
            for (int j = 1; j < fns.Count; j += 2) Assert.Equal(j + 0.5, fns[j].Func<double, double>(0.5));
        }
        finally { foreach (var f in fns) f.Dispose(); }
    }

    [Fact]
    public void AReleasedFunctionIsRefusedWithoutTouchingTheStack()
    {
        var add = Lua.GetFunction("Add")!;
        add.Dispose();
        // The refusal must come before anything is pushed, which the top of 0 below confirms for
        // both kinds of call.
        Assert.Throws<ObjectDisposedException>(() => add.Func<double, double, double>(1, 2));
        Assert.Throws<ObjectDisposedException>(() => add.Invoke(1.0));
        Assert.Equal(0, Lua.Top);
    }
}
