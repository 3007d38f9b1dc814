/*
 * Exercises GameStart's handling of its root configurations: parsing, encryption settings, the
 * server address, version attributes, and saving and reloading the local copy. Many tests put a
 * small XML text into one of the static documents through Doc and call a single method; those
 * about files set LocalRootCfgPath to a temporary folder. The documents and settings outlive a
 * test, so a test sets up what it reads, and the collection keeps its tests from running in
 * parallel. The second class runs the package configuration as an engine task and compares the log
 * with the retry box.
 */
using System.Text;
using System.Xml;
using Shell.Tests.Resources;
using TestSupport;

namespace Shell.Tests.Startup;

[Collection(StartupStateCollection.Name)]
public class RootConfigTests
{
    static XmlDocument Doc(string xml)
    {
        var d = new XmlDocument();
        d.LoadXml(xml);
        return d;
    }

    /// <summary>
    /// InitEncryptInfo leaves the values alone when encryption is switched off, so tests have to
    /// clear these static fields by hand.
    /// </summary>
    static void ResetEncryption()
    {
        GameStart.encryptEnable = false;
        GameStart.encryptKey = GameStart.abVersion = GameStart.classPrefix = GameStart.classSuffix = GameStart.methodPrefix = GameStart.methodSuffix = "";
    }

    [Fact]
    public void PackageConfigurationParsesAndReadsItsEncryptionSettings()
    {
        ResetEncryption();
        // The text begins with U+FEFF, encoded as the bytes EF BB BF; the parser has to accept
        // this byte order mark ahead of the root element.
        GameStart.ParseApkRootCfg(Encoding.UTF8.GetBytes(
            "\uFEFF<root><Version md5=\"12\" apk=\"3\"/><Encrypt enable=\"1\" key=\"k\" abVersion=\"ab\" classPrefix=\"cp\" classSuffix=\"cs\" methodPrefix=\"mp\" methodSuffix=\"ms\"/></root>"));
        Assert.True(GameStart.isApkRootXMLLoaded);
        Assert.True(GameStart.encryptEnable);
        // The six values all differ, so two attributes read into each other's fields would show.
        Assert.Equal(new[] { "k", "ab", "cp", "cs", "mp", "ms" },
            new[] { GameStart.encryptKey, GameStart.abVersion, GameStart.classPrefix, GameStart.classSuffix, GameStart.methodPrefix, GameStart.methodSuffix });

        // Switched off: the flag drops and the values stay as they were.
        GameStart._apkRootXML = Doc("<root><Version md5=\"1\"/><Encrypt enable=\"0\" key=\"other\"/></root>");
        GameStart.InitEncryptInfo();
        Assert.False(GameStart.encryptEnable);
        Assert.Equal("k", GameStart.encryptKey);

        ResetEncryption();
        // Starts from on, so a document without an Encrypt element is seen to switch the flag off,
        // not merely to leave it off.
        GameStart.encryptEnable = true;
        GameStart._apkRootXML = Doc("<root><Version md5=\"1\"/></root>");
        GameStart.InitEncryptInfo();
        Assert.False(GameStart.encryptEnable);
        Assert.Equal("", GameStart.encryptKey);

        // Switched on but incomplete: an error for the calling step.
        GameStart._apkRootXML = Doc("<root><Encrypt enable=\"1\" key=\"k\"/></root>");
        Assert.Throws<InvalidDataException>(GameStart.InitEncryptInfo);
    }

    /// <summary>
    /// Attribute names from which the test below builds its elements; the one left out must also
    /// appear in the error message.
    /// </summary>
    static readonly string[] EncryptValues = { "key", "abVersion", "classPrefix", "classSuffix", "methodPrefix", "methodSuffix" };

    /// <summary>
    /// A tuple compares by value, so a single Equal covers all seven settings before and after.
    /// </summary>
    static (bool, string, string, string, string, string, string) EncryptionSettings() =>
        (GameStart.encryptEnable, GameStart.encryptKey, GameStart.abVersion, GameStart.classPrefix, GameStart.classSuffix, GameStart.methodPrefix, GameStart.methodSuffix);

