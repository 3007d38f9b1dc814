namespace Shell.Resources;

/// <summary>What a request asks for; selects atlas and mesh handling and exposes kind conflicts.</summary>
public enum ResType
{
    NONE = 0,
    EDITOR = 1,
    /// <summary>A dependency whose path matched no prefix; a later request with another kind replaces it.</summary>
    DEPENT_ASSET = 2,
    SHADER_FONT = 3,
    UI = 4,
    TEXTURE = 5,
    TEXTURE_ATLAS = 6,
    ICON_ATLAS = 7,
    UI_ATLAS = 8,
    UI_COMMON_ATLAS = 9,
    ATLAS_DEPENT = 10,
    MODEL = 11,
    EFFECT = 12,
    TXT = 13,
    RAW = 14,
    SOUND = 15,
    RELEASE_IMMEDIATELY_MESH = 16,
}

/// <summary>How a loaded bundle becomes an item's <c>res</c>.</summary>
public enum ResFormat
{
    /// <summary>The first asset.</summary>
    MANIFEST = 0,
    /// <summary>The array of all assets, possibly empty.</summary>
    ASSET_ARRAY = 1,
    SINGLE_ASSET = 2,
    /// <summary>The bundle itself; no asset is taken.</summary>
    DEPENT_ASSET = 3,
    DEPENT_ASSET_ARRAY = 4,
    DEPENT_SINGLE_ASSET = 5,
    /// <summary>Path "bundle:asset": one named asset of another item's bundle.</summary>
    MULTI_LOAD_ASSET = 6,
}

public sealed class ResTypeConfig(string prefix, ResType type, Func<string, ResType>? callback = null)
{
    public readonly string prefix = prefix;
    public readonly ResType type = type;
    public readonly Func<string, ResType>? callback = callback;

    public ResType GetResType(string path) => callback != null ? callback(path) : type;
}

public sealed class ResFormatConfig(string prefix, ResFormat format, Func<string, ResFormat>? callback = null)
{
    public readonly string prefix = prefix;
    public readonly ResFormat format = format;
    public readonly Func<string, ResFormat>? callback = callback;

    public ResFormat GetResFormat(string path) => callback != null ? callback(path) : format;
}

/// <summary>
/// Kind and format of bundles that the manager loads on its own account (manifest dependencies and
/// the bundle part of a multi-asset path): the first row whose prefix starts the path wins.
/// </summary>
public static class ResConfig
{
    // "ui/atlas/common" must stand before "ui/atlas/": common atlases are their own kind.
    internal static readonly List<ResTypeConfig> _typeList =
    [
        new("ui/atlas/common", ResType.UI_COMMON_ATLAS),
        new("ui/atlas/", ResType.UI_ATLAS),
        new("ui/atlas_dep/", ResType.ATLAS_DEPENT),
        new("shader", ResType.SHADER_FONT),
        new("font", ResType.SHADER_FONT),
    ];

    internal static readonly List<ResFormatConfig> _formatList =
    [
        new("ui/atlas/", ResFormat.DEPENT_ASSET_ARRAY),
        new("font/", ResFormat.DEPENT_SINGLE_ASSET),
        new("sfx/sfx_textures/", ResFormat.DEPENT_ASSET_ARRAY),
        new("sfx/skill/tkfx/", ResFormat.DEPENT_ASSET_ARRAY),
    ];

    public static ResType GetDepentResType(string path)
    {
        foreach (var row in _typeList)
            if (path.StartsWith(row.prefix, StringComparison.Ordinal)) return row.GetResType(path);
        return ResType.DEPENT_ASSET;
    }

    public static ResFormat GetDepentResFormat(string path)
    {
        foreach (var row in _formatList)
            if (path.StartsWith(row.prefix, StringComparison.Ordinal)) return row.GetResFormat(path);
        return ResFormat.DEPENT_ASSET;
    }
}
