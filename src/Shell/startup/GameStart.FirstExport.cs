using System.Collections;
using System.Globalization;

namespace Shell.Startup;

/// <summary>The first export: the package's configuration and MD5 lists copied into the hot-update folder.</summary>
public partial class GameStart
{
    /// <summary>
    /// Brings the hot-update folder up to date with the installed package: everything on a first run,
    /// configuration and package list after a change of the package version code, the package list
    /// when the folder's is older.
    /// </summary>
    public IEnumerator FirstExport(RefString error)
    {
        int md5Version = GetMD5Version(_apkRootXML);
        // The package version code is written last, after every copy: one the package configuration
        // brought along would mark an interrupted export as finished.
        VersionNode(_apkRootXML).RemoveAttribute("apk");
        Logger.Log("[FirstExport] version " + md5Version.ToString(CultureInfo.InvariantCulture));
        SetupUI.Instance?.SetHint(CLanguageMgr.GetString("解压资源中..."));
        string progressHint = CLanguageMgr.GetString("导出资源中..此过程不消耗流量.");
        Action<float, int> progress = (p, b) =>
        {
            SetupUI.Instance?.SetProgress(p, false);
            SetupUI.Instance?.SetHintWithSize(progressHint, b, EstimatedTotal(p, b));
        };

        string? codeText = GetVersionCode();
        if (string.IsNullOrEmpty(codeText) || !int.TryParse(codeText, NumberStyles.None, CultureInfo.InvariantCulture, out int apkVersionCode))
        {
            error.info = "GetVersionCodeError";
            ShowErrorInfo(CLanguageMgr.GetString("GetVersionCode错误 "), DoInitGame);
            yield break;
        }

        if (!File.Exists(LocalRootCfgPath))
        {
            Logger.Log("FirstExport");
            SetupUI.Instance?.SetHint(CLanguageMgr.GetString("首次导出资源..."));
            yield return StartTask(DeleteHotUpdateResCoroutine(error));
            if (StopWithBox(error, "", DoInitGame)) yield break;
            ExportRootCfg(_apkRootXML);
            yield return StartTask(ExportMD5(md5Version, error, progress));
            if (StopWithBox(error, "导出MD5错误 ", DoInitGame)) yield break;
            yield return StartTask(ExportFile(NEWEST_MD5_ZIP, progress, error));
            if (StopWithBox(error, "导出初始MD5错误 ", DoInitGame)) yield break;
            SetAPKVersionCode(_localRootXML, apkVersionCode);
            SaveLocalRootXML();
            yield break;
        }

        var loadError = new RefString();
        if (!LoadLocalRootCfg(loadError))
        {
            error.info = loadError.info;
            ShowErrorInfo(CLanguageMgr.GetString("加载配置错误") + error.info, DoClearAndInitGame);
            yield break;
        }

        int currentVersionCode;
        try { currentVersionCode = GetAPKVersionCode(_localRootXML); }
        catch (InvalidDataException) { currentVersionCode = 0; }

        // Any other package than the one recorded, older as well as newer, gets a fresh folder:
        // content kept from another package version could name files this package does not have.
        if (currentVersionCode != apkVersionCode)
        {
            Logger.Log("CoverExport apkVersionCode:" + apkVersionCode.ToString(CultureInfo.InvariantCulture) +
                " vs currentVersionCode:" + currentVersionCode.ToString(CultureInfo.InvariantCulture));
            SetupUI.Instance?.SetHint(CLanguageMgr.GetString("覆盖导出资源..."));
            yield return StartTask(DeleteHotUpdateResCoroutine(error));
            if (StopWithBox(error, "", DoInitGame)) yield break;
            ExportRootCfg(_apkRootXML);
            yield return StartTask(ExportMD5(md5Version, error, progress));
            if (StopWithBox(error, "导出MD5错误 ", DoInitGame)) yield break;
            SetAPKVersionCode(_localRootXML, apkVersionCode);
            SaveLocalRootXML();
            yield break;
        }

        if (File.Exists(LocalMD5ZipFilePath) && _localMD5Version >= md5Version)
        {
            SetupUI.Instance?.SetProgress(1, false);
            yield break;
        }

        yield return StartTask(DeleteHotUpdateResCoroutine(error));
        if (StopWithBox(error, "", DoInitGame)) yield break;
        yield return StartTask(ExportMD5(md5Version, error, progress));
        StopWithBox(error, "导出MD5错误 ", DoInitGame);
    }

    static int EstimatedTotal(float p, int b) => p > 0 && b > 0 ? (int)(b / p) : 0;

    /// <summary>When the step failed: its retry box (the language-table text of the prefix, then the error) and true.</summary>
    bool StopWithBox(RefString error, string prefix, Action retry)
    {
        if (!error.HasError) return false;
        ShowErrorInfo((prefix.Length == 0 ? "" : CLanguageMgr.GetString(prefix)) + error.info, retry);
        return true;
    }

    /// <summary>Copies the package's MD5-list archive and records its version as the local one.</summary>
    public IEnumerator ExportMD5(int version, RefString error, Action<float, int>? progressCallback)
    {
        Logger.Log("FirstExport.ExportMD5 : " + LOCAL_MD5_ZIP);
        yield return StartTask(ExportFile(LOCAL_MD5_ZIP, progressCallback, error));
        if (error.HasError) yield break;
        SetMD5Version(_localRootXML, version);
        SaveLocalRootXML();
        _localMD5Version = version;
    }

    /// <summary>Copies one file of the package (under its obscured name when encryption is on) into the hot-update folder.</summary>
    public IEnumerator ExportFile(string path, Action<float, int>? loading, RefString error)
    {
        string name = path.ToLowerInvariant();
        string www = AppUrls.streamingWWWPath ?? "";
        string source = www + (encryptEnable ? Utils.GetEncURL(name, encryptKey) : name);
        string target = (AppUrls.hotUpdateFilePath ?? "") + name;
        Logger.Log("[ExportFile] " + source + " " + target);
        var bytes = new RefBytes();
        yield return StartTask(LoadFileForm(source, loading, error, bytes));
        if (!error.HasError) error.info = SaveFile(bytes.bytes, target, importantFile: false);
        if (error.HasError) Logger.Error(error.info ?? "");
    }

    /// <summary>Copies the load index of a trimmed package; its own retry box on failure.</summary>
    public IEnumerator ExportLoadIndex(RefString error)
    {
        yield return StartTask(ExportFile(LOAD_INDEX_FILE, null, error));
        StopWithBox(error, "导出LoadIndex出错", DoInitGame);
    }
}
