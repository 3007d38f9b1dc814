/*
 * Turns byte strings into Lua tables of wire-format fields and back, with no knowledge of message
 * types. Register hands the functions to NativeLibraries.RegisterModule; Decode and Encode then
 * work directly on the Lua stack and share ReadVarint and WriteVarint for keys, lengths and
 * integers. Offsets inside the C# code are 0-based and advance through a ref parameter, while
 * pb.readvarint takes and returns 1-based positions. Malformed input raises LuaException, which
 * abandons the half-built list or buffer.
 */
using LuaBinding.Native;

namespace LuaBinding.Libraries;

/// <summary>
/// pb: the protobuf wire format without schemas. pb.decode(bytes) gives a list of fields
/// { field = n, wire = w, value = v } (varints and fixed numbers as integers, length-delimited as byte
/// strings); pb.encode(list) writes such a list back. pb.varint / pb.readvarint and pb.zigzag /
/// pb.unzigzag are the number codings alone.
/// </summary>
public static class ProtobufLibrary
{
    /// <summary>
    /// A negative integer reaches varint as its 64-bit two's complement, so -1 takes ten bytes.
    /// zigzag keeps small magnitudes short by mapping 0, -1, 1, -2 to 0, 1, 2, 3; unzigzag reverses
    /// it, so 3 gives 1 ^ -1 = -2.
    /// </summary>
    public static void Register(LuaState state) => NativeLibraries.RegisterModule(state, "pb",
        ("varint", (s, L) => { var b = new List<byte>(); WriteVarint(b, (ulong)LuaMarshal.ReadInt64(s, L, 1, "pb.varint: argument #1")); Lua.lua_pushbytes(L, b.ToArray()); return 1; }
    ),
        ("readvarint", ReadVarintFn),
        ("zigzag", (s, L) => { long v = LuaMarshal.ReadInt64(s, L, 1, "pb.zigzag: argument #1"); s.PushInt64(L, (v << 1) ^ (v >> 63)); return 1; }
    ),
        ("unzigzag", (s, L) => { ulong v = (ulong)LuaMarshal.ReadInt64(s, L, 1, "pb.unzigzag: argument #1"); s.PushInt64(L, (long)(v >> 1) ^ -(long)(v & 1)); return 1; }
    ),
        ("decode", Decode),
        ("encode", Encode));

    static void WriteVarint(List<byte> b, ulong v)
    {
        // The low seven bits go first, with the top bit set while more bytes follow: 300 (0x12C)
        // is written as 0xAC, 0x02.
        while (v >= 0x80) { b.Add((byte)(v | 0x80)); v >>= 7; }
        b.Add((byte)v);
    }

    static ulong ReadVarint(byte[] d, ref int pos)
    {
        ulong v = 0;
        // Shifts 0 to 63 allow ten bytes. Only the lowest bit of the tenth still fits in 64 bits,
        // and a tenth byte that asks for another one ends in the error below.
        for (int shift = 0; shift < 64; shift += 7)
        {
            if (pos >= d.Length) throw new LuaException("pb: truncated varint");
            byte b = d[pos++];
            v |= (ulong)(b & 0x7F) << shift;
            if (b < 0x80) return v;
        }
        throw new LuaException("pb: varint too long");
    }

    static int ReadVarintFn(LuaState s, IntPtr L)
    {
        byte[] d = LuaMarshal.ReadBytes(s, L, 1, "pb.readvarint: argument #1") ?? Array.Empty<byte>();
        // Without argument #2 reading starts at the first byte. A start beyond the end passes the
        // check below and fails in ReadVarint as truncated.
        int pos = Lua.lua_gettop(L) >= 2 ? (int)LuaMarshal.ReadDouble(L, 2, "pb.readvarint: argument #2") - 1 : 0;
        if (pos < 0) throw new LuaException("pb.readvarint: position out of range");
        ulong v = ReadVarint(d, ref pos);
        s.PushInt64(L, (long)v);
        // The second result is the 1-based position after the varint, ready to be passed back in
        // to read the next one.
        Lua.lua_pushnumber(L, pos + 1);
        return 2;
    }

