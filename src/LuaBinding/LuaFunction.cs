using System.Runtime.CompilerServices;
using LuaBinding.Native;

namespace LuaBinding;

/// <summary>
/// A reference to a Lua function. Every call runs under lua_pcall with a traceback handler; a Lua error
/// comes back as <see cref="LuaException"/> and the stack is restored.
/// </summary>
public sealed class LuaFunction : LuaRef
{
    int _callTop = -1, _tb, _argc;

    internal LuaFunction(LuaState state, int reference) : base(state, reference) { }

    LuaState Live => IsAlive ? _state! : throw new ObjectDisposedException(nameof(LuaFunction), "the function reference was released");

    // ---- begin / push / call / end

    public void BeginPCall()
    {
        var s = Live;
        IntPtr L = s.L;
        s.DrainUnrefs();
        _callTop = Lua.lua_gettop(L);
        _tb = s.PushTraceback(L);
        PushValue(L);
        _argc = 0;
    }

    public void Push(object? value) { var s = Live; s.PushObject(s.L, value); _argc++; }
    public void Push<T>(T value) { var s = Live; s.Push(s.L, value); _argc++; }
    public void PushArgs(object?[]? args) { if (args != null) foreach (var a in args) Push(a); }
    /// <summary>Counts <paramref name="n"/> arguments that the caller pushed onto the state's stack itself.</summary>
    public void CountPushed(int n) => _argc += n;

    /// <summary>Runs the call begun by <see cref="BeginPCall"/>; results stay on the stack until <see cref="EndPCall"/>.</summary>
    public void PCall()
    {
        var s = Live;
        if (_callTop < 0) throw new InvalidOperationException("PCall without BeginPCall");
        int top = _callTop, tb = _tb;
        _callTop = -1;
        // The called Lua code may call back into C# that uses this same reference again; its own
        // begin/end overwrites the call state, so this call's state is put back afterwards.
        s.PCallOrThrow(s.L, _argc, Lua.MULTRET, tb, top);
        _callTop = top;
        _tb = tb;
    }

    /// <summary>Results of the last PCall (before EndPCall).</summary>
    public object? Result(int i = 0)
    {
        var s = Live;
        int idx = _tb + 1 + i;
        return idx <= Lua.lua_gettop(s.L) ? s.ToObject(s.L, idx) : null;
    }

    public void EndPCall()
    {
        if (_callTop >= 0 && IsAlive) Lua.lua_settop(_state!.L, _callTop);
        _callTop = -1;
    }

    // ---- one-shot calls

    public object?[] Call(params object?[]? args)
    {
        var s = Live;
        IntPtr L = s.L;
        s.DrainUnrefs();
        int top = Lua.lua_gettop(L);
        if (!LuaState.EnsureStack(L, (args?.Length ?? 0) + 4)) throw new LuaException("stack overflow");
        try
        {
            int tb = s.PushTraceback(L);
            PushValue(L);
            int n = 0;
            if (args != null) foreach (var a in args) { s.PushObject(L, a); n++; }
            s.PCallOrThrow(L, n, Lua.MULTRET, tb, top);
            int nres = Lua.lua_gettop(L) - tb;
            var r = new object?[nres];
            for (int i = 0; i < nres; i++) r[i] = s.ToObject(L, tb + 1 + i);
            return r;
        }
        finally { Lua.lua_settop(L, top); }
    }

    // The typed calls below are small enough to be compiled into their callers: the call's native
    // transition is then set up once per calling method instead of once per call.

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    int Start(out CallStack c, out LuaState s)
    {
        s = _state!;
        if (s is null || s.IsClosed || _ref < 0) ThrowReleased();
        s.DrainUnrefs();
        c = s.CallStackOf(s.L);
        int top = c.Top();
        // LuaJIT keeps 20 free slots above a short stack: only a deep one needs asking (and growing
        // the stack moves it).
        if (top > 8)
        {
            EnsureRoom(c.L);
            c.Reload();
        }
        c.PushRefs(s.TracebackRef, _ref);
        return top;
    }

    [MethodImpl(MethodImplOptions.NoInlining), System.Diagnostics.CodeAnalysis.DoesNotReturn]
    static void ThrowReleased() => throw new ObjectDisposedException(nameof(LuaFunction), "the function reference was released");

