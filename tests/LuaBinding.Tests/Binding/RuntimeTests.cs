/*
 * Tests the runtime parts of the binding: references to Lua tables and functions, engine objects,
 * coroutines, module loading, exported types and hand-written libraries. The test classes derive
 * from LuaTestBase, which gives each test its own state and fails it in Dispose if a stack slot is
 * left over. References are disposable and hold on to Lua values, so tests mostly wrap them in
 * using. The coroutine tests move time by hand through LuaCoroutines.Update, whose first argument
 * is game time and second is real time.
 */
using Engine;
using LuaBinding;
using TestSupport;

namespace LuaBinding.Tests.Binding;

public class ReferenceTests : LuaTestBase
{
    [Fact]
    public void TableReferenceReadsWritesAndReleases()
    {
        // Mixes an array part with named keys, and puts a zero byte inside data to show that
        // strings are not cut there.
        Run("T = { name = 'n', 10, 20, 30, data = 'a\\0b' }");
        var t = Lua.GetTable("T")!;
        Assert.Equal("n", t["name"]);
        // Indexes are Lua's, starting at 1, and numbers come back as double.
        Assert.Equal(20.0, t[2]);
        Assert.Equal(new byte[] { (byte)'a', 0, (byte)'b' }, t.GetBytes("data"));
        // Covers the array part alone; name and data are left out.
        Assert.Equal(new object?[] { 10.0, 20.0, 30.0 }, t.ToArray());
        t["added"] = 5;
        Assert.Equal(5.0, Run("return T.added"));
        Assert.False(t == null);
        t.Dispose();
        // The variable still holds the object, but a released reference compares equal to null.
        Assert.True(t == null);
        // Reading through a released reference throws instead of giving null, so a late use does
        // not pass for a missing key.
        Assert.Throws<ObjectDisposedException>(() => t!["name"]);
        t!.Dispose(); // twice is fine
    }

    [Fact]
    public void TableAccessThroughFailingMetamethodIsProtected()
    {
        // The error is raised by a metamethod while C# reads an entry. It must arrive as a
        // LuaException with the stack restored.
        Run("T = setmetatable({}, { __index = function(t, k) error('no field ' .. k) end })");
        using var t = Lua.GetTable("T")!;
        var e = Assert.Throws<LuaException>(() => t["x"]);
        Assert.Contains("no field x", e.Message);
        Assert.Equal(0, Lua.Top);
    }

    [Fact]
    public void MethodLookupHonoursMetatables()
    {
        // Hi is stored in C, not in Obj, so GetLuaFunction finds it only by following __index. The
        // table is then passed explicitly as self.
        Run("local C = {} C.__index = C function C:Hi() return 'hi ' .. self.n end Obj = setmetatable({ n = 'x' }, C)");
        using var t = Lua.GetTable("Obj")!;
        using var f = t.GetLuaFunction("Hi")!;
        Assert.Equal("hi x", f.Func<LuaTable, string>(t));
        Assert.Null(t.GetLuaFunction("Missing"));
    }

    [Fact]
    public void FunctionCallsWithTypedArgumentsAndResults()
    {
        Run("function Add(a, b) return a + b, 'second' end function Join(a, b, c) return a .. ',' .. b .. ',' .. tostring(c) end");
        using var add = Lua.GetFunction("Add")!;
        // Add returns two values; the typed call gives the first, 3 + 4.5 = 7.5, while Call
        // returns both.
        Assert.Equal(7.5, add.Func<int, double, double>(3, 4.5));
        Assert.Equal(new object?[] { 3.0, "second" }, add.Call(1, 2));
        Assert.Equal("a,1,true", Lua.Call("Join", "a", 1, true)[0]);
        // The manual form has a fixed order: begin, push the arguments, call, read results by an
        // index from 0, then end, which leaves the stack empty.
        add.BeginPCall();
        add.Push(1);
        add.Push(2);
        add.PCall();
        Assert.Equal(3.0, add.Result(0));
        Assert.Equal("second", add.Result(1));
        add.EndPCall();
        Assert.Equal(0, Lua.Top);
    }

    [Fact]
    public void BeginPCallErrorRestoresTheStack()
    {
        Run("function Bad(x) error('bad ' .. tostring(x)) end");
        using var f = Lua.GetFunction("Bad")!;
        f.BeginPCall();
        f.Push("v");
        var e = Assert.Throws<LuaException>(() => f.PCall());
        Assert.Contains("bad v", e.Message);
        // A failed PCall still needs its EndPCall; after it the stack must be back at 0.
        f.EndPCall();
        Assert.Equal(0, Lua.Top);
    }

