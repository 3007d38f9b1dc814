/*
 * Checks how PlatformSDK turns an event into a call on a Lua table, and how messages from the Java
 * side get there. The world's Bridge call hands over the Lua table named events and returns the
 * bridge; an event raised earlier has nowhere to go. Handlers record their arguments with note,
 * and TakeCalls returns what was recorded. Direct dispatch calls Lua at once, while Java messages
 * wait until GameStart.DrainActions runs them.
 */
using LuaBinding;

namespace Shell.Tests.Platform;

/// <summary>Platform events reaching real Lua as event strings, and the Java side's messages to "_PlatformSDK".</summary>
public sealed class PlatformEventTests : IDisposable
{
    readonly PlatformWorld _p = new();

    public void Dispose() => _p.Dispose();

    /// <summary>
    /// The expected text is the function's name, its argument count and the arguments. Only the
    /// first colon splits, so the colons inside JSON survive. Without a colon the handler still
    /// gets one argument, which is nil.
    /// </summary>
    [Theory]
    [InlineData("OnLogin:{\"uid\":\"a:b\",\"n\":1}", "OnLogin 1 {\"uid\":\"a:b\",\"n\":1}")]
    [InlineData("OnPay:first:second", "OnPay 1 first:second")]
    [InlineData("OnPay:", "OnPay 1 ")]
    [InlineData("OnResume", "OnResume 1 nil")]
    public void AnEventStringNamesTheFunctionBeforeItsFirstColonAndPassesTheRest(string data, string call)
    {
        _p.Bridge().DispatchLuaEvent(data);
        Assert.Equal([call], _p.W.TakeCalls());
    }

    [Fact]
    public void TheTrailingColonGivesAnEmptyTextAndNoColonGivesNil()
    {
        _p.Bridge();
        // Records the type as well, so that an empty text and nil cannot be confused.
        _p.W.Run("function events.Check(self, p) note(type(p), p == '') end");
        PlatformSDK.Instance.DispatchLuaEvent("Check:");
        PlatformSDK.Instance.DispatchLuaEvent("Check");
        Assert.Equal(["string true", "nil false"], _p.W.TakeCalls());
    }

    [Fact]
    public void ALeadingColonOrAMissingFunctionIsAWarningAndNothingIsCalled()
    {
        var bridge = _p.Bridge();
        bridge.DispatchLuaEvent(":OnX");
        bridge.DispatchLuaEvent("Unknown:1");
        Assert.Empty(_p.W.TakeCalls());
        // The name before a leading colon is empty, which leaves the two spaces in the expected
        // line.
        Assert.Equal(1, _p.W.Logged("DispatchLuaEvent  not find"));
        Assert.Equal(1, _p.W.Logged("DispatchLuaEvent Unknown not find"));
    }

    [Fact]
    public void AnEventBeforeTheLuaTableIsLostNotQueued()
    {
        // Reading Instance creates the bridge but gives it no Lua table.
        PlatformSDK.Instance.DispatchLuaEvent("OnEarly:1");
        Assert.Equal(1, _p.W.Logged("DispatchLuaEvent luaObj not find"));
        _p.Bridge();
        Assert.Equal(1, _p.W.Logged("InitLuaObj"));
        // Handing over the table afterwards must not replay the earlier event.
        Assert.Empty(_p.W.TakeCalls());
    }

    [Fact]
    public void ANameMissingOnceStaysMissingUntilANewTableIsHandedOver()
    {
        var bridge = _p.Bridge();
        bridge.DispatchLuaEvent("Late:1");
        // Adding the function now does not help, because the failed lookup of "Late" is
        // remembered.
        _p.W.Run("function events.Late(self, p) note('late', p) end");
        bridge.DispatchLuaEvent("Late:2");
        Assert.Empty(_p.W.TakeCalls());
        Assert.Equal(2, _p.W.Logged("DispatchLuaEvent Late not find"));
        // Handing over a table forgets the remembered names, even when it is the same table as
        // before.
        _p.W.Run("PlatformSDK.Instance:InitLuaObj(events)");
        bridge.DispatchLuaEvent("Late:3");
        Assert.Equal(["late 3"], _p.W.TakeCalls());
    }

