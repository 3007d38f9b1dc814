using System.Globalization;
using System.Text;

namespace Shell.Foundation;

/// <summary>
/// The log file. Lines from the log facade, the engine's log messages and the Lua binding layer are
/// queued under <see cref="m_locker"/> from any thread and written to log.txt once per frame on the main
/// thread. At start the previous run's file is kept as lastLog.txt. A second player on the same folder
/// leaves both alone and writes log.2.txt (keeping its previous run as lastLog.2.txt); see <see cref="LogFileClaim"/>.
/// </summary>
public sealed class LogManager
{
    public static bool openLog = true;
    public static string logPath = "";
    public static string lastLogPath = "";

    static LogManager? s_instance;

    /// <summary>Where log.txt goes: beside the data folder on the Windows player and editor, else in the persistent folder.</summary>
    public static Func<string> LogPathProvider = () =>
        ChooseLogPath(OperatingSystem.IsWindows() && Application.Platform is RuntimePlatform.DesktopPlayer or RuntimePlatform.Development,
            Application.DataPath, Application.PersistentDataPath);

    internal readonly object m_locker = new();

    /// <summary>The open log file, or none.</summary>
    internal Stream? _ws;

    /// <summary>The lock that makes the log file this process's own while it runs, or none.</summary>
    FileStream? _claim;

    // Queued lines are kept as their UTF-8 bytes (with the line end) in blocks rather than as one
    // string each: the strings die young, the garbage collector has little to move, and the frame's
    // write is a few block copies. Blocks of the usual size are kept for reuse, their buffers on the
    // pinned heap, so that a steady stream of lines allocates no buffers and a collection never
    // copies queued bytes.
    internal sealed class Block
    {
        public byte[] Bytes = null!;
        public int Length;
        public int Lines;
    }

    const int BlockSize = 64 * 1024;
    const int MaxSpareBlocks = 64;
    // Guards _spareBlocks alone, so that giving blocks back never waits behind the producers; taken
    // inside m_locker by a producer that needs a block, alone by the main thread.
    readonly object _spareLock = new();
    readonly Stack<Block> _spareBlocks = new();
    static readonly byte[] s_lineEnd = new UTF8Encoding(false).GetBytes(Environment.NewLine);

    internal List<Block> _waitLogs = new();
    internal List<Block> _writingLogs = new();
    Block? _filling;

    // Set when a failure box has been posted; cleared by the next frame that writes successfully,
    // so a full disk shows one box rather than one per frame.
    bool _failureReported;

    static readonly string[] s_levelPrefixes = { "[LL_Error]", "[LL_Warning]", "[LL_Log]", "[LL_Info]" };

    LogManager() { }

    public static LogManager instance
    {
        get
        {
            if (s_instance == null)
            {
                s_instance = new LogManager();
                s_instance.Init(null);
            }
            return s_instance;
        }
    }

    /// <summary>The Windows player keeps the log beside its data folder; phones and the rest in the persistent folder.</summary>
    public static string ChooseLogPath(bool windowsPlayer, string dataPath, string persistentDataPath) =>
        windowsPlayer ? dataPath + "/../log.txt" : persistentDataPath + "/log.txt";

