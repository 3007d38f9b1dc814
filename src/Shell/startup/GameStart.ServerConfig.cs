using System.Collections;
using System.Globalization;
using System.Text;
using System.Xml;
using Tarn.Util;

namespace Shell.Startup;

/// <summary>The server root configuration and the newest MD5-list archive, fetched from the content server.</summary>
public partial class GameStart
{
    internal const string SIGNATURE_NODE = "/root/Signature";
    internal const string SIGNATURE_KEY_ATTR = "key";

    /// <summary>
    /// The key that verifies the server configuration and the newest MD5 list (Base64 SubjectPublicKeyInfo,
    /// a setting); empty: the package configuration's "/root/Signature@key", and without that nothing is checked.
    /// </summary>
    public static string CONTENT_VERIFY_KEY = "";

    static string? VerificationKey() =>
        !string.IsNullOrEmpty(CONTENT_VERIFY_KEY) ? CONTENT_VERIFY_KEY
            : AttributeOf(_apkRootXML, SIGNATURE_NODE, SIGNATURE_KEY_ATTR) is { Length: > 0 } k ? k : null;

    /// <summary>Downloads and checks the server root configuration; its retry box on any failure.</summary>
    public IEnumerator DownloadServerXML(RefString error)
    {
        string hint = CLanguageMgr.GetString("检查服务器版本");
        SetupUI.Instance?.SetHint(hint);
        SetupUI.Instance?.SetProgress(0, false);
        canDownload = true;
        string url = DownloadMgr.GetRandomParasUrl(GetServerCfgURL());
        Logger.Log("DownloadServerXML Download  url:" + url);
        string sizeHint = CLanguageMgr.GetString("验证版本号");
        var bytes = new RefBytes();
        yield return StartTask(LoadFileForm(url, (p, b) =>
        {
            SetupUI.Instance?.SetProgress(p, false);
            SetupUI.Instance?.SetHintWithSize(sizeHint, b, EstimatedTotal(p, b));
        }, error, bytes));
        if (!error.HasError) yield return StartTask(CheckSigned(url, bytes.bytes, error));
        if (!error.HasError)
        {
            var doc = ParseServerConfig(bytes.bytes, error);
            if (doc != null)
            {
                _serverRootXML = doc;
                AppUrls.versionCdnPath = ((XmlElement)doc.SelectSingleNode("/root/VersionPath")!).GetAttribute("url");
                yield break;
            }
        }
        Logger.Log("DownloadServerXML Download Error " + error.info);
        ShowErrorInfo(CLanguageMgr.GetString("验证版本出错"), DoInitGame);
    }

    /// <summary>
    /// The server configuration when it is XML that names the content address, the newest list's version
    /// and its archive; else null with the reason in <paramref name="error"/>.
    /// </summary>
    internal static XmlDocument? ParseServerConfig(byte[]? bytes, RefString error)
    {
        var doc = new XmlDocument();
        try
        {
            doc.LoadXml(DecodeUtf8(bytes ?? []));
            if (string.IsNullOrEmpty((doc.SelectSingleNode("/root/VersionPath") as XmlElement)?.GetAttribute("url")))
                throw new InvalidDataException("server configuration has no /root/VersionPath url");
            GetMD5Version(doc);
            if (string.IsNullOrEmpty(VersionNode(doc).GetAttribute("md5url")))
                throw new InvalidDataException("server configuration has no md5url");
            return doc;
        }
        catch (Exception e) when (e is XmlException or InvalidDataException)
        {
            error.info = "server configuration refused: " + e.Message;
            return null;
        }
    }

    /// <summary>With a verification key: fetches the detached signature of <paramref name="url"/> and checks <paramref name="data"/> with it.</summary>
    IEnumerator CheckSigned(string url, byte[]? data, RefString error)
    {
        string? key = VerificationKey();
        if (key == null) yield break;
        var signature = new RefBytes();
        var fetchError = new RefString();
        string sigUrl = ContentSignature.SignatureUrl(url);
        yield return StartTask(LoadFileForm(sigUrl, null, fetchError, signature));
        string? refused = fetchError.HasError ? "no signature: " + fetchError.info : ContentSignature.Check(data ?? [], signature.bytes, key);
        if (refused != null) error.info = "signature check failed for " + sigUrl + ": " + refused;
    }

    /// <summary>Brings the newest MD5-list archive up to the server's version.</summary>
    public IEnumerator GetNewestMD5Version(RefString error)
    {
        var inv = CultureInfo.InvariantCulture;
        _serverMD5Version = GetMD5Version(_serverRootXML);
        Logger.Log("[GetNewestMD5Version] version local:" + _localMD5Version.ToString(inv) + " vs server:" + _serverMD5Version.ToString(inv));
        if (_localMD5Version >= _serverMD5Version && File.Exists(ServerMD5ZipFilePath)) yield break;

        string name = VersionNode(_serverRootXML).GetAttribute("md5url");
        networkUrl = AppUrls.GetResCdnUrlByVersion(name, _serverMD5Version, randomParam: true);
        Logger.Log("[DownloadFileFromServer] " + networkUrl);
        SetupUI.Instance?.SetHint(string.Format(inv, CLanguageMgr.GetString("验证版本 {1}"), name, _serverMD5Version));
        string sizeHint = string.Format(inv, CLanguageMgr.GetString("获取服务器版本号:{0} "), _serverMD5Version);
        var bytes = new RefBytes();
        yield return StartTask(LoadFileForm(networkUrl, (p, b) =>
        {
            SetupUI.Instance?.SetProgress(p, false);
            SetupUI.Instance?.SetHintWithSize(sizeHint, b, EstimatedTotal(p, b));
        }, error, bytes));
        if (!error.HasError) yield return StartTask(CheckSigned(networkUrl, bytes.bytes, error));
        // The list is checked before it replaces the old one or its version is recorded.
        if (!error.HasError) error.info = CheckMD5ListArchive(bytes.bytes) ?? "";
        if (!error.HasError) error.info = SaveFile(bytes.bytes, ServerMD5ZipFilePath, importantFile: true);
        if (!error.HasError)
        {
            try
            {
                if (File.Exists(ServerMD5FilePath)) File.Delete(ServerMD5FilePath);
                SetMD5Version(_localRootXML, _serverMD5Version);
                SaveLocalRootXML();
                _localMD5Version = _serverMD5Version;
                yield break;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
            {
                error.info = e.Message;
            }
        }
        Logger.Error("download file bytes error:" + error.info);
        PluginMsgAction.Instance.ShowMsgBox(CLanguageMgr.GetString("download ") + networkUrl + CLanguageMgr.GetString(" error:") + error.info,
            CLanguageMgr.GetString("确定"), CLanguageMgr.GetString("取消"),
            () =>
            {
                PluginMsgAction.Instance.HideMsgBox();
                Application.Quit();
            },
            Application.Quit);
    }

    /// <summary>Null when the bytes are an MD5-list archive that opens with the archive password and holds a list; else why not.</summary>
    internal static string? CheckMD5ListArchive(byte[]? bytes)
    {
        try
        {
            var entries = TarnUtils.DecompressToDictionary(new MemoryStream(bytes ?? []));
            if (!entries.TryGetValue("md5.txt", out var text)) return "MD5 list archive has no md5.txt";
            var list = new MD5FullFile();
            list.Load(text);
            return list.md5Count > 0 ? null : "MD5 list archive holds an empty list";
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // Whatever the archive reader throws for a corrupt or foreign archive.
            return "MD5 list archive refused: " + e.GetType().Name + ": " + e.Message;
        }
    }
}
