using LuaBinding;

namespace Shell.Lua;

/// <summary>
/// Where the host reads its scripts until the code bundle loader hands them over: loose files under
/// the data folder's "lua" folder on the development identity, else the package's own Lua code
/// bundles ("lua64/base.u" and the others). Bundles that are already registered are left alone.
/// </summary>
public static class PackageLuaCode
{
    /// <summary>The loose Lua root of the development identity, below the data folder.</summary>
    public const string LooseFolder = "lua";

    public static void Register()
    {
        var loader = LuaFileLoader.Instance;
        if (loader.BundleNames.Count > 0) return;
        if (Application.Platform == RuntimePlatform.Development)
        {
            loader.AddSearchPath(Path.Combine(Application.DataPath, LooseFolder));
            return;
        }
        var folder = Path.Combine(AppUrls.streamingAssetsPath ?? Application.StreamingPackagePath, GameStart.luaBundleNameArchPrefix);
        if (!Directory.Exists(folder))
        {
            Logger.Error("PackageLuaCode: no Lua code bundles in {0}", folder);
            return;
        }
        foreach (var file in Directory.EnumerateFiles(folder, "*.u").Order(StringComparer.Ordinal))
        {
            var bundle = AssetBundle.LoadFromFile(file, 0, out var error);
            if (bundle == null)
            {
                Logger.Error("PackageLuaCode: {0}: {1}", file, error ?? "not a bundle");
                continue;
            }
            loader.AddSearchBundle(Path.GetFileNameWithoutExtension(file), new BundleCode(bundle));
        }
        loader.UseBundles = true;
    }

    /// <summary>The scripts of one loaded code bundle, by their path below the Lua root.</summary>
    sealed class BundleCode(AssetBundle bundle) : ILuaCodeBundle
    {
        public byte[]? ReadScript(string path) => bundle.LoadAsset(path) switch
        {
            TextAsset t => t.Bytes,
            RawAsset r => r.Bytes,
            byte[] b => b,
            _ => null,
        };
    }
}
