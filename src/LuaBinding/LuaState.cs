using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using LuaBinding.Native;

namespace LuaBinding;

/// <summary>A C# function callable from Lua: reads its arguments from L, pushes its results, returns their count.</summary>
public delegate int LuaThunk(LuaState state, IntPtr L);

/// <summary>
/// One Lua state with the standard libraries (bit, jit and ffi included), the error discipline of the
/// binding layer, references, class bindings and the file loader hook. Main thread only.
/// </summary>
public sealed unsafe partial class LuaState : IDisposable
{
    static readonly IntPtr Sentinel = (IntPtr)0x1ED5;

    IntPtr _L;
    GCHandle _self;
    LuaThunk[] _thunks = new LuaThunk[64];
    int _thunkCount;
    readonly int _slot;
    static LuaState?[] s_states = new LuaState?[8];
    static readonly object StatesGate = new();
    readonly List<string> _thunkNames = new();
    readonly System.Collections.Concurrent.ConcurrentQueue<int> _pendingUnrefs = new();
    int _wrapRef, _tracebackRef, _getRef, _setRef, _newClassRef, _newStaticRef, _cacheRef;
    int _newI64Ref = Lua.NOREF, _newU64Ref = Lua.NOREF, _kind64Ref = Lua.NOREF;

    /// <summary>The main thread of the state; zero once closed.</summary>
    public IntPtr L => _L;
    public bool IsClosed => _L == IntPtr.Zero;

    /// <summary>Decides whether a bound object counts as dead (destroyed engine object).</summary>
    public static Func<object, bool> IsDeadObject
    {
        get => s_customDead ?? DefaultIsDead;
        set => s_customDead = value == (Func<object, bool>)DefaultIsDead ? null : value;
    }

    static Func<object, bool>? s_customDead;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static bool IsDead(object o)
        => s_customDead != null ? s_customDead(o) : o is Engine.EngineObject eo && !Engine.EngineObject.IsAlive(eo);

    /// <summary>Errors of C# functions are raised through the native trampoline (else through a Lua wrapper).</summary>
    readonly bool _native;
    readonly CollectorGate _gate = null!;

    /// <summary>True when collection steps (and so finalizers) are kept out of C API calls made from C#.</summary>
    internal bool CollectorGated => _gate.Works;
    int _callDepth;
    const int MaxCallDepth = 160;

    /// <summary>For tests: new states raise C# errors through the Lua-side wrapper even where the trampoline works.</summary>
    internal static bool ForceLuaWrapper { get; set; }

    /// <summary>For tests: new states make their calls into Lua through the C API alone, even where the stack slots can be used in place.</summary>
    internal static bool ForceCApiCalls { get; set; }

    /// <summary>The registry table, for calls into Lua that use the stack in place; null where its layout did not check out.</summary>
    byte* _registry;

    public LuaState()
    {
        NativeLoader.EnsureLoaded();
        _native = !ForceLuaWrapper && Trampoline.Entry != IntPtr.Zero;
        _L = Lua.luaL_newstate();
        if (_L == IntPtr.Zero) throw new LuaException("cannot create a Lua state");
        ApiGuard.Install(_L);
        _gate = CollectorGate.Attach(_L);
        _self = GCHandle.Alloc(this, GCHandleType.Normal);
        lock (StatesGate)
        {
            int free = Array.IndexOf(s_states, null);
            if (free < 0)
            {
                free = s_states.Length;
                Array.Resize(ref s_states, s_states.Length * 2);
            }
            s_states[free] = this;
            _slot = free;
        }
        _magic = Random.Shared.Next(1, int.MaxValue);
        Lua.luaL_openlibs(_L);
        RunPrelude();
        LoadValueTypes();
        InitLoaderHook();
        RegisterFunction("IsNull", (st, l) =>
        {
            int t = Lua.lua_type(l, 1);
            bool isNull = t <= (int)LuaType.Nil
                || (t == (int)LuaType.UserData && st.ToUserObject(l, 1) is { } o && IsDead(o))
                || (t == (int)LuaType.LightUserData && Lua.lua_touserdata(l, 1) == IntPtr.Zero);
            Lua.lua_pushboolean(l, isNull ? 1 : 0);
            return 1;
        });
        RegisterFunction("typeof", TypeOf);
        _fast = FastPath.Create(this);
        Lua.lua_settop(_L, 0);
        if (!ForceCApiCalls) _registry = StackSlots.Attach(_L);
    }

