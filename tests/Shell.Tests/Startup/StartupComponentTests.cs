/*
 * Runs the start-up component from scene creation through the storage and network checks to the
 * first steps of the game start, on several platforms and languages. Each class makes a
 * StartupWorld first, because platform, language and folders must be in place before
 * StartupScene.Build creates the component. Tests then step the player and observe the results
 * through the static screen, the static message box and captured log lines. The log line
 * GameStart.TryMD5HotUpdate serves as the sign that the network check has handed over. All classes
 * share one collection, since they work on the same static engine state.
 */
using System.Numerics;

namespace Shell.Tests.Startup;

/// <summary>The start-up component in a headless world: creation order, screen, boxes and network check.</summary>
[Collection(EngineWorldCollection.Name)]
public sealed class StartupComponentTests : IDisposable
{
    readonly StartupWorld _w = new();

    public void Dispose() => _w.Dispose();

    [Fact]
    public void CreationSetsUpServicesScreenPathsAndHandsOverAfterTheNetworkCheck()
    {
        var gs = StartupScene.Build();
        Assert.Same(gs, GameStart.instance);
        Assert.NotNull(gs.timerMng);
        Assert.True(Application.NeverSleep);
        Assert.True(Tweening.UseSmoothDeltaTime);
        Assert.NotNull(SceneObject.Find("[Tweening]"));
        Assert.Equal("apkmd5.zip", GameStart.LOCAL_MD5_ZIP);
        Assert.Equal("newestmd5/md5.txt", GameStart.NEWEST_MD5_FILE);

        string hot = AppUrls.hotUpdateFilePath!;
        Assert.Equal(_w.Dir.File("persist/res/"), hot);
        Assert.Equal(hot + GameStart.LOAD_INDEX_FILE, GameStart.LoadIndexFilePath);
        Assert.StartsWith(AppUrls.streamingWWWPath!, GameStart.APKRootCfgPath);
        Assert.StartsWith("file://", GameStart.APKRootCfgPath);
        Assert.Equal(hot + GameStart.LOCAL_MD5_ZIP, GameStart.LocalMD5ZipFilePath);

        var screen = SetupUI.Instance!;
        Assert.NotNull(screen);
        Assert.Equal("网络检查中", screen.Shown.hint);
        Assert.NotNull(MessageNoticeUI.instance);
        Assert.False(MessageNoticeUI.instance!.IsShowing());
        Assert.NotNull(SceneObject.Find("_ApplicationQuitDetector"));
        Assert.NotNull(SceneObject.Find("_PlatformSDK"));
        LuaBinding.LuaLog.Info("from lua");
        // The step is needed before reading the file: the Lua line is looked for on disk after a
        // frame has run. The same step lets the network check finish, as the world reports a local
        // network.
        _w.Player.Step();
        Assert.Contains("from lua", File.ReadAllText(_w.Dir.File("log.txt")));

        Assert.True(_w.Logged("GameStart.TryMD5HotUpdate"));

        // The start-up UI survives a scene change with its component.
        SceneManager.LoadScene("next", _ => { });
        _w.Player.Step();
        Assert.True(EngineObject.IsAlive(gs));
        Assert.NotNull(SceneObject.Find("UI/Canvas"));
    }

    [Fact]
    public void ExaminationModeWithEncryptionSeedsTheSocketKeyFromTheConfiguration()
    {
        StartupScene.Build();
        try
        {
            GameStart.encryptEnable = true;
            GameStart.IS_IN_EXAMINE = true;
            GameStart.abVersion = "3";
            GameStart.encryptKey = "k";
            // In examination mode the generator is seeded from the configuration, so two calls
            // agree. With the mode off, two successive keys must differ.
            Assert.Equal(Crypto.GenSocketKey(), Crypto.GenSocketKey());
            GameStart.IS_IN_EXAMINE = false;
            Assert.NotEqual(Crypto.GenSocketKey(), Crypto.GenSocketKey());
        }
        finally
        {
            GameStart.IS_IN_EXAMINE = false;
            GameStart.encryptEnable = false;
            // These are process-wide statics. Leaving the seed source or the flags set would make
            // socket keys repeatable in later tests, so they are restored even when an assertion
            // fails.
            Crypto.ExamineSeedSource = null;
        }
    }

