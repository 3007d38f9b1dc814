using System.Security.Cryptography;
using System.Text;
using ICSharpCode.SharpZipLib.Zip;

namespace Shell.Foundation;

/// <summary>
/// Build settings of the packed file store: the archive number and the store key. They are settings so
/// that a build can choose its own; the defaults are the values this build was made with. They are
/// obfuscation numbers, not protection, and are never logged.
/// </summary>
public static class PackSettings
{
    static readonly byte[] s_defaultResNumber = { 0x5A, 0x13, 0xC7, 0x2E, 0x91, 0x6B, 0x04, 0xD8 };
    static readonly byte[] s_defaultIndexNumber = { 0x3D, 0xA2, 0x7F, 0x19, 0xE4, 0x58, 0xB6, 0x0C };

    static byte[] s_resNumber = (byte[])s_defaultResNumber.Clone();
    static byte[] s_indexNumber = (byte[])s_defaultIndexNumber.Clone();

    /// <summary>The archive number (8 bytes); setting it keeps a copy.</summary>
    public static byte[] ResNumber
    {
        get => (byte[])s_resNumber.Clone();
        set => s_resNumber = CheckEight(value);
    }

    /// <summary>The store key (8 bytes); setting it keeps a copy.</summary>
    public static byte[] IndexNumber
    {
        get => (byte[])s_indexNumber.Clone();
        set => s_indexNumber = CheckEight(value);
    }

    /// <summary>Back to the built-in values.</summary>
    public static void Reset()
    {
        s_resNumber = (byte[])s_defaultResNumber.Clone();
        s_indexNumber = (byte[])s_defaultIndexNumber.Clone();
    }

    static byte[] CheckEight(byte[] value)
    {
        ArgumentNullException.ThrowIfNull(value);
        if (value.Length != 8) throw new ArgumentException("the number must have 8 bytes", nameof(value));
        return (byte[])value.Clone();
    }
}

/// <summary>MD5 texts, obscured package names and offsets, zip helpers, file sizes and seeded generators.</summary>
public static partial class Utils
{
    const int ZipChunk = 2048;
    const int HashBuffer = 1 << 20;

    public static byte[] CreateMD5(byte[] data) => MD5.HashData(data);

    public static string FormatMD5(byte[] data) => Convert.ToHexStringLower(data);

    /// <summary>MD5 text of the bytes; null (logged) on failure.</summary>
    public static string? BuildFileMd5(byte[] bytes)
    {
        try
        {
            return FormatMD5(CreateMD5(bytes));
        }
        catch (Exception e)
        {
            LogFailure(e);
            return null;
        }
    }

