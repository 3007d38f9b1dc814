using System.Diagnostics;
using LuaBinding.Native;

namespace Bench.LuaBench;

/// <summary>
/// A C source compiled with the system's cc into a shared library and loaded once, for the raw anchors of
/// the Lua benchmarks. The build folder is removed as soon as the library is loaded (the mapping outlives the file).
/// </summary>
sealed class CompiledCLibrary(string name, string source)
{
    IntPtr _lib;

    public IntPtr Symbol(string symbol)
    {
        if (_lib == IntPtr.Zero) _lib = Compile();
        return NativeLoader.Symbol(_lib, symbol);
    }

    IntPtr Compile()
    {
        string dir = Directory.CreateTempSubdirectory("luabench-").FullName;
        try
        {
            string c = Path.Combine(dir, name + ".c"), so = Path.Combine(dir, name + ".so");
            File.WriteAllText(c, source);
            var psi = new ProcessStartInfo("cc", new[] { "-O2", "-shared", "-fPIC", "-o", so, c }) { RedirectStandardError = true };
            using (var p = Process.Start(psi)!)
            {
                string err = p.StandardError.ReadToEnd();
                p.WaitForExit();
                if (p.ExitCode != 0) throw new InvalidOperationException("cc failed: " + err);
            }
            NativeLoader.EnsureLoaded();
            return NativeLoader.OpenLibrary(so);
        }
        finally { Directory.Delete(dir, true); }
    }
}
