using System.Globalization;
using System.Xml;
using Shell.Startup;

namespace PackageBuilder;

/// <summary>What a package build wrote.</summary>
public sealed record PackageReport(string Folder, int MD5Version, bool ListChanged, IReadOnlyList<string> Files,
    IReadOnlyList<(string bundle, string dependency)> MissingDependencies);

/// <summary>
/// Writes the streaming package the shell reads at start-up from a game's source folder: the package
/// root configuration, the MD5-list archives (the package's list, and the same list as the first
/// newest list), the bundles with their manifest and the Lua code bundles. With encryption on, every
/// bundle lies under its obscured name at its obscured offset and the archives under their obscured
/// names at offset 0; the configuration stays plain, as it holds the switch. The configuration's
/// MD5 version rises whenever the list changes, so the first export takes a rebuilt package again;
/// it carries no package version code, which the first export writes last.
/// The package is made in a folder beside the output and then put in its place whole.
/// </summary>
public static class PackageBuild
{
    public static string LocalArchiveName => string.Format(CultureInfo.InvariantCulture, GameStart.Md5ZipPattern, GameStart.MD5_DIR_LOCAL);
    public static string NewestArchiveName => string.Format(CultureInfo.InvariantCulture, GameStart.Md5ZipPattern, GameStart.MD5_DIR_NEWEST);

    public static PackageReport Build(string gameFolder, string outDir)
    {
        var source = GameSource.Read(gameFolder);
        var config = source.LoadConfig(GameSource.PackageConfigFile);
        var configSource = Path.Combine(source.Folder, GameSource.PackageConfigFile);
        var encryption = PackageEncryption.Of(config, configSource);
        if (!encryption.KeyIsUsable)
            Console.Error.WriteLine("warning: the encryption key of " + configSource + " is not a usable DES key; the obscured names are the MD5s of the plain paths");
        if (GameStart.GetIsClipPack(config))
            throw new InvalidDataException(configSource + ": a trimmed package (isclip=\"1\") needs a load index, which this build does not make");

        string output = Path.GetFullPath(outDir).TrimEnd(Path.DirectorySeparatorChar);
        var (previousVersion, previousList) = ReadPrevious(output);
        int candidate = previousVersion + 1;
        var list = ContentList.Build(source.Files, previousList, candidate);
        bool changed = !ContentList.Same(list, previousList);
        int md5Version = changed ? candidate : previousVersion;
        ContentList.CheckVersion(md5Version);

        var version = Xml.Element(config, "Version");
        version.SetAttribute("md5", md5Version.ToString(CultureInfo.InvariantCulture));
        version.RemoveAttribute("apk");

        var files = new List<(string name, byte[] bytes)>
        {
            (GameStart.APK_ROOT_CFG_FILE, Xml.ToBytes(config)),
        };
        byte[] archive = ContentList.ToArchive(list);
        files.Add((encryption.FileName(LocalArchiveName), archive));
        files.Add((encryption.FileName(NewestArchiveName), archive));
        foreach (var f in source.Files)
            files.Add((encryption.FileName(f.ItemPath), encryption.PackageBytes(f.ItemPath, f.Bytes)));
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var (name, _) in files)
            if (!names.Add(name)) throw new InvalidDataException("two package files share the name " + name);

        PackageFolder.Replace(output, GameStart.APK_ROOT_CFG_FILE, staging =>
        {
            foreach (var (name, bytes) in files) AtomicFile.Write(Path.Combine(staging, name), bytes);
        });
        return new PackageReport(output, md5Version, changed, files.Select(f => f.name).ToList(), source.MissingDependencies);
    }

    /// <summary>The MD5 version and list of the package the folder holds now, or (0, none) when it holds none.</summary>
    public static (int version, MD5File? list) ReadPrevious(string output)
    {
        string? folder = PackageFolder.Current(output);
        if (folder == null) return (0, null);
        var configFile = Path.Combine(folder, GameStart.APK_ROOT_CFG_FILE);
        if (!File.Exists(configFile)) return (0, null);
        XmlDocument config = Xml.Load(configFile);
        int version = GameStart.GetMD5Version(config);
        var archive = Path.Combine(folder, PackageEncryption.Of(config, configFile).FileName(LocalArchiveName));
        return (version, File.Exists(archive) ? ContentList.FromArchive(File.ReadAllBytes(archive), archive) : null);
    }
}