    [Fact]
    public void LogIsWrittenEachFrameAndTimerWheelTicksEachFixedStep()
    {
        var gs = StartupScene.Build();
        int fired = 0;
        Assert.NotNull(gs.timerMng);
        TimerManager.Add(20, 0, () => { fired++; return false; });
        // Three frames of 0.05 s make 0.15 s of game time. Just a lower bound on the count is
        // checked, so the exact number of ticks does not matter.
        _w.Player.StepFrames(3, 0.05);
        Assert.True(fired >= 1);
        var text = File.ReadAllText(_w.Dir.File("log.txt"));
        Assert.Contains("GameStart: log started", text);
        Assert.Contains("luaBundleNameArchPrefix: lua64/", text);
    }

    [Fact]
    public void WithoutNetworkTheBoxWaitsUntilTheSecondButtonFindsAConnection()
    {
        // Set after the world is built, which starts with a local network, and before the
        // component exists, so its first check already fails.
        Application.Reachability = NetworkReachability.NotReachable;
        var gs = StartupScene.Build();
        _w.Player.Step();
        var box = MessageNoticeUI.instance!;
        Assert.True(box.IsShowing());
        Assert.False(_w.Logged("GameStart.TryMD5HotUpdate"));
        var texts = box.ShownTexts;
        Assert.Equal("设置网络", texts.ok);
        Assert.Equal("重试", texts.cancel);

        box.OKClick();                    // opens the settings; the box stays
        Assert.True(box.IsShowing());
        box.CancelClick();                // still no network: the box is shown again
        Assert.True(box.IsShowing());
        _w.Player.Step();
        Assert.False(_w.Logged("GameStart.TryMD5HotUpdate"));

        Application.Reachability = NetworkReachability.ReachableViaCarrierDataNetwork;
        // The second button repeats the check. With a connection it closes the box, but the
        // handover happens in the following frame, hence the negative assertion before the step
        // and the positive one after it.
        box.CancelClick();
        Assert.False(box.IsShowing());
        Assert.False(_w.Logged("GameStart.TryMD5HotUpdate"));
        _w.Player.Step();
        Assert.True(_w.Logged("GameStart.TryMD5HotUpdate"));
        GC.KeepAlive(gs);
    }

    [Fact]
    public void OneButtonBoxAfterTwoButtonBoxCentresTheFirstButton()
    {
        StartupScene.Build();
        var box = MessageNoticeUI.instance!;
        int first = 0, second = 0;
        box.Show("two", "a", "b", () => first++, () => second++);
        // With two buttons the first sits off centre at x = 286.3; the one-button form moves it to
        // x = 0 at the same height.
        Assert.Equal(new Vector2(286.3f, -243.81f), box.OkButtonPosition);
        Assert.True(box.CancelButtonShown);
        box.ShowNotice("one", "ok", () => first++);
        Assert.Equal(new Vector2(0, -243.81f), box.OkButtonPosition);
        Assert.False(box.CancelButtonShown);
        Assert.Equal(("one", "ok", ""), box.ShownTexts);
        box.OKClick();
        // ShowNotice must have dropped the earlier second action: the click leaves second at 0.
        // The box also stays open after both clicks, so closing it is up to the action.
        box.CancelClick();
        Assert.Equal((1, 0), (first, second));
        Assert.True(box.IsShowing());

        box.Destory();
        Assert.Null(MessageNoticeUI.instance);
        // With the box gone, a request through the plugin channel is logged as dropped instead of
        // throwing or creating a new box.
        PluginMsgAction.Instance.ShowMsgBox("after", "a", "b", null, null);
        Assert.True(_w.Logged("dropped: after"));
    }
}

