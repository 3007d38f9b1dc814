/*
 * Compares three MD5 lists to tell which content files are out of date, where a readable copy lies
 * and what to fetch. Init builds the single manager and loads the lists, and for a trimmed package
 * the load index; the queries rely on that having run. What the device has is read from the local
 * list, then the install list, and is held against the newest list. After a download, SetLocalMD5
 * or SetLocalMD5Updated records the new entry and asks for a throttled save, while SetUpdated only
 * marks the path for this run.
 */
using System.Globalization;
using System.Text;
using System.Xml;
using Tarn.Util;

namespace Shell.Resources;

public sealed class LuaUpdateItem
{
    public string itemPath = "";
    public string md5 = "";
    public short version;
    public int byteSize;

    public LuaUpdateItem() { }
}

public sealed class ClipResUpdateItem
{
    public string itemPath = "";
    public string md5 = "";
    public short version;
    public int priority;

    public ClipResUpdateItem() { }
}

/// <summary>
/// One entry per Lua bundle from GetLuaCodeLoadList; md5 and version are filled only when
/// needUpdate is true and otherwise keep their defaults.
/// </summary>
public sealed class LuaABLoadItem
{
    public string itemPath = "";
    public bool needUpdate;
    public string md5 = "";
    public short version;
}

/// <summary>Load index of a trimmed package: item path → priority (−1 in the package, positive: fetched later).</summary>
public sealed class ClipResLoadIndexFile
{
    bool _isLoaded;
    public readonly Dictionary<string, int> filePriority = new(StringComparer.Ordinal);
    string _filePath = "";

    public bool isLoaded => _isLoaded;

    public string FilePath => _filePath;

    public void Load(string filePath)
    {
        _filePath = filePath;
        using var reader = new StreamReader(filePath, Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
        string? line;
        int lineNo = 0;
        while ((line = reader.ReadLine()) != null)
        {
            lineNo++;
            int comma = line.IndexOf(',');
            // A blank line has no comma either and aborts the load; _isLoaded then stays false, so
            // IsInLoadList answers false for every path.
            if (comma < 0) throw new InvalidDataException($"load index {filePath} line {lineNo}: no ','");
            var fields = line.Split(',');
            // The line "ui/a.ab,3" gives ui/a.ab priority 3; further fields are ignored, and a
            // number outside the range of short throws.
            short priority = short.Parse(fields[1], NumberStyles.Integer, CultureInfo.InvariantCulture);
            if (!filePriority.TryAdd(fields[0], priority))
                throw new InvalidDataException($"load index {filePath} line {lineNo}: repeated path {fields[0]}");
        }
        _isLoaded = true;
    }

    /// <summary>
    /// Returns 0 for an unlisted path, which callers cannot tell from a listed 0;
    /// GetClipDownloadList treats both as not found.
    /// </summary>
    public int GetPriority(string fileName) => filePriority.TryGetValue(fileName, out int p) ? p : 0;

    public bool IsInLoadList(string fileName) => _isLoaded && filePriority.TryGetValue(fileName, out int p) && p != -1;
}

/// <summary>
/// Decides per content file whether the device's copy is current, where a current local copy lies,
/// and what must be downloaded, from the local, install and newest MD5 lists.
/// </summary>
public sealed class MD5Manager
{
    public static MD5Manager? instance;

    readonly string _localMD5FilePath;
    readonly string _newestMD5FilePath;
    readonly string _loadIndexFilePath;
    /// <summary>
    /// Belongs to _installMD5File: both are set together, and GetInstallResURL puts it before the
    /// item path with no separator added.
    /// </summary>
    string _installAssetsPathPrefix = "";
    MD5File _localMD5File = new();
    MD5File _installMD5File = new();
    MD5FullFile _newestMD5File = new();
    readonly ClipResLoadIndexFile _loadIndexFile = new();
    public bool isClipPackage;
    public bool isCloudGamePackage;
    public bool forbidUpdate;
    /// <summary>
    /// Paths marked by SetUpdated, kept in memory only; GetUpdateList and isNeedUpdateByPath treat
    /// them as current whatever the lists say.
    /// </summary>
    readonly HashSet<string> _runTimeUpdated = new(StringComparer.Ordinal);