    [MethodImpl(MethodImplOptions.NoInlining)]
    static void EnsureRoom(IntPtr L)
    {
        if (Lua.lua_checkstack(L, 12) == 0) throw new LuaException("stack overflow");
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static void Run(LuaState s, CallStack c, int top, int nargs)
    {
        c.Flush();
        s.PCallOrThrow(c.L, nargs, 0, top + 1, top);
        c.RestoreTop(top);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Invoke() { int t = Start(out var c, out var s); Run(s, c, t, 0); }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Invoke<T1>(T1 a)
    {
        int t = Start(out var c, out var s);
        PushArg(s, ref c, t, a);
        Run(s, c, t, 1);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Invoke<T1, T2>(T1 a, T2 b)
    {
        int t = Start(out var c, out var s);
        PushArg(s, ref c, t, a);
        PushArg(s, ref c, t, b);
        Run(s, c, t, 2);
    }

    public void Invoke<T1, T2, T3>(T1 a, T2 b, T3 c)
    {
        int t = Start(out var cs, out var s);
        PushArg(s, ref cs, t, a);
        PushArg(s, ref cs, t, b);
        PushArg(s, ref cs, t, c);
        Run(s, cs, t, 3);
    }

    public void Invoke<T1, T2, T3, T4>(T1 a, T2 b, T3 c, T4 d)
    {
        int t = Start(out var cs, out var s);
        PushArg(s, ref cs, t, a);
        PushArg(s, ref cs, t, b);
        PushArg(s, ref cs, t, c);
        PushArg(s, ref cs, t, d);
        Run(s, cs, t, 4);
    }

    public void Invoke<T1, T2, T3, T4, T5>(T1 a, T2 b, T3 c, T4 d, T5 e)
    {
        int t = Start(out var cs, out var s);
        PushArg(s, ref cs, t, a);
        PushArg(s, ref cs, t, b);
        PushArg(s, ref cs, t, c);
        PushArg(s, ref cs, t, d);
        PushArg(s, ref cs, t, e);
        Run(s, cs, t, 5);
    }

    /// <summary>An argument could not be pushed: the call is abandoned and the stack put back.</summary>
    static void Drop(IntPtr L, int top) => Lua.lua_settop(L, top);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    R Finish<R>(LuaState s, CallStack c, int top, int nargs)
    {
        c.Flush();
        s.PCallOrThrow(c.L, nargs, 1, top + 1, top);
        // as LuaMarshal.Read takes a number; anything else is read there
        if (typeof(R) == typeof(double) && c.TopNumber(out double d))
        {
            c.RestoreTop(top);
            return (R)(object)d;
        }
        return ReadResult<R>(s, c.L, top);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    static R ReadResult<R>(LuaState s, IntPtr L, int top)
    {
        // A result of the wrong type throws here: the top is put back all the same.
        try { return LuaMarshal.Read<R>(s, L, -1); }
        finally { Lua.lua_settop(L, top); }
    }

    /// <summary>Pushing these never fails (no allocation), so their calls need no clean-up on the way out.</summary>
    static bool CannotFail<T>() => typeof(T) == typeof(double) || typeof(T) == typeof(float) || typeof(T) == typeof(int) || typeof(T) == typeof(bool);

    /// <summary>Pushes an argument of a call begun at <paramref name="top"/>; one that fails to push abandons the call.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static void PushArg<T>(LuaState s, ref CallStack c, int top, T value)
    {
        if (typeof(T) == typeof(double)) c.PushNumber((double)(object)value!);
        else if (typeof(T) == typeof(float)) c.PushNumber((float)(object)value!);
        else if (typeof(T) == typeof(int)) c.PushNumber((int)(object)value!);
        else
        {
            c.Flush();
            if (CannotFail<T>()) s.Push(c.L, value);
            else PushGuarded(s, c.L, top, value);
            c.Reload();
        }
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    static void PushGuarded<T>(LuaState s, IntPtr L, int top, T value)
    {
        try { s.Push(L, value); }
        catch { Drop(L, top); throw; }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public R Func<R>() { int t = Start(out var c, out var s); return Finish<R>(s, c, t, 0); }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public R Func<T1, R>(T1 a)
    {
        int t = Start(out var c, out var s);
        PushArg(s, ref c, t, a);
        return Finish<R>(s, c, t, 1);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public R Func<T1, T2, R>(T1 a, T2 b)
    {
        int t = Start(out var c, out var s);
        PushArg(s, ref c, t, a);
        PushArg(s, ref c, t, b);
        return Finish<R>(s, c, t, 2);
    }

    public R Func<T1, T2, T3, R>(T1 a, T2 b, T3 c)
    {
        int t = Start(out var cs, out var s);
        PushArg(s, ref cs, t, a);
        PushArg(s, ref cs, t, b);
        PushArg(s, ref cs, t, c);
        return Finish<R>(s, cs, t, 3);
    }

    public R Func<T1, T2, T3, T4, R>(T1 a, T2 b, T3 c, T4 d)
    {
        int t = Start(out var cs, out var s);
        PushArg(s, ref cs, t, a);
        PushArg(s, ref cs, t, b);
        PushArg(s, ref cs, t, c);
        PushArg(s, ref cs, t, d);
        return Finish<R>(s, cs, t, 4);
    }

    public override string ToString() => IsAlive ? "LuaFunction#" + _ref : "LuaFunction(released)";
}
