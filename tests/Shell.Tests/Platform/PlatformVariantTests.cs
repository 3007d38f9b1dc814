/*
 * Checks which PlatformSDK variant a platform gets and how the Android and iOS variants talk to
 * their native sides. Creating a PlatformWorld sets the platform, and the first read of
 * PlatformSDK.Instance then builds the variant and runs its set-up. Java classes a test wants to
 * replace must therefore be registered between those two steps. Messages from Java or from native
 * threads are queued until GameStart.DrainActions, after which the tests look at the log and at
 * the calls recorded in Lua.
 */
namespace Shell.Tests.Platform;

/// <summary>The bridge's variant for each identity, and the phone variants over their stand-ins.</summary>
public sealed class PlatformVariantTests
{
    [Theory]
    [InlineData(RuntimePlatform.DesktopPlayer, typeof(PlatformSDKWin), "PlatformSDKWin")]
    [InlineData(RuntimePlatform.Development, typeof(PlatformSDKWin), "PlatformSDKWin")]
    [InlineData(RuntimePlatform.Android, typeof(PlatformSDKAndroid), "PlatformSDKAndroid.Init succeed, pluginName=, sdkID=0, platformID=0")]
    [InlineData(RuntimePlatform.IPhonePlayer, typeof(PlatformSDKIOS), "[IOS_Bridge]:PlatformSDKIOS sdk:0 platform:null")]
    public void EachIdentityGetsItsVariantOnceOnThePersistentObject(RuntimePlatform platform, Type variant, string line)
    {
        using var p = new PlatformWorld(platform);
        var bridge = PlatformSDK.Instance;
        Assert.IsType(variant, bridge);
        Assert.Same(bridge, PlatformSDK.Instance);
        // The bridge is a component of the object whose name Java messages are addressed to.
        Assert.Same(bridge, SceneObject.Find("_PlatformSDK")!.GetComponent<PlatformSDK>());
        // Instance has been read more than once by now, so a count of 1 shows that set-up did not
        // run again.
        Assert.Equal(1, p.W.Log.Count(l => l.EndsWith(line, StringComparison.Ordinal)));
        Assert.Equal(1, p.W.Log.Count(l => l.EndsWith(variant.Name, StringComparison.Ordinal)));
        Assert.Equal(0, bridge.sdkID);
        bool called = false;
        // No update is under way, so each variant must call back before CheckBinaryVersion
        // returns; the flag is read right after it.
        bridge.CheckBinaryVersion(() => called = true);
        Assert.True(called);
    }