    /// <summary>True when calls into Lua use the stack slots in place (else the C API).</summary>
    internal bool SlotsInPlace => _registry != null;

    FastPath? _fast;

    /// <summary>The FFI way to members that qualify; null where the FFI is missing or it is switched off.</summary>
    internal FastPath? Fast => _fast;

    internal static LuaState? StateAt(int slot)
    {
        var states = s_states;
        return (uint)slot < (uint)states.Length ? states[slot] : null;
    }

    void RunPrelude()
    {
        IntPtr L = _L;
        using var s = typeof(LuaState).Assembly.GetManifestResourceStream("LuaBinding.Prelude.lua")
            ?? throw new InvalidOperationException("prelude missing");
        var code = new byte[s.Length];
        s.ReadExactly(code);
        if (Lua.luaL_loadbuffer(L, code, "=binding") != 0) throw new LuaException("prelude: " + Lua.lua_tostring(L, -1));
        Lua.lua_pushlightuserdata(L, Sentinel);
        PushRawFunction((st, l) => { LuaLog.Info(LogText(l)); return 0; }, "print");
        PushRawFunction((st, l) => { LuaLog.Error(LogText(l)); return 0; }, "log");
        if (Lua.lua_pcall(L, 3, 1, 0) != 0) throw new LuaException("prelude: " + Lua.lua_tostring(L, -1));
        _wrapRef = FieldRef("wrap");
        _tracebackRef = FieldRef("traceback");
        _getRef = FieldRef("get");
        _setRef = FieldRef("set");
        _newClassRef = FieldRef("newclass");
        _newStaticRef = FieldRef("newstatic");
        _cacheRef = FieldRef("cache");
        _newI64Ref = FieldRef("newi64");
        _newU64Ref = FieldRef("newu64");
        _kind64Ref = FieldRef("kind64");
        Lua.lua_settop(L, 0);

        int FieldRef(string name)
        {
            Lua.lua_getfield(L, -1, name);
            return Lua.luaL_ref(L, Lua.REGISTRYINDEX);
        }
    }

    static string LogText(IntPtr L)
    {
        if (Lua.lua_type(L, 1) != (int)LuaType.String) return "";
        IntPtr p = Lua.lua_tolstring(L, 1, out nuint len);
        return LuaLog.TextOf(new ReadOnlySpan<byte>((byte*)p, (int)len));
    }

    // ---------------------------------------------------------------- C# functions

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static int Dispatch(IntPtr L)
    {
        // One upvalue: the state's slot in the high half, the function's id in the low half.
        long key = Lua.lua_tointeger(L, Lua.upvalueindex(1));
        LuaState? s = s_states[(int)(key >> 32)];
        int id = (int)key;
        if (s == null) return ReturnError(null, L, new ObjectDisposedException(nameof(LuaState)), id);
        ulong outer = s._gate.Enter();
        try
        {
            return s._thunks[id](s, L);
        }
        catch (Exception e)
        {
            return ReturnError(s, L, e, id);
        }
        finally
        {
            s._gate.Leave(outer);
        }
    }

