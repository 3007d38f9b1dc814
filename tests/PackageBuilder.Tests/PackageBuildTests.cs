/*
 * Checks package building from end to end: a fixture game is built into a temporary folder and the
 * result is read back with the readers the shell itself uses. The tests cover plain and encrypted
 * layouts, repeatable output, the rise of the MD5 version, refused names and exit codes. Several
 * tests build more than once into the same Package folder, because the next version follows from
 * the package already lying there. xUnit makes a new instance for each test case, so the game and
 * output folders are not shared between cases.
 */
using System.Xml;
using LuaBinding;
using Tarn.Util;
using TestSupport;

namespace PackageBuilder.Tests;

public class PackageBuildTests : IDisposable
{
    /// <summary>
    /// The package paths of the fixture's bundles in the order the list gives them; comparisons are
    /// by sequence, so a new fixture bundle must be inserted at its sorted place. The scripts under
    /// lua/Base become lua64/base.u, and the loose lua/init.lua goes into lua64/lua.u.
    /// </summary>
    static readonly string[] ItemPaths = ["lua64/base.u", "lua64/lua.u", "manifest.u", "text/welcome.u", "ui/common.u", "ui/logo.u"];

    readonly GameFixture _game = new();
    readonly TempDir _out = new("package");

    string Package => _out.File("package");

    public void Dispose()
    {
        // Loaded bundles are held in static engine state that outlives the test instance, so they
        // are unloaded, assets included, before the folders go.
        foreach (var b in AssetBundle.GetAllLoadedAssetBundles()) b.Unload(true);
        _game.Dispose();
        _out.Dispose();
    }

    [Fact]
    public void APlainPackageReadsBackThroughTheShellsReaders()
    {
        var report = PackageBuild.Build(_game.Folder, Package);
        // The template says md5="0" and no package exists yet, so the first build is version 1.
        Assert.Equal(1, report.MD5Version);

        // The configuration: the MD5 version set, the template's package version code gone, the rest kept.
        var config = PackageReader.Config(Package, GameStart.APK_ROOT_CFG_FILE);
        Assert.Equal(1, GameStart.GetMD5Version(config));
        // GetAttributeNode gives null for a missing attribute, while GetAttribute would give an
        // empty string and could not tell missing from empty.
        Assert.Null(((XmlElement)config.SelectSingleNode("/root/Version")!).GetAttributeNode("apk"));
        Assert.Equal("http://127.0.0.1:1/root_cfg.xml", ((XmlElement)config.SelectSingleNode("/root/ServerCfg1")!).GetAttribute("url"));
        Assert.False(PackageReader.Encryption(config).enabled);

        // The list names every bundle with the MD5 and size of its package file; both archives hold it.
        var list = PackageReader.List(Path.Combine(Package, "apkmd5.zip"));
        Assert.Equal(ItemPaths, list.Entries.Select(e => e.Key));
        foreach (var (path, info) in list.Entries)
        {
            var bytes = File.ReadAllBytes(Path.Combine(Package, path));
            Assert.Equal(Utils.BuildFileMd5(bytes), info.md5);
            Assert.Equal(bytes.Length, info.byteSize);
            Assert.Equal(1, info.version);
        }
        // Only the script bundles are marked as Lua code; the manifest and the asset bundles are
        // not.
        Assert.Equal(["lua64/base.u", "lua64/lua.u"], list._luaCode);
        // Nothing is clipped here, so the packaged list and the newest list are the same down to
        // the archive bytes.
        Assert.Equal(File.ReadAllBytes(Path.Combine(Package, "apkmd5.zip")), File.ReadAllBytes(Path.Combine(Package, "newestmd5.zip")));

        // The file version manager's extraction gives the same list file.
        using var hot = new TempDir("hot");
        TarnUtils.DecompressToDirectory(hot.Path, Path.Combine(Package, "newestmd5.zip"));
        var extracted = new MD5File();
        extracted.Load(hot.File("md5.txt"));
        Assert.Equal(list.BuildText(), extracted.BuildText());
    }

