using System.Linq.Expressions;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using LuaBinding.Native;

namespace LuaBinding;

/// <summary>A member reached through the FFI: numbers in, a number out (0 for none).</summary>
internal delegate double FastThunk(object? self, double a, double b, double c);

/// <summary>
/// The short way from Lua to C# members whose arguments and result are numbers and whose bodies call
/// nothing (<see cref="LeafMethod"/>): LuaJIT's FFI calls one unmanaged entry point, which the JIT
/// compiles into the trace, instead of a Lua C function, which every trace must leave to call.
/// Everything else the binding promises stays: the Lua wrapper of each member checks its arguments,
/// and anything but the plain case (wrong self, a destroyed object, other argument types or counts)
/// goes to the member's ordinary C function, which reports it as it always did; an exception inside
/// the member is raised as a Lua error by a C function after the FFI call returned, with the member's
/// name and the caller's line, as the ordinary path words it. Overloaded members take the ordinary way.
/// </summary>
internal sealed unsafe class FastPath : IDisposable
{
    readonly LuaState _state;
    readonly int* _status;
    readonly int _entryRef, _statusRef, _raiseRef;
    readonly Dictionary<string, int> _factories = new();
    FastMember[] _members = new FastMember[16];
    int _count;
    Exception? _pending;
    string _pendingMember = "";

    sealed class FastMember
    {
        public required FastThunk Fn;
        public required string Name;
        public Type? SelfType;
    }

    /// <summary>For tests and comparisons: new states bind every member the ordinary way.</summary>
    internal static bool Disabled { get; set; } = Environment.GetEnvironmentVariable("LUABINDING_NO_FFI") == "1";

    static readonly IntPtr EntryPtr = (IntPtr)(delegate* unmanaged[Cdecl]<long, IntPtr, double, double, double, double>)&Entry;

    FastPath(LuaState state, int* status, int entryRef, int statusRef, int raiseRef)
    {
        _state = state;
        _status = status;
        _entryRef = entryRef;
        _statusRef = statusRef;
        _raiseRef = raiseRef;
    }

    /// <summary>The fast path of a new state, or null where the FFI is missing.</summary>
    public static FastPath? Create(LuaState s)
    {
        if (Disabled || !OperatingSystem.IsLinux() || RuntimeInformation.ProcessArchitecture != Architecture.X64) return null;
        IntPtr L = s.L;
        int top = Lua.lua_gettop(L);
        int* status = (int*)NativeMemory.AllocZeroed(sizeof(int));
        const string setup = @"local ok, ffi = pcall(require, 'ffi')
            if not ok then return nil end
            local entry, status = ...
            return ffi.cast('double (*)(int64_t, void *, double, double, double)', entry), ffi.cast('int32_t *', status)";
        if (Lua.luaL_loadbuffer(L, System.Text.Encoding.UTF8.GetBytes(setup), "=fastpath") != 0)
        {
            Lua.lua_settop(L, top);
            NativeMemory.Free(status);
            return null;
        }
        Lua.lua_pushlightuserdata(L, EntryPtr);
        Lua.lua_pushlightuserdata(L, (IntPtr)status);
        if (Lua.lua_pcall(L, 2, 2, 0) != 0 || Lua.lua_type(L, -1) <= (int)LuaType.Nil)
        {
            Lua.lua_settop(L, top);
            NativeMemory.Free(status);
            return null;
        }
        int statusRef = Lua.luaL_ref(L, Lua.REGISTRYINDEX);
        int entryRef = Lua.luaL_ref(L, Lua.REGISTRYINDEX);
        s.PushFunction((st, l) => throw st.Fast!.TakePending(), "raise");
        int raiseRef = Lua.luaL_ref(L, Lua.REGISTRYINDEX);
        var fp = new FastPath(s, status, entryRef, statusRef, raiseRef);
        Lua.lua_settop(L, top);
        return fp;
    }