    static int ReturnError(LuaState? s, IntPtr L, Exception e, int id)
    {
        try
        {
            string msg;
            int level;
            if (e is LuaException le)
            {
                msg = le.Message;
                // An error coming back from a nested Lua call already carries its position.
                level = le.LuaStackTrace.Length > 0 ? 0 : 2;
            }
            else
            {
                string member = s != null && id >= 0 && id < s._thunkNames.Count ? s._thunkNames[id] : "?";
                Exception inner = e is System.Reflection.TargetInvocationException { InnerException: { } ie } ? ie : e;
                msg = member + ": " + inner.GetType().Name + ": " + inner.Message;
                level = 2;
            }
            Lua.lua_settop(L, 0);
            if (s == null || s._native)
            {
                // The trampoline raises the value on top with lua_error once this frame is gone.
                if (level > 0) Lua.luaL_where(L, 1);
                Lua.lua_pushstring(L, msg);
                if (level > 0) Lua.lua_concat(L, 2);
                return -1;
            }
            Lua.lua_pushlightuserdata(L, Sentinel);
            Lua.lua_pushstring(L, msg);
            Lua.lua_pushinteger(L, level);
            return 3;
        }
        catch
        {
            // Nothing may escape to the native caller.
            Lua.lua_settop(L, 0);
            if (s == null || s._native)
            {
                Lua.lua_pushnil(L);
                return -1;
            }
            Lua.lua_pushlightuserdata(L, Sentinel);
            Lua.lua_pushnil(L);
            Lua.lua_pushinteger(L, 0);
            return 3;
        }
    }

