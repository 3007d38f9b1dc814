using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace LuaBinding.Native;

/// <summary>
/// Runs a C API call that allocates so that a Lua error raised inside it (out of memory, a string or
/// stack too large) comes back as a failure instead of ending the process. LuaJIT raises an error with
/// no protected call around it by unwinding the native stack; that unwinding cannot pass managed frames,
/// gives up and calls the state's panic function, which would then exit. Here a few bytes of native code
/// sit between C# and the API call: they mark the spot with setjmp, and the panic function installed on
/// every state jumps back there. The jump passes only native frames (LuaJIT's and these), and the error
/// happens before the call has changed anything, so the state stays sound; the caller restores the
/// stack top and reports the error.
/// Only calls that run no Lua code go through here (raw table writes, pushes, references): a jump out
/// of a running Lua function would leave LuaJIT's frames behind. Finalizers cannot run inside them
/// because <see cref="CollectorGate"/> keeps the collector still while C# has control.
/// Built for x86-64 System V (Linux); elsewhere calls go straight through.
/// </summary>
internal static unsafe class ApiGuard
{
    const int PROT_READ = 1, PROT_WRITE = 2, PROT_EXEC = 4;
    const int MAP_PRIVATE = 0x02, MAP_ANONYMOUS = 0x20;
    const int BlockSize = 256;   // active flag, result, jmp_buf (200 bytes on glibc x86-64)
    const int MaxDepth = 16;

    [DllImport("libc.so.6")] static extern IntPtr mmap(IntPtr addr, nuint length, int prot, int flags, int fd, nint offset);
    [DllImport("libc.so.6")] static extern int mprotect(IntPtr addr, nuint len, int prot);

    [ThreadStatic] static byte* t_blocks;
    [ThreadStatic] static int t_depth;

    static readonly IntPtr s_shim, s_panic;
    static readonly IntPtr* s_chainedPanic;

    /// <summary>True when calls are guarded (the native code could be built).</summary>
    public static bool Works => s_shim != IntPtr.Zero;

    static ApiGuard()
    {
        try
        {
            if (!OperatingSystem.IsLinux() || RuntimeInformation.ProcessArchitecture != Architecture.X64) return;
            if (Environment.GetEnvironmentVariable("LUABINDING_NO_TRAMPOLINE") == "1") return;
            IntPtr libc = NativeLoader.OpenLibrary("libc.so.6");
            IntPtr setjmp = NativeLoader.Symbol(libc, "_setjmp"), longjmp = NativeLoader.Symbol(libc, "longjmp");
            if (setjmp == IntPtr.Zero || longjmp == IntPtr.Zero) return;
            s_chainedPanic = (IntPtr*)NativeMemory.AllocZeroed((nuint)sizeof(IntPtr));
            IntPtr lookup = (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, byte*>)&ActiveBlock;
            byte[] shim = Shim(setjmp), panic = Panic(lookup, longjmp, (IntPtr)s_chainedPanic);

            const int size = 4096;
            IntPtr mem = mmap(IntPtr.Zero, size, PROT_READ | PROT_WRITE, MAP_PRIVATE | MAP_ANONYMOUS, -1, 0);
            if (mem == IntPtr.Zero || mem == new IntPtr(-1)) return;
            Marshal.Copy(shim, 0, mem, shim.Length);
            Marshal.Copy(panic, 0, mem + 256, panic.Length);
            if (mprotect(mem, size, PROT_READ | PROT_EXEC) != 0) return;
            s_panic = mem + 256;
            s_shim = mem;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            s_shim = IntPtr.Zero;
        }
    }

    /// <summary>Installs the panic function on a new state (its first panic function is kept as the fallback).</summary>
    public static void Install(IntPtr L)
    {
        if (!Works) return;
        IntPtr old = Lua.lua_atpanic(L, s_panic);
        if (old != s_panic && old != IntPtr.Zero) *s_chainedPanic = old;
    }