[Collection(EngineWorldCollection.Name)]
public sealed class StartupWithoutStorageTests : IDisposable
{
    /// <summary>
    /// RuntimePlatform.Other makes the storage check fail, which the default desktop platform does
    /// not.
    /// </summary>
    readonly StartupWorld _w = new(RuntimePlatform.Other);

    public void Dispose() => _w.Dispose();

    [Fact]
    public void NoStorageShowsTheRetryBoxBeforeAnyPathAndEachRetryChecksAgain()
    {
        // The path is static and may hold a value from an earlier test. Emptying it first makes
        // the later comparisons prove that start-up stopped before setting paths.
        GameStart.LoadIndexFilePath = "";
        StartupScene.Build();
        var box = MessageNoticeUI.instance!;
        Assert.True(box.IsShowing());
        Assert.Equal(("SD卡检测失败,请退出游戏后重启手机", "重试", "退出"), box.ShownTexts);
        Assert.Equal("", GameStart.LoadIndexFilePath);

        box.OKClick();
        // Retry runs the check again, which fails again, so the box is showing and the path is
        // still empty.
        Assert.True(box.IsShowing());
        Assert.Equal("", GameStart.LoadIndexFilePath);
    }
}

[Collection(EngineWorldCollection.Name)]
public sealed class StartupInTraditionalChineseTests : IDisposable
{
    readonly StartupWorld _w = new(language: SystemLanguage.ChineseTraditional);

    public void Dispose() => _w.Dispose();

    [Fact]
    public void StartupTextsAndBoxCaptionsAreTranslated()
    {
        StartupScene.Build();
        Assert.Equal((int)LanguageType.CNT, CLanguageMgr.type);
        Assert.Equal(CLanguageMgr.GetString("网络检查中"), SetupUI.Instance!.Shown.hint);
        // Needed beside the line above: if the lookup returned its key unchanged, both sides there
        // would be the same simplified text and the test would pass without a translation.
        Assert.NotEqual("网络检查中", SetupUI.Instance!.Shown.hint);
        var title = SceneObject.Find("UI")!.Transform.Find("Canvas/SetupUI/bottom/banshuTitle")!.SceneObject.GetComponent<UILabel>()!;
        Assert.Equal(CLanguageMgr.GetString("健康游戏忠告"), title.text);
        GameStart.instance!.ShowErrorInfo("x", null);
        Assert.Equal(CLanguageMgr.GetString("重试"), MessageNoticeUI.instance!.ShownTexts.ok);

        // Every publication text of the screen is found in the table, not only the title.
        var bottom = SceneObject.Find("UI")!.Transform.Find("Canvas/SetupUI/bottom")!;
        Assert.Equal("抵制不良遊戲，拒絕盜版遊戲。注意自我保護，謹防受騙上當", bottom.Find("banshuInfo")!.SceneObject.GetComponent<UILabel>()!.text);
        Assert.Equal("適度遊戲益腦，沉迷遊戲傷身。合理安排時間，享受健康生活", bottom.Find("banshuInfo2")!.SceneObject.GetComponent<UILabel>()!.text);
    }

    [Fact]
    public void NetworkBoxIsTranslated()
    {
        Application.Reachability = NetworkReachability.NotReachable;
        StartupScene.Build();
        _w.Player.Step();
        Assert.Equal(("網路異常,未找到可用網路", "設置網路", "重試"), MessageNoticeUI.instance!.ShownTexts);
    }

    /// <summary>
    /// The keys the start-up looks up, the last three being label texts of the screen. A new
    /// start-up text belongs here too, so that a missing table row is noticed.
    /// </summary>
    public static TheoryData<string> StartupTexts => new()
    {
        GameStart.NoStorageText,
        GameStart.PreparingHintText,
        GameStart.CheckingNetworkHintText,
        GameStart.NoNetworkText,
        GameStart.NetworkSettingsButtonText,
        GameStart.NetworkRetryButtonText,
        GameStart.StartingHintText,
        "健康游戏忠告",
        "抵制不良游戏，拒绝盗版游戏。注意自我保护，谨防受骗上当",
        "适度游戏益脑，沉迷游戏伤身。合理安排时间，享受健康生活",
    };

