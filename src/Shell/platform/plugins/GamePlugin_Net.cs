using System.Reflection;
using System.Runtime.ExceptionServices;
using LuaBinding;

namespace Shell.Platform;

/// <summary>
/// A plug-in that answers with its own public methods, found by name. Only methods its own classes
/// declare are reachable: the members of <see cref="object"/> and the calling convention itself are not.
/// A result must be of exactly the asked type (no widening), a string or null for the string call.
/// </summary>
public class GamePlugin_Net : GamePlugin
{
    const BindingFlags Callable = BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static;

    readonly Dictionary<string, MethodInfo> _methods = new(StringComparer.Ordinal);

    /// <summary>The process's command-line arguments.</summary>
    public string[] GetCommandLineArgs() => Environment.GetCommandLineArgs();

    /// <summary>The plug-in's own method of that name, looked up once; a missing one is an error and is not cached.</summary>
    [LuaHide]
    public virtual MethodInfo? GetMethod(string name)
    {
        if (_methods.TryGetValue(name, out var m)) return m;
        m = FindDeclared(GetType(), name)
            ?? throw new LuaException(string.Format(System.Globalization.CultureInfo.InvariantCulture, CLanguageMgr.GetString("GamePlugin_Net->{0}: 找不到方法{1}"), GetType().Name, name));
        _methods[name] = m;
        return m;
    }

    public override void CallVoidFunc(string name, object?[]? args = null) => Call(name, args);
    public override int CallIntFunc(string name, object?[]? args = null) => Exact<int>(name, Call(name, args));
    public override long CallLongFunc(string name, object?[]? args = null) => Exact<long>(name, Call(name, args));
    public override float CallFloatFunc(string name, object?[]? args = null) => Exact<float>(name, Call(name, args));
    public override double CallDoubleFunc(string name, object?[]? args = null) => Exact<double>(name, Call(name, args));
    public override bool CallBoolFunc(string name, object?[]? args = null) => Exact<bool>(name, Call(name, args));

    public override string? CallStringFunc(string name, object?[]? args = null) => Call(name, args) switch
    {
        null => null,
        string s => s,
        var other => throw WrongType(name, other, typeof(string)),
    };

    public override object? CallObjectFunc(string name, object?[]? args = null) => Call(name, args);

    /// <summary>Finds and invokes the callee of <paramref name="name"/>; the boxes of <paramref name="args"/> are unwrapped first.</summary>
    protected virtual object? Call(string name, object?[]? args) => Invoke(GetMethod(name)!, this, ObjectBox.WrapArgs(args));

    /// <summary>Invokes <paramref name="method"/>; an error inside it reaches the caller as itself.</summary>
    protected static object? Invoke(MethodInfo method, object? target, object?[] args)
    {
        try
        {
            return method.Invoke(target, args);
        }
        catch (TargetInvocationException e) when (e.InnerException != null)
        {
            ExceptionDispatchInfo.Capture(e.InnerException).Throw();
            throw;
        }
    }

    /// <summary>
    /// The one public method of that name that <paramref name="type"/> declares itself (not <see cref="object"/>
    /// or the plug-in convention); several of one name cannot be told apart by name and are an error.
    /// </summary>
    protected static MethodInfo? FindDeclared(Type type, string name)
    {
        MethodInfo? found = null;
        foreach (var m in type.GetMethods(Callable))
        {
            if (m.Name != name || m.IsSpecialName || m.IsGenericMethodDefinition || !IsOwn(m)) continue;
            if (found != null) throw new AmbiguousMatchException(type.Name + "." + name + " has several overloads; a plug-in method is called by name alone");
            found = m;
        }
        return found;
    }

    static bool IsOwn(MethodInfo m)
    {
        var origin = m.GetBaseDefinition().DeclaringType;
        return origin != typeof(object) && origin != typeof(GamePlugin) && m.Name != nameof(GetMethod)
            && m.DeclaringType != typeof(object) && m.DeclaringType != typeof(GamePlugin);
    }

    T Exact<T>(string name, object? result) where T : struct =>
        result is T t ? t : throw WrongType(name, result, typeof(T));

    InvalidCastException WrongType(string name, object? result, Type wanted) =>
        new(GetType().Name + "." + name + " returned " + (result?.GetType().Name ?? "null") + ", not " + wanted.Name);
}
