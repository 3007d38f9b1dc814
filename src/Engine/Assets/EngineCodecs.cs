/*
 * Turns bundle payloads into engine objects, and writes payloads in the layouts those codecs read.
 * Decode works from the entry and its bytes alone: textures and audio clips are complete there,
 * while fonts, shaders, materials, sprites and atlases yield plain data. Finish takes that data,
 * together with the bundle, and builds the object, resolving names of textures and shaders to
 * objects on the way. AssetPayloads is the writing half: fields carry no tags, so its order of
 * writes and the order of reads in the matching Decode must change together.
 */
using System.Numerics;

namespace Engine;

// Codecs of the engine's own asset classes. Pixels and sound headers are decoded off the main
// thread; the renderer uploads textures on the main thread when it first draws them.
internal sealed class TextureCodec : AssetCodec
{
    /// <summary>
    /// ToArray copies the payload, so the texture is made from an array of its own and not from a
    /// slice that dies when the bundle's buffer goes back to the pool.
    /// </summary>
    public override object? Decode(BundleEntry e, ReadOnlyMemory<byte> p) => Texture2D.FromPng(p.ToArray(), e.Name);
}

/// <summary>The entry's type name is the sound file's extension without the dot ("wav", "ogg", "mp3").</summary>
internal sealed class AudioClipCodec : AssetCodec
{
    public override object? Decode(BundleEntry e, ReadOnlyMemory<byte> p)
    {
        // The type name lacks the dot, so "ogg" is looked up as ".ogg"; an extension that gives no
        // format fails the load here, before the sound bytes are copied.
        var format = AudioClip.FormatOfExtension("." + e.TypeName)
            ?? throw new BundleFormatException($"audio clip '{e.Name}': unknown sound format '{e.TypeName}'");
        return AudioClip.FromEncoded(e.Name, p.ToArray(), format);
    }
}

/// <summary>TrueType or OpenType bytes; the face is opened on the main thread.</summary>
internal sealed class FontCodec : AssetCodec
{
    public override object? Decode(BundleEntry e, ReadOnlyMemory<byte> p) => p.ToArray();
    /// <summary>
    /// Anything but the byte array from Decode, null included, gives null instead of a font.
    /// </summary>
    public override object? Finish(AssetBundle bundle, BundleEntry e, object? decoded) => decoded is byte[] b ? Font.FromBytes(e.Name, b) : null;
}

/// <summary>
/// Writes the payloads of the asset kinds that have a structure of their own. References to other
/// assets (a material's textures, a sprite's texture) are by asset name, found in the same bundle
/// or in its dependencies when the asset is taken.
/// </summary>
public static class AssetPayloads
{
    /// <summary>
    /// ShaderCodec.Decode reads these three strings back in this order: name, vertex, fragment.
    /// </summary>
    public static byte[] Shader(string name, string? vertexSource, string? fragmentSource)
    {
        var w = new DataWriter();
        w.WriteString(name);
        w.WriteString(vertexSource);
        w.WriteString(fragmentSource);
        return w.ToArray();
    }

    /// <summary>
    /// A non-null TextureName makes this a texture property, and Value is then not written at all.
    /// </summary>
    public sealed record MaterialProperty(string Name, Vector4 Value, string? TextureName = null);

    /// <summary>
    /// A negative renderQueue is stored as it is and makes MaterialCodec.Finish leave the new
    /// material's queue alone.
    /// </summary>
    public static byte[] Material(string shaderName, int renderQueue, IReadOnlyList<string> keywords, IReadOnlyList<MaterialProperty> properties)
    {
        var w = new DataWriter();
        w.WriteString(shaderName);
        w.WriteInt32(renderQueue);
        w.WriteStringList(keywords);
        w.WriteInt32(properties.Count);
        foreach (var p in properties)
        {
            w.WriteString(p.Name);
            // The flag tells the reader what follows: 1 for a texture name, 0 for four floats. An
            // empty texture name is not null, so it still writes 1.
            w.WriteByte(p.TextureName != null ? (byte)1 : (byte)0);
            if (p.TextureName != null) w.WriteString(p.TextureName);
            else { w.WriteSingle(p.Value.X); w.WriteSingle(p.Value.Y); w.WriteSingle(p.Value.Z); w.WriteSingle(p.Value.W); }
        }
        return w.ToArray();
    }

    public sealed record SpriteRecord(string Name, Rect Rect, Vector2 Pivot, float PixelsPerUnit = 100f, Vector4 Border = default);

