/*
 * Checks that Lua can fetch plug-ins by class name and call their methods by name, and what it
 * gets for an unknown name, a wrong result type or a failing method. A test owns a PlatformWorld
 * and runs Lua snippets in it through Run; test plug-ins are put in as Lua globals. Outcomes are
 * read from the snippet's result, from the calls recorded by Lua's note, or from the log. Some
 * tests also change static members, which outlive the world, and put them back before they end.
 */
namespace Shell.Tests.Platform;

/// <summary>The plug-in registry by class name and calls by method name, from real Lua.</summary>
public sealed class GamePluginTests : IDisposable
{
    readonly PlatformWorld _p = new();

    public void Dispose() => _p.Dispose();

    object? Run(string code) => _p.W.Run(code);

    /// <summary>The message of the Lua error that <paramref name="call"/> raises.</summary>
    string LuaError(string call) =>
        (string)Run("local ok, e = pcall(function() return " + call + " end) assert(not ok, 'no error') return e")!;

    [Fact]
    public void APlugInIsMadeOncePerNameAnUnknownNameIsNilWithoutALineAndANonPlugInIsNilWithOne()
    {
        // rawequal ignores metamethods, so Lua must receive the very same object twice and not two
        // wrappers that merely compare equal.
        Assert.Equal(true, Run("return rawequal(GamePlugin.GetPluginInstance('GamePlugin_Net'), GamePlugin.GetPluginInstance('GamePlugin_Net'))"));
        Assert.Same(GamePlugin.GetPluginInstance("Shell.Platform.MazeMapEditorPlugin"), GamePlugin.GetPluginInstance("Shell.Platform.MazeMapEditorPlugin"));
        // The full name and the bare class name both lead to this class.
        Assert.IsType<MazeMapEditorPlugin>(GamePlugin.GetPluginInstance("MazeMapEditorPlugin"));
        int lines = _p.W.Log.Count;
        // The lookup is case-sensitive, so the lower-case name counts as unknown. Unknown names
        // and nil must leave the log as it was, which the saved line count checks.
        Assert.Equal(true, Run("return GamePlugin.GetPluginInstance('GamePlugin_Nowhere') == nil and GamePlugin.GetPluginInstance('gameplugin_net') == nil and GamePlugin.GetPluginInstance(nil) == nil"));
        Assert.Equal(lines, _p.W.Log.Count);
        // This class exists but is no GamePlugin: Lua still gets nil, but the mistake is logged.
        Assert.Equal(true, Run("return GamePlugin.GetPluginInstance('PlatformSDKWin') == nil"));
        Assert.Equal(1, _p.W.Logged("plugin:PlatformSDKWin is not subclass from GamePlugin"));
    }

    [Fact]
    public void TypedCallsFindTheMethodByNameAndWantTheExactResultType()
    {
        _p.W.Lua.SetGlobal("p", new ScriptedNetPlugin());
        // Numbers come back from Lua as doubles, so the Int32 sum is compared with 5.0.
        Assert.Equal(5.0, Run("return p:CallIntFunc('Sum', { ObjectBox.BoxInt(2), ObjectBox.BoxInt(3) })"));
        // 1L << 40 does not fit an Int32 but is exact as a double, so a truncated result would
        // show.
        Assert.Equal((double)(1L << 40), Run("return p:CallLongFunc('Big')"));
        Assert.Equal(1.5, Run("return p:CallDoubleFunc('Half', { 3 })"));
        Assert.Equal(true, Run("return p:CallStringFunc('Nothing', nil) == nil"));
        Assert.Contains("Big returned Int64, not Int32", LuaError("p:CallIntFunc('Big')"));
        // Results are not converted even where nothing would be lost: an Int32 is refused by the
        // Int64 call.
        Assert.Contains("Sum returned Int32, not Int64", LuaError("p:CallLongFunc('Sum', { ObjectBox.BoxInt(1), ObjectBox.BoxInt(1) })"));
        Assert.Contains("callee failed", LuaError("p:CallVoidFunc('Fail')"));
        // A name with several overloads is refused; the arguments are not used to choose one.
        Assert.Contains("several overloads", LuaError("p:CallVoidFunc('Twice', { 1 })"));
        Assert.Equal(true, Run("return #p:CallObjectFunc('GetCommandLineArgs') > 0 and #p:GetCommandLineArgs() > 0"));
    }