    [Theory]
    [InlineData(false, "key")]
    [InlineData(false, "abVersion")]
    [InlineData(false, "methodSuffix")]
    [InlineData(true, "key")]
    [InlineData(true, "classSuffix")]
    public void AnIncompleteEncryptionElementChangesNoSetting(bool enabledBefore, string missing)
    {
        // Before: off with nothing set, or on with the values of an earlier complete element.
        ResetEncryption();
        if (enabledBefore)
        {
            // Gives key="old-key", abVersion="old-abVersion" and so on, which can be told apart
            // from the "new-" values of the second element.
            GameStart._apkRootXML = Doc("<root><Encrypt enable=\"1\" " + string.Join(" ", EncryptValues.Select(a => a + "=\"old-" + a + "\"")) + "/></root>");
            GameStart.InitEncryptInfo();
        }
        var before = EncryptionSettings();
        Assert.Equal(enabledBefore, before.Item1);

        string attrs = string.Join(" ", EncryptValues.Where(a => a != missing).Select(a => a + "=\"new-" + a + "\""));
        GameStart._apkRootXML = Doc("<root><Encrypt enable=\"1\" " + attrs + "/></root>");
        var e = Assert.Throws<InvalidDataException>(GameStart.InitEncryptInfo);
        Assert.Contains(missing, e.Message);
        // The attributes that were present must not be taken over either. With methodSuffix
        // missing, code that assigned values while reading them could already have stored
        // "new-key" before it failed.
        Assert.Equal(before, EncryptionSettings());
        // Otherwise the "old-" values would stay in the static fields for later tests.
        ResetEncryption();
    }

    // Texts that do not parse, with encryption values the parser would quote, and where they break.
    public static TheoryData<string, string> BrokenConfigurations => new()
    {
        { "<root>\n<Version md5=\"1\"/>\n<Encrypt enable=\"1\" key=S3cr3tKEY abVersion=\"S3cr3tAB\"/></root>", "line 3, position 25" },
        { "<root><Encrypt enable=\"1\" abVersion=S3cr3tAB/></root>", "line 1, position 37" },
        { "<?xml version=\"S3cr3tAB\"?><root/>", "line 1, position 16" },
    };

    static void AssertNoSecret(string text)
    {
        // The values planted in BrokenConfigurations all begin with this marker, so one search
        // finds any of them, even when a message quotes just the beginning of a value.
        Assert.DoesNotContain("S3cr3t", text, StringComparison.Ordinal);
    }

    [Theory]
    [MemberData(nameof(BrokenConfigurations))]
    public void AConfigurationThatDoesNotParseIsReportedByPlaceNeverByItsValues(string text, string where)
    {
        var e = Assert.Throws<InvalidDataException>(() => GameStart.ParseApkRootCfg(Encoding.UTF8.GetBytes(text)));
        // The place is where the unquoted value starts: in the second text, 36 characters run up
        // to and including "abVersion=", so the fault is at position 37. Comparing the whole
        // message also rules out any parser text added to it.
        Assert.Equal("root configuration is not well-formed XML: " + where, e.Message);

        using var dir = new TempDir();
        // The same text now serves as the local copy, where a failure comes back as false with the
        // message in the RefString, not as an exception.
        GameStart.LocalRootCfgPath = dir.File("local.xml");
        File.WriteAllText(GameStart.LocalRootCfgPath, text);
        var error = new RefString();
        using var log = new LogCapture();
        Assert.False(new GameStart().LoadLocalRootCfg(error));
        Assert.Equal(e.Message, error.info);
        Assert.True(log.Has(LogKind.Error, e.Message));
        Assert.All(log.Lines, l => AssertNoSecret(l.text));
    }