    /// <summary>
    /// The record's own name is written too, but SpriteCodec.Finish names the sprite after its
    /// bundle entry; only atlas sprites keep the record's name.
    /// </summary>
    public static byte[] Sprite(string textureName, SpriteRecord sprite)
    {
        var w = new DataWriter();
        w.WriteString(textureName);
        WriteSprite(w, sprite);
        return w.ToArray();
    }

    public static byte[] Atlas(string textureName, IReadOnlyList<SpriteRecord> sprites)
    {
        var w = new DataWriter();
        w.WriteString(textureName);
        w.WriteInt32(sprites.Count);
        foreach (var s in sprites) WriteSprite(w, s);
        return w.ToArray();
    }

    static void WriteSprite(DataWriter w, SpriteRecord s)
    {
        w.WriteString(s.Name);
        // ReadSprite picks these values by position, so a field added or moved here has to be
        // added or moved there as well.
        foreach (var f in new[] { s.Rect.X, s.Rect.Y, s.Rect.Width, s.Rect.Height, s.Pivot.X, s.Pivot.Y, s.PixelsPerUnit, s.Border.X, s.Border.Y, s.Border.Z, s.Border.W })
            w.WriteSingle(f);
    }

    internal static SpriteRecord ReadSprite(DataReader r)
    {
        string name = r.ReadString() ?? "";
        // Eleven floats: four for the rectangle, two for the pivot, one for pixels per unit and
        // four for the border (4 + 2 + 1 + 4).
        Span<float> f = stackalloc float[11];
        for (int i = 0; i < f.Length; i++) f[i] = r.ReadSingle();
        return new SpriteRecord(name, new Rect(f[0], f[1], f[2], f[3]), new Vector2(f[4], f[5]), f[6], new Vector4(f[7], f[8], f[9], f[10]));
    }
}

/// <summary>Sprites cut from one texture, by name.</summary>
public sealed class SpriteAtlas : BundleAsset
{
    readonly Dictionary<string, Sprite> _byName = new(StringComparer.Ordinal);

    public SpriteAtlas(string name, Texture2D texture, IEnumerable<Sprite> sprites)
    {
        Name = name;
        Texture = texture;
        // AtlasCodec passes a lazy query; the array runs it once, so the list and the lookup below
        // hold the same Sprite objects.
        Sprites = sprites.ToArray();
        // With duplicate names the first sprite wins the lookup; later ones can be reached only
        // through Sprites.
        foreach (var s in Sprites) _byName.TryAdd(s.Name, s);
    }

    public Texture2D Texture { get; }
    public IReadOnlyList<Sprite> Sprites { get; }
    /// <summary>
    /// Matches the exact name, case included, and gives null when there is none.
    /// </summary>
    public Sprite? GetSprite(string name) => _byName.GetValueOrDefault(name);
}

internal sealed class ShaderCodec : AssetCodec
{
    sealed record Source(string Name, string? Vertex, string? Fragment);

    public override object? Decode(BundleEntry e, ReadOnlyMemory<byte> p)
    {
        var r = new DataReader(p);
        // Arguments are evaluated left to right, which keeps the reads in payload order. Only a
        // null name falls back to the entry's name; an empty one stays empty.
        return new Source(r.ReadString() ?? e.Name, r.ReadString(), r.ReadString());
    }

    // A shader from a bundle is found by name from then on, as built-in ones are.
    public override object? Finish(AssetBundle bundle, BundleEntry e, object? decoded)
    {
        if (decoded is not Source s) return null;
        var shader = new Shader(s.Name, s.Vertex, s.Fragment);
        Engine.Shader.Register(shader);
        return shader;
    }
}

internal sealed class MaterialCodec : AssetCodec
{
    // Shaders are referred to by their own name ("UI/Default"), not by their asset's name.
    static Shader? FindShader(AssetBundle bundle, string name)
    {
        // The first match ends the search, so the order of the bundles decides between shaders of
        // equal name. Each bundle visited has all its shaders loaded, not just the wanted one.
        foreach (var b in bundle.SelfAndLoadedDependencies())
            foreach (var o in b.LoadAllAssetsOfKind(AssetKind.Shader))
                if (o is Shader sh && sh.Name == name) return sh;
        return null;
    }

    /// <summary>
    /// A null Texture marks a vector property; Finish chooses between SetVector and SetTexture by
    /// that alone.
    /// </summary>
    sealed record Prop(string Name, Vector4 Value, string? Texture);
    sealed record Source(string Shader, int Queue, List<string> Keywords, List<Prop> Props);