    // Where the platform and the start-up supply their parts; replaced by tests.
    internal static Func<bool> CanCheckVersion = () => GameStart.CAN_CHECK_VERSION;
    /// <summary>
    /// The folder is joined to the item path as plain text, so it has to end with its own
    /// separator.
    /// </summary>
    internal static Func<string?> HotUpdateFolder = () => AppUrls.hotUpdateFilePath;
    internal static Func<(string urlPrefix, MD5File list)?> LoadInstallAssets = FromPlatform;

    internal static (string urlPrefix, MD5File list)? FromPlatform()
    {
        var info = PlatformSDK.Instance.LoadInstallAssetsInfo();
        if (info == null) return null;
        // The exception ends up in TryLoadInstallAssetsMD5, which logs it and goes on with an
        // empty install list.
        if (info.md5Info == null) throw new InvalidDataException("install assets carry no MD5 list");
        return (info.urlPrefix, info.md5Info);
    }

    public MD5Manager()
    {
        Logger.Assert(instance == null, "MD5Manager is too many");
        _localMD5FilePath = GameStart.LocalMD5FilePath;
        _newestMD5FilePath = GameStart.ServerMD5FilePath;
        _loadIndexFilePath = GameStart.LoadIndexFilePath;
        instance = this;
    }

    public MD5File localList => _localMD5File;
    public MD5File installList => _installMD5File;
    public MD5FullFile newestList => _newestMD5File;
    public ClipResLoadIndexFile loadIndex => _loadIndexFile;

    public static void Init(bool isClipPack, bool isCloudPack, bool forbidUpdate)
    {
        Logger.Assert(instance == null, "too many md5Mng");
        var mgr = new MD5Manager();
        mgr.InitMD5File();
        mgr.isClipPackage = isClipPack;
        mgr.isCloudGamePackage = isCloudPack;
        if (isClipPack)
        {
            mgr.isClipPackage = true;
            // Without this file start-up goes on, but IsInLoadList stays false and GetPriority
            // stays 0, so GetUpdateList offers the missing files and GetClipDownloadList offers
            // none. A malformed file throws out of Init.
            if (File.Exists(mgr._loadIndexFilePath)) mgr._loadIndexFile.Load(mgr._loadIndexFilePath);
            else Logger.Error("InitCilpResLoadIndexFile not find file " + mgr._loadIndexFilePath);
        }
        mgr.forbidUpdate = forbidUpdate;
        // Hooked once for the process; the handler reads instance when the application quits, so
        // it saves the manager that is current then.
        if (!s_quitHooked)
        {
            s_quitHooked = true;
            Application.Quitting += () => instance?.SaveOnQuit();
        }
    }

    static bool s_quitHooked;

    void InitMD5File()
    {
        TryLoadInstallAssetsMD5();
        if (!CanCheckVersion())
        {
            ExamInitMD5File();
            return;
        }
        Logger.Log("[MD5Manager.Init]");
        Logger.Assert(File.Exists(GameStart.LocalMD5ZipFilePath), "MD5ZipApkLoaclPath can not find");
        Logger.Assert(File.Exists(GameStart.ServerMD5ZipFilePath), "MD5ZipServerVersionLocalPath can not find");
        // Unpacked only when absent: the extracted list carries the downloads recorded by earlier
        // runs, and unpacking again would replace them with the archive's state.
        if (!File.Exists(_localMD5FilePath))
            TarnUtils.DecompressToDirectory(Path.GetDirectoryName(_localMD5FilePath) ?? ".", GameStart.LocalMD5ZipFilePath);
        _localMD5File.Load(_localMD5FilePath);
        if (!File.Exists(_newestMD5FilePath))
            TarnUtils.DecompressToDirectory(Path.GetDirectoryName(_newestMD5FilePath) ?? ".", GameStart.ServerMD5ZipFilePath);
        _newestMD5File.Load(_newestMD5FilePath);
        Logger.Log("[MD5Mng.InitEnd]");
    }