    [Fact]
    public void ReleaseAfterTheStateIsClosedIsSafe()
    {
        var s = new LuaState();
        s.DoString("T = {} function F() end");
        var t = s.GetTable("T")!;
        var f = s.GetFunction("F")!;
        // The state goes first and the references outlive it. Releasing them afterwards must not
        // throw, although there is no open state left to release them in.
        s.Dispose();
        Assert.True(t == null);
        t!.Dispose();
        f.Dispose();
        Assert.False(f.IsAlive);
    }

    [Fact]
    public void GlobalsAndStackCheck()
    {
        Lua.SetGlobal("G", "v");
        Assert.Equal("v", Lua.GetGlobal("G"));
        Assert.True(Lua.CheckStack(100));
        // Ten million slots are beyond what a Lua stack can grow to, so the check answers false
        // instead of raising an error.
        Assert.False(Lua.CheckStack(10_000_000));
        Assert.Equal(0, Lua.Top);
    }

    [Fact]
    public void DelegateReleaseDropsTheLuaFunction()
    {
        Lua.Bind(typeof(Calc));
        Run("Calc.Store(function(x) return x + 1 end)");
        var d = Calc.Stored!;
        Assert.True(LuaDelegate.IsLuaDelegate(d));
        Assert.Equal(3, d(2));
        // True means that a Lua function was let go, and calling the delegate then throws. A plain
        // C# delegate has nothing to release and gives false.
        Assert.True(LuaDelegate.Release(d));
        Assert.Throws<ObjectDisposedException>(() => d(2));
        Assert.False(LuaDelegate.Release(new Func<int, int>(x => x)));
        Calc.Stored = null;
    }

    [Fact]
    public void ReferenceUsedAgainByTheLuaCodeItCallsKeepsItsOwnResults()
    {
        Lua.Bind(typeof(Calc));
        // Each level calls the next through the same reference: 3 + (2 + (1 + 0)) = 6. A result
        // overwritten by an inner call would change the sum.
        Run("function F(n) if n <= 0 then return 0 end return n + Calc.CallShared(n - 1) end");
        Calc.Shared = Lua.GetFunction("F");
        try
        {
            Assert.Equal(6.0, Calc.CallShared(3));
            Assert.Equal(0, Lua.Top);
        }
        finally
        {
            // Shared is static, so it is released while its state is open and cleared before
            // another test can meet a dead reference.
            Calc.Shared!.Dispose();
            Calc.Shared = null;
        }
    }

    [Fact]
    public void RawBytesOfAnEntryFromAStringOrAByteArrayObject()
    {
        Lua.Bind(typeof(Calc));
        Run("T = { s = 'a\\0b', o = Calc.ByteArrayObject(), n = 12, t = {} }");
        using var t = Lua.GetTable("T")!;
        Assert.Equal(new byte[] { (byte)'a', 0, (byte)'b' }, t.GetBytes("s"));
        Assert.Equal(new byte[] { 1, 2, 3 }, t.GetBytes("o"));
        // A number is given as the bytes of its text, while a table or a missing entry gives null.
        Assert.Equal("12"u8.ToArray(), t.GetBytes("n"));
        Assert.Null(t.GetBytes("t"));
        Assert.Null(t.GetBytes("missing"));
    }

    [Fact]
    public void TopCanBeLoweredButNeverRaised()
    {
        // Pushes straight through the native API, so that Top has something to lower.
        LuaBinding.Native.Lua.lua_pushnumber(Lua.L, 1);
        LuaBinding.Native.Lua.lua_pushnumber(Lua.L, 2);
        Assert.Equal(2, Lua.Top);
        // The allowed range runs from 0 to the current Top, here 2; both 3 and -1 are refused.
        Assert.Throws<ArgumentOutOfRangeException>(() => Lua.Top = 3);
        Lua.Top = 0;
        Assert.Equal(0, Lua.Top);
        Assert.Throws<ArgumentOutOfRangeException>(() => Lua.Top = -1);
    }

