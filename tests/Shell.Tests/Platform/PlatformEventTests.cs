using LuaBinding;

namespace Shell.Tests.Platform;

/// <summary>Platform events reaching real Lua as event strings, and the Java side's messages to "_PlatformSDK".</summary>
public sealed class PlatformEventTests : IDisposable
{
    readonly PlatformWorld _p = new();

    public void Dispose() => _p.Dispose();

    [Theory]
    [InlineData("OnLogin:{\"uid\":\"a:b\",\"n\":1}", "OnLogin 1 {\"uid\":\"a:b\",\"n\":1}")]
    [InlineData("OnPay:first:second", "OnPay 1 first:second")]
    [InlineData("OnPay:", "OnPay 1 ")]
    [InlineData("OnResume", "OnResume 1 nil")]
    public void An_event_string_names_the_function_before_its_first_colon_and_passes_the_rest(string data, string call)
    {
        _p.Bridge().DispatchLuaEvent(data);
        Assert.Equal([call], _p.W.TakeCalls());
    }

    [Fact]
    public void The_trailing_colon_gives_an_empty_text_and_no_colon_gives_nil()
    {
        _p.Bridge();
        _p.W.Run("function events.Check(self, p) note(type(p), p == '') end");
        PlatformSDK.Instance.DispatchLuaEvent("Check:");
        PlatformSDK.Instance.DispatchLuaEvent("Check");
        Assert.Equal(["string true", "nil false"], _p.W.TakeCalls());
    }

    [Fact]
    public void A_leading_colon_or_a_missing_function_is_a_warning_and_nothing_is_called()
    {
        var bridge = _p.Bridge();
        bridge.DispatchLuaEvent(":OnX");
        bridge.DispatchLuaEvent("Unknown:1");
        Assert.Empty(_p.W.TakeCalls());
        Assert.Equal(1, _p.W.Logged("DispatchLuaEvent  not find"));
        Assert.Equal(1, _p.W.Logged("DispatchLuaEvent Unknown not find"));
    }

    [Fact]
    public void An_event_before_the_Lua_table_is_lost_not_queued()
    {
        PlatformSDK.Instance.DispatchLuaEvent("OnEarly:1");
        Assert.Equal(1, _p.W.Logged("DispatchLuaEvent luaObj not find"));
        _p.Bridge();
        Assert.Equal(1, _p.W.Logged("InitLuaObj"));
        Assert.Empty(_p.W.TakeCalls());
    }

    [Fact]
    public void A_name_missing_once_stays_missing_until_a_new_table_is_handed_over()
    {
        var bridge = _p.Bridge();
        bridge.DispatchLuaEvent("Late:1");
        _p.W.Run("function events.Late(self, p) note('late', p) end");
        bridge.DispatchLuaEvent("Late:2");
        Assert.Empty(_p.W.TakeCalls());
        Assert.Equal(2, _p.W.Logged("DispatchLuaEvent Late not find"));
        _p.W.Run("PlatformSDK.Instance:InitLuaObj(events)");
        bridge.DispatchLuaEvent("Late:3");
        Assert.Equal(["late 3"], _p.W.TakeCalls());
    }

    [Fact]
    public void The_var_args_form_passes_the_table_then_each_value_in_order()
    {
        var bridge = _p.Bridge();
        bridge.DispatchLuaEventVarArgs("OnMany", [1, "two", true, null]);
        bridge.DispatchLuaEventOneArg("OnOne", null);
        _p.W.Run("PlatformSDK.Instance:DispatchLuaEventVarArgs('OnLua', { 'a', 2 })");
        Assert.Equal(["OnMany 4 1 two true nil", "OnOne 1 nil", "OnLua 2 a 2"], _p.W.TakeCalls());
    }

    [Fact]
    public void A_Lua_error_in_the_handler_reaches_whoever_raised_the_event()
    {
        var bridge = _p.Bridge();
        _p.W.Run("function events.Bad(self, p) error('handler failed ' .. p) end");
        var e = Assert.Throws<LuaException>(() => bridge.DispatchLuaEvent("Bad:7"));
        Assert.Contains("handler failed 7", e.Message);
        Assert.Equal(0, _p.W.Lua.Top);
    }

    [Fact]
    public void The_Java_sides_messages_reach_Lua_and_the_log_on_the_main_thread()
    {
        _p.Bridge();
        JavaBridge.SendMessage(PlatformSDK.ObjectName, "DispatchLuaEvent", "OnPush:{\"id\":3}");
        JavaBridge.SendMessage(PlatformSDK.ObjectName, "HandleRequestPermissionsResult", "camera=granted");
        JavaBridge.SendMessage(PlatformSDK.ObjectName, "Log", "java says hi");
        _p.W.Run("function events.HandleRequestPermissionsResult(self, p) note('perm', p) end");
        Assert.Empty(_p.W.TakeCalls());
        GameStart.DrainActions();
        Assert.Equal(["OnPush 1 {\"id\":3}", "perm camera=granted"], _p.W.TakeCalls());
        Assert.Equal(1, _p.W.Logged("[AndroidPluginLog]:java says hi"));
    }

    [Fact]
    public void Lua_reads_and_writes_the_ids_and_calls_the_bridge_the_start_up_calls()
    {
        _p.Bridge();
        var r = _p.W.Run(@"local sdk = PlatformSDK.Instance
            local before = sdk.sdkID .. ',' .. sdk.platformID
            sdk.sdkID = 12 sdk.platformID = 34
            return before .. ' ' .. tostring(sdk:OpenNetworkSetting()) .. ' ' .. tostring(sdk:Restart()) .. ' ' .. sdk:GetSdkId() .. ' ' .. tostring(sdk.sdkPlugin)");
        Assert.Equal("0,0 false false 0 nil", r);
        Assert.Equal(12, PlatformSDK.Instance.sdkID);
        Assert.Equal(34, PlatformSDK.Instance.platformID);
        // What the start-up and Lua's internals use stays out of Lua.
        foreach (var member in new[] { "Init", "AfterInitLua", "LoadInstallAssetsInfo", "SplitEvent", "CheckBinaryVersionFinish", "Log" })
            Assert.Equal(false, _p.W.Run("return (pcall(function() return PlatformSDK.Instance." + member + " end))"));
    }

    [Fact]
    public void The_start_up_calls_still_answer_on_the_desktop()
    {
        var bridge = PlatformSDK.Instance;
        Assert.False(bridge.OpenNetworkSetting());
        Assert.Null(bridge.LoadInstallAssetsInfo());
        int calls = 0;
        bridge.CheckBinaryVersion(() => calls++);
        bridge.CheckBinaryVersion(null);
        Assert.Equal(1, calls);
        CrashReportUtils.Init();
        CrashReportUtils.Init();
        Assert.Equal("false", _p.W.Run("CrashReportUtils.Init() return tostring(PlatformSDK.Instance:OpenNetworkSetting())"));
    }
}
