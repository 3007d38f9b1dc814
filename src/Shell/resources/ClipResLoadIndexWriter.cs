using System.Globalization;
using System.Text;

namespace Shell.Resources;

/// <summary>
/// Writes the load index of a trimmed package in the form <see cref="ClipResLoadIndexFile"/> reads:
/// one "path,priority" line per content file the package knows, −1 for a file inside the package,
/// a positive priority for one that is fetched later (smaller first).
/// </summary>
public static class ClipResLoadIndexWriter
{
    public const int InPackage = -1;

    public static byte[] ToBytes(IEnumerable<KeyValuePair<string, int>> priorities)
    {
        var text = new StringBuilder();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var (path, priority) in priorities)
        {
            if (path.Length == 0 || path.IndexOfAny([',', '\n', '\r']) >= 0)
                throw new ArgumentException("a load-index path holds no ',' or line break and is not empty: '" + path + "'");
            if (priority != InPackage && priority is < 1 or > short.MaxValue)
                throw new ArgumentException($"priority {priority.ToString(CultureInfo.InvariantCulture)} of {path}: -1 or a positive 16-bit number");
            if (!seen.Add(path)) throw new ArgumentException("load-index path given twice: " + path);
            text.Append(path).Append(',').Append(priority.ToString(CultureInfo.InvariantCulture)).Append('\n');
        }
        return new UTF8Encoding(false).GetBytes(text.ToString());
    }
}
