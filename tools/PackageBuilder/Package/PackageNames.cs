namespace PackageBuilder;

/// <summary>
/// The rule for every name the package and the content tree are made of (bundle paths, item paths,
/// dependencies). The shell joins these names to its folders and URLs on every system, so a name
/// must mean the same file everywhere: lower case, relative, "/" between non-empty parts, no "." or
/// ".." part, and no "\", ":" or NUL, which other systems read as separators, drives or ends.
/// </summary>
public static class PackageNames
{
    /// <summary>Why the name is refused, or null when it is a good package name.</summary>
    public static string? Problem(string name)
    {
        if (string.IsNullOrEmpty(name)) return "empty";
        if (name.StartsWith('/')) return "rooted";
        if (name.Contains('\\')) return "contains '\\'";
        if (name.Contains(':')) return "contains ':'";
        if (name.Contains('\0')) return "contains NUL";
        if (name != name.ToLowerInvariant()) return "not lower case";
        foreach (var part in name.Split('/'))
        {
            if (part.Length == 0) return "has an empty part";
            if (part is "." or "..") return "has a '" + part + "' part";
        }
        return null;
    }

    public static void Check(string name, string what)
    {
        var problem = Problem(name);
        if (problem != null) throw new InvalidDataException($"bad {what} '{name}': {problem} (names are lower case, relative, '/' between parts, no '.', '..', '\\' or ':')");
    }
}