    /// <summary>
    /// Runs with and without encryption because resources keep their readable paths in both cases,
    /// while the list archives move to obscured names.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TextResourcesGoIntoThePackageAsTheyAreAndTheShellFindsThemByName(bool encrypted)
    {
        using var game = new GameFixture(encrypted);
        byte[] dump = "0,0,0\n"u8.ToArray(), table = "{\"名\": 1}"u8.ToArray();
        // The capital D is deliberate: a resource keeps its case, whereas an upper case letter in
        // an asset bundle's path is refused.
        game.Write("resources/Dump.txt", dump);
        game.Write("resources/tables/items.json", table);
        var report = PackageBuild.Build(game.Folder, Package);

        Assert.Contains("resources/Dump.txt", report.Files);
        Assert.Equal(dump, File.ReadAllBytes(Path.Combine(Package, "resources/Dump.txt")));
        Assert.Equal(table, File.ReadAllBytes(Path.Combine(Package, "resources/tables/items.json")));
        // Built into the application, not content: no list names them.
        var list = PackageReader.List(Path.Combine(Package, encrypted ? Utils.GetEncURL("apkmd5.zip", GameFixture.EncryptKey) : "apkmd5.zip"));
        Assert.Equal(ItemPaths, list.Entries.Select(e => e.Key));
        try
        {
            // This path is static, so the finally block resets it even when an assertion fails;
            // otherwise later tests would look for resources in a deleted folder.
            Application.StreamingPackagePath = Package;
            // Resources are asked for without the folder and the extension: "tables/items" finds
            // resources/tables/items.json.
            Assert.Equal(dump, Utils.LoadByteResource("Dump"));
            Assert.Equal(table, Utils.LoadByteResource("tables/items"));
            // A name that climbs out of the resources folder yields null instead of a file from
            // elsewhere in the package.
            Assert.Null(Utils.LoadByteResource("../root_config"));
        }
        finally { Application.ResetPaths(); }
    }

    [Fact]
    public void BundlesManifestAndLuaCodeLoadThroughTheEngineAndTheLuaFileLoader()
    {
        PackageBuild.Build(_game.Folder, Package);
        var logo = PackageReader.Bundle(Path.Combine(Package, "ui/logo.u"));
        Assert.Equal("ui/logo", logo.Name);
        Assert.Equal(["ui/common"], logo.Dependencies);
        // The logo is 8 pixels wide and the frame in ui/common 4, so the width proves that the
        // right texture came back.
        Assert.Equal(8, logo.LoadAsset<Texture2D>("logo")!.Width);
        Assert.Equal("欢迎", PackageReader.Bundle(Path.Combine(Package, "text/welcome.u")).LoadAsset<TextAsset>("welcome")!.Text);

        // Registered before the manifest is loaded, so that the engine has a factory for the asset
        // type stored in that bundle.
        DataAsset.RegisterType("ManifestAsset", () => new ManifestAsset());
        var manifest = PackageReader.Bundle(Path.Combine(Package, "manifest.u")).LoadAsset<ManifestAsset>("manifest")!;
        Assert.Equal(["ui/common"], manifest.GetDependency("ui/logo"));
        // A bundle without dependencies gives null, not an empty list; the count on the next line
        // looks at the same link from the other side.
        Assert.Null(manifest.GetDependency("ui/common"));
        Assert.Equal(1, manifest.GetBeDepCount("ui/common"));

        // Registered as the Lua code bundle loader does (lua64/base.u under "base"), the host finds each script by module name.
        var loader = new LuaFileLoader { UseBundles = true };
        loader.AddSearchBundle("base", new BundleScripts(PackageReader.Bundle(Path.Combine(Package, "lua64/base.u"))));
        loader.AddSearchBundle("lua", new BundleScripts(PackageReader.Bundle(Path.Combine(Package, "lua64/lua.u"))));
        // Base.Main is found in the bundle registered as "base", and a module name without a
        // folder, such as init, in the one registered as "lua". Both must return the source bytes
        // unchanged.
        Assert.Equal(File.ReadAllBytes(Path.Combine(_game.Folder, "lua/Base/Main.lua")), loader.ReadFile("Base.Main"));
        Assert.Equal(File.ReadAllBytes(Path.Combine(_game.Folder, "lua/init.lua")), loader.ReadFile("init"));
    }

