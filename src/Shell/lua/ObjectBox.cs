using LuaBinding;

namespace Shell.Lua;

/// <summary>
/// States the exact type of an argument that travels in an untyped argument array to a native call (a
/// Lua number has no width of its own); <see cref="WrapArgs"/> replaces the boxes just before the call.
/// </summary>
[LuaExport]
public class ObjectBox
{
    public static readonly object?[] EMPTY_ARGS = [];

    readonly object? _obj;

    public ObjectBox(object? obj) => _obj = obj;

    public object? Unbox() => _obj;

    public static object BoxInt(int val) => new ObjectBox(val);
    public static object BoxFloat(float val) => new ObjectBox(val);
    public static object BoxDouble(double val) => new ObjectBox(val);
    public static object BoxIntArr(int[]? arr) => new ObjectBox(arr);
    public static object BoxFloatArr(float[]? arr) => new ObjectBox(arr);
    public static object BoxDoubleArr(double[]? arr) => new ObjectBox(arr);
    public static object BoxStringArr(string[]? arr) => new ObjectBox(arr);
    public static object BoxObjectArr(object?[]? arr) => new ObjectBox(arr);

    /// <summary>Replaces every box in <paramref name="args"/> by what it holds (one level), in place; null gives <see cref="EMPTY_ARGS"/>.</summary>
    public static object?[] WrapArgs(object?[]? args)
    {
        if (args == null) return EMPTY_ARGS;
        for (int i = 0; i < args.Length; i++)
            if (args[i] is ObjectBox box) args[i] = box._obj;
        return args;
    }
}
