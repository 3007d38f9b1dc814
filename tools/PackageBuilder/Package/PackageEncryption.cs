using System.Security.Cryptography;
using System.Text;
using System.Xml;
using Shell.Startup;

namespace PackageBuilder;

/// <summary>
/// The obscured package names of a package configuration: off, or on with the key, exactly as the
/// shell reads them from the configuration's encryption element.
/// </summary>
public sealed record PackageEncryption(bool Enabled, string Key)
{
    public static readonly PackageEncryption Off = new(false, "");

    /// <summary>Reads the switch and key with the shell's own reader, leaving the shell's settings as they were.</summary>
    public static PackageEncryption Of(XmlDocument config, string source)
    {
        var saved = (GameStart._apkRootXML, GameStart.encryptEnable, GameStart.encryptKey, GameStart.abVersion,
            GameStart.classPrefix, GameStart.classSuffix, GameStart.methodPrefix, GameStart.methodSuffix);
        try
        {
            GameStart._apkRootXML = config;
            GameStart.InitEncryptInfo();
            return GameStart.encryptEnable ? new PackageEncryption(true, GameStart.encryptKey) : Off;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new InvalidDataException(source + ": " + e.Message, e);
        }
        finally
        {
            (GameStart._apkRootXML, GameStart.encryptEnable, GameStart.encryptKey, GameStart.abVersion,
                GameStart.classPrefix, GameStart.classSuffix, GameStart.methodPrefix, GameStart.methodSuffix) = saved;
        }
    }

    /// <summary>The file name of an item in the package: its own path, or its obscured name.</summary>
    public string FileName(string itemPath) => Enabled ? Utils.GetEncURL(itemPath, Key) : itemPath;

    /// <summary>Where the item's bytes begin in its package file: 0, or its obscured offset.</summary>
    public int Offset(string itemPath) => Enabled ? Utils.GetEncOffset(itemPath, Key) : 0;

    /// <summary>True when the key obscures names; an unusable key leaves them the plain paths' MD5s.</summary>
    public bool KeyIsUsable => !Enabled || DESUtils.Encrypt("probe", Key) != "probe";

    /// <summary>
    /// The item's package file: filler up to its offset, then the bytes. The filler is derived from
    /// the path, so the same input always gives the same file.
    /// </summary>
    public byte[] PackageBytes(string itemPath, byte[] bytes)
    {
        int offset = Offset(itemPath);
        if (offset == 0) return bytes;
        var result = new byte[offset + bytes.Length];
        var seed = Encoding.UTF8.GetBytes(itemPath);
        for (int at = 0, block = 0; at < offset; at += 16, block++)
        {
            var hash = MD5.HashData([.. seed, (byte)block, (byte)(block >> 8), (byte)(block >> 16)]);
            hash.AsSpan(0, Math.Min(16, offset - at)).CopyTo(result.AsSpan(at));
        }
        bytes.CopyTo(result, offset);
        return result;
    }
}
