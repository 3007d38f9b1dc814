/*
 * Converts between Lua values and packed bytes by walking a format string one option at a time.
 * Pack, Unpack and Size run the same loop: Control consumes options that only change the state in
 * Fmt, OptSize gives the width of the others, and Align gives the padding before numbers. The
 * three loops must agree on width and padding, or packed data would not unpack and Size would
 * report another length. Each call starts with a fresh Fmt, little endian with alignment 1, so no
 * setting carries over.
 */
using System.Buffers.Binary;
using System.Text;
using LuaBinding.Native;

namespace LuaBinding.Libraries;

/// <summary>
/// struct: packs and unpacks binary data with format strings. Codes: '&lt;' little endian, '&gt;' big endian,
/// '=' native, '!n' maximum alignment, 'x' a pad byte, 'b'/'B' 8-bit, 'h'/'H' 16-bit, 'i'/'I'[n] n-byte
/// integers (4 by default), 'l'/'L' and 'T' 64-bit, 'f' float, 'd' double, 's' zero-terminated string,
/// 'c'[n] n characters (c0: the length is the previous value), spaces ignored.
/// </summary>
public static class StructLibrary
{
    public static void Register(LuaState state) => NativeLibraries.RegisterModule(state, "struct",
        ("pack", Pack), ("unpack", Unpack), ("size", Size));

    /// <summary>
    /// The cursor and settings of one pass over a format. It is a mutable struct, so helpers that
    /// consume characters take it by ref; a copy would lose the advance of Pos.
    /// </summary>
    struct Fmt
    {
        public string S;
        public int Pos;
        public bool Little;
        public int MaxAlign;
    }

    /// <summary>
    /// Reads the decimal number at the cursor and moves past it, or returns dflt and leaves the
    /// cursor alone when no digit is there. "i2" gives 2, and a bare "i" gives the caller's 4.
    /// </summary>
    static int ReadNum(ref Fmt f, int dflt)
    {
        if (f.Pos >= f.S.Length || !char.IsAsciiDigit(f.S[f.Pos])) return dflt;
        int n = 0;
        while (f.Pos < f.S.Length && char.IsAsciiDigit(f.S[f.Pos]))
        {
            n = n * 10 + (f.S[f.Pos++] - '0');
            // Checked after each digit, so n cannot overflow however many digits the format holds.
            if (n > 1 << 20) throw new LuaException("struct: size too large in format");
        }
        return n;
    }

    /// <summary>
    /// Gives the byte width of option c, consuming a size suffix where 'i', 'I' or 'c' allows one;
    /// calling it twice for the same option would therefore misread the format. Zero for 's' means
    /// that the width depends on the data.
    /// </summary>
    static int OptSize(ref Fmt f, char c) => c switch
    {
        'B' or 'b' or 'x' => 1,
        'H' or 'h' => 2,
        'L' or 'l' or 'T' => 8,
        'f' => 4,
        'd' => 8,
        'i' or 'I' => CheckIntSize(ReadNum(ref f, 4)),
        'c' => ReadNum(ref f, 1),
        's' or ' ' or '<' or '>' or '=' or '!' => 0,
        _ => throw new LuaException("struct: invalid format option '" + c + "'"),
    };

    /// <summary>
    /// The upper limit of 8 matches the 64-bit values and the eight-byte buffer used for integers.
    /// </summary>
    static int CheckIntSize(int n) => n is >= 1 and <= 8 ? n : throw new LuaException("struct: integral size " + n + " is out of limits [1,8]");

    /// <summary>
    /// Padding needed to bring pos to a multiple of the smaller of size and MaxAlign. At pos 5 with
    /// size 4 and MaxAlign 8, 5 % 4 = 1, so 3 bytes are added. A width that is not a power of two,
    /// such as 3 from "i3", gets none, and neither does anything while MaxAlign is 1.
    /// </summary>
    static int Align(int pos, int size, in Fmt f)
    {
        int a = Math.Min(size, f.MaxAlign);
        if (a <= 1 || (a & (a - 1)) != 0) return 0;
        int m = pos % a;
        return m == 0 ? 0 : a - m;
    }

    /// <summary>
    /// Returns true when c was a setting or a space, so the caller moves on without using a value.
    /// A change holds for the options after it: in "&lt;h&gt;h" the second number is big endian.
    /// </summary>
    static bool Control(ref Fmt f, char c)
    {
        switch (c)
        {
            case ' ': return true;
            case '<': f.Little = true; return true;
            case '>': f.Little = false; return true;
            case '=': f.Little = BitConverter.IsLittleEndian; return true;
            // A bare '!' sets the limit to 8.
            case '!': f.MaxAlign = ReadNum(ref f, 8); return true;
        }
        return false;
    }

