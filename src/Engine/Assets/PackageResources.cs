namespace Engine;

/// <summary>
/// Text resources carried in the application package: the files of its "resources" folder, found by
/// name with or without their extension ("Dump" finds "resources/Dump.txt"). Names are relative and
/// never leave that folder.
/// </summary>
public static class PackageResources
{
    public const string FolderName = "resources";
    static readonly string[] Extensions = ["", ".txt", ".bytes", ".json", ".xml", ".csv"];

    /// <summary>The resource as a text asset, or null when the package has none of that name.</summary>
    public static TextAsset? Load(string name)
    {
        var path = Find(name);
        return path == null ? null : new TextAsset(name, File.ReadAllBytes(path));
    }

    /// <summary>Lets go of a loaded resource; the bytes are the caller's from then on.</summary>
    public static void Unload(TextAsset? asset) { }

    static string? Find(string name)
    {
        if (string.IsNullOrEmpty(name) || Path.IsPathRooted(name) || name.Contains('\\')) return null;
        var root = Path.GetFullPath(Path.Combine(Application.StreamingPackagePath, FolderName));
        var prefix = root + Path.DirectorySeparatorChar;
        foreach (var ext in Extensions)
        {
            var full = Path.GetFullPath(Path.Combine(root, name + ext));
            if (full.StartsWith(prefix, StringComparison.Ordinal) && File.Exists(full)) return full;
        }
        return null;
    }
}
