namespace Shell.Lua;

// Atlas sprites on UI images; the rich text sets the sprites of its images the same way.
public static partial class ToLuaExtensions
{
    /// <summary>The atlas material, then the sprite named <paramref name="sprName"/> (none when missing); nothing when both are in place.</summary>
    public static void SetAtlasSprite(this Image image, UguiAtlasAsset atlas, string sprName)
    {
        var m = atlas.material;
        var s = atlas.GetSprite(sprName);
        // Setting what is already there would still cause a redraw.
        if (ReferenceEquals(image.Material, m) && ReferenceEquals(image.Sprite, s)) return;
        image.Material = m!;
        image.Sprite = s;
    }

    public static void SetAtlasSprite(this Image image, UguiAtlas atlas, string sprName)
    {
        if (atlas.impl != null) SetAtlasSprite(image, atlas.impl, sprName);
    }

    /// <summary>As <see cref="SetAtlasSprite(Image, UguiAtlasAsset, string)"/> with the atlas's first sprite; nothing without sprites.</summary>
    public static void SetAtlasFirstSprite(this Image image, UguiAtlasAsset atlas)
    {
        var all = atlas.GetAllSprite();
        if (all.Count > 0) SetAtlasSprite(image, atlas, all[0].Name);
    }

    public static void SetAtlasFirstSprite(this Image image, UguiAtlas atlas)
    {
        if (atlas.impl != null) SetAtlasFirstSprite(image, atlas.impl);
    }
}
