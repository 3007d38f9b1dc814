/*
 * Turns Lua stack values into typed C# values, with strict and lenient readers. Strict ones take a
 * text naming the argument, look at the value on the stack and throw a LuaException when it does
 * not fit. The lenient Read, which ReadArray uses for elements, gives defaults for nil in many
 * types and falls back to LuaState.ToObject followed by ConvertTo. Nothing is stored here:
 * objects, references and 64-bit cdata are resolved through the LuaState passed in.
 */
using System.Globalization;
using System.Numerics;
using System.Runtime.CompilerServices;
using LuaBinding.Native;

namespace LuaBinding;

/// <summary>
/// Typed argument reading and result pushing used by the generated member thunks and by hand-written
/// C# functions. Readers throw <see cref="LuaException"/> with a message naming the member and argument;
/// the dispatcher turns that into a Lua error.
/// </summary>
public static unsafe class LuaMarshal
{
    /// <summary>
    /// Returns the exception instead of throwing it, so callers write "throw Bad(...)" and the
    /// compiler sees the path end there.
    /// </summary>
    static LuaException Bad(IntPtr L, int idx, string what, string expected)
        => new(what + " expected " + expected + ", got " + Lua.TypeName(Lua.lua_type(L, idx)));

    // ------------------------------------------------------------ argument count

    /// <summary>Number of arguments of the running C# function.</summary>
    public static int ArgCount(IntPtr L) => Lua.lua_gettop(L);

    /// <summary>True for nil and for a missing argument.</summary>
    public static bool IsNil(IntPtr L, int idx) => Lua.lua_type(L, idx) <= (int)LuaType.Nil;

    /// <summary>
    /// Must run before anything is pushed, since the count is the stack top. A ':' call passes self
    /// as argument 1, so expected has to include it.
    /// </summary>
    public static void CheckArgCount(IntPtr L, int expected, string member)
    {
        int n = Lua.lua_gettop(L);
        if (n != expected) throw new LuaException(member + ": expected " + expected + " argument(s), got " + n);
    }

    /// <summary>
    /// Both bounds are inclusive, and int.MaxValue as max is shown as "any". With min 1 and max 3,
    /// four arguments give "expected 1 to 3 argument(s), got 4".
    /// </summary>
    public static void CheckArgRange(IntPtr L, int min, int max, string member)
    {
        int n = Lua.lua_gettop(L);
        if (n < min || n > max)
            throw new LuaException(member + ": expected " + (min == max ? min.ToString(CultureInfo.InvariantCulture) : min + " to " + (max == int.MaxValue ? "any" : max.ToString(CultureInfo.InvariantCulture))) + " argument(s), got " + n);
    }

    // ------------------------------------------------------------ scalars

    public static bool ReadBool(IntPtr L, int idx, string what)
    {
        int t = Lua.lua_type(L, idx);
        if (t == (int)LuaType.Boolean) return Lua.lua_toboolean(L, idx) != 0;
        // Covers nil and a missing argument, so an omitted flag reads as false. Numbers and
        // strings raise instead of being judged by truth value as in ToTruth.
        if (t <= (int)LuaType.Nil) return false;
        throw Bad(L, idx, what, "boolean");
    }

    /// <summary>Lua truth value: only nil and false are false.</summary>
    public static bool ToTruth(IntPtr L, int idx) => Lua.lua_toboolean(L, idx) != 0;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static double ReadDouble(IntPtr L, int idx, string what)
    {
        // lua_tonumber gives 0 both for a real 0 and for a value that is no number, so
        // lua_isnumber is asked only after a 0 and other numbers cost one native call. Numeric
        // text such as "12" is accepted; nil raises.
        double d = Lua.lua_tonumber(L, idx);
        if (d == 0 && Lua.lua_isnumber(L, idx) == 0) throw Bad(L, idx, what, "number");
        return d;
    }

    public static float ReadSingle(IntPtr L, int idx, string what) => (float)ReadDouble(L, idx, what);

