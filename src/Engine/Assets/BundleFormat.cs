using System.Buffers.Binary;
using System.IO.Hashing;
using System.Text;

namespace Engine;

/// <summary>What an asset in a bundle is; decides which codec turns its payload into an object.</summary>
public enum AssetKind : byte
{
    Text = 1,
    Bytes = 2,
    Texture = 3,
    Sprite = 4,
    Atlas = 5,
    Font = 6,
    AudioClip = 7,
    Material = 8,
    Shader = 9,
    /// <summary>A <see cref="DataAsset"/>; the entry's type name selects the class.</summary>
    Data = 10,
    /// <summary>A serialized tree of scene objects and components, cloned on use.</summary>
    ObjectTemplate = 11,
    /// <summary>A timeline in its JSON authoring format (<see cref="TimelineJson"/>).</summary>
    Timeline = 12,
    /// <summary>Skeleton data in its text format (<see cref="SkeletonDataFormat"/>).</summary>
    Skeleton = 13,
}

/// <summary>A bundle that cannot be read: wrong magic, truncated, checksum mismatch, bad table.</summary>
public sealed class BundleFormatException(string message) : Exception(message);

/// <summary>
/// One row of a bundle's asset table: a view of the table, which keeps its rows as plain numbers.
/// Names and type names are made from the table's bytes on first use: loads that take assets by
/// position never make them.
/// </summary>
public readonly struct BundleEntry
{
    readonly BundleTable _table;
    readonly int _index;

    internal BundleEntry(BundleTable table, int index)
    {
        _table = table;
        _index = index;
    }

    public string Name => _table.NameOf(_index);
    internal BundleTable Table => _table;
    internal int Index => _index;
    public AssetKind Kind => _table.KindOf(_index);
    public string TypeName => _table.TypeNameOf(_index);
    /// <summary>Where the payload starts, from the start of the payload area.</summary>
    public long Offset => _table.Row(_index).Offset;
    public int Size => _table.Row(_index).Size;

    public override string ToString() => $"{Name} ({Kind}, {Size} bytes at {Offset})";
}

/// <summary>An asset to be written into a bundle.</summary>
public sealed record BundleAssetSource(string Name, AssetKind Kind, byte[] Data, string TypeName = "");

/// <summary>The parsed header and table of a bundle.</summary>
public sealed class BundleTable
{
    public required string Name { get; init; }
    public required string[] Dependencies { get; init; }

    /// <summary>A row as read from the table; its strings stay bytes (checked as UTF-8 at parse).</summary>
    internal struct EntryRow
    {
        public long Offset;
        public int Size;
        public int NameAt;
        /// <summary>Where the type name's length stands; -1 when it is empty, as it mostly is.</summary>
        public int TypeAt;
        public AssetKind Kind;
    }

    internal EntryRow[] _rows = [];
    internal ReadOnlyMemory<byte> _tableBytes;
    // Made on first use only: most loads take assets by position and never ask for a name.
    string?[]? _names;
    string?[]? _typeNames;
    BundleEntry[]? _entries;

    /// <summary>How many assets the table holds.</summary>
    public int Count => _rows.Length;

    /// <summary>Every row, in table order.</summary>
    public BundleEntry[] Entries
    {
        get
        {
            var e = Volatile.Read(ref _entries);
            if (e != null) return e;
            e = new BundleEntry[_rows.Length];
            for (int i = 0; i < e.Length; i++) e[i] = new BundleEntry(this, i);
            return Interlocked.CompareExchange(ref _entries, e, null) ?? e;
        }
    }

    internal ref readonly EntryRow Row(int index) => ref _rows[index];
    internal AssetKind KindOf(int index) => _rows[index].Kind;

    /// <summary>The name of entry <paramref name="index"/>; made once, any thread may ask.</summary>
    public string NameOf(int index) => StringAt(ref _names, index, _rows[index].NameAt);

    /// <summary>The type name of entry <paramref name="index"/>; "" for most kinds.</summary>
    public string TypeNameOf(int index)
    {
        int at = _rows[index].TypeAt;
        return at < 0 ? "" : StringAt(ref _typeNames, index, at);
    }

    string StringAt(ref string?[]? cache, int index, int at)
    {
        var strings = Volatile.Read(ref cache);
        if (strings == null)
        {
            var made = new string?[_rows.Length];
            strings = Interlocked.CompareExchange(ref cache, made, null) ?? made;
        }
        var s = Volatile.Read(ref strings[index]);
        if (s != null) return s;
        var span = _tableBytes.Span;
        int n = BinaryPrimitives.ReadUInt16LittleEndian(span[at..]);
        s = n == 0 ? "" : Encoding.UTF8.GetString(span.Slice(at + 2, n));
        Volatile.Write(ref strings[index], s);
        return s;
    }