    [Fact]
    public void LuaDelegatePushedBackIsTheSameFunction()
    {
        Lua.Bind(typeof(Calc));
        Run("F = function(x) return x end Calc.Store(F)");
        // Lua compares functions by identity, so this holds only if the delegate goes back as F
        // itself and not as a new wrapper.
        Assert.Equal(true, Lua.DoString("return Calc.Stored == F"));
        LuaDelegate.Release(Calc.Stored);
        Calc.Stored = null;
    }
}

public class EngineObjectTests : LuaTestBase
{
    public EngineObjectTests()
    {
        Lua.Bind(typeof(SceneObject));
        Lua.Bind(typeof(EngineObject));
        Lua.Bind(typeof(ColorHolder));
    }

    [Fact]
    public void DestroyedSceneObjectIsDeadForLua()
    {
        using var player = new HeadlessPlayer();
        var go = new SceneObject("thing");
        Lua.SetGlobal("go", go);
        Assert.Equal("thing", Run("return go.Name"));
        Assert.Equal(false, Run("return IsNull(go)"));
        EngineObject.DestroyImmediate(go);
        // The global still refers to the same object, so it is the destruction, not a lost
        // reference, that turns IsNull to true.
        Assert.Equal(true, Run("return IsNull(go)"));
        var e = Fails("return go.Name");
        Assert.Contains("destroyed", e.Message);
    }

    [Fact]
    public void DestroyedSceneObjectAsAnArgumentIsAnErrorNamingIt()
    {
        Lua.Bind(typeof(SceneHelpers));
        using var player = new HeadlessPlayer();
        var go = new SceneObject("gone");
        Lua.SetGlobal("go", go);
        Assert.Equal("gone", Run("return SceneHelpers.NameOf(go)"));
        EngineObject.DestroyImmediate(go);
        // A destroyed object and nil are both refused for NameOf, but with different messages, so
        // a script author can tell the two cases apart.
        Assert.Contains("SceneHelpers.NameOf: argument #1 (go): the SceneObject object was destroyed", Fails("return SceneHelpers.NameOf(go)").Message);
        Assert.Contains("SceneHelpers.NameOf: argument #1 (go) expected SceneObject, got nil", Fails("return SceneHelpers.NameOf(nil)").Message);
        Assert.Equal(false, Run("return SceneHelpers.Live(go)"));
        Assert.Equal(false, Run("return SceneHelpers.Live(nil)"));
    }

    [Fact]
    public void ColoursTravelAsColorTables()
    {
        Assert.Equal("RGBA(1.000, 0.500, 0.000, 1.000)", Run("return tostring(ColorHolder.Pass(Color.New(1, 0.5, 0, 1)))"));
        // Color can be called directly as well as through New. 0.25 is exact in binary, so
        // comparing for equality is sound.
        Assert.Equal(0.25, Run("return ColorHolder.Alpha(Color(0, 0, 0, 0.25))"));
    }
}

public static class SceneHelpers
{
    public static string NameOf(SceneObject go) => go.Name;
    /// <summary>
    /// The parameter is nullable, and the tests expect both nil and a destroyed object to give
    /// false here, where NameOf raises an error.
    /// </summary>
    public static bool Live(SceneObject? go) => EngineObject.IsAlive(go);
}

public static class ColorHolder
{
    public static Color Pass(Color c) => c;
    public static double Alpha(Color c) => c.A;
}

public class CoroutineTests : LuaTestBase
{
    readonly LuaCoroutines _co;

    public CoroutineTests()
    {
        _co = new LuaCoroutines(Lua);
        // Mark appends to a Lua table, so Log() shows which steps ran and in what order; it is an
        // empty string while nothing has run.
        Run("Log = {} function Mark(s) Log[#Log + 1] = s end");
    }

    string Log() => (string)Lua.DoString("return table.concat(Log, ',')")!;

    [Fact]
    public void WaitsForFramesAndSeconds()
    {
        // The body runs at once up to its first wait, so 'a' is there before any Update. step()
        // resumes on frame 1, step(2) on frame 3, and wait(1) then needs 0.5 + 0.6 = 1.1 seconds.
        Run("coroutine.start(function() Mark('a') coroutine.step() Mark('b') coroutine.step(2) Mark('c') coroutine.wait(1) Mark('d') end)");
        Assert.Equal("a", Log());
        _co.Update(0.1f, 0.1f);
        Assert.Equal("a,b", Log());
        _co.Update(0.1f, 0.1f);
        Assert.Equal("a,b", Log());
        _co.Update(0.1f, 0.1f);
        Assert.Equal("a,b,c", Log());
        _co.Update(0.5f, 0.5f);
        Assert.Equal("a,b,c", Log());
        _co.Update(0.6f, 0.6f);
        Assert.Equal("a,b,c,d", Log());
        Assert.Equal(0, _co.WaitingCount);
    }

