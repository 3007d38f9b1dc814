using System.Collections;
using System.Globalization;
using System.Text;
using System.Xml;

namespace Shell.Startup;

/// <summary>
/// The three root configuration documents (package, its local copy, server), the encryption
/// settings taken from the package document, and their accessors.
/// </summary>
public partial class GameStart
{
    // File names of the package configuration and of its local copy in the hot-update folder.
    public const string APK_ROOT_CFG_FILE = "root_config.xml";
    public const string LOCAL_ROOT_CFG_FILE = "local_root_config.xml";

    // Where the shell's own elements lie in the package configuration.
    internal const string ENCRYPT_NODE = "/root/Encrypt";
    internal const string ENCRYPT_SWITCH_ATTR = "enable";
    internal const string ENCRYPT_SWITCH_ON = "1";
    internal static readonly string[] ENCRYPT_VALUE_ATTRS = { "key", "abVersion", "classPrefix", "classSuffix", "methodPrefix", "methodSuffix" };
    internal const string SERVER_CFG_PIECE_NODE = "/root/ServerCfg";   // followed by 1 ... 10
    internal const string SERVER_CFG_SINGLE_NODE = "/root/ServerCfgUrl";
    internal const string SERVER_CFG_ADDRESS_ATTR = "url";
    internal const string EXAM_PROXY_NODE = "/root/ExamProxy";
    internal const string EXAM_PROXY_ATTR = "url";
    internal const string SKIP_UPDATE_NODE = "/root/SkipUpdate";
    internal const string SKIP_UPDATE_PATH_ATTR = "path";
    const int SERVER_CFG_PIECES = 10;

    public const string XML_NAME = "apk_cfg.xml";
    public const string CDN_XML_NAME = "root_cfg.xml";
    public const string MD5_DIR_LOCAL = "apkmd5";
    public const string MD5_DIR_NEWEST = "newestmd5";

    public static XmlDocument _apkRootXML = new();
    public static bool isApkRootXMLLoaded;
    public static XmlDocument _localRootXML = new();
    public static XmlDocument _serverRootXML = new();

    /// <summary>URL of the package configuration (package folder in URL form + file name).</summary>
    public static string APKRootCfgPath = "";
    /// <summary>Path of the local copy (hot-update folder + file name).</summary>
    public static string LocalRootCfgPath = "";

    // Encryption settings of the package. They are obfuscation values shipped with the package:
    // never written to the log.
    public static bool encryptEnable;
    public static string encryptKey = "";
    public static string abVersion = "";
    public static string classPrefix = "";
    public static string classSuffix = "";
    public static string methodPrefix = "";
    public static string methodSuffix = "";

    public static bool isClipPackage;
    public static bool isCloudPackage;

    /// <summary>The MD5-list version recorded in the local copy.</summary>
    public int _localMD5Version;

    /// <summary>Reads the encryption settings from the package configuration.</summary>
    public static void InitEncryptInfo()
    {
        if (_apkRootXML.SelectSingleNode(ENCRYPT_NODE) is not XmlElement node)
        {
            encryptEnable = false;
            return;
        }
        if (node.GetAttribute(ENCRYPT_SWITCH_ATTR) != ENCRYPT_SWITCH_ON)
        {
            encryptEnable = false;
            return;
        }
        // All six values are checked before any setting changes: an incomplete element leaves the
        // settings as they were, never switched on with old values.
        var values = new string[ENCRYPT_VALUE_ATTRS.Length];
        for (int i = 0; i < values.Length; i++)
        {
            var attr = node.GetAttributeNode(ENCRYPT_VALUE_ATTRS[i])
                ?? throw new InvalidDataException("encryption setting missing: " + ENCRYPT_VALUE_ATTRS[i]);
            values[i] = attr.Value;
        }
        encryptEnable = true;
        encryptKey = values[0];
        abVersion = values[1];
        classPrefix = values[2];
        classSuffix = values[3];
        methodPrefix = values[4];
        methodSuffix = values[5];
    }

    static XmlElement VersionNode(XmlDocument xml) =>
        xml.SelectSingleNode("/root/Version") as XmlElement ?? throw new InvalidDataException("root configuration has no /root/Version");