    /// <summary>Offset of the payload area from the start of the bundle.</summary>
    public required long PayloadStart { get; init; }
    public required long PayloadLength { get; init; }
    /// <summary>Length of the whole bundle: header, table and payloads.</summary>
    public long TotalLength => PayloadStart + PayloadLength;
}

/// <summary>
/// The bundle file layout. All integers little-endian, strings as a 16-bit byte count and UTF-8.
/// <code>
///  0  "CSAB"              magic
///  4  u16 version (1)     u16 reserved
///  8  u32 table length    12 u32 reserved
/// 16  u64 payload length
/// 24  u64 XXH3 hash of the table
/// 32  u64 XXH3 hash of the payloads
/// 40  table: name, u16 dependency count, dependencies, u32 asset count,
///            per asset: name, u8 kind, type name, u64 payload offset, u32 size
///     payloads
/// </code>
/// The header carries the whole length so that a bundle can sit inside a larger file at an offset,
/// and both hashes so that a damaged copy fails at load instead of yielding garbage assets
/// (XXH3 rather than CRC-32: it checks at several times the speed of reading the file).
/// </summary>
public static class BundleFormat
{
    public const int HeaderSize = 40;
    public const ushort Version = 1;
    static ReadOnlySpan<byte> Magic => "CSAB"u8;

    /// <summary>Reads the fixed header; returns the table and payload lengths.</summary>
    public static (int tableLength, long payloadLength) ReadHeader(ReadOnlySpan<byte> header)
    {
        if (header.Length < HeaderSize) throw new BundleFormatException("truncated bundle header");
        if (!header[..4].SequenceEqual(Magic)) throw new BundleFormatException("not a bundle (bad magic)");
        ushort version = BinaryPrimitives.ReadUInt16LittleEndian(header[4..]);
        if (version != Version) throw new BundleFormatException($"unsupported bundle version {version}");
        uint tableLength = BinaryPrimitives.ReadUInt32LittleEndian(header[8..]);
        ulong payloadLength = BinaryPrimitives.ReadUInt64LittleEndian(header[16..]);
        if (tableLength > int.MaxValue - HeaderSize || payloadLength > long.MaxValue / 2)
            throw new BundleFormatException("bundle header has impossible lengths");
        return ((int)tableLength, (long)payloadLength);
    }

    /// <summary>Parses and checks a whole bundle held in memory (header, table, payloads); the table keeps a copy of its bytes.</summary>
    public static BundleTable Parse(ReadOnlySpan<byte> bundle) => Parse(bundle, null);

    /// <summary>Parses and checks a whole bundle; the table reads its asset names from <paramref name="bundle"/> later.</summary>
    public static BundleTable Parse(byte[] bundle) => Parse(bundle, bundle);

    static BundleTable Parse(ReadOnlySpan<byte> bundle, byte[]? keep)
    {
        var (tableLength, payloadLength) = ReadHeader(bundle);
        long total = HeaderSize + (long)tableLength + payloadLength;
        if (bundle.Length < total)
            throw new BundleFormatException($"truncated bundle: {bundle.Length} of {total} bytes");
        var table = bundle.Slice(HeaderSize, tableLength);
        if (XxHash3.HashToUInt64(table) != BinaryPrimitives.ReadUInt64LittleEndian(bundle[24..]))
            throw new BundleFormatException("bundle table checksum mismatch");
        var payload = bundle.Slice(HeaderSize + tableLength, (int)payloadLength);
        if (XxHash3.HashToUInt64(payload) != BinaryPrimitives.ReadUInt64LittleEndian(bundle[32..]))
            throw new BundleFormatException("bundle payload checksum mismatch");

        var r = new SpanReader(table);
        string name = r.String();
        int depCount = r.UInt16();
        var deps = new string[depCount];
        for (int i = 0; i < depCount; i++) deps[i] = r.String();
        uint count = r.UInt32();
        if (count > (uint)tableLength) throw new BundleFormatException("bundle asset count is impossible");
        var result = new BundleTable
        {
            Name = name, Dependencies = deps,
            PayloadStart = HeaderSize + tableLength, PayloadLength = payloadLength,
        };
        var rows = new BundleTable.EntryRow[count];
        for (int i = 0; i < rows.Length; i++)
        {
            ref var row = ref rows[i];
            row.NameAt = r.Position;
            int nameLength = r.SkipValidString();
            row.Kind = (AssetKind)r.Byte();
            int typeAt = r.Position;
            row.TypeAt = r.SkipValidString() == 0 ? -1 : typeAt;
            ulong offset = r.UInt64();
            uint size = r.UInt32();
            if (offset > (ulong)payloadLength || size > (ulong)payloadLength - offset)
                throw new BundleFormatException($"asset '{s_strictUtf8.GetString(table.Slice(row.NameAt + 2, nameLength))}' lies outside the bundle");
            row.Offset = (long)offset;
            row.Size = (int)size;
        }
        if (!r.AtEnd) throw new BundleFormatException("bundle table has trailing bytes");
        result._rows = rows;
        result._tableBytes = keep != null ? new ReadOnlyMemory<byte>(keep, HeaderSize, tableLength) : table.ToArray();
        return result;
    }