    [Fact]
    public void EachWaitingCoroutineIsResumedOncePerFrame()
    {
        Run("N, M = 0, 0 coroutine.start(function() while true do coroutine.wait(0) N = N + 1 end end) " +
            "coroutine.start(function() while true do coroutine.step() M = M + 1 end end)");
        // A coroutine that waits again while being resumed must stay put until the next Update,
        // even with wait(0); otherwise N would run ahead of i.
        for (int i = 1; i <= 6; i++)
        {
            _co.Update(0.1f, 0.1f);
            Assert.Equal((double)i, Lua.GetGlobal("N"));
            Assert.Equal((double)i, Lua.GetGlobal("M"));
            Assert.Equal(2, _co.WaitingCount);
        }
    }

    [Fact]
    public void ScaledAndRealSecondsDiffer()
    {
        Run("coroutine.start(function() coroutine.wait(1) Mark('scaled') end) coroutine.start(function() coroutine.waitreal(1) Mark('real') end)");
        _co.Update(0f, 1.5f); // time scale 0: real time passes, game time does not
        Assert.Equal("real", Log());
        _co.Update(1f, 1f);
        Assert.Equal("real,scaled", Log());
    }

    [Fact]
    public void WaitsForACSharpTask()
    {
        // Completing the task does not resume the coroutine by itself; the next Update notices it.
        var tcs = new TaskCompletionSource();
        Lua.SetGlobal("task", tcs.Task);
        Run("coroutine.start(function() coroutine.waitfor(task) Mark('done') end)");
        _co.Update(0.1f, 0.1f);
        Assert.Equal("", Log());
        tcs.SetResult();
        _co.Update(0.1f, 0.1f);
        Assert.Equal("done", Log());
    }

    [Fact]
    public void WaitsForALuaCondition()
    {
        // The condition is tested once per Update and not at the start, so n reaches 3 on the
        // third frame.
        Run("local n = 0 coroutine.start(function() coroutine.waitfor(function() n = n + 1 return n >= 3 end) Mark('cond') end)");
        _co.Update(0.1f, 0.1f);
        _co.Update(0.1f, 0.1f);
        Assert.Equal("", Log());
        _co.Update(0.1f, 0.1f);
        Assert.Equal("cond", Log());
    }

    [Fact]
    public void ErrorInACoroutineIsLoggedAndOthersGoOn()
    {
        // The first coroutine fails on frame 1 and the second finishes on frame 2, which shows
        // that the failure did not stop the loop.
        Run("coroutine.start(function() coroutine.step() error('co broke') end) coroutine.start(function() coroutine.step() coroutine.step() Mark('ok') end)");
        _co.Update(0.1f, 0.1f);
        _co.Update(0.1f, 0.1f);
        Assert.Equal("ok", Log());
        Assert.Contains(Logged, l => l.Item1 == LuaLogLevel.Error && l.Item2.Contains("co broke") && l.Item2.Contains("stack traceback"));
    }

    [Fact]
    public void CSharpCalledFromACoroutineCanCallBackIntoLua()
    {
        Lua.Bind(typeof(Calc));
        // The C# method runs on the coroutine's own Lua thread, so its callback has to work there:
        // 1 + 1 + 1 = 3. The exception from Fail is caught by pcall and gives false.
        Run("coroutine.start(function() coroutine.step() Mark(Calc.CallTwice(function(x) return x + 1 end, 1)) " +
            "local ok, e = pcall(Calc.Fail, 'in co') Mark(tostring(ok)) end)");
        _co.Update(0.1f, 0.1f);
        Assert.Equal("3,false", Log());
    }

    [Fact]
    public void StopAndWaitOutsideACoroutine()
    {
        // Stopped while waiting for its first step, so later frames must not resume it.
        Run("C = coroutine.start(function() coroutine.step() Mark('never') end) coroutine.stop(C)");
        _co.Update(0.1f, 0.1f);
        _co.Update(0.1f, 0.1f);
        Assert.Equal("", Log());
        Assert.Contains("inside coroutine.start", Fails("coroutine.wait(1)").Message);
    }