    [Fact]
    public void TheAndroidVariantReachesTheJavaSideThroughTheBridgeForItselfAndForLua()
    {
        using var p = new PlatformWorld(RuntimePlatform.Android);
        var bridge = (PlatformSDKAndroid)PlatformSDK.Instance;
        Assert.Equal(Application.Version, bridge.GetVersionName());
        Assert.True(bridge.OpenNetworkSetting());
        Assert.True(bridge.Restart());
        bridge.ApplyNotch(true);
        Assert.Null(bridge.LoadInstallAssetsInfo());
        Assert.Equal(1, p.W.Logged("LoadInstallAssetsInfo: HasAssetPack return false"));
        // The list pattern matches only a call with exactly one argument that is true.
        Assert.Contains(JavaBridge.Calls, c => c.Method == "applyNotch" && c.Args is [true]);
        // The first four results say that the handles are set. The fifth shows that sdkPlugin is
        // the model object itself, as no plug-in is named here, and the last that Java reports no
        // install_assets pack.
        Assert.Equal("true true true true true com.pelmo.project false", p.W.Run(@"local sdk = PlatformSDK.Instance
            local t = {}
            for _, k in ipairs({ 'activityObject', 'utilsClass', 'permMgr', 'modelObject' }) do t[#t + 1] = tostring(sdk[k] ~= nil) end
            t[#t + 1] = tostring(rawequal(sdk.sdkPlugin, sdk.modelObject))
            t[#t + 1] = PlatformSDKAndroid.CODE_PACKAGE
            t[#t + 1] = tostring(LuaJavaUtils.CallStaticBool(PlatformSDKAndroid.CODE_PACKAGE .. '.util.PlatformUtils', 'HasAssetPackApk', { 'install_assets' }))
            return table.concat(t, ' ')"));
        // Java handles are opaque to Lua: it calls through the plug-ins or LuaJavaUtils.
        Assert.Equal("false true", p.W.Run("local h = LuaJavaUtils.CallStaticObject(PlatformSDKAndroid.CODE_PACKAGE .. '.util.PermissionMgr', 'Instance', {}) return tostring(pcall(function() return h.Call end)) .. ' ' .. tostring(h ~= nil)"));
        // Lua can call through the handle's plug-in methods, and a missing Java method arrives as
        // a Lua error that names it.
        Assert.Contains("no static method Nope", (string)p.W.Run("local ok, e = pcall(function() return PlatformSDK.Instance.utilsClass:CallIntFunc('Nope') end) return e")!);
    }

    [Fact]
    public void TheJavaLogsGoToLuasDelegateWhenItSetOne()
    {
        using var p = new PlatformWorld(RuntimePlatform.Android);
        _ = PlatformSDK.Instance;
        JavaBridge.SendMessage("_PlatformSDK", "Log", "first");
        // Drained before the delegate is set; otherwise "first" would still be waiting and would
        // go to the delegate too.
        GameStart.DrainActions();
        p.W.Run("PlatformSDK.Instance.logDelegate = function(s) note('java', s) end");
        JavaBridge.SendMessage("_PlatformSDK", "Log", "second");
        GameStart.DrainActions();
        Assert.Equal(["java second"], p.W.TakeCalls());
        Assert.Equal(1, p.W.Logged("[AndroidPluginLog]:first"));
        // The delegate replaces the log line and does not add to it.
        Assert.Equal(0, p.W.Logged("[AndroidPluginLog]:second"));
    }

    [Fact]
    public void APackageUpdateUnderWayCallsBackOnceWhenTheJavaSideReportsItDone()
    {
        using var p = new PlatformWorld(RuntimePlatform.Android);
        // Describes a model with an update under way: checkAndUpdateVersion answers true, so the
        // bridge has to keep the callback. getPlugin names a plug-in class, which becomes
        // sdkPlugin in place of the model object.
        var model = new JavaClassStandIn(PlatformSDKAndroid.CODE_PACKAGE + ".platformsdk.PlatformSdkModel")
            .Instance("checkAndUpdateVersion", (_, _) => true)
            .Instance("getPlugin", (_, _) => "GamePlugin_Net")
            .Instance("getSdkId", (_, _) => 7)
            .Instance("getPlatformId", (_, _) => 9);
        // Wrapped once, so each call of the static "instance" returns the same handle.
        var handle = model.Wrap(new object());
        JavaBridge.Register(model.Static("instance", _ => handle));
        // The named SDK plug-in answers the ids; a reflection plug-in without them fails the set-up after the model.
        var bridge = (PlatformSDKAndroid)PlatformSDK.Instance;
        Assert.IsType<GamePlugin_Net>(bridge.sdkPlugin);
        // GamePlugin_Net declares no getSdkId, so reading the ids fails. The error is only logged:
        // sdkPlugin is already set by then, and the version check below still works.
        Assert.Equal(1, p.W.Logged("PlatformSDKAnroidPlugin Init error: GamePlugin_Net->GamePlugin_Net: 找不到方法getSdkId"));
        int calls = 0;
        bridge.CheckBinaryVersion(() => calls++);
        // The callback is held back until Java reports the end of the update.
        Assert.Equal(0, calls);
        JavaBridge.SendMessage("_PlatformSDK", "CheckBinaryVersionFinish", "");
        // The second report finds no callback left, so the count stays at 1.
        JavaBridge.SendMessage("_PlatformSDK", "CheckBinaryVersionFinish", "");
        GameStart.DrainActions();
        Assert.Equal(1, calls);
    }

    [Fact]
    public void AFailedSetUpIsLoggedOnceAndTheAbsentPlugInsMakeTheirOperationsDoNothing()
    {
        using var p = new PlatformWorld(RuntimePlatform.Android);
        // "instance" gives null, so set-up stops at the model. utilsClass is set before that point
        // and stays usable, while modelObject and sdkPlugin remain null.
        JavaBridge.Register(new JavaClassStandIn(PlatformSDKAndroid.CODE_PACKAGE + ".platformsdk.PlatformSdkModel").Static("instance", _ => null));
        var bridge = (PlatformSDKAndroid)PlatformSDK.Instance;
        Assert.Equal(1, p.W.Logged("PlatformSDKAndroid.Init modelObj is null"));
        Assert.Equal(1, p.W.Logged("PlatformSDKAnroidPlugin Init error: "));
        Assert.NotNull(bridge.utilsClass);
        Assert.Null(bridge.modelObject);
        Assert.Null(bridge.sdkPlugin);
        bool called = false;
        // Without a model there is nothing to ask about an update, so the callback runs at once
        // and start-up is not left waiting.
        bridge.CheckBinaryVersion(() => called = true);
        Assert.True(called);
    }

    /// <summary>
    /// A number in place of a text gives null without an error. A missing key, or JSON that is no
    /// object, makes both reads fail with one line each, hence 2.
    /// </summary>
    [Theory]
    [InlineData("{\"version_name\":\"1.2.3\",\"version_code\":\"45\"}", "1.2.3", "45", 0)]
    [InlineData("{\"version_name\":1.5,\"version_code\":45}", null, null, 0)]
    [InlineData("{}", null, null, 2)]
    [InlineData("[1,2]", null, null, 2)]
    public void TheVersionReadsTakeOnlyJSONTextsAndLogAFailedRead(string statistics, string? name, string? code, int errors)
    {
        using var p = new PlatformWorld(RuntimePlatform.Android);
        JavaBridge.Register(new JavaClassStandIn(AppUrls.PlatformUtilsClass).Static("getStatistics", _ => statistics));
        var bridge = PlatformSDK.Instance;
        Assert.Equal(name, bridge.GetVersionName());
        Assert.Equal(code, bridge.GetCodeVersion());
        // Each read logs under its own text, so the two counts are added.
        Assert.Equal(errors, p.W.Logged("GameStart.GetVersionName Init error: ") + p.W.Logged("GetVersionCode Init error: "));
    }

    [Fact]
    public void TheInstallAssetPackListIsReadFromItsRegionOfThePackFile()
    {
        using var p = new PlatformWorld(RuntimePlatform.Android);
        var dir = Directory.CreateTempSubdirectory("assetpack");
        try
        {
            var list = "lua/a.bytes,0123456789abcdef0123456789abcdef,1,10\nlua/b.bytes,fedcba9876543210fedcba9876543210,1,20\n"u8.ToArray();
            var path = Path.Combine(dir.FullName, "pack.apk");
            // The list sits between 100 filler bytes and some trailing text. Only a read that
            // keeps to the given offset and size sees clean lines.
            File.WriteAllBytes(path, [.. new byte[100], .. list, .. "trailing"u8.ToArray()]);
            var location = new JavaClassStandIn("x.AssetLocation")
                .Instance("path", (_, _) => path).Instance("offset", (_, _) => 100L).Instance("size", (_, _) => (long)list.Length);
            // Answers only for this exact pack and file name; other arguments give null, so a
            // wrong request fails the test.
            var manager = new JavaClassStandIn("x.AssetPackManager")
                .Instance("getAssetLocation", (_, a) => a is ["install_assets", "install_assets_md5.txt"] ? location.Wrap(new object()) : null);
            var managerHandle = manager.Wrap(new object());
            JavaBridge.Register(new JavaClassStandIn(AppUrls.PlatformUtilsClass)
                .Static("HasAssetPackApk", a => a is ["install_assets"])
                .Static("GetAssetPackManager", _ => managerHandle));
            var info = PlatformSDK.Instance.LoadInstallAssetsInfo()!;
            Assert.Equal("jar:file://" + path + "!/assets/", info.urlPrefix);
            // One entry for each line of the list; the trailing text adds none.
            Assert.Equal(2, info.md5Info!.md5Count);
        }
        finally { dir.Delete(true); }
    }

    [Fact]
    public void NativeCallbacksFromAnotherThreadReachLuaOnTheMainThreadAndTheLoginJSONStaysOutOfTheLog()
    {
        using var p = new PlatformWorld(RuntimePlatform.IPhonePlayer);
        p.Bridge();
        p.W.Run("function events.Callback_LoginSetData(self, json) note('login', json) end");
        // The callbacks come from a thread of their own, while the Lua state belongs to the main
        // thread. They may only queue their work.
        var worker = new Thread(() =>
        {
            IOS_Bridge.CustomEvent("OnPush:a:b");
            IOS_Bridge.CustomEvent("");
            IOS_Bridge.Login_SetData("{\"ticket\":\"s3cr3t\"}");
        });
        worker.Start();
        // The worker has finished before the next check, so an empty result means the calls were
        // queued and not merely late.
        worker.Join();
        Assert.Empty(p.W.TakeCalls());
        GameStart.DrainActions();
        // Only two calls arrive, in the order they were raised: the empty event is logged but
        // names no function to call.
        Assert.Equal(["OnPush 1 a:b", "login {\"ticket\":\"s3cr3t\"}"], p.W.TakeCalls());
        Assert.Equal(1, p.W.Logged("PlatformSDKIOS CustomEvent-> OnPush:a:b"));
        Assert.Equal(1, p.W.Logged("PlatformSDKIOS CustomEvent-> "));
        Assert.Equal(0, p.W.Logged("s3cr3t"));
    }

    [Fact]
    public void NativeEventsForAnotherVariantAreDropped()
    {
        using var p = new PlatformWorld();
        p.Bridge();
        // The bridge in this world is not the iOS variant, so the event must reach no handler even
        // after the queue is drained.
        IOS_Bridge.CustomEvent("OnPush:x");
        GameStart.DrainActions();
        Assert.Empty(p.W.TakeCalls());
    }
}