    /// <summary>
    /// Numbered pieces are joined from 1 until a number is missing. The first row has no 4, so 5 is
    /// left out, and the single address is ignored as well. Without piece 1, the second row falls
    /// back to ServerCfgUrl. The third row shows the limit of ten: X is taken and Y is not. With no
    /// address at all the result is empty, not an error.
    /// </summary>
    [Theory]
    [InlineData("<ServerCfg1 url=\"http://a\"/><ServerCfg2 url=\":8080\"/><ServerCfg3 url=\"/cfg.xml\"/><ServerCfg5 url=\"/x\"/><ServerCfgUrl url=\"single\"/>", "http://a:8080/cfg.xml")]
    [InlineData("<ServerCfg2 url=\"b\"/><ServerCfg3 url=\"c\"/><ServerCfgUrl url=\"http://single/cfg.xml\"/>", "http://single/cfg.xml")]
    [InlineData("<ServerCfg1 url=\"1\"/><ServerCfg2 url=\"2\"/><ServerCfg3 url=\"3\"/><ServerCfg4 url=\"4\"/><ServerCfg5 url=\"5\"/><ServerCfg6 url=\"6\"/><ServerCfg7 url=\"7\"/><ServerCfg8 url=\"8\"/><ServerCfg9 url=\"9\"/><ServerCfg10 url=\"X\"/><ServerCfg11 url=\"Y\"/>", "123456789X")]
    [InlineData("", "")]
    public void ServerConfigurationUrlFromThePiecesOfTheLocalCopy(string elements, string expected)
    {
        GameStart._localRootXML = Doc("<root><Version md5=\"1\"/>" + elements + "</root>");
        // A different address in the package's document would show up in the result if that
        // document were read instead of the local copy.
        GameStart._apkRootXML = Doc("<root><ServerCfg1 url=\"from-package\"/></root>");
        Assert.Equal(expected, GameStart.GetServerCfgURL());
        var busted = GameStart.GetServerUrl();
        // What follows "?type=" is left open. In the last row the address is empty, and the query
        // is still added.
        Assert.StartsWith(expected + "?type=", busted);
    }

    /// <summary>
    /// The flag is true for "1" alone among these rows; "2", "0" and a missing attribute give
    /// false. isCloud stays at 1 throughout, so the two flags are seen to be read separately.
    /// </summary>
    [Theory]
    [InlineData("isclip=\"1\"", true)]
    [InlineData("isclip=\"2\"", false)]
    [InlineData("isclip=\"0\"", false)]
    [InlineData("", false)]
    public void TrimmedPackageFlag(string attr, bool clip)
    {
        var doc = Doc($"<root><Version md5=\"1\" {attr} isCloud=\"1\"/></root>");
        Assert.Equal(clip, GameStart.GetIsClipPack(doc));
        Assert.True(GameStart.GetIsCloudPack(doc));
    }

    [Fact]
    public void VersionAttributesReadAndWrite()
    {
        var doc = Doc("<root><Version md5=\"7\"/></root>");
        // An absent apk attribute reads as 0, unlike an absent md5, which is an error further
        // down.
        Assert.Equal(0, GameStart.GetAPKVersionCode(doc));
        // This call has to create the attribute, while the next one, with 42, has to overwrite it.
        GameStart.SetAPKVersionCode(doc, 41);
        Assert.Equal(41, GameStart.GetAPKVersionCode(doc));
        GameStart.SetAPKVersionCode(doc, 42);
        Assert.Equal(42, GameStart.GetAPKVersionCode(doc));
        Assert.Single(doc.SelectNodes("/root/Version/@apk")!.Cast<XmlNode>());
        GameStart.SetMD5Version(doc, 9);
        Assert.Equal(9, GameStart.GetMD5Version(doc));

        // One element with two faults: md5 is absent, and both its getter and its setter throw;
        // apk is present but is not a number.
        var bad = Doc("<root><Version apk=\"x\"/></root>");
        Assert.Throws<InvalidDataException>(() => GameStart.GetMD5Version(bad));
        Assert.Throws<InvalidDataException>(() => GameStart.SetMD5Version(bad, 1));
        Assert.Throws<InvalidDataException>(() => GameStart.GetAPKVersionCode(bad));
    }

