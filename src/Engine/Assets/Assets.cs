using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Text;

namespace Engine;

/// <summary>An asset that a bundle can unload: once unloaded it is dead to every liveness test.</summary>
public interface IUnloadableAsset
{
    bool IsUnloaded { get; }
    void Unload();
}

/// <summary>Base of the assets the bundle layer makes itself; unloading destroys the engine object.</summary>
public abstract class BundleAsset : EngineObject, IUnloadableAsset
{
    public bool IsUnloaded => !IsAlive(this);
    public void Unload() => DestroyImmediate(this);
    public override string ToString() => $"{GetType().Name}({Name})";
}

/// <summary>
/// Text and raw bytes; text is UTF-8 without byte-order mark. The content stays where the bundle
/// read it (no copy per asset); <see cref="Bytes"/> makes an array of its own on first use.
/// </summary>
public sealed class TextAsset : BundleAsset
{
    readonly ReadOnlyMemory<byte> _data;
    byte[]? _bytes;
    string? _text;
    // Taken from a bundle: the name comes from the bundle's table when first asked for.
    readonly BundleTable? _table;
    readonly int _entryIndex;
    bool _nameFromEntry;

    public TextAsset(string name, byte[] bytes) { Name = name; _data = bytes; _bytes = bytes; }

    public TextAsset(string name, ReadOnlyMemory<byte> data) { Name = name; _data = data; }

    internal TextAsset(BundleTable table, int entryIndex, ReadOnlyMemory<byte> data)
    {
        _table = table;
        _entryIndex = entryIndex;
        _nameFromEntry = true;
        _data = data;
    }

    public override string Name
    {
        get
        {
            if (_nameFromEntry)
            {
                base.Name = _table!.NameOf(_entryIndex);
                _nameFromEntry = false;
            }
            return base.Name;
        }
        set
        {
            _nameFromEntry = false;
            base.Name = value;
        }
    }

    public ReadOnlyMemory<byte> Data => _data;
    public byte[] Bytes => _bytes ??= _data.ToArray();
    public string Text => _text ??= Encoding.UTF8.GetString(_data.Span);
}

/// <summary>
/// An asset of a kind this engine has no codec for (a bundle written by a newer build tool, say):
/// it keeps its payload so nothing is lost and the kind is still visible.
/// </summary>
public sealed class RawAsset : BundleAsset
{
    public RawAsset(string name, AssetKind kind, string typeName, byte[] bytes)
    {
        Name = name; Kind = kind; TypeName = typeName; Bytes = bytes;
    }

    public AssetKind Kind { get; }
    public string TypeName { get; }
    public byte[] Bytes { get; }
}

/// <summary>The liveness test and unload of loaded assets, whatever their class.</summary>
public static class AssetLifetime
{
    public static bool IsAlive(object? asset) => asset switch
    {
        null => false,
        EngineObject o => EngineObject.IsAlive(o),
        IUnloadableAsset u => !u.IsUnloaded,
        AssetBundle b => b.IsLoaded,
        _ => true,
    };

    /// <summary>Unloads one asset (the single-asset unload): dead afterwards.</summary>
    public static void Unload(object? asset)
    {
        switch (asset)
        {
            case EngineObject o: EngineObject.DestroyImmediate(o); break;
            case IUnloadableAsset u: if (!u.IsUnloaded) u.Unload(); break;
            case IDisposable d: d.Dispose(); break;
        }
    }
}

/// <summary>
/// Turns an asset's payload into an object. <see cref="Decode"/> runs on any thread (file bytes to
/// pixels, samples, parsed data); <see cref="Finish"/> runs on the main thread (GPU uploads, scene objects).
/// </summary>
public abstract class AssetCodec
{
    public abstract object? Decode(BundleEntry entry, ReadOnlyMemory<byte> payload);

    /// <summary>Main-thread half; <paramref name="bundle"/> resolves references to other assets.</summary>
    public virtual object? Finish(AssetBundle bundle, BundleEntry entry, object? decoded) => decoded;
}

/// <summary>The codecs by asset kind. Owners of a kind register theirs at start-up.</summary>
public static class AssetCodecs
{
    static readonly AssetCodec?[] s_codecs = new AssetCodec?[256];

    static AssetCodecs()
    {
        Register(AssetKind.Text, new TextCodec());
        Register(AssetKind.Bytes, new TextCodec());
        Register(AssetKind.Data, new DataCodec());
        Register(AssetKind.Texture, new TextureCodec());
        Register(AssetKind.AudioClip, new AudioClipCodec());
        Register(AssetKind.Font, new FontCodec());
        Register(AssetKind.Shader, new ShaderCodec());
        Register(AssetKind.Material, new MaterialCodec());
        Register(AssetKind.Sprite, new SpriteCodec());
        Register(AssetKind.Atlas, new AtlasCodec());
        Register(AssetKind.ObjectTemplate, new ObjectTemplateCodec());
    }

    public static void Register(AssetKind kind, AssetCodec codec) => Volatile.Write(ref s_codecs[(int)kind], codec);

    public static AssetCodec Get(AssetKind kind) => Volatile.Read(ref s_codecs[(int)kind]) ?? RawCodec.Instance;

    sealed class TextCodec : AssetCodec
    {
        public override object? Decode(BundleEntry e, ReadOnlyMemory<byte> p) => new TextAsset(e.Table, e.Index, p);
    }

