/*
 * Checks what the start-up requests, downloads, loads and writes over the folders of one
 * HotUpdateSite. A test builds the package, may change scripts and publish them under a higher
 * version, and then starts the application one or more times. The persisted folder carries state
 * from run to run, while the server's request log shows what a run asked for. Scripts have to be
 * changed between BuildPackage and Publish for a bundle to differ, and a run is disposed before
 * the next starts.
 */
using System.Xml;
using LuaBinding;

namespace Shell.Tests.Startup;

/// <summary>The full start-up against a loopback content server: first run, warm run, new content, package changes.</summary>
public sealed class HotUpdateSequenceTests : IDisposable
{
    readonly HotUpdateSite _site = new();

    public void Dispose() => _site.Dispose();

    /// <summary>
    /// Reads the saved file, not GameStart's static document, so the assertions cover what a later
    /// start would find. Load throws when the file is missing, so call this after the export.
    /// </summary>
    static XmlElement LocalVersion(HotUpdateSite site)
    {
        var doc = new XmlDocument();
        doc.Load(site.Hot + GameStart.LOCAL_ROOT_CFG_FILE);
        return (XmlElement)doc.SelectSingleNode("/root/Version")!;
    }

    [Fact]
    public void FirstRunExportsThePackageFetchesTheNewestListAndDownloadsOnlyTheChangedCodeBundle()
    {
        int packageVersion = _site.BuildPackage();
        // Changed after the package was built, so util is the one bundle in which the published
        // content differs.
        _site.WriteScript("Util/helper.lua", "return 'helper 2'");
        _site.Publish(packageVersion + 1);

        using (var run = _site.Start())
        {
            // The message is built even when the assertion passes, so Box is read only while a box
            // is up.
            Assert.True(run.RunToEnd(), "box: " + (run.BoxShown ? run.Box.content : ""));
            Assert.True(File.Exists(_site.Hot + GameStart.LOCAL_MD5_ZIP));
            Assert.True(File.Exists(_site.Hot + GameStart.NEWEST_MD5_ZIP));
            var v = LocalVersion(_site);
            Assert.Equal("1", v.GetAttribute("apk"));
            Assert.Equal((packageVersion + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), v.GetAttribute("md5"));

            // The version names the folder on the server: with a package version of 7, the list is
            // expected at /8/newestmd5.zip.
            string next = "/" + (packageVersion + 1) + "/";
            Assert.Equal(1, _site.Requests(next + "newestmd5.zip"));
            Assert.Equal(1, _site.Requests(next + "lua64/util.u"));
            Assert.Equal(0, _site.Requests(next + "lua64/base.u"));
            // The range drops the leading slash; Path.Combine would take "/8/lua64/util.u" as
            // rooted and ignore the content folder.
            Assert.Equal(_site.ContentFile(next[1..] + "lua64/util.u"), File.ReadAllBytes(_site.Hot + "lua64/util.u"));
            // util is absent because the copy just downloaded is registered without going through
            // the local loader.
            Assert.Equal(["lua64/base", "lua64/lua"], run.LocalLoads.Order(StringComparer.Ordinal));

            Assert.True(LuaFileLoader.Instance.UseBundles);
            Assert.Equal(["base", "lua", "util"], LuaFileLoader.Instance.BundleNames.Order(StringComparer.Ordinal));
            Assert.Equal("return 'helper 2'", run.Script("Util.helper"));
            Assert.Equal("return 'top'", run.Script("top"));
            Assert.True(run.World.Logged("LuaABLoader.StartLoad count 3"));
            Assert.False(GameStart.skipUpdate);
        }

        // Warm: the server configuration is asked again, nothing else.
        int before = _site.Server.Requests.Count;
        using (var run = _site.Start())
        {
            Assert.True(run.RunToEnd());
            var asked = _site.Server.Requests.Skip(before).Select(r => r.Path).ToList();
            Assert.Equal(["/root_cfg.xml"], asked);
            Assert.Equal("return 'helper 2'", run.Script("Util.helper"));
            // Nothing was downloaded this time, so all three bundles come through the local
            // loader, against two in the first run.
            Assert.Equal(3, run.LocalLoads.Count);
        }

        // A new content version: its list and the one bundle that changed.
        _site.WriteScript("Base/Main.lua", "function Main(skip) return 'main 3' end");
        _site.Publish(packageVersion + 2);
        before = _site.Server.Requests.Count;
        using (var run = _site.Start())
        {
            Assert.True(run.RunToEnd());
            var asked = _site.Server.Requests.Skip(before).Select(r => r.Path).Order(StringComparer.Ordinal).ToList();
            string v3 = "/" + (packageVersion + 2) + "/";
            // Sorted ordinally because the order of requests is not under test; digits come before
            // letters, so the two versioned paths precede /root_cfg.xml.
            Assert.Equal([v3 + "lua64/base.u", v3 + "newestmd5.zip", "/root_cfg.xml"], asked);
            Assert.Equal("function Main(skip) return 'main 3' end", run.Script("Base.Main"));
        }
    }