    [Fact]
    public void ExportMakesThePackageDocumentTheLocalCopyAndSavesIt()
    {
        using var dir = new TempDir();
        // The folders hot/res do not exist in the new temporary folder, so they have to be created
        // before the file can be written.
        GameStart.LocalRootCfgPath = dir.File("hot/res/" + GameStart.LOCAL_ROOT_CFG_FILE);
        var apk = Doc("<root><Version md5=\"5\"/><game buildInstallAssets=\"0\"/></root>");
        GameStart._apkRootXML = apk;
        var gs = new GameStart();
        gs.ExportRootCfg(apk);
        // Both fields hold the same document, not a copy. That is why the 8 set through the local
        // one below is read back through the package accessor.
        Assert.Same(GameStart._apkRootXML, GameStart._localRootXML);
        Assert.Equal(5, gs._localMD5Version);

        GameStart.SetMD5Version(GameStart._localRootXML, 8);
        GameStart.SaveLocalRootXML();
        Assert.Equal("8", GameStart.GetApkXMLInfo("/root/Version", "md5"));
        var bytes = File.ReadAllBytes(GameStart.LocalRootCfgPath);
        // 0xEF would be the first byte of a UTF-8 byte order mark; the saved file must start
        // without one.
        Assert.NotEqual(0xEF, bytes[0]);

        // A new instance has its own _localMD5Version, so the 8 below comes from loading the file
        // and not from the export above.
        var gs2 = new GameStart();
        var error = new RefString();
        Assert.True(gs2.LoadLocalRootCfg(error));
        Assert.Equal(8, gs2._localMD5Version);
        Assert.Null(error.info);
    }

    /// <summary>
    /// Null content means that no file is written at all. A null expected text means that some
    /// error text is required but its wording is left open, as for broken XML or an md5 that is
    /// absent or not a number.
    /// </summary>
    [Theory]
    [InlineData(null, "LoadLocalVersion file not find")]
    [InlineData("", "LoadLocalVersion file is Empty")]
    [InlineData("<root><Version", null)]
    [InlineData("<root><Version md5=\"x\"/></root>", null)]
    [InlineData("<root><Version/></root>", null)]
    public void LocalCopyMissingEmptyOrBadFails(string? content, string? expected)
    {
        using var dir = new TempDir();
        GameStart.LocalRootCfgPath = dir.File("local.xml");
        if (content != null) File.WriteAllText(GameStart.LocalRootCfgPath, content);
        // A document already in memory must survive a failed load. The test compares references,
        // so replacing it with an equal one would fail too.
        var before = GameStart._localRootXML = Doc("<root><Version md5=\"3\"/></root>");
        var error = new RefString();
        Assert.False(new GameStart().LoadLocalRootCfg(error));
        Assert.False(string.IsNullOrEmpty(error.info));
        if (expected != null) Assert.Equal(expected, error.info);
        Assert.Same(before, GameStart._localRootXML);
    }

