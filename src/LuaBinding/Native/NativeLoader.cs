using System.Reflection;
using System.Runtime.InteropServices;

namespace LuaBinding.Native;

/// <summary>
/// Loads LuaJIT into the process with its symbols global, so that Lua C modules loaded later
/// (lpeg.so, zlib.so) can resolve the lua_* functions they import from the process.
/// </summary>
public static unsafe class NativeLoader
{
    const int RTLD_NOW = 2;
    const int RTLD_GLOBAL = 0x100;
    static readonly object Gate = new();
    static IntPtr s_handle;
    static bool s_resolverSet;

    [DllImport("libc.so.6", EntryPoint = "dlopen")] static extern IntPtr dlopen(string? file, int mode);
    [DllImport("libc.so.6", EntryPoint = "dlsym")] static extern IntPtr dlsym(IntPtr handle, string name);
    [DllImport("libc.so.6", EntryPoint = "dlerror")] static extern IntPtr dlerror_raw();

    public static IntPtr Handle { get { EnsureLoaded(); return s_handle; } }

    public static void EnsureLoaded()
    {
        if (s_handle != IntPtr.Zero) return;
        lock (Gate)
        {
            if (s_handle != IntPtr.Zero) return;
            IntPtr h = IntPtr.Zero;
            if (OperatingSystem.IsLinux())
            {
                h = RoomForMachineCode.Open(() =>
                {
                    IntPtr lib = dlopen(Lua.Library, RTLD_NOW | RTLD_GLOBAL);
                    return lib != IntPtr.Zero ? lib : dlopen("/lib/x86_64-linux-gnu/" + Lua.Library, RTLD_NOW | RTLD_GLOBAL);
                });
                if (h == IntPtr.Zero) throw new DllNotFoundException("cannot load " + Lua.Library + ": " + DlError());
            }
            else
            {
                h = NativeLibrary.Load(Lua.Library);
            }
            s_handle = h;
            if (!s_resolverSet)
            {
                s_resolverSet = true;
                NativeLibrary.SetDllImportResolver(typeof(NativeLoader).Assembly, Resolve);
            }
        }
    }

    static IntPtr Resolve(string name, Assembly asm, DllImportSearchPath? path)
        => name == Lua.Library ? s_handle : IntPtr.Zero;

    /// <summary>Opens a native library with its symbols resolved now; throws with the loader's message.</summary>
    public static IntPtr OpenLibrary(string path)
    {
        EnsureLoaded();
        if (!OperatingSystem.IsLinux()) return NativeLibrary.Load(path);
        IntPtr h = dlopen(path, RTLD_NOW);
        if (h == IntPtr.Zero) throw new DllNotFoundException(DlError() ?? ("cannot load " + path));
        return h;
    }

    public static IntPtr Symbol(IntPtr lib, string name)
        => OperatingSystem.IsLinux() ? dlsym(lib, name) : (NativeLibrary.TryGetExport(lib, name, out var p) ? p : IntPtr.Zero);

    static readonly Dictionary<string, IntPtr> EntryPoints = new();

    /// <summary>
    /// Calls a no-argument entry point of the binding layer's native library that returns a 32-bit integer.
    /// Resolved on the first call; a missing entry point throws an error that names it.
    /// </summary>
    public static int CallIntEntryPoint(string name)
    {
        IntPtr p;
        lock (EntryPoints)
        {
            if (!EntryPoints.TryGetValue(name, out p))
            {
                p = Symbol(Handle, name);
                if (p == IntPtr.Zero) throw new EntryPointNotFoundException("entry point '" + name + "' not found in " + Lua.Library);
                EntryPoints[name] = p;
            }
        }
        return ((delegate* unmanaged<int>)p)();
    }

    static string? DlError()
    {
        IntPtr p = dlerror_raw();
        return p == IntPtr.Zero ? null : Marshal.PtrToStringUTF8(p);
    }
}