    static int Decode(LuaState s, IntPtr L)
    {
        byte[] d = LuaMarshal.ReadBytes(s, L, 1, "pb.decode: argument #1") ?? Array.Empty<byte>();
        Lua.lua_newtable(L);
        // An absolute index, because relative ones shift while the entry and its values are pushed
        // above the list.
        int list = Lua.lua_gettop(L);
        int pos = 0, n = 0;
        while (pos < d.Length)
        {
            // A key of 0x12 (18) splits into wire type 18 & 7 = 2 and field number 18 >> 3 = 2.
            ulong key = ReadVarint(d, ref pos);
            int wire = (int)(key & 7);
            long field = (long)(key >> 3);
            Lua.lua_createtable(L, 0, 3);
            Lua.lua_pushnumber(L, field);
            Lua.lua_setfield(L, -2, "field");
            Lua.lua_pushnumber(L, wire);
            Lua.lua_setfield(L, -2, "wire");
            switch (wire)
            {
                case 0: s.PushInt64(L, (long)ReadVarint(d, ref pos)); break;
                case 1:
                    if (pos + 8 > d.Length) throw new LuaException("pb: truncated fixed64");
                    // The eight bytes are read as signed, while the four-byte case below is read
                    // as unsigned.
                    s.PushInt64(L, BitConverter.ToInt64(d, pos)); pos += 8; break;
                case 5:
                    if (pos + 4 > d.Length) throw new LuaException("pb: truncated fixed32");
                    Lua.lua_pushnumber(L, BitConverter.ToUInt32(d, pos)); pos += 4; break;
                case 2:
                {
                    ulong len = ReadVarint(d, ref pos);
                    // The comparison is made in ulong before any cast, so a huge length cannot
                    // turn into a small or negative int. Once it passes, the length fits an int.
                    if (len > (ulong)(d.Length - pos)) throw new LuaException("pb: truncated length-delimited field");
                    Lua.lua_pushbytes(L, d.AsSpan(pos, (int)len));
                    pos += (int)len;
                    break;
                }
                default: throw new LuaException("pb: unsupported wire type " + wire);
            }
            Lua.lua_setfield(L, -2, "value");
            Lua.lua_rawseti(L, list, ++n);
        }
        return 1;
    }

    /// <summary>Pushes e[name] without metamethods: an error raised by one here would have no protected call to land in.</summary>
    static void RawField(IntPtr L, int e, string name)
    {
        Lua.lua_pushstring(L, name);
        Lua.lua_rawget(L, e);
    }

    static int Encode(LuaState s, IntPtr L)
    {
        if (Lua.lua_type(L, 1) != (int)LuaType.Table) throw new LuaException("pb.encode: argument #1 expected table, got " + Lua.TypeName(Lua.lua_type(L, 1)));
        var b = new List<byte>();
        int n = (int)Lua.lua_objlen(L, 1);
        for (int i = 1; i <= n; i++)
        {
            Lua.lua_rawgeti(L, 1, i);
            // Fixes the entry's index, so the three fields can pile up above it and the newest one
            // is at -1 when it is read.
            int e = Lua.lua_gettop(L);
            string what = "pb.encode: entry " + i;
            if (Lua.lua_type(L, e) != (int)LuaType.Table) throw new LuaException(what + " expected table, got " + Lua.TypeName(Lua.lua_type(L, e)));
            RawField(L, e, "field");
            long field = (long)LuaMarshal.ReadDouble(L, -1, what + " field");
            RawField(L, e, "wire");
            int wire = (int)LuaMarshal.ReadDouble(L, -1, what + " wire");
            RawField(L, e, "value");
            WriteVarint(b, ((ulong)field << 3) | (uint)wire);
            switch (wire)
            {
                case 0: WriteVarint(b, (ulong)LuaMarshal.ReadInt64(s, L, -1, what + " value")); break;
                case 1: b.AddRange(BitConverter.GetBytes(LuaMarshal.ReadInt64(s, L, -1, what + " value"))); break;
                // Going through long lets a negative number keep its low 32 bits: -1 is written as
                // FF FF FF FF, which decode reports as 4294967295.
                case 5: b.AddRange(BitConverter.GetBytes((uint)(long)LuaMarshal.ReadDouble(L, -1, what + " value"))); break;
                case 2:
                {
                    byte[] v = LuaMarshal.ReadBytes(s, L, -1, what + " value") ?? Array.Empty<byte>();
                    WriteVarint(b, (ulong)v.Length);
                    b.AddRange(v);
                    break;
                }
                default: throw new LuaException(what + ": unsupported wire type " + wire);
            }
            // Drops the entry and its three fields together, so the stack does not grow with the
            // length of the list.
            Lua.lua_settop(L, e - 1);
        }
        Lua.lua_pushbytes(L, b.ToArray());
        return 1;
    }
}