    // Integers are truncated toward zero and then wrapped to their width (0xFFFFFFFF is -1 as an int),
    // as Lua's own bit operations see 32-bit words; a plain cast would saturate instead.
    public static int ReadInt32(IntPtr L, int idx, string what) => unchecked((int)(long)ReadDouble(L, idx, what));
    public static uint ReadUInt32(IntPtr L, int idx, string what) => unchecked((uint)(long)ReadDouble(L, idx, what));
    public static short ReadInt16(IntPtr L, int idx, string what) => unchecked((short)(long)ReadDouble(L, idx, what));
    public static ushort ReadUInt16(IntPtr L, int idx, string what) => unchecked((ushort)(long)ReadDouble(L, idx, what));
    /// <summary>
    /// Keeps the low 8 bits: 300 is 0x12C and reads as 44.
    /// </summary>
    public static byte ReadByte(IntPtr L, int idx, string what) => unchecked((byte)(long)ReadDouble(L, idx, what));
    public static sbyte ReadSByte(IntPtr L, int idx, string what) => unchecked((sbyte)(long)ReadDouble(L, idx, what));
    public static char ReadChar(IntPtr L, int idx, string what) => unchecked((char)(long)ReadDouble(L, idx, what));
    public static decimal ReadDecimal(IntPtr L, int idx, string what) => (decimal)ReadDouble(L, idx, what);

    /// <summary>A 64-bit integer from a number, an int64/uint64 cdata or a decimal text (exact beyond 2^53).</summary>
    public static long ReadInt64(LuaState s, IntPtr L, int idx, string what)
    {
        // The type is checked first because lua_tonumber also accepts numeric text and would round
        // it: "9007199254740993" stays exact when parsed below, but as a double it becomes
        // 9007199254740992.
        int t = Lua.lua_type(L, idx);
        if (t == (int)LuaType.Number) return (long)Lua.lua_tonumber(L, idx);
        if (t == 10 && s.TryReadInt64Cdata(L, idx, out long v, out _)) return v;
        if (t == (int)LuaType.String && long.TryParse(Lua.lua_tostring(L, idx), NumberStyles.Integer, CultureInfo.InvariantCulture, out long p)) return p;
        throw Bad(L, idx, what, "integer");
    }

    public static ulong ReadUInt64(LuaState s, IntPtr L, int idx, string what)
    {
        int t = Lua.lua_type(L, idx);
        if (t == (int)LuaType.Number) return (ulong)Lua.lua_tonumber(L, idx);
        // The 64 bits are reinterpreted without a range check: an int64 of -1 reads as
        // 18446744073709551615, while the text "-1" fails the parse below and raises.
        if (t == 10 && s.TryReadInt64Cdata(L, idx, out long v, out _)) return (ulong)v;
        if (t == (int)LuaType.String && ulong.TryParse(Lua.lua_tostring(L, idx), NumberStyles.Integer, CultureInfo.InvariantCulture, out ulong p)) return p;
        throw Bad(L, idx, what, "integer");
    }

    public static string? ReadString(IntPtr L, int idx, string what)
    {
        int t = Lua.lua_type(L, idx);
        // A number is accepted and comes back as text; a boolean or table raises.
        if (t == (int)LuaType.String || t == (int)LuaType.Number) return Lua.lua_tostring(L, idx);
        if (t <= (int)LuaType.Nil) return null;
        throw Bad(L, idx, what, "string");
    }

    /// <summary>Bytes from a Lua string or a byte-array object.</summary>
    public static byte[]? ReadBytes(LuaState s, IntPtr L, int idx, string what)
    {
        int t = Lua.lua_type(L, idx);
        if (t == (int)LuaType.String) return Lua.lua_tobytes(L, idx);
        if (t <= (int)LuaType.Nil) return null;
        if (t == (int)LuaType.UserData && s.ToUserObject(L, idx) is byte[] b) return b;
        // Elements go through ConvertTo, which rounds and checks the range instead of wrapping:
        // 300 becomes 44 in ReadByte but throws an OverflowException here.
        if (t == (int)LuaType.Table) return ReadArray<byte>(s, L, idx, what);
        throw Bad(L, idx, what, "string or byte array");
    }

