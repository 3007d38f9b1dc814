using Engine;
using Shell.Resources;

namespace PackageBuilder;

/// <summary>One bundle to write: its item path (lower case, no extension), dependencies in load order, assets.</summary>
public sealed record BundleSpec(string Path, IReadOnlyList<string> Dependencies, IReadOnlyList<BundleAssetSource> Assets);

/// <summary>What a build wrote, and the dependencies that name no bundle of the build.</summary>
public sealed record BundleBuildReport(IReadOnlyList<string> Files, IReadOnlyList<(string bundle, string dependency)> MissingDependencies);

/// <summary>
/// Writes bundle files ("path.u") and the dependency manifest ("manifest.u") from a folder of
/// assets. Each folder that directly holds files is one bundle named by its relative path; its
/// optional "deps.txt" lists the bundles it needs, one per line, in load order.
/// </summary>
public static class BundleBuilder
{
    public const string Extension = ".u";
    public const string ManifestPath = "manifest";
    public const string DepsFile = "deps.txt";

    public static AssetKind KindOfExtension(string extension) => extension.ToLowerInvariant() switch
    {
        ".txt" or ".json" or ".xml" or ".lua" or ".csv" => AssetKind.Text,
        ".png" or ".jpg" or ".jpeg" => AssetKind.Texture,
        ".sprite" => AssetKind.Sprite,
        ".atlas" => AssetKind.Atlas,
        ".ttf" or ".otf" => AssetKind.Font,
        ".wav" or ".ogg" or ".mp3" => AssetKind.AudioClip,
        ".mat" => AssetKind.Material,
        ".shader" => AssetKind.Shader,
        ".prefab" => AssetKind.ObjectTemplate,
        _ => AssetKind.Bytes,
    };

    /// <summary>Reads the bundles of a source folder; asset and bundle order is ordinal by name, so builds repeat exactly.</summary>
    public static List<BundleSpec> ScanFolder(string srcDir)
    {
        var specs = new List<BundleSpec>();
        var root = Path.GetFullPath(srcDir);
        foreach (var dir in Directory.EnumerateDirectories(root, "*", SearchOption.AllDirectories).Prepend(root)
                     .OrderBy(d => d, StringComparer.Ordinal))
        {
            var files = Directory.GetFiles(dir).OrderBy(f => f, StringComparer.Ordinal).ToList();
            var assetFiles = files.Where(f => !string.Equals(Path.GetFileName(f), DepsFile, StringComparison.OrdinalIgnoreCase)).ToList();
            if (assetFiles.Count == 0) continue;
            string path = Path.GetRelativePath(root, dir).Replace('\\', '/').ToLowerInvariant();
            if (path == ".") throw new InvalidDataException($"assets must lie in bundle folders, not in {root} itself");
            var deps = new List<string>();
            var depsFile = files.FirstOrDefault(f => string.Equals(Path.GetFileName(f), DepsFile, StringComparison.OrdinalIgnoreCase));
            if (depsFile != null)
                foreach (var line in File.ReadAllLines(depsFile))
                {
                    var d = line.Trim();
                    if (d.Length > 0 && !d.StartsWith('#')) deps.Add(d.ToLowerInvariant());
                }
            var assets = assetFiles.Select(f =>
            {
                string ext = Path.GetExtension(f);
                var kind = KindOfExtension(ext);
                string typeName = kind == AssetKind.AudioClip ? ext.TrimStart('.').ToLowerInvariant() : "";
                return new BundleAssetSource(Path.GetFileNameWithoutExtension(f), kind, File.ReadAllBytes(f), typeName);
            }).ToList();
            specs.Add(new BundleSpec(path, deps, assets));
        }
        return specs;
    }

    public static BundleBuildReport BuildFolder(string srcDir, string outDir) => Build(ScanFolder(srcDir), outDir);

    /// <summary>Writes every bundle and the manifest. A dependency cycle is refused: its bundles could never finish loading.</summary>
    public static BundleBuildReport Build(IReadOnlyList<BundleSpec> specs, string outDir)
    {
        var byPath = new Dictionary<string, BundleSpec>(StringComparer.Ordinal);
        foreach (var s in specs)
            if (!byPath.TryAdd(s.Path, s)) throw new InvalidDataException($"bundle {s.Path} is given twice");
        CheckNoCycle(byPath);
        var missing = new List<(string, string)>();
        foreach (var s in specs)
            foreach (var d in s.Dependencies)
                if (!byPath.ContainsKey(d)) missing.Add((s.Path, d));
        var files = specs.Select(s => WriteBundle(outDir, s)).ToList();
        files.Add(WriteManifest(outDir, specs));
        return new BundleBuildReport(files, missing);
    }

    public static string FileOf(string outDir, string bundlePath) => Path.Combine(outDir, bundlePath + Extension);

    public static string WriteBundle(string outDir, BundleSpec spec)
    {
        CheckPath(spec.Path);
        var bytes = BundleFormat.WriteToArray(spec.Path, spec.Dependencies, spec.Assets);
        var file = FileOf(outDir, spec.Path);
        WriteAtomically(file, bytes);
        return file;
    }

    /// <summary>The manifest lists every bundle that has dependencies.</summary>
    public static string WriteManifest(string outDir, IEnumerable<BundleSpec> specs)
    {
        var manifest = new ManifestAsset();
        foreach (var s in specs)
            if (s.Dependencies.Count > 0) manifest.SetDependency(s.Path, s.Dependencies.ToList());
        return WriteBundle(outDir, new BundleSpec(ManifestPath, [], [manifest.ToSource(ManifestPath)]));
    }

    static void CheckPath(string path)
    {
        if (path.Length == 0 || path.StartsWith('/') || path.Split('/').Any(p => p is "" or "." or "..") || path != path.ToLowerInvariant())
            throw new InvalidDataException($"bad bundle path '{path}': relative, lower case, no empty, '.' or '..' parts");
    }

    static void CheckNoCycle(Dictionary<string, BundleSpec> byPath)
    {
        var state = new Dictionary<string, int>(StringComparer.Ordinal);   // 1 visiting, 2 done
        void Visit(string p, List<string> trail)
        {
            if (!byPath.TryGetValue(p, out var spec)) return;
            if (state.TryGetValue(p, out int st))
            {
                if (st == 1) throw new InvalidDataException("dependency cycle: " + string.Join(" -> ", trail.Append(p)));
                return;
            }
            state[p] = 1;
            trail.Add(p);
            foreach (var d in spec.Dependencies) Visit(d, trail);
            trail.RemoveAt(trail.Count - 1);
            state[p] = 2;
        }
        foreach (var p in byPath.Keys) Visit(p, new List<string>());
    }

    static void WriteAtomically(string file, byte[] bytes)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(file))!);
        var tmp = file + ".tmp";
        File.WriteAllBytes(tmp, bytes);
        File.Move(tmp, file, true);
    }
}