    [Fact]
    public void AccessorsReturnNullForMissingPartsAndListNodes()
    {
        GameStart._serverRootXML = Doc("<root><Package><Item package=\"com.a\" url=\"http://a\"/><Item package=\"com.b\" url=\"http://b\"/></Package><Option checkVersion=\"1\"/></root>");
        GameStart._apkRootXML = Doc("<root/>");
        Assert.Equal("1", GameStart.GetServerRootXMLInfo("/root/Option", "checkVersion"));
        Assert.Null(GameStart.GetServerRootXMLInfo("/root/Option", "inExamine"));
        Assert.Null(GameStart.GetServerRootXMLInfo("/root/Missing", "x"));
        // An expression that is not valid XPath gives null as well, instead of an exception.
        Assert.Null(GameStart.GetApkXMLInfo("///bad[", "x"));
        // Nodes come back in document order, with their attributes looked up by name.
        var items = GameStart.GetServerRootXMLNodes("/root/Package/Item");
        Assert.Equal(2, items.Count);
        Assert.Equal("com.b", items[1]["package"]);
        Assert.Equal("http://a", items[0]["url"]);
        // No match gives an empty list rather than null, so a caller can loop over it without a
        // check.
        Assert.Empty(GameStart.GetServerRootXMLNodes("/root/None"));
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void SkipUpdateListMarksFilesUnlessTrimmed(bool trimmed, bool marked)
    {
        using var env = new Md5Env();
        // Both files start out due for an update: a.u goes from 1 to 2, and b.u is in the newest
        // list alone.
        env.WriteLists(local: "a.u,1\n", newest: "a.u,2\nb.u,3\n");
        MD5Manager.Init(false, false, false);
        GameStart.isClipPackage = trimmed;
        GameStart._serverRootXML = Doc("<root><SkipUpdate><File path=\"a.u\"/><File path=\"b.u\"/></SkipUpdate></root>");
        try
        {
            new GameStart().InitSkipHotupdateInfo();
        }
        finally
        {
            // The flag is static, so it is put back even when the call throws.
            GameStart.isClipPackage = false;
        }
        // Null stands for no update needed. Marking takes both files off the update, while a
        // trimmed package ignores the list and leaves them due.
        Assert.Equal(marked, MD5Manager.instance!.isNeedUpdateByPath("a.u") == null);
        Assert.Equal(marked, MD5Manager.instance.isNeedUpdateByPath("b.u") == null);
    }
}

/// <summary>The package configuration task through the engine: its failure texts in the log and the retry box.</summary>
[Collection(EngineWorldCollection.Name)]
public class ApkRootCfgParseFailureTests
{
    [Theory]
    [MemberData(nameof(RootConfigTests.BrokenConfigurations), MemberType = typeof(RootConfigTests))]
    public void TheLogAndTheRetryBoxSayWhereTheTextBreaksAndQuoteNoValue(string text, string where)
    {
        using var player = new HeadlessPlayer();
        using var dir = new TempDir();
        var box = new RecordingBox();
        // Actions still queued by an earlier test would otherwise run during this one.
        GameStart.DrainActions();
        PluginMsgAction.Box = box;
        try
        {
            var host = new SceneObject("host").AddComponent<QueuePump>();
            string cfg = dir.File("pkg/" + GameStart.APK_ROOT_CFG_FILE);
            Directory.CreateDirectory(dir.File("pkg"));
            File.WriteAllText(cfg, text);
            // The task reads from an address, so the path is handed over as a file URL.
            GameStart.APKRootCfgPath = "file://" + cfg;
            var error = new RefString();
            // Opened before the task starts, so that lines logged by its first step are captured
            // too.
            using var log = new LogCapture();
            var task = host.StartTask(new GameStart().GetApkRootCfg(error));
            Assert.True(player.RunUntil(() => task.IsDone));

            string expected = "root configuration is not well-formed XML: " + where;
            Assert.Equal(expected, error.info);
            // Single fails on a second box and returns the one shown. The box and the log put
            // different words in front of the same message, so each is compared on its own.
            Assert.Equal(("ApkRootCfg :" + expected, "重试", "退出"), Assert.Single(box.Shown));
            Assert.True(log.Has(LogKind.Error, "get ApkRootCfg file error:" + expected));
            Assert.All(log.Lines, l => Assert.DoesNotContain("S3cr3t", l.text, StringComparison.Ordinal));
        }
        finally
        {
            // The queue and the attached box are static, so both are cleared even when an
            // assertion fails.
            GameStart.DrainActions();
            PluginMsgAction.Box = null;
        }
    }
}
