namespace Shell.Platform;

/// <summary>A call across the Java bridge that cannot be made: an unknown class or method, or a result of another type.</summary>
public sealed class JavaBridgeException(string message) : Exception(message);
