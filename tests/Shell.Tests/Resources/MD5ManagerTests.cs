/*
 * Checks how MD5Manager compares the list of files on hand with the newest list and answers which
 * files to update, to fetch in the background or to load from a pack. A test creates an Md5Env,
 * which points static paths and hooks into a temporary folder, writes the two archives with
 * WriteLists, calls Init and then works through MD5Manager.instance. Archives, index file, flag
 * and XML have to be in place before Init runs. The state is static, so an environment must be
 * disposed before another test begins; setting instance to null and calling Init again plays a
 * restart within one test.
 */
using System.Text;
using System.Xml;
using TestSupport;

namespace Shell.Tests.Resources;

/// <summary>A hot-update folder with the two list archives, the paths set on the start-up component.</summary>
sealed class Md5Env : IDisposable
{
    public readonly TempDir Dir = new("md5env");
    public string Hot => Dir.File("res/");

    /// <summary>
    /// By default there is no install pack: the XML carries no buildInstallAssets flag and the hook
    /// returns null. A test that wants one changes both after this constructor and before Init.
    /// </summary>
    public Md5Env()
    {
        MD5Manager.instance = null;
        GameStart.LocalMD5ZipFilePath = Dir.File("res/apkmd5.zip");
        GameStart.ServerMD5ZipFilePath = Dir.File("res/newestmd5.zip");
        // The names the start-up gives them: each list in a folder named after its archive.
        GameStart.LocalMD5FilePath = Dir.File("res/" + GameStart.MD5_DIR_LOCAL + "/md5.txt");
        GameStart.ServerMD5FilePath = Dir.File("res/" + GameStart.MD5_DIR_NEWEST + "/md5.txt");
        GameStart.LoadIndexFilePath = Dir.File("res/loadindex.txt");
        GameStart._apkRootXML = new XmlDocument();
        GameStart._apkRootXML.LoadXml("<root><Version md5=\"1\"/></root>");
        // With the flag on, Init extracts the lists to the files named above; with false they are
        // held in memory.
        GameStart.CAN_CHECK_VERSION = true;
        MD5Manager.HotUpdateFolder = () => Hot;
        MD5Manager.LoadInstallAssets = () => null;
    }

    /// <summary>
    /// Each archive gets a single entry named md5.txt. The targets come from GameStart, so an
    /// Md5Env must exist first.
    /// </summary>
    public void WriteLists(string local, string newest)
    {
        ZipFixture.Write(GameStart.LocalMD5ZipFilePath, new (string, byte[]?)[] { ("md5.txt", Encoding.UTF8.GetBytes(local)) });
        ZipFixture.Write(GameStart.ServerMD5ZipFilePath, new (string, byte[]?)[] { ("md5.txt", Encoding.UTF8.GetBytes(newest)) });
    }

    /// <summary>
    /// Puts both hooks back before the folder goes, so that neither still refers to this
    /// environment. The flag goes to a fixed false, not to a remembered value.
    /// </summary>
    public void Dispose()
    {
        MD5Manager.instance = null;
        GameStart.CAN_CHECK_VERSION = false;
        MD5Manager.HotUpdateFolder = () => AppUrls.hotUpdateFilePath;
        MD5Manager.LoadInstallAssets = MD5Manager.FromPlatform;
        Dir.Dispose();
    }
}

/// <summary>
/// The shared collection makes xUnit run these tests one after another, which the static state
/// needs.
/// </summary>
[Collection(StartupStateCollection.Name)]
public class MD5ManagerTests
{
    /// <summary>
    /// Lines are path,md5 with optional version and size: "case.u,CC,2,12" is version 2 and 12
    /// bytes. Each name tells how the two lists differ for it.
    /// </summary>
    const string Local = "same.u,aa\nblank.u,bb \ncase.u,cc\nonlylocal.u,dd\nupd.u,ee\n";
    const string Newest = "same.u,aa,1,10\nblank.u,bb,1,11\ncase.u,CC,2,12\nonlynewest.u,ff,3,13\nupd.u,e2,4,14\n";

    [Theory]
    [InlineData("same.u", false)]
    [InlineData("blank.u", false)]     // differs only by a trailing blank
    [InlineData("case.u", true)]       // differs in letter case
    [InlineData("onlynewest.u", true)]
    [InlineData("onlylocal.u", false)]
    [InlineData("nowhere.u", false)]
    [InlineData("upd.u", true)]
    public void NeedsUpdateByMd5Alone(string path, bool needed)
    {
        // A path needs an update when the newest list names it and the local md5 is absent or
        // different. A path known only to the local list, or to neither, gives null.
        using var env = new Md5Env();
        env.WriteLists(Local, Newest);
        MD5Manager.Init(false, false, false);
        var mgr = MD5Manager.instance!;
        Assert.Equal(needed, mgr.isNeedUpdateByPath(path) != null);
        // The answer is the newest list's own item, not a copy, and asking does not change it.
        if (needed) Assert.Same(mgr.GetNewestMD5Info(path), mgr.isNeedUpdateByPath(path));
        mgr.SetUpdated(path);
        Assert.Null(mgr.isNeedUpdateByPath(path));
    }