    [Fact]
    public void EveryChangeOfThePackageVersionCodeWipesTheHotUpdateFolderAndExportsAgain()
    {
        int packageVersion = _site.BuildPackage();
        _site.Publish(packageVersion + 1);
        string stale = _site.Hot + "lua64/stale.u";
        // Going down from 5 to 3 wipes just as going up to 4 does: a different code counts, not a
        // higher one.
        foreach (var (code, wiped) in new[] { ("5", true), ("5", false), ("3", true), ("4", true) })
        {
            using var run = _site.Start(code);
            // Planted before RunToEnd begins the sequence, so the start-up finds it there; without
            // a folder yet there is nothing to plant.
            if (Directory.Exists(_site.Hot)) File.WriteAllText(stale, "kept from the run before");
            Assert.True(run.RunToEnd(), "version code " + code);
            Assert.Equal(code, LocalVersion(_site).GetAttribute("apk"));
            Assert.Equal(!wiped && File.Exists(stale), File.Exists(stale));
            if (wiped) Assert.False(File.Exists(stale), "version code " + code + " kept a file of the package before");
        }
    }

    [Fact]
    public void AnInterruptedFirstExportIsNotMarkedFinishedByAVersionCodeInThePackageConfiguration()
    {
        _site.BuildPackage();
        string config = Path.Combine(_site.Package, GameStart.APK_ROOT_CFG_FILE);
        // Plants the attribute that a finished export leaves in the local copy. If the export
        // carried it over, an interrupted run would look complete.
        File.WriteAllText(config, File.ReadAllText(config).Replace("<Version ", "<Version apk=\"1\" "));
        // Without this list the export stops with a box, at a point where the local configuration
        // is already on disk and can be inspected.
        File.Delete(Path.Combine(_site.Package, GameStart.NEWEST_MD5_ZIP));
        using var run = _site.Start();
        Assert.StartsWith("导出初始MD5错误 ", run.RunToBox().content);
        Assert.False(LocalVersion(_site).HasAttribute("apk"));
    }

    [Fact]
    public void TheDevelopmentIdentityRunsTheShortSequence()
    {
        _site.BuildPackage();
        // The development package folder lies below the data folder.
        CopyFolder(_site.Package, _site.Dir.File("data/StreamingAssets"));
        using var run = _site.Start(platform: RuntimePlatform.Development);
        Assert.True(run.RunToEnd());
        Assert.True(GameStart.skipUpdate);
        // Not even /root_cfg.xml is asked for, which a warm start of the desktop player still
        // requests.
        Assert.Empty(_site.Server.Requests);
        Assert.False(LuaFileLoader.Instance.UseBundles);
    }

    static void CopyFolder(string from, string to)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            // The relative path keeps subfolders such as lua64, which must exist before File.Copy
            // can write into them.
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, true);
        }
    }
}