    void Init(string? path)
    {
        if (!openLog)
        {
            Logger.isEditor = false;
            Logger.logLevel = LogLevel.LL_Error;
            return;
        }
        try
        {
            logPath = path ?? LogPathProvider();
            int name = logPath.LastIndexOf("log.txt", StringComparison.Ordinal);
            lastLogPath = name < 0 ? logPath : string.Concat(logPath.AsSpan(0, name), "lastLog.txt", logPath.AsSpan(name + "log.txt".Length));
            // Claimed before anything is rotated: another player may be writing log.txt right now.
            string firstPath = logPath;
            (int slot, _claim) = LogFileClaim.Claim(logPath);
            if (slot > 1)
            {
                logPath = LogFileClaim.InSlot(logPath, slot);
                lastLogPath = LogFileClaim.InSlot(lastLogPath, slot);
            }

            if (File.Exists(logPath) && lastLogPath != logPath)
            {
                File.WriteAllBytes(lastLogPath, File.ReadAllBytes(logPath));
                File.Delete(logPath);
            }
            // Earlier builds kept the log inside the data folder; remove those copies.
            foreach (string p in new[] { logPath, lastLogPath })
            {
                if (!p.Contains("/../", StringComparison.Ordinal)) continue;
                string stale = Utils.ReplaceFirst(p, "/../", "/");
                if (File.Exists(stale)) File.Delete(stale);
            }

            _ws = new FileStream(logPath, FileMode.Create, FileAccess.Write, FileShare.Read, 1);

            AddedHandler = LoggerHandler;
            lock (Logger.LogHandler) Logger.LogHandler.Add(AddedHandler);
            Logger.isEditor = false;
            Logger.logLevel = LogLevel.LL_Log;
            EngineLog.MessageReceived += HandleMessageReceived;
            // Lines logged while the application shuts down come after its last frame.
            Application.Quitted += WriteAll;
            if (slot > 1)
                EngineLog.Warning($"another player is writing {firstPath}; this one logs to {logPath}");
        }
        catch (Exception e)
        {
            EngineLog.Error(string.Format(CultureInfo.InvariantCulture, "failed to init log with path: {0}, exception: {1}", logPath, e));
        }
    }

    public static void Log(string text) => instance.Queue("[LOG]", text);

    public static void LogWarning(string text) => instance.Queue("[WARNING]", text);

    public static void LogError(string text) => instance.Queue("[ERROR]", text);

    /// <summary>The callback added to <see cref="Logger.LogHandler"/>.</summary>
    public void LoggerHandler(int type, string content) => Queue(PrefixOf(type), content);

    /// <summary>The handler this manager added to <see cref="Logger.LogHandler"/>; while it is the only one,
    /// the facade queues formatted lines straight into this manager without making a string of them.</summary>
    internal Action<int, string>? AddedHandler { get; private set; }

    internal static string PrefixOf(int type) => (uint)type < (uint)s_levelPrefixes.Length ? s_levelPrefixes[type] : "[" + (LogLevel)type + "]";

    /// <summary>The subscriber to the engine's log messages.</summary>
    public void HandleMessageReceived(string msg, string stackTrack, LogKind type)
    {
        Queue(type switch
        {
            LogKind.Error => "[ERROR]" + msg + "\n[TRACK]" + stackTrack,
            LogKind.Assert => "[ASSERT]" + msg,
            LogKind.Warning => "[WARNING]" + msg,
            LogKind.Exception => "[EXCEPTION]" + msg + "\n[TRACK]" + stackTrack,
            _ => "[LOG]" + msg,
        });
    }

    /// <summary>The logger of the Lua binding layer: to the file, or to the engine console in console mode.</summary>
    public void LuaLogger(string message, string stackText, LogKind kind)
    {
        string text = "[DEBUG]" + message + "\n[TRACK]" + stackText;
        if (!Logger.isEditor)
        {
            Queue(text);
            return;
        }
        switch (kind)
        {
            case LogKind.Error:
            case LogKind.Exception:
                EngineLog.Write(LogKind.Error, text);
                break;
            case LogKind.Warning:
                EngineLog.Write(LogKind.Warning, text);
                break;
            case LogKind.Log:
                EngineLog.Write(LogKind.Log, text);
                break;
        }
    }

    /// <summary>
    /// The binding layer's sink (<c>LuaBinding.LuaLog.Sink</c>), which carries no stack text of its own:
    /// error, warning and info map to the engine's error, warning and log kinds.
    /// </summary>
    public void LuaSink(LuaBinding.LuaLogLevel level, string text) => LuaLogger(text, "", level switch
    {
        LuaBinding.LuaLogLevel.Error => LogKind.Error,
        LuaBinding.LuaLogLevel.Warning => LogKind.Warning,
        _ => LogKind.Log,
    });

