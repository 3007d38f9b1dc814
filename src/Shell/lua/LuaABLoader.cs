using System.Globalization;
using LuaBinding;

namespace Shell.Lua;

/// <summary>
/// Brings every Lua code bundle of the newest MD5 list into memory once per start and registers it
/// with the Lua file loader: bundles whose newest version is missing are downloaded, checked against
/// their MD5, saved and recorded; the others are loaded through the resource manager. When the last
/// one is in, the file loader reads from bundles and the completion is queued on the main thread.
/// A bundle that cannot be had stops the start with a box: the Lua host never starts without its code.
/// </summary>
public sealed class LuaABLoader
{
    public static int luaPathEndLenght = 2;

    /// <summary>The bundle-file queue's overall progress (0..1), the share of the bundles loaded locally.</summary>
    public static Func<float> QueueProgress = () => WWWManager.instance.GetTotalProgress();

    readonly Action? _callback;
    int _totalLoadItemCount;
    int _loadFinishedCount;
    int _webLoadItemCount;
    int _abLoadItemCount;
    Dictionary<string, float>? _webProgressMap;
    readonly Dictionary<string, string> _expectedMd5 = new(StringComparer.Ordinal);
    bool _ended;
    bool _stopped;

    public LuaABLoader(Action? callback)
    {
        _callback = callback;
        _webProgressMap = new Dictionary<string, float>(StringComparer.Ordinal);
    }

    public int totalLoadItemCount => _totalLoadItemCount;
    public int loadFinishedCount => _loadFinishedCount;
    public int webLoadItemCount => _webLoadItemCount;
    public int abLoadItemCount => _abLoadItemCount;
    public bool isEnded => _ended;

    public void Start()
    {
        Logger.Log("LuaABLoader.Start");
        StartLoad();
    }

    public void StartLoad()
    {
        Logger.Log("LuaABLoader.StartLoad");
        var mgr = MD5Manager.instance ?? throw new InvalidOperationException("LuaABLoader: the file version manager is not set up");
        var list = mgr.GetLuaCodeLoadList();
        _totalLoadItemCount = list.Count;
        _webProgressMap = new Dictionary<string, float>(StringComparer.Ordinal);
        _loadFinishedCount = _webLoadItemCount = _abLoadItemCount = 0;
        Logger.Log("LuaABLoader.StartLoad count " + _totalLoadItemCount.ToString(CultureInfo.InvariantCulture));
        if (list.Count == 0)
        {
            LoadEnd();
            return;
        }
        try
        {
            string hot = AppUrls.hotUpdateFilePath ?? "";
            foreach (var item in list)
            {
                string? dir = Path.GetDirectoryName(hot + item.itemPath);
                if (!string.IsNullOrEmpty(dir) && !Directory.Exists(dir)) Directory.CreateDirectory(dir);
                if (item.needUpdate)
                {
                    _webProgressMap[item.itemPath] = 0;
                    _webLoadItemCount++;
                    _expectedMd5[item.itemPath] = item.md5;
                    DownloadMgr.Instance.AddWebTask(AppUrls.GetResCdnUrlByVersion(item.itemPath, item.version, false), item.itemPath,
                        item.md5, DownLoadContentType.DLCT_Get, LuaCodeWebLoaded, WebLoading);
                    // A scan starts one download: one per added task keeps every worker busy from the start.
                    DownloadMgr.Instance.CheckDownLoadList();
                }
                else
                {
                    LoadLocal(item.itemPath);
                }
            }
            DownloadMgr.Instance.CheckDownLoadList();
        }
        catch (Exception e) when (e is IOException && GameStart.IsDiskFull(e))
        {
            Logger.Error("-----------------HotUpdate Disk full-------------");
            Stop(() => PluginMsgAction.Instance.ShowNoticeBox(CLanguageMgr.GetString("SD卡空间不足"), CLanguageMgr.GetString("退出"), Application.Quit));
        }
        catch (Exception e)
        {
            // Any other failure would leave the start waiting for bundles that were never queued.
            Logger.Error("LuaABLoader.StartLoad error: " + e.Message);
            Stop(() => GameStart.instance?.ShowErrorInfo(CLanguageMgr.GetString(QueueFailedText) + e.Message, RetryRun));
        }
    }

    // Texts of the boxes this loader adds (keys of the language table).
    internal const string QueueFailedText = "加载Lua代码出错 ";
    internal const string LocalLoadFailedText = "加载Lua代码失败 :";

    static void RetryRun() => GameStart.instance?.DoInitGame();

    void LoadLocal(string itemPath)
    {
        _abLoadItemCount++;
        LocalLoad(itemPath[..^luaPathEndLenght], LuaCodeABLoaded, LuaCodeABLoadedFailed);
    }

    /// <summary>
    /// Loads a local code bundle by its path without ".u": through the resource manager, whose handle
    /// nobody releases, so the bundle stays loaded for the process. Tests put their own loader here.
    /// </summary>
    internal static Action<string, Action<ResItem>, Action<ResItem>> LocalLoad = (path, loaded, failed) =>
        ResManager.instance.Load(path, ResType.NONE, ResFormat.DEPENT_ASSET, loaded, failed, 0, true, true, false);

    /// <summary>Stops this start: nothing more is counted, and the box is queued on the main thread.</summary>
    void Stop(Action box)
    {
        _stopped = true;
        GameStart.Invoke(box);
    }

    public float GetTotalProgress()
    {
        if (_totalLoadItemCount == 0) return 1f;
        float s = 0;
        if (_webProgressMap != null)
            foreach (var p in _webProgressMap.Values) s += p;
        float w = QueueProgress();
        return (s + w * _abLoadItemCount) / _totalLoadItemCount;
    }

