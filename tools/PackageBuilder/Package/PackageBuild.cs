using System.Globalization;
using System.Xml;
using Shell.Startup;

namespace PackageBuilder;

/// <summary>What a package build wrote.</summary>
public sealed record PackageReport(string Folder, int MD5Version, bool ListChanged, IReadOnlyList<string> Files,
    IReadOnlyList<(string bundle, string dependency)> MissingDependencies, IReadOnlyList<string> Warnings);

/// <summary>
/// Writes the streaming package the shell reads at start-up from a game's source folder: the package
/// root configuration, the MD5-list archives (the package's own list, and the first newest list), the
/// bundles with their manifest and the Lua code bundles. A trimmed package ("clip.txt") leaves some
/// files out: its own list lacks them, the newest list names them, and its load index gives their
/// priorities. With encryption on, every bundle lies under its obscured name at its obscured offset,
/// the archives and the load index under their obscured names at offset 0 (the first export reads
/// them whole); the configuration stays plain, as it holds the switch. The configuration's MD5
/// version rises whenever a list or the load index changes, so the first export takes a rebuilt
/// package again; it carries no package version code, which the first export writes last.
/// The package is made in a folder beside the output and then put in its place whole.
/// </summary>
public static class PackageBuild
{
    public static string LocalArchiveName => string.Format(CultureInfo.InvariantCulture, GameStart.Md5ZipPattern, GameStart.MD5_DIR_LOCAL);
    public static string NewestArchiveName => string.Format(CultureInfo.InvariantCulture, GameStart.Md5ZipPattern, GameStart.MD5_DIR_NEWEST);

    public static PackageReport Build(string gameFolder, string outDir, string? verificationKey = null)
    {
        var source = GameSource.Read(gameFolder);
        var config = source.LoadConfig(GameSource.PackageConfigFile);
        // The key that the shell checks the server configuration and the newest list with.
        if (verificationKey != null) Xml.Element(config, "Signature").SetAttribute("key", verificationKey);
        var configSource = Path.Combine(source.Folder, GameSource.PackageConfigFile);
        var encryption = PackageEncryption.Of(config, configSource);
        var warnings = new List<string>();
        if (!encryption.KeyIsUsable)
            warnings.Add("the encryption key of " + configSource + " is not a usable DES key; the obscured names are the MD5s of the plain paths");
        var clipped = ClipList.Read(source.Folder, source.Files);
        if (clipped == null && GameStart.GetIsClipPack(config))
            throw new InvalidDataException(configSource + ": a trimmed package (isclip=\"1\") needs the files it leaves out in " + ClipList.FileName);
        var packaged = source.Files.Where(f => clipped == null || !clipped.ContainsKey(f.ItemPath)).ToList();

        // The newest list names every file; the package's own list only those it holds.
        string output = Path.GetFullPath(outDir).TrimEnd(Path.DirectorySeparatorChar);
        var previous = ReadPrevious(output);
        int candidate = previous.Version + 1;
        var newest = ContentList.Build(source.Files, previous.Newest, candidate);
        var local = new MD5File();
        foreach (var f in packaged)
        {
            var info = newest.GetMD5(f.ItemPath)!;
            local.SetMD5(f.ItemPath, info.md5, info.version, info.byteSize);
        }
        byte[]? loadIndex = clipped == null ? null : ClipResLoadIndexWriter.ToBytes(
            packaged.Select(f => KeyValuePair.Create(f.ItemPath, ClipResLoadIndexWriter.InPackage)).Concat(clipped)
                .OrderBy(p => p.Key, StringComparer.Ordinal));
        bool changed = !ContentList.Same(newest, previous.Newest) || !ContentList.Same(local, previous.Local)
            || !(loadIndex ?? []).AsSpan().SequenceEqual(previous.LoadIndex ?? []);
        int md5Version = changed ? candidate : previous.Version;
        ContentList.CheckVersion(md5Version);

        var version = Xml.Element(config, "Version");
        if (!version.HasAttribute("md5")) version.SetAttribute("md5", "0");
        GameStart.SetMD5Version(config, md5Version);
        version.RemoveAttribute("apk");
        if (clipped != null) version.SetAttribute("isclip", "1");

        var files = new List<(string name, byte[] bytes)>
        {
            (GameStart.APK_ROOT_CFG_FILE, Xml.ToBytes(config)),
            (encryption.FileName(LocalArchiveName), ContentList.ToArchive(local)),
            (encryption.FileName(NewestArchiveName), ContentList.ToArchive(newest)),
        };
        if (loadIndex != null) files.Add((encryption.FileName(GameStart.LoadIndexName), loadIndex));
        foreach (var f in packaged)
            files.Add((encryption.FileName(f.ItemPath), encryption.PackageBytes(f.ItemPath, f.Bytes)));
        foreach (var r in source.Resources)
            files.Add((Engine.PackageResources.FolderName + "/" + r.ItemPath, r.Bytes));
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var (name, _) in files)
            if (!names.Add(name)) throw new InvalidDataException("two package files share the name " + name);

        PackageFolder.Replace(output, GameStart.APK_ROOT_CFG_FILE, staging =>
        {
            foreach (var (name, bytes) in files) AtomicFile.Write(Path.Combine(staging, name), bytes);
        });
        return new PackageReport(output, md5Version, changed, files.Select(f => f.name).ToList(), source.MissingDependencies, warnings);
    }

    /// <summary>What the package folder holds now: its MD5 version, its two lists and its load index, where it has them.</summary>
    public sealed record Previous(int Version, MD5File? Local, MD5File? Newest, byte[]? LoadIndex);

    public static Previous ReadPrevious(string output)
    {
        string? folder = PackageFolder.Current(output);
        var configFile = folder == null ? null : Path.Combine(folder, GameStart.APK_ROOT_CFG_FILE);
        if (configFile == null || !File.Exists(configFile)) return new Previous(0, null, null, null);
        XmlDocument config = Xml.Load(configFile);
        var encryption = PackageEncryption.Of(config, configFile);
        MD5File? List(string name)
        {
            var archive = Path.Combine(folder!, encryption.FileName(name));
            return File.Exists(archive) ? ContentList.FromArchive(File.ReadAllBytes(archive), archive) : null;
        }
        var loadIndex = Path.Combine(folder!, encryption.FileName(GameStart.LoadIndexName));
        return new Previous(GameStart.GetMD5Version(config), List(LocalArchiveName), List(NewestArchiveName),
            File.Exists(loadIndex) ? File.ReadAllBytes(loadIndex) : null);
    }
}