    [Theory]
    [MemberData(nameof(StartupTexts))]
    public void EveryStartupTextIsAKeyOfTheTraditionalTable(string text) =>
        Assert.Contains(LanguageUtil.TraditionalRows, r => r.Key == text);
}

[Collection(EngineWorldCollection.Name)]
public sealed class StartupWithoutStorageInTraditionalChineseTests : IDisposable
{
    /// <summary>
    /// Combines the failing storage check with the other language, so the translation must already
    /// work at this early stop.
    /// </summary>
    readonly StartupWorld _w = new(RuntimePlatform.Other, SystemLanguage.ChineseTraditional);

    public void Dispose() => _w.Dispose();

    [Fact]
    public void NoStorageBoxIsTranslated()
    {
        StartupScene.Build();
        Assert.Equal(("SD卡檢測失敗,請退出遊戲後重啟手機", "重試", "退出"), MessageNoticeUI.instance!.ShownTexts);
    }
}

/// <summary>The start of the game start: the package configuration loads, or its failure shows the retry box.</summary>
[Collection(EngineWorldCollection.Name)]
public sealed class StartupSequenceTests : IDisposable
{
    readonly StartupWorld _w = new();

    public void Dispose() => _w.Dispose();

    [Fact]
    public void MissingPackageConfigurationShowsItsRetryBoxAndRetryStartsANewRun()
    {
        StartupScene.Build();
        // The world creates no package folder, so loading the configuration fails. The number of
        // frames this takes is not fixed, hence RunUntil.
        Assert.True(_w.Player.RunUntil(() => MessageNoticeUI.instance!.IsShowing()));
        var box = MessageNoticeUI.instance!;
        Assert.StartsWith("ApkRootCfg :", box.ShownTexts.content);
        Assert.Equal(("重试", "退出"), (box.ShownTexts.ok, box.ShownTexts.cancel));
        Assert.Equal(1, _w.Log.Count(l => l.StartsWith("Start InitGame 0 ", StringComparison.Ordinal)));

        box.OKClick();
        // The box has to be closed first; otherwise the wait below would succeed at once on the
        // old box. The second Start InitGame 0 line then proves a fresh run.
        Assert.False(box.IsShowing());
        Assert.True(_w.Player.RunUntil(() => box.IsShowing()));
        Assert.Equal(2, _w.Log.Count(l => l.StartsWith("Start InitGame 0 ", StringComparison.Ordinal)));
    }

    [Fact]
    public void PackageConfigurationFromThePackageFolderIsLoaded()
    {
        Directory.CreateDirectory(_w.Dir.File("package"));
        // The file must exist before Build. Its md5 attribute of 4 is the value that reappears in
        // the log as version 4.
        File.WriteAllText(_w.Dir.File("package/" + GameStart.APK_ROOT_CFG_FILE), "<root><Version md5=\"4\"/></root>");
        StartupScene.Build();
        // The sequence goes on to the first export with the package's MD5-list version.
        Assert.True(_w.Player.RunUntil(() => _w.Logged("[FirstExport] version 4")));
        Assert.True(GameStart.isApkRootXMLLoaded);
    }

    [Theory]
    [InlineData(RuntimePlatform.DesktopPlayer, true)]
    [InlineData(RuntimePlatform.Android, true)]
    [InlineData(RuntimePlatform.IPhonePlayer, true)]
    [InlineData(RuntimePlatform.Development, false)]
    [InlineData(RuntimePlatform.Other, false)]
    public void FullSequenceRunsOnPhonesAndTheDesktopPlayer(RuntimePlatform platform, bool full) =>
        Assert.Equal(full, GameStart.RunsFullSequence(platform));
}