    public void WebLoading(string itemPath, float progress)
    {
        if (_webProgressMap != null) _webProgressMap[itemPath] = progress;
    }

    public void LuaCodeWebLoaded(string itemPath, WebRequest? request)
    {
        if (_stopped) return;
        if (request == null)
        {
            DownloadFailed(itemPath);
            return;
        }
        byte[] bytes = request.Bytes ?? [];
        // Code is registered only when it is exactly what the newest list names. The download worker
        // has compared the body with this MD5 already (and refuses code without one), so the list's
        // value is the body's: it is recorded without hashing the bytes a second time.
        if (!_expectedMd5.TryGetValue(itemPath, out var expected) || expected.Trim().Length == 0)
        {
            Logger.Error("LuaABLoader: " + itemPath + " has no MD5 in the newest list");
            request.Dispose();
            DownloadFailed(itemPath);
            return;
        }
        string md5 = expected.Trim();
        AssetBundle bundle;
        try
        {
            bundle = AssetBundle.LoadFromMemory(bytes, source: itemPath);
        }
        catch (BundleFormatException e)
        {
            Logger.Error("LuaABLoader: " + itemPath + " is no bundle: " + e.Message);
            request.Dispose();
            DownloadFailed(itemPath);
            return;
        }
        string error = GameStart.SaveFile(bytes, (AppUrls.hotUpdateFilePath ?? "") + itemPath, importantFile: true, out bool diskFull);
        request.Dispose();
        if (error.Length > 0)
        {
            bundle.Unload(true);
            string text = diskFull ? "SD卡空间不足, 请清理出足够的空间" : "IO异常";
            Stop(() => PluginMsgAction.Instance.ShowNoticeBox(CLanguageMgr.GetString(text), CLanguageMgr.GetString("退出"), Application.Quit));
            return;
        }
        _loadFinishedCount++;
        var mgr = MD5Manager.instance!;
        short version = mgr.GetNewVersion(itemPath);
        mgr.SetLocalMD5(itemPath, md5, version);
        mgr.SetUpdated(itemPath);
        AddSearchBundle(itemPath, bundle);
        if (_loadFinishedCount >= _totalLoadItemCount) LoadEnd();
    }

    void DownloadFailed(string itemPath)
    {
        Logger.Error("[LuaABLoader.LuaCodeWebABLoaded] error " + itemPath);
        GameStart.Invoke(() => PluginMsgAction.Instance.ShowMsgBox(CLanguageMgr.GetString("下载文件失败 :") + itemPath,
            CLanguageMgr.GetString("重试"), CLanguageMgr.GetString("退出"),
            () =>
            {
                PluginMsgAction.Instance.HideMsgBox();
                RetryDownload(itemPath);
            },
            Application.Quit));
    }

    void RetryDownload(string itemPath)
    {
        Logger.Error("[LuaABLoader.LuaCodeWebABLoaded] retry item " + itemPath);
        var info = MD5Manager.instance?.isNeedUpdateByPath(itemPath);
        if (info != null)
        {
            _expectedMd5[itemPath] = info.md5;
            DownloadMgr.Instance.AddWebTask(AppUrls.GetResCdnUrlByVersion(itemPath, info.version, false), itemPath, info.md5,
                DownLoadContentType.DLCT_Get, LuaCodeWebLoaded, WebLoading);
            DownloadMgr.Instance.CheckDownLoadList();
            return;
        }
        // Current by now: its local copy is loaded like any other, so its scripts are not missing.
        _webProgressMap?.Remove(itemPath);
        _webLoadItemCount--;
        LoadLocal(itemPath);
    }

    public void LuaCodeABLoaded(ResItem resItem)
    {
        if (_stopped) return;
        if (resItem.bundle == null)
        {
            LuaCodeABLoadedFailed(resItem);
            return;
        }
        _loadFinishedCount++;
        AddSearchBundle(resItem.path + ".u", resItem.bundle);
        if (_loadFinishedCount >= _totalLoadItemCount) LoadEnd();
    }

    /// <summary>
    /// A local bundle that fails to load stops the start: its copy may be damaged, so the retry wipes
    /// the hot-update folder and starts again.
    /// </summary>
    public void LuaCodeABLoadedFailed(ResItem resItem)
    {
        if (_stopped) return;
        Logger.Error("resItem load Failed");
        Stop(() => GameStart.instance?.ShowErrorInfo(CLanguageMgr.GetString(LocalLoadFailedText) + resItem.path + ".u",
            () => GameStart.instance?.DoClearAndInitGame()));
    }

    public static void AddSearchBundle(string itemPath, AssetBundle bundle)
    {
        string prefix = GameStart.luaBundleNameArchPrefix;
        int i = itemPath.IndexOf(prefix, StringComparison.Ordinal);
        Logger.Assert(i != -1, "luaItem Path Error " + itemPath);
        Logger.Assert(i + prefix.Length > 0, "luaItem Path Error " + itemPath);
        if (i < 0) return;
        string name = itemPath[(i + prefix.Length)..^luaPathEndLenght];
        LuaFileLoader.Instance.AddSearchBundle(name, new AssetBundleCodeBundle(bundle));
    }

    /// <summary>Drops this loader: a new start-up run replaces it, and nothing it still receives counts.</summary>
    public void Abandon() => _stopped = true;

    public void LoadEnd()
    {
        if (_ended || _stopped) return;
        _ended = true;
        Logger.Log("LuaABLoader.LoadEnd");
        LuaFileLoader.Instance.UseBundles = true;
        GameStart.Invoke(_callback);
        _webProgressMap?.Clear();
        _webProgressMap = null;
    }
}