    /// <summary>
    /// ToString and GetType exist on any .NET object and CallVoidFunc on the plug-in itself, yet
    /// they are reported as not found just like Missing. Lua reaches only what the plug-in class
    /// declares.
    /// </summary>
    [Theory]
    [InlineData("Missing")]
    [InlineData("GetType")]
    [InlineData("ToString")]
    [InlineData("CallVoidFunc")]
    [InlineData("GetMethod")]
    public void ANameThePlugInDoesNotDeclareRaisesTheNotFoundText(string name)
    {
        _p.W.Lua.SetGlobal("p", new ScriptedNetPlugin());
        var e = LuaError("p:CallStringFunc('" + name + "')");
        Assert.EndsWith("GamePlugin_Net->ScriptedNetPlugin: 找不到方法" + name, e);
    }

    [Fact]
    public void TheNativeCallsOfOtherPlugInsDoNothingAndGiveAnEmptyText()
    {
        _p.W.Lua.SetGlobal("p", new ScriptedNetPlugin());
        Assert.Equal("", Run("p:CallObjectCVoidFunc('a') p:CallObjectCVoidFuncStr('a', 'b') p:CallObjectCVoidFuncStrStr('a', 'b', 'c') return p:CallObjectCStrFuncStr('a', 'b')"));
    }

    [Fact]
    public void TheIOSPlugInPrefersItsOwnMethodThenTheNativeFunctions()
    {
        _p.W.Lua.SetGlobal("own", new ShadowingIOSPlugin());
        _p.W.Lua.SetGlobal("ios", new GamePlugin_IOS());
        // The plug-in's own method wins over the native function of the same name. In Lua, joining
        // nil to a text raises an error, so "null" here is a real text from the native side.
        Assert.Equal("own null true", Run("return own:CallStringFunc('_C_GetVersionName') .. ' ' .. ios:CallStringFunc('_C_GetVersionName') .. ' ' .. tostring(ios:CallBoolFunc('_C_TryInitSDK'))"));
        Assert.Equal(true, Run("return ios:CallBoolFunc('SwitchUser')"));
        Assert.EndsWith("GamePlugin_IOS->IOS_Bridge: 找不到方法_C_Nothing", LuaError("ios:CallVoidFunc('_C_Nothing')"));
        Run("ios:CallVoidFunc('Login') ios:CallVoidFunc('Logout')");
        Assert.Equal("null", Run("ios:CallObjectCVoidFunc('f') ios:CallObjectCVoidFuncStr('f', 'p') ios:CallObjectCVoidFuncStrStr('f', 'p1', 'p2') return ios:CallObjectCStrFuncStr('g', 'q')"));
        // The function name and its parameter are logged without a separator. The call with two
        // parameters appears under the one-parameter name with both joined by a space, hence "fp1
        // p2".
        foreach (var line in new[] { "Start Login", "Start Logout", "CallObjectCVoidFunc f", "CallObjectCVoidFuncStr fp", "CallObjectCVoidFuncStr fp1 p2", "CallObjectCStrFuncStr gq" })
            Assert.Equal(1, _p.W.Log.Count(l => l.EndsWith("[IOS_Bridge]:" + line, StringComparison.Ordinal)));
    }

    [Fact]
    public void TheSmallHelpersKeepWhatLuaReads()
    {
        Assert.Equal(@"..\..\server\bin\win\luacode\conf\MazeMap", Run("return MazeMapEditorPlugin.MAP_DATA_DIR"));
        Run("LittleGameBridge.DoSomething = function(s) note('did', s) end");
        LittleGameBridge.DoSomething!("x");
        Assert.Equal(["did x"], _p.W.TakeCalls());
        // The delegate is static and wraps a function of this test's Lua state, which is disposed
        // with the world.
        LittleGameBridge.DoSomething = null;
    }

    [Fact]
    public void EnteringTheSmallGameGoesToTheGameWithAStoredNameElseToTheRoleCreation()
    {
        using var dir = new TestSupport.TempDir();
        string previous = Application.PersistentDataPath;
        try
        {
            // Points at an empty folder, so no name is stored yet and the first EnterGame must
            // lead to "Create".
            Application.PersistentDataPath = dir.Path;
            SceneManager.AddScene("Main", _ => { });
            SceneManager.AddScene("Create", _ => { });
            Run("LittleGameBridge.EnterGame()");
            // The active scene is checked only after the player has advanced by a step.
            _p.W.Player.Step();
            Assert.Equal("Create", SceneManager.ActiveScene.Name);
            Preferences.SetString("Name", "hero");
            Run("LittleGameBridge.EnterGame()");
            _p.W.Player.Step();
            Assert.Equal("Main", SceneManager.ActiveScene.Name);
        }
        finally
        {
            // Runs after a failed assert too, so neither the stored name nor the temporary folder
            // reaches later tests.
            Preferences.DeleteKey("Name");
            Application.PersistentDataPath = previous;
        }
    }
}
