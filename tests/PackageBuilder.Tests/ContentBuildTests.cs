/*
 * Builds a fixture game into a temporary content folder and checks which files each version
 * writes, what the newest list records and which builds are refused. Served turns a resource path
 * and version into the file behind its versioned URL, and NewestList uses it to read a version's
 * list back. The tests therefore look files up by the same URL rule as the shell's AppUrls. That
 * class holds the content address in static state, which Dispose clears after each test.
 */
using System.Xml;
using TestSupport;

namespace PackageBuilder.Tests;

public class ContentBuildTests : IDisposable
{
    /// <summary>
    /// Served only strips this prefix and contacts nothing. It must equal the VersionPath url in
    /// the built configuration, which the first test compares with it.
    /// </summary>
    const string Cdn = "http://127.0.0.1:1/cdn/";
    readonly GameFixture _game = new();
    readonly TempDir _out = new("content");

    string Content => _out.Path;

    public void Dispose()
    {
        AppUrls.versionCdnPath = null;
        _game.Dispose();
        _out.Dispose();
    }

    /// <summary>The file a content server serves for a versioned URL: the URL below the content address.</summary>
    string Served(string path, int version)
    {
        // Set before the URL is asked for, since the address is static and Dispose resets it.
        // Version 1 of ui/logo.u gives the address plus 1/ui/logo.u, and the part after the
        // address is the path below Content.
        AppUrls.versionCdnPath = Cdn;
        string url = AppUrls.GetResCdnUrlByVersion(path, version, false);
        Assert.StartsWith(Cdn, url);
        return Path.Combine(Content, url[Cdn.Length..]);
    }

    MD5FullFile NewestList(int version) => PackageReader.List(Served(PackageBuild.NewestArchiveName, version));

    [Fact]
    public void EachFileLiesInTheFolderOfTheVersionInWhichItLastChanged()
    {
        var first = ContentBuild.Build(_game.Folder, Content, 1);
        Assert.Equal(["1/lua64/base.u", "1/lua64/lua.u", "1/manifest.u", "1/text/welcome.u", "1/ui/common.u", "1/ui/logo.u",
            "1/newestmd5.zip", "root_cfg.xml"], first.Written);

        // Changes the source of one resource only, so the second build should write that resource,
        // a new list and the configuration, and nothing else.
        _game.Write("assets/text/welcome/welcome.txt", "欢迎回来");
        var second = ContentBuild.Build(_game.Folder, Content, 2);
        Assert.Equal(["2/text/welcome.u", "2/newestmd5.zip", "root_cfg.xml"], second.Written);

        // The server configuration names the newest version and its archive, and keeps the game's own settings.
        var config = PackageReader.Config(Content, GameStart.CDN_XML_NAME);
        Assert.Equal(2, GameStart.GetMD5Version(config));
        var version = (XmlElement)config.SelectSingleNode("/root/Version")!;
        Assert.Equal("newestmd5.zip", version.GetAttribute("md5url"));
        Assert.Equal(Cdn, ((XmlElement)config.SelectSingleNode("/root/VersionPath")!).GetAttribute("url"));
        Assert.Equal("1", ((XmlElement)config.SelectSingleNode("/root/Option")!).GetAttribute("logVerbose"));

        // Every entry of the newest list is served at its versioned URL with the listed MD5.
        var list = NewestList(2);
        Assert.Equal(2, list.GetMD5("text/welcome.u")!.version);
        Assert.All(list.Entries.Where(e => e.Key != "text/welcome.u"), e => Assert.Equal(1, e.Value.version));
        foreach (var (path, info) in list.Entries)
            Assert.Equal(info.md5, Utils.BuildFileMd5(File.ReadAllBytes(Served(path, info.version))));
        // An unchanged file gets no copy under the new version, so a reader must take the version
        // from the list entry and not use the newest one.
        Assert.False(File.Exists(Served("ui/logo.u", 2)));

        // Version 1 stays whole for devices that still hold its list.
        foreach (var (path, info) in NewestList(1).Entries)
            Assert.Equal(info.md5, Utils.BuildFileMd5(File.ReadAllBytes(Served(path, 1))));
    }

    [Fact]
    public void ARebuildWritesNothingButWhatIsMissingAndPublishedVersionsAreNotRewritten()
    {
        ContentBuild.Build(_game.Folder, Content, 3);
        var before = GameFixture.Snapshot(Content);
        using (var twin = new TempDir("twin"))
        {
            // The same input built into another empty folder must give identical names and bytes.
            // A timestamp or unstable order in the output would break this.
            ContentBuild.Build(_game.Folder, twin.Path, 3);
            var again = GameFixture.Snapshot(twin.Path);
            Assert.Equal(before.Keys, again.Keys);
            Assert.All(before, f => Assert.True(f.Value.AsSpan().SequenceEqual(again[f.Key]), f.Key));
        }
        Assert.Empty(ContentBuild.Build(_game.Folder, Content, 3).Written);
        // Only the lost file is restored; the list and configuration are still present and are not
        // written again.
        File.Delete(Served("ui/logo.u", 3));
        Assert.Equal(["3/ui/logo.u"], ContentBuild.Build(_game.Folder, Content, 3).Written);
        Assert.Equal(before.Keys, GameFixture.Snapshot(Content).Keys);

        // Changed content cannot reuse version 3, and version 2 lies below the published one. The
        // name check after both refusals shows that they add and remove no files, and version 4
        // then builds normally.
        _game.Write("assets/text/welcome/welcome.txt", "changed");
        Assert.Contains("published already", Assert.Throws<InvalidDataException>(() => ContentBuild.Build(_game.Folder, Content, 3)).Message);
        Assert.Contains("older", Assert.Throws<InvalidDataException>(() => ContentBuild.Build(_game.Folder, Content, 2)).Message);
        Assert.Equal(before.Keys, GameFixture.Snapshot(Content).Keys);
        Assert.Equal(["4/text/welcome.u", "4/newestmd5.zip", "root_cfg.xml"], ContentBuild.Build(_game.Folder, Content, 4).Written);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(32768)]
    [InlineData(40000)]
    public void VersionsFitTheLists16Bits(int version)
    {
        // Zero lies just below the accepted range and 32768 just above the largest signed 16-bit
        // value, 32767. The folder must stay empty, so the check comes before any output.
        Assert.Contains("out of range", Assert.Throws<InvalidDataException>(() => ContentBuild.Build(_game.Folder, Content, version)).Message);
        Assert.Empty(Directory.EnumerateFileSystemEntries(Content));
    }

    [Fact]
    public void TheHighestVersionIsTakenAndTheCommandLineBuildsIt()
    {
        Assert.Equal(0, Program.Main(["content", _game.Folder, Content, "--version", "32767"]));
        // As this is the first build, every file carries its version; reading 32767 back shows
        // that the top value survives the list's format without wrapping.
        Assert.Equal(32767, NewestList(32767).GetMD5("ui/logo.u")!.version);
    }
}