    static int ParseInt(string text, string what)
    {
        if (!int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int v))
            throw new InvalidDataException(what + " is not a number: " + text);
        return v;
    }

    public static int GetMD5Version(XmlDocument xml)
    {
        var attr = VersionNode(xml).GetAttributeNode("md5") ?? throw new InvalidDataException("root configuration has no md5 version");
        return ParseInt(attr.Value, "md5 version");
    }

    public static void SetMD5Version(XmlDocument xml, int version)
    {
        var attr = VersionNode(xml).GetAttributeNode("md5") ?? throw new InvalidDataException("root configuration has no md5 version");
        attr.Value = version.ToString(CultureInfo.InvariantCulture);
    }

    public static int GetAPKVersionCode(XmlDocument xml)
    {
        var attr = VersionNode(xml).GetAttributeNode("apk");
        return attr == null ? 0 : ParseInt(attr.Value, "package version");
    }

    public static void SetAPKVersionCode(XmlDocument xml, int version) =>
        VersionNode(xml).SetAttribute("apk", version.ToString(CultureInfo.InvariantCulture));

    static bool FlagOne(XmlDocument xml, string attribute)
    {
        var attr = VersionNode(xml).GetAttributeNode(attribute);
        return attr != null && ParseInt(attr.Value, attribute) == 1;
    }

    public static bool GetIsClipPack(XmlDocument xml) => FlagOne(xml, "isclip");

    public static bool GetIsCloudPack(XmlDocument xml) => FlagOne(xml, "isCloud");

    /// <summary>
    /// Frame-stepped load of the package configuration, then its encryption settings. On failure the
    /// error stays set (the calling chain stops) and the retry box offers a new run of the game start.
    /// </summary>
    public IEnumerator GetApkRootCfg(RefString error)
    {
        Logger.Log("GetApkRootCfg: " + APKRootCfgPath);
        string hint = CLanguageMgr.GetString("导出根配置");
        SetupUI.Instance?.SetHint(hint);
        var bytes = new RefBytes();
        yield return LoadFileForm(APKRootCfgPath, (p, b) =>
        {
            SetupUI.Instance?.SetProgress(p, false);
            int total = p > 0 && b > 0 ? (int)(b / p) : 0;
            SetupUI.Instance?.SetHintWithSize(hint, b, total);
            Logger.Log("program updating ..." + p.ToString(CultureInfo.InvariantCulture));
        }, error, bytes);
        if (string.IsNullOrEmpty(error.info))
        {
            try
            {
                ParseApkRootCfg(bytes.bytes ?? Array.Empty<byte>());
                yield break;
            }
            catch (Exception e)
            {
                error.info = e.Message;
            }
        }
        Logger.Error("get ApkRootCfg file error:" + error.info);
        PluginMsgAction.Instance.ShowMsgBox("ApkRootCfg :" + error.info, CLanguageMgr.GetString("重试"), CLanguageMgr.GetString("退出"),
            () =>
            {
                PluginMsgAction.Instance.HideMsgBox();
                Logger.Log("get ApkRootCfg file retry");
                // A new run of the whole game start, received by the start-up sequence.
                Invoke(() => (instance ?? this).SendMessage("DoInitGame", ""));
            },
            Application.Quit);
    }

    /// <summary>Parses the package configuration text into the package document.</summary>
    internal static void ParseApkRootCfg(byte[] bytes)
    {
        var doc = ParseDocument(DecodeUtf8(bytes));
        _apkRootXML = doc;
        isApkRootXMLLoaded = true;
        InitEncryptInfo();
    }

    /// <summary>
    /// Parses a root configuration. Text that is not well-formed fails with where it breaks (line and
    /// position) only: the parser's own message quotes the text around the fault, encryption values
    /// included, and the failure reaches the log and the retry box.
    /// </summary>
    internal static XmlDocument ParseDocument(string text)
    {
        var doc = new XmlDocument();
        try
        {
            doc.LoadXml(text);
        }
        catch (XmlException e)
        {
            throw new InvalidDataException("root configuration is not well-formed XML: line "
                + e.LineNumber.ToString(CultureInfo.InvariantCulture) + ", position " + e.LinePosition.ToString(CultureInfo.InvariantCulture));
        }
        return doc;
    }

    static string DecodeUtf8(byte[] bytes)
    {
        int start = bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF ? 3 : 0;
        return Encoding.UTF8.GetString(bytes, start, bytes.Length - start);
    }

    /// <summary>Loads the local copy of the root configuration; false with the error text when it is missing or bad.</summary>
    public bool LoadLocalRootCfg(RefString error)
    {
        Logger.Log("Load LocalVersion " + LocalRootCfgPath);
        if (!File.Exists(LocalRootCfgPath))
        {
            Logger.Log("LoadLocalVersion file not find");
            error.info = "LoadLocalVersion file not find";
            return false;
        }
        try
        {
            string text = File.ReadAllText(LocalRootCfgPath, Encoding.UTF8);
            if (text.Length == 0)
            {
                Logger.Log("LoadLocalVersion file is Empty");
                error.info = "LoadLocalVersion file is Empty";
                return false;
            }
            var doc = ParseDocument(text);
            int version = GetMD5Version(doc);
            _localRootXML = doc;
            _localMD5Version = version;
            Logger.Log("localVersion -" + version.ToString(CultureInfo.InvariantCulture));
            return true;
        }
        catch (Exception e)
        {
            error.info = e.Message;
            Logger.Error(e.Message);
            return false;
        }
    }

    /// <summary>Writes the local copy as XML text (UTF-8 without byte-order mark), replacing the file at once.</summary>
    public static void SaveLocalRootXML()
    {
        string? dir = Path.GetDirectoryName(LocalRootCfgPath);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        string tmp = LocalRootCfgPath + ".tmp";
        var settings = new XmlWriterSettings { Encoding = new UTF8Encoding(false), Indent = false };
        using (var writer = XmlWriter.Create(tmp, settings)) _localRootXML.Save(writer);
        File.Move(tmp, LocalRootCfgPath, overwrite: true);
    }

    /// <summary>Makes the given document the local copy (the same object, not a copy) and saves it.</summary>
    public void ExportRootCfg(XmlDocument apkRootCfgXML)
    {
        _localRootXML = apkRootCfgXML;
        SaveLocalRootXML();
        _localMD5Version = GetMD5Version(_localRootXML);
    }

    /// <summary>The server-configuration URL: the numbered pieces joined, or the single address when piece 1 is missing.</summary>
    public static string GetServerCfgURL()
    {
        var result = new StringBuilder();
        for (int i = 1; i <= SERVER_CFG_PIECES; i++)
        {
            if (_localRootXML.SelectSingleNode(SERVER_CFG_PIECE_NODE + i.ToString(CultureInfo.InvariantCulture)) is not XmlElement piece)
            {
                if (result.Length == 0)
                    return (_localRootXML.SelectSingleNode(SERVER_CFG_SINGLE_NODE) as XmlElement)?.GetAttribute(SERVER_CFG_ADDRESS_ATTR) ?? "";
                return result.ToString();
            }
            result.Append(piece.GetAttribute(SERVER_CFG_ADDRESS_ATTR));
        }
        return result.ToString();
    }

    /// <summary>The cache-busting form of the server-configuration URL.</summary>
    public static string GetServerUrl() => DownloadMgr.GetRandomParasUrl(GetServerCfgURL());

    /// <summary>URL of the examination proxy, from the local copy; null when it has none.</summary>
    public static string? GetExamProxyURLFromConfig() => AttributeOf(_localRootXML, EXAM_PROXY_NODE, EXAM_PROXY_ATTR);

    static string? AttributeOf(XmlDocument xml, string node, string attribute)
    {
        try
        {
            return (xml.SelectSingleNode(node) as XmlElement)?.GetAttributeNode(attribute)?.Value;
        }
        catch (System.Xml.XPath.XPathException)
        {
            return null;
        }
    }

    public static string? GetApkXMLInfo(string node, string attribute) => AttributeOf(_apkRootXML, node, attribute);

    public static string? GetServerRootXMLInfo(string node, string attribute) => AttributeOf(_serverRootXML, node, attribute);

    /// <summary>One dictionary of attributes per element that the path selects in the server configuration.</summary>
    public static List<Dictionary<string, string>> GetServerRootXMLNodes(string path)
    {
        var result = new List<Dictionary<string, string>>();
        XmlNodeList? nodes;
        try { nodes = _serverRootXML.SelectNodes(path); }
        catch (System.Xml.XPath.XPathException) { return result; }
        if (nodes == null) return result;
        foreach (XmlNode node in nodes)
        {
            var attrs = new Dictionary<string, string>(StringComparer.Ordinal);
            if (node.Attributes != null)
                foreach (XmlAttribute a in node.Attributes) attrs[a.Name] = a.Value;
            result.Add(attrs);
        }
        return result;
    }

    /// <summary>Marks the files of the server's skip-update list as already updated in this run.</summary>
    public void InitSkipHotupdateInfo()
    {
        if (_serverRootXML.SelectSingleNode(SKIP_UPDATE_NODE) is not XmlElement list) return;
        var children = list.ChildNodes.OfType<XmlElement>().ToList();
        if (children.Count > 0 && isClipPackage)
        {
            Logger.Warning("skip-update list ignored: trimmed package");
            return;
        }
        foreach (var child in children)
        {
            var path = child.GetAttributeNode(SKIP_UPDATE_PATH_ATTR)?.Value;
            if (!string.IsNullOrEmpty(path)) MD5Manager.instance?.SetUpdated(path);
        }
    }
}