    /// <summary>MD5 text of a file's content; null (logged) when it is missing or cannot be read.</summary>
    public static string? BuildFileMd5(string filename)
    {
        try
        {
            using var stream = new FileStream(filename, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
            return FormatMD5(HashStream(stream));
        }
        catch (Exception e)
        {
            LogFailure(e);
            return null;
        }
    }

    static byte[] HashStream(Stream stream)
    {
        using var md5 = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
        byte[] buffer = System.Buffers.ArrayPool<byte>.Shared.Rent(HashBuffer);
        try
        {
            int n;
            while ((n = stream.Read(buffer, 0, HashBuffer)) > 0) md5.AppendData(buffer, 0, n);
        }
        finally
        {
            System.Buffers.ArrayPool<byte>.Shared.Return(buffer);
        }
        return md5.GetHashAndReset();
    }

    /// <summary>True when the file exists and its MD5 text equals <paramref name="md5"/> (both trimmed, case-sensitive).</summary>
    public static bool CheckMD5(string fullPathName, string md5)
    {
        if (!File.Exists(fullPathName)) return false;
        string fileMd5 = (BuildFileMd5(fullPathName) ?? "").Trim();
        string expected = (md5 ?? "").Trim();
        if (string.Equals(fileMd5, expected, StringComparison.Ordinal)) return true;
        Logger.Log("MD5检验失败！： " + fileMd5 + " --- " + expected);
        return false;
    }

    /// <summary>Sum of the low bytes of the text's UTF-16 units.</summary>
    public static int GetNumberByString(string value)
    {
        int sum = 0;
        foreach (char c in value) unchecked { sum += c & 0xFF; }
        return sum;
    }

    public static int GetNumberByStrings(IEnumerable<string?> arr)
    {
        int sum = 0;
        foreach (var s in arr) unchecked { sum += GetNumberByString(s ?? ""); }
        return sum;
    }

    /// <summary>The obscured file name of a packed resource: MD5 of the ASCII bytes of its DES text.</summary>
    public static string GetEncURL(string itemPath, string encryptKey)
    {
        string t = DESUtils.Encrypt(itemPath, encryptKey);
        return FormatMD5(CreateMD5(Encoding.ASCII.GetBytes(t)));
    }

    /// <summary>Where the resource's content begins inside its obscured file.</summary>
    public static int GetEncOffset(string itemPath, string encryptKey) =>
        unchecked(GetNumberByString(itemPath) + GetNumberByString(encryptKey));

    /// <summary>Writes a zip archive of the files of <paramref name="directory"/> (no subfolders) matching <paramref name="fileFilter"/>.</summary>
    public static void PackFiles(string filename, string directory, string fileFilter)
    {
        try
        {
            var zip = new FastZip { CreateEmptyDirectories = true };
            zip.CreateZip(filename, directory, false, fileFilter);
        }
        catch (Exception e)
        {
            LogFailure(e);
        }
    }

    /// <summary>
    /// Extracts a zip archive into <paramref name="dir"/>. An entry whose path would land outside
    /// <paramref name="dir"/> (absolute, or climbing with "..") fails the unpack; nothing is written for it.
    /// </summary>
    public static bool UnpackFiles(string file, string dir)
    {
        try
        {
            Directory.CreateDirectory(dir);
            string root = Path.GetFullPath(dir);
            string rootWithSep = Path.EndsInDirectorySeparator(root) ? root : root + Path.DirectorySeparatorChar;
            using var zip = new ZipInputStream(File.OpenRead(file));
            byte[] buffer = new byte[ZipChunk];
            ZipEntry? entry;
            while ((entry = zip.GetNextEntry()) != null)
            {
                string name = entry.Name.Replace('\\', '/');
                string target = Path.GetFullPath(Path.Combine(root, name));
                if (Path.IsPathRooted(name) || !(target + Path.DirectorySeparatorChar).StartsWith(rootWithSep, StringComparison.Ordinal))
                    throw new InvalidDataException("zip entry leaves the target folder: " + entry.Name);

                string folder = Path.GetDirectoryName(name) ?? "";
                string fileName = Path.GetFileName(name);
                if (folder.Length > 0) Directory.CreateDirectory(Path.Combine(root, folder));
                if (fileName.Length == 0) continue;
                using var output = File.Create(target);
                int n;
                while ((n = zip.Read(buffer, 0, buffer.Length)) > 0) output.Write(buffer, 0, n);
            }
            return true;
        }
        catch (Exception e)
        {
            LogFailure(e);
            return false;
        }
    }

    /// <summary>
    /// The concatenated contents of the file entries of an in-memory zip archive, in entry order;
    /// null (logged) when the archive cannot be read.
    /// </summary>
    public static byte[]? UnpackMemory(byte[] zipMemory)
    {
        try
        {
            using var zip = new ZipInputStream(new MemoryStream(zipMemory, false));
            using var result = new MemoryStream();
            byte[] buffer = new byte[ZipChunk];
            ZipEntry? entry;
            while ((entry = zip.GetNextEntry()) != null)
            {
                if (Path.GetFileName(entry.Name.Replace('\\', '/')).Length == 0) continue;
                int n;
                while ((n = zip.Read(buffer, 0, buffer.Length)) > 0) result.Write(buffer, 0, n);
            }
            return result.ToArray();
        }
        catch (Exception e)
        {
            LogFailure(e);
            return null;
        }
    }

    public static long SafeGetFileSize(string filePath)
    {
        var info = new FileInfo(filePath);
        if (info.Exists) return info.Length;
        Logger.Error("SafeGetFileSize error, file={0} not exists", filePath);
        return 0;
    }

    /// <summary>The file's length; a missing file is logged and then fails with <see cref="FileNotFoundException"/>.</summary>
    public static long GetFileSizeInBytes(string filePath)
    {
        var info = new FileInfo(filePath);
        if (!info.Exists) Logger.Error("GetFileSizeInBytes error, file={0} not exists", filePath);
        return info.Length;
    }

    /// <summary>A generator seeded from the local clock: the low 32 bits of (ticks | ticks >> 32).</summary>
    public static Random CreateRandom() => new(ClockSeed(DateTime.Now.Ticks));

    internal static int ClockSeed(long ticks) => unchecked((int)(ticks | (ticks >> 32)));

    public static byte[] GetResNumber() => PackSettings.ResNumber;

    public static byte[] GetIndexNumber() => PackSettings.IndexNumber;

    static void LogFailure(Exception e) => Logger.Error(e.Message + "\n[Track]" + e.StackTrace);
}

/// <summary>MD5 text helpers (also reached from Lua through the helper API).</summary>
public static class MD5Util
{
    public static string FormatMD5(byte[] data) => Utils.FormatMD5(data);

    public static string? BuildStringMd5(byte[] bytes) => Utils.BuildFileMd5(bytes);

    public static string? BuildFileMd5(string filename) => Utils.BuildFileMd5(filename);
}

public static class Util
{
    public static Random CreateRandom() => Utils.CreateRandom();
}
