using System.Buffers.Binary;
using ICSharpCode.SharpZipLib.Zip;

namespace Tarn.Util;

/// <summary>
/// Archive and name helpers of the packed store: opens the password-protected archives that carry
/// the MD5 lists, fills the packed store from an archive, and holds the two 8-byte build numbers.
/// </summary>
public static class TarnUtils
{
    const int CopyChunk = 2048;

    /// <summary>Held by both store fills for their whole run: fills run one at a time.</summary>
    static readonly object s_fillLock = new();

    /// <summary>The archive number (a build setting, <see cref="PackSettings.ResNumber"/>); a fresh copy.</summary>
    public static byte[] GetResNumber() => PackSettings.ResNumber;

    /// <summary>The store key (a build setting, <see cref="PackSettings.IndexNumber"/>); a fresh copy.</summary>
    public static byte[] GetIndexNumber() => PackSettings.IndexNumber;

    /// <summary>The archive password: the eight values of the archive number in decimal, joined by ",".</summary>
    internal static string ArchivePassword => PasswordOf(PackSettings.ResNumber);

    internal static string PasswordOf(byte[] number) => Utils.PackArray(number, ',');

    /// <summary>Store names: "\" becomes "/", then lower case.</summary>
    public static string PathNormalize(string str) => str.Replace('\\', '/').ToLowerInvariant();

    /// <summary>u16 little-endian byte count followed by that many bytes (the store's string encoding).</summary>
    public static byte[] FillLengthHead(byte[] srcData)
    {
        int n = srcData.Length & 0xFFFF;
        var result = new byte[2 + n];
        BinaryPrimitives.WriteUInt16LittleEndian(result, (ushort)n);
        Array.Copy(srcData, 0, result, 2, n);
        return result;
    }

    static ZipInputStream OpenArchive(Stream s) => new(s) { Password = ArchivePassword, IsStreamOwner = false };

    /// <summary>
    /// Resolves an archive or list entry name below <paramref name="root"/>; null when the name
    /// would leave it (absolute name, drive, or parent-folder segments climbing out).
    /// </summary>
    internal static string? ConfinedPath(string root, string name)
    {
        name = name.Replace('\\', '/');
        if (name.Length == 0 || name.StartsWith('/') || name.Contains(':') || !Utils.IsUsablePathName(name)) return null;
        string fullRoot = Path.GetFullPath(root);
        string full = Path.GetFullPath(Path.Combine(fullRoot, name));
        string rootWithSep = fullRoot.EndsWith(Path.DirectorySeparatorChar) ? fullRoot : fullRoot + Path.DirectorySeparatorChar;
        if (full == fullRoot) return full;
        return full.StartsWith(rootWithSep, StringComparison.Ordinal) ? full : null;
    }

    /// <summary>
    /// The path of an archive entry below <paramref name="root"/>; null, logged, for a name that no
    /// file may have or that would leave the folder. Either refusal skips that entry only.
    /// </summary>
    static string? EntryPath(string root, string name, string shownName)
    {
        if (!UsableEntryName(name, shownName)) return null;
        string? path = ConfinedPath(root, name);
        if (path == null) Shell.Foundation.Logger.Error("zip entry outside the target folder refused: " + Utils.PrintablePathName(shownName));
        return path;
    }

    static bool UsableEntryName(string name, string shownName)
    {
        if (Utils.IsUsablePathName(name)) return true;
        Shell.Foundation.Logger.Error("zip entry with a name no file may have refused: " + Utils.PrintablePathName(shownName));
        return false;
    }

    /// <summary>Extracts every file of the archive below targetPath, replacing existing files.</summary>
    public static void DecompressToDirectory(string targetPath, string zipFilePath)
    {
        if (!File.Exists(zipFilePath))
        {
            Shell.Foundation.Logger.Error("Zip不存在: " + zipFilePath);
            return;
        }
        using var fs = new FileStream(zipFilePath, FileMode.Open, FileAccess.Read, FileShare.Read);
        DecompressToDirectory(targetPath, fs);
    }

    public static void DecompressToDirectory(string targetPath, Stream zipStream)
    {
        string root = Path.GetFullPath(targetPath);
        using var zip = OpenArchive(zipStream);
        ZipEntry? entry;
        var buffer = new byte[CopyChunk];
        while ((entry = zip.GetNextEntry()) != null)
        {
            string name = entry.Name;
            if (entry.IsDirectory && name.StartsWith('\\')) name = name[1..];
            string? path = EntryPath(root, name.TrimEnd('/', '\\'), entry.Name);
            if (path == null) continue;
            if (entry.IsDirectory)
            {
                Directory.CreateDirectory(path);
                continue;
            }
            WriteEntry(zip, path, buffer);
        }
    }

