using System.Xml;
using LuaBinding;
using Tarn.Util;

namespace PackageBuilder.Tests;

/// <summary>Reads a built package back through the shell's and the engine's own readers.</summary>
static class PackageReader
{
    public static XmlDocument Config(string folder, string name)
    {
        var doc = new XmlDocument();
        doc.Load(Path.Combine(folder, name));
        return doc;
    }

    /// <summary>The list held in an archive file, read as the file version manager reads it.</summary>
    public static MD5FullFile List(string archiveFile)
    {
        var entries = TarnUtils.DecompressToDictionary(archiveFile);
        Assert.NotNull(entries);
        Assert.Equal(["md5.txt"], entries.Keys);
        var list = new MD5FullFile();
        list.Load(entries["md5.txt"]);
        return list;
    }

    /// <summary>The encryption switch and key, as the start-up reads them from the package configuration.</summary>
    public static (bool enabled, string key) Encryption(XmlDocument config)
    {
        var saved = GameStart._apkRootXML;
        try
        {
            GameStart._apkRootXML = config;
            GameStart.InitEncryptInfo();
            return (GameStart.encryptEnable, GameStart.encryptKey);
        }
        finally
        {
            GameStart._apkRootXML = saved;
            GameStart.encryptEnable = false;
            GameStart.encryptKey = "";
        }
    }

    public static AssetBundle Bundle(string file, long offset = 0)
    {
        var bundle = AssetBundle.LoadFromFile(file, offset, out var error);
        Assert.True(bundle != null, error);
        return bundle!;
    }
}

/// <summary>A Lua code bundle as the host's file loader sees it: scripts by their path below the Lua root.</summary>
sealed class BundleScripts(AssetBundle bundle) : ILuaCodeBundle
{
    public byte[]? ReadScript(string path) => bundle.Contains(path) ? bundle.LoadAsset<TextAsset>(path)?.Bytes : null;
}
