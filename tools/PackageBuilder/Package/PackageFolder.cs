namespace PackageBuilder;

/// <summary>
/// A folder that a build owns and replaces whole: made beside its place, then moved there, so a
/// stopped build leaves the previous folder (or, between the two moves, its ".old" copy).
/// </summary>
public static class PackageFolder
{
    const string StagingSuffix = ".building";
    const string OldSuffix = ".old";

    /// <summary>The folder that holds the current package: the folder itself, or its ".old" copy after a stop between moves.</summary>
    public static string? Current(string folder)
    {
        if (Directory.Exists(folder)) return folder;
        return Directory.Exists(folder + OldSuffix) ? folder + OldSuffix : null;
    }

    /// <summary>
    /// Fills a fresh folder and puts it in the place of <paramref name="folder"/>. A folder that is
    /// neither empty nor holds <paramref name="markerFile"/> is someone else's and is left alone.
    /// </summary>
    public static void Replace(string folder, string markerFile, Action<string> fill)
    {
        if (Directory.Exists(folder) && Directory.EnumerateFileSystemEntries(folder).Any() && !File.Exists(Path.Combine(folder, markerFile)))
            throw new IOException($"{folder} is not empty and holds no {markerFile}: not a package folder, left alone");
        string staging = folder + StagingSuffix, old = folder + OldSuffix;
        if (Directory.Exists(staging)) Directory.Delete(staging, true);
        Directory.CreateDirectory(staging);
        fill(staging);
        if (Directory.Exists(folder))
        {
            if (Directory.Exists(old)) Directory.Delete(old, true);
            Directory.Move(folder, old);
        }
        Directory.Move(staging, folder);
        if (Directory.Exists(old)) Directory.Delete(old, true);
    }
}
