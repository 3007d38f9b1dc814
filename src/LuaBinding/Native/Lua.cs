/*
 * Binds managed code to LuaJIT's C functions and adds the string, key and stack helpers the
 * binding needs on top. A call takes one of three routes: a plain import, an import without the GC
 * transition, or a function pointer from the nested table handed to ApiGuard.Call with its
 * arguments widened to long. On the guarded route a Lua error surfaces as a LuaException after the
 * stack top has been put back. The string helpers encode to UTF-8, pin or stack-allocate the bytes
 * for the length of the call, and then use those routes. Loading comes first: the static
 * constructor runs the loader before a method here executes.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace LuaBinding.Native;

/// <summary>Lua value types as the C API reports them.</summary>
public enum LuaType
{
    /// <summary>
    /// Reported for an index that holds no stack slot, which is different from a slot that holds
    /// nil.
    /// </summary>
    None = -1,
    Nil = 0,
    Boolean = 1,
    LightUserData = 2,
    Number = 3,
    String = 4,
    Table = 5,
    Function = 6,
    UserData = 7,
    Thread = 8,
}

/// <summary>
/// The LuaJIT 2.1 C API (Lua 5.1 flavour). Entries marked with SuppressGCTransition neither allocate
/// in Lua (so no garbage collection step and no finalizer can run inside them) nor call back; every
/// other entry takes the normal transition because a finalizer may call back into managed code.
/// Entries that allocate but run no Lua code go through <see cref="ApiGuard"/>: running out of memory
/// inside one is a <see cref="LuaException"/>, not the end of the process.
/// </summary>
public static unsafe class Lua
{
    public const string Library = "libluajit-5.1.so.2";

    /// <summary>
    /// Pseudo-indices: they name tables outside the stack, so pushing and popping does not shift
    /// them.
    /// </summary>
    public const int REGISTRYINDEX = -10000;
    public const int ENVIRONINDEX = -10001;
    public const int GLOBALSINDEX = -10002;
    public const int MULTRET = -1;
    /// <summary>
    /// Status codes returned by lua_pcall, lua_resume, lua_status and luaL_loadbuffer; YIELD is not
    /// a failure.
    /// </summary>
    public const int OK = 0, YIELD = 1, ERRRUN = 2, ERRSYNTAX = 3, ERRMEM = 4, ERRERR = 5;
    /// <summary>
    /// luaL_ref answers REFNIL when the value it pops is nil, so nil takes up no slot in the table.
    /// </summary>
    public const int REFNIL = -1, NOREF = -2;
    /// <summary>
    /// GCCOUNT gives whole kilobytes and GCCOUNTB the remaining bytes, so 23 and 512 mean 23 * 1024
    /// + 512 = 24064 bytes. CollectorGate compares that sum with LuaJIT's own counter.
    /// </summary>
    public const int GCCOLLECT = 2, GCCOUNT = 3, GCCOUNTB = 4, GCSTEP = 5;

    /// <summary>
    /// Upvalues lie just below the globals index: upvalue 1 is -10003 and upvalue 2 is -10004.
    /// Counting starts at 1, since 0 would give the globals table itself.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int upvalueindex(int i) => GLOBALSINDEX - i;

    /// <summary>
    /// An explicit static constructor makes the runtime finish loading before the first import or
    /// wrapper runs, and so before Api asks the loader's handle for symbols.
    /// </summary>
    static Lua() => NativeLoader.EnsureLoaded();

    // state
    [DllImport(Library)] public static extern IntPtr luaL_newstate();
    /// <summary>
    /// Closing a state runs its remaining finalizers, which may enter managed code, so this needs
    /// the normal transition.
    /// </summary>
    [DllImport(Library)] public static extern void lua_close(IntPtr L);
    [DllImport(Library)] public static extern void luaL_openlibs(IntPtr L);
    public static IntPtr lua_newthread(IntPtr L) => (IntPtr)ApiGuard.Call(Api.NewThread, L, 0, 0, 0);
    /// <summary>
    /// Returns the panic function that was installed before; ApiGuard.Install keeps that one as its
    /// fallback.
    /// </summary>
    [DllImport(Library)] public static extern IntPtr lua_atpanic(IntPtr L, IntPtr panicf);

    // stack
    [DllImport(Library), SuppressGCTransition] public static extern int lua_gettop(IntPtr L);
    [DllImport(Library), SuppressGCTransition] public static extern void lua_settop(IntPtr L, int idx);
    [DllImport(Library), SuppressGCTransition] public static extern void lua_pushvalue(IntPtr L, int idx);
    [DllImport(Library), SuppressGCTransition] public static extern void lua_remove(IntPtr L, int idx);
    [DllImport(Library), SuppressGCTransition] public static extern void lua_insert(IntPtr L, int idx);
    [DllImport(Library), SuppressGCTransition] public static extern void lua_replace(IntPtr L, int idx);
    /// <summary>Grows the stack; 0 when it cannot (LuaJIT raises "stack overflow" at its limit: reported as 0).</summary>
    public static int lua_checkstack(IntPtr L, int sz)
    {
        // The native result is a 32-bit int, and the upper half of the returned register is
        // unspecified, so the cast to int keeps just the meaningful bits. The same holds for
        // luaL_ref.
        try { return (int)ApiGuard.Call(Api.CheckStack, L, sz, 0, 0); }
        catch (LuaException) { return 0; }
    }
    /// <summary>
    /// Both threads must belong to the same Lua state, because the values are moved as they are and
    /// not copied.
    /// </summary>
    [DllImport(Library)] public static extern void lua_xmove(IntPtr from, IntPtr to, int n);

    // access
    [DllImport(Library), SuppressGCTransition] public static extern int lua_isnumber(IntPtr L, int idx);
    [DllImport(Library), SuppressGCTransition] public static extern int lua_isstring(IntPtr L, int idx);
    [DllImport(Library), SuppressGCTransition] public static extern int lua_iscfunction(IntPtr L, int idx);
    [DllImport(Library), SuppressGCTransition] public static extern int lua_type(IntPtr L, int idx);
    [DllImport(Library), SuppressGCTransition] public static extern int lua_rawequal(IntPtr L, int idx1, int idx2);
    [DllImport(Library), SuppressGCTransition] public static extern double lua_tonumber(IntPtr L, int idx);
    /// <summary>
    /// lua_Integer is pointer-sized, hence long on a 64-bit platform.
    /// </summary>
    [DllImport(Library), SuppressGCTransition] public static extern long lua_tointeger(IntPtr L, int idx);
    [DllImport(Library), SuppressGCTransition] public static extern int lua_toboolean(IntPtr L, int idx);
    // Converts numbers in place to strings (allocates): guarded then.
    [DllImport(Library, EntryPoint = "lua_tolstring"), SuppressGCTransition] static extern IntPtr lua_tolstring_string(IntPtr L, int idx, out nuint len);

    /// <summary>
    /// Only a real string may take the unguarded import, as nothing is allocated for it. A number
    /// is rewritten in its stack slot: 42 becomes the string "42" with len 2. Doing that to a key
    /// during a lua_next loop would confuse the traversal. Other types give a zero pointer and len
    /// 0.
    /// </summary>
    public static IntPtr lua_tolstring(IntPtr L, int idx, out nuint len)
    {
        if (lua_type(L, idx) == (int)LuaType.String) return lua_tolstring_string(L, idx, out len);
        nuint n = 0;
        // The address of n travels as a plain long; n is a local on this thread's stack, so the
        // collector cannot move it while native code writes the length.
        IntPtr p = (IntPtr)ApiGuard.Call(Api.ToLString, L, idx, (long)&n, 0);
        len = n;
        return p;
    }
    [DllImport(Library), SuppressGCTransition] public static extern nuint lua_objlen(IntPtr L, int idx);
    [DllImport(Library), SuppressGCTransition] public static extern IntPtr lua_touserdata(IntPtr L, int idx);
    [DllImport(Library), SuppressGCTransition] public static extern IntPtr lua_tothread(IntPtr L, int idx);
    [DllImport(Library), SuppressGCTransition] public static extern IntPtr lua_topointer(IntPtr L, int idx);
    [DllImport(Library), SuppressGCTransition] public static extern IntPtr lua_tocfunction(IntPtr L, int idx);

    // push
    [DllImport(Library), SuppressGCTransition] public static extern void lua_pushnil(IntPtr L);
    [DllImport(Library), SuppressGCTransition] public static extern void lua_pushnumber(IntPtr L, double n);
    /// <summary>
    /// Lua numbers are doubles, so integers beyond 2^53 may be rounded: 9007199254740993 reads back
    /// as 9007199254740992.
    /// </summary>
    [DllImport(Library), SuppressGCTransition] public static extern void lua_pushinteger(IntPtr L, long n);
    /// <summary>
    /// The pointer is passed on as a number, so the caller must keep the bytes pinned until this
    /// returns. Lua copies them, and the explicit length lets zero bytes through.
    /// </summary>
    public static void lua_pushlstring(IntPtr L, byte* s, nuint len) => ApiGuard.Call(Api.PushLString, L, (long)s, (long)len, 0);
    public static void lua_pushcclosure(IntPtr L, IntPtr fn, int n) => ApiGuard.Call(Api.PushCClosure, L, (long)fn, n, 0);
    [DllImport(Library), SuppressGCTransition] public static extern void lua_pushboolean(IntPtr L, int b);
    [DllImport(Library), SuppressGCTransition] public static extern void lua_pushlightuserdata(IntPtr L, IntPtr p);
    [DllImport(Library)] public static extern int lua_pushthread(IntPtr L);

    // get
    [DllImport(Library)] public static extern void lua_gettable(IntPtr L, int idx);
    [DllImport(Library)] public static extern void lua_getfield(IntPtr L, int idx, byte* k);
    [DllImport(Library), SuppressGCTransition] public static extern void lua_rawget(IntPtr L, int idx);
    [DllImport(Library), SuppressGCTransition] public static extern void lua_rawgeti(IntPtr L, int idx, int n);
    public static void lua_createtable(IntPtr L, int narr, int nrec) => ApiGuard.Call(Api.CreateTable, L, narr, nrec, 0);
    public static IntPtr lua_newuserdata(IntPtr L, nuint sz) => (IntPtr)ApiGuard.Call(Api.NewUserData, L, (long)sz, 0, 0);
    [DllImport(Library), SuppressGCTransition] public static extern int lua_getmetatable(IntPtr L, int objindex);

    // set
    [DllImport(Library)] public static extern void lua_settable(IntPtr L, int idx);
    [DllImport(Library)] public static extern void lua_setfield(IntPtr L, int idx, byte* k);
    public static void lua_rawset(IntPtr L, int idx) => ApiGuard.Call(Api.RawSet, L, idx, 0, 0);
    public static void lua_rawseti(IntPtr L, int idx, int n) => ApiGuard.Call(Api.RawSetI, L, idx, n, 0);
    [DllImport(Library)] public static extern int lua_setmetatable(IntPtr L, int objindex);

    // calls
    [DllImport(Library)] public static extern int lua_pcall(IntPtr L, int nargs, int nresults, int errfunc);
    [DllImport(Library)] public static extern int luaL_loadbuffer(IntPtr L, byte* buff, nuint sz, byte* name);
    [DllImport(Library)] public static extern int lua_resume(IntPtr L, int narg);
    [DllImport(Library), SuppressGCTransition] public static extern int lua_status(IntPtr L);
    [DllImport(Library)] public static extern int lua_gc(IntPtr L, int what, int data);
    /// <summary>
    /// Pops a key and pushes the next key and value; at the end it returns 0 and pushes nothing.
    /// </summary>
    [DllImport(Library)] public static extern int lua_next(IntPtr L, int idx);

    // auxiliary
    public static int luaL_ref(IntPtr L, int t) => (int)ApiGuard.Call(Api.Ref, L, t, 0, 0);
    [DllImport(Library)] public static extern void luaL_unref(IntPtr L, int t, int r);
    public static void luaL_where(IntPtr L, int lvl) => ApiGuard.Call(Api.Where, L, lvl, 0, 0);
    /// <summary>Concatenates strings and numbers only (guarded: no metamethod may run here).</summary>
    public static void lua_concat(IntPtr L, int n) => ApiGuard.Call(Api.Concat, L, n, 0, 0);

    /// <summary>The allocating entries called through <see cref="ApiGuard"/>.</summary>
    static class Api
    {
        /// <summary>
        /// Initialised together on first use. One missing export makes the whole class fail, and
        /// callers then see the EntryPointNotFoundException wrapped in a
        /// TypeInitializationException, which the catch in lua_checkstack does not cover.
        /// </summary>
        public static readonly IntPtr NewThread = Get("lua_newthread"), CheckStack = Get("lua_checkstack"),
            ToLString = Get("lua_tolstring"), PushLString = Get("lua_pushlstring"), PushCClosure = Get("lua_pushcclosure"),
            CreateTable = Get("lua_createtable"), NewUserData = Get("lua_newuserdata"), RawSet = Get("lua_rawset"),
            RawSetI = Get("lua_rawseti"), Ref = Get("luaL_ref"), Where = Get("luaL_where"), Concat = Get("lua_concat");

        static IntPtr Get(string name)
        {
            IntPtr p = NativeLoader.Symbol(NativeLoader.Handle, name);
            return p != IntPtr.Zero ? p : throw new EntryPointNotFoundException(name + " not found in " + Library);
        }
    }

    /// <summary>
    /// A negative index counts from the top: popping 1 sets the top to -2, the slot below the
    /// current one, and popping 0 sets it to -1, which changes nothing.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void lua_pop(IntPtr L, int n) => lua_settop(L, -n - 1);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void lua_pushcfunction(IntPtr L, IntPtr fn) => lua_pushcclosure(L, fn, 0);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void lua_newtable(IntPtr L) => lua_createtable(L, 0, 0);

    public static void lua_pushstring(IntPtr L, string? s)
    {
        if (s == null) { lua_pushnil(L); return; }
        // This is the worst case, (length + 1) * 3. A string of 169 characters gives 510 and uses
        // the stack buffer; one of 170 gives 513 and goes to the heap array.
        int max = System.Text.Encoding.UTF8.GetMaxByteCount(s.Length);
        if (max <= 512)
        {
            byte* buf = stackalloc byte[max];
            int n = System.Text.Encoding.UTF8.GetBytes(s, new Span<byte>(buf, max));
            lua_pushlstring(L, buf, (nuint)n);
        }
        else
        {
            byte[] bytes = System.Text.Encoding.UTF8.GetBytes(s);
            fixed (byte* p = bytes) lua_pushlstring(L, p, (nuint)bytes.Length);
        }
    }

    public static void lua_pushbytes(IntPtr L, ReadOnlySpan<byte> bytes)
    {
        // Pinning an empty span yields a null pointer. The address of the local stands in so that
        // native code gets a non-null pointer, and with length 0 nothing is read through it.
        fixed (byte* p = bytes) lua_pushlstring(L, p == null ? (byte*)&p : p, (nuint)bytes.Length);
    }

    /// <summary>The string at idx (numbers are converted), or null for any other type.</summary>
    public static string? lua_tostring(IntPtr L, int idx)
    {
        // Checking the type first lets other values return null without a guarded call. A number
        // at idx is left behind as a string.
        int t = lua_type(L, idx);
        if (t != (int)LuaType.String && t != (int)LuaType.Number) return null;
        IntPtr p = lua_tolstring(L, idx, out nuint len);
        return p == IntPtr.Zero ? null : System.Text.Encoding.UTF8.GetString((byte*)p, (int)len);
    }

    /// <summary>The bytes of the string at idx in place (empty for any other type); valid while the string stays on the stack.</summary>
    public static ReadOnlySpan<byte> lua_stringspan(IntPtr L, int idx)
    {
        if (lua_type(L, idx) != (int)LuaType.String) return default;
        IntPtr p = lua_tolstring_string(L, idx, out nuint len);
        // The span points into Lua's memory, so nothing is copied. A length above int.MaxValue
        // throws an OverflowException instead of being cut.
        return p == IntPtr.Zero ? default : new ReadOnlySpan<byte>((byte*)p, checked((int)len));
    }

    /// <summary>
    /// Copies the bytes, so the array outlives the stack slot, and does no decoding, so data that
    /// is not valid UTF-8 survives unchanged.
    /// </summary>
    public static byte[]? lua_tobytes(IntPtr L, int idx)
    {
        int t = lua_type(L, idx);
        if (t != (int)LuaType.String && t != (int)LuaType.Number) return null;
        IntPtr p = lua_tolstring(L, idx, out nuint len);
        return p == IntPtr.Zero ? null : new ReadOnlySpan<byte>((byte*)p, (int)len).ToArray();
    }

    public static void lua_getfield(IntPtr L, int idx, string k)
    {
        // Native code reads the key up to its first zero byte, so a key with an embedded zero is
        // looked up by the part before it.
        byte* buf = stackalloc byte[Utf8Max(k)];
        lua_getfield(L, idx, Utf8Z(k, buf));
    }

    public static void lua_setfield(IntPtr L, int idx, string k)
    {
        byte* buf = stackalloc byte[Utf8Max(k)];
        lua_setfield(L, idx, Utf8Z(k, buf));
    }

    public static int luaL_loadbuffer(IntPtr L, ReadOnlySpan<byte> code, string chunkName)
    {
        // The chunk name needs a terminating zero, whereas the code is passed with its length and
        // needs none.
        byte[] name = System.Text.Encoding.UTF8.GetBytes(chunkName + "\0");
        fixed (byte* c = code)
        fixed (byte* n = name)
            return luaL_loadbuffer(L, c == null ? (byte*)&c : c, (nuint)code.Length, n);
    }

    /// <summary>
    /// A UTF-16 unit takes at most 3 bytes in UTF-8 and a surrogate pair takes 4 for two units; the
    /// extra byte holds the terminator. "name" reserves 13 and uses 5.
    /// </summary>
    static int Utf8Max(string s) => s.Length * 3 + 1;

    /// <summary>
    /// buf must hold at least Utf8Max(s) bytes; the caller owns it, and the returned pointer is
    /// that same buffer.
    /// </summary>
    static byte* Utf8Z(string s, byte* buf)
    {
        int n = System.Text.Encoding.UTF8.GetBytes(s, new Span<byte>(buf, s.Length * 3));
        buf[n] = 0;
        return buf;
    }

    /// <summary>
    /// Light and full userdata share one name, so the result cannot tell 2 from 7.
    /// </summary>
    public static string TypeName(int t) => t switch
    {
        -1 => "no value",
        0 => "nil",
        1 => "boolean",
        2 => "userdata",
        3 => "number",
        4 => "string",
        5 => "table",
        6 => "function",
        7 => "userdata",
        8 => "thread",
        _ => "?",
    };
}
