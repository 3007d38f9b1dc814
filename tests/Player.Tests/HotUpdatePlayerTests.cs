using Shell.Resources;
using Shell.Tests.Startup;
using TestSupport;

namespace Player.Tests;

/// <summary>
/// The whole start-up in the real player against a loopback content server: first run, warm run, a
/// new content version, and package version codes going up, down and up again.
/// </summary>
[Collection("display")]
public sealed class HotUpdatePlayerTests(DisplayFixture display) : IDisposable
{
    // The player reads the package beside itself; the display tests run one at a time, and the folder
    // goes when the test ends.
    static readonly string PackageFolder = Path.Combine(AppContext.BaseDirectory, "package");
    readonly HotUpdateSite _site = new(PackageFolder);
    const string Entered = "EnterGame: the Lua host starts";
    const int Frames = 240;

    public void Dispose()
    {
        _site.Dispose();
        foreach (var suffix in new[] { "", ".building", ".old" })
            if (Directory.Exists(PackageFolder + suffix)) Directory.Delete(PackageFolder + suffix, true);
    }

    string Home => _site.Dir.File("home");
    string Hot => Path.Combine(Home, "data", "res") + "/";

    (PlayerRun run, string log) Start(string versionCode)
    {
        var run = PlayerRun.Start(display.Display, _site.Dir.Path, ("SHELL_PLAYER_FRAMES", Frames.ToString(System.Globalization.CultureInfo.InvariantCulture)),
            (Engine.Application.HomeVariable, Home), ("CLIENTSHELL_VERSION_CODE", versionCode));
        Assert.True(run.ExitCode == 0, run.Output);
        return (run, File.ReadAllText(Path.Combine(Home, "data", "log.txt")));
    }

    static bool RealBundleLoader => ResLoader.Get(ResLoader.Type.STANDARD).GetType().Name != "MissingLoader";

    /// <summary>A start whose code bundles are all on the device: it ends when bundles can be loaded, else it stops with the local-load box.</summary>
    static void AssertLocalStart(string log)
    {
        if (RealBundleLoader) Assert.Contains(Entered, log);
        else Assert.Contains("resItem load Failed", log);
    }

    [DisplayFact]
    public void TheWholeStartUpRunsInThePlayerAcrossContentVersionsAndPackageChanges()
    {
        int packageVersion = _site.BuildPackage();
        _site.WriteScript("Base/Main.lua", "function Main(skip) return 'main 2' end");
        _site.WriteScript("Util/helper.lua", "return 'helper 2'");
        _site.WriteScript("top.lua", "return 'top 2'");
        int v2 = packageVersion + 1;
        _site.Publish(v2);

        var (_, log) = Start("1");
        Assert.Contains("FirstExport\n", log.Replace("\r", ""));
        Assert.Contains("LuaABLoader.StartLoad count 3", log);
        Assert.Contains(Entered, log);
        foreach (var bundle in new[] { "base", "util", "lua" })
            Assert.Equal(1, _site.Requests($"/{v2}/lua64/{bundle}.u"));
        Assert.Equal(_site.ContentFile($"{v2}/lua64/util.u"), File.ReadAllBytes(Hot + "lua64/util.u"));

        // Warm: only the server configuration is asked.
        int before = _site.Server.Requests.Count;
        (_, log) = Start("1");
        Assert.Equal(["/root_cfg.xml"], _site.Server.Requests.Skip(before).Select(r => r.Path));
        AssertLocalStart(log);

        // A new content version: its list and the one bundle that changed.
        _site.WriteScript("top.lua", "return 'top 3'");
        _site.Publish(v2 + 1);
        before = _site.Server.Requests.Count;
        (_, log) = Start("1");
        Assert.Equal([$"/{v2 + 1}/lua64/lua.u", $"/{v2 + 1}/newestmd5.zip", "/root_cfg.xml"],
            _site.Server.Requests.Skip(before).Select(r => r.Path).Order(StringComparer.Ordinal));
        AssertLocalStart(log);

        // Upgrade, downgrade, upgrade: each change of the version code wipes the folder and exports again.
        foreach (var (code, recorded) in new[] { ("2", "1"), ("1", "2"), ("2", "1") })
        {
            File.WriteAllText(Hot + "stale.txt", "from the package before");
            (_, log) = Start(code);
            Assert.Contains($"CoverExport apkVersionCode:{code} vs currentVersionCode:{recorded}", log);
            Assert.False(File.Exists(Hot + "stale.txt"), "version code " + code + " kept a file of the package before");
            Assert.Contains(Entered, log);
        }
    }
}
