using System.Runtime.CompilerServices;

namespace LuaBinding.Native;

/// <summary>
/// The stack steps of one call from C# into Lua on L: in place where the state's layout checked out
/// (<see cref="StackSlots"/>), else through the C API. Kept in a local for the length of the call; the
/// slots it writes in place count once <see cref="Flush"/> has moved the thread's top over them.
/// </summary>
internal unsafe struct CallStack
{
    public readonly IntPtr L;
    readonly byte* _registry;
    long* _next;

    /// <param name="L">the thread the call runs on</param>
    /// <param name="registry">the state's registry table where its stack is used in place, else null</param>
    public CallStack(IntPtr L, byte* registry)
    {
        this.L = L;
        _registry = registry;
        _next = registry != null ? StackSlots.TopSlot(L) : null;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public readonly int Top() => _registry != null ? StackSlots.Index(L, _next) : Lua.lua_gettop(L);

    /// <summary>Makes the slots written in place part of the stack (before any other stack step).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public readonly void Flush()
    {
        if (_registry != null) StackSlots.SetTopSlot(L, _next);
    }

    /// <summary>Takes the top again after stack steps made elsewhere.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Reload()
    {
        if (_registry != null) _next = StackSlots.TopSlot(L);
    }

    /// <summary>Lowers the top to <paramref name="top"/> slots.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public readonly void RestoreTop(int top)
    {
        if (_registry != null) StackSlots.SetCount(L, top);
        else Lua.lua_settop(L, top);
    }

    /// <summary>Pushes the registry's values of two references, the first below the second.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void PushRefs(int first, int second)
    {
        if (_registry != null && StackSlots.ReadRefs(_registry, first, second, out long a, out long b))
        {
            _next[0] = a;
            _next[1] = b;
            _next += 2;
            return;
        }
        Flush();
        Lua.lua_rawgeti(L, Lua.REGISTRYINDEX, first);
        Lua.lua_rawgeti(L, Lua.REGISTRYINDEX, second);
        Reload();
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void PushNumber(double d)
    {
        if (_registry != null && !double.IsNaN(d))
        {
            *_next++ = BitConverter.DoubleToInt64Bits(d);
            return;
        }
        // a NaN goes through the C API, which gives it LuaJIT's own NaN pattern
        Flush();
        Lua.lua_pushnumber(L, d);
        Reload();
    }

    /// <summary>The number on top as lua_tonumber gives it; false where only the C API's full reading can tell.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public readonly bool TopNumber(out double d)
    {
        if (_registry != null) return StackSlots.TopNumber(L, out d);
        // lua_tonumber gives 0 for anything that is not a number: 0 is left to the full reading
        d = Lua.lua_tonumber(L, -1);
        return d != 0;
    }
}