    [Fact]
    public void ListsAreExtractedWhenMissingAndTheUpdateListFollowsTheNewestOrder()
    {
        using var env = new Md5Env();
        env.WriteLists(Local, Newest);
        MD5Manager.Init(false, false, false);
        var mgr = MD5Manager.instance!;
        Assert.True(File.Exists(GameStart.LocalMD5FilePath));
        Assert.True(File.Exists(GameStart.ServerMD5FilePath));
        Assert.Equal(GameStart.LocalMD5FilePath, mgr.localList.FilePath);
        var list = mgr.GetUpdateList();
        Assert.Equal(new[] { "case.u", "onlynewest.u", "upd.u" }, list.Select(i => i.itemPath).ToArray());
        Assert.Equal(("CC", (short)2, 12), (list[0].md5, list[0].version, list[0].byteSize));

        // An extracted list is not replaced by the archive at the next start.
        File.WriteAllText(GameStart.LocalMD5FilePath, "case.u,CC\n");
        MD5Manager.instance = null;
        MD5Manager.Init(false, false, false);
        // The edited file now agrees on case.u. Had the archive been extracted again, its "cc"
        // would put the path back in the list.
        Assert.DoesNotContain(MD5Manager.instance!.GetUpdateList(), i => i.itemPath == "case.u");
    }

    [Fact]
    public void ForbiddenUpdateReportsNothingButKeepsTheClipList()
    {
        using var env = new Md5Env();
        env.WriteLists(Local, Newest + MD5FullFile.LuaPrefix + "main.u,11\n");
        File.WriteAllText(GameStart.LoadIndexFilePath, "onlynewest.u,2\n" + MD5FullFile.LuaPrefix + "main.u,1\n");
        MD5Manager.Init(true, false, forbidUpdate: true);
        var mgr = MD5Manager.instance!;
        Assert.Null(mgr.isNeedUpdateByPath("upd.u"));
        Assert.Empty(mgr.GetUpdateList());
        Assert.All(mgr.GetLuaCodeLoadList(), i => Assert.False(i.needUpdate));
        // Both index lines name files the local list lacks, and they stay listed: forbidUpdate
        // does not touch this list.
        Assert.Equal(2, mgr.GetClipDownloadList().Count);
    }

    [Fact]
    public void ClipDownloadListIsSortedByPriorityWithAssertionsForTheRest()
    {
        using var env = new Md5Env();
        // With an empty local list all four files are missing. The index then splits them: a.u and
        // b.u have a priority, c.u has -1 and d.u has no line.
        env.WriteLists("", "a.u,1\nb.u,2\nc.u,3\nd.u,4\n");
        File.WriteAllText(GameStart.LoadIndexFilePath, "a.u,3\nb.u,1\nc.u,-1\n");
        using var log = new LogCapture();
        MD5Manager.Init(true, false, false);
        var mgr = MD5Manager.instance!;
        Assert.True(mgr.isClipPackage);
        var clip = mgr.GetClipDownloadList();
        // Lower numbers come first, so b.u with 1 precedes a.u with 3 although the lists name a.u
        // first.
        Assert.Equal(new[] { ("b.u", 1), ("a.u", 3) }, clip.Select(c => (c.itemPath, c.priority)).ToArray());
        Assert.True(log.Has(LogKind.Error, "GetClipDownloadList item should in apk c.u"));
        Assert.True(log.Has(LogKind.Error, "GetClipDownloadList item not find d.u"));
        // Files the index names for later download are not in the update list; unnamed and −1 ones are.
        Assert.Equal(new[] { "c.u", "d.u" }, mgr.GetUpdateList().Select(i => i.itemPath).ToArray());
    }

    [Fact]
    public void APackageThatIsNotTrimmedListsNoBackgroundFilesButUpdatesThem()
    {
        using var env = new Md5Env();
        env.WriteLists("a.u,1\n", "a.u,1\nb.u,2\nc.u,3\n");
        File.WriteAllText(GameStart.LoadIndexFilePath, "b.u,1\n"); // not read: the package is not trimmed
        using var log = new LogCapture();
        MD5Manager.Init(false, false, false);
        var mgr = MD5Manager.instance!;
        Assert.False(mgr.loadIndex.isLoaded);
        Assert.Empty(mgr.GetClipDownloadList());
        // Without an index, each newest file the local list lacks is reported; a.u is present
        // locally and is not.
        Assert.True(log.Has(LogKind.Error, "GetClipDownloadList item not find b.u"));
        Assert.True(log.Has(LogKind.Error, "GetClipDownloadList item not find c.u"));
        Assert.False(log.Contains("GetClipDownloadList item not find a.u"));
        Assert.Equal(new[] { "b.u", "c.u" }, mgr.GetUpdateList().Select(i => i.itemPath).ToArray());
    }