    public static IntPtr ReadIntPtr(IntPtr L, int idx, string what)
    {
        int t = Lua.lua_type(L, idx);
        if (t == (int)LuaType.LightUserData || t == (int)LuaType.UserData) return Lua.lua_touserdata(L, idx);
        if (t <= (int)LuaType.Nil) return IntPtr.Zero;
        throw Bad(L, idx, what, "userdata");
    }

    // ------------------------------------------------------------ references

    public static LuaTable? ReadTable(LuaState s, IntPtr L, int idx, string what)
    {
        int t = Lua.lua_type(L, idx);
        // Each call takes a new reference, which keeps the table from being collected by Lua, so
        // the wrapper should be disposed after use.
        if (t == (int)LuaType.Table) return new LuaTable(s, s.MakeRef(L, idx));
        if (t <= (int)LuaType.Nil) return null;
        throw Bad(L, idx, what, "table");
    }

    public static LuaFunction? ReadFunction(LuaState s, IntPtr L, int idx, string what)
    {
        int t = Lua.lua_type(L, idx);
        if (t == (int)LuaType.Function) return new LuaFunction(s, s.MakeRef(L, idx));
        if (t <= (int)LuaType.Nil) return null;
        throw Bad(L, idx, what, "function");
    }

    public static T? ReadDelegate<T>(LuaState s, IntPtr L, int idx, string what) where T : Delegate
    {
        int t = Lua.lua_type(L, idx);
        if (t == (int)LuaType.Function) return LuaDelegate.Create<T>(new LuaFunction(s, s.MakeRef(L, idx)));
        if (t <= (int)LuaType.Nil) return null;
        // A C# delegate held as userdata comes back as the same object; another delegate type
        // raises.
        if (t == (int)LuaType.UserData && s.ToUserObject(L, idx) is T d) return d;
        throw Bad(L, idx, what, "function");
    }

    // ------------------------------------------------------------ objects

    public static T? ReadObject<T>(LuaState s, IntPtr L, int idx, string what) where T : class
    {
        int t = Lua.lua_type(L, idx);
        if (t <= (int)LuaType.Nil) return null;
        // A destroyed engine object still passes here; ReadLiveObject is the reader that refuses
        // it.
        if (t == (int)LuaType.UserData && s.ToUserObject(L, idx) is T o) return o;
        throw Bad(L, idx, what, LuaClassRegistry.LuaName(typeof(T)));
    }

    /// <summary>
    /// An object argument that must be there: nil is an error naming the argument, and so is an engine
    /// object that was destroyed. Bound parameters declared non-nullable are read with this.
    /// </summary>
    public static T ReadLiveObject<T>(LuaState s, IntPtr L, int idx, string what) where T : class
    {
        int t = Lua.lua_type(L, idx);
        if (t == (int)LuaType.UserData && s.ToUserObject(L, idx) is T o)
        {
            if (LuaState.IsDead(o)) throw new LuaException(what + ": the " + LuaClassRegistry.LuaName(typeof(T)) + " object was destroyed");
            return o;
        }
        throw Bad(L, idx, what, LuaClassRegistry.LuaName(typeof(T)));
    }

    public static T ReadStruct<T>(LuaState s, IntPtr L, int idx, string what) where T : struct
    {
        if (Lua.lua_type(L, idx) == (int)LuaType.UserData && s.ToUserObject(L, idx) is T o) return o;
        // Without matching userdata, a registered converter may still build the struct from the
        // Lua value; unregistered types go straight to the error.
        if (ValueConverters.IsRegistered(typeof(T)) && ValueConverters.Read(s, L, idx, typeof(T)) is T c) return c;
        throw Bad(L, idx, what, LuaClassRegistry.LuaName(typeof(T)));
    }