    static int Pack(LuaState s, IntPtr L)
    {
        var f = new Fmt { S = LuaMarshal.ReadString(L, 1, "struct.pack: argument #1 (format)") ?? "", Little = true, MaxAlign = 1 };
        var buf = new List<byte>();
        int arg = 2;
        // Allocated once outside the loop, since stack memory is released only when the method
        // returns.
        Span<byte> tmp = stackalloc byte[8];
        while (f.Pos < f.S.Length)
        {
            char c = f.S[f.Pos++];
            if (Control(ref f, c)) continue;
            int size = OptSize(ref f, c);
            // Strings and pad bytes are not in this list, so they follow the previous item
            // directly.
            int pad = c is 'b' or 'B' or 'h' or 'H' or 'i' or 'I' or 'l' or 'L' or 'T' or 'f' or 'd' ? Align(buf.Count, size, f) : 0;
            for (int i = 0; i < pad; i++) buf.Add(0);
            string what = "struct.pack: argument #" + arg;
            switch (c)
            {
                case 'x': buf.Add(0); break;
                case 'b' or 'B' or 'h' or 'H' or 'i' or 'I' or 'l' or 'L' or 'T':
                {
                    // A plain Lua number is read as a double and truncated towards zero, whatever
                    // the case of the option. Other values go to the 64-bit readers, where an
                    // uppercase option selects the unsigned one.
                    long v = Lua.lua_type(L, arg) == (int)LuaType.Number ? (long)LuaMarshal.ReadDouble(L, arg, what)
                        : char.IsUpper(c) ? (long)LuaMarshal.ReadUInt64(s, L, arg, what) : LuaMarshal.ReadInt64(s, L, arg, what);
                    arg++;
                    for (int i = 0; i < size; i++)
                    {
                        // Takes the lowest byte first and drops whatever is above size. 258
                        // (0x0102) as 'h' is stored 02 01 in little endian and 01 02 in big
                        // endian.
                        byte b = (byte)(v >> (8 * i));
                        tmp[f.Little ? i : size - 1 - i] = b;
                    }
                    for (int i = 0; i < size; i++) buf.Add(tmp[i]);
                    break;
                }
                case 'f':
                {
                    float v = (float)LuaMarshal.ReadDouble(L, arg++, what);
                    if (f.Little) BinaryPrimitives.WriteSingleLittleEndian(tmp, v); else BinaryPrimitives.WriteSingleBigEndian(tmp, v);
                    for (int i = 0; i < 4; i++) buf.Add(tmp[i]);
                    break;
                }
                case 'd':
                {
                    double v = LuaMarshal.ReadDouble(L, arg++, what);
                    if (f.Little) BinaryPrimitives.WriteDoubleLittleEndian(tmp, v); else BinaryPrimitives.WriteDoubleBigEndian(tmp, v);
                    for (int i = 0; i < 8; i++) buf.Add(tmp[i]);
                    break;
                }
                case 'c' or 's':
                {
                    byte[] data = LuaMarshal.ReadBytes(s, L, arg++, what) ?? throw new LuaException(what + " expected string, got nil");
                    if (c == 's')
                    {
                        // A zero inside the text would be taken for the terminator by unpack and
                        // cut the string short.
                        if (Array.IndexOf(data, (byte)0) >= 0) throw new LuaException("struct.pack: string with embedded zero for 's'");
                        buf.AddRange(data);
                        buf.Add(0);
                    }
                    else
                    {
                        // "c0" writes the whole string but no length, so the format has to pack
                        // the length just before it if unpack is to find the end. With a size,
                        // "c4" writes the first four bytes of a longer string.
                        if (size == 0) size = data.Length;
                        if (data.Length < size) throw new LuaException("struct.pack: string too short for 'c" + size + "'");
                        for (int i = 0; i < size; i++) buf.Add(data[i]);
                    }
                    break;
                }
            }
        }
        Lua.lua_pushbytes(L, buf.ToArray());
        return 1;
    }

