using System.Globalization;
using System.Text;

namespace Shell.Resources;

/// <summary>One entry of an MD5 list.</summary>
public sealed class Md5Info
{
    public string md5 = "";
    public short version;
    public int byteSize;
}

/// <summary>
/// One MD5 list: item path → MD5, content version and size, in the order the paths were first
/// entered. Saved whole to the file it was loaded from, at most once per 10 seconds.
/// </summary>
public class MD5File
{
    /// <summary>Seconds between two saves of a list.</summary>
    public const float SAVE_INTERVAL = 10f;

    protected readonly Dictionary<string, Md5Info> _md5Infos = new(StringComparer.Ordinal);
    // Insertion order of the paths (the map does not keep it once it has had removals; ours never has any,
    // but the order is part of the file format, so it is kept explicitly).
    protected readonly List<string> _order = new();
    protected string? _md5FilePath;
    protected float _lastSaveTime;
    protected bool _needSave;
    public int timerSN;

    // Guards the entries against the background save, which copies them.
    readonly object _lock = new();
    // Serialises writes of the file: a slow background write never overlaps the next one.
    readonly object _writeLock = new();
    Task? _backgroundSave;

    /// <summary>Real time since application start, in seconds.</summary>
    internal Func<double> Clock = () => Time.RealtimeSinceStartupAsDouble;
    /// <summary>Starts a one-shot timer whose callback runs on the main thread; returns its serial number.</summary>
    internal Func<int, Action, int> AddTimer = SaveTimers.Add;
    internal Action<int> DelTimer = SaveTimers.Del;

    public MD5File() { }

    public int md5Count
    {
        get { lock (_lock) return _md5Infos.Count; }
    }

    public bool loadEnd => md5Count > 0;

    public string? FilePath => _md5FilePath;

    internal bool NeedSave => _needSave;

    /// <summary>The background save started last, if any (for callers that must wait for it).</summary>
    internal Task? BackgroundSave => _backgroundSave;

    public IEnumerable<KeyValuePair<string, Md5Info>> Entries
    {
        get
        {
            lock (_lock) return _order.Select(p => new KeyValuePair<string, Md5Info>(p, _md5Infos[p])).ToArray();
        }
    }

    /// <summary>
    /// True when an item path stays inside the folder it is joined to: relative, no drive, and no
    /// parent-folder segment. Lists arrive from the content servers, so their paths are checked.
    /// </summary>
    public static bool IsSafeItemPath(string path)
    {
        if (string.IsNullOrEmpty(path)) return false;
        if (path[0] == '/' || path[0] == '\\' || path.Contains(':') || path.Contains('\0')) return false;
        // A ".." segment, looked for without splitting: this runs for every bundle load.
        for (int i = path.IndexOf("..", StringComparison.Ordinal); i >= 0; i = path.IndexOf("..", i + 1, StringComparison.Ordinal))
        {
            bool starts = i == 0 || path[i - 1] is '/' or '\\';
            bool ends = i + 2 == path.Length || path[i + 2] is '/' or '\\';
            if (starts && ends) return false;
        }
        return true;
    }

    /// <summary>Parses one list line; none (and path none) for a line without ",".</summary>
    public static Md5Info? ParseMd5InfoFromLine(string line, out string? path)
    {
        path = null;
        if (line.IndexOf(',') < 0)
        {
            Logger.Warning("line error " + line);
            return null;
        }
        var fields = line.Split(',');
        var info = new Md5Info { md5 = fields[1] };
        if (fields.Length > 2) info.version = short.Parse(fields[2], NumberStyles.Integer, CultureInfo.InvariantCulture);
        if (fields.Length > 3) info.byteSize = int.Parse(fields[3], NumberStyles.Integer, CultureInfo.InvariantCulture);
        path = fields[0];
        return info;
    }

    public virtual void Load(string filePath)
    {
        _md5FilePath = filePath;
        LoadText(File.ReadAllText(filePath, Encoding.UTF8));
    }

    public virtual void Load(byte[] data)
    {
        _md5FilePath = null;
        LoadText(DecodeText(data));
    }

    public virtual void LoadWithStream(Stream s, long size)
    {
        if (size <= 0) return;
        var buffer = new byte[size];
        int done = 0;
        while (done < size)
        {
            int n = s.Read(buffer, done, (int)(size - done));
            if (n <= 0) break;
            done += n;
        }
        // A short region would load as a shortened list with zero bytes at its end.
        if (done < size) throw new EndOfStreamException($"MD5 list region ends after {done} of {size} bytes");
        Load(buffer);
    }

    static string DecodeText(byte[] data)
    {
        int start = data.Length >= 3 && data[0] == 0xEF && data[1] == 0xBB && data[2] == 0xBF ? 3 : 0;
        return Encoding.UTF8.GetString(data, start, data.Length - start);
    }

    void LoadText(string text)
    {
        if (text.Length > 0 && text[0] == '\uFEFF') text = text[1..];
        using var reader = new StringReader(text);
        string? line;
        while ((line = reader.ReadLine()) != null)
        {
            var info = ParseMd5InfoFromLine(line, out var path);
            if (info == null || path == null) continue;
            if (!IsSafeItemPath(path))
            {
                Logger.Error("MD5 list item path refused (outside the content folder): " + path);
                continue;
            }
            lock (_lock)
            {
                if (_md5Infos.ContainsKey(path))
                {
                    Logger.Error("MD5File.Load error ==> " + path);
                    continue;
                }
                _md5Infos.Add(path, info);
                _order.Add(path);
            }
            OnEntryLoaded(path);
        }
    }

    protected virtual void OnEntryLoaded(string path) { }

    public Md5Info? GetMD5(string filePath)
    {
        lock (_lock) return _md5Infos.TryGetValue(filePath, out var info) ? info : null;
    }

