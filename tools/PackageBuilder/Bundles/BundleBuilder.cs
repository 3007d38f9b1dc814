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
        ".timeline" => AssetKind.Timeline,
        ".skel" => AssetKind.Skeleton,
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
            // The relative path as it stands: a name the shell would read differently elsewhere is refused, not changed.
            string path = Path.GetRelativePath(root, dir).Replace(Path.DirectorySeparatorChar, '/');
            if (path == ".") throw new InvalidDataException($"assets must lie in bundle folders, not in {root} itself");
            PackageNames.Check(path, "bundle folder");
            var deps = new List<string>();
            var depsFile = files.FirstOrDefault(f => string.Equals(Path.GetFileName(f), DepsFile, StringComparison.OrdinalIgnoreCase));
            if (depsFile != null)
                foreach (var line in File.ReadAllLines(depsFile))
                {
                    var d = line.Trim();
                    if (d.Length == 0 || d.StartsWith('#')) continue;
                    PackageNames.Check(d, "dependency in " + Path.Combine(path, DepsFile));
                    deps.Add(d);
                }
            var assets = assetFiles.Select(f =>
            {
                string ext = Path.GetExtension(f);
                var kind = KindOfExtension(ext);
                string typeName = kind == AssetKind.AudioClip ? ext.TrimStart('.').ToLowerInvariant() : "";
                string name = Path.GetFileNameWithoutExtension(f);
                byte[] bytes = File.ReadAllBytes(f);
                // Timelines and skeletons are checked here, so a broken file fails the build, not the game.
                try
                {
                    if (kind == AssetKind.Timeline) return TimelineJson.ToSource(name, bytes);
                    if (kind == AssetKind.Skeleton) return SkeletonDataFormat.ToSource(name, bytes);
                }
                catch (Exception e) when (e is BundleFormatException or System.Text.Json.JsonException)
                {
                    throw new InvalidDataException($"{f}: {e.Message}");
                }
                return new BundleAssetSource(name, kind, bytes, typeName);
            }).ToList();
            specs.Add(new BundleSpec(path, deps, assets));
        }
        return specs;
    }

    public static BundleBuildReport BuildFolder(string srcDir, string outDir) => Build(ScanFolder(srcDir), outDir);

    /// <summary>Writes every bundle and the manifest. A dependency cycle is refused: its bundles could never finish loading.</summary>
    public static BundleBuildReport Build(IReadOnlyList<BundleSpec> specs, string outDir)
    {
        var missing = Check(specs);
        var files = specs.Select(s => WriteBundle(outDir, s)).ToList();
        files.Add(WriteManifest(outDir, specs));
        return new BundleBuildReport(files, missing);
    }

    /// <summary>
    /// Every bundle and the manifest as bytes, keyed by item path ("path.u"), in the order given
    /// (the manifest last), with the dependencies that name no bundle of the build.
    /// </summary>
    public static (List<(string itemPath, byte[] bytes)> files, List<(string bundle, string dependency)> missing) Encode(IReadOnlyList<BundleSpec> specs)
    {
        var missing = Check(specs);
        var files = specs.Select(s => (s.Path + Extension, Encode(s))).ToList();
        var manifest = ManifestSpec(specs);
        files.Add((manifest.Path + Extension, Encode(manifest)));
        return (files, missing);
    }

    static List<(string, string)> Check(IReadOnlyList<BundleSpec> specs)
    {
        var byPath = new Dictionary<string, BundleSpec>(StringComparer.Ordinal);
        foreach (var s in specs)
        {
            PackageNames.Check(s.Path, "bundle path");
            if (s.Path == ManifestPath) throw new InvalidDataException($"bundle path '{ManifestPath}' is the dependency manifest's own");
            if (!byPath.TryAdd(s.Path, s)) throw new InvalidDataException($"bundle {s.Path} is given twice");
        }
        CheckNoCycle(byPath);
        var missing = new List<(string, string)>();
        foreach (var s in specs)
            foreach (var d in s.Dependencies)
            {
                PackageNames.Check(d, "dependency of " + s.Path);
                if (!byPath.ContainsKey(d)) missing.Add((s.Path, d));
            }
        return missing;
    }

    static byte[] Encode(BundleSpec spec) => BundleFormat.WriteToArray(spec.Path, spec.Dependencies, spec.Assets);

    public static string FileOf(string outDir, string bundlePath) => Path.Combine(outDir, bundlePath + Extension);

    public static string WriteBundle(string outDir, BundleSpec spec)
    {
        PackageNames.Check(spec.Path, "bundle path");
        var file = FileOf(outDir, spec.Path);
        AtomicFile.Write(file, Encode(spec));
        return file;
    }

    /// <summary>The manifest lists every bundle that has dependencies.</summary>
    public static string WriteManifest(string outDir, IEnumerable<BundleSpec> specs) => WriteBundle(outDir, ManifestSpec(specs));

    static BundleSpec ManifestSpec(IEnumerable<BundleSpec> specs)
    {
        var manifest = new ManifestAsset();
        foreach (var s in specs)
            if (s.Dependencies.Count > 0) manifest.SetDependency(s.Path, s.Dependencies.ToList());
        return new BundleSpec(ManifestPath, [], [manifest.ToSource(ManifestPath)]);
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
}