    LuaException TakePending()
    {
        var e = _pending;
        _pending = null;
        if (e is LuaException le) return le;
        return new LuaException(_pendingMember + ": " + (e?.GetType().Name ?? "Exception") + ": " + (e?.Message ?? "failed"));
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static double Entry(long key, IntPtr self, double a, double b, double c)
    {
        var s = LuaState.StateAt((int)(key >> 32));
        var fp = s?.Fast;
        if (fp == null) return 0;
        FastMember? m = null;
        try
        {
            m = fp._members[(int)key];
            object? o = null;
            if (m.SelfType != null)
            {
                o = s!.ObjectAt(self);
                // not a live object of the member's class: the ordinary path says what is wrong
                if (o == null || (o.GetType() != m.SelfType && !m.SelfType.IsInstanceOfType(o)) || LuaState.IsDead(o))
                {
                    *fp._status = 1;
                    return 0;
                }
            }
            double r = m.Fn(o, a, b, c);
            *fp._status = 0;
            return r;
        }
        catch (Exception e)
        {
            // nothing may escape to LuaJIT: the wrapper raises it once this call has returned
            fp._pending = e;
            fp._pendingMember = m?.Name ?? "?";
            *fp._status = 2;
            return 0;
        }
    }

    // ---------------------------------------------------------------- binding

    /// <summary>Stack: ... slow -> ... f, the fast wrapper of the instance getter (or slow when it does not qualify).</summary>
    public void WrapGetter(IntPtr L, string member, Type t, PropertyInfo? p, FieldInfo? f)
    {
        if (t.IsValueType) return;
        Type vt = p?.PropertyType ?? f!.FieldType;
        if (!IsNumber(vt)) return;
        if (p != null && (p.GetGetMethod() is not { } g || g.IsStatic || !LeafMethod.Is(g))) return;
        if (f != null && (f.IsStatic || f.IsLiteral)) return;
        var self = Expression.Parameter(typeof(object), "self");
        var typed = Expression.Convert(self, t);
        Expression value = p != null ? Expression.Property(typed, p) : Expression.Field(typed, f!);
        Add(L, "get", member, t, Lambda(Expression.Convert(value, typeof(double)), self), "");
    }

    /// <summary>Stack: ... slow -> ... f, the fast wrapper of the instance setter (or slow).</summary>
    public void WrapSetter(IntPtr L, string member, Type t, PropertyInfo? p, FieldInfo? f)
    {
        if (t.IsValueType) return;
        Type vt = p?.PropertyType ?? f!.FieldType;
        if (!IsNumber(vt)) return;
        if (p != null && (p.GetSetMethod() is not { } st || st.IsStatic || !LeafMethod.Is(st))) return;
        if (f != null && (f.IsStatic || f.IsInitOnly || f.IsLiteral)) return;
        var self = Expression.Parameter(typeof(object), "self");
        var typed = Expression.Convert(self, t);
        Expression target = p != null ? Expression.Property(typed, p) : Expression.Field(typed, f!);
        var body = Expression.Block(typeof(double), Expression.Assign(target, FromDouble(A, vt)), Expression.Constant(0.0));
        Add(L, "set", member, t, Lambda(body, self), "");
    }

    /// <summary>Stack: ... slow -> ... f, the fast wrapper of a method that has no overloads (or slow).</summary>
    public void WrapMethod(IntPtr L, string member, MethodInfo m, bool instance, string className)
    {
        if (instance == m.IsStatic) return;   // extension methods keep the ordinary way
        Type? selfType = instance ? m.DeclaringType : null;
        if (selfType != null && selfType.IsValueType) return;
        var ps = m.GetParameters();
        if (ps.Length > 3 || ps.Any(x => x.ParameterType.IsByRef || x.IsOptional || x.HasDefaultValue || !IsNumber(x.ParameterType)
            || x.IsDefined(typeof(ParamArrayAttribute))))
            return;
        bool returns = m.ReturnType != typeof(void);
        if (returns && (!IsNumber(m.ReturnType) || m.ReturnParameter.IsDefined(typeof(LuaByteArrayObjectAttribute), false))) return;
        if (!LeafMethod.Is(m)) return;
        var self = Expression.Parameter(typeof(object), "self");
        var args = ps.Select((x, i) => FromDouble(new[] { A, B, C }[i], x.ParameterType)).ToArray();
        Expression call = instance ? Expression.Call(Expression.Convert(self, selfType!), m, args) : Expression.Call(m, args);
        Expression body = returns ? Expression.Convert(call, typeof(double)) : Expression.Block(typeof(double), call, Expression.Constant(0.0));
        Add(L, (instance ? "m" : "s") + ps.Length + (returns ? "r" : "v"), member, selfType, Lambda(body, self), className);
    }

    static readonly ParameterExpression A = Expression.Parameter(typeof(double), "a"), B = Expression.Parameter(typeof(double), "b"), C = Expression.Parameter(typeof(double), "c");

    static FastThunk Lambda(Expression body, ParameterExpression self)
        => Expression.Lambda<FastThunk>(body, self, A, B, C).Compile();

    // The types a Lua number becomes without loss of meaning, with the ordinary path's conversions
    // (integers truncated toward zero and wrapped to their width).
    static bool IsNumber(Type t) => t == typeof(double) || t == typeof(float) || t == typeof(int) || t == typeof(uint)
        || t == typeof(short) || t == typeof(ushort) || t == typeof(byte) || t == typeof(sbyte);

    static Expression FromDouble(Expression d, Type t)
        => t == typeof(double) ? d
         : t == typeof(float) ? Expression.Convert(d, t)
         : Expression.Convert(Expression.Convert(d, typeof(long)), t);

    void Add(IntPtr L, string shape, string member, Type? selfType, FastThunk fn, string className)
    {
        if (_count == _members.Length) Array.Resize(ref _members, _count * 2);
        int id = _count;
        _members[_count++] = new FastMember { Fn = fn, Name = member, SelfType = selfType };
        int slow = Lua.lua_gettop(L);
        Lua.lua_rawgeti(L, Lua.REGISTRYINDEX, Factory(L, shape));
        Lua.lua_rawgeti(L, Lua.REGISTRYINDEX, _entryRef);
        Lua.lua_pushnumber(L, _state.ClosureKey(id));
        Lua.lua_pushvalue(L, slow);
        Lua.lua_rawgeti(L, Lua.REGISTRYINDEX, _raiseRef);
        Lua.lua_rawgeti(L, Lua.REGISTRYINDEX, _statusRef);
        Lua.lua_pushstring(L, className);
        if (Lua.lua_pcall(L, 6, 1, 0) != 0)
        {
            // the ordinary function stays
            Lua.lua_settop(L, slow);
            return;
        }
        Lua.lua_replace(L, slow);
    }

    // One factory per shape: get(o), set(o, v), m<n><r|v>(o, ...), s<n><r|v>(...).
    int Factory(IntPtr L, string shape)
    {
        if (_factories.TryGetValue(shape, out int r)) return r;
        string code = FactorySource(shape);
        if (Lua.luaL_loadbuffer(L, System.Text.Encoding.UTF8.GetBytes(code), "=binding") != 0 || Lua.lua_pcall(L, 0, 1, 0) != 0)
            throw new InvalidOperationException("fast path factory " + shape + ": " + Lua.lua_tostring(L, -1));
        r = Lua.luaL_ref(L, Lua.REGISTRYINDEX);
        _factories[shape] = r;
        return r;
    }

    // The wrappers tail-call the ordinary function and the raiser, so errors name the caller's line.
    static string FactorySource(string shape)
    {
        const string head = "return function(f, key, slow, raise, st, name)\n";
        const string status = "  local c = st[0]\n  if c == 0 then return {0} end\n  if c == 2 then return raise() end\n";
        if (shape == "get")
            return head + "return function(o)\n  local r = f(key, o, 0, 0, 0)\n" + string.Format(null, status, "r") + "  return slow(o)\nend end";
        if (shape == "set")
            return head + "return function(o, v)\n if type(v) == 'number' then\n  f(key, o, v, 0, 0)\n" + string.Format(null, status, "") + " end\n  return slow(o, v)\nend end";
        bool instance = shape[0] == 'm';
        int n = shape[1] - '0';
        bool returns = shape[2] == 'r';
        var names = Enumerable.Range(1, n).Select(i => "a" + i).ToList();
        var locals = (instance ? new[] { "o" } : Array.Empty<string>()).Concat(names).ToList();
        var checks = new List<string> { "select('#', ...) == " + locals.Count };
        checks.AddRange(names.Select(a => "type(" + a + ") == 'number'"));
        if (instance) checks.Add("type(o) == 'userdata' and getmetatable(o) == name");
        var args = names.Concat(Enumerable.Repeat("0", 3 - n));
        string call = "f(key, " + (instance ? "o" : "nil") + ", " + string.Join(", ", args) + ")";
        return head + "return function(...)\n"
            + (locals.Count > 0 ? "  local " + string.Join(", ", locals) + " = ...\n" : "")
            + "  if " + string.Join(" and ", checks) + " then\n"
            + (returns ? "  local r = " + call + "\n" : "  " + call + "\n")
            + string.Format(null, status, returns ? "r" : "")
            + "  end\n  return slow(...)\nend end";
    }

    public void Dispose()
    {
        NativeMemory.Free(_status);
    }
}