    public void SetMD5(string filePath, string MD5, short version, int byteSize)
    {
        lock (_lock)
        {
            if (!_md5Infos.TryGetValue(filePath, out var info))
            {
                info = new Md5Info();
                _md5Infos.Add(filePath, info);
                _order.Add(filePath);
            }
            info.md5 = MD5;
            info.version = version;
            info.byteSize = byteSize;
            _needSave = true;
        }
    }

    /// <summary>The whole list in the list format.</summary>
    public string BuildText()
    {
        var sb = new StringBuilder();
        lock (_lock)
        {
            foreach (var path in _order)
            {
                var info = _md5Infos[path];
                sb.Append(path).Append(',').Append(info.md5).Append(',')
                  .Append(info.version.ToString(CultureInfo.InvariantCulture)).Append(',')
                  .Append(info.byteSize.ToString(CultureInfo.InvariantCulture)).Append('\n');
            }
        }
        return sb.ToString();
    }

    /// <summary>Writes the whole list to its file; nothing for a list read from bytes.</summary>
    public void SaveFile()
    {
        if (string.IsNullOrEmpty(_md5FilePath)) return;
        WriteText(_md5FilePath, BuildText());
    }

    // Written to a temporary file and moved over the list, so a stop during the write keeps the
    // previous complete list.
    void WriteText(string path, string text)
    {
        lock (_writeLock)
        {
            string? dir = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            string tmp = path + ".tmp";
            File.WriteAllBytes(tmp, new UTF8Encoding(false).GetBytes(text));
            File.Move(tmp, path, overwrite: true);
        }
    }

    /// <summary>The throttled save: at once in the background after a quiet period, else by a timer.</summary>
    public void TrySaveFile()
    {
        if (!loadEnd || !_needSave) return;
        float now = (float)Clock();
        float elapsed = now - _lastSaveTime;
        if (elapsed >= SAVE_INTERVAL)
        {
            if (timerSN != 0)
            {
                DelTimer(timerSN);
                timerSN = 0;
            }
            _needSave = false;
            _lastSaveTime = now;
            if (string.IsNullOrEmpty(_md5FilePath)) return;
            string path = _md5FilePath;
            string text = BuildText(); // copied here, on the main thread
            var previous = _backgroundSave;
            _backgroundSave = Task.Run(() =>
            {
                try
                {
                    previous?.Wait();
                }
                catch (AggregateException) { }
                try
                {
                    WriteText(path, text);
                }
                catch (Exception e)
                {
                    Logger.Error("MD5File save failed " + path + " " + e.Message);
                    lock (_lock) _needSave = true; // the next save takes these changes too
                }
            });
            return;
        }
        if (timerSN != 0) return;
        int delay = (int)((SAVE_INTERVAL - elapsed) * 1000);
        timerSN = AddTimer(delay, OnSaveTimer);
    }

    void OnSaveTimer()
    {
        timerSN = 0;
        float now = (float)Clock();
        Logger.Warning("TimerManager SaveMD5File " + now.ToString(CultureInfo.InvariantCulture));
        _needSave = false;
        _lastSaveTime = now;
        try
        {
            SaveFile();
        }
        catch (Exception e)
        {
            Logger.Error("MD5File save failed " + _md5FilePath + " " + e.Message);
            _needSave = true;
        }
    }

    /// <summary>
    /// Writes changes that still wait for the throttle, on the calling thread, after any background
    /// save: called when the application ends, so no recorded download is forgotten.
    /// </summary>
    public void SaveNow()
    {
        try { _backgroundSave?.Wait(); }
        catch (AggregateException) { }
        if (timerSN != 0)
        {
            DelTimer(timerSN);
            timerSN = 0;
        }
        if (!_needSave || !loadEnd) return;
        _needSave = false;
        _lastSaveTime = (float)Clock();
        SaveFile();
    }
}

/// <summary>The newest list: also collects the item paths of the Lua code bundles, in file order.</summary>
public class MD5FullFile : MD5File
{
    public readonly List<string> _luaCode = new();

    public MD5FullFile() { }

    /// <summary>Folder prefix of the Lua code bundles of this process's architecture.</summary>
    internal static string LuaPrefix => GameStart.luaBundleNameArchPrefix;

    public static bool isLuaCode(string path) => path.StartsWith(LuaPrefix, StringComparison.Ordinal);

    public override void Load(string filePath) => base.Load(filePath);

    public override void Load(byte[] data) => base.Load(data);

    protected override void OnEntryLoaded(string path)
    {
        if (isLuaCode(path)) _luaCode.Add(path);
    }
}

/// <summary>
/// One-shot timers of the throttled list save, run on the main thread: on the timing wheel when it
/// exists, else on a pool timer whose callback goes through the main-thread action queue
/// (negative serial numbers).
/// </summary>
static class SaveTimers
{
    static readonly Dictionary<int, Timer> s_timers = new();
    static int s_next;

    public static int Add(int delayMs, Action callback)
    {
        if (TimerManager.instance != null) return TimerManager.Add(delayMs, callback);
        lock (s_timers)
        {
            int sn = -(++s_next);
            var timer = new Timer(_ =>
            {
                lock (s_timers) if (!s_timers.Remove(sn)) return;
                GameStart.Invoke(callback);
            });
            s_timers[sn] = timer;
            timer.Change(Math.Max(0, delayMs), Timeout.Infinite);
            return sn;
        }
    }

    public static void Del(int sn)
    {
        if (sn > 0)
        {
            if (TimerManager.instance != null) TimerManager.del(sn);
            return;
        }
        lock (s_timers)
            if (s_timers.Remove(sn, out var t)) t.Dispose();
    }
}