    /// <summary>Reads every file of the archive into memory, keyed by entry name; none when the archive is missing.</summary>
    public static Dictionary<string, byte[]>? DecompressToDictionary(string zipFilePath)
    {
        if (!File.Exists(zipFilePath))
        {
            Shell.Foundation.Logger.Error("Zip不存在: " + zipFilePath);
            return null;
        }
        using var fs = new FileStream(zipFilePath, FileMode.Open, FileAccess.Read, FileShare.Read);
        return DecompressToDictionary(fs);
    }

    public static Dictionary<string, byte[]> DecompressToDictionary(Stream zipStream)
    {
        var result = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        using var zip = OpenArchive(zipStream);
        ZipEntry? entry;
        var buffer = new byte[CopyChunk];
        while ((entry = zip.GetNextEntry()) != null)
        {
            if (entry.IsDirectory) continue;
            using var ms = new MemoryStream(entry.Size > 0 ? (int)Math.Min(entry.Size, int.MaxValue) : 0);
            int n;
            while ((n = zip.Read(buffer, 0, buffer.Length)) > 0) ms.Write(buffer, 0, n);
            result.Add(entry.Name, ms.ToArray()); // a repeated name throws
        }
        return result;
    }

    /// <summary>Fills the packed store from an archive; entries are stored under their names without extension.</summary>
    public static void DecompressToTarnFile(string zipFilePath) => DecompressToTarnFile(TarnFileSystem.Instance, zipFilePath);

    public static void DecompressToTarnFile(TarnFileSystem store, string zipFilePath) =>
        Fill(store, zipFilePath, null, false);

    /// <summary>
    /// Fills the packed store from an archive: ".u" entries become loose files below targetPath
    /// (kept unless isCover), the others are stored under their full entry names.
    /// </summary>
    public static void DecompressToTarnFileAndDirectory(string targetPath, string zipFilePath, bool isCover) =>
        DecompressToTarnFileAndDirectory(TarnFileSystem.Instance, targetPath, zipFilePath, isCover);

    public static void DecompressToTarnFileAndDirectory(TarnFileSystem store, string targetPath, string zipFilePath, bool isCover) =>
        Fill(store, zipFilePath, targetPath, isCover);

    static void Fill(TarnFileSystem store, string zipFilePath, string? targetPath, bool isCover)
    {
        lock (s_fillLock)
        {
            if (!File.Exists(zipFilePath))
            {
                Shell.Foundation.Logger.Error("Zip file not exist: " + zipFilePath);
                return;
            }
            using var fs = new FileStream(zipFilePath, FileMode.Open, FileAccess.Read, FileShare.Read);
            using var zip = OpenArchive(fs);
            store.OpenFile(store.StoreFilePath);
            try
            {
                store.EnsureBackupIndex();
                var buffer = new byte[CopyChunk];
                ZipEntry? entry;
                while ((entry = zip.GetNextEntry()) != null)
                {
                    if (entry.IsDirectory || string.IsNullOrEmpty(entry.Name)) continue;
                    string entryName = entry.Name.Replace('\\', '/');
                    // A stored file is read by its name like a file on disk: the same names are refused.
                    if (!UsableEntryName(entryName, entry.Name)) continue;
                    if (targetPath != null && entryName.EndsWith(".u", StringComparison.Ordinal))
                    {
                        ExtractLoose(zip, targetPath, entryName, isCover, buffer);
                        continue;
                    }
                    string name = targetPath != null ? entryName : StripExtension(entryName);
                    var info = store.BeginSaveFile(name, entry.Size < 0 ? 0 : entry.Size);
                    int n;
                    while ((n = zip.Read(buffer, 0, buffer.Length)) > 0) store.WriteFile(info, buffer, 0, n);
                    store.EndSaveFile(info);
                }
                store.SaveIndexInfo();
                store.CleanBackUpIndex();
            }
            finally
            {
                store.Close();
            }
        }
    }

    static string StripExtension(string entryName)
    {
        int slash = entryName.LastIndexOf('/');
        string folder = slash >= 0 ? entryName[..slash] : "";
        string file = Path.GetFileNameWithoutExtension(slash >= 0 ? entryName[(slash + 1)..] : entryName);
        return folder.Length > 0 ? folder + "/" + file : file;
    }

    static void ExtractLoose(ZipInputStream zip, string targetPath, string entryName, bool isCover, byte[] buffer)
    {
        string? path = EntryPath(targetPath, entryName, entryName);
        if (path == null) return;
        if (File.Exists(path) && !isCover) return;
        WriteEntry(zip, path, buffer);
    }

    /// <summary>
    /// Writes the current entry beside the target and moves it into place, so a stop half-way never
    /// leaves a truncated file under the real name.
    /// </summary>
    static void WriteEntry(ZipInputStream zip, string path, byte[] buffer)
    {
        string? dir = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        string tmp = path + ".tmp";
        try
        {
            using (var output = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                int n;
                while ((n = zip.Read(buffer, 0, buffer.Length)) > 0) output.Write(buffer, 0, n);
            }
            File.Move(tmp, path, overwrite: true);
        }
        finally
        {
            if (File.Exists(tmp)) File.Delete(tmp);
        }
    }
}
