using System.Globalization;
using System.Xml;
using Shell.Startup;

namespace PackageBuilder;

/// <summary>What a content build wrote: the files it (re)wrote, relative to the content folder.</summary>
public sealed record ContentReport(string Folder, int Version, IReadOnlyList<string> Written);

/// <summary>
/// Writes what a content server serves for one content version: the server root configuration
/// (the game's own, naming this version and its newest MD5-list archive), that archive in the
/// version's folder, and every content file in the folder of the version in which it last changed,
/// so its URL is the content address + version + "/" + path. Older version folders stay: a device
/// that has not seen the new list yet still finds what its list names. The configuration is
/// written last, so a server never names a version whose files are not all there.
/// </summary>
public static class ContentBuild
{
    public static ContentReport Build(string gameFolder, string outDir, int version)
    {
        ContentList.CheckVersion(version);
        var source = GameSource.Read(gameFolder);
        var config = source.LoadConfig(GameSource.ServerConfigFile);
        var configSource = Path.Combine(source.Folder, GameSource.ServerConfigFile);
        if (string.IsNullOrEmpty((config.SelectSingleNode("/root/VersionPath") as XmlElement)?.GetAttribute("url")))
            throw new InvalidDataException(configSource + ": /root/VersionPath has no url (the content address)");

        string output = Path.GetFullPath(outDir);
        var (previousVersion, previousList) = ReadPrevious(output);
        string v = version.ToString(CultureInfo.InvariantCulture);
        if (version < previousVersion)
            throw new InvalidDataException($"version {v} is older than the published version {previousVersion.ToString(CultureInfo.InvariantCulture)}");
        var list = ContentList.Build(source.Files, previousList, version);
        if (version == previousVersion && !ContentList.Same(list, previousList))
            throw new InvalidDataException($"version {v} is published already with other content: build a higher version");

        var written = new List<string>();
        void Write(string relative, byte[] bytes)
        {
            var file = Path.Combine(output, relative);
            if (File.Exists(file) && File.ReadAllBytes(file).AsSpan().SequenceEqual(bytes)) return;
            AtomicFile.Write(file, bytes);
            written.Add(relative);
        }
        foreach (var f in source.Files)
            Write(VersionFolder(list.GetMD5(f.ItemPath)!.version) + f.ItemPath, f.Bytes);
        string archiveName = PackageBuild.NewestArchiveName;
        Write(VersionFolder(version) + archiveName, ContentList.ToArchive(list));

        var node = Xml.Element(config, "Version");
        node.SetAttribute("md5", v);
        node.SetAttribute("md5url", archiveName);
        Write(GameStart.CDN_XML_NAME, Xml.ToBytes(config));
        return new ContentReport(output, version, written);
    }

    static string VersionFolder(int version) => version.ToString(CultureInfo.InvariantCulture) + "/";

    /// <summary>The published version and its newest list, or (0, none) for an empty content folder.</summary>
    public static (int version, MD5File? list) ReadPrevious(string output)
    {
        var configFile = Path.Combine(output, GameStart.CDN_XML_NAME);
        if (!File.Exists(configFile)) return (0, null);
        var config = Xml.Load(configFile);
        int version = GameStart.GetMD5Version(config);
        string name = (config.SelectSingleNode("/root/Version") as XmlElement)?.GetAttribute("md5url") ?? "";
        PackageNames.Check(name, "md5url of " + configFile);
        var archive = Path.Combine(output, VersionFolder(version) + name);
        if (!File.Exists(archive)) throw new InvalidDataException($"{configFile} names version {version.ToString(CultureInfo.InvariantCulture)}, but {archive} is missing");
        return (version, ContentList.FromArchive(File.ReadAllBytes(archive), archive));
    }
}
