namespace Shell.Lua;

/// <summary>
/// Calls into the app's Java side by method name, on an object handle or a class handle, with a result
/// of the given type. The platform bridge connects the real one; without a Java side every call fails
/// with a clear error.
/// </summary>
public interface IJavaCalls
{
    object? CallObject(object obj, string method, Type resultType, object?[] args);

    object? CallStatic(object cls, string method, Type resultType, object?[] args);
}