    [Theory]
    [InlineData("a.u\n")]
    [InlineData("a.u,1\na.u,2\n")]
    [InlineData("a.u,99999\n")]
    public void BadLoadIndexEndsTheLoad(string index)
    {
        // The three indexes have a line without a priority, the same path twice, and a priority of
        // 99999. Init throws on each, and ThrowsAny leaves the exception type open.
        using var env = new Md5Env();
        env.WriteLists("", "a.u,1\n");
        File.WriteAllText(GameStart.LoadIndexFilePath, index);
        Assert.ThrowsAny<Exception>(() => MD5Manager.Init(true, false, false));
    }

    [Fact]
    public void MissingLoadIndexOfATrimmedPackageIsLogged()
    {
        using var env = new Md5Env();
        env.WriteLists("", "a.u,1\n");
        using var log = new LogCapture();
        // An absent index is logged and Init goes on, unlike a malformed one, which throws.
        MD5Manager.Init(true, false, false);
        Assert.True(log.Has(LogKind.Error, "InitCilpResLoadIndexFile not find file " + GameStart.LoadIndexFilePath));
        Assert.False(MD5Manager.instance!.loadIndex.isLoaded);
    }

    [Fact]
    public void InstallListAnswersOnlyForPathsTheLocalListLacks()
    {
        using var env = new Md5Env();
        env.WriteLists("a.u,L\n", "a.u,N\nb.u,N\nc.u,N\n");
        // The flag must be in the XML before Init, which otherwise does not call the hook.
        GameStart._apkRootXML.LoadXml("<root><Version md5=\"1\"/><game buildInstallAssets=\"1\"/></root>");
        var install = new MD5File();
        install.Load(Encoding.UTF8.GetBytes("a.u,I\nb.u,N\n"));
        MD5Manager.LoadInstallAssets = () => ("asset://pack/", install);
        MD5Manager.Init(false, false, false);
        var mgr = MD5Manager.instance!;
        // a.u is in both lists and the local "L" wins over the pack's "I". b.u is only in the
        // pack, whose "N" matches the newest, so it needs no update; c.u is in neither and does.
        Assert.Equal("L", mgr.GetLocalMD5Info("a.u")!.md5);
        Assert.Equal("N", mgr.GetLocalMD5Info("b.u")!.md5);
        Assert.Null(mgr.isNeedUpdateByPath("b.u"));
        Assert.NotNull(mgr.isNeedUpdateByPath("c.u"));

        // Local copy first, then the pack, else none.
        Directory.CreateDirectory(env.Hot);
        File.WriteAllText(env.Hot + "a.u", "x");
        Assert.Equal(env.Hot + "a.u", mgr.GetLocalResURL("a.u"));
        File.WriteAllText(env.Hot + "b.u", "x");
        Assert.Equal(env.Hot + "b.u", mgr.GetLocalResURL("b.u"));
        File.Delete(env.Hot + "b.u");
        // With the file gone, the pack's prefix is joined to the path because the install list
        // names b.u. The last two paths have neither a file nor a pack entry.
        Assert.Equal("asset://pack/b.u", mgr.GetLocalResURL("b.u"));
        Assert.Null(mgr.GetLocalResURL("c.u"));
        Assert.Null(mgr.GetLocalResURL("../a.u"));
    }

    [Fact]
    public void InstallListFailuresAreIgnoredAndOnlyWhenFlagged()
    {
        using var env = new Md5Env();
        env.WriteLists("", "b.u,N\n");
        int asked = 0;
        MD5Manager.LoadInstallAssets = () => { asked++; throw new IOException("pack unreadable"); };
        MD5Manager.Init(false, false, false);
        Assert.Equal(0, asked); // the package says it has no install pack
        MD5Manager.instance = null;
        GameStart._apkRootXML.LoadXml("<root><game buildInstallAssets=\"1\"/></root>");
        using var log = new LogCapture();
        MD5Manager.Init(false, false, false);
        Assert.Equal(1, asked);
        Assert.True(log.Has(LogKind.Error, "MD5Manager.TryLoadInstallAssetsMD5 exception: pack unreadable"));
        // The failed pack counts as no pack, so b.u still needs its update.
        Assert.NotNull(MD5Manager.instance!.isNeedUpdateByPath("b.u"));
    }

