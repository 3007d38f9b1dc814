namespace Shell.Platform;

/// <summary>
/// What the bridge finds under a Java class name: its static methods, and a constructor whose objects
/// answer instance calls, each method by name. On the phone these are the app's Java classes; here
/// they are C# stand-ins.
/// </summary>
public sealed class JavaClassStandIn(string className)
{
    public string ClassName { get; } = className;

    internal readonly Dictionary<string, Func<object?[], object?>> StaticMethods = new(StringComparer.Ordinal);
    internal readonly Dictionary<string, Func<object, object?[], object?>> InstanceMethods = new(StringComparer.Ordinal);
    internal Func<object?[], object>? Constructor;

    public JavaClassStandIn Static(string method, Func<object?[], object?> body)
    {
        StaticMethods[method] = body;
        return this;
    }

    public JavaClassStandIn Instance(string method, Func<object, object?[], object?> body)
    {
        InstanceMethods[method] = body;
        return this;
    }

    /// <summary>A handle on <paramref name="self"/> as an object of this class, as a static method returns one.</summary>
    public JavaObject Wrap(object self) => new(this, self);

    public JavaClassStandIn New(Func<object?[], object> constructor)
    {
        Constructor = constructor;
        return this;
    }
}