    internal void Queue(string? entry) => Queue(null, entry);

    /// <summary>Queues the line <paramref name="prefix"/> + <paramref name="entry"/> without joining the two into a new string.</summary>
    internal void Queue(string? prefix, string? entry) => Queue(prefix, entry.AsSpan());

    internal void Queue(string? prefix, ReadOnlySpan<char> entry)
    {
        if (!openLog) return;
        int chars = (prefix?.Length ?? 0) + entry.Length;
        if (chars == 0) return;
        int most = Encoding.UTF8.GetMaxByteCount(chars) + s_lineEnd.Length;
        lock (m_locker)
        {
            var block = _filling;
            if (block == null || block.Bytes.Length - block.Length < most)
            {
                block = most <= BlockSize ? RentBlock() : new Block
                {
                    Bytes = new byte[Encoding.UTF8.GetByteCount(prefix ?? "") + Encoding.UTF8.GetByteCount(entry) + s_lineEnd.Length],
                };
                _waitLogs.Add(block);
                _filling = block;
            }
            if (prefix != null) block.Length += Encoding.UTF8.GetBytes(prefix, block.Bytes.AsSpan(block.Length));
            block.Length += Encoding.UTF8.GetBytes(entry, block.Bytes.AsSpan(block.Length));
            s_lineEnd.CopyTo(block.Bytes.AsSpan(block.Length));
            block.Length += s_lineEnd.Length;
            block.Lines++;
        }
    }

    // Under m_locker.
    Block RentBlock()
    {
        lock (_spareLock)
            if (_spareBlocks.Count > 0) return _spareBlocks.Pop();
        return new Block { Bytes = GC.AllocateUninitializedArray<byte>(BlockSize, pinned: true) };
    }

    /// <summary>
    /// Longest time one frame spends writing. A burst of lines that takes longer is written over the
    /// next frames, in order; nothing is dropped. It is kept well below a frame's allowance for the
    /// log so that a stall of the system in the middle of a write still fits.
    /// </summary>
    public static double FrameWriteBudgetMs = 1.0;

    // Lines of _writingLogs before this index are written; the rest wait for the next frame.
    int _writingIndex;

    /// <summary>The per-frame write (main thread): takes the queued lines and writes them, one flush per frame.</summary>
    public void Update()
    {
        if (_writingIndex == 0)
        {
            // The lock is held only to exchange the lists, never while writing. Busy producers hold it
            // all the time for a moment each, and one of them may be descheduled while holding it: the
            // frame waits only a little for it, else the lines are taken at the next frame.
            if (!TryEnterBriefly(m_locker)) return;
            try
            {
                (_waitLogs, _writingLogs) = (_writingLogs, _waitLogs);
                _filling = null;
            }
            finally
            {
                Monitor.Exit(m_locker);
            }
        }
        if (_ws == null || _writingLogs.Count == 0)
        {
            DoneWriting();
            return;
        }
        long budget = (long)(FrameWriteBudgetMs * System.Diagnostics.Stopwatch.Frequency / 1000.0);
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        int i = _writingIndex;
        int n = _writingLogs.Count;
        try
        {
            // At least one block a frame; no further block once the slowest write of this frame would
            // no longer fit the budget.
            long slowest = 0, before = start;
            while (i < n)
            {
                var block = _writingLogs[i++];
                _ws.Write(block.Bytes, 0, block.Length);
                long after = System.Diagnostics.Stopwatch.GetTimestamp();
                slowest = Math.Max(slowest, after - before);
                before = after;
                if (after - start + slowest > budget) break;
            }
            _ws.Flush();
            _failureReported = false;
            _writingIndex = i;
            if (i >= n) DoneWriting();
        }
        catch (Exception e)
        {
            // The rest of this batch is lost; the writer stays open for the next frames.
            DoneWriting();
            ReportWriteFailure(e);
        }
    }

