/*
 * Lets Lua call Java methods on an object or a class handle, with one public method per result
 * type. Each goes through Object or Static, which wrap the arguments and hand the call to Calls,
 * and then through Result, which casts the answer. Calls starts as NoJavaSide, which throws, so
 * another implementation has to be set before a call can succeed.
 */
using LuaBinding;

namespace Shell.Lua;

/// <summary>
/// Lua's calls of Java methods by name with an untyped argument array (boxes unwrapped by
/// <see cref="ObjectBox.WrapArgs"/>) and a fixed result type. Failures of the call reach the caller.
/// </summary>
[LuaExport]
public static class LuaJavaUtils
{
    /// <summary>The Java side; none on the desktop, where every call is a clear error.</summary>
    [LuaHide]
    public static IJavaCalls Calls { get; set; } = new NoJavaSide();

    /// <summary>
    /// void cannot be a type argument, so T is object here and the real result type is passed
    /// separately; the returned value is dropped.
    /// </summary>
    public static void CallObjectVoid(object obj, string func, object?[]? param) => Object<object>(obj, func, param, typeof(void));
    public static int CallObjectInt(object obj, string func, object?[]? param) => Object<int>(obj, func, param);
    public static long CallObjectLong(object obj, string func, object?[]? param) => Object<long>(obj, func, param);
    public static bool CallObjectBool(object obj, string func, object?[]? param) => Object<bool>(obj, func, param);
    public static float CallObjectFloat(object obj, string func, object?[]? param) => Object<float>(obj, func, param);
    public static double CallObjectDouble(object obj, string func, object?[]? param) => Object<double>(obj, func, param);
    public static string? CallObjectString(object obj, string func, object?[]? param) => Object<string>(obj, func, param);
    public static object? CallObjectObject(object obj, string func, object?[]? param) => Object<object>(obj, func, param);

    public static void CallStaticVoid(object cls, string func, object?[]? param) => Static<object>(cls, func, param, typeof(void));
    public static int CallStaticInt(object cls, string func, object?[]? param) => Static<int>(cls, func, param);
    public static long CallStaticLong(object cls, string func, object?[]? param) => Static<long>(cls, func, param);
    public static float CallStaticFloat(object cls, string func, object?[]? param) => Static<float>(cls, func, param);
    public static double CallStaticDouble(object cls, string func, object?[]? param) => Static<double>(cls, func, param);
    public static bool CallStaticBool(object cls, string func, object?[]? param) => Static<bool>(cls, func, param);
    public static string? CallStaticString(object cls, string func, object?[]? param) => Static<string>(cls, func, param);
    public static object? CallStaticObject(object cls, string func, object?[]? param) => Static<object>(cls, func, param);

    /// <summary>
    /// Without an explicit resultType the Java side is asked for T itself, for example typeof(int)
    /// from CallObjectInt.
    /// </summary>
    static T? Object<T>(object obj, string func, object?[]? param, Type? resultType = null) =>
        Result<T>(Calls.CallObject(obj, func, resultType ?? typeof(T), ObjectBox.WrapArgs(param)));

    static T? Static<T>(object cls, string func, object?[]? param, Type? resultType = null) =>
        Result<T>(Calls.CallStatic(cls, func, resultType ?? typeof(T), ObjectBox.WrapArgs(param)));

    /// <summary>
    /// A type test, not a conversion: null or a value of another type gives the default of T. For T
    /// = int, a boxed int 5 gives 5, while a boxed long 5 or null gives 0; for string the default
    /// is null.
    /// </summary>
    static T? Result<T>(object? r) => r is T t ? t : default;

    /// <summary>The desktop has no Java side: each call is a Lua error that names it.</summary>
    sealed class NoJavaSide : IJavaCalls
    {
        /// <summary>
        /// Throws before Result can run, so a missing Java side shows up as an error and not as a
        /// default value.
        /// </summary>
        public object? CallObject(object obj, string method, Type resultType, object?[] args) =>
            throw new LuaException("LuaJavaUtils: no Java side on this platform for " + obj + "." + method);

        public object? CallStatic(object cls, string method, Type resultType, object?[] args) =>
            throw new LuaException("LuaJavaUtils: no Java side on this platform for " + cls + "." + method);
    }
}
