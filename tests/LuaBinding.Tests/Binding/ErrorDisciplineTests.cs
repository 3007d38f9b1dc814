/*
 * Checks how errors cross between Lua and C#: a Lua error must arrive in C# as a LuaException, a
 * C# exception must become a Lua error that pcall can catch, and the state must stay usable
 * afterwards. Many tests therefore end with a small calculation or a check that the Lua stack is
 * empty. Others cover runaway recursion, collector steps and failing finalizers, and registration
 * under guarded globals. The derived class runs the same tests with the luaWrapper flag set.
 */
using LuaBinding;

namespace LuaBinding.Tests.Binding;

/// <summary>The same error cases where C# errors are raised by the Lua-side wrapper (platforms without the trampoline).</summary>
public class ErrorDisciplineWrapperTests : ErrorDisciplineTests
{
    public ErrorDisciplineWrapperTests() : base(true) { }
}

public class ErrorDisciplineTests : LuaTestBase
{
    public ErrorDisciplineTests() : this(false) { }

    /// <summary>
    /// Gadget and Mood are left unbound here because the test with guarded globals binds them
    /// itself, after its guard is in place.
    /// </summary>
    protected ErrorDisciplineTests(bool luaWrapper) : base(luaWrapper)
    {
        Lua.Bind(typeof(Calc));
        Lua.Bind(typeof(Widget));
    }

    [Fact]
    public void LuaErrorReachesCSharpAsOneExceptionWithTraceback()
    {
        // outer calls inner without return, so this is no tail call and both frames are still
        // there for the traceback.
        var e = Fails("local function inner() error('boom') end\nlocal function outer() inner() end\nouter()");
        Assert.Contains("boom", e.Message);
        Assert.StartsWith("stack traceback:", e.LuaStackTrace);
        Assert.Contains("inner", e.LuaStackTrace);
    }

    [Fact]
    public void SyntaxErrorIsALuaException()
    {
        // This fails while the chunk is being parsed, before any of it runs, and must still
        // surface as the same exception type.
        var e = Fails("local x = = 1");
        Assert.Contains("unexpected symbol", e.Message);
    }

    [Fact]
    public void CSharpExceptionBecomesLuaErrorWithItsMessageAndCanBeCaught()
    {
        var r = Run("local ok, e = pcall(Calc.Fail, 'no luck') return tostring(ok) .. '|' .. e");
        // pcall calls the bound function directly, so there is no Lua line to put in front and the
        // full text can be compared. The call below comes from a Lua line and does get a position.
        Assert.Equal("false|Calc.Fail: InvalidOperationException: no luck", r);
        var e = Fails("Calc.Fail('again')");
        Assert.Contains("InvalidOperationException: again", e.Message);
        Assert.Contains("chunk", e.Message); // raised at the calling line
    }

    [Fact]
    public void LuaErrorInsideDelegateCalledFromCSharpComesBackToTheCaller()
    {
        Run("Calc.Store(function(x) if x > 1 then error('too big: ' .. x) end return x end)");
        // 1 is not above the limit and comes back unchanged; 5 takes the error branch, and the
        // exception surfaces from the delegate call itself.
        Assert.Equal(1, Calc.Stored!(1));
        var e = Assert.Throws<LuaException>(() => Calc.Stored!(5));
        Assert.Contains("too big: 5", e.Message);
        Assert.Equal(0, Lua.Top);
        // Calc.Stored is static and would outlive this test, so the delegate is released first and
        // the field then cleared.
        LuaDelegate.Release(Calc.Stored);
        Calc.Stored = null;
    }

    [Fact]
    public void ErrorThroughNestedCSharpAndLuaFramesKeepsTheInnerMessage()
    {
        // Lua -> C# -> Lua (fails) -> back through C# -> caught in Lua
        var r = Run("return select(2, pcall(Calc.CallTwice, function(v) error('inner ' .. v, 0) end, 3))");
        // select drops pcall's false, and level 0 adds no position. The exact match proves that
        // passing through CallTwice adds no member or exception name, unlike an exception that
        // starts in C#.
        Assert.Equal("inner 3", r);
    }

    [Fact]
    public void DeepLuaRecursionIsAnErrorNotACrash()
    {
        // The + 1 after the call keeps it from being a tail call, which would reuse the frame and
        // loop forever instead of overflowing.
        var e = Fails("local function f(n) return f(n + 1) + 1 end return f(1)");
        Assert.Contains("stack overflow", e.Message);
    }

    [Fact]
    public void DeepRecursionThroughCSharpFramesIsAnError()
    {
        // Each level goes Lua -> C# -> Lua; the C stack limit ends it with a Lua error at some depth.
        var e = Fails("local function f(n) return Calc.Recurse(f, n + 1) end return f(1)");
        Assert.Contains("overflow", e.Message);
    }

    [Fact]
    public void CollectionStepsWaitWhileCSharpHoldsTheStateAndRunInLua()
    {
        // The gate must find LuaJIT's collector threshold, or finalizers could run inside C API calls.
        Assert.True(Lua.CollectorGated);
        int before = Lua.MemoryKb;
        // Dispose gives up the C# reference, so these tables are garbage at once; memory must grow
        // all the same, because no collection step may run while C# is in control.
        for (int i = 0; i < 20_000; i++) Lua.NewTable().Dispose();
        int afterCSharp = Lua.MemoryKb;
        Assert.True(afterCSharp > before, "tables made from C# are not collected while C# runs");
        // Lua code collects as it goes: 300,000 short-lived tables never pile up.
        Run("for i = 1, 300000 do local t = { i, i } end");
        // The allowance is 8 MB, about 28 bytes for each of the 300,000 tables, so the loop cannot
        // pass by keeping them all.
        Assert.True(Lua.MemoryKb < afterCSharp + 8 * 1024, "memory after the Lua loop: " + Lua.MemoryKb + " KB");
    }