    /// <summary>
    /// Calls fn(L, a, b, c). On a Lua error inside it the stack top is put back and the error becomes a
    /// <see cref="LuaException"/> with the error's text.
    /// </summary>
    public static long Call(IntPtr fn, IntPtr L, long a, long b, long c)
    {
        if (s_shim == IntPtr.Zero || t_depth >= MaxDepth)
            return ((delegate* unmanaged[Cdecl]<IntPtr, long, long, long, long>)fn)(L, a, b, c);
        byte* blocks = t_blocks;
        if (blocks == null) t_blocks = blocks = (byte*)NativeMemory.AllocZeroed(BlockSize * MaxDepth);
        byte* block = blocks + BlockSize * t_depth;
        int top = Lua.lua_gettop(L);
        t_depth++;
        int failed;
        try { failed = ((delegate* unmanaged[Cdecl]<byte*, IntPtr, IntPtr, long, long, long, int>)s_shim)(block, fn, L, a, b, c); }
        finally { t_depth--; }
        if (failed == 0) return *(long*)(block + 8);
        string text = Lua.lua_type(L, -1) == (int)LuaType.String ? Lua.lua_tostring(L, -1) ?? "not enough memory" : "not enough memory";
        Lua.lua_settop(L, top);
        throw new LuaException(text, "stack traceback: (none)");
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static byte* ActiveBlock(IntPtr L) => t_depth > 0 && t_blocks != null ? t_blocks + BlockSize * (t_depth - 1) : null;

    // shim(block, fn, L, a, b, c): setjmp(block+16); block[0] = 1; block[8] = fn(L, a, b, c); block[0] = 0; 0.
    // After the panic function's longjmp: block[0] = 0; 1.
    static byte[] Shim(IntPtr setjmp)
    {
        var c = new List<byte>();
        c.AddRange(new byte[] { 0x53, 0x41, 0x54, 0x41, 0x55, 0x41, 0x56, 0x41, 0x57, 0x55 }); // push rbx, r12-r15, rbp
        c.AddRange(new byte[] { 0x48, 0x83, 0xEC, 0x08 });       // sub rsp, 8  (16-byte aligned calls)
        c.AddRange(new byte[] { 0x48, 0x89, 0xFB });             // mov rbx, rdi   block
        c.AddRange(new byte[] { 0x49, 0x89, 0xF4 });             // mov r12, rsi   fn
        c.AddRange(new byte[] { 0x49, 0x89, 0xD5 });             // mov r13, rdx   L
        c.AddRange(new byte[] { 0x49, 0x89, 0xCE });             // mov r14, rcx   a
        c.AddRange(new byte[] { 0x4D, 0x89, 0xC7 });             // mov r15, r8    b
        c.AddRange(new byte[] { 0x4C, 0x89, 0xCD });             // mov rbp, r9    c
        c.AddRange(new byte[] { 0x48, 0x8D, 0x7B, 0x10 });       // lea rdi, [rbx+16]
        c.AddRange(new byte[] { 0x48, 0xB8 }); c.AddRange(BitConverter.GetBytes((long)setjmp)); // mov rax, _setjmp
        c.AddRange(new byte[] { 0xFF, 0xD0 });                   // call rax
        c.AddRange(new byte[] { 0x85, 0xC0 });                   // test eax, eax
        c.AddRange(new byte[] { 0x75, 0x00 }); int jnz = c.Count - 1;   // jnz failed
        c.AddRange(new byte[] { 0x48, 0xC7, 0x03, 1, 0, 0, 0 }); // mov qword [rbx], 1
        c.AddRange(new byte[] { 0x4C, 0x89, 0xEF });             // mov rdi, r13
        c.AddRange(new byte[] { 0x4C, 0x89, 0xF6 });             // mov rsi, r14
        c.AddRange(new byte[] { 0x4C, 0x89, 0xFA });             // mov rdx, r15
        c.AddRange(new byte[] { 0x48, 0x89, 0xE9 });             // mov rcx, rbp
        c.AddRange(new byte[] { 0x41, 0xFF, 0xD4 });             // call r12
        c.AddRange(new byte[] { 0x48, 0xC7, 0x03, 0, 0, 0, 0 }); // mov qword [rbx], 0
        c.AddRange(new byte[] { 0x48, 0x89, 0x43, 0x08 });       // mov [rbx+8], rax
        c.AddRange(new byte[] { 0x31, 0xC0 });                   // xor eax, eax
        c.AddRange(new byte[] { 0xEB, 0x00 }); int jmp = c.Count - 1;   // jmp done
        c[jnz] = (byte)(c.Count - jnz - 1);
        c.AddRange(new byte[] { 0x48, 0xC7, 0x03, 0, 0, 0, 0 }); // failed: mov qword [rbx], 0
        c.AddRange(new byte[] { 0xB8, 1, 0, 0, 0 });             // mov eax, 1
        c[jmp] = (byte)(c.Count - jmp - 1);
        c.AddRange(new byte[] { 0x48, 0x83, 0xC4, 0x08 });       // done: add rsp, 8
        c.AddRange(new byte[] { 0x5D, 0x41, 0x5F, 0x41, 0x5E, 0x41, 0x5D, 0x41, 0x5C, 0x5B, 0xC3 }); // pop rbp, r15-r12, rbx; ret
        return c.ToArray();
    }

    // panic(L): the innermost active block of this thread gets a longjmp; without one, the state's
    // first panic function runs (it reports and LuaJIT exits, as it always did).
    static byte[] Panic(IntPtr lookup, IntPtr longjmp, IntPtr chained)
    {
        var c = new List<byte>();
        c.Add(0x53);                                             // push rbx
        c.AddRange(new byte[] { 0x48, 0x89, 0xFB });             // mov rbx, rdi
        c.AddRange(new byte[] { 0x48, 0xB8 }); c.AddRange(BitConverter.GetBytes((long)lookup)); // mov rax, ActiveBlock
        c.AddRange(new byte[] { 0xFF, 0xD0 });                   // call rax
        c.AddRange(new byte[] { 0x48, 0x85, 0xC0 });             // test rax, rax
        c.AddRange(new byte[] { 0x74, 0x00 }); int jz1 = c.Count - 1;   // jz chain
        c.AddRange(new byte[] { 0x48, 0x83, 0x38, 0x00 });       // cmp qword [rax], 0
        c.AddRange(new byte[] { 0x74, 0x00 }); int jz2 = c.Count - 1;   // je chain
        c.AddRange(new byte[] { 0x48, 0xC7, 0x00, 0, 0, 0, 0 }); // mov qword [rax], 0
        c.AddRange(new byte[] { 0x48, 0x8D, 0x78, 0x10 });       // lea rdi, [rax+16]
        c.AddRange(new byte[] { 0xBE, 1, 0, 0, 0 });             // mov esi, 1
        c.Add(0x5B);                                             // pop rbx
        c.AddRange(new byte[] { 0x48, 0xB8 }); c.AddRange(BitConverter.GetBytes((long)longjmp)); // mov rax, longjmp
        c.AddRange(new byte[] { 0xFF, 0xE0 });                   // jmp rax
        c[jz1] = (byte)(c.Count - jz1 - 1);
        c[jz2] = (byte)(c.Count - jz2 - 1);
        c.AddRange(new byte[] { 0x48, 0x89, 0xDF });             // chain: mov rdi, rbx
        c.Add(0x5B);                                             // pop rbx
        c.AddRange(new byte[] { 0x48, 0xB8 }); c.AddRange(BitConverter.GetBytes((long)chained)); // mov rax, &chained
        c.AddRange(new byte[] { 0x48, 0x8B, 0x00 });             // mov rax, [rax]
        c.AddRange(new byte[] { 0x48, 0x85, 0xC0 });             // test rax, rax
        c.AddRange(new byte[] { 0x74, 0x02 });                   // jz +2
        c.AddRange(new byte[] { 0xFF, 0xE0 });                   // jmp rax
        c.AddRange(new byte[] { 0x31, 0xC0, 0xC3 });             // xor eax, eax; ret
        return c.ToArray();
    }
}
