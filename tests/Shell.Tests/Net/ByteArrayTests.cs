/*
 * Pins the byte layout and buffer rules of ByteArray and UnsafeByteArray, often by running one
 * case on both, and the reuse of buffers in ByteArrayPool. A buffer has three figures: Position,
 * where the next read or write starts; Length, where valid data ends; and Capacity, the size of
 * its storage. Writes beyond Length raise it and enlarge the storage when needed, while reads stop
 * at Length even if the storage goes on. The layout cases are known by name, and Layouts, Write,
 * Read and Expected must agree on those names.
 */
namespace Shell.Tests.Net;

public class ByteArrayTests
{
    static ByteArray Make(bool unsafeKind, int capacity) => unsafeKind ? new UnsafeByteArray(capacity) : new ByteArray(capacity);

    public static TheoryData<bool, string, string> Layouts()
    {
        var d = new TheoryData<bool, string, string>();
        foreach (bool u in new[] { false, true })
        {
            d.Add(u, "byte 0xFE", "FE");
            d.Add(u, "sbyte -2", "FE");
            d.Add(u, "char A", "41");
            // 中 is U+4E2D and only its low byte is written, so it does not survive the round trip:
            // Expected holds (char)0x2D, a hyphen.
            d.Add(u, "char 中", "2D");
            d.Add(u, "bool", "01 00");
            d.Add(u, "short -2", "FE FF");
            d.Add(u, "ushort 0x1234", "34 12");
            d.Add(u, "int 1", "01 00 00 00");
            d.Add(u, "int -2", "FE FF FF FF");
            d.Add(u, "uint 0xDEADBEEF", "EF BE AD DE");
            d.Add(u, "long -2", "FE FF FF FF FF FF FF FF");
            // 2^53 + 1 is the first whole number a double cannot hold, so a detour through double
            // would lose the final 1.
            d.Add(u, "long 2^53+1", "01 00 00 00 00 00 20 00");
            d.Add(u, "float 1", "00 00 80 3F");
            d.Add(u, "double 1", "00 00 00 00 00 00 F0 3F");
            // A byte block starts with a 2-byte count, the intbytes form with a 4-byte one.
            d.Add(u, "bytes 01 02", "02 00 01 02");
            d.Add(u, "intbytes 01 02", "02 00 00 00 01 02");
            d.Add(u, "string ab", "02 00 61 62");
            d.Add(u, "string empty", "00 00");
            // The prefix counts UTF-8 bytes, not characters: one character, but 3 bytes.
            d.Add(u, "string 中", "03 00 E4 B8 AD");
        }
        return d;
    }

    static void Write(ByteArray b, string what)
    {
        switch (what)
        {
            case "byte 0xFE": b.WriteByte(0xFE); break;
            case "sbyte -2": b.WriteSByte(-2); break;
            case "char A": b.WriteChar('A'); break;
            case "char 中": b.WriteChar('中'); break;
            case "bool": b.WriteBool(true); b.WriteBool(false); break;
            case "short -2": b.WriteShort(-2); break;
            case "ushort 0x1234": b.WriteUShort(0x1234); break;
            case "int 1": b.WriteInt(1); break;
            case "int -2": b.WriteInt(-2); break;
            case "uint 0xDEADBEEF": b.WriteUInt(0xDEADBEEF); break;
            case "long -2": b.WriteLong(-2); break;
            case "long 2^53+1": b.WriteLong((1L << 53) + 1); break;
            case "float 1": b.WriteFloat(1f); break;
            case "double 1": b.WriteDouble(1.0); break;
            case "bytes 01 02": b.WriteBytes(new byte[] { 1, 2 }); break;
            case "intbytes 01 02": b.WriteIntBytes(new byte[] { 1, 2 }); break;
            case "string ab": b.WriteString("ab"); break;
            case "string empty": b.WriteString(""); break;
            case "string 中": b.WriteString("中"); break;
            default: throw new ArgumentException(what);
        }
    }

    /// <summary>
    /// The arms have no common type, so each value is boxed as its own type and ReadByte arrives as
    /// a byte, not an int. Expected must hold the same types, hence its casts; a plain 0xFE there
    /// would not be equal.
    /// </summary>
    static object Read(ByteArray b, string what) => what switch
    {
        "byte 0xFE" => b.ReadByte(),
        "sbyte -2" => b.ReadSByte(),
        "char A" or "char 中" => b.ReadChar(),
        "bool" => (b.ReadBool(), b.ReadBool()),
        "short -2" => b.ReadShort(),
        "ushort 0x1234" => b.ReadUShort(),
        "int 1" or "int -2" => b.ReadInt(),
        "uint 0xDEADBEEF" => b.ReadUInt(),
        "long -2" or "long 2^53+1" => b.ReadLong(),
        "float 1" => b.ReadFloat(),
        "double 1" => b.ReadDouble(),
        "bytes 01 02" => Hex.Of(b.ReadBytes()),
        "intbytes 01 02" => Hex.Of(b.ReadIntBytes()),
        "string ab" or "string empty" or "string 中" => b.ReadString(),
        _ => throw new ArgumentException(what),
    };