    /// <summary>
    /// Under encryption the root configuration alone keeps its name, since the key has to be read
    /// from it before any other name can be computed.
    /// </summary>
    [Fact]
    public void WithEncryptionOnBundlesLieUnderObscuredNamesAtTheirOffsetsAndTheArchivesAtOffset0()
    {
        using var game = new GameFixture(encrypted: true);
        Assert.Empty(PackageBuild.Build(game.Folder, Package).Warnings);
        var names = GameFixture.Snapshot(Package).Keys.ToList();
        Assert.Contains(GameStart.APK_ROOT_CFG_FILE, names);
        Assert.All(names.Where(n => n != GameStart.APK_ROOT_CFG_FILE), n => Assert.Matches("^[0-9a-f]{32}$", n));
        // Six bundles, the root configuration and the two list archives make nine files.
        Assert.Equal(ItemPaths.Length + 3, names.Count);

        var config = PackageReader.Config(Package, GameStart.APK_ROOT_CFG_FILE);
        var (enabled, key) = PackageReader.Encryption(config);
        Assert.True(enabled);
        Assert.Equal(GameFixture.EncryptKey, key);

        // The first export reads each archive whole under its obscured name.
        var list = PackageReader.List(Path.Combine(Package, Utils.GetEncURL("apkmd5.zip", key)));
        Assert.Equal(list.BuildText(), PackageReader.List(Path.Combine(Package, Utils.GetEncURL("newestmd5.zip", key))).BuildText());
        Assert.Equal(ItemPaths, list.Entries.Select(e => e.Key));
        foreach (var (path, info) in list.Entries)
        {
            var file = Path.Combine(Package, Utils.GetEncURL(path, key));
            // The offset depends on the path and the key, so it is computed afresh for each
            // bundle; no single value fits them all.
            int offset = Utils.GetEncOffset(path, key);
            Assert.True(offset > 0);
            var bytes = File.ReadAllBytes(file);
            // The file is a prefix of offset bytes followed by the bundle. Size and MD5 in the
            // list describe the bundle alone, so the hash below skips the prefix.
            Assert.Equal(offset + info.byteSize, bytes.Length);
            Assert.Equal(info.md5, Utils.BuildFileMd5(bytes[offset..]));
            // Cutting the last two characters turns ui/logo.u into ui/logo, the name stored inside
            // the bundle.
            Assert.Equal(path[..^2], PackageReader.Bundle(file, offset).Name);
        }
    }

    /// <summary>
    /// Compares the names first, so the lookup by name in the loop cannot miss, and then the
    /// contents, naming the file that differs rather than printing its bytes.
    /// </summary>
    static void AssertSameFiles(SortedDictionary<string, byte[]> expected, SortedDictionary<string, byte[]> actual)
    {
        Assert.Equal(expected.Keys, actual.Keys);
        foreach (var (name, bytes) in expected) Assert.True(bytes.AsSpan().SequenceEqual(actual[name]), name + " differs");
    }

