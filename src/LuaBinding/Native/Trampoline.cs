using System.Runtime.InteropServices;

namespace LuaBinding.Native;

/// <summary>
/// A few bytes of machine code between LuaJIT and the managed dispatcher. The dispatcher never lets an
/// exception out; on failure it leaves the message on the Lua stack and returns -1, and the trampoline
/// then tail-jumps to lua_error. Its own frame is gone by then, so the Lua error unwinds only through
/// LuaJIT's frames and never through managed ones.
/// Built for x86-64 System V (Linux); elsewhere <see cref="Entry"/> is zero and a Lua-side wrapper raises
/// the errors instead.
/// </summary>
internal static unsafe class Trampoline
{
    const int PROT_READ = 1, PROT_WRITE = 2, PROT_EXEC = 4;
    const int MAP_PRIVATE = 0x02, MAP_ANONYMOUS = 0x20;

    [DllImport("libc.so.6")] static extern IntPtr mmap(IntPtr addr, nuint length, int prot, int flags, int fd, nint offset);
    [DllImport("libc.so.6")] static extern int mprotect(IntPtr addr, nuint len, int prot);

    public static readonly IntPtr Entry = Build();

    static IntPtr Build()
    {
        try
        {
            if (!OperatingSystem.IsLinux() || RuntimeInformation.ProcessArchitecture != Architecture.X64) return IntPtr.Zero;
            if (Environment.GetEnvironmentVariable("LUABINDING_NO_TRAMPOLINE") == "1") return IntPtr.Zero;
            IntPtr luaError = NativeLoader.Symbol(NativeLoader.Handle, "lua_error");
            if (luaError == IntPtr.Zero) return IntPtr.Zero;
            IntPtr managed = LuaState.DispatchPtr;

            var code = new List<byte>();
            code.Add(0x53);                                   // push rbx        (keeps the stack 16-byte aligned)
            code.AddRange(new byte[] { 0x48, 0x89, 0xFB });   // mov rbx, rdi    (L)
            code.AddRange(new byte[] { 0x48, 0xB8 });         // movabs rax, managed
            code.AddRange(BitConverter.GetBytes((long)managed));
            code.AddRange(new byte[] { 0xFF, 0xD0 });         // call rax
            code.AddRange(new byte[] { 0x85, 0xC0 });         // test eax, eax
            code.AddRange(new byte[] { 0x78, 0x02 });         // js error
            code.Add(0x5B);                                   // pop rbx
            code.Add(0xC3);                                   // ret
            code.AddRange(new byte[] { 0x48, 0x89, 0xDF });   // error: mov rdi, rbx
            code.Add(0x5B);                                   // pop rbx
            code.AddRange(new byte[] { 0x48, 0xB8 });         // movabs rax, lua_error
            code.AddRange(BitConverter.GetBytes((long)luaError));
            code.AddRange(new byte[] { 0xFF, 0xE0 });         // jmp rax

            const int size = 4096;
            IntPtr mem = mmap(IntPtr.Zero, size, PROT_READ | PROT_WRITE, MAP_PRIVATE | MAP_ANONYMOUS, -1, 0);
            if (mem == IntPtr.Zero || mem == new IntPtr(-1)) return IntPtr.Zero;
            Marshal.Copy(code.ToArray(), 0, mem, code.Count);
            if (mprotect(mem, size, PROT_READ | PROT_EXEC) != 0) return IntPtr.Zero;
            return mem;
        }
        catch (Exception)
        {
            return IntPtr.Zero;
        }
    }
}
