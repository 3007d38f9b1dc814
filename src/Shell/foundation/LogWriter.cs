using System.Globalization;
using System.Text;

namespace Shell.Foundation;

/// <summary>
/// A daily log file ("log/log_yyyyMMdd.txt"), appended to from any thread and written once per frame.
/// A second writer beside log.txt; the game does not start it by default. A second player writing the same
/// folder the same day appends to its own "log_yyyyMMdd.2.txt" rather than over the first one's lines.
/// </summary>
public sealed class LogWriter : Behaviour
{
    static LogWriter? s_writer;

    readonly object _lock = new();
    readonly List<string> _lines = new();
    StreamWriter? _writer;
    FileStream? _claim;

    /// <summary>The one writer, created on a new scene object "logWriter" on first use; a later call asserts and returns it.</summary>
    public static LogWriter GetWriter()
    {
        if (IsAlive(s_writer))
        {
            Logger.Assert(false, "logWriter must be Singleton");
            return s_writer!;
        }
        var go = new SceneObject("logWriter");
        return go.AddComponent<LogWriter>();
    }

    public override void Awake()
    {
        s_writer ??= this;
        try
        {
            string folder = (Application.IsMobilePlatform ? Application.PersistentDataPath : Application.DataPath) + "/log/";
            Directory.CreateDirectory(folder);
            string path = folder + string.Format(CultureInfo.InvariantCulture, "log_{0}.txt", DateTime.Now.ToString("yyyyMMdd", CultureInfo.InvariantCulture));
            (int slot, _claim) = LogFileClaim.Claim(path);
            path = LogFileClaim.InSlot(path, slot);
            var stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
            _writer = new StreamWriter(stream, new UTF8Encoding(false));
            _writer.WriteLine("=====================");
            _writer.Flush();
        }
        catch (Exception e)
        {
            EngineLog.Error("[LogWriter]" + e.Message);
        }
    }

    /// <summary>Queues a line; callable from any thread.</summary>
    public void WriteLog(string msg)
    {
        lock (_lock) _lines.Add(msg);
    }

    public override void Update()
    {
        lock (_lock)
        {
            if (_writer == null || _lines.Count == 0)
            {
                _lines.Clear();
                return;
            }
            try
            {
                foreach (string line in _lines) _writer.WriteLine(line);
                _lines.Clear();
                _writer.Flush();
            }
            catch (IOException e)
            {
                _lines.Clear();
                ShowFailure(e);
            }
        }
    }

    public override void OnDestroy()
    {
        lock (_lock)
        {
            try { _writer?.Dispose(); }
            catch (IOException e) { ShowFailure(e); }
            _writer = null;
            _claim?.Dispose();
            _claim = null;
        }
        if (ReferenceEquals(s_writer, this)) s_writer = null;
    }

    /// <summary>Drops the queued lines and destroys the writer's scene object.</summary>
    public void Release()
    {
        lock (_lock) _lines.Clear();
        Destroy(SceneObject);
    }

    static void ShowFailure(IOException e)
    {
        string text = LogManager.IsDiskFull(e)
            ? CLanguageMgr.GetString("磁盘空间不足, 请清理出足够的空间以便游戏运行")
            : CLanguageMgr.GetString("写文件异常 ") + e.Message;
        PluginMsgAction.Instance.ShowMsgBox(text, CLanguageMgr.GetString("确定"), CLanguageMgr.GetString("退出"),
            () => PluginMsgAction.Instance.HideMsgBox(), Application.Quit);
    }
}
