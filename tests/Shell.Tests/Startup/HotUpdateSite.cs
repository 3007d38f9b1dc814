using PackageBuilder;
using TestSupport;

namespace Shell.Tests.Startup;

/// <summary>
/// A game, its package and its content server for the start-up: a game folder of Lua scripts, the
/// package built from it where the player looks for it, the content tree built from it, and a
/// loopback server that serves that tree file by file (tests replace single files by faults).
/// Each start of the application (HotUpdateSiteStarts.Start) runs on the same folders.
/// </summary>
public sealed class HotUpdateSite : IDisposable
{
    public readonly TempDir Dir = new("hotupdate");
    public readonly LoopbackHttpServer Server = LoopbackHttpServer.Start();
    public string Game => Dir.File("game");
    public string Content => Dir.File("content");
    public readonly string Package;
    public string Hot => Dir.File("persist/res/");
    public string? SigningKey;

    /// <param name="package">Where the package is built (the folder the player reads); by default in the site's folder.</param>
    public HotUpdateSite(string? package = null)
    {
        Package = package ?? Dir.File("package");
        WriteScript("Base/Main.lua", "function Main(skip) return 'main' end");
        WriteScript("Util/helper.lua", "return 'helper 1'");
        WriteScript("top.lua", "return 'top'");
        PointAt(Server.BaseUrl + "/");
    }

    /// <summary>Makes the game's configurations name another content server (its address ends with "/").</summary>
    public void PointAt(string baseUrl)
    {
        Directory.CreateDirectory(Content);
        File.WriteAllText(Path.Combine(Game, "root_config.xml"),
            $"<root><Version md5=\"0\"/><game buildInstallAssets=\"0\"/><ServerCfg1 url=\"{baseUrl}root_cfg.xml\"/></root>");
        File.WriteAllText(Path.Combine(Game, "server_config.xml"),
            $"<root><VersionPath url=\"{baseUrl}\"/><Version md5=\"0\" md5url=\"\"/><Option logVerbose=\"1\"/></root>");
    }

    public void WriteScript(string path, string code)
    {
        var file = Path.Combine(Game, "lua", path);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, code);
    }

    /// <summary>Builds the package from the game as it is now; its MD5-list version.</summary>
    public int BuildPackage() =>
        PackageBuild.Build(Game, Package, SigningKey == null ? null : Shell.Startup.ContentSignature.VerificationKeyOf(SigningKey)).MD5Version;

    /// <summary>Publishes the game as it is now as content version <paramref name="version"/> and serves the whole tree.</summary>
    public void Publish(int version)
    {
        var report = ContentBuild.Build(Game, Content, version);
        if (SigningKey != null) ContentSigning.SignContent(report, SigningKey);
        ServeContent();
    }

    public void ServeContent()
    {
        foreach (var file in Directory.EnumerateFiles(Content, "*", SearchOption.AllDirectories))
            Server.MapBytes("/" + Path.GetRelativePath(Content, file).Replace('\\', '/'), File.ReadAllBytes(file));
    }

    public byte[] ContentFile(string relative) => File.ReadAllBytes(Path.Combine(Content, relative));

    /// <summary>Requests of a path so far, query strings aside.</summary>
    public int Requests(string path) => Server.CountOf(path);

    public void Dispose()
    {
        Server.Dispose();
        Dir.Dispose();
    }
}