    [Fact]
    public void WithoutVersionCheckBothListsComeFromMemoryAndAreNeverSaved()
    {
        using var env = new Md5Env();
        env.WriteLists("a.u,1\n", "a.u,2\n" + MD5FullFile.LuaPrefix + "x.u,3\n");
        GameStart.CAN_CHECK_VERSION = false;
        MD5Manager.Init(false, false, false);
        var mgr = MD5Manager.instance!;
        Assert.False(File.Exists(GameStart.LocalMD5FilePath));
        // A null path leaves the list nowhere to be saved, so SaveOnQuit writes no file even after
        // a change.
        Assert.Null(mgr.localList.FilePath);
        mgr.SetLocalMD5("a.u", "2", 1);
        mgr.SaveOnQuit();
        Assert.False(File.Exists(GameStart.LocalMD5FilePath));
        // Only the path under LuaPrefix is listed, a.u is not. The local list lacks x.u, hence
        // needUpdate, and the md5 is the newest one.
        var lua = Assert.Single(mgr.GetLuaCodeLoadList());
        Assert.True(lua.needUpdate);
        Assert.Equal("3", lua.md5);
    }

    [Fact]
    public void ArchiveWithoutTheListEntryIsAClearError()
    {
        using var env = new Md5Env();
        ZipFixture.Write(GameStart.LocalMD5ZipFilePath, new (string, byte[]?)[] { ("other.txt", new byte[] { 1 }) });
        ZipFixture.Write(GameStart.ServerMD5ZipFilePath, new (string, byte[]?)[] { ("md5.txt", new byte[] { 1 }) });
        GameStart.CAN_CHECK_VERSION = false;
        var e = Assert.Throws<InvalidDataException>(() => MD5Manager.Init(false, false, false));
        Assert.Contains("md5.txt", e.Message);
    }

    [Fact]
    public void MissingArchiveFailsTheLoadAfterTheAssertions()
    {
        using var env = new Md5Env();
        using var log = new LogCapture();
        // No archives were written. Both messages must be logged before the exception leaves Init.
        Assert.ThrowsAny<IOException>(() => MD5Manager.Init(false, false, false));
        Assert.True(log.Has(LogKind.Error, "MD5ZipApkLoaclPath can not find"));
        Assert.True(log.Has(LogKind.Error, "Zip不存在: " + GameStart.LocalMD5ZipFilePath));
    }

    [Fact]
    public void RecordingDownloadsWritesSizesAndSavesAtQuit()
    {
        using var env = new Md5Env();
        env.WriteLists("a.u,1\n", "a.u,2,5,100\nb.u,3,6,200\n");
        MD5Manager.Init(false, false, false);
        var mgr = MD5Manager.instance!;
        var clock = new FakeTimers { Now = 1 };
        clock.Attach(mgr.localList);
        mgr.SetLocalMD5("a.u", "2", 5);
        var item = mgr.GetUpdateList().Single(i => i.itemPath == "b.u");
        mgr.SetLocalMD5Updated(item);
        // Two recorded changes share one pending save.
        Assert.Equal(1, clock.Pending);
        mgr.SaveOnQuit();
        // SetLocalMD5 is given no size, so a.u gets 0 although the newest list says 100.
        // SetLocalMD5Updated takes md5, version 6 and size 200 from the item, and b.u is added at
        // the end.
        Assert.Equal("a.u,2,5,0\nb.u,3,6,200\n", File.ReadAllText(GameStart.LocalMD5FilePath));
        Assert.Empty(mgr.GetUpdateList());
        Assert.Equal((short)6, mgr.GetNewVersion("b.u"));
        Assert.Equal((short)-1, mgr.GetNewVersion("none.u"));
    }
}

/// <summary>
/// Reaches the save through Application.Quit instead of a direct SaveOnQuit call, which takes a
/// HeadlessPlayer besides the static lists.
/// </summary>
[Collection(EngineWorldCollection.Name)]
public class MD5ListQuitTests
{
    [Fact]
    public void TheLocalListIsSavedWhenTheApplicationQuits()
    {
        using var env = new Md5Env();
        env.WriteLists("a.u,1\n", "a.u,2\n");
        using var player = new HeadlessPlayer();
        MD5Manager.Init(false, false, false);
        var mgr = MD5Manager.instance!;
        var clock = new FakeTimers { Now = 1 };
        clock.Attach(mgr.localList);
        mgr.SetLocalMD5("a.u", "2", 0);
        Assert.Equal(1, clock.Pending); // waits for the throttle
        Application.Quit();
        // The clock stands still and the pending save has not fired, so this line can only come
        // from the quit.
        Assert.Equal("a.u,2,0,0\n", File.ReadAllText(GameStart.LocalMD5FilePath));
    }
}