    internal static readonly IntPtr DispatchPtr = (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&Dispatch;

    /// <summary>The C function that Lua calls for every C# function of this state.</summary>
    IntPtr EntryPtr => _native ? Trampoline.Entry : DispatchPtr;

    internal int AddThunk(LuaThunk fn, string name)
    {
        if (_thunkCount == _thunks.Length) Array.Resize(ref _thunks, _thunks.Length * 2);
        _thunks[_thunkCount] = fn;
        _thunkNames.Add(name);
        return _thunkCount++;
    }

    internal void ReplaceThunk(int id, LuaThunk fn) => _thunks[id] = fn;

    internal long ClosureKey(int id) => ((long)_slot << 32) | (uint)id;

    /// <summary>Pushes the raw C closure of a C# function (no error wrapper); internal use.</summary>
    void PushRawFunction(LuaThunk fn, string name)
    {
        int id = AddThunk(fn, name);
        Lua.lua_pushinteger(_L, ClosureKey(id));
        Lua.lua_pushcclosure(_L, EntryPtr, 1);
    }

    internal void PushThunkId(IntPtr L, int id)
    {
        if (_native)
        {
            Lua.lua_pushinteger(L, ClosureKey(id));
            Lua.lua_pushcclosure(L, EntryPtr, 1);
            return;
        }
        Lua.lua_rawgeti(L, Lua.REGISTRYINDEX, _wrapRef);
        Lua.lua_pushinteger(L, ClosureKey(id));
        Lua.lua_pushcclosure(L, DispatchPtr, 1);
        if (Lua.lua_pcall(L, 1, 1, 0) != 0) throw new LuaException("wrap failed: " + Lua.lua_tostring(L, -1));
    }

    /// <summary>Pushes a Lua function that calls <paramref name="fn"/>; its failures become Lua errors.</summary>
    public void PushFunction(LuaThunk fn, string name) => PushThunkId(_L, AddThunk(fn, name));

    /// <summary>Sets a global function.</summary>
    public void RegisterFunction(string name, LuaThunk fn)
    {
        CheckOpen();
        PushFunction(fn, name);
        RawSetGlobal(_L, name);
    }

    // Registration writes globals and library fields raw: a script may have given the globals table (or a
    // library table) metamethods that refuse unknown names, and an error raised here, outside any
    // protected call, would end the process.

    /// <summary>Stack: ... v -> ...; sets the global without metamethods.</summary>
    internal static void RawSetGlobal(IntPtr L, string name)
    {
        Lua.lua_pushstring(L, name);
        Lua.lua_insert(L, -2);
        Lua.lua_rawset(L, Lua.GLOBALSINDEX);
    }

    /// <summary>Pushes the global without metamethods.</summary>
    internal static void RawGetGlobal(IntPtr L, string name)
    {
        Lua.lua_pushstring(L, name);
        Lua.lua_rawget(L, Lua.GLOBALSINDEX);
    }

    /// <summary>Stack: ... t v -> ... t; sets t[name] = v without metamethods.</summary>
    internal static void RawSetField(IntPtr L, string name)
    {
        Lua.lua_pushstring(L, name);
        Lua.lua_insert(L, -2);
        Lua.lua_rawset(L, -3);
    }

    /// <summary>Registers a static library of functions as a global table (merged into an existing one).</summary>
    public void RegisterLibrary(string name, params (string Name, LuaThunk Fn)[] functions)
    {
        CheckOpen();
        IntPtr L = _L;
        int top = Lua.lua_gettop(L);
        RawGetGlobal(L, name);
        if (Lua.lua_type(L, -1) != (int)LuaType.Table)
        {
            Lua.lua_settop(L, top);
            Lua.lua_newtable(L);
            Lua.lua_pushvalue(L, -1);
            RawSetGlobal(L, name);
        }
        foreach (var (fname, fn) in functions)
        {
            PushFunction(fn, name + "." + fname);
            RawSetField(L, fname);
        }
        Lua.lua_settop(L, top);
    }

    /// <summary>
    /// Registers every public static method of <paramref name="holder"/> shaped as a <see cref="LuaThunk"/>
    /// (int Name(LuaState, IntPtr)) as a function of the library <paramref name="name"/>.
    /// </summary>
    public void RegisterLibrary(string name, Type holder)
    {
        var fns = holder.GetMethods(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Static)
            .Where(m => m.ReturnType == typeof(int) && m.GetParameters() is { Length: 2 } ps
                && ps[0].ParameterType == typeof(LuaState) && ps[1].ParameterType == typeof(IntPtr))
            .Select(m => (m.Name, (LuaThunk)Delegate.CreateDelegate(typeof(LuaThunk), m)))
            .ToArray();
        RegisterLibrary(name, fns);
    }

    // ---------------------------------------------------------------- protected calls

    internal int TracebackRef => _tracebackRef;

    /// <summary>The stack steps of a call into Lua on L.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal CallStack CallStackOf(IntPtr L) => new(L, _registry);

    /// <summary>Pushes the traceback handler; returns its absolute index.</summary>
    internal int PushTraceback(IntPtr L)
    {
        Lua.lua_rawgeti(L, Lua.REGISTRYINDEX, _tracebackRef);
        return Lua.lua_gettop(L);
    }

    /// <summary>
    /// Runs lua_pcall with the handler at errfunc; on failure pops the error, restores the top to
    /// <paramref name="restoreTop"/> and throws one <see cref="LuaException"/>.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal void PCallOrThrow(IntPtr L, int nargs, int nresults, int errfunc, int restoreTop)
    {
        // Lua -> C# -> Lua recursion grows the native stack on every level: stop it with a Lua error
        // well before the thread's stack runs out. (A few levels always fit; beyond them it is checked.)
        if (_callDepth >= 4) CheckDepth(L, restoreTop);
        // lua_pcall never lets a managed exception out (every C# function called from Lua catches
        // everything), so no finally block is needed to put the depth and the gate back.
        _callDepth++;
        _gate.Open();
        int status = Lua.lua_pcall(L, nargs, nresults, errfunc);
        _gate.Close();
        _callDepth--;
        if (status != 0) Fail(L, status, restoreTop);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    void CheckDepth(IntPtr L, int restoreTop)
    {
        if (_callDepth >= MaxCallDepth || !RuntimeHelpers.TryEnsureSufficientExecutionStack())
        {
            Lua.lua_settop(L, restoreTop);
            throw new LuaException("stack overflow (C# and Lua calls nested too deeply)", "stack traceback: (none)");
        }
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    static void Fail(IntPtr L, int status, int restoreTop)
    {
        var ex = ErrorFromStack(L, status);
        Lua.lua_settop(L, restoreTop);
        throw ex;
    }

    internal static LuaException ErrorFromStack(IntPtr L, int status)
    {
        string text = Lua.lua_tostring(L, -1) ?? (status == Lua.ERRMEM ? "not enough memory" : "error object is not a string");
        if (status == Lua.ERRERR) text = "error in error handling: " + text;
        const string marker = "\nstack traceback:";
        int i = text.IndexOf(marker, StringComparison.Ordinal);
        return i < 0 ? new LuaException(text, "stack traceback: (none)") : new LuaException(text[..i], text[(i + 1)..]);
    }

    /// <summary>Compiles and runs a chunk; returns its first result as a C# value (or null).</summary>
    public object? DoString(string code, string chunkName = "chunk")
        => DoBuffer(System.Text.Encoding.UTF8.GetBytes(code), chunkName);

    public object? DoBuffer(ReadOnlySpan<byte> code, string chunkName)
    {
        CheckOpen();
        DrainUnrefs();
        IntPtr L = _L;
        int top = Lua.lua_gettop(L);
        int tb = PushTraceback(L);
        if (Lua.luaL_loadbuffer(L, StripBom(code), chunkName) != 0)
        {
            var ex = ErrorFromStack(L, Lua.ERRSYNTAX);
            Lua.lua_settop(L, top);
            throw ex;
        }
        PCallOrThrow(L, 0, 1, tb, top);
        try { return ToObject(L, -1); }
        finally { Lua.lua_settop(L, top); }
    }

    static ReadOnlySpan<byte> StripBom(ReadOnlySpan<byte> code)
        => code.Length >= 3 && code[0] == 0xEF && code[1] == 0xBB && code[2] == 0xBF ? code[3..] : code;

    // ---------------------------------------------------------------- globals

    /// <summary>Reads a global (protected: the globals table may have metamethods).</summary>
    public object? GetGlobal(string name)
    {
        CheckOpen();
        IntPtr L = _L;
        int top = Lua.lua_gettop(L);
        try
        {
            Lua.lua_pushvalue(L, Lua.GLOBALSINDEX);
            Lua.lua_pushstring(L, name);
            ProtectedGet(L, top);
            return ToObject(L, -1);
        }
        finally { Lua.lua_settop(L, top); }
    }

    public void SetGlobal(string name, object? value)
    {
        CheckOpen();
        IntPtr L = _L;
        int top = Lua.lua_gettop(L);
        try
        {
            Lua.lua_pushvalue(L, Lua.GLOBALSINDEX);
            Lua.lua_pushstring(L, name);
            PushObject(L, value);
        }
        catch
        {
            // Out of memory while pushing the value: nothing was set, the stack is as it was.
            Lua.lua_settop(L, top);
            throw;
        }
        ProtectedSet(L, top);
    }

    public LuaFunction? GetFunction(string name) => GetGlobal(name) as LuaFunction;
    public LuaTable? GetTable(string name) => GetGlobal(name) as LuaTable;

    /// <summary>Stack: ... t k -> ... v, as t[k] run under a protected call.</summary>
    internal void ProtectedGet(IntPtr L, int restoreTop)
    {
        Lua.lua_rawgeti(L, Lua.REGISTRYINDEX, _tracebackRef);
        Lua.lua_insert(L, -3);
        Lua.lua_rawgeti(L, Lua.REGISTRYINDEX, _getRef);
        Lua.lua_insert(L, -3);
        int tb = Lua.lua_gettop(L) - 3;
        PCallOrThrow(L, 2, 1, tb, restoreTop);
        Lua.lua_remove(L, tb);
    }

    /// <summary>Stack: ... t k v -> ..., as t[k] = v run under a protected call; restores the top.</summary>
    internal void ProtectedSet(IntPtr L, int restoreTop)
    {
        Lua.lua_rawgeti(L, Lua.REGISTRYINDEX, _tracebackRef);
        Lua.lua_insert(L, -4);
        Lua.lua_rawgeti(L, Lua.REGISTRYINDEX, _setRef);
        Lua.lua_insert(L, -4);
        int tb = Lua.lua_gettop(L) - 4;
        PCallOrThrow(L, 3, 0, tb, restoreTop);
        Lua.lua_settop(L, restoreTop);
    }

    /// <summary>Calls a global function by name with the given arguments; returns its results.</summary>
    public object?[] Call(string globalName, params object?[] args)
    {
        using var f = GetFunction(globalName) ?? throw new LuaException("global function '" + globalName + "' does not exist", "stack traceback: (none)");
        return f.Call(args);
    }

    /// <summary>Grows the stack by n slots; false when it cannot.</summary>
    public bool CheckStack(int n) => !IsClosed && Lua.lua_checkstack(_L, n) != 0;

    /// <summary>The stack top of the main thread; setting it drops the slots above (it never grows the stack).</summary>
    public int Top
    {
        get => IsClosed ? 0 : Lua.lua_gettop(_L);
        set
        {
            CheckOpen();
            if (value < 0 || value > Lua.lua_gettop(_L)) throw new ArgumentOutOfRangeException(nameof(value), value, "the top can only be lowered");
            Lua.lua_settop(_L, value);
        }
    }

    /// <summary>Full garbage collection, then the release of references dropped by finalizers.</summary>
    public void Collect()
    {
        CheckOpen();
        DrainUnrefs();
        // Finalizers run during the collection: run it protected.
        DoString("collectgarbage('collect')", "=collect");
    }

    public int MemoryKb => IsClosed ? 0 : Lua.lua_gc(_L, Lua.GCCOUNT, 0);

    // ---------------------------------------------------------------- references

    internal int MakeRef(IntPtr L, int idx)
    {
        Lua.lua_pushvalue(L, idx);
        return Lua.luaL_ref(L, Lua.REGISTRYINDEX);
    }

    internal void Unref(int reference)
    {
        if (IsClosed || reference < 0) return;
        Lua.luaL_unref(_L, Lua.REGISTRYINDEX, reference);
    }

    /// <summary>References dropped on another thread (finalizers) are released here, on the main thread.</summary>
    internal void UnrefLater(int reference)
    {
        _pendingUnrefs.Enqueue(reference);
        Interlocked.Increment(ref _pendingCount);
    }

    int _pendingCount;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal void DrainUnrefs()
    {
        // Every call into Lua asks; almost always there is nothing to release.
        if (Volatile.Read(ref _pendingCount) != 0) DrainPending();
    }

    void DrainPending()
    {
        while (_pendingUnrefs.TryDequeue(out int r))
        {
            Interlocked.Decrement(ref _pendingCount);
            Unref(r);
        }
    }

    /// <summary>
    /// Grows the stack of L by n slots; false when it cannot. LuaJIT keeps at least 20 free slots above
    /// a C function's arguments and above the main thread's base, so with a short stack and n up to 12
    /// there is nothing to ask (and nothing that could fail).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static bool EnsureStack(IntPtr L, int n)
        => (n <= 12 && Lua.lua_gettop(L) <= 8) || Lua.lua_checkstack(L, n) != 0;

    void CheckOpen()
    {
        if (IsClosed) throw new ObjectDisposedException(nameof(LuaState));
    }

    public void Dispose()
    {
        if (_L == IntPtr.Zero) return;
        IntPtr L = _L;
        // Finalizers of bound objects call back into this state while it closes.
        Lua.lua_close(L);
        _L = IntPtr.Zero;
        _registry = null;
        _fast?.Dispose();
        _fast = null;
        _objects.Clear();
        _ids.Clear();
        if (_self.IsAllocated) _self.Free();
        lock (StatesGate) s_states[_slot] = null;
    }

    static bool DefaultIsDead(object o) => o is Engine.EngineObject eo && !Engine.EngineObject.IsAlive(eo);

    static LuaState()
    {
        ValueConverters.Register<Engine.Color>(
            (s, L, c) => s.PushColor(L, c.ToVector4()),
            (s, L, i) => { var v = s.ToColor(L, i); return new Engine.Color(v.X, v.Y, v.Z, v.W); },
            ValueKind.Color);
    }
}
