using System.Xml;

namespace PackageBuilder;

/// <summary>One file of the content: its item path ("ui/main.u", as the MD5 lists name it) and bytes.</summary>
public sealed record ContentFile(string ItemPath, byte[] Bytes);

/// <summary>
/// A game's source folder:
/// <code>
/// assets/              bundle folders: every folder that directly holds files is one bundle
///                      (its "deps.txt" lists the bundles it needs)
/// lua/                 the Lua root: "lua/Base/Main.lua" is the script "Base/Main.lua"
/// root_config.xml      the package root configuration (server address, encryption, ...)
/// server_config.xml    the server root configuration (content address, options)
/// clip.txt             optional: the files a trimmed package leaves out, with their priorities
/// </code>
/// </summary>
public sealed class GameSource
{
    public const string AssetsFolder = "assets";
    public const string LuaFolder = "lua";
    /// <summary>Text resources the package carries as they are (the shell finds them by name, never through a list).</summary>
    public const string ResourcesFolder = "resources";
    public const string PackageConfigFile = "root_config.xml";
    public const string ServerConfigFile = "server_config.xml";

    public required string Folder { get; init; }
    /// <summary>Every bundle (asset and Lua code) and the manifest, ordered by item path.</summary>
    public required IReadOnlyList<ContentFile> Files { get; init; }
    public required IReadOnlyList<(string bundle, string dependency)> MissingDependencies { get; init; }
    /// <summary>The files of the resources folder, by their path inside it ('/' between parts), ordered by it.</summary>
    public required IReadOnlyList<ContentFile> Resources { get; init; }

    public static GameSource Read(string gameFolder)
    {
        var folder = Path.GetFullPath(gameFolder);
        if (!Directory.Exists(folder)) throw new DirectoryNotFoundException("no game folder " + folder);
        var assets = Path.Combine(folder, AssetsFolder);
        var specs = Directory.Exists(assets) ? BundleBuilder.ScanFolder(assets) : [];
        specs.AddRange(LuaBundles.ScanFolder(Path.Combine(folder, LuaFolder)));
        var (files, missing) = BundleBuilder.Encode(specs);
        return new GameSource
        {
            Folder = folder,
            Files = files.Select(f => new ContentFile(f.itemPath, f.bytes)).OrderBy(f => f.ItemPath, StringComparer.Ordinal).ToList(),
            MissingDependencies = missing,
            Resources = ReadResources(Path.Combine(folder, ResourcesFolder)),
        };
    }

    static List<ContentFile> ReadResources(string root)
    {
        if (!Directory.Exists(root)) return [];
        return Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories)
            .Select(f => new ContentFile(Path.GetRelativePath(root, f).Replace(Path.DirectorySeparatorChar, '/'), File.ReadAllBytes(f)))
            .OrderBy(f => f.ItemPath, StringComparer.Ordinal)
            .ToList();
    }

    public XmlDocument LoadConfig(string fileName) => Xml.Load(Path.Combine(Folder, fileName));
}
