/*
 * Turns a Lua function into a C# delegate of a type known only at run time. Create looks up or
 * builds a factory for the delegate type, then binds a new LuaDelegate as the delegate's target,
 * so the target carries the Lua function. Calling the delegate runs one of the A or F methods,
 * which forwards its arguments to that function. Release and IsLuaDelegate recognise such
 * delegates by their target.
 */
using System.Reflection;

namespace LuaBinding;

/// <summary>
/// The target of a C# delegate made from a Lua function. Disposing it (or <see cref="Release"/> of the
/// delegate) releases the Lua function.
/// </summary>
public sealed class LuaDelegate : IDisposable
{
    public LuaFunction Function { get; }

    LuaDelegate(LuaFunction f) => Function = f;

    public void Dispose() => Function.Dispose();

    /// <summary>Releases the Lua function behind a delegate made from one; false for any other delegate.</summary>
    public static bool Release(Delegate? d)
    {
        if (d?.Target is not LuaDelegate ld) return false;
        ld.Dispose();
        return true;
    }

    public static bool IsLuaDelegate(Delegate? d) => d?.Target is LuaDelegate;

    /// <summary>
    /// Keeps the reflection work to once per delegate type; shared by the whole process, so it is
    /// only touched under its own lock. A type that BuildFactory rejects is not stored and throws
    /// again next time.
    /// </summary>
    static readonly Dictionary<Type, Func<LuaDelegate, Delegate>> Factories = new();

    /// <summary>Makes a delegate of type <paramref name="delegateType"/> that calls the Lua function (protected).</summary>
    public static Delegate Create(Type delegateType, LuaFunction f)
    {
        Func<LuaDelegate, Delegate>? factory;
        lock (Factories)
        {
            if (!Factories.TryGetValue(delegateType, out factory))
                Factories[delegateType] = factory = BuildFactory(delegateType);
        }
        return factory(new LuaDelegate(f));
    }

    public static T Create<T>(LuaFunction f) where T : Delegate => (T)Create(typeof(T), f);

    static Func<LuaDelegate, Delegate> BuildFactory(Type delegateType)
    {
        MethodInfo invoke = delegateType.GetMethod("Invoke") ?? throw new ArgumentException("not a delegate type: " + delegateType);
        var ps = invoke.GetParameters();
        // A by-ref type cannot be a generic type argument, and the forwarding methods take their
        // parameters by value.
        if (ps.Any(p => p.ParameterType.IsByRef)) throw new NotSupportedException("Lua delegates cannot have ref or out parameters: " + delegateType);
        if (ps.Length > 6) throw new NotSupportedException("too many parameters for a Lua delegate: " + delegateType);
        bool isVoid = invoke.ReturnType == typeof(void);
        // Selects the forwarder by result and parameter count: Func<int, string> gives "F1",
        // closed below as F1<int, string>; Action gives "A0".
        string name = (isVoid ? "A" : "F") + ps.Length;
        var gm = typeof(LuaDelegate).GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic)!;
        var types = ps.Select(p => p.ParameterType).ToList();
        if (!isVoid) types.Add(invoke.ReturnType);
        // Only A0 has no type parameters, and MakeGenericMethod would throw on it.
        MethodInfo m = types.Count == 0 ? gm : gm.MakeGenericMethod(types.ToArray());
        return ld => Delegate.CreateDelegate(delegateType, ld, m);
    }

    void A0() => Function.Invoke();
    void A1<T1>(T1 a) => Function.Invoke(a);
    void A2<T1, T2>(T1 a, T2 b) => Function.Invoke(a, b);
    void A3<T1, T2, T3>(T1 a, T2 b, T3 c) => Function.Invoke(a, b, c);
    void A4<T1, T2, T3, T4>(T1 a, T2 b, T3 c, T4 d) => Function.Invoke(a, b, c, d);
    void A5<T1, T2, T3, T4, T5>(T1 a, T2 b, T3 c, T4 d, T5 e) => Function.Invoke(a, b, c, d, e);
    void A6<T1, T2, T3, T4, T5, T6>(T1 a, T2 b, T3 c, T4 d, T5 e, T6 f) => Function.Call(a, b, c, d, e, f);
    R F0<R>() => Function.Func<R>();
    R F1<T1, R>(T1 a) => Function.Func<T1, R>(a);
    R F2<T1, T2, R>(T1 a, T2 b) => Function.Func<T1, T2, R>(a, b);
    R F3<T1, T2, T3, R>(T1 a, T2 b, T3 c) => Function.Func<T1, T2, T3, R>(a, b, c);
    R F4<T1, T2, T3, T4, R>(T1 a, T2 b, T3 c, T4 d) => Function.Func<T1, T2, T3, T4, R>(a, b, c, d);
    /// <summary>
    /// The typed Func overloads stop at four arguments, so this goes through the object array of
    /// Call and converts the first result.
    /// </summary>
    R F5<T1, T2, T3, T4, T5, R>(T1 a, T2 b, T3 c, T4 d, T5 e) => LuaMarshal.ConvertTo<R>(FirstOrNull(Function.Call(a, b, c, d, e)));
    R F6<T1, T2, T3, T4, T5, T6, R>(T1 a, T2 b, T3 c, T4 d, T5 e, T6 f) => LuaMarshal.ConvertTo<R>(FirstOrNull(Function.Call(a, b, c, d, e, f)));

    /// <summary>
    /// A Lua function that returns nothing yields an empty array, which is read as null.
    /// </summary>
    static object? FirstOrNull(object?[] r) => r.Length > 0 ? r[0] : null;
}
