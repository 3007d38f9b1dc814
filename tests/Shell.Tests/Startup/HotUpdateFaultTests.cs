/*
 * Drives the whole start-up against a local content site that serves broken, missing or stalling
 * files. The constructor builds a package with 'helper 1' and publishes a next version with
 * 'helper 2', so the value of Util.helper tells which code is running. Each test changes replies
 * of the site or static hooks of the loader, starts a run, steps it to a box or to its end, and
 * then checks the box, the log, the request counts and the files on disk. Several tests click the
 * retry button as well, to show that a run can recover.
 */
using System.Text;
using System.Xml;
using LuaBinding;
using Tarn.Util;
using TestSupport;

namespace Shell.Tests.Startup;

/// <summary>
/// Every fault of the content server ends in its box (on the fake clock, with the stall time-outs
/// lowered to a second) and keeps nothing wrong: no newer version recorded, no bad file saved, no
/// code registered.
/// </summary>
public sealed class HotUpdateFaultTests : IDisposable
{
    readonly HotUpdateSite _site = new();
    readonly int _packageVersion;
    readonly int _next;

    public HotUpdateFaultTests()
    {
        _packageVersion = _site.BuildPackage();
        _next = _packageVersion + 1;
        _site.WriteScript("Util/helper.lua", "return 'helper 2'");
        _site.Publish(_next);
    }

    public void Dispose() => _site.Dispose();

    /// <summary>
    /// Server paths start with a slash; the tests cut it with [1..] to name the same file in the
    /// content folder.
    /// </summary>
    string Newest => "/" + _next + "/newestmd5.zip";
    string Util => "/" + _next + "/lua64/util.u";

    /// <summary>
    /// The prefix of a name matters: the theory below expects the configuration box for names
    /// starting with "Config" and the list download box for all others.
    /// </summary>
    public enum Fault
    {
        ConfigMissing, ConfigNotXml, ConfigWithoutVersionPath, ConfigWithoutMd5, ConfigWithoutMd5Url, ConfigStalls,
        ListMissing, ListCorrupt, ListWrongPassword, ListDropped, ListStalls, ListEmptyArchive,
    }

    /// <summary>
    /// Replaces one served file by its faulty form. It has to run after Publish, since it derives
    /// some faults from the published files, and before the run is started.
    /// </summary>
    void Inject(Fault fault)
    {
        string config = Encoding.UTF8.GetString(_site.ContentFile(GameStart.CDN_XML_NAME));
        switch (fault)
        {
            case Fault.ConfigMissing: _site.Server.Map("/root_cfg.xml", HttpReply.WithStatus(404)); break;
            // XML that breaks off inside an attribute, so it cannot be parsed.
            case Fault.ConfigNotXml: _site.Server.MapText("/root_cfg.xml", "<root><Version md5="); break;
            case Fault.ConfigWithoutVersionPath: _site.Server.MapText("/root_cfg.xml", Without(config, "/root/VersionPath")); break;
            // The text replacements rely on the exact spelling and spacing the site writes; if
            // that changes, the configuration is served intact and the fault is not injected.
            case Fault.ConfigWithoutMd5: _site.Server.MapText("/root_cfg.xml", config.Replace(" md5=\"" + _next + "\"", "")); break;
            case Fault.ConfigWithoutMd5Url: _site.Server.MapText("/root_cfg.xml", config.Replace(" md5url=\"newestmd5.zip\"", "")); break;
            case Fault.ConfigStalls: _site.Server.Map("/root_cfg.xml", HttpReply.HeadersThenStall()); break;
            case Fault.ListMissing: _site.Server.Map(Newest, HttpReply.WithStatus(404)); break;
            // Begins with the signature bytes of a zip entry, so a look at the first bytes alone
            // would not reject it.
            case Fault.ListCorrupt: _site.Server.MapBytes(Newest, Encoding.ASCII.GetBytes("PK\u0003\u0004 this is no archive")); break;
            case Fault.ListWrongPassword:
                // The real md5.txt is unpacked and packed again with a different password, so the
                // password is the only thing wrong with this list.
                _site.Server.MapBytes(Newest, TarnArchiveWriter.Write([("md5.txt", TarnUtils.DecompressToDictionary(new MemoryStream(_site.ContentFile(Newest[1..])))["md5.txt"])], [9, 9, 9, 9, 9, 9, 9, 9]));
                break;
            case Fault.ListDropped: _site.Server.Map(Newest, HttpReply.Drop(_site.ContentFile(Newest[1..]), 40)); break;
            case Fault.ListStalls: _site.Server.Map(Newest, HttpReply.HeadersThenStall()); break;
            // A readable archive that lacks the md5.txt entry.
            case Fault.ListEmptyArchive: _site.Server.MapBytes(Newest, TarnArchiveWriter.Write([("other.txt", [1, 2, 3])])); break;
        }
    }