    [Fact]
    public void ErrorInsideLuaFinalizerIsLoggedAndTheStateGoesOn()
    {
        // newproxy(true) makes a userdata with its own metatable, which can carry __gc. The
        // collection runs inside this call, yet the finalizer's error must go to the log and not
        // make Run fail.
        Run("local p = newproxy(true) getmetatable(p).__gc = function() error('gc went wrong') end p = nil collectgarbage() collectgarbage()");
        Assert.Equal(3.0, Run("return 1 + 2"));
        Assert.Contains(Logged, l => l.Item2.Contains("gc went wrong"));
    }

    /// <summary>
    /// The rows install a finalizer through debug.setmetatable, ffi.gc and ffi.metatype. Each drops
    /// its only reference, so the object is ready to be collected once the snippet ends.
    /// </summary>
    [Theory]
    [InlineData("local u = newproxy(false) debug.setmetatable(u, { __gc = function() error('gc went wrong') end }) u = nil")]
    [InlineData("local p = ffi.gc(ffi.new('int[1]'), function() error('gc went wrong') end) p = nil")]
    [InlineData("local T = ffi.metatype(ffi.typeof('struct { int x; }'), { __gc = function() error('gc went wrong') end }) local v = T() v = nil")]
    public void EveryWayToInstallAFinalizerIsGuarded(string code)
    {
        Run("ffi = require 'ffi' " + code);
        // The collection is triggered from C#, outside any protected call.
        Lua.Collect();
        Lua.Collect();
        Assert.Contains(Logged, l => l.Item2.Contains("gc went wrong"));
        Assert.Equal(3.0, Run("return 1 + 2"));
    }

    [Fact]
    public void ErrorObjectThatIsNotAStringStillGivesAMessage()
    {
        // Lua can raise any value as an error. A table with __tostring supplies its own text; the
        // plain table below must still give a message that mentions its type.
        var e = Fails("error(setmetatable({}, { __tostring = function() return 'custom error' end }))");
        Assert.Contains("custom error", e.Message);
        e = Fails("error({})");
        Assert.Contains("table", e.Message);
    }

    [Fact]
    public void StackIsCleanAfterManyFailures()
    {
        // Each round fails once in a bound call's argument check and once through Lua's own error.
        // One slot left behind per failure would add up to 400 by the end.
        for (int i = 0; i < 200; i++)
        {
            Assert.Throws<LuaException>(() => Lua.DoString("Calc.Add('x', 1)"));
            Assert.Throws<LuaException>(() => Lua.DoString("error('e')"));
        }
        Assert.Equal(0, Lua.Top);
        Assert.Equal(5.0, Run("return Calc.Add(2, 3)"));
    }

    /// <summary>
    /// Only x is present, so y and z would trigger __index in a normal read. Read raw, they count
    /// as 0, and doubling (1, 0, 0) gives the expected (2, 0, 0).
    /// </summary>
    [Fact]
    public void ValueTableWithAFailingMetamethodIsReadRawInsteadOfEndingTheProcess()
    {
        // Read inside C# called from Lua, where an error raised by __index would have no protected call.
        Assert.Equal("(2.00, 0.00, 0.00)", Run("return tostring(Calc.Twice(setmetatable({ x = 1 }, { __index = function() error('boom') end })))"));
        Assert.Equal(3.0, Run("return 1 + 2"));
    }

    [Fact]
    public void RegistrationWorksUnderGlobalsThatRefuseUnknownNames()
    {
        // Scripts often guard their globals; registering from C# outside a protected call must not trip on it.
        Run("setmetatable(_G, { __index = function(_, k) error('undefined global ' .. k, 2) end, " +
            "__newindex = function(_, k) error('new global ' .. k, 2) end })");
        Lua.Bind(typeof(Gadget));
        Lua.Bind(typeof(Mood));
        Lua.RegisterLibrary("Lib", ("One", (s, L) => { LuaBinding.Native.Lua.lua_pushnumber(L, 1); return 1; }));
        // Calc already exists from the constructor, so this adds a function to a bound class
        // table, whereas Lib above is a new global. The returned 1 is the number of results
        // pushed.
        Lua.RegisterLibrary("Calc", ("Extra", (s, L) => { LuaBinding.Native.Lua.lua_pushnumber(L, 2); return 1; }));
        Lua.RegisterFunction("Two", (s, L) => { LuaBinding.Native.Lua.lua_pushnumber(L, 2); return 1; });
        LuaBinding.Libraries.NativeLibraries.OpenAll(Lua);
        Assert.Equal("gadget|1|2|2|2|table", Run("return Gadget.New():Who() .. '|' .. Lib.One() .. '|' .. Two() .. '|' .. Calc.Extra() .. '|' .. Mood.Sad .. '|' .. type(struct)"));
        // The guard must still be active afterwards: a script assignment trips it, and so does
        // SetGlobal, which reports it as a LuaException.
        Assert.Contains("new global x", Fails("x = 1").Message);
        Assert.Contains("new global y", Assert.Throws<LuaException>(() => Lua.SetGlobal("y", 1)).Message);
    }

    [Fact]
    public void CallingAMissingGlobalIsALuaException()
    {
        var e = Assert.Throws<LuaException>(() => Lua.Call("NoSuchFunction"));
        // The message must name the missing function, so the caller can tell which lookup failed.
        Assert.Contains("NoSuchFunction", e.Message);
    }
}
