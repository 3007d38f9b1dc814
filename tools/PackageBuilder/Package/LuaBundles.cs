using Engine;
using LuaBinding;

namespace PackageBuilder;

/// <summary>
/// The Lua code bundles of a Lua root folder: one bundle per first folder ("Base/Main.lua" goes to
/// "base"), the scripts outside any folder in "lua", each under the architecture folder
/// ("lua64/base"). A script is a byte asset named by its path below the Lua root ("Base/Main.lua"),
/// the name under which the host's file loader asks its bundle for it.
/// </summary>
public static class LuaBundles
{
    /// <summary>The architecture folder of the desktop player (a 64-bit process).</summary>
    public const string ArchFolder = "lua64";
    public const string ScriptExtension = ".lua";

    public static List<BundleSpec> ScanFolder(string luaRoot, string archFolder = ArchFolder)
    {
        var root = Path.GetFullPath(luaRoot);
        var byBundle = new SortedDictionary<string, List<BundleAssetSource>>(StringComparer.Ordinal);
        var seen = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        if (!Directory.Exists(root)) return [];
        foreach (var file in Directory.EnumerateFiles(root, "*" + ScriptExtension, SearchOption.AllDirectories)
                     .Select(f => Path.GetRelativePath(root, f).Replace(Path.DirectorySeparatorChar, '/'))
                     .OrderBy(f => f, StringComparer.Ordinal))
        {
            // The loader maps a module name to a path; a script it would map elsewhere could never be found.
            if (LuaFileLoader.ToRelativePath(file) != file || file.Contains('\\'))
                throw new InvalidDataException($"bad script name '{file}': no '.' except before \"{ScriptExtension}\", no '\\' or ':'");
            if (seen.TryGetValue(file, out var other))
                throw new InvalidDataException($"scripts '{other}' and '{file}' differ only in case; the loader cannot tell them apart");
            seen.Add(file, file);
            string bundle = archFolder + "/" + LuaFileLoader.BundleNameOf(file);
            PackageNames.Check(bundle, "Lua code bundle");
            if (!byBundle.TryGetValue(bundle, out var assets)) byBundle.Add(bundle, assets = []);
            assets.Add(new BundleAssetSource(file, AssetKind.Bytes, File.ReadAllBytes(Path.Combine(root, file))));
        }
        return byBundle.Select(b => new BundleSpec(b.Key, [], b.Value)).ToList();
    }
}
