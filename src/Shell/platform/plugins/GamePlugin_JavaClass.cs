/*
 * Forwards each plug-in call to the LuaJavaUtils static call for the asked result type, with the
 * wrapped class, the method name and the arguments passed on as given, null included.
 */
namespace Shell.Platform;

/// <summary>Calls of the static methods of one Java class.</summary>
public sealed class GamePlugin_JavaClass(JavaClass cls) : GamePlugin
{
    /// <summary>
    /// The initializer reads the constructor parameter; the methods below read this property, which
    /// hides it.
    /// </summary>
    [LuaBinding.LuaHide] public JavaClass cls { get; } = cls;

    public override void CallVoidFunc(string name, object?[]? args = null) => LuaJavaUtils.CallStaticVoid(cls, name, args);
    public override int CallIntFunc(string name, object?[]? args = null) => LuaJavaUtils.CallStaticInt(cls, name, args);
    public override long CallLongFunc(string name, object?[]? args = null) => LuaJavaUtils.CallStaticLong(cls, name, args);
    public override float CallFloatFunc(string name, object?[]? args = null) => LuaJavaUtils.CallStaticFloat(cls, name, args);
    public override double CallDoubleFunc(string name, object?[]? args = null) => LuaJavaUtils.CallStaticDouble(cls, name, args);
    public override bool CallBoolFunc(string name, object?[]? args = null) => LuaJavaUtils.CallStaticBool(cls, name, args);
    public override string? CallStringFunc(string name, object?[]? args = null) => LuaJavaUtils.CallStaticString(cls, name, args);
    /// <summary>
    /// The result is untyped, so a caller tests its kind first, as PlatformSDKAndroid does for the
    /// asset pack manager.
    /// </summary>
    public override object? CallObjectFunc(string name, object?[]? args = null) => LuaJavaUtils.CallStaticObject(cls, name, args);
}
