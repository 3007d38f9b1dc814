using System.Globalization;

namespace PackageBuilder;

/// <summary>
/// The files a trimmed package leaves out, from the game folder's "clip.txt": one "path,priority"
/// line per file (its item path as in the MD5 lists, and a positive priority: smaller ones are
/// fetched first); empty lines and lines starting with "#" are skipped. No file, no trimming.
/// </summary>
public static class ClipList
{
    public const string FileName = "clip.txt";

    public static SortedDictionary<string, int>? Read(string gameFolder, IReadOnlyList<ContentFile> files)
    {
        var source = Path.Combine(gameFolder, FileName);
        if (!File.Exists(source)) return null;
        var known = files.Select(f => f.ItemPath).ToHashSet(StringComparer.Ordinal);
        var clipped = new SortedDictionary<string, int>(StringComparer.Ordinal);
        int lineNo = 0;
        foreach (var raw in File.ReadAllLines(source))
        {
            lineNo++;
            var line = raw.Trim();
            if (line.Length == 0 || line.StartsWith('#')) continue;
            string where = source + " line " + lineNo.ToString(CultureInfo.InvariantCulture);
            var fields = line.Split(',');
            if (fields.Length != 2 || !int.TryParse(fields[1].Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out int priority)
                || priority < 1 || priority > short.MaxValue)
                throw new InvalidDataException(where + ": \"path,priority\" with a priority from 1 to " + short.MaxValue.ToString(CultureInfo.InvariantCulture));
            string path = fields[0].Trim();
            PackageNames.Check(path, "item path in " + where);
            if (!known.Contains(path)) throw new InvalidDataException(where + ": " + path + " is no file of the game");
            if (!clipped.TryAdd(path, priority)) throw new InvalidDataException(where + ": " + path + " is given twice");
        }
        return clipped;
    }
}
