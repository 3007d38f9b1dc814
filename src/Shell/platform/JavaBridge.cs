using LuaBinding;

namespace Shell.Platform;

/// <summary>One call made across the bridge, as tests see it.</summary>
public sealed record JavaCall(string ClassName, string Method, bool IsStatic, object?[] Args);

/// <summary>
/// The seam between the shell and the phone's Java side: classes found by name, static and instance
/// calls by method name with typed results, and messages from the Java side to a named scene object.
/// A process without a Java side runs the desktop stand-ins (<see cref="DesktopJavaSide"/>). Every
/// call is recorded. Main thread only, like the engine calls it serves.
/// </summary>
public static class JavaBridge
{
    static readonly Dictionary<string, JavaClassStandIn> s_classes = new(StringComparer.Ordinal);
    static readonly List<JavaCall> s_calls = new();
    static bool s_installed;

    /// <summary>The calls made so far, in order.</summary>
    public static IReadOnlyList<JavaCall> Calls => s_calls;

    /// <summary>Registers (or replaces) the class found under its name; it also replaces a desktop stand-in of that name.</summary>
    public static void Register(JavaClassStandIn standIn)
    {
        EnsureInstalled();
        s_classes[standIn.ClassName] = standIn;
    }

    /// <summary>The class of that name; an unknown name is a <see cref="JavaBridgeException"/>.</summary>
    public static JavaClass FindClass(string className)
    {
        EnsureInstalled();
        if (!s_classes.TryGetValue(className, out var standIn))
            throw new JavaBridgeException("no Java class " + className);
        return new JavaClass(standIn);
    }

    /// <summary>
    /// A message from the Java side to the scene object of that name: delivered on the main thread
    /// through the action queue, as the phone's engine delivers it.
    /// </summary>
    public static void SendMessage(string objectName, string method, string arg) =>
        GameStart.Invoke(() => SceneObject.SendMessageTo(objectName, method, arg));

    internal static void Record(JavaCall call) => s_calls.Add(call);

    static void EnsureInstalled()
    {
        if (s_installed) return;
        s_installed = true;
        DesktopJavaSide.Install();
    }

    // The stand-ins register themselves while the bridge installs them.
    internal static void RegisterStandIn(JavaClassStandIn standIn) => s_classes[standIn.ClassName] = standIn;

    /// <summary>Forgets the classes and the recorded calls; the desktop stand-ins come back at the next lookup.</summary>
    internal static void ResetForTests()
    {
        s_classes.Clear();
        s_calls.Clear();
        s_installed = false;
    }

    internal static T Convert<T>(object? value, string what) => (T)ConvertTo(typeof(T), value, what)!;

    /// <summary>The result as <paramref name="type"/> (nothing for void); a result of another type is a <see cref="JavaBridgeException"/>.</summary>
    internal static object? ConvertTo(Type type, object? value, string what)
    {
        if (type == typeof(void)) return null;
        if (value == null ? !type.IsValueType || Nullable.GetUnderlyingType(type) != null : type.IsInstanceOfType(value)) return value;
        throw new JavaBridgeException(what + " returned " + (value?.GetType().Name ?? "null") + ", not " + type.Name);
    }
}

/// <summary>A Java class found through the bridge. Lua holds it as a handle and calls through <see cref="LuaJavaUtils"/>.</summary>
public sealed class JavaClass
{
    readonly JavaClassStandIn _standIn;

    internal JavaClass(JavaClassStandIn standIn) => _standIn = standIn;

    public string Name => _standIn.ClassName;

    [LuaHide] public void CallStatic(string method, params object?[] args) => Invoke(method, args);

    [LuaHide]
    public T CallStatic<T>(string method, params object?[] args) =>
        JavaBridge.Convert<T>(Invoke(method, args), Name + "." + method);

    /// <summary>A static call whose result type is known only at run time.</summary>
    [LuaHide]
    public object? CallStatic(string method, Type resultType, object?[] args) =>
        JavaBridge.ConvertTo(resultType, Invoke(method, args), Name + "." + method);

    object? Invoke(string method, object?[] args)
    {
        if (!_standIn.StaticMethods.TryGetValue(method, out var body))
            throw new JavaBridgeException("no static method " + method + " in Java class " + Name);
        JavaBridge.Record(new JavaCall(Name, method, true, args));
        return body(args);
    }

    /// <summary>A new object of the class; a class without a constructor is a <see cref="JavaBridgeException"/>.</summary>
    [LuaHide]
    public JavaObject New(params object?[] args)
    {
        var make = _standIn.Constructor ?? throw new JavaBridgeException("Java class " + Name + " has no constructor");
        JavaBridge.Record(new JavaCall(Name, "<init>", false, args));
        return new JavaObject(_standIn, make(args));
    }
}

/// <summary>An object of a Java class made through the bridge. Lua holds it as a handle and calls through <see cref="LuaJavaUtils"/>.</summary>
public sealed class JavaObject
{
    readonly JavaClassStandIn _standIn;
    readonly object _self;

    /// <summary>The stand-in object behind the handle.</summary>
    [LuaHide] public object Self => _self;

    internal JavaObject(JavaClassStandIn standIn, object self)
    {
        _standIn = standIn;
        _self = self;
    }

    [LuaHide] public void Call(string method, params object?[] args) => Invoke(method, args);

    [LuaHide]
    public T Call<T>(string method, params object?[] args) =>
        JavaBridge.Convert<T>(Invoke(method, args), _standIn.ClassName + "." + method);

    /// <summary>An instance call whose result type is known only at run time.</summary>
    [LuaHide]
    public object? Call(string method, Type resultType, object?[] args) =>
        JavaBridge.ConvertTo(resultType, Invoke(method, args), _standIn.ClassName + "." + method);

    public string ClassName => _standIn.ClassName;

    public override string ToString() => _standIn.ClassName + "@" + _self.GetHashCode().ToString("x", System.Globalization.CultureInfo.InvariantCulture);

    object? Invoke(string method, object?[] args)
    {
        if (!_standIn.InstanceMethods.TryGetValue(method, out var body))
            throw new JavaBridgeException("no method " + method + " in Java class " + _standIn.ClassName);
        JavaBridge.Record(new JavaCall(_standIn.ClassName, method, false, args));
        return body(_self, args);
    }
}
