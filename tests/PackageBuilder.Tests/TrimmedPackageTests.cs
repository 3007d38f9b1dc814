/*
 * Checks packages that leave out the files named in the game's clip.txt, to be fetched later. A
 * trimmed build writes two different lists, one of what is in the package and one of everything,
 * and a load index with the priorities of the missing files. The other tests make sure that a
 * faulty or absent clip list stops the build with a message pointing at clip.txt.
 */
using TestSupport;

namespace PackageBuilder.Tests;

public class TrimmedPackageTests : IDisposable
{
    readonly TempDir _out = new("package");

    string Package => _out.File("package");

    public void Dispose()
    {
        // Bundle registration is static, so whatever a test left loaded is released here.
        foreach (var b in AssetBundle.GetAllLoadedAssetBundles()) b.Unload(true);
        _out.Dispose();
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ATrimmedPackageLeavesItsClippedFilesToTheNewestListAndItsLoadIndex(bool encrypted)
    {
        using var game = new GameFixture(encrypted);
        // The comment line, the blank line and the space after a comma are there to show that the
        // parser accepts them.
        game.Write("clip.txt", "# fetched after the start\nui/logo.u,3\n\ntext/welcome.u, 1\n");
        PackageBuild.Build(game.Folder, Package);
        // This local function hides System.IO.File inside the method, which is why the calls below
        // spell out the namespace.
        string File(string name) => Path.Combine(Package, encrypted ? Utils.GetEncURL(name, GameFixture.EncryptKey) : name);

        // The fixture's template has no isclip attribute, so the presence of clip.txt alone makes
        // the build mark the package as trimmed.
        Assert.True(GameStart.GetIsClipPack(PackageReader.Config(Package, GameStart.APK_ROOT_CFG_FILE)));
        Assert.False(System.IO.File.Exists(File("ui/logo.u")));
        Assert.False(System.IO.File.Exists(File("text/welcome.u")));
        Assert.True(System.IO.File.Exists(File("ui/common.u")));

        var local = PackageReader.List(File("apkmd5.zip"));
        var newest = PackageReader.List(File("newestmd5.zip"));
        Assert.Equal(["lua64/base.u", "lua64/lua.u", "manifest.u", "ui/common.u"], local.Entries.Select(e => e.Key));
        Assert.Equal(["lua64/base.u", "lua64/lua.u", "manifest.u", "text/welcome.u", "ui/common.u", "ui/logo.u"], newest.Entries.Select(e => e.Key));
        // A file present in both lists must have the same MD5, or a freshly installed package
        // would look out of date.
        Assert.All(local.Entries, e => Assert.Equal(newest.GetMD5(e.Key)!.md5, e.Value.md5));

        // The first export copies the load index whole; the file version manager reads it with its own reader.
        var index = new ClipResLoadIndexFile();
        index.Load(File("loadindex.txt"));
        // The index names every file of the newest list; files that are in the package get
        // priority -1 and do not count as waiting to be loaded.
        Assert.Equal(newest.Entries.Select(e => e.Key), index.filePriority.Keys);
        Assert.Equal(3, index.GetPriority("ui/logo.u"));
        Assert.Equal(1, index.GetPriority("text/welcome.u"));
        Assert.Equal(-1, index.GetPriority("ui/common.u"));
        Assert.False(index.IsInLoadList("manifest.u"));

        // Only the priorities change: the load index differs, so the version rises and the package is exported again.
        game.Write("clip.txt", "ui/logo.u,1\ntext/welcome.u,3\n");
        Assert.Equal(2, PackageBuild.Build(game.Folder, Package).MD5Version);
    }

    /// <summary>
    /// A priority must be a number from 1 up to a limit below 40000. A line without a comma gets
    /// the same message as one out of range, and a repeated path is refused even when its priority
    /// differs.
    /// </summary>
    [Theory]
    [InlineData("ui/gone.u,1", "no file of the game")]
    [InlineData("ui/logo.u,0", "priority from 1")]
    [InlineData("ui/logo.u,-1", "priority from 1")]
    [InlineData("ui/logo.u,40000", "priority from 1")]
    [InlineData("ui/logo.u", "priority from 1")]
    [InlineData("ui/logo.u,1\nui/logo.u,2", "given twice")]
    [InlineData("UI/logo.u,1", "not lower case")]
    [InlineData("ui\\logo.u,1", "contains '\\'")]
    public void ABadClipListIsRefusedWithItsLine(string clip, string reason)
    {
        using var game = new GameFixture();
        game.Write("clip.txt", clip);
        var e = Assert.Throws<InvalidDataException>(() => PackageBuild.Build(game.Folder, Package));
        Assert.Contains(reason, e.Message);
        Assert.Contains("clip.txt line", e.Message);
        // The list is rejected before the output folder is created, so a failed first build leaves
        // nothing behind.
        Assert.False(Directory.Exists(Package));
    }

    /// <summary>
    /// The reverse case: isclip="1" without a clip.txt is an error, not an untrimmed package.
    /// </summary>
    [Fact]
    public void AConfigurationThatAsksForTrimmingNeedsTheClipList()
    {
        using var game = new GameFixture();
        game.Write("root_config.xml", "<root><Version md5=\"0\" isclip=\"1\"/></root>");
        Assert.Contains("clip.txt", Assert.Throws<InvalidDataException>(() => PackageBuild.Build(game.Folder, Package)).Message);
    }
}