    /// <summary>Writes every line still queued, as many frames' writes as that takes (main thread, when no frame follows).</summary>
    public void WriteAll()
    {
        // Each write takes at least one block, and one that cannot take the lock is simply repeated.
        for (int guard = 0; guard < 1_000_000 && _ws != null && PendingLines > 0; guard++) Update();
    }

    /// <summary>Longest wait of a frame for the queue's lock.</summary>
    const double LockWaitMs = 0.2;

    static bool TryEnterBriefly(object gate)
    {
        if (Monitor.TryEnter(gate)) return true;
        long limit = (long)(LockWaitMs * System.Diagnostics.Stopwatch.Frequency / 1000.0);
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        var spin = new SpinWait();
        while (System.Diagnostics.Stopwatch.GetTimestamp() - start < limit)
        {
            if (Monitor.TryEnter(gate)) return true;
            spin.SpinOnce(sleep1Threshold: -1);
        }
        return false;
    }

    /// <summary>Lines queued or carried over and not yet written (main thread).</summary>
    internal int PendingLines
    {
        get
        {
            int lines = 0;
            lock (m_locker)
                foreach (var b in _waitLogs) lines += b.Lines;
            for (int i = _writingIndex; i < _writingLogs.Count; i++) lines += _writingLogs[i].Lines;
            return lines;
        }
    }

    void DoneWriting()
    {
        if (_writingLogs.Count > 0)
        {
            lock (_spareLock)
            {
                foreach (var b in _writingLogs)
                {
                    if (b.Bytes.Length != BlockSize || _spareBlocks.Count >= MaxSpareBlocks) continue;
                    b.Length = 0;
                    b.Lines = 0;
                    _spareBlocks.Push(b);
                }
            }
        }
        _writingLogs.Clear();
        _writingIndex = 0;
    }

    void ReportWriteFailure(Exception failure)
    {
        if (_failureReported) return;
        _failureReported = true;
        string text = IsDiskFull(failure)
            ? CLanguageMgr.GetString("磁盘空间不足, 请清理出足够的空间以便游戏运行")
            : CLanguageMgr.GetString("写文件异常 ") + failure.Message;
        GameStart.Invoke(() => PluginMsgAction.Instance.ShowMsgBox(text, CLanguageMgr.GetString("确定"), CLanguageMgr.GetString("退出"),
            () => PluginMsgAction.Instance.HideMsgBox(), Application.Quit));
    }

    /// <summary>Disk full by the error's code (Windows ERROR_DISK_FULL / ERROR_HANDLE_DISK_FULL, Unix ENOSPC / EDQUOT), else by its text.</summary>
    internal static bool IsDiskFull(Exception failure)
    {
        for (Exception? e = failure; e != null; e = e.InnerException)
        {
            if (e is IOException)
            {
                int h = e.HResult;
                if (h == unchecked((int)0x80070070) || h == unchecked((int)0x80070027)) return true;
                if (!OperatingSystem.IsWindows() && (h == 28 || h == 122)) return true;
            }
            if (e.Message.Contains("Disk full", StringComparison.Ordinal)) return true;
        }
        return false;
    }

    /// <summary>Starts a log manager on an explicit path in place of the singleton (tests).</summary>
    internal static LogManager StartAt(string path)
    {
        StopForTests();
        s_instance = new LogManager();
        s_instance.Init(path);
        return s_instance;
    }

    /// <summary>Detaches and closes the current log manager and puts the facade back in console mode (tests).</summary>
    internal static void StopForTests()
    {
        var m = s_instance;
        if (m == null) return;
        Logger.isEditor = true;
        Logger.logLevel = LogLevel.LL_Info;
        lock (Logger.LogHandler) Logger.LogHandler.Remove(m.AddedHandler ?? m.LoggerHandler);
        EngineLog.MessageReceived -= m.HandleMessageReceived;
        Application.Quitted -= m.WriteAll;
        try { m._ws?.Dispose(); } catch (IOException) { }
        m._ws = null;
        m._claim?.Dispose();
        m._claim = null;
        s_instance = null;
    }
}
