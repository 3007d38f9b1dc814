using LuaBinding;

namespace Shell.Lua;

/// <summary>
/// Where the host reads its scripts when the code bundle loader has registered none (the short
/// start-up): loose files under the data folder's "lua" folder on the development identity, else the
/// package's own Lua code bundles ("lua64/base.u" and the others).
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
            loader.AddSearchBundle(Path.GetFileNameWithoutExtension(file), new AssetBundleCodeBundle(bundle));
        }
        loader.UseBundles = true;
    }
}