    /// <summary>Writes one bundle. Assets keep the given order, which is the order of their names.</summary>
    public static void Write(Stream output, string name, IReadOnlyList<string> dependencies, IReadOnlyList<BundleAssetSource> assets)
    {
        var table = new SpanWriter();
        table.String(name);
        if (dependencies.Count > ushort.MaxValue) throw new ArgumentException("too many dependencies");
        table.UInt16((ushort)dependencies.Count);
        foreach (var d in dependencies) table.String(d);
        table.UInt32((uint)assets.Count);
        long offset = 0;
        foreach (var a in assets)
        {
            table.String(a.Name);
            table.Byte((byte)a.Kind);
            table.String(a.TypeName);
            table.UInt64((ulong)offset);
            table.UInt32((uint)a.Data.Length);
            offset += a.Data.Length;
        }
        var hash = new XxHash3();
        foreach (var a in assets) hash.Append(a.Data);
        var tableBytes = table.ToArray();

        Span<byte> header = stackalloc byte[HeaderSize];
        header.Clear();
        Magic.CopyTo(header);
        BinaryPrimitives.WriteUInt16LittleEndian(header[4..], Version);
        BinaryPrimitives.WriteUInt32LittleEndian(header[8..], (uint)tableBytes.Length);
        BinaryPrimitives.WriteUInt64LittleEndian(header[16..], (ulong)offset);
        BinaryPrimitives.WriteUInt64LittleEndian(header[24..], XxHash3.HashToUInt64(tableBytes));
        BinaryPrimitives.WriteUInt64LittleEndian(header[32..], hash.GetCurrentHashAsUInt64());
        output.Write(header);
        output.Write(tableBytes);
        foreach (var a in assets) output.Write(a.Data);
    }

    public static byte[] WriteToArray(string name, IReadOnlyList<string> dependencies, IReadOnlyList<BundleAssetSource> assets)
    {
        var ms = new MemoryStream();
        Write(ms, name, dependencies, assets);
        return ms.ToArray();
    }

    ref struct SpanReader(ReadOnlySpan<byte> data)
    {
        readonly ReadOnlySpan<byte> _data = data;
        int _pos;

        public readonly bool AtEnd => _pos == _data.Length;
        public readonly int Position => _pos;

        ReadOnlySpan<byte> Take(int n)
        {
            if (n < 0 || n > _data.Length - _pos) throw new BundleFormatException("bundle table is truncated");
            var s = _data.Slice(_pos, n);
            _pos += n;
            return s;
        }

        public byte Byte() => Take(1)[0];
        public ushort UInt16() => BinaryPrimitives.ReadUInt16LittleEndian(Take(2));
        public uint UInt32() => BinaryPrimitives.ReadUInt32LittleEndian(Take(4));
        public ulong UInt64() => BinaryPrimitives.ReadUInt64LittleEndian(Take(8));

        public string String()
        {
            int n = UInt16();
            if (n == 0) return "";
            try { return s_strictUtf8.GetString(Take(n)); }
            catch (DecoderFallbackException) { throw new BundleFormatException("bundle table holds invalid UTF-8"); }
        }

        /// <summary>Checks a string without making it; returns its byte count.</summary>
        public int SkipValidString()
        {
            int n = UInt16();
            var bytes = Take(n);
            // Asset names are short and mostly ASCII: a plain look at the bytes is quicker than the full check.
            foreach (byte b in bytes)
                if (b >= 0x80)
                {
                    if (!System.Text.Unicode.Utf8.IsValid(bytes)) throw new BundleFormatException("bundle table holds invalid UTF-8");
                    break;
                }
            return n;
        }
    }

    internal static readonly UTF8Encoding s_strictUtf8 = new(false, true);

    sealed class SpanWriter
    {
        readonly MemoryStream _ms = new();
        public void Byte(byte v) => _ms.WriteByte(v);
        public void UInt16(ushort v) { Span<byte> b = stackalloc byte[2]; BinaryPrimitives.WriteUInt16LittleEndian(b, v); _ms.Write(b); }
        public void UInt32(uint v) { Span<byte> b = stackalloc byte[4]; BinaryPrimitives.WriteUInt32LittleEndian(b, v); _ms.Write(b); }
        public void UInt64(ulong v) { Span<byte> b = stackalloc byte[8]; BinaryPrimitives.WriteUInt64LittleEndian(b, v); _ms.Write(b); }

        public void String(string s)
        {
            var bytes = Encoding.UTF8.GetBytes(s);
            if (bytes.Length > ushort.MaxValue) throw new ArgumentException($"name too long: {s[..32]}...");
            UInt16((ushort)bytes.Length);
            _ms.Write(bytes);
        }

        public byte[] ToArray() => _ms.ToArray();
    }
}
