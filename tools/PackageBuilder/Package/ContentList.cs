using System.Globalization;
using Tarn.Util;

namespace PackageBuilder;

/// <summary>
/// The MD5 list of a build: every content file with its MD5, size and the version in which it last
/// changed. Built from the previous list of the same output, so a file whose bytes did not change
/// keeps its version (and its place on the content server) and an unchanged build gives the same list.
/// </summary>
public static class ContentList
{
    /// <summary>The entry that holds the list text in its archive.</summary>
    public const string ListEntry = "md5.txt";

    /// <summary>
    /// The list of <paramref name="files"/>: a file unchanged since <paramref name="previous"/> keeps
    /// its version there, any other gets <paramref name="version"/> (checked only when a file takes it).
    /// </summary>
    public static MD5File Build(IReadOnlyList<ContentFile> files, MD5File? previous, int version)
    {
        var list = new MD5File();
        foreach (var f in files.OrderBy(f => f.ItemPath, StringComparer.Ordinal))
        {
            PackageNames.Check(f.ItemPath, "item path");
            string md5 = Utils.FormatMD5(Utils.CreateMD5(f.Bytes));
            var before = previous?.GetMD5(f.ItemPath);
            short v;
            if (before != null && before.md5 == md5) v = before.version;
            else
            {
                CheckVersion(version);
                v = (short)version;
            }
            list.SetMD5(f.ItemPath, md5, v, f.Bytes.Length);
        }
        return list;
    }

    /// <summary>True when both lists hold the same entries (same text).</summary>
    public static bool Same(MD5File a, MD5File? b) => b != null && a.BuildText() == b.BuildText();

    /// <summary>The list's archive: the list text as "md5.txt" under the archive password.</summary>
    public static byte[] ToArchive(MD5File list) =>
        TarnArchiveWriter.Write([(ListEntry, new System.Text.UTF8Encoding(false).GetBytes(list.BuildText()))]);

    /// <summary>The list held in an archive, read by the shell's own readers.</summary>
    public static MD5File FromArchive(byte[] archive, string source)
    {
        Dictionary<string, byte[]> entries;
        try
        {
            entries = TarnUtils.DecompressToDictionary(new MemoryStream(archive, false));
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new InvalidDataException(source + " is not an MD5-list archive of this build: " + e.Message, e);
        }
        if (!entries.TryGetValue(ListEntry, out var text)) throw new InvalidDataException(source + " holds no " + ListEntry);
        var list = new MD5File();
        list.Load(text);
        return list;
    }

    /// <summary>Versions are signed 16-bit in the lists; 0 is what a line without one reads as.</summary>
    public static void CheckVersion(int version)
    {
        if (version < 1 || version > short.MaxValue)
            throw new InvalidDataException("version " + version.ToString(CultureInfo.InvariantCulture) + " is out of range: versions run from 1 to " + short.MaxValue.ToString(CultureInfo.InvariantCulture));
    }
}
