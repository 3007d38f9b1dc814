using System.Numerics;

namespace Engine;

public enum MaterialPropertyKind { Float, Vector, Matrix, Texture }

/// <summary>One named value of a material. Floats, ints and colours are kept as vectors (x, or r g b a).</summary>
public struct MaterialProperty
{
    public int Id;
    public MaterialPropertyKind Kind;
    public Vector4 Vector;
    public Matrix4x4 Matrix;
    public Texture? Texture;

    public readonly string Name => Shader.PropertyName(Id);
}

/// <summary>
/// A shader with its values: main texture ("_MainTex"), colour ("_Color"), any named float, int, colour,
/// vector, matrix or texture, keywords (compile switches, handed to the shader as defines) and a render
/// queue. <see cref="Version"/> rises on every change so the backend can cache what it set.
/// </summary>
public sealed class Material : EngineObject, IDisposable
{
    public static readonly int MainTexId = Shader.PropertyToID("_MainTex");
    public static readonly int ColorId = Shader.PropertyToID("_Color");

    private readonly List<MaterialProperty> _props = new();
    private readonly List<string> _keywords = new();
    private Shader _shader;
    private int _renderQueue = -1;

    public Material(Shader shader)
    {
        _shader = shader ?? throw new ArgumentNullException(nameof(shader));
        Name = shader.Name;
        SetColor(ColorId, Color.White);
    }

    /// <summary>A copy of <paramref name="source"/> with all its properties and keywords.</summary>
    public Material(Material source)
    {
        _shader = source._shader;
        Name = source.Name;
        CopyPropertiesFromMaterial(source);
    }

    /// <summary>True once destroyed or disposed (the same as not <see cref="EngineObject.IsAlive"/>).</summary>
    public bool IsDisposed => !IsAlive(this);
    public int Version { get; private set; }

    public Shader Shader
    {
        get => _shader;
        set { _shader = value ?? throw new ArgumentNullException(nameof(value)); Version++; }
    }

    /// <summary>Draw-order queue; -1 means the shader's default (3000, transparent).</summary>
    public int RenderQueue { get => _renderQueue < 0 ? 3000 : _renderQueue; set { _renderQueue = value; Version++; } }

    public Texture? MainTexture { get => GetTexture(MainTexId); set => SetTexture(MainTexId, value); }
    public Color Color { get => GetColor(ColorId); set => SetColor(ColorId, value); }

    /// <summary>The properties, for the backend to walk without allocating.</summary>
    public IReadOnlyList<MaterialProperty> Properties => _props;

    public IReadOnlyList<string> EnabledKeywords => _keywords;

    public string[] ShaderKeywords
    {
        get => _keywords.ToArray();
        set { _keywords.Clear(); foreach (var k in value) if (!_keywords.Contains(k)) _keywords.Add(k); Version++; }
    }

    public void EnableKeyword(string keyword)
    {
        if (_keywords.Contains(keyword)) return;
        _keywords.Add(keyword);
        Version++;
    }

    public void DisableKeyword(string keyword)
    {
        if (_keywords.Remove(keyword)) Version++;
    }

    public bool IsKeywordEnabled(string keyword) => _keywords.Contains(keyword);

    public bool HasProperty(string name) => IndexOf(Shader.PropertyToID(name)) >= 0;
    public bool HasProperty(int id) => IndexOf(id) >= 0;

    public void SetFloat(string name, float v) => SetFloat(Shader.PropertyToID(name), v);
    public void SetFloat(int id, float v) => Set(id, MaterialPropertyKind.Float, new Vector4(v, 0, 0, 0));
    public float GetFloat(string name) => GetFloat(Shader.PropertyToID(name));
    public float GetFloat(int id) { int i = IndexOf(id); return i < 0 ? 0f : _props[i].Vector.X; }

    public void SetInt(string name, int v) => SetFloat(name, v);
    public void SetInt(int id, int v) => SetFloat(id, v);
    public int GetInt(string name) => (int)GetFloat(name);
    public int GetInt(int id) => (int)GetFloat(id);

    public void SetColor(string name, Color c) => SetColor(Shader.PropertyToID(name), c);
    public void SetColor(int id, Color c) => Set(id, MaterialPropertyKind.Vector, c.ToVector4());
    public Color GetColor(string name) => GetColor(Shader.PropertyToID(name));
    public Color GetColor(int id) { var v = GetVector(id); return new Color(v.X, v.Y, v.Z, v.W); }

    public void SetVector(string name, Vector4 v) => SetVector(Shader.PropertyToID(name), v);
    public void SetVector(int id, Vector4 v) => Set(id, MaterialPropertyKind.Vector, v);
    public Vector4 GetVector(string name) => GetVector(Shader.PropertyToID(name));
    public Vector4 GetVector(int id) { int i = IndexOf(id); return i < 0 ? default : _props[i].Vector; }

    public void SetMatrix(string name, Matrix4x4 m) => SetMatrix(Shader.PropertyToID(name), m);
    public void SetMatrix(int id, Matrix4x4 m)
    {
        int i = IndexOf(id);
        var p = new MaterialProperty { Id = id, Kind = MaterialPropertyKind.Matrix, Matrix = m };
        if (i < 0) _props.Add(p); else _props[i] = p;
        Version++;
    }
    public Matrix4x4 GetMatrix(string name) => GetMatrix(Shader.PropertyToID(name));
    public Matrix4x4 GetMatrix(int id) { int i = IndexOf(id); return i < 0 ? Matrix4x4.Identity : _props[i].Matrix; }

    public void SetTexture(string name, Texture? t) => SetTexture(Shader.PropertyToID(name), t);
    public void SetTexture(int id, Texture? t)
    {
        int i = IndexOf(id);
        var p = new MaterialProperty { Id = id, Kind = MaterialPropertyKind.Texture, Texture = t };
        if (i < 0) _props.Add(p); else _props[i] = p;
        Version++;
    }
    public Texture? GetTexture(string name) => GetTexture(Shader.PropertyToID(name));
    public Texture? GetTexture(int id) { int i = IndexOf(id); return i < 0 ? null : _props[i].Texture; }

    /// <summary>Takes every property, keyword and the render queue of <paramref name="source"/> (the shader stays).</summary>
    public void CopyPropertiesFromMaterial(Material source)
    {
        if (ReferenceEquals(source, this)) return;
        _props.Clear();
        _props.AddRange(source._props);
        _keywords.Clear();
        _keywords.AddRange(source._keywords);
        _renderQueue = source._renderQueue;
        Version++;
    }

    /// <summary>Destroys the material now; renderers draw a dead material's commands with the default one.</summary>
    public void Dispose() => DestroyImmediate(this);

    private void Set(int id, MaterialPropertyKind kind, Vector4 v)
    {
        int i = IndexOf(id);
        var p = new MaterialProperty { Id = id, Kind = kind, Vector = v };
        if (i < 0) _props.Add(p); else _props[i] = p;
        Version++;
    }

    private int IndexOf(int id)
    {
        for (int i = 0; i < _props.Count; i++) if (_props[i].Id == id) return i;
        return -1;
    }

    public override string ToString() => $"Material '{Name}' ({_shader.Name})";
}
