using System.Globalization;

namespace Shell.Resources;

/// <summary>
/// Loads an item's bundle from wherever its newest copy is: downloaded first into the hot-update
/// folder when the device lacks it, the hot-update copy, or the package copy (under its obscured
/// name and at its offset when the package is encrypted). Files are read through the load queue.
/// </summary>
public sealed class ResStandardLoader : ResLoader
{
    public const string ASSET_EXTENSION = ".u";

    static readonly Func<DownloadMgr> s_downloads = () => DownloadMgr.Instance;
    static readonly Func<WWWManager> s_queue = () => WWWManager.instance;

    readonly Func<DownloadMgr> _downloads;
    readonly Func<WWWManager> _queue;

    public ResStandardLoader() : this(null, null) { }

    /// <summary>A loader on other services than the process ones (tests).</summary>
    internal ResStandardLoader(Func<DownloadMgr>? downloads, Func<WWWManager>? queue)
    {
        _downloads = downloads ?? s_downloads;
        _queue = queue ?? s_queue;
    }

    public override Type type => Type.STANDARD;

    /// <summary>Whether the newest MD5 list knows the path.</summary>
    public override bool IsResExist(string path, string resExtName) => MD5Manager.instance?.GetNewestMD5Info(path) != null;

    public override bool Cancel(ResItem item)
    {
        _queue().Cancel(item.path, true);
        return true;
    }

    public override void TryChangePriority(ResItem item, int priority) => _queue().TryChangeTaskPriority(item.path, priority);

    /// <summary>The file name of the package copy: obscured when the package is encrypted.</summary>
    public static string GetEncURL(string itemPath) =>
        GameStart.encryptEnable ? Utils.GetEncURL(itemPath, GameStart.encryptKey) : itemPath;

    /// <summary>Where the bundle starts inside its package file: 0 unless the package is encrypted.</summary>
    public static int GetEncOffset(string itemPath) =>
        GameStart.encryptEnable ? Utils.GetEncOffset(itemPath, GameStart.encryptKey) : 0;

    public override void Load(ResItem item, Action<ResItem> succeedCB, Action<ResItem> failedCB, int priority)
    {
        string itemPath = string.Format(CultureInfo.InvariantCulture, "{0}.u", item.path);
        // The item path names a file in the package or the hot-update folder: it may not leave them.
        if (!MD5File.IsSafeItemPath(itemPath))
        {
            Logger.Error("ResStandardLoader refused a path outside the content folders: " + itemPath);
            failedCB(item);
            return;
        }
        string url;
        int offset;
        short cacheVersion = -1;
        var md5 = MD5Manager.instance;
        if (Application.IsEditor || md5 == null)
        {
            // The development build, and the start-up before the version manager exists, read the package.
            (url, offset) = PackageCopy(itemPath);
        }
        else
        {
            var info = md5.isNeedUpdateByPath(itemPath);
            if (info != null)
            {
                LoadWebFile(item, itemPath, info, succeedCB, failedCB, priority);
                return;
            }
            // The hot-update copy when it is there at the time of reading, else the install pack's or the
            // package's: the read finds out, off the main thread, rather than a look at the disk per request.
            var install = md5.GetInstallResURL(itemPath);
            var (fallback, fallbackOffset) = install != null ? (install, 0) : PackageCopy(itemPath);
            if (item.type is ResType.SHADER_FONT or ResType.UI_COMMON_ATLAS) cacheVersion = md5.GetNewVersion(itemPath);
            LoadFile(_queue(), item, MD5Manager.GetHotUpdatePath(itemPath), 0, cacheVersion, succeedCB, failedCB, priority, fallback, fallbackOffset);
            return;
        }
        LoadFile(_queue(), item, url, offset, cacheVersion, succeedCB, failedCB, priority);
    }

    internal static (string url, int offset) PackageCopy(string itemPath) =>
        ((AppUrls.streamingLoadFromFilePath ?? "") + GetEncURL(itemPath), GetEncOffset(itemPath));

    /// <summary>Queues the file load of an item's bundle; the item takes the bundle or fails.</summary>
    internal static void LoadFile(WWWManager queue, ResItem item, string url, int offset, short cacheVersion,
        Action<ResItem> succeedCB, Action<ResItem> failedCB, int priority, string? fallbackUrl = null, int fallbackOffset = 0)
    {
        Action<WWWTask> onLoaded = task =>
        {
            item.res = null;
            if (item.format is >= ResFormat.MANIFEST and <= ResFormat.DEPENT_SINGLE_ASSET)
            {
                item.bundle = task.assetBundle;
                succeedCB(item);
                return;
            }
            Logger.Error("AssetBundleLoader--not support res format: {0}", item.format.ToString());
            // Nobody would own the bundle: it goes at once.
            task.assetBundle?.Unload(true);
            item.bundle = null;
            failedCB(item);
        };
        Action<WWWTask> onFailed = task =>
        {
            Logger.Error("url: " + task.url);
            failedCB(item);
        };
        item.wwwTask = queue.Load(url, offset, item.path, cacheVersion, onLoaded, onFailed, priority, fallbackUrl, fallbackOffset);
        item._stateProgress = 0;
    }

    public void LoadWebFile(ResItem item, string itemPath, Md5Info info, Action<ResItem> succeedCB, Action<ResItem> failedCB, int priority)
    {
        string webPath = AppUrls.GetResCdnUrlByVersion(itemPath, info.version, false).Replace(" ", "%20");
        item.needWebLoading = true;
        item.isWebLoading = true;
        item._stateProgress = 0;
        _downloads().ForwardToFirst(webPath, itemPath, info.md5, DownLoadContentType.DLCT_Get,
            (loadedItemPath, request) =>
            {
                item.isWebLoading = false;
                string? error = DownloadMgr.SaveDownloadFile(request, (MD5Manager.HotUpdateFolder() ?? "") + loadedItemPath);
                if (error != null)
                {
                    Logger.Error("ResStandardLoader.LoadWebFile Loaded Save Error " + error);
                    failedCB(item);
                    return;
                }
                var md5 = MD5Manager.instance;
                md5?.SetLocalMD5(itemPath, info.md5, info.version);
                md5?.SetUpdated(itemPath);
                var mgr = item.manager ?? ResManager.instance;
                // Released while it downloaded: the file is kept for next time and nobody is told.
                if (mgr.IsResItemActive(item) && item.refCount > 0) Load(item, succeedCB, failedCB, priority);
            },
            (_, p) => item._stateProgress = p);
    }
}
