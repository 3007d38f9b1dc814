namespace Shell.Platform;

/// <summary>
/// One calling convention for Lua's plug-ins: call the function of a name with an argument array
/// (typed boxes allowed) and a result of the asked type. Also the registry that makes plug-ins by
/// class name.
/// </summary>
public abstract class GamePlugin
{
    /// <summary>The namespace a plug-in name without one is looked up in.</summary>
    const string PluginNamespace = "Shell.Platform.";

    static readonly Dictionary<string, GamePlugin> s_plugins = new(StringComparer.Ordinal);

    public abstract void CallVoidFunc(string name, object?[]? args = null);
    public abstract int CallIntFunc(string name, object?[]? args = null);
    public abstract long CallLongFunc(string name, object?[]? args = null);
    public abstract float CallFloatFunc(string name, object?[]? args = null);
    public abstract double CallDoubleFunc(string name, object?[]? args = null);
    public abstract bool CallBoolFunc(string name, object?[]? args = null);
    public abstract string? CallStringFunc(string name, object?[]? args = null);
    public abstract object? CallObjectFunc(string name, object?[]? args = null);

    // Native calls with text arguments; only the iOS plug-in has a native side to reach.
    public virtual void CallObjectCVoidFunc(string name) { }
    public virtual void CallObjectCVoidFuncStr(string name, string param) { }
    public virtual void CallObjectCVoidFuncStrStr(string name, string param1, string param2) { }
    public virtual string CallObjectCStrFuncStr(string name, string param) => "";

    /// <summary>
    /// The plug-in registered under <paramref name="name"/>, made on first use from the class of that
    /// exact name (a name without a namespace is one of the shell's plug-ins). An unknown name gives
    /// null and logs nothing; a class that is no plug-in gives null and an error line.
    /// </summary>
    public static GamePlugin? GetPluginInstance(string? name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        if (s_plugins.TryGetValue(name, out var plugin)) return plugin;
        var type = FindClass(name);
        if (type == null) return null;
        if (!typeof(GamePlugin).IsAssignableFrom(type))
        {
            Logger.Error("plugin:{0} is not subclass from GamePlugin", name);
            return null;
        }
        plugin = (GamePlugin)Activator.CreateInstance(type)!;
        s_plugins[name] = plugin;
        return plugin;
    }

    static Type? FindClass(string name)
    {
        var assembly = typeof(GamePlugin).Assembly;
        return assembly.GetType(name, false, false)
            ?? (name.Contains('.') ? null : assembly.GetType(PluginNamespace + name, false, false));
    }

    internal static void ResetForTests() => s_plugins.Clear();
}