    [Fact]
    public void TheVarArgsFormPassesTheTableThenEachValueInOrder()
    {
        var bridge = _p.Bridge();
        // The trailing null counts as an argument, so the handler sees 4 and not 3.
        bridge.DispatchLuaEventVarArgs("OnMany", [1, "two", true, null]);
        bridge.DispatchLuaEventOneArg("OnOne", null);
        _p.W.Run("PlatformSDK.Instance:DispatchLuaEventVarArgs('OnLua', { 'a', 2 })");
        Assert.Equal(["OnMany 4 1 two true nil", "OnOne 1 nil", "OnLua 2 a 2"], _p.W.TakeCalls());
    }

    [Fact]
    public void ALuaErrorInTheHandlerReachesWhoeverRaisedTheEvent()
    {
        var bridge = _p.Bridge();
        _p.W.Run("function events.Bad(self, p) error('handler failed ' .. p) end");
        var e = Assert.Throws<LuaException>(() => bridge.DispatchLuaEvent("Bad:7"));
        Assert.Contains("handler failed 7", e.Message);
        // The failed call must leave nothing on the Lua stack, or repeated errors would pile up
        // there.
        Assert.Equal(0, _p.W.Lua.Top);
    }

    [Fact]
    public void TheJavaSidesMessagesReachLuaAndTheLogOnTheMainThread()
    {
        _p.Bridge();
        JavaBridge.SendMessage(PlatformSDK.ObjectName, "DispatchLuaEvent", "OnPush:{\"id\":3}");
        JavaBridge.SendMessage(PlatformSDK.ObjectName, "HandleRequestPermissionsResult", "camera=granted");
        JavaBridge.SendMessage(PlatformSDK.ObjectName, "Log", "java says hi");
        // Defined after its message was sent and still called, because the function is looked up
        // when the queue is drained.
        _p.W.Run("function events.HandleRequestPermissionsResult(self, p) note('perm', p) end");
        // Sending only queues the messages; no handler has run before DrainActions.
        Assert.Empty(_p.W.TakeCalls());
        GameStart.DrainActions();
        Assert.Equal(["OnPush 1 {\"id\":3}", "perm camera=granted"], _p.W.TakeCalls());
        Assert.Equal(1, _p.W.Logged("[AndroidPluginLog]:java says hi"));
    }

    [Fact]
    public void LuaReadsAndWritesTheIdsAndCallsTheBridgeTheStartUpCalls()
    {
        _p.Bridge();
        var r = _p.W.Run(@"local sdk = PlatformSDK.Instance
            local before = sdk.sdkID .. ',' .. sdk.platformID
            sdk.sdkID = 12 sdk.platformID = 34
            return before .. ' ' .. tostring(sdk:OpenNetworkSetting()) .. ' ' .. tostring(sdk:Restart()) .. ' ' .. sdk:GetSdkId() .. ' ' .. tostring(sdk.sdkPlugin)");
        // Both ids start at 0. GetSdkId still answers 0 after Lua has set sdkID to 12, so on the
        // desktop the method does not read that field.
        Assert.Equal("0,0 false false 0 nil", r);
        Assert.Equal(12, PlatformSDK.Instance.sdkID);
        Assert.Equal(34, PlatformSDK.Instance.platformID);
        // What the start-up and Lua's internals use stays out of Lua.
        foreach (var member in new[] { "Init", "AfterInitLua", "LoadInstallAssetsInfo", "SplitEvent", "CheckBinaryVersionFinish", "Log" })
            Assert.Equal(false, _p.W.Run("return (pcall(function() return PlatformSDK.Instance." + member + " end))"));
    }

    [Fact]
    public void TheStartUpCallsStillAnswerOnTheDesktop()
    {
        var bridge = PlatformSDK.Instance;
        Assert.False(bridge.OpenNetworkSetting());
        Assert.Null(bridge.LoadInstallAssetsInfo());
        int calls = 0;
        // With no update to wait for, the callback runs before CheckBinaryVersion returns. A null
        // callback is accepted.
        bridge.CheckBinaryVersion(() => calls++);
        bridge.CheckBinaryVersion(null);
        Assert.Equal(1, calls);
        CrashReportUtils.Init();
        // Start-up and Lua may both call Init, so repeating it must do no harm.
        CrashReportUtils.Init();
        Assert.Equal("false", _p.W.Run("CrashReportUtils.Init() return tostring(PlatformSDK.Instance:OpenNetworkSetting())"));
    }
}