    [Fact]
    public void LooperDrivesCoroutinesFromTheFrameLoop()
    {
        using var player = new HeadlessPlayer();
        var go = new SceneObject("lua");
        go.AddComponent<LuaLooper>().Coroutines = _co;
        // 20 frames of 0.02 seconds make 0.4, short of the 0.5 awaited; the next 20 pass it.
        Run("coroutine.start(function() coroutine.wait(0.5) Mark('half') end)");
        player.StepFrames(20, 0.02);
        Assert.Equal("", Log());
        player.StepFrames(20, 0.02);
        Assert.Equal("half", Log());
    }

    public override void Dispose()
    {
        // The scheduler is let go while its state is still open; the base class then checks the
        // stack and closes the state.
        _co.Dispose();
        base.Dispose();
    }
}

public class LoaderTests : LuaTestBase
{
    [Fact]
    public void RequiresLooseFilesFromASearchFolder()
    {
        using var dir = new TempDir();
        Directory.CreateDirectory(dir.File("Base"));
        // Main.lua begins with a byte order mark, which must not stop it from loading. It requires
        // a second file, giving 41 + 1 = 42.
        File.WriteAllText(dir.File("Base/Main.lua"), "\uFEFFreturn { v = require('Base.Util').x + 1 }");
        File.WriteAllText(dir.File("Base/Util.lua"), "return { x = 41 }");
        var loader = new LuaFileLoader();
        loader.AddSearchPath(dir.Path);
        Lua.FileLoader = loader;
        Assert.Equal(42.0, Run("return require('Base.Main').v"));
    }

    [Fact]
    public void BundlesAreChosenByTheLowerCasedFirstFolder()
    {
        var loader = new LuaFileLoader();
        loader.AddSearchBundle("base", new MemoryCodeBundle().Add("Base/Main.lua", "return 'from base'"));
        // A module without a folder, such as Top or Init, is looked up in the bundle named "lua".
        loader.AddSearchBundle("lua", new MemoryCodeBundle().Add("Top.lua", "return 'top level'"));
        loader.AddSearchBundle("battle", new MemoryCodeBundle().Add("Battle/Fight/Core.lua", "return 'deep'"));
        Lua.FileLoader = loader;
        Assert.Contains("no file 'Base/Main.lua'", Fails("require 'Base.Main'").Message); // bundles not switched on yet
        loader.UseBundles = true;
        Assert.Equal("from base", Run("return require 'Base.Main'"));
        Assert.Equal("top level", Run("return require 'Top'"));
        Assert.Equal("deep", Run("return require 'Battle.Fight.Core'"));
        var e = Fails("require 'Other.Thing'");
        Assert.Contains("no file 'Other/Thing.lua' in bundle 'other'", e.Message);
    }

    [Fact]
    public void SyntaxErrorInAModuleNamesTheFile()
    {
        var loader = new LuaFileLoader { UseBundles = true };
        loader.AddSearchBundle("base", new MemoryCodeBundle().Add("Base/Broken.lua", "return = 1"));
        Lua.FileLoader = loader;
        var e = Fails("require 'Base.Broken'");
        Assert.Contains("Base/Broken.lua", e.Message);
    }

    /// <summary>
    /// Paths that climb out, absolute paths, empty segments and the empty name are all refused with
    /// null, not with an exception.
    /// </summary>
    [Theory]
    [InlineData("../../etc/passwd")]
    [InlineData("/etc/passwd")]
    [InlineData("a//b")]
    [InlineData("")]
    public void ModuleNamesCannotLeaveTheLuaRoot(string name)
    {
        using var dir = new TempDir();
        using var outside = new TempDir();
        File.WriteAllText(outside.File("secret.lua"), "return 'leaked'");
        var loader = new LuaFileLoader();
        loader.AddSearchPath(dir.Path);
        Assert.Null(loader.ReadFile(name));
        Assert.Null(LuaFileLoader.ToRelativePath(name));
    }

    [Fact]
    public void DoFileRunsThroughTheLoader()
    {
        var loader = new LuaFileLoader { UseBundles = true };
        loader.AddSearchBundle("lua", new MemoryCodeBundle().Add("Init.lua", "Loaded = true return 5"));
        Lua.FileLoader = loader;
        // DoFile hands back the value that the chunk returns, and globals set by the chunk stay in
        // the state.
        Assert.Equal(5.0, Lua.DoFile("Init"));
        Assert.Equal(true, Lua.GetGlobal("Loaded"));
    }
}

