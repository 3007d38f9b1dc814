/*
 * Lays out on disk the smallest game that yields each kind of package item, so a test can build
 * it, alter it and build again. The constructor writes the whole tree through Write; tests then
 * overwrite or delete single files before the next build. Snapshot turns a folder into an
 * ordinally sorted map, which makes two builds comparable byte for byte.
 */
using System.Text;
using TestSupport;

namespace PackageBuilder.Tests;

/// <summary>
/// A game source folder in a temporary folder: an image bundle that needs another, a text bundle,
/// a Lua folder and a loose script, and the two configuration templates.
/// </summary>
sealed class GameFixture : IDisposable
{
    /// <summary>
    /// Must stay usable as a DES key: the encrypted build is expected to give no warnings with it.
    /// </summary>
    public const string EncryptKey = "k3y9";
    readonly TempDir _dir = new("game");

    public string Folder => _dir.Path;

    public GameFixture(bool encrypted = false)
    {
        Write("assets/ui/common/frame.png", new Texture2D(4, 4, "frame").EncodeToPng());
        Write("assets/ui/logo/logo.png", new Texture2D(8, 8, "logo").EncodeToPng());
        // Makes ui/logo depend on ui/common, the one dependency the manifest tests look for.
        Write("assets/ui/logo/deps.txt", "ui/common\n");
        Write("assets/text/welcome/welcome.txt", "欢迎");
        Write("lua/Base/Main.lua", "function Main(skipUpdate) print('main') end\n");
        Write("lua/init.lua", "print('loose')\n");
        string encrypt = encrypted
            ? $"<Encrypt enable=\"1\" key=\"{EncryptKey}\" abVersion=\"2\" classPrefix=\"p\" classSuffix=\"s\" methodPrefix=\"mp\" methodSuffix=\"ms\"/>"
            : "";
        Write("root_config.xml",
            $"<root>\n  <Version md5=\"0\" apk=\"7\"/>\n  <game buildInstallAssets=\"0\"/>\n  <ServerCfg1 url=\"http://127.0.0.1:1/root_cfg.xml\"/>\n  {encrypt}\n</root>\n");
        Write("server_config.xml",
            "<root>\n  <VersionPath url=\"http://127.0.0.1:1/cdn/\"/>\n  <Version md5=\"0\" md5url=\"\"/>\n  <Option logVerbose=\"1\"/>\n</root>\n");
    }

    public void Write(string relative, byte[] bytes)
    {
        var path = Path.Combine(Folder, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // Replaces a file that is already there, which is how tests change the fixture's content
        // between builds.
        File.WriteAllBytes(path, bytes);
    }

    public void Write(string relative, string text) => Write(relative, Encoding.UTF8.GetBytes(text));

    /// <summary>
    /// Removes just the file; its folder stays, empty or not.
    /// </summary>
    public void Delete(string relative) => File.Delete(Path.Combine(Folder, relative));

    public void Dispose() => _dir.Dispose();

    /// <summary>Every file below a folder, by relative path, with its bytes.</summary>
    public static SortedDictionary<string, byte[]> Snapshot(string folder) =>
        new(Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories)
            .ToDictionary(f => Path.GetRelativePath(folder, f).Replace('\\', '/'), File.ReadAllBytes), StringComparer.Ordinal);
}