    public override object? Decode(BundleEntry e, ReadOnlyMemory<byte> p)
    {
        var r = new DataReader(p);
        string shader = r.ReadString() ?? "";
        int queue = r.ReadInt32();
        var keywords = r.ReadStringList() ?? new();
        int n = r.ReadCount(5);
        var props = new List<Prop>(n);
        for (int i = 0; i < n; i++)
        {
            string name = r.ReadString() ?? "";
            // A null texture name becomes "" so that the property still counts as a texture. Any
            // flag other than 1 is read as four floats.
            if (r.ReadByte() == 1) props.Add(new Prop(name, default, r.ReadString() ?? ""));
            else props.Add(new Prop(name, new Vector4(r.ReadSingle(), r.ReadSingle(), r.ReadSingle(), r.ReadSingle()), null));
        }
        return new Source(shader, queue, keywords, props);
    }

    public override object? Finish(AssetBundle bundle, BundleEntry e, object? decoded)
    {
        if (decoded is not Source s) return null;
        // Shaders in the bundle and its loaded dependencies come before registered ones of the
        // same name. A material can't be built without a shader, so finding none throws.
        var shader = FindShader(bundle, s.Shader) ?? Engine.Shader.Find(s.Shader)
            ?? throw new BundleFormatException($"material '{e.Name}': shader '{s.Shader}' not found");
        var m = new Material(shader) { Name = e.Name };
        if (s.Queue >= 0) m.RenderQueue = s.Queue;
        foreach (var k in s.Keywords) m.EnableKeyword(k);
        foreach (var p in s.Props)
        {
            if (p.Texture == null) { m.SetVector(p.Name, p.Value); continue; }
            // Asks for the base type Texture, where sprites and atlases insist on Texture2D. A
            // missing texture is only logged: the property is set to null and the material still
            // loads.
            var tex = bundle.ResolveReference(p.Texture, typeof(Texture)) as Texture;
            if (tex == null) EngineLog.Error($"material '{e.Name}': texture '{p.Texture}' not found in {bundle.Name} or its dependencies");
            m.SetTexture(p.Name, tex);
        }
        return m;
    }
}

internal sealed class SpriteCodec : AssetCodec
{
    sealed record Source(string Texture, AssetPayloads.SpriteRecord Sprite);

    public override object? Decode(BundleEntry e, ReadOnlyMemory<byte> p)
    {
        var r = new DataReader(p);
        return new Source(r.ReadString() ?? "", AssetPayloads.ReadSprite(r));
    }

    public override object? Finish(AssetBundle bundle, BundleEntry e, object? decoded)
    {
        if (decoded is not Source s) return null;
        // Unlike a material, a sprite without its texture is an error that stops the load.
        var tex = bundle.ResolveReference(s.Texture, typeof(Texture2D)) as Texture2D
            ?? throw new BundleFormatException($"sprite '{e.Name}': texture '{s.Texture}' not found");
        var r = s.Sprite;
        return new Sprite(tex, r.Rect, r.Pivot, r.PixelsPerUnit, r.Border, e.Name);
    }
}

internal sealed class AtlasCodec : AssetCodec
{
    sealed record Source(string Texture, List<AssetPayloads.SpriteRecord> Sprites);

    public override object? Decode(BundleEntry e, ReadOnlyMemory<byte> p)
    {
        var r = new DataReader(p);
        string tex = r.ReadString() ?? "";
        int n = r.ReadCount(48);
        var list = new List<AssetPayloads.SpriteRecord>(n);
        // Each record moves the reader on to the next, so the sprites keep the order they were
        // written in.
        for (int i = 0; i < n; i++) list.Add(AssetPayloads.ReadSprite(r));
        return new Source(tex, list);
    }

    public override object? Finish(AssetBundle bundle, BundleEntry e, object? decoded)
    {
        if (decoded is not Source s) return null;
        var tex = bundle.ResolveReference(s.Texture, typeof(Texture2D)) as Texture2D
            ?? throw new BundleFormatException($"atlas '{e.Name}': texture '{s.Texture}' not found");
        // All sprites share the one texture object and take their names from their records, which
        // are the keys for SpriteAtlas.GetSprite.
        return new SpriteAtlas(e.Name, tex, s.Sprites.Select(r => new Sprite(tex, r.Rect, r.Pivot, r.PixelsPerUnit, r.Border, r.Name)));
    }
}
