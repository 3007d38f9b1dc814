namespace Shell.Presentation;

/// <summary>
/// The shader cache: every place that needs a shader by name asks here; shaders of the shader
/// bundle first, then the engine's own lookup by name.
/// </summary>
public sealed class ShaderManager
{
    static ShaderManager? _instance;

    readonly Dictionary<string, Shader> _dict = new();
    readonly Dictionary<string, int> _propertyIDDict = new();

    public static ShaderManager instance => _instance ??= new ShaderManager();

    public Shader? GetShader(string name)
    {
        if (_dict.TryGetValue(name, out var cached) && cached != null) return cached;
        var found = Shader.Find(name);
        if (found == null) Logger.Error("can not find shader: {0}", name);
        return found;
    }

    public void PutShader(string name, Shader shader) => _dict[name] = shader;

    public int GetPropertyID(string key)
    {
        if (!_propertyIDDict.TryGetValue(key, out int id))
        {
            id = Shader.PropertyToID(key);
            _propertyIDDict[key] = id;
        }
        return id;
    }

    /// <summary>Makes this cache the mask shaders' provider and resets the global shader state of the UI.</summary>
    public void InitMaskShader()
    {
        MaskShaderFinder = name => instance.GetShader(name);
        Shader.SetGlobalFloat("_SceneDarkness", 0f);
        Shader.GlobalMaximumLOD = 1000;
    }

    /// <summary>The shader finder the texture-clip mask materials use; set by <see cref="InitMaskShader"/>.</summary>
    public static Func<string, Shader?>? MaskShaderFinder;

    public void OnDestroy()
    {
        _instance = null;
        _dict.Clear();
        MaskShaderFinder = null;
        Shader.SetGlobalFloat("_SceneDarkness", 0f);
        Shader.GlobalMaximumLOD = int.MaxValue;
    }
}