    /// <summary>
    /// Walks one package through versions 1, 1, 2 and 3: first build, unchanged rebuild, one
    /// changed text, one removed script.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheSameInputGivesTheSameBytesAndTheVersionRisesOnlyWhenTheListChanges(bool encrypted)
    {
        using var game = new GameFixture(encrypted);
        PackageBuild.Build(game.Folder, Package);
        // The second folder starts empty as well, so both builds give version 1 and can be
        // compared in full.
        PackageBuild.Build(game.Folder, _out.File("twin"));
        var first = GameFixture.Snapshot(Package);
        AssertSameFiles(first, GameFixture.Snapshot(_out.File("twin")));

        var again = PackageBuild.Build(game.Folder, Package);
        Assert.False(again.ListChanged);
        Assert.Equal(1, again.MD5Version);
        AssertSameFiles(first, GameFixture.Snapshot(Package));

        string ListFile(string name) => Path.Combine(Package, encrypted ? Utils.GetEncURL(name, GameFixture.EncryptKey) : name);
        game.Write("assets/text/welcome/welcome.txt", "欢迎回来");
        var changed = PackageBuild.Build(game.Folder, Package);
        Assert.Equal(2, changed.MD5Version);
        Assert.Equal(2, GameStart.GetMD5Version(PackageReader.Config(Package, GameStart.APK_ROOT_CFG_FILE)));
        var list = PackageReader.List(ListFile("apkmd5.zip"));
        // An entry carries the package version in which its file last changed: the edited text
        // moves to 2 while the others stay at 1.
        Assert.Equal(2, list.GetMD5("text/welcome.u")!.version);
        Assert.All(list.Entries.Where(e => e.Key != "text/welcome.u"), e => Assert.Equal(1, e.Value.version));

        // A removed script bundle leaves the list and the folder; nothing of the build is left beside the package.
        game.Delete("lua/init.lua");
        Assert.Equal(3, PackageBuild.Build(game.Folder, Package).MD5Version);
        Assert.Null(PackageReader.List(ListFile("apkmd5.zip")).GetMD5("lua64/lua.u"));
        // Five bundles are left, plus the configuration and two archives: eight files, or six plus
        // two.
        Assert.Equal(ItemPaths.Length + 2, GameFixture.Snapshot(Package).Count);
        Assert.Equal(["package", "twin"], Directory.EnumerateDirectories(_out.Path).Select(Path.GetFileName).Order());
    }

    /// <summary>
    /// Each row holds the file to write, its content and a part of the expected message. Content
    /// matters only in the deps.txt rows, which replace the fixture's own file; elsewhere the path
    /// is what is wrong. The last row clashes with the fixture's lua/Base. The rows need a file
    /// system that tells case apart and allows a backslash and a colon in names.
    /// </summary>
    public static TheoryData<string, string, string> BadNames => new()
    {
        { "assets/UI/big/x.txt", "x", "not lower case" },
        { "assets/ui/a\\b/x.txt", "x", "contains '\\'" },
        { "assets/ui/a:b/x.txt", "x", "contains ':'" },
        { "assets/ui/logo/deps.txt", "../common", "has a '..' part" },
        { "assets/ui/logo/deps.txt", "/ui/common", "rooted" },
        { "assets/ui/logo/deps.txt", "ui\\common", "contains '\\'" },
        { "assets/ui/logo/deps.txt", "c:ui/common", "contains ':'" },
        { "assets/ui/logo/deps.txt", "UI/Common", "not lower case" },
        { "assets/manifest/x.txt", "x", "dependency manifest's own" },
        { "lua/Base/my.mod.lua", "x", "bad script name" },
        { "lua/Base/a\\b.lua", "x", "bad script name" },
        { "lua/base/Main.lua", "x", "differ only in case" },
    };

    [Theory]
    [MemberData(nameof(BadNames))]
    public void ANameTheShellWouldReadDifferentlyIsRefusedAndThePackageStays(string file, string content, string reason)
    {
        // A good package has to exist first, so that the snapshot can show that a refused build
        // changes nothing in it.
        PackageBuild.Build(_game.Folder, Package);
        var before = GameFixture.Snapshot(Package);
        _game.Write(file, content);
        var e = Assert.Throws<InvalidDataException>(() => PackageBuild.Build(_game.Folder, Package));
        Assert.Contains(reason, e.Message);
        AssertSameFiles(before, GameFixture.Snapshot(Package));
        // The same refusal through the command line becomes exit code 1 instead of an exception.
        Assert.Equal(1, Program.Main(["package", _game.Folder, Package]));
    }