    static unsafe int Unpack(LuaState s, IntPtr L)
    {
        var f = new Fmt { S = LuaMarshal.ReadString(L, 1, "struct.unpack: argument #1 (format)") ?? "", Little = true, MaxAlign = 1 };
        byte[] data = LuaMarshal.ReadBytes(s, L, 2, "struct.unpack: argument #2 (data)") ?? throw new LuaException("struct.unpack: argument #2 (data) expected string, got nil");
        int pos = Lua.lua_gettop(L) >= 3 ? (int)LuaMarshal.ReadDouble(L, 3, "struct.unpack: argument #3 (init)") - 1 : 0;
        if (pos < 0 || pos > data.Length) throw new LuaException("struct.unpack: offset out of range");
        int n = 0;
        long prev = 0;
        // Both arguments are already held in C#, so the stack is emptied to leave the results
        // alone on it.
        Lua.lua_settop(L, 0);
        while (f.Pos < f.S.Length)
        {
            char c = f.S[f.Pos++];
            if (Control(ref f, c)) continue;
            int size = OptSize(ref f, c);
            if (c is 'b' or 'B' or 'h' or 'H' or 'i' or 'I' or 'l' or 'L' or 'T' or 'f' or 'd') pos += Align(pos, size, f);
            // The length comes from the last integer read, which also stays among the results.
            // Floats and strings do not change prev, and with no integer before it the length is
            // 0.
            if (c == 'c' && size == 0) size = (int)prev;
            if (c != 's' && pos + size > data.Length) throw new LuaException("struct.unpack: data string too short");
            // Room for this value and for the closing position.
            if (Lua.lua_checkstack(L, 2) == 0) throw new LuaException("struct.unpack: too many results");
            switch (c)
            {
                // Continues the outer loop, skipping n++, because a pad byte gives no result.
                case 'x': pos += 1; continue;
                case 'b' or 'B' or 'h' or 'H' or 'i' or 'I' or 'l' or 'L' or 'T':
                {
                    ulong v = 0;
                    for (int i = 0; i < size; i++) v |= (ulong)data[pos + (f.Little ? i : size - 1 - i)] << (8 * i);
                    bool signed = char.IsLower(c);
                    long value;
                    if (signed && size < 8)
                    {
                        // Moves the sign bit up to bit 63 and shifts back arithmetically: the two
                        // bytes FFFE become -2 instead of 65534.
                        int shift = 64 - 8 * size;
                        value = (long)(v << shift) >> shift;
                    }
                    else value = (long)v;
                    // An unsigned eight-byte value can exceed the range of long, so it is pushed
                    // as ulong; narrower unsigned values fit in a long.
                    if (!signed && size == 8) s.PushUInt64(L, v); else s.PushInt64(L, value);
                    prev = value;
                    pos += size;
                    break;
                }
                case 'f':
                {
                    var sp = data.AsSpan(pos, 4);
                    Lua.lua_pushnumber(L, f.Little ? BinaryPrimitives.ReadSingleLittleEndian(sp) : BinaryPrimitives.ReadSingleBigEndian(sp));
                    pos += 4;
                    break;
                }
                case 'd':
                {
                    var sp = data.AsSpan(pos, 8);
                    Lua.lua_pushnumber(L, f.Little ? BinaryPrimitives.ReadDoubleLittleEndian(sp) : BinaryPrimitives.ReadDoubleBigEndian(sp));
                    pos += 8;
                    break;
                }
                case 'c':
                    Lua.lua_pushbytes(L, data.AsSpan(pos, size));
                    pos += size;
                    break;
                case 's':
                {
                    int end = Array.IndexOf(data, (byte)0, pos);
                    if (end < 0) throw new LuaException("struct.unpack: unfinished string in data");
                    Lua.lua_pushbytes(L, data.AsSpan(pos, end - pos));
                    pos = end + 1;
                    break;
                }
            }
            n++;
        }
        // The extra last result is the 1-based position after the data read, usable as init for
        // the next call.
        Lua.lua_pushnumber(L, pos + 1);
        return n + 1;
    }

    static int Size(LuaState s, IntPtr L)
    {
        var f = new Fmt { S = LuaMarshal.ReadString(L, 1, "struct.size: argument #1 (format)") ?? "", Little = true, MaxAlign = 1 };
        int pos = 0;
        // "!4bi" goes 1 byte, 3 of padding, then 4, giving 8; "bi" without alignment gives 5.
        while (f.Pos < f.S.Length)
        {
            char c = f.S[f.Pos++];
            if (Control(ref f, c)) continue;
            int size = OptSize(ref f, c);
            if (c == 's') throw new LuaException("struct.size: options 's' and 'c0' have no fixed size");
            if (c == 'c' && size == 0) throw new LuaException("struct.size: options 's' and 'c0' have no fixed size");
            if (c is 'b' or 'B' or 'h' or 'H' or 'i' or 'I' or 'l' or 'L' or 'T' or 'f' or 'd') pos += Align(pos, size, f);
            pos += size;
        }
        Lua.lua_pushnumber(L, pos);
        return 1;
    }
}
