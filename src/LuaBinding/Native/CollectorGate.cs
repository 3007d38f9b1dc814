using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace LuaBinding.Native;

/// <summary>
/// Keeps LuaJIT's collector from taking a step while C# holds control of a state. A step can run a
/// finalizer, and LuaJIT raises a finalizer's error in whatever allocation started the step; raised
/// inside a C API call made from C#, that error would have to unwind through managed frames, which
/// ends the process. So collection steps happen only while Lua code runs (under the protected calls
/// the binding makes), where such an error is an ordinary Lua error.
/// The collector starts a step when its byte count reaches its threshold; the gate parks the threshold
/// at the collector's own "stopped" value while C# runs and puts the collector's value back when Lua
/// runs again, so the collector's pacing is unchanged. The threshold's place in LuaJIT's global state is
/// checked against the C API when the state is made; where it does not match, the gate does nothing.
/// </summary>
internal sealed unsafe class CollectorGate
{
    [DllImport(Lua.Library)] static extern IntPtr lua_getallocf(IntPtr L, out IntPtr ud);

    const int GCSTOP = 0;

    readonly ulong* _threshold;
    readonly ulong _stopped;
    ulong _held;

    CollectorGate(ulong* threshold, ulong stopped)
    {
        _threshold = threshold;
        _stopped = stopped;
        _held = *threshold;
        *threshold = stopped;
    }

    /// <summary>True when the threshold was found and the gate is working.</summary>
    public bool Works => _threshold != null;

    /// <summary>Finds the threshold of L's global state and closes the gate (C# has control).</summary>
    public static CollectorGate Attach(IntPtr L)
    {
        ulong* t = FindThreshold(L, out ulong stopped);
        return t == null ? new CollectorGate() : new CollectorGate(t, stopped);
    }

    CollectorGate() { }

    // lua_State: GC header (next 8, marked, gct, two bytes), then the global state pointer at 16.
    // global_State: allocator, its data, then the collector: total bytes, threshold.
    static ulong* FindThreshold(IntPtr L, out ulong stopped)
    {
        stopped = 0;
        if (IntPtr.Size != 8 || !OperatingSystem.IsLinux()) return null;
        try
        {
            byte* g = *(byte**)((byte*)L + 16);
            IntPtr alloc = lua_getallocf(L, out IntPtr ud);
            if (g == null || *(IntPtr*)g != alloc || *(IntPtr*)(g + 8) != ud) return null;
            ulong total = (ulong)Lua.lua_gc(L, Lua.GCCOUNT, 0) * 1024 + (ulong)Lua.lua_gc(L, Lua.GCCOUNTB, 0);
            if (*(ulong*)(g + 16) != total) return null;
            ulong* threshold = (ulong*)(g + 24);
            ulong before = *threshold;
            Lua.lua_gc(L, GCSTOP, 0);
            stopped = *threshold;
            *threshold = before;
            return stopped > before && stopped >= 1UL << 31 ? threshold : null;
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            return null;
        }
    }

    /// <summary>Opens the gate for Lua code about to run from C#.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Open()
    {
        if (_threshold != null) *_threshold = _held;
    }

    /// <summary>Closes the gate once Lua code has returned control to C#.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Close()
    {
        if (_threshold == null) return;
        _held = *_threshold;
        *_threshold = _stopped;
    }

    /// <summary>Lua called C#: closes the gate and returns what <see cref="Leave"/> puts back.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public ulong Enter()
    {
        if (_threshold == null) return 0;
        ulong outer = _held;
        _held = *_threshold;
        *_threshold = _stopped;
        return outer;
    }

    /// <summary>C# returns to Lua: the collector gets its threshold back.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Leave(ulong outer)
    {
        if (_threshold == null) return;
        *_threshold = _held;
        _held = outer;
    }
}
