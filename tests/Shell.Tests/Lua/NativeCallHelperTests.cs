/*
 * Checks the boxes that give Lua arguments an exact .NET type, the protected calls that return
 * nothing, and the Java calls made by class and method name. Each test gets its own instance and
 * so its own Lua state in a LuaWorld, runs short scripts in it and compares what comes back with
 * .NET values. The Java tests also swap the static LuaJavaUtils.Calls, either for a recorder or
 * for the absent side, so their Dispose has to put the earlier value back.
 */
using LuaBinding;

namespace Shell.Tests.Lua;

/// <summary>Typed boxes for untyped argument arrays, and the protected calls without results.</summary>
public sealed class NativeCallHelperTests : IDisposable
{
    readonly LuaWorld _w = new();

    public void Dispose() => _w.Dispose();

    [Fact]
    public void WrapArgsUnboxesOneLevelInPlaceAndAMissingArrayIsTheSharedEmptyOne()
    {
        var ints = new[] { 1, 2 };
        var inner = ObjectBox.BoxInt(7);
        // The last element is a box within a box, there to show that only the outer one is taken
        // off.
        var args = new object?[] { ObjectBox.BoxInt(5), "text", ObjectBox.BoxIntArr(ints), null, new ObjectBox(inner) };
        Assert.Same(args, ObjectBox.WrapArgs(args));
        Assert.Equal(5, args[0]);
        Assert.Equal("text", args[1]);
        Assert.Same(ints, args[2]);
        Assert.Null(args[3]);
        Assert.Same(inner, args[4]);
        // Two separate null calls must return one reference, so a null argument list costs no new
        // array.
        Assert.Same(ObjectBox.WrapArgs(null), ObjectBox.WrapArgs(null));
        Assert.Empty(ObjectBox.WrapArgs(null));
    }

    [Fact]
    public void LuaStatesTheWidthOfItsNumbers()
    {
        // A plain Lua number is a double, so the script picks the .NET width by its choice of box:
        // 1.5 comes out as a float here, while BoxDouble keeps 2 a double.
        var r = _w.Lua.DoString("return ObjectBox.BoxFloat(1.5)");
        Assert.Equal(1.5f, ((ObjectBox)r!).Unbox());
        Assert.Equal(2.0, ((ObjectBox)_w.Lua.DoString("return ObjectBox.BoxDouble(2)")!).Unbox());
    }

    [Fact]
    public void PCallPushesItsArgumentsInOrderAndALuaErrorReachesTheCaller()
    {
        using var f = (LuaFunction)_w.Run("return function(...) note(...) end")!;
        LuaVoidFuncUtils.PCall(f, 1, 2.5f, "c");
        // The fixed argument goes first and the array's elements follow it, so an empty array
        // leaves "p1" alone and [3, "x"] gives "p1 3 x".
        LuaVoidFuncUtils.PCall_WithUnSizeParam(f, "p1", []);
        LuaVoidFuncUtils.PCall_WithUnSizeParam(f, "p1", [3, "x"]);
        Assert.Equal(["1 2.5 c", "p1", "p1 3 x"], _w.TakeCalls());
        using var bad = (LuaFunction)_w.Run("return function() error('bad call') end")!;
        var e = Assert.Throws<LuaException>(() => LuaVoidFuncUtils.PCall(bad, 1));
        Assert.Contains("bad call", e.Message);
        // A stack top of zero shows that neither the successful calls nor the failing one left a
        // value behind.
        Assert.Equal(0, _w.Lua.Top);
    }
}

/// <summary>Java calls by class and method name from Lua, through the platform's Java side.</summary>
public sealed class JavaCallTests : IDisposable
{
    readonly LuaWorld _w = new();
    /// <summary>
    /// Read by the field initialiser, before a test body can replace the static.
    /// </summary>
    readonly IJavaCalls _saved = LuaJavaUtils.Calls;

    public void Dispose()
    {
        LuaJavaUtils.Calls = _saved;
        _w.Dispose();
    }

    sealed class Recording : IJavaCalls
    {
        public readonly List<string> Calls = new();
        public object? CallObject(object obj, string method, Type resultType, object?[] args) => Record(obj, method, resultType, args);
        public object? CallStatic(object cls, string method, Type resultType, object?[] args) => Record(cls, method, resultType, args);

        object? Record(object target, string method, Type resultType, object?[] args)
        {
            // Writes each argument as type=value, so the log shows the width that arrived:
            // BoxFloat(0.5) must read "Single=0.5", not "Double=0.5".
            Calls.Add($"{target}.{method}:{resultType.Name}(" + string.Join(",", args.Select(a => a?.GetType().Name + "=" + a)) + ")");
            // The answer follows the requested type, which lets the tests see that each Lua
            // function asks for the right one.
            return resultType == typeof(int) ? 42 : resultType == typeof(string) ? "text" : null;
        }
    }

    [Fact]
    public void LuaCallsReachTheJavaSideWithTheBoxesUnwrappedAndTypedResults()
    {
        var java = new Recording();
        LuaJavaUtils.Calls = java;
        Assert.Equal(42.0, _w.Run("return LuaJavaUtils.CallStaticInt('demo.Utils', 'count', { ObjectBox.BoxInt(3), ObjectBox.BoxFloat(0.5), 'x' })"));
        // A nil argument table has to reach the recorder as an empty array, giving "()" in the
        // log.
        Assert.Equal("text", _w.Run("return LuaJavaUtils.CallObjectString('handle', 'name', nil)"));
        _w.Run("LuaJavaUtils.CallStaticVoid('demo.Utils', 'ping', {})");
        Assert.Equal(["demo.Utils.count:Int32(Int32=3,Single=0.5,String=x)", "handle.name:String()", "demo.Utils.ping:Void()"], java.Calls);
    }

    [Fact]
    public void OnTheDesktopLuaCallsByJavaClassNameReachTheBridgeStandIns()
    {
        new Shell.Platform.PlatformSDKWin().Init();
        string cls = Shell.Startup.AppUrls.PlatformUtilsClass;
        var stats = (string)_w.Run($"return LuaJavaUtils.CallStaticString('{cls}', 'getStatistics', {{}})")!;
        Assert.Contains("sdcard_write_path", stats);
        // pcall turns the error into a false flag and a message, and joining the two lets one
        // string carry both back to the asserts.
        var r = (string)_w.Run("local ok, e = pcall(LuaJavaUtils.CallStaticBool, 'demo.Missing', 'nothing', {}) return tostring(ok) .. ' ' .. e")!;
        Assert.StartsWith("false ", r);
        Assert.Contains("no Java class demo.Missing", r);
        r = (string)_w.Run($"local ok, e = pcall(LuaJavaUtils.CallStaticBool, '{cls}', 'nothing', {{}}) return tostring(ok) .. ' ' .. e")!;
        Assert.StartsWith("false ", r);
        Assert.Contains("nothing", r);
    }

    [Fact]
    public void WithoutAJavaSideACallIsALuaErrorThatNamesIt()
    {
        LuaJavaUtils.Calls = LuaJavaUtils.Absent;
        var r = (string)_w.Run("local ok, e = pcall(LuaJavaUtils.CallStaticBool, 'demo.Missing', 'nothing', {}) return tostring(ok) .. ' ' .. e")!;
        Assert.StartsWith("false ", r);
        Assert.Contains("no Java side on this platform for demo.Missing.nothing", r);
    }
}