    /// <summary>
    /// Loads both lists from bytes, which leaves them without a file path; entries recorded later
    /// change the local list in memory, but saving writes nothing.
    /// </summary>
    void ExamInitMD5File()
    {
        Logger.Log("[MD5Manager.ExamInitMD5File]");
        Logger.Assert(File.Exists(GameStart.LocalMD5ZipFilePath), "MD5ZipApkLoaclPath can not find");
        Logger.Assert(File.Exists(GameStart.ServerMD5ZipFilePath), "MD5ZipServerVersionLocalPath can not find");
        _localMD5File.Load(ListEntry(GameStart.LocalMD5ZipFilePath));
        _newestMD5File.Load(ListEntry(GameStart.ServerMD5ZipFilePath));
        Logger.Log("[MD5Mng.ExamInitMD5File.InitEnd]");
    }

    static byte[] ListEntry(string zipPath)
    {
        var map = TarnUtils.DecompressToDictionary(zipPath) ?? throw new FileNotFoundException("MD5 list archive not found", zipPath);
        return map.TryGetValue("md5.txt", out var bytes) ? bytes
            : throw new InvalidDataException("MD5 list archive " + zipPath + " has no md5.txt");
    }

    /// <summary>
    /// Optional step: a failure while loading is logged and leaves the install list empty, and
    /// GetLocalMD5Info and GetInstallResURL then pass over it because its count is 0.
    /// </summary>
    void TryLoadInstallAssetsMD5()
    {
        Logger.Log("MD5Manager.TryLoadInstallAssetsMD5");
        try
        {
            if (GameStart._apkRootXML.SelectSingleNode("root/game") is XmlElement game && game.GetAttribute("buildInstallAssets") == "1")
            {
                var info = LoadInstallAssets();
                if (info is { } i)
                {
                    _installMD5File = i.list;
                    _installAssetsPathPrefix = i.urlPrefix;
                    Logger.Log(string.Format(CultureInfo.InvariantCulture,
                        "MD5Manager: load install assets succeed, md5Count={0}, urlPrefix={1}", i.list.md5Count, i.urlPrefix));
                }
            }
        }
        catch (Exception e)
        {
            Logger.Error(string.Format(CultureInfo.InvariantCulture, "MD5Manager.TryLoadInstallAssetsMD5 exception: {0}", e.Message));
        }
    }

    /// <summary>
    /// The local list wins even if the install list has a higher version: with version 3 locally
    /// and 5 in the install pack, the result is the entry of version 3.
    /// </summary>
    public Md5Info? GetLocalMD5Info(string path)
    {
        var local = _localMD5File.GetMD5(path);
        if (local == null && _installMD5File.md5Count > 0) return _installMD5File.GetMD5(path);
        return local;
    }

    public Md5Info? GetNewestMD5Info(string path) => _newestMD5File.GetMD5(path);

    /// <summary>The newest version of a file; −1 when the newest list does not know it.</summary>
    public short GetNewVersion(string path) => _newestMD5File.GetMD5(path)?.version ?? -1;

    /// <summary>
    /// Ignores white space at the ends but not case: "ab12 " equals "ab12", while "AB12" differs.
    /// </summary>
    static bool SameMd5(string a, string b) => string.Equals(a.Trim(), b.Trim(), StringComparison.Ordinal);

    /// <summary>
    /// Returns the newest entry when the file must be fetched, and null when it is current, marked
    /// as updated, unknown to the newest list, or updates are forbidden. Null therefore does not
    /// prove that a local copy exists.
    /// </summary>
    public Md5Info? isNeedUpdateByPath(string path)
    {
        if (forbidUpdate || _runTimeUpdated.Contains(path)) return null;
        var newest = _newestMD5File.GetMD5(path);
        var local = GetLocalMD5Info(path);
        if (local == null) return newest;
        if (newest == null) return null;
        return SameMd5(local.md5, newest.md5) ? null : newest;
    }

    /// <summary>Where a current local copy can be read: the hot-update file, else the install pack's; none else.</summary>
    public string? GetLocalResURL(string resPath)
    {
        if (!MD5File.IsSafeItemPath(resPath))
        {
            Logger.Error("GetLocalResURL refused path outside the content folder: " + resPath);
            return null;
        }
        string path = GetHotUpdatePath(resPath);
        // Only the file's presence counts here; whether its content is the newest is for
        // isNeedUpdateByPath to say. The install pack comes second, so a hot-update file hides the
        // packed copy of the same path.
        return File.Exists(path) ? path : GetInstallResURL(resPath);
    }