    /// <summary>The object a method is called on: must be a live object of the class.</summary>
    public static T ReadSelf<T>(LuaState s, IntPtr L, string member)
    {
        if (s.ToUserObject(L, 1) is T o)
        {
            if (LuaState.IsDead(o)) throw new LuaException(member + ": the " + LuaClassRegistry.LuaName(typeof(T)) + " object was destroyed");
            return o;
        }
        int t = Lua.lua_type(L, 1);
        if (t <= (int)LuaType.Nil) throw new LuaException(member + ": called on nil (use ':' to call a method)");
        // Typical when '.' is written for ':': obj.Name(5) puts 5 at index 1, so the message ends
        // in "got number".
        throw new LuaException(member + ": expected a " + LuaClassRegistry.LuaName(typeof(T)) + " as self, got " + Lua.TypeName(t));
    }

    public static T ReadEnum<T>(IntPtr L, int idx, string what) where T : struct, Enum
    {
        int t = Lua.lua_type(L, idx);
        if (t == (int)LuaType.Number)
        {
            long v = (long)Lua.lua_tonumber(L, idx);
            // Enum.ToObject does not require a defined member, so combined flags pass. The cast
            // above has already cut off fractions: 2.7 gives 2.
            return (T)Enum.ToObject(typeof(T), v);
        }
        // Names must match in case. TryParse also takes digits and comma-separated names, so the
        // text "1" works like the number 1.
        if (t == (int)LuaType.String && Enum.TryParse<T>(Lua.lua_tostring(L, idx), false, out var e)) return e;
        throw Bad(L, idx, what, typeof(T).Name);
    }

    public static object? ReadAny(LuaState s, IntPtr L, int idx, string what) => s.ToObject(L, idx);

    /// <summary>
    /// Nil and other non-tables raise before the conversion runs, whereas Read calls ToVector2
    /// without this check.
    /// </summary>
    public static Vector2 ReadVector2(LuaState s, IntPtr L, int idx, string what)
        => Lua.lua_type(L, idx) == (int)LuaType.Table ? s.ToVector2(L, idx) : throw Bad(L, idx, what, "Vector2");
    public static Vector3 ReadVector3(LuaState s, IntPtr L, int idx, string what)
        => Lua.lua_type(L, idx) == (int)LuaType.Table ? s.ToVector3(L, idx) : throw Bad(L, idx, what, "Vector3");
    public static Vector4 ReadVector4(LuaState s, IntPtr L, int idx, string what)
        => Lua.lua_type(L, idx) == (int)LuaType.Table ? s.ToVector4(L, idx) : throw Bad(L, idx, what, "Vector4");
    public static Quaternion ReadQuaternion(LuaState s, IntPtr L, int idx, string what)
        => Lua.lua_type(L, idx) == (int)LuaType.Table ? s.ToQuaternion(L, idx) : throw Bad(L, idx, what, "Quaternion");

    /// <summary>
    /// Nil is settled before inner runs, so a reader that rejects nil can serve an optional value:
    /// with ReadInt64 as inner, nil gives null.
    /// </summary>
    public static T? ReadNullable<T>(LuaState s, IntPtr L, int idx, string what, Func<LuaState, IntPtr, int, string, T> inner) where T : struct
        => Lua.lua_type(L, idx) <= (int)LuaType.Nil ? null : inner(s, L, idx, what);

    /// <summary>An array from a Lua table's sequence part (or an array object).</summary>
    public static T[]? ReadArray<T>(LuaState s, IntPtr L, int idx, string what)
    {
        int t = Lua.lua_type(L, idx);
        if (t <= (int)LuaType.Nil) return null;
        // The array itself is returned, so caller and Lua share its contents; a table gives a new
        // array.
        if (t == (int)LuaType.UserData && s.ToUserObject(L, idx) is T[] arr) return arr;
        if (t != (int)LuaType.Table) throw Bad(L, idx, what, "table");
        // Pushing an element shifts what a negative index means, so it is made absolute first:
        // with 3 values on the stack, -1 becomes 3.
        if (idx < 0) idx = Lua.lua_gettop(L) + idx + 1;
        // For a table with holes, Lua may report any border as the length, so later entries can be
        // left out.
        int n = (int)Lua.lua_objlen(L, idx);
        var r = new T[n];
        for (int i = 0; i < n; i++)
        {
            // Lua sequences start at 1, so entry i + 1 fills r[i]. Raw access ignores __index, and
            // the finally block pops the value even when reading it fails.
            Lua.lua_rawgeti(L, idx, i + 1);
            try { r[i] = Read<T>(s, L, -1); }
            catch (Exception e) when (e is InvalidCastException or LuaException)
            {
                throw new LuaException(what + " element " + (i + 1) + ": " + e.Message);
            }
            finally { Lua.lua_settop(L, -2); }
        }
        return r;
    }