    sealed class DataCodec : AssetCodec
    {
        public override object? Decode(BundleEntry e, ReadOnlyMemory<byte> p)
        {
            var asset = DataAsset.Create(e.TypeName)
                ?? throw new BundleFormatException($"unknown data asset type '{e.TypeName}'");
            asset.Name = e.Name;
            var reader = new DataReader(p);
            asset.Read(reader);
            asset.OnAfterDeserialize();
            return asset;
        }
    }

    sealed class RawCodec : AssetCodec
    {
        public static readonly RawCodec Instance = new();
        public override object? Decode(BundleEntry e, ReadOnlyMemory<byte> p) => new RawAsset(e.Name, e.Kind, e.TypeName, p.ToArray());
    }
}

/// <summary>
/// An engine data asset: a class whose saved fields are written with <see cref="Write"/> and read
/// with <see cref="Read"/>. The hooks run after reading and before writing, so a class can keep
/// look-up tables that are not saved.
/// </summary>
public abstract class DataAsset : BundleAsset
{
    static readonly ConcurrentDictionary<string, Func<DataAsset>?> s_types = new();

    /// <summary>The type name stored in the bundle entry.</summary>
    public virtual string TypeName => GetType().FullName!;

    public abstract void Write(DataWriter writer);
    public abstract void Read(DataReader reader);
    public virtual void OnAfterDeserialize() { }
    public virtual void OnBeforeSerialize() { }

    public static void RegisterType(string typeName, Func<DataAsset> factory) => s_types[typeName] = factory;

    /// <summary>The payload of this asset, as stored in a bundle.</summary>
    public byte[] Serialize()
    {
        OnBeforeSerialize();
        var w = new DataWriter();
        Write(w);
        return w.ToArray();
    }

    public BundleAssetSource ToSource(string name) => new(name, AssetKind.Data, Serialize(), TypeName);

    internal static DataAsset? Create(string typeName)
    {
        var factory = s_types.GetOrAdd(typeName, FindType);
        return factory?.Invoke();
    }

    // A class that was never registered is found once among the loaded assemblies by its full name.
    static Func<DataAsset>? FindType(string typeName)
    {
        foreach (var asm in AppDomain.CurrentDomain.GetAssemblies())
        {
            var t = asm.GetType(typeName, false);
            if (t != null && typeof(DataAsset).IsAssignableFrom(t) && !t.IsAbstract && t.GetConstructor(Type.EmptyTypes) != null)
                return () => (DataAsset)Activator.CreateInstance(t)!;
        }
        return null;
    }
}

/// <summary>Writes the saved fields of a data asset.</summary>
public sealed class DataWriter
{
    readonly MemoryStream _ms = new();

    public void WriteInt32(int v) { Span<byte> b = stackalloc byte[4]; BinaryPrimitives.WriteInt32LittleEndian(b, v); _ms.Write(b); }

    public void WriteSingle(float v) { Span<byte> b = stackalloc byte[4]; BinaryPrimitives.WriteSingleLittleEndian(b, v); _ms.Write(b); }

    public void WriteByte(byte v) => _ms.WriteByte(v);

    public void WriteString(string? s)
    {
        if (s == null) { WriteInt32(-1); return; }
        var bytes = Encoding.UTF8.GetBytes(s);
        WriteInt32(bytes.Length);
        _ms.Write(bytes);
    }

    public void WriteStringList(IReadOnlyList<string>? list)
    {
        if (list == null) { WriteInt32(-1); return; }
        WriteInt32(list.Count);
        foreach (var s in list) WriteString(s);
    }

    public byte[] ToArray() => _ms.ToArray();
}

/// <summary>Reads the saved fields of a data asset; a short or damaged payload is a <see cref="BundleFormatException"/>.</summary>
public sealed class DataReader(ReadOnlyMemory<byte> data)
{
    readonly ReadOnlyMemory<byte> _data = data;
    int _pos;

    public bool AtEnd => _pos >= _data.Length;

    ReadOnlySpan<byte> Take(int n)
    {
        if (n < 0 || n > _data.Length - _pos) throw new BundleFormatException("data asset is truncated");
        var s = _data.Span.Slice(_pos, n);
        _pos += n;
        return s;
    }

    public int ReadInt32() => BinaryPrimitives.ReadInt32LittleEndian(Take(4));
    public float ReadSingle() => BinaryPrimitives.ReadSingleLittleEndian(Take(4));
    public byte ReadByte() => Take(1)[0];

    /// <summary>A count that the rest of the payload can hold (each element at least <paramref name="minSize"/> bytes).</summary>
    public int ReadCount(int minSize = 1)
    {
        int n = ReadInt32();
        if (n < 0 || (long)n * minSize > _data.Length - _pos) throw new BundleFormatException("data asset count is impossible");
        return n;
    }

    public string? ReadString()
    {
        int n = ReadInt32();
        if (n == -1) return null;
        try { return BundleFormat.s_strictUtf8.GetString(Take(n)); }
        catch (DecoderFallbackException) { throw new BundleFormatException("data asset holds invalid UTF-8"); }
    }

    public List<string>? ReadStringList()
    {
        int n = ReadInt32();
        if (n == -1) return null;
        if (n < 0 || n > _data.Length - _pos) throw new BundleFormatException("data asset list count is impossible");
        var list = new List<string>(n);
        for (int i = 0; i < n; i++) list.Add(ReadString() ?? "");
        return list;
    }
}