    /// <summary>
    /// Null means that the name is accepted. The order of the checks shows in "/a.u", which also
    /// has an empty first part but must be reported as rooted.
    /// </summary>
    [Theory]
    [InlineData("a/b.u", null)]
    [InlineData("", "empty")]
    [InlineData("/a.u", "rooted")]
    [InlineData("a//b.u", "has an empty part")]
    [InlineData("./a.u", "has a '.' part")]
    [InlineData("a/../b.u", "has a '..' part")]
    [InlineData("a\0b.u", "contains NUL")]
    [InlineData("a\\b.u", "contains '\\'")]
    [InlineData("c:a.u", "contains ':'")]
    [InlineData("A.u", "not lower case")]
    public void PackageNamesAreLowerCaseRelativePathsWithoutSeparatorsOfOtherSystems(string name, string? problem) =>
        Assert.Equal(problem, PackageNames.Problem(name));

    [Fact]
    public void AKeyThatDESCannotUseIsWarnedAboutAndTheNamesAreStillTheOnesTheShellComputes()
    {
        // Replaces the whole template, so the key comes from here and not from the fixture's
        // constant.
        _game.Write("root_config.xml", "<root><Version md5=\"0\"/><Encrypt enable=\"1\" key=\"toolong\" abVersion=\"\" classPrefix=\"\" classSuffix=\"\" methodPrefix=\"\" methodSuffix=\"\"/></root>");
        var report = PackageBuild.Build(_game.Folder, Package);
        Assert.Contains(report.Warnings, w => w.Contains("not a usable DES key"));
        Assert.True(File.Exists(Path.Combine(Package, Utils.GetEncURL("ui/logo.u", "toolong"))));
        // With an unusable key the name is just the MD5 of the path, so the key no longer has any
        // influence on it. The build must follow the shell in this, or the shell would look for
        // files that are not there.
        Assert.Equal(Utils.GetEncURL("ui/logo.u", "toolong"), Utils.FormatMD5(Utils.CreateMD5(System.Text.Encoding.ASCII.GetBytes("ui/logo.u"))));
    }

    /// <summary>
    /// Guards a folder the user chose by mistake: the build recognises that it holds no package and
    /// stops before touching its files.
    /// </summary>
    [Fact]
    public void AFolderThatIsNoPackageIsLeftAlone()
    {
        Directory.CreateDirectory(Package);
        File.WriteAllText(Path.Combine(Package, "notes.txt"), "mine");
        var e = Assert.Throws<IOException>(() => PackageBuild.Build(_game.Folder, Package));
        Assert.Contains("not a package folder", e.Message);
        Assert.Equal(["notes.txt"], GameFixture.Snapshot(Package).Keys);
    }

    /// <summary>
    /// Exit code 0 is success, 2 a command line that cannot be understood, such as no arguments or
    /// a version that is not a number, and 1 a build that failed, here for a missing game folder.
    /// </summary>
    [Fact]
    public void TheCommandLineTellsUsageAndErrorsByExitCode()
    {
        Assert.Equal(0, Program.Main(["package", _game.Folder, Package]));
        Assert.True(File.Exists(Path.Combine(Package, GameStart.APK_ROOT_CFG_FILE)));
        Assert.Equal(2, Program.Main([]));
        Assert.Equal(2, Program.Main(["content", _game.Folder, _out.File("c"), "--version", "two"]));
        Assert.Equal(1, Program.Main(["package", _out.File("no-game"), _out.File("p")]));
    }
}
