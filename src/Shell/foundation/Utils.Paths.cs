using System.Buffers;
using System.Globalization;
using System.Text;

namespace Shell.Foundation;

/// <summary>Checks of names that come from outside (archive entries, Lua) before they become paths.</summary>
public static partial class Utils
{
    static readonly SearchValues<char> s_invalidPathChars = SearchValues.Create(Path.GetInvalidPathChars());

    /// <summary>
    /// False for a name that no path on this system may hold (a NUL character on every system): the
    /// path functions throw on it, so a reader of outside names refuses it first and goes on.
    /// </summary>
    public static bool IsUsablePathName(string name) => name.AsSpan().IndexOfAny(s_invalidPathChars) < 0;

    /// <summary>The name as a log line shows it: control characters (NUL, line breaks) written as \uXXXX.</summary>
    public static string PrintablePathName(string name)
    {
        if (!name.Any(char.IsControl)) return name;
        var sb = new StringBuilder(name.Length + 8);
        foreach (char c in name)
        {
            if (char.IsControl(c)) sb.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
            else sb.Append(c);
        }
        return sb.ToString();
    }
}
