/*
 * Forwards each plug-in call to the LuaJavaUtils object call for the asked result type, on the one
 * Java object given at construction; PlatformSDKAndroid wraps an object only after checking it for
 * null.
 */
namespace Shell.Platform;

/// <summary>Calls of the instance methods of one Java object.</summary>
public sealed class GamePlugin_JavaObject(JavaObject obj) : GamePlugin
{
    /// <summary>
    /// Set once from the constructor parameter of the same name, so a wrapper keeps its target for
    /// life.
    /// </summary>
    [LuaBinding.LuaHide] public JavaObject obj { get; } = obj;

    public override void CallVoidFunc(string name, object?[]? args = null) => LuaJavaUtils.CallObjectVoid(obj, name, args);
    public override int CallIntFunc(string name, object?[]? args = null) => LuaJavaUtils.CallObjectInt(obj, name, args);
    public override long CallLongFunc(string name, object?[]? args = null) => LuaJavaUtils.CallObjectLong(obj, name, args);
    public override float CallFloatFunc(string name, object?[]? args = null) => LuaJavaUtils.CallObjectFloat(obj, name, args);
    public override double CallDoubleFunc(string name, object?[]? args = null) => LuaJavaUtils.CallObjectDouble(obj, name, args);
    public override bool CallBoolFunc(string name, object?[]? args = null) => LuaJavaUtils.CallObjectBool(obj, name, args);
    /// <summary>
    /// PlatformSDKAndroid asks the model for "getPlugin" this way; a null or empty answer makes the
    /// model itself the SDK plug-in.
    /// </summary>
    public override string? CallStringFunc(string name, object?[]? args = null) => LuaJavaUtils.CallObjectString(obj, name, args);
    public override object? CallObjectFunc(string name, object?[]? args = null) => LuaJavaUtils.CallObjectObject(obj, name, args);
}