    // ------------------------------------------------------------ generic read and convert

    /// <summary>Reads the value at idx as T (lenient: for results and table entries).</summary>
    public static T Read<T>(LuaState s, IntPtr L, int idx)
    {
        // For a value type T the JIT resolves these typeof tests and drops the untaken branches
        // and the boxing. Types not listed, such as short or byte, end in ConvertTo.
        if (typeof(T) == typeof(double)) return (T)(object)Number(L, idx);
        if (typeof(T) == typeof(float)) return (T)(object)(float)Number(L, idx);
        if (typeof(T) == typeof(int)) return (T)(object)(int)Number(L, idx);
        if (typeof(T) == typeof(bool)) return (T)(object)(Lua.lua_toboolean(L, idx) != 0);
        // Nil raises here, while for int it reads as 0.
        if (typeof(T) == typeof(long)) return (T)(object)ReadInt64(s, L, idx, "value");
        if (typeof(T) == typeof(string)) return (T)(object)Lua.lua_tostring(L, idx)!;
        if (typeof(T) == typeof(byte[])) return (T)(object)ReadBytes(s, L, idx, "value")!;
        if (typeof(T) == typeof(Vector3)) return (T)(object)s.ToVector3(L, idx);
        if (typeof(T) == typeof(Vector2)) return (T)(object)s.ToVector2(L, idx);
        if (typeof(Delegate).IsAssignableFrom(typeof(T)) && Lua.lua_type(L, idx) == (int)LuaType.Function)
            return (T)(object)LuaDelegate.Create(typeof(T), new LuaFunction(s, s.MakeRef(L, idx)));
        return ConvertTo<T>(s.ToObject(L, idx));
    }

    static double Number(IntPtr L, int idx)
    {
        double d = Lua.lua_tonumber(L, idx);
        // Nil and a missing value pass as 0. The exception for other types is one that ReadArray
        // rewrites with the element's position.
        if (d == 0 && Lua.lua_isnumber(L, idx) == 0 && Lua.lua_type(L, idx) > (int)LuaType.Nil)
            throw new InvalidCastException("expected number, got " + Lua.TypeName(Lua.lua_type(L, idx)));
        return d;
    }

    public static T ConvertTo<T>(object? o) => (T)ConvertTo(o, typeof(T))!;

    public static object? ConvertTo(object? o, Type t)
    {
        // Null becomes 0 for int, but stays null for int? or a class.
        if (o == null) return t.IsValueType && Nullable.GetUnderlyingType(t) == null ? Activator.CreateInstance(t) : null;
        if (t.IsInstanceOfType(o)) return o;
        var u = Nullable.GetUnderlyingType(t) ?? t;
        // Convert.ToInt64 rounds where ReadEnum truncates: 2.7 gives 3 here and 2 there.
        if (u.IsEnum) return Enum.ToObject(u, Convert.ToInt64(o, CultureInfo.InvariantCulture));
        // Integer targets round to nearest, with halves going to the even number (2.5 gives 2, 3.5
        // gives 4), and throw when out of range. For bool, 0 is false, although Lua itself counts
        // 0 as true.
        if (o is double d && u.IsPrimitive) return Convert.ChangeType(u == typeof(bool) ? d != 0 : d, u, CultureInfo.InvariantCulture);
        if (u == typeof(string)) return Convert.ToString(o, CultureInfo.InvariantCulture);
        // Serves 64-bit cdata, which ToObject returns as long or ulong. The range is checked, so a
        // long of -1 cannot become a ulong.
        if (u == typeof(long) || u == typeof(ulong)) return Convert.ChangeType(o, u, CultureInfo.InvariantCulture);
        throw new InvalidCastException("cannot convert " + o.GetType().Name + " to " + t.Name);
    }
}
