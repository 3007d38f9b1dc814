using System.Numerics;

namespace Engine;

/// <summary>
/// A shader program known by name ("UI/Default", "Gray/UI/Default"). The GLSL sources are either given
/// (shaders loaded from a bundle) or read from files "&lt;name&gt;.vert" / "&lt;name&gt;.frag" under
/// <see cref="SearchFolder"/>; a missing vertex file means the backend's default vertex stage.
/// The backend compiles it lazily on the main thread and keeps the program in <see cref="NativeHandle"/>.
/// </summary>
public sealed class Shader : EngineObject
{
    public const string DefaultName = "UI/Default";

    private static readonly object Gate = new();
    private static readonly Dictionary<string, Shader> Registry = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, int> PropertyIds = new(StringComparer.Ordinal);
    private static readonly List<string> PropertyNames = new();
    private static readonly Dictionary<int, MaterialProperty> GlobalValues = new();
    private static readonly Dictionary<int, Texture?> GlobalTextures = new();

    public Shader(string name, string? vertexSource = null, string? fragmentSource = null)
    {
        ArgumentNullException.ThrowIfNull(name);
        Name = name;
        VertexSource = vertexSource;
        FragmentSource = fragmentSource;
    }


    /// <summary>GLSL 330 vertex stage, or null for the backend's default one.</summary>
    public string? VertexSource { get; }

    /// <summary>GLSL 330 fragment stage, or null for the backend's default one.</summary>
    public string? FragmentSource { get; }

    /// <summary>Level of detail of this shader; it is used only while not above <see cref="GlobalMaximumLOD"/>.</summary>
    public int MaximumLOD { get; set; } = int.MaxValue;

    /// <summary>True while the shader can run under the current LOD limit.</summary>
    public bool IsSupported => MaximumLOD <= GlobalMaximumLOD;

    /// <summary>The compiled program, owned by the renderer.</summary>
    public IDisposable? NativeHandle { get; set; }

    /// <summary>Set by the backend when compiling failed, so it is not tried every frame.</summary>
    public bool CompileFailed { get; set; }

    /// <summary>Folder of shader files; by default "shaders" next to the executable.</summary>
    public static string SearchFolder { get; set; } = Path.Combine(AppContext.BaseDirectory, "shaders");

    public static int GlobalMaximumLOD { get; set; } = int.MaxValue;

    /// <summary>The default UI shader; always present (the backend has it built in).</summary>
    public static Shader Default => Find(DefaultName)!;

    /// <summary>
    /// The shader of that name: a registered one, else one read from <see cref="SearchFolder"/>; null when
    /// neither exists.
    /// </summary>
    public static Shader? Find(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        lock (Gate)
        {
            if (Registry.TryGetValue(name, out var s)) return s;
            s = LoadFromFolder(name);
            if (s == null && name == DefaultName) s = new Shader(DefaultName);
            if (s != null) Registry[name] = s;
            return s;
        }
    }

    /// <summary>Adds (or replaces) a shader under its name, e.g. one loaded from a bundle.</summary>
    public static void Register(Shader shader)
    {
        lock (Gate) Registry[shader.Name] = shader;
    }

    /// <summary>Forgets every registered shader (tests; a change of <see cref="SearchFolder"/>).</summary>
    public static void ClearRegistry()
    {
        lock (Gate) Registry.Clear();
    }

    private static Shader? LoadFromFolder(string name)
    {
        // Names are paths below the folder; never let one climb out of it.
        if (name.Length == 0 || name.Contains("..", StringComparison.Ordinal) || Path.IsPathRooted(name) || name.Contains('\\')) return null;
        string baseFolder = SearchFolder;
        string frag = Path.Combine(baseFolder, name + ".frag");
        string vert = Path.Combine(baseFolder, name + ".vert");
        bool hasFrag = File.Exists(frag), hasVert = File.Exists(vert);
        if (!hasFrag && !hasVert) return null;
        try
        {
            return new Shader(name, hasVert ? File.ReadAllText(vert) : null, hasFrag ? File.ReadAllText(frag) : null);
        }
        catch (IOException e)
        {
            EngineLog.Error($"shader '{name}': cannot read ({e.Message})");
            return null;
        }
    }

    /// <summary>A process-wide integer id for a property name ("_MainTex", "_Color").</summary>
    public static int PropertyToID(string name)
    {
        lock (Gate)
        {
            if (PropertyIds.TryGetValue(name, out int id)) return id;
            id = PropertyNames.Count;
            PropertyNames.Add(name);
            PropertyIds[name] = id;
            return id;
        }
    }

    public static string PropertyName(int id)
    {
        lock (Gate) return (uint)id < (uint)PropertyNames.Count ? PropertyNames[id] : "";
    }

    public static void SetGlobalFloat(string name, float value) => SetGlobalFloat(PropertyToID(name), value);
    public static void SetGlobalFloat(int id, float value) => SetGlobal(id, MaterialPropertyKind.Float, new Vector4(value, 0, 0, 0));
    public static float GetGlobalFloat(string name) => GetGlobalVector(PropertyToID(name)).X;
    public static void SetGlobalColor(string name, Color c) => SetGlobalVector(PropertyToID(name), c.ToVector4());
    public static Color GetGlobalColor(string name) { var v = GetGlobalVector(PropertyToID(name)); return new Color(v.X, v.Y, v.Z, v.W); }
    public static void SetGlobalVector(string name, Vector4 v) => SetGlobalVector(PropertyToID(name), v);
    public static Vector4 GetGlobalVector(string name) => GetGlobalVector(PropertyToID(name));

    public static void SetGlobalVector(int id, Vector4 v) => SetGlobal(id, MaterialPropertyKind.Vector, v);

    public static Vector4 GetGlobalVector(int id)
    {
        lock (Gate) return GlobalValues.TryGetValue(id, out var v) ? v.Vector : default;
    }

    private static void SetGlobal(int id, MaterialPropertyKind kind, Vector4 v)
    {
        lock (Gate) GlobalValues[id] = new MaterialProperty { Id = id, Kind = kind, Vector = v };
    }

    public static void SetGlobalTexture(string name, Texture? t)
    {
        int id = PropertyToID(name);
        lock (Gate) GlobalTextures[id] = t;
    }

    public static Texture? GetGlobalTexture(string name)
    {
        int id = PropertyToID(name);
        lock (Gate) return GlobalTextures.TryGetValue(id, out var t) ? t : null;
    }

    /// <summary>Copies the global float and vector values for the backend (main thread, once per frame; no allocation when <paramref name="into"/> is reused).</summary>
    public static void CopyGlobals(List<MaterialProperty> into)
    {
        into.Clear();
        lock (Gate) foreach (var kv in GlobalValues) into.Add(kv.Value);
    }

    protected override void ReleaseResources()
    {
        var h = NativeHandle;
        NativeHandle = null;
        if (h != null) GpuResources.Release(h);
    }

    public override string ToString() => $"Shader '{Name}'";
}