    /// <summary>
    /// Returns the XML with the one node at the path removed. The path must match, as a missing
    /// node would fail on the null here and not in the code under test.
    /// </summary>
    static string Without(string xml, string path)
    {
        var doc = new XmlDocument();
        doc.LoadXml(xml);
        var node = doc.SelectSingleNode(path)!;
        node.ParentNode!.RemoveChild(node);
        return doc.OuterXml;
    }

    [Theory]
    [InlineData(Fault.ConfigMissing)]
    [InlineData(Fault.ConfigNotXml)]
    [InlineData(Fault.ConfigWithoutVersionPath)]
    [InlineData(Fault.ConfigWithoutMd5)]
    [InlineData(Fault.ConfigWithoutMd5Url)]
    [InlineData(Fault.ConfigStalls)]
    [InlineData(Fault.ListMissing)]
    [InlineData(Fault.ListCorrupt)]
    [InlineData(Fault.ListWrongPassword)]
    [InlineData(Fault.ListDropped)]
    [InlineData(Fault.ListStalls)]
    [InlineData(Fault.ListEmptyArchive)]
    public void AFaultOfTheServerConfigurationOrTheNewestListEndsInItsBoxAndKeepsThePackageVersion(Fault fault)
    {
        Inject(fault);
        using var run = _site.Start();
        var box = run.RunToBox();
        if (fault.ToString().StartsWith("Config", StringComparison.Ordinal))
        {
            Assert.Equal(("验证版本出错", "重试", "退出"), box);
            Assert.True(run.World.Logged("DownloadServerXML Download Error "));
            // A faulty configuration stops the start before the list is even asked for.
            Assert.Equal(0, _site.Requests(Newest));
        }
        else
        {
            // Only the start and a part of the text are compared, because the "ver" value and the
            // error text after it are not fixed.
            Assert.StartsWith("download " + _site.Server.Url(Newest) + "?ver=", box.content);
            Assert.Contains(" error:", box.content);
            Assert.Equal(("确定", "取消"), (box.ok, box.cancel));
            Assert.True(run.World.Logged("download file bytes error:"));
            // The download goes through a ".tmp" file, which must not be left behind.
            Assert.False(File.Exists(_site.Hot + GameStart.NEWEST_MD5_ZIP + ".tmp"));
        }
        // The package's own lists stay what the device goes by.
        var doc = new XmlDocument();
        doc.Load(_site.Hot + GameStart.LOCAL_ROOT_CFG_FILE);
        // The local configuration must still carry the package's version; had the newer number
        // been recorded, the next start could take the update for done.
        Assert.Equal(_packageVersion, GameStart.GetMD5Version(doc));
        Assert.Equal(0, _site.Requests(Util));
        Assert.False(LuaFileLoader.Instance.UseBundles);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheRegionCheckOfTheServerConfigurationIsIgnoredWhenItFailsAndPutsADeviceInTheUsaIntoExaminationMode(bool inUsa)
    {
        // The switch for the region check is added to the Option element the site already writes.
        string config = Encoding.UTF8.GetString(_site.ContentFile(GameStart.CDN_XML_NAME)).Replace("<Option ", "<Option checkInUsa=\"1\" ");
        _site.Server.MapText("/root_cfg.xml", config);
        // The site plays the region service too, answering with the nation name that stands for
        // the USA.
        _site.Server.MapText(GameStart.REGION_SERVICE_PATH, "{\"status\":0,\"result\":{\"ad_info\":{\"nation\":\"美国\"}}}");
        // Without a working service the check fails (a closed port), and the start goes on as elsewhere.
        GameStart.REGION_SERVICE_ENDPOINT = inUsa ? _site.Server.BaseUrl : "http://127.0.0.1:1";
        try
        {
            using var run = _site.Start();
            Assert.True(run.RunToEnd(), run.BoxShown ? run.Box.content : "");
            Assert.Equal(inUsa, GameStart.IS_IN_EXAMINE);
            // Examination mode and version checking exclude each other here: a device in the USA
            // has the first on and the second off.
            Assert.Equal(inUsa, !GameStart.CAN_CHECK_VERSION);
            // In examination mode hot update is off: the package's code stays.
            Assert.Equal(inUsa ? "return 'helper 1'" : "return 'helper 2'", run.Script("Util.helper"));
            Assert.Equal(inUsa ? 0 : 1, _site.Requests(Util));
        }
        finally
        {
            // The endpoint is static and would otherwise carry over into later tests.
            GameStart.REGION_SERVICE_ENDPOINT = "";
        }
    }

    [Fact]
    public void TheBoxesSpeakTheLanguageOfTheSystem()
    {
        _site.Server.Map("/root_cfg.xml", HttpReply.WithStatus(404));
        using (var run = _site.Start(language: SystemLanguage.ChineseTraditional))
            Assert.Equal(("驗證版本出錯", "重試", "退出"), run.RunToBox());
    }

    [Fact]
    public void ANewRunStopsTheOneStillGoingSoRunsNeverOverlap()
    {
        // The replies are given in order: the first request stalls and keeps the first run busy,
        // the second gets the real configuration.
        _site.Server.Map("/root_cfg.xml", HttpReply.HeadersThenStall(), HttpReply.Ok(_site.ContentFile(GameStart.CDN_XML_NAME)));
        using var run = _site.Start();
        var game = run.Begin();
        // Waits until the first run hangs in its request, so that the second start really meets a
        // run in progress.
        Assert.True(run.World.Player.RunUntil(() => _site.Requests("/root_cfg.xml") == 1, maxFrames: 500));
        game.DoInitGame();
        Assert.True(run.World.Logged("the running start-up is stopped for a new one"));
        Assert.True(run.RunToEnd());
        // The stopped run never comes back with a box of its own, not even after its stall time-out.
        run.World.Player.StepFrames(150);
        GameStart.DrainActions();
        Assert.False(run.BoxShown);
        // A single start of the code loader proves that only one run got that far. "StartLoad"
        // lines are left out because they contain the same beginning.
        Assert.Equal(1, run.World.Log.Count(l => l.Contains("LuaABLoader.Start", StringComparison.Ordinal) && !l.Contains("StartLoad", StringComparison.Ordinal)));
    }

    [Fact]
    public void TheRetryOfTheServerConfigurationBoxStartsANewRunThatSucceedsOnceTheServerIsBack()
    {
        // The first request fails and the second succeeds, so the click on retry meets a working
        // server.
        _site.Server.Map("/root_cfg.xml", HttpReply.WithStatus(404), HttpReply.Ok(_site.ContentFile(GameStart.CDN_XML_NAME)));
        using var run = _site.Start();
        Assert.Equal("验证版本出错", run.RunToBox().content);
        MessageNoticeUI.instance!.OKClick();
        Assert.True(run.RunToEnd());
        Assert.Equal(2, _site.Requests("/root_cfg.xml"));
        Assert.Equal("return 'helper 2'", run.Script("Util.helper"));
    }

    [Fact]
    public void ACodeBundleWithAnotherMD5IsRefusedUntilTheManagerGivesUpThenItsRetryBoxFetchesItAgain()
    {
        // With a limit of two, the two bad replies below use up the attempts of the first round,
        // and the good third one is left for the retry box.
        DownloadMgr.MAX_RETRY_COUNT = 2;
        try
        {
            var good = _site.ContentFile(Util[1..]);
            var bad = (byte[])good.Clone();
            // Flipping the last byte keeps the length the same, so only the MD5 can reveal the
            // damage.
            bad[^1] ^= 0xFF;
            _site.Server.Map(Util, HttpReply.Ok(bad), HttpReply.Ok(bad), HttpReply.Ok(good));
            using var run = _site.Start();
            Assert.Equal(("下载文件失败 :lua64/util.u", "重试", "退出"), run.RunToBox());
            Assert.False(File.Exists(_site.Hot + "lua64/util.u"));
            Assert.False(LuaFileLoader.Instance.HasBundle("util"));
            // The refusal has to come from the MD5 check of the loader; nothing is saved or
            // registered up to here.
            Assert.True(run.World.Logged("[LuaABLoader.LuaCodeWebABLoaded] error lua64/util.u"));

            MessageNoticeUI.instance!.OKClick();
            Assert.True(run.RunToEnd());
            // After the retry the saved file equals the published bundle byte for byte.
            Assert.Equal(good, File.ReadAllBytes(_site.Hot + "lua64/util.u"));
            Assert.Equal("return 'helper 2'", run.Script("Util.helper"));
        }
        finally
        {
            // The limit is static, so it has to be put back even when an assertion fails.
            DownloadMgr.MAX_RETRY_COUNT = 5;
        }
    }

    [Fact]
    public void ACodeBundleWithoutAnMD5InTheNewestListIsNeverRegistered()
    {
        var archive = _site.ContentFile(Newest[1..]);
        string text = Encoding.UTF8.GetString(TarnUtils.DecompressToDictionary(new MemoryStream(archive))["md5.txt"]);
        // Each line of the list is comma-separated with the path first and the MD5 second. Only
        // the MD5 of util.u is blanked; other lines and fields pass through unchanged.
        var lines = text.Split('\n').Select(l =>
        {
            if (!l.StartsWith("lua64/util.u,", StringComparison.Ordinal)) return l;
            var f = l.Split(',');
            f[1] = "";
            return string.Join(',', f);
        });
        _site.Server.MapBytes(Newest, TarnArchiveWriter.Write([("md5.txt", Encoding.UTF8.GetBytes(string.Join('\n', lines)))]));
        using var run = _site.Start();
        // An empty MD5 counts as a mismatch and not as "nothing to check", so even the intact
        // bundle is refused.
        Assert.Equal("下载文件失败 :lua64/util.u", run.RunToBox().content);
        Assert.False(LuaFileLoader.Instance.HasBundle("util"));
        Assert.False(File.Exists(_site.Hot + "lua64/util.u"));
    }

    [Theory]
    [InlineData("missing")]
    [InlineData("dropped")]
    [InlineData("stalls")]
    public void ACodeBundleThatDoesNotArriveShowsTheDownloadBoxAndRegistersNothing(string fault)
    {
        var good = _site.ContentFile(Util[1..]);
        // The first reply carries the fault and the second is good, ready for the click on retry
        // further down.
        _site.Server.Map(Util, fault switch
        {
            "missing" => HttpReply.WithStatus(404),
            "dropped" => HttpReply.Drop(good, good.Length / 2),
            _ => HttpReply.HeadersThenStall(good.Length),
        }, HttpReply.Ok(good));
        using var run = _site.Start();
        var box = run.RunToBox();
        // Only the beginning is compared, since the rest of the text depends on the kind of fault.
        Assert.StartsWith("下载失败:" + _site.Server.Url(Util), box.content);
        Assert.False(LuaFileLoader.Instance.HasBundle("util"));
        Assert.False(File.Exists(_site.Hot + "lua64/util.u"));
        // Its retry fetches it again, and the start ends.
        MessageNoticeUI.instance!.OKClick();
        Assert.True(run.RunToEnd());
        Assert.Equal("return 'helper 2'", run.Script("Util.helper"));
    }

    [FactWhenFileExists("/dev/full")]
    public void ADiskFullWhileSavingACodeBundleIsRecognisedByItsErrorCode()
    {
        using var run = _site.Start();
        // The writer is swapped after the start and before the run is stepped. Files outside lua64
        // are still written normally, so the start reaches the code bundles.
        GameStart.SaveFileWriter = (path, bytes) =>
        {
            if (!path.Contains("lua64", StringComparison.Ordinal))
            {
                File.WriteAllBytes(path, bytes);
                return;
            }
            // Writes to this Linux device fail with the "no space left" error, which gives a
            // genuine error code without filling a disk.
            using var full = new FileStream("/dev/full", FileMode.Open, FileAccess.Write);
            full.Write(bytes);
            // The stream may still hold the bytes in its buffer; flushing makes the error appear
            // inside this writer.
            full.Flush();
        };
        Assert.Equal(("SD卡空间不足, 请清理出足够的空间", "退出", ""), (run.RunToBox().content, run.Box.ok, ""));
        Assert.False(LuaFileLoader.Instance.HasBundle("util"));
        Assert.False(File.Exists(_site.Hot + "lua64/util.u"));
    }

    [Fact]
    public void AnotherSaveErrorOfACodeBundleShowsTheIOBox()
    {
        using var run = _site.Start();
        GameStart.SaveFileWriter = (path, bytes) =>
        {
            // An exception that is not about disk space must lead to the general IO box, not to
            // the one asking for free space.
            if (path.Contains("lua64", StringComparison.Ordinal)) throw new UnauthorizedAccessException("read-only folder");
            File.WriteAllBytes(path, bytes);
        };
        Assert.Equal("IO异常", run.RunToBox().content);
        Assert.False(LuaFileLoader.Instance.HasBundle("util"));
    }

    [Fact]
    public void ALocalCodeBundleThatFailsToLoadStopsWithABoxWhoseRetryWipesAndStartsAgain()
    {
        using var run = _site.Start();
        var normal = LuaABLoader.LocalLoad;
        int failures = 1;
        LuaABLoader.LocalLoad = (path, ok, failed) =>
        {
            // The path is tested first, so the counter drops only for lua64/base: its first load
            // sees 1 and fails, the one after the retry sees 0 and loads normally. The failure is
            // queued through Invoke, so it arrives after this call has returned.
            if (path == "lua64/base" && failures-- > 0) GameStart.Invoke(() => failed(new ResItem(path, ResType.NONE, ResFormat.DEPENT_ASSET)));
            else normal(path, ok, failed);
        };
        Assert.Equal(("加载Lua代码失败 :lua64/base.u", "重试", "退出"), run.RunToBox());
        Assert.True(run.World.Logged("resItem load Failed"));
        Assert.False(run.Entered);
        // Put into the hot update folder as evidence: if it is gone after the retry, the folder
        // was really wiped.
        File.WriteAllText(_site.Hot + "marker.txt", "from the damaged run");

        MessageNoticeUI.instance!.OKClick();
        Assert.True(run.RunToEnd());
        Assert.False(File.Exists(_site.Hot + "marker.txt"));
        Assert.True(run.World.Logged("OnClearAndInitGame DeleteHotUpdateResCoroutine "));
        // The wipe also removed the downloaded update, so this value shows that the new run
        // fetched it again.
        Assert.Equal("return 'helper 2'", run.Script("Util.helper"));
    }

    [Fact]
    public void AnExceptionWhileTheCodeBundlesAreQueuedEndsInARetryBoxInsteadOfAWaitForEver()
    {
        using var run = _site.Start();
        var normal = LuaABLoader.LocalLoad;
        bool thrown = false;
        LuaABLoader.LocalLoad = (path, ok, failed) =>
        {
            if (!thrown)
            {
                thrown = true;
                // Thrown straight out of the load call and not reported through the failed
                // callback, so neither callback is called for this bundle. A loader that only
                // counted callbacks would wait without end.
                throw new InvalidOperationException("queue broke");
            }
            normal(path, ok, failed);
        };
        // The box carries the message of the exception.
        Assert.Equal(("加载Lua代码出错 queue broke", "重试", "退出"), run.RunToBox());
        MessageNoticeUI.instance!.OKClick();
        // The hook throws only once, so the retry loads everything through the normal loader.
        Assert.True(run.RunToEnd());
    }
}
