namespace Shell.Platform;

/// <summary>
/// Lua's Java calls (<see cref="LuaJavaUtils"/>) made through the bridge: a class handle, or a class
/// named by its text, and object handles the bridge handed out.
/// </summary>
public sealed class JavaBridgeCalls : IJavaCalls
{
    public static readonly JavaBridgeCalls Instance = new();

    JavaBridgeCalls() { }

    public object? CallObject(object obj, string method, Type resultType, object?[] args) => obj switch
    {
        JavaObject o => o.Call(method, resultType, args),
        _ => throw new JavaBridgeException("not a Java object: " + obj),
    };

    public object? CallStatic(object cls, string method, Type resultType, object?[] args) => cls switch
    {
        JavaClass c => c.CallStatic(method, resultType, args),
        string name => JavaBridge.FindClass(name).CallStatic(method, resultType, args),
        _ => throw new JavaBridgeException("not a Java class: " + cls),
    };
}