public class ExportTests : LuaTestBase
{
    [Fact]
    public void MarkedTypesAreBoundByOneCall()
    {
        Assert.Equal(3, Lua.BindExported(typeof(ExportedThing).Assembly));
        // Enum values are accepted where an int is expected: 2 * 2 + 2 * 3 + 1 * 2 = 12.
        Assert.Equal(12.0, Run("local t = Exported.New() return t:Twice(ExportedKind.Two) + t:Thrice(ExportedKind.Two) + t:Twice(ExportedKind.One)"));
    }
}

public class TableAccessTests : LuaTestBase
{
    [Fact]
    public void RawAccessPairsAndTypedArrays()
    {
        // __index answers 'meta' for missing keys, so the indexer sees it, while RawGet goes past
        // the metatable and gives null.
        Run("T = setmetatable({ 3, 4, 5, k = 'v' }, { __index = function() return 'meta' end })");
        using var t = Lua.GetTable("T")!;
        Assert.Equal("meta", t["missing"]);
        Assert.Null(t.RawGet("missing"));
        t.RawSet("r", 1.5);
        Assert.Equal(1.5, Run("return rawget(T, 'r')"));
        Assert.Equal(new[] { 3, 4, 5 }, t.ToArray<int>());
        Assert.Equal(3, t.Length);
        // Lua does not define the order of pairs, so the keys are sorted before comparing; r is
        // among them because RawSet added it.
        var keys = t.Pairs().Select(p => p.Key.ToString()).OrderBy(k => k, StringComparer.Ordinal).ToArray();
        Assert.Equal(new[] { "1", "2", "3", "k", "r" }, keys);
        using var fresh = Lua.NewTable();
        fresh["x"] = 2;
        Lua.SetGlobal("F", fresh);
        Assert.Equal(2.0, Run("return F.x"));
    }
}

public static class HandWritten
{
    // Exactly two arguments; the first read with the number check and truncated, the second as a truth value.
    public static int Answer(LuaState s, IntPtr L)
    {
        LuaMarshal.CheckArgCount(L, 2, "Lib.Answer");
        // The cast cuts toward zero, so 3.7 gives 3 and -2.5 gives -2.
        int n = (int)LuaMarshal.ReadDouble(L, 1, "Lib.Answer: argument #1");
        bool yes = LuaMarshal.ToTruth(L, 2);
        LuaBinding.Native.Lua.lua_pushstring(L, n + ":" + yes);
        // The return value is the number of results left on top of the stack for Lua.
        return 1;
    }

    public static int NilCount(LuaState s, IntPtr L)
    {
        int nils = 0;
        // The count includes trailing nils, so NilCount(nil, 1, nil) looks at three arguments and
        // returns 2.
        for (int i = 1; i <= LuaMarshal.ArgCount(L); i++) if (LuaMarshal.IsNil(L, i)) nils++;
        LuaBinding.Native.Lua.lua_pushnumber(L, nils);
        return 1;
    }
}

public class HandWrittenLibraryTests : LuaTestBase
{
    public HandWrittenLibraryTests() => Lua.RegisterLibrary("Lib", typeof(HandWritten));

    /// <summary>
    /// In Lua only nil and false are false, so 0 as the second argument reads as True.
    /// </summary>
    [Theory]
    [InlineData("return Lib.Answer(3.7, true)", "3:True")]
    [InlineData("return Lib.Answer('3.7', nil)", "3:False")]
    [InlineData("return Lib.Answer(-2.5, 0)", "-2:True")]
    [InlineData("return Lib.NilCount(nil, 1, nil)", "2")]
    public void ReadsArgumentsAsLuaDoes(string code, string expected)
        => Assert.Equal(expected, Lua.DoString("return tostring((function() " + code + " end)())"));

    /// <summary>
    /// Errors raised by the checks inside the C# function must reach the script's caller as a
    /// LuaException.
    /// </summary>
    [Theory]
    [InlineData("Lib.Answer(3)", "expected 2 argument(s), got 1")]
    [InlineData("Lib.Answer('x', true)", "argument #1 expected number, got string")]
    public void ArgumentChecksRaiseLuaErrors(string code, string fragment)
        => Assert.Contains(fragment, Fails(code).Message);
}
