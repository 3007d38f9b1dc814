using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;
using ICSharpCode.SharpZipLib.Checksum;
using ICSharpCode.SharpZipLib.Encryption;
using ICSharpCode.SharpZipLib.Zip.Compression;
using ICSharpCode.SharpZipLib.Zip.Compression.Streams;

namespace Tarn.Util;

/// <summary>
/// Writes the password-protected archives that <see cref="TarnUtils"/> opens (the MD5-list archives):
/// deflated entries under the zip format's traditional password encryption with the archive password.
/// The same entries always give the same bytes, so a rebuilt package changes no MD5: entry times are
/// fixed and the encryption header is derived from the entry instead of drawn at random (it only
/// ever hid that two archives hold the same entry, which the MD5 lists beside them show anyway).
/// </summary>
public static class TarnArchiveWriter
{
    const uint LocalHeaderSignature = 0x04034b50;
    const uint CentralHeaderSignature = 0x02014b50;
    const uint EndSignature = 0x06054b50;
    const ushort VersionNeeded = 20;
    const ushort FlagEncrypted = 0x0001;
    const ushort FlagUtf8Names = 0x0800;
    const ushort MethodDeflate = 8;
    // 1980-01-01 00:00, the first time the format can hold.
    const ushort DosTime = 0;
    const ushort DosDate = (1 << 5) | 1;
    const int CryptoHeaderSize = 12;

    sealed record Written(byte[] Name, uint Crc, uint CompressedSize, uint Size, uint Offset);

    /// <summary>
    /// The archive of the given entries in their order, under the password of
    /// <paramref name="archiveNumber"/> (the archive number setting when none is given).
    /// </summary>
    public static byte[] Write(IReadOnlyList<(string name, byte[] data)> entries, byte[]? archiveNumber = null)
    {
        string password = TarnUtils.PasswordOf(archiveNumber ?? TarnUtils.GetResNumber());
        byte[] key = PkzipClassic.GenerateKeys(Encoding.ASCII.GetBytes(password));
        var names = new HashSet<string>(StringComparer.Ordinal);
        var output = new MemoryStream();
        var written = new List<Written>();
        foreach (var (name, data) in entries)
        {
            if (string.IsNullOrEmpty(name) || name.EndsWith('/')) throw new ArgumentException("archive entries are files with names: '" + name + "'");
            if (!names.Add(name)) throw new ArgumentException("archive entry given twice: " + name);
            written.Add(WriteEntry(output, name, data, key));
        }
        uint centralStart = (uint)output.Length;
        foreach (var w in written) WriteCentralHeader(output, w);
        uint centralSize = (uint)output.Length - centralStart;
        Span<byte> end = stackalloc byte[22];
        end.Clear();
        BinaryPrimitives.WriteUInt32LittleEndian(end, EndSignature);
        BinaryPrimitives.WriteUInt16LittleEndian(end[8..], (ushort)written.Count);
        BinaryPrimitives.WriteUInt16LittleEndian(end[10..], (ushort)written.Count);
        BinaryPrimitives.WriteUInt32LittleEndian(end[12..], centralSize);
        BinaryPrimitives.WriteUInt32LittleEndian(end[16..], centralStart);
        output.Write(end);
        return output.ToArray();
    }

    static Written WriteEntry(MemoryStream output, string name, byte[] data, byte[] key)
    {
        byte[] nameBytes = Encoding.UTF8.GetBytes(name);
        var crc = new Crc32();
        crc.Update(new ArraySegment<byte>(data));
        uint crcValue = (uint)crc.Value;

        byte[] deflated = Deflate(data);
        // The header's last byte is the high byte of the CRC: the reader checks the password with it.
        byte[] header = MD5.HashData([.. nameBytes, .. data]).AsSpan(0, CryptoHeaderSize).ToArray();
        header[CryptoHeaderSize - 1] = (byte)(crcValue >> 24);
        byte[] sealedData = new byte[CryptoHeaderSize + deflated.Length];
        using (var encryptor = new PkzipClassicManaged().CreateEncryptor(key, null))
        {
            encryptor.TransformBlock(header, 0, CryptoHeaderSize, sealedData, 0);
            encryptor.TransformBlock(deflated, 0, deflated.Length, sealedData, CryptoHeaderSize);
        }

        var entry = new Written(nameBytes, crcValue, (uint)sealedData.Length, (uint)data.Length, (uint)output.Length);
        Span<byte> local = stackalloc byte[30];
        local.Clear();
        BinaryPrimitives.WriteUInt32LittleEndian(local, LocalHeaderSignature);
        BinaryPrimitives.WriteUInt16LittleEndian(local[4..], VersionNeeded);
        WriteCommonFields(local[6..], entry);
        output.Write(local);
        output.Write(nameBytes);
        output.Write(sealedData);
        return entry;
    }

    // Flags, method, time, date, CRC, sizes, name length, extra length: the same in both headers.
    static void WriteCommonFields(Span<byte> at, Written entry)
    {
        BinaryPrimitives.WriteUInt16LittleEndian(at, FlagEncrypted | FlagUtf8Names);
        BinaryPrimitives.WriteUInt16LittleEndian(at[2..], MethodDeflate);
        BinaryPrimitives.WriteUInt16LittleEndian(at[4..], DosTime);
        BinaryPrimitives.WriteUInt16LittleEndian(at[6..], DosDate);
        BinaryPrimitives.WriteUInt32LittleEndian(at[8..], entry.Crc);
        BinaryPrimitives.WriteUInt32LittleEndian(at[12..], entry.CompressedSize);
        BinaryPrimitives.WriteUInt32LittleEndian(at[16..], entry.Size);
        BinaryPrimitives.WriteUInt16LittleEndian(at[20..], (ushort)entry.Name.Length);
        BinaryPrimitives.WriteUInt16LittleEndian(at[22..], 0);
    }

    static void WriteCentralHeader(MemoryStream output, Written entry)
    {
        Span<byte> central = stackalloc byte[46];
        central.Clear();
        BinaryPrimitives.WriteUInt32LittleEndian(central, CentralHeaderSignature);
        BinaryPrimitives.WriteUInt16LittleEndian(central[4..], VersionNeeded);
        BinaryPrimitives.WriteUInt16LittleEndian(central[6..], VersionNeeded);
        WriteCommonFields(central[8..], entry);
        // Comment length, disk, attributes stay 0.
        BinaryPrimitives.WriteUInt32LittleEndian(central[42..], entry.Offset);
        output.Write(central);
        output.Write(entry.Name);
    }

    static byte[] Deflate(byte[] data)
    {
        var ms = new MemoryStream();
        using (var deflater = new DeflaterOutputStream(ms, new Deflater(Deflater.DEFAULT_COMPRESSION, true)) { IsStreamOwner = false })
            deflater.Write(data, 0, data.Length);
        return ms.ToArray();
    }
}
