using LuaBinding;

namespace Shell.Lua;

/// <summary>A loaded Lua code bundle as the file loader reads it: each script a byte asset named by its path below the Lua root.</summary>
public sealed class AssetBundleCodeBundle(AssetBundle bundle) : ILuaCodeBundle
{
    public AssetBundle Bundle { get; } = bundle;

    public byte[]? ReadScript(string path) => Bundle.Contains(path) ? Bundle.LoadAsset<TextAsset>(path)?.Bytes : null;
}
