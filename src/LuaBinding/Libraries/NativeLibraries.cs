using LuaBinding.Native;

namespace LuaBinding.Libraries;

/// <summary>
/// The native Lua libraries the host opens: pb, zlib, struct, lpeg and hpclock. lpeg and zlib are the
/// Lua 5.1 C modules from the system's packages; pb, struct and hpclock are written here in C#.
/// </summary>
public static class NativeLibraries
{
    /// <summary>Folders searched for Lua 5.1 C modules.</summary>
    public static List<string> ModuleFolders { get; } = new()
    {
        "/usr/lib/x86_64-linux-gnu/lua/5.1",
        "/usr/lib/lua/5.1",
        "/usr/local/lib/lua/5.1",
    };

    static readonly Dictionary<string, IntPtr> Opened = new();

    /// <summary>Opens the five libraries in the host's order. A library that cannot be opened is logged and skipped.</summary>
    public static void OpenAll(LuaState state)
    {
        Open(state, "pb", () => ProtobufLibrary.Register(state));
        Open(state, "zlib", () => OpenCModule(state, "zlib"));
        Open(state, "struct", () => StructLibrary.Register(state));
        Open(state, "lpeg", () => OpenCModule(state, "lpeg"));
        Open(state, "hpclock", () => ClockLibrary.Register(state));
    }

    static void Open(LuaState state, string name, Action open)
    {
        try { open(); }
        catch (Exception e) when (e is LuaException or DllNotFoundException or EntryPointNotFoundException)
        {
            LuaLog.Error("cannot open Lua library " + name + ": " + e.Message);
        }
    }

    /// <summary>Loads a Lua C module (name.so) and runs its luaopen_name; the result becomes package.loaded[name] and a global.</summary>
    public static void OpenCModule(LuaState state, string name)
    {
        IntPtr entry = FindEntry(name);
        IntPtr L = state.L;
        int top = Lua.lua_gettop(L);
        int tb = state.PushTraceback(L);
        Lua.lua_pushcfunction(L, entry);
        Lua.lua_pushstring(L, name);
        state.PCallOrThrow(L, 1, 1, tb, top);
        if (Lua.lua_type(L, -1) <= (int)LuaType.Nil)
        {
            Lua.lua_settop(L, -2);
            LuaState.RawGetGlobal(L, name);
        }
        SetLoaded(L, name);
        Lua.lua_settop(L, top);
    }

    /// <summary>Stack: ... module -> ... module; sets package.loaded[name] and the global.</summary>
    internal static void SetLoaded(IntPtr L, string name)
    {
        LuaState.RawGetGlobal(L, "package");
        Lua.lua_pushstring(L, "loaded");
        Lua.lua_rawget(L, -2);
        Lua.lua_pushvalue(L, -3);
        LuaState.RawSetField(L, name);
        Lua.lua_settop(L, -3);
        Lua.lua_pushvalue(L, -1);
        LuaState.RawSetGlobal(L, name);
    }

    static IntPtr FindEntry(string name)
    {
        lock (Opened)
        {
            if (!Opened.TryGetValue(name, out IntPtr lib))
            {
                string? path = ModuleFolders.Select(f => Path.Combine(f, name + ".so")).FirstOrDefault(File.Exists)
                    ?? throw new DllNotFoundException(name + ".so not found in " + string.Join(", ", ModuleFolders));
                lib = NativeLoader.OpenLibrary(path);
                Opened[name] = lib;
            }
            IntPtr entry = NativeLoader.Symbol(lib, "luaopen_" + name);
            if (entry == IntPtr.Zero) throw new EntryPointNotFoundException("luaopen_" + name);
            return entry;
        }
    }

    /// <summary>Registers a table of C# functions as a library: package.loaded[name] and a global.</summary>
    public static void RegisterModule(LuaState state, string name, params (string Name, LuaThunk Fn)[] functions)
    {
        state.RegisterLibrary(name, functions);
        IntPtr L = state.L;
        int top = Lua.lua_gettop(L);
        LuaState.RawGetGlobal(L, name);
        SetLoaded(L, name);
        Lua.lua_settop(L, top);
    }
}

/// <summary>hpclock: a high-resolution monotonic clock.</summary>
public static class ClockLibrary
{
    public static void Register(LuaState state) => NativeLibraries.RegisterModule(state, "hpclock",
        ("now", (s, L) => { Lua.lua_pushnumber(L, System.Diagnostics.Stopwatch.GetTimestamp() / (double)System.Diagnostics.Stopwatch.Frequency); return 1; }
    ),
        ("ms", (s, L) => { Lua.lua_pushnumber(L, System.Diagnostics.Stopwatch.GetTimestamp() * 1000.0 / System.Diagnostics.Stopwatch.Frequency); return 1; }
    ),
        ("ticks", (s, L) => { s.PushInt64(L, System.Diagnostics.Stopwatch.GetTimestamp()); return 1; }
    ),
        ("frequency", (s, L) => { s.PushInt64(L, System.Diagnostics.Stopwatch.Frequency); return 1; }
    ));
}
