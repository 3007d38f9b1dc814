using System.Runtime.CompilerServices;

namespace LuaBinding.Native;

/// <summary>
/// The slots of a state's stack and the registry's array part, read and written in place for the calls
/// C# makes into Lua. A call's few stack steps (count the slots, push the handler and the function from
/// the registry, push number arguments, read a number result, lower the top) cost as much through the C
/// API as the call itself. LuaJIT keeps its stack as 8-byte slots between the thread's base and top
/// pointers, a number as its plain double and every other value as a NaN pattern; the registry's
/// integer keys below its array size sit in its array part. Each of those places is checked against the
/// C API when the state is made; where one check fails, <see cref="Attach"/> returns null and the
/// callers keep to the C API.
/// </summary>
internal static unsafe class StackSlots
{
    // lua_State: GC header (next 8, marked, gct, two bytes), global state, gray list, then base and top.
    const int BaseAt = 32, TopAt = 40;
    // GCtab: GC header, two bytes, the array part, gray list, metatable, hash part, then the array size.
    const int ArrayAt = 16, ArraySizeAt = 48;

    /// <summary>Checks the layout on L; returns its registry table, or null where the layout does not match (the C API is used then).</summary>
    public static byte* Attach(IntPtr L)
    {
        if (IntPtr.Size != 8 || !BitConverter.IsLittleEndian) return null;
        int top = Lua.lua_gettop(L);
        try { return Matches(L, top) ? (byte*)Lua.lua_topointer(L, Lua.REGISTRYINDEX) : null; }
        catch (LuaException) { return null; }
        finally { Lua.lua_settop(L, top); }
    }

    static bool Matches(IntPtr L, int top)
    {
        if (Count(L) != top) return false;
        Lua.lua_pushnumber(L, 1.5);
        Lua.lua_pushnil(L);
        Lua.lua_pushboolean(L, 1);
        Lua.lua_pushvalue(L, Lua.REGISTRYINDEX);
        if (Count(L) != top + 4) return false;
        long* s = Slot(L, top);
        if (s[0] != BitConverter.DoubleToInt64Bits(1.5)) return false;
        for (int i = 1; i < 4; i++)
            if (!double.IsNaN(BitConverter.Int64BitsToDouble(s[i]))) return false;
        // what is written here, the C API sees
        PushBits(L, BitConverter.DoubleToInt64Bits(-2.25));
        if (Lua.lua_gettop(L) != top + 5 || Lua.lua_type(L, -1) != (int)LuaType.Number || Lua.lua_tonumber(L, -1) != -2.25) return false;
        SetCount(L, top + 1);
        if (Lua.lua_gettop(L) != top + 1 || Lua.lua_tonumber(L, -1) != 1.5) return false;
        // the array part of a table made with four array slots, then the registry's
        Lua.lua_createtable(L, 4, 0);
        for (int k = 1; k <= 4; k++)
        {
            Lua.lua_pushnumber(L, k * 1.5);
            Lua.lua_rawseti(L, -2, k);
        }
        byte* t = (byte*)Lua.lua_topointer(L, -1);
        uint size = *(uint*)(t + ArraySizeAt);
        if (size < 5 || size > 64) return false;
        for (int k = 1; k <= 4; k++)
            if ((*(long**)(t + ArrayAt))[k] != BitConverter.DoubleToInt64Bits(k * 1.5)) return false;
        byte* reg = (byte*)Lua.lua_topointer(L, Lua.REGISTRYINDEX);
        size = *(uint*)(reg + ArraySizeAt);
        if (size > 1u << 26) return false;
        for (int r = 1; r < (int)Math.Min(size, 64u); r++)
        {
            Lua.lua_rawgeti(L, Lua.REGISTRYINDEX, r);
            bool same = *(Slot(L, Count(L) - 1)) == (*(long**)(reg + ArrayAt))[r];
            Lua.lua_settop(L, -2);
            if (!same) return false;
        }
        return true;
    }

    static long* Slot(IntPtr L, int i) => *(long**)((byte*)L + BaseAt) + i;

    /// <summary>The number of slots in the current frame, as lua_gettop.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int Count(IntPtr L) => (int)(*(long**)((byte*)L + TopAt) - *(long**)((byte*)L + BaseAt));

    /// <summary>Lowers the top to n slots, as lua_settop with n at most the current count.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void SetCount(IntPtr L, int n) => *(long**)((byte*)L + TopAt) = *(long**)((byte*)L + BaseAt) + n;

    /// <summary>The slot above the top.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static long* TopSlot(IntPtr L) => *(long**)((byte*)L + TopAt);

    /// <summary>Moves the top to <paramref name="slot"/> (at most the stack's room above the current frame).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void SetTopSlot(IntPtr L, long* slot) => *(long**)((byte*)L + TopAt) = slot;

    /// <summary>The stack index a slot of the current frame would have, less one: the count of slots below it.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int Index(IntPtr L, long* slot) => (int)(slot - *(long**)((byte*)L + BaseAt));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static void PushBits(IntPtr L, long bits)
    {
        long** top = (long**)((byte*)L + TopAt);
        long* t = *top;
        *t = bits;
        *top = t + 1;
    }

    /// <summary>The value on top when it is a number other than NaN; false for any other value.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool TopNumber(IntPtr L, out double d)
    {
        d = *(double*)(*(long**)((byte*)L + TopAt) - 1);
        return !double.IsNaN(d);
    }

    /// <summary>
    /// The values of two keys of the registry (the table <see cref="Attach"/> returned), as lua_rawgeti
    /// would push them; false when one of them is outside its array part.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool ReadRefs(byte* registry, int first, int second, out long a, out long b)
    {
        uint size = *(uint*)(registry + ArraySizeAt);
        if ((uint)first >= size || (uint)second >= size)
        {
            a = b = 0;
            return false;
        }
        long* array = *(long**)(registry + ArrayAt);
        a = array[first];
        b = array[second];
        return true;
    }
}
