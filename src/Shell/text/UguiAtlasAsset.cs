namespace Shell.Text;

/// <summary>A sprite atlas: one material and the sprites cut from its texture, found by name.</summary>
public class UguiAtlasAsset
{
    readonly List<Sprite> _sprites = new();
    Dictionary<string, Sprite>? _byName;

    public Material? material { get; set; }

    public Texture2D? texture { get; set; }

    public void AddSprite(Sprite sprite)
    {
        _sprites.Add(sprite);
        _byName = null;
    }

    /// <summary>The sprite of that name (the name map is built on first use), none when absent.</summary>
    public Sprite? GetSprite(string name)
    {
        if (_byName == null)
        {
            _byName = new Dictionary<string, Sprite>(StringComparer.Ordinal);
            foreach (var s in _sprites) _byName.TryAdd(s.Name, s);
        }
        return _byName.TryGetValue(name, out var sp) ? sp : null;
    }

    /// <summary>All sprites in atlas order.</summary>
    public List<Sprite> GetAllSprite() => _sprites;
}