    /// <summary>Where the hot-update copy of a (safe) item path is, whether it exists or not.</summary>
    public static string GetHotUpdatePath(string resPath) => (HotUpdateFolder() ?? "") + resPath;

    /// <summary>The install pack's copy of a (safe) item path when its list has one; null else.</summary>
    public string? GetInstallResURL(string resPath) =>
        _installMD5File.md5Count > 0 && _installMD5File.GetMD5(resPath) != null ? _installAssetsPathPrefix + resPath : null;

    public void SetLocalMD5(string path, string md5, short version)
    {
        // This call has no size to record, so 0 replaces any size entered before;
        // SetLocalMD5Updated passes one on.
        _localMD5File.SetMD5(path, md5, version, 0);
        _localMD5File.TrySaveFile();
    }

    public void SetLocalMD5Updated(LuaUpdateItem item)
    {
        _localMD5File.SetMD5(item.itemPath, item.md5, item.version, item.byteSize);
        _localMD5File.TrySaveFile();
    }

    public void SetUpdated(string path) => _runTimeUpdated.Add(path);

    /// <summary>Writes the local list's waiting changes now (the application is ending).</summary>
    public void SaveOnQuit() => _localMD5File.SaveNow();

    /// <summary>
    /// Keeps the order of the newest list. If the lists agree on a, differ on b, and c has no local
    /// entry, the result is b and c; c is left out when the load index has it for later, because
    /// GetClipDownloadList then supplies it.
    /// </summary>
    public List<LuaUpdateItem> GetUpdateList()
    {
        var list = new List<LuaUpdateItem>();
        if (forbidUpdate) return list;
        foreach (var (path, newest) in _newestMD5File.Entries)
        {
            if (_runTimeUpdated.Contains(path)) continue;
            var local = GetLocalMD5Info(path);
            if (local == null)
            {
                if (_loadIndexFile.IsInLoadList(path)) continue;
            }
            else if (SameMd5(local.md5, newest.md5))
            {
                continue;
            }
            list.Add(new LuaUpdateItem { itemPath = path, md5 = newest.md5, version = newest.version, byteSize = newest.byteSize });
        }
        return list;
    }

    public List<LuaABLoadItem> GetLuaCodeLoadList()
    {
        var list = new List<LuaABLoadItem>();
        foreach (var path in _newestMD5File._luaCode)
        {
            var info = isNeedUpdateByPath(path);
            var item = new LuaABLoadItem { itemPath = path, needUpdate = info != null };
            if (info != null)
            {
                item.md5 = info.md5;
                item.version = info.version;
            }
            list.Add(item);
        }
        return list;
    }

    /// <summary>
    /// Covers only files with no local entry at all; one that is present but outdated belongs to
    /// GetUpdateList.
    /// </summary>
    public List<ClipResUpdateItem> GetClipDownloadList()
    {
        var list = new List<ClipResUpdateItem>();
        foreach (var (path, newest) in _newestMD5File.Entries)
        {
            if (GetLocalMD5Info(path) != null) continue;
            int priority = _loadIndexFile.GetPriority(path);
            // The index says −1 for a file that ships in the package, so its absence from the
            // local and install lists is reported and it is not fetched here.
            if (priority == -1)
            {
                Logger.Assert(false, "GetClipDownloadList item should in apk " + path);
                continue;
            }
            if (priority == 0)
            {
                Logger.Assert(false, "GetClipDownloadList item not find " + path);
                continue;
            }
            list.Add(new ClipResUpdateItem { itemPath = path, md5 = newest.md5, version = newest.version, priority = priority });
        }
        // Lower numbers come first: 3, 1, 2 becomes 1, 2, 3. List.Sort is not stable, so files of
        // equal priority may change their order.
        list.Sort((a, b) => a.priority.CompareTo(b.priority));
        return list;
    }

    public static void RecordABFile(string fileName) { ArgumentNullException.ThrowIfNull(fileName); }

    public static void SaveLoadABIndexFile() { }
}