    static readonly Dictionary<string, object> Expected = new()
    {
        ["byte 0xFE"] = (byte)0xFE, ["sbyte -2"] = (sbyte)-2, ["char A"] = 'A', ["char 中"] = (char)0x2D, ["bool"] = (true, false),
        ["short -2"] = (short)-2, ["ushort 0x1234"] = (ushort)0x1234, ["int 1"] = 1, ["int -2"] = -2,
        ["uint 0xDEADBEEF"] = 0xDEADBEEF, ["long -2"] = -2L, ["long 2^53+1"] = (1L << 53) + 1, ["float 1"] = 1f,
        ["double 1"] = 1.0, ["bytes 01 02"] = "01 02", ["intbytes 01 02"] = "01 02", ["string ab"] = "ab",
        ["string empty"] = "", ["string 中"] = "中",
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void WritesTheAgreedLittleEndianLayoutAndReadsItBack(bool unsafeKind, string what, string hex)
    {
        var b = Make(unsafeKind, 16);
        Write(b, what);
        Assert.Equal(hex, Hex.Of(b.Bytes));
        Assert.Equal(b.Length, b.Position);

        var r = unsafeKind ? new UnsafeByteArray(Hex.Bytes(hex)) : new ByteArray(Hex.Bytes(hex));
        Assert.Equal(Expected[what], Read(r, what));
        // Ending exactly at Length shows that the read used up the whole value, with any count in
        // front of it.
        Assert.Equal(r.Length, r.Position);
    }

    [Fact]
    public void NewBufferStateAfterOneInt()
    {
        var b = new ByteArray(16);
        b.WriteInt(1);
        Assert.Equal((4, 4, 16), (b.Length, b.Position, b.Capacity));
        Assert.Equal("01 00 00 00", Hex.Of(b.Bytes));
        // Bytes is a copy
        b.Bytes[0] = 9;
        Assert.Equal(1, b.Bytes[0]);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void GrowsToLengthPlus256AndKeepsContents(bool unsafeKind)
    {
        var b = Make(unsafeKind, 4);
        for (int i = 0; i < 4; i++) b.WriteByte((byte)(i + 1));
        Assert.Equal(4, b.Capacity);
        b.WriteByte(5);
        // The fifth byte needs a length of 5, and 5 + 256 = 261. The int after it needs 9, which
        // fits, so the capacity stays.
        Assert.Equal(261, b.Capacity);
        Assert.Equal("01 02 03 04 05", Hex.Of(b.Bytes));
        b.WriteInt(7);
        Assert.Equal(261, b.Capacity);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void WritingBelowTheLengthOverwritesInPlace(bool unsafeKind)
    {
        var b = Make(unsafeKind, 8);
        b.WriteInt(0x01020304);
        b.WriteInt(0x05060708);
        b.Position = 0;
        b.WriteShort(-1);
        // The two ints lie as 04 03 02 01 08 07 06 05. The short replaces the first two bytes and
        // ends at 2, below Length, so Length stays 8.
        Assert.Equal(8, b.Length);
        Assert.Equal("FF FF 02 01 08 07 06 05", Hex.Of(b.Bytes));
    }

    public static TheoryData<bool, string, string> ShortReads()
    {
        var d = new TheoryData<bool, string, string>();
        foreach (bool u in new[] { false, true })
        {
            d.Add(u, "", "byte");
            d.Add(u, "01", "short");
            d.Add(u, "01 02 03", "int");
            d.Add(u, "01 02 03", "uint");
            d.Add(u, "01 02 03", "float");
            d.Add(u, "01 02 03 04 05 06 07", "long");
            d.Add(u, "01 02 03 04 05 06 07", "double");
            // The count promises 3 bytes but only 2 follow.
            d.Add(u, "03 00 61 62", "string");
            d.Add(u, "03 00 61 62", "bytes");
            // Here the data ends inside the 2-byte count itself.
            d.Add(u, "01", "bytes");
            d.Add(u, "05 00 00 00 61", "intbytes");
        }
        return d;
    }

    [Theory]
    [MemberData(nameof(ShortReads))]
    public void AReadPastTheDataFailsAndLeavesThePosition(bool unsafeKind, string hex, string what)
    {
        // Spare capacity behind the data must not be read either.
        var storage = new byte[64];
        var data = Hex.Bytes(hex);
        data.CopyTo(storage, 0);
        // The second argument sets Length, so the zeros from there up to 64 are storage but not
        // data. A check against the array's size would let these reads through.
        var b = unsafeKind ? new UnsafeByteArray(storage, data.Length) : new ByteArray(storage, data.Length);
        Action read = what switch
        {
            "byte" => () => b.ReadByte(),
            "short" => () => b.ReadShort(),
            "int" => () => b.ReadInt(),
            "uint" => () => b.ReadUInt(),
            "float" => () => b.ReadFloat(),
            "long" => () => b.ReadLong(),
            "double" => () => b.ReadDouble(),
            "string" => () => b.ReadString(),
            "bytes" => () => b.ReadBytes(),
            "intbytes" => () => b.ReadIntBytes(),
            _ => throw new ArgumentException(what),
        };
        Assert.Throws<ArgumentOutOfRangeException>(read);
        // This holds for strings and blocks too, where the count could be read before the shortage
        // showed: a failed read uses up nothing, not even the count.
        Assert.Equal(0, b.Position);
        Assert.Equal(data.Length, b.Length);
    }

    [Fact]
    public void ShortByteBlockLogsTheShortfall()
    {
        using var log = new LogCapture();
        var b = new UnsafeByteArray(Hex.Bytes("09 00 01 02"));
        Assert.Throws<ArgumentOutOfRangeException>(() => b.ReadBytes());
        // The block claims 9 bytes, the data is 4 long, and behind the count both the position and
        // the number of bytes left are 2.
        Assert.True(log.Has("bytes left not enough 2 9 4"));
    }

    [Fact]
    public void ReadBoolIsTrueOnlyForOneAndReadBytesCopies()
    {
        var storage = Hex.Bytes("02 01 00 02 00 AA BB");
        var b = new UnsafeByteArray(storage);
        // The first byte is 2, which is not zero and still reads as false.
        Assert.False(b.ReadBool());
        Assert.True(b.ReadBool());
        Assert.False(b.ReadBool());
        var block = b.ReadBytes();
        // Index 5 is the block's first byte, AA. Changing it after the read must not show in the
        // block already returned.
        storage[5] = 0;
        Assert.Equal("AA BB", Hex.Of(block));
    }

    [Fact]
    public void OversizedBlocksAndNullTextAreRefusedBeforeAnythingIsWritten()
    {
        foreach (var b in new ByteArray[] { new ByteArray(4), new UnsafeByteArray(4) })
        {
            // One byte goes in first, so a count written before a refusal would show as a length
            // other than 1.
            b.WriteByte(7);
            // A 2-byte count ends at 65,535. For text the limit applies to the encoded bytes, so
            // 21,846 characters of 3 bytes each are too many although their number is far below
            // it.
            Assert.Throws<ArgumentException>(() => b.WriteBytes(new byte[65536]));
            Assert.Throws<ArgumentException>(() => b.WriteString(new string('x', 65536)));
            Assert.Throws<ArgumentException>(() => b.WriteString(new string('中', 21846))); // 65538 UTF-8 bytes
            Assert.Throws<ArgumentNullException>(() => b.WriteString(null!));
            Assert.Equal((1, 1), (b.Length, b.Position));
            // The largest block allowed still goes in after the refusals, growing a buffer that
            // began with 4 bytes: 1 earlier byte, 2 for the count and the content.
            b.WriteBytes(new byte[65535]);
            Assert.Equal(1 + 2 + 65535, b.Length);
        }
    }

    [Fact]
    public void CopyDataNeitherGrowsNorChangesTheLength()
    {
        var b = new ByteArray(4);
        b.CopyData(new byte[] { 9, 1, 2, 9 }, 1, 2);
        // CopyData takes the source, an offset and a count. It places 1 and 2 at the position and
        // moves it on, but Length stays 0, so Bytes is still empty.
        Assert.Equal((2, 0), (b.Position, b.Length));
        // 2 + 3 = 5 exceeds the capacity of 4. A normal write would grow the buffer; this one
        // throws and leaves the position alone.
        Assert.Throws<ArgumentOutOfRangeException>(() => b.CopyData(new byte[3], 0, 3));
        Assert.Equal(2, b.Position);
        Assert.Empty(b.Bytes);
        // The write at position 2 raises Length to 3, and this is what makes the two copied bytes
        // part of the data.
        b.WriteByte(8);
        Assert.Equal("01 02 08", Hex.Of(b.Bytes));
    }

    [Fact]
    public void SetDataAdoptsWithoutCopyAndResetKeepsStorage()
    {
        var data = Hex.Bytes("01 00 00 00 02 00 00 00");
        var b = new UnsafeByteArray(16);
        // The arguments after the array are Length and Position. Capacity becomes that of the
        // array, 8, in place of the 16 set before.
        b.SetData(data, 8, 4);
        Assert.Equal((8, 4, 8), (b.Length, b.Position, b.Capacity));
        Assert.Equal(2u, b.ReadUInt());
        // The buffer and the caller now share one array, so a change made outside shows in the
        // next read.
        data[0] = 5;
        b.Position = 0;
        Assert.Equal(5u, b.ReadUInt());
        b.Reset();
        Assert.Equal((0, 0, 8), (b.Length, b.Position, b.Capacity));
        // Reset sets Length to 0, so the old bytes can no longer be read although they are still
        // in the storage.
        Assert.Throws<ArgumentOutOfRangeException>(() => b.ReadByte());
        // A length of 9 does not fit an array of 8.
        Assert.Throws<ArgumentOutOfRangeException>(() => b.SetData(data, 9, 0));
        Assert.Throws<ArgumentOutOfRangeException>(() => b.Position = -1);
    }

    [Theory]
    [InlineData("", 0, "length: 0 =>")]
    [InlineData("01 00 0A", 3, "length: 3 =>1-0-A")]
    [InlineData("1F 00 FF 10", 4, "length: 4 =>1F-0-FF-10")]
    [InlineData("1F 00 FF 10", 2, "length: 2 =>1F-0")]
    [InlineData("0A 00 FF", 3, "length: 3 =>A-0-FF")]
    public void DumpToStringShowsTheBytesBeforeThePosition(string hex, int pos, string expected)
    {
        var b = new ByteArray(Hex.Bytes(hex)) { Position = pos };
        // The number after length: is the position, not Length: with 4 bytes and position 2 it
        // prints 2 and two bytes. Hex digits come without a leading zero, so 0A prints as A.
        Assert.Equal(expected, b.DumpToString());
    }

    [Fact]
    public void ReverseBytesAndUnsignedLong()
    {
        // Swaps the two bytes of a 16-bit value.
        Assert.Equal(0x3412, UnsafeByteArray.ReverseBytes(0x1234));
        var b = new UnsafeByteArray(8);
        // The top bit is set, so the value lies beyond the range of a signed long; all 64 bits
        // must come back.
        b.WriteULong(0xFEDCBA9876543210);
        Assert.Equal("10 32 54 76 98 BA DC FE", Hex.Of(b.Bytes));
        b.Position = 0;
        Assert.Equal(0xFEDCBA9876543210, b.ReadULong());
    }

    /// <summary>
    /// Class c serves capacities up to 2^(c+1): 2 is class 0, 3 and 4 class 1, 5 to 8 class 2. 100
    /// needs 128 = 2^7 and so falls in class 6; 0 and 1 share the lowest class.
    /// </summary>
    [Theory]
    [InlineData(2, 0)]
    [InlineData(3, 1)]
    [InlineData(4, 1)]
    [InlineData(5, 2)]
    [InlineData(8, 2)]
    [InlineData(9, 3)]
    [InlineData(16, 3)]
    [InlineData(100, 6)]
    [InlineData(0, 0)]
    [InlineData(1, 0)]
    public void PoolSizeClasses(int capacity, int cls) => Assert.Equal(cls, ByteArrayPool.CalcPow(capacity));

    [Fact]
    public void PoolHandsBackReleasedBuffersByClass()
    {
        var pool = new ByteArrayPool();
        var a = pool.Retain(100);
        // A new buffer gets the full size of its class, not the size asked for, so it can serve
        // any later request of that class.
        Assert.Equal(128, a.Capacity);
        a.WriteInt(5);
        pool.Release(a);
        var again = pool.Retain(100);
        Assert.Same(a, again);
        // The int written before the release is gone from view: a buffer handed out again starts
        // with Length and Position at 0.
        Assert.Equal((0, 0), (again.Length, again.Position));

        // A grown buffer sits in the class of its odd size; a larger request of that class drops it.
        var grown = new ByteArray(4);
        for (int i = 0; i < 5; i++) grown.WriteByte(1);
        Assert.Equal(261, grown.Capacity);
        pool.Release(grown);
        // 261 and 400 both belong to class 8, which goes up to 512, but the grown buffer is too
        // small for 400. It is dropped, not put back, which leaves the class empty, and a new
        // buffer of 512 is made.
        var big = pool.Retain(400);
        Assert.NotSame(grown, big);
        Assert.Equal(512, big.Capacity);
        Assert.Empty(pool.pool[ByteArrayPool.CalcPow(261)]);
        // The smallest class has a capacity of 2, so a request for 1 gets 2.
        Assert.Equal(2, pool.Retain(1).Capacity);
    }
}
