using LuaBinding;

namespace Shell.Lua;

/// <summary>
/// Protected calls of a Lua function with typed arguments and no result read. A Lua error comes back
/// as <see cref="LuaException"/>; the binding layer has restored the stack.
/// </summary>
public static class LuaVoidFuncUtils
{
    public static void PCall(LuaFunction func) => func.Invoke();
    public static void PCall<T1>(LuaFunction func, T1 p1) => func.Invoke(p1);
    public static void PCall<T1, T2>(LuaFunction func, T1 p1, T2 p2) => func.Invoke(p1, p2);
    public static void PCall<T1, T2, T3>(LuaFunction func, T1 p1, T2 p2, T3 p3) => func.Invoke(p1, p2, p3);
    public static void PCall<T1, T2, T3, T4>(LuaFunction func, T1 p1, T2 p2, T3 p3, T4 p4) => func.Invoke(p1, p2, p3, p4);
    public static void PCall<T1, T2, T3, T4, T5>(LuaFunction func, T1 p1, T2 p2, T3 p3, T4 p4, T5 p5) => func.Invoke(p1, p2, p3, p4, p5);

    /// <summary>Pushes <paramref name="p1"/>, then every element of <paramref name="args"/> in order.</summary>
    public static void PCall_WithUnSizeParam<T1>(LuaFunction func, T1 p1, object?[]? args)
    {
        func.BeginPCall();
        try
        {
            if (func.State is { } s && !s.CheckStack((args?.Length ?? 0) + 4)) throw new LuaException("stack overflow");
            func.Push(p1);
            func.PushArgs(args);
            func.PCall();
        }
        finally
        {
            func.EndPCall();
        }
    }
}
