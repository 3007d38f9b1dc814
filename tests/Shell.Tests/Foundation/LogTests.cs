/*
 * Tests the log facade and the manager that writes its lines to a file. A Logger call passes the
 * level filter, is formatted and goes to the handlers, or to the engine console while
 * Logger.isEditor is set. LogManager queues its lines, Update writes them once a frame, and a
 * failed write asks for a message box through the main-thread queue. LogFolder builds this setup
 * on a temp folder, and its Frame method runs both steps. The level, the mode, the handler list
 * and the message box are process-wide, so each test must put back what it changes, and both test
 * classes belong to the GlobalLog collection.
 */
using System.Globalization;
using System.Text;
using TestSupport;

namespace Shell.Tests.Foundation;

/// <summary>Counts how often it is turned into text, to prove that filtered calls format nothing.</summary>
sealed class CountingValue
{
    public int Formatted;
    public override string ToString() { Formatted++; return "counted"; }
}

[Collection(GlobalLogCollection.Name)]
public class LoggerTests
{
    public enum Mood { Calm, Angry }

    /// <summary>
    /// The flags say which kinds of call get through at each level. LL_Log and LL_Info let the same
    /// calls through here.
    /// </summary>
    [Theory]
    [InlineData(LogLevel.LL_Error, true, false, false)]
    [InlineData(LogLevel.LL_Warning, true, true, false)]
    [InlineData(LogLevel.LL_Log, true, true, true)]
    [InlineData(LogLevel.LL_Info, true, true, true)]
    public void LevelFiltersCallsAndFilteredCallsFormatNothing(LogLevel level, bool error, bool warning, bool log)
    {
        using var capture = new LogCapture(level);
        var v = new CountingValue();
        Logger.Error("e {0}", v);
        Logger.Warning("w {0}", v);
        Logger.Warning("w {0} {1}", v, 2);
        Logger.Log("l {0}", v);
        Logger.Log("l {0} {1} {2}", v, 1, 2);
        // The condition holds, so this call must neither add an entry nor turn v into text.
        Logger.Assert(true, "a {0}", v);
        var lines = capture.Lines;
        // Handlers receive a number with the text: 0 for errors, 1 for warnings and 2 for plain
        // lines.
        Assert.Equal(error, lines.Any(l => l == (0, "e counted")));
        Assert.Equal(warning, lines.Any(l => l == (1, "w counted")));
        Assert.Equal(log, lines.Any(l => l == (2, "l counted 1 2")));
        // One error call, two warning calls and two log calls use v, so the count is 1 at
        // LL_Error, 3 at LL_Warning and 5 at the two wider levels. A higher count would mean that
        // a filtered call was formatted or a passed one was formatted twice.
        Assert.Equal(1 + (warning ? 2 : 0) + (log ? 2 : 0), v.Formatted);
    }

    [Fact]
    public void FormatsLikeCompositeFormattingButInvariantAndNeverThrows()
    {
        using var capture = new LogCapture();
        using var _ = new CultureScope("de-DE");
        // Without arguments the text is not treated as a format, so braces in a plain message come
        // through unchanged.
        Logger.Log("{0}");
        Logger.Log("{0}", 5);
        Logger.Log("{0} {1}", 1.5, Mood.Angry);
        // A null argument becomes empty text, which leaves the two slashes side by side in
        // "True//3".
        Logger.Error("{0}/{1}/{2}", true, (object?)null, 3u);
        // Malformed formats and missing arguments fall back to the raw format text, so a mistake
        // in a log call cannot break its caller.
        Logger.Warning("broken {0", 1);
        Logger.Error("needs two {1}", 1);
        Assert.Equal(new[] { "{0}", "5", "1.5 Angry", "True//3", "broken {0", "needs two {1}" }, capture.Texts);
    }

    [Fact]
    public void FailedAssertionIsAnErrorEntry()
    {
        using var capture = new LogCapture();
        Logger.Assert(true, "never");
        // A failed assertion without arguments also keeps its braces as they are.
        Logger.Assert(false, "plain {0}");
        Logger.Assert(false, "one {0}", 7);
        Logger.Assert(false, "three {0}{1}{2}", 1, 2, 3);
        Assert.Equal(new[] { (0, "plain {0}"), (0, "one 7"), (0, "three 123") }, capture.Lines);
    }

    [Fact]
    public void ConsoleModeWritesToTheEngineConsoleOnly()
    {
        using var capture = new LogCapture();
        var console = new List<(string, LogKind)>();
        EngineLog.MessageHandler h = (m, _, k) => { lock (console) console.Add((m, k)); };
        EngineLog.MessageReceived += h;
        try
        {
            // This has to follow the creation of the capture, whose constructor switches the mode
            // off. Disposing the capture puts the earlier value back.
            Logger.isEditor = true;
            Logger.Log("to console");
            Logger.Warning("warn console");
            Logger.Error("err console");
            Assert.Empty(capture.Lines);
            Assert.Contains(("to console", LogKind.Log), console);
            Assert.Contains(("warn console", LogKind.Warning), console);
            Assert.Contains(("err console", LogKind.Error), console);
        }
        finally
        {
            // The event outlives the test, so a handler left on it would go on receiving messages
            // from later tests.
            EngineLog.MessageReceived -= h;
        }
    }

    [Fact]
    public void HandlersRunInOrderAddedAndTheirFailuresReachTheCaller()
    {
        using var capture = new LogCapture();
        var order = new List<string>();
        Action<int, string> second = (_, t) => order.Add("second " + t);
        Action<int, string> failing = (_, _) => throw new InvalidOperationException("handler");
        // The list itself is the lock for changing it, as in LogCapture. The capture added its
        // handler first, so this one comes second.
        lock (Logger.LogHandler) Logger.LogHandler.Add(second);
        try
        {
            Logger.Log("x");
            Assert.Equal(new[] { "second x" }, order);
            Assert.Equal("x", capture.Texts.Single());
            lock (Logger.LogHandler) Logger.LogHandler.Add(failing);
            // The exception comes out of Logger.Log itself, so whoever adds a handler must expect
            // its failures to surface at the logging call.
            Assert.Throws<InvalidOperationException>(() => Logger.Log("y"));
        }
        finally
        {
            // The failing handler must go even when an assertion fails, or later log calls that
            // reach the handlers would throw in unrelated tests.
            lock (Logger.LogHandler) { Logger.LogHandler.Remove(second); Logger.LogHandler.Remove(failing); }
        }
    }
}

/// <summary>The start-up message box, recording what it is asked to show.</summary>
public sealed class RecordingBox : PluginMsgAction.IMessageBox
{
    /// <summary>
    /// The callbacks are kept with the texts so that a test can press a button by invoking First or
    /// Second.
    /// </summary>
    public readonly List<(string Text, string Ok, string Quit, Action? First, Action? Second)> Shown = new();
    /// <summary>
    /// Stays true from Show until Hide. Nothing closes the box on its own, so a test that wants it
    /// closed has to press a button.
    /// </summary>
    public bool Showing;
    public int Hidden;
    public bool IsShowing() => Showing;
    public void Show(string content, string btnLabel1, string btnLabel2, Action? callback1, Action? callback2)
    {
        Showing = true;
        Shown.Add((content, btnLabel1, btnLabel2, callback1, callback2));
    }
    /// <summary>
    /// Goes through Show with an empty second label and no second callback, so notices and
    /// two-button boxes end up in one list in the order shown.
    /// </summary>
    public void ShowNotice(string content, string btnLabel1, Action? callback1) => Show(content, btnLabel1, "", callback1, null);
    public void Hide() { Showing = false; Hidden++; }
}

/// <summary>A log manager on a real temp folder; restores the facade and detaches afterwards.</summary>
public sealed class LogFolder : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor's body, so these three hold the values from
    /// before the box is replaced and before a manager changes the level and mode.
    /// </summary>
    readonly LogLevel _level = Logger.logLevel;
    readonly bool _isEditor = Logger.isEditor;
    readonly PluginMsgAction.IMessageBox? _box = PluginMsgAction.Box;
    public readonly TempDir Dir = new("logtest");
    public readonly RecordingBox Box = new();
    /// <summary>
    /// Null until Start is called, so Frame must not be used before it.
    /// </summary>
    public LogManager? Manager;

    /// <summary>
    /// Actions left in the queue are run while the previous box is still in place; otherwise they
    /// could appear in this folder's recording.
    /// </summary>
    public LogFolder()
    {
        GameStart.DrainActions();
        PluginMsgAction.Box = Box;
    }

    /// <summary>
    /// Leaves out the callbacks, so that a shown box can be compared with a literal tuple.
    /// </summary>
    public List<(string Text, string Ok, string Quit)> Boxes => Box.Shown.Select(b => (b.Text, b.Ok, b.Quit)).ToList();

    public string LogPath => Dir.File("log.txt");
    public string LastLogPath => Dir.File("lastLog.txt");

    /// <summary>
    /// The default path is joined with a forward slash on each platform, because the manager
    /// derives lastLogPath from it and a test compares that text exactly.
    /// </summary>
    public LogManager Start(string? path = null) => Manager = LogManager.StartAt(path ?? Dir.Path + "/log.txt");

    /// <summary>One frame: the log's write, then the main-thread queue.</summary>
    public void Frame()
    {
        // The queue is drained second, so a box that this Update asks for is already recorded when
        // Frame returns.
        Manager!.Update();
        GameStart.DrainActions();
    }

    public static string ReadShared(string path)
    {
        // FileShare.ReadWrite lets the file be read while the manager still has it open for
        // writing.
        using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        using var reader = new StreamReader(fs, new UTF8Encoding(false));
        return reader.ReadToEnd();
    }

    /// <summary>
    /// Empty pieces are dropped, including the one after the final line end. An entry with a stack
    /// holds a "\n" inside and would count as two where that is the platform's line end, so tests
    /// of such entries compare the whole text.
    /// </summary>
    public string[] Entries() => ReadShared(LogPath).Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries);

    /// <summary>
    /// The order matters. The manager stops first so that it no longer uses the folder, then
    /// pending actions run while the recording box is still in place, and the folder is deleted
    /// last. openLog is set to true rather than to a saved value, so a test that turns it off needs
    /// no clean-up of its own.
    /// </summary>
    public void Dispose()
    {
        LogManager.StopForTests();
        GameStart.DrainActions();
        PluginMsgAction.Box = _box;
        LogManager.openLog = true;
        Logger.logLevel = _level;
        Logger.isEditor = _isEditor;
        Dir.Dispose();
    }
}

/// <summary>
/// Accepts writing but fails at each attempt, with an exception built afresh by the given function.
/// Flush succeeds, so a failure seen by the manager comes from a write.
/// </summary>
sealed class FailingStream : Stream
{
    readonly Func<Exception> _failure;
    public int Attempts;
    public FailingStream(Func<Exception> failure) => _failure = failure;
    public override bool CanRead => false;
    public override bool CanSeek => false;
    public override bool CanWrite => true;
    public override long Length => 0;
    public override long Position { get => 0; set { } }
    public override void Flush() { }
    public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
    public override void SetLength(long value) => throw new NotSupportedException();
    /// <summary>
    /// The count goes up before the throw, so it includes the failed attempt. The base class sends
    /// its span and single-byte writes through this overload, so they are counted too.
    /// </summary>
    public override void Write(byte[] buffer, int offset, int count) { Attempts++; throw _failure(); }
}

[Collection(GlobalLogCollection.Name)]
public class LogManagerTests
{
    [Fact]
    public void StartingKeepsThePreviousRunAsLastLogAndStartsEmpty()
    {
        using var f = new LogFolder();
        File.WriteAllText(f.LogPath, "previous run\n");
        File.WriteAllText(f.LastLogPath, "older run\n");
        f.Start();
        // One earlier run is kept: the previous log replaces the older text instead of being added
        // to it.
        Assert.Equal("previous run\n", File.ReadAllText(f.LastLogPath));
        Assert.Equal("", LogFolder.ReadShared(f.LogPath));
        Assert.False(Logger.isEditor);
        Assert.Equal(LogLevel.LL_Log, Logger.logLevel);
        Assert.Equal(f.Dir.Path + "/lastLog.txt", LogManager.lastLogPath);
    }

    /// <summary>
    /// Start replaces lastLog.txt when there is a log.txt to take its place. Otherwise the older
    /// file is the last record left and must survive.
    /// </summary>
    [Fact]
    public void WithoutAPreviousLogTheLastLogIsLeftAlone()
    {
        using var f = new LogFolder();
        File.WriteAllText(f.LastLogPath, "older run\n");
        f.Start();
        Assert.Equal("older run\n", File.ReadAllText(f.LastLogPath));
    }

    [Fact]
    public void LogBesideTheDataFolderRemovesStaleCopiesInsideIt()
    {
        using var f = new LogFolder();
        string data = Directory.CreateDirectory(f.Dir.File("Data")).FullName;
        File.WriteAllText(Path.Combine(data, "log.txt"), "stale");
        File.WriteAllText(Path.Combine(data, "lastLog.txt"), "stale");
        // With true, the log goes beside the data folder. Data sits directly in the temp folder,
        // so "/../log.txt" leads back to LogPath, which the last check relies on. With false, the
        // third argument's folder is used.
        string path = LogManager.ChooseLogPath(true, data, "/unused");
        Assert.Equal(data + "/../log.txt", path);
        Assert.Equal("/p/log.txt", LogManager.ChooseLogPath(false, "/d", "/p"));
        f.Start(path);
        Assert.False(File.Exists(Path.Combine(data, "log.txt")));
        Assert.False(File.Exists(Path.Combine(data, "lastLog.txt")));
        Assert.True(File.Exists(f.LogPath));
    }

    [Fact]
    public void EveryEntryKindIsWrittenWithItsPrefixOneFrameLater()
    {
        using var f = new LogFolder();
        Logger.isEditor = true;
        // Console mode is on here, so this line goes to the console. Start switches the mode off,
        // and the calls after it reach the file.
        Logger.Log("before start");
        var m = f.Start();
        Logger.Log("log {0}", 5);
        Logger.Warning("warn");
        Logger.Error("err");
        Logger.Log("{0}");
        // Engine errors and exceptions carry their stack as a second [TRACK] line; the other kinds
        // drop it. A kind with no name, such as 99, is written as [LOG].
        EngineLog.Write(LogKind.Error, "engine error", "at Frame()");
        EngineLog.Write(LogKind.Assert, "engine assert", "ignored");
        EngineLog.Write(LogKind.Warning, "engine warning", "ignored");
        EngineLog.Write(LogKind.Log, "engine log", "ignored");
        EngineLog.Write(LogKind.Exception, "engine exception", "at Boom()");
        EngineLog.Write((LogKind)99, "engine other", "ignored");
        m.LuaLogger("lua says", "stack:1", LogKind.Log);
        m.LuaSink(LuaBinding.LuaLogLevel.Warning, "lua sink");
        LogManager.Log("direct");
        LogManager.LogWarning("direct warning");
        LogManager.LogError("direct error");
        // Empty text through Log still makes a line with just its prefix, while Queue adds nothing
        // for empty text or null.
        LogManager.Log("");
        m.Queue("");
        m.Queue(null);
        Assert.Equal("", LogFolder.ReadShared(f.LogPath));   // nothing before the frame's write

        f.Frame();
        string text = LogFolder.ReadShared(f.LogPath);
        string nl = Environment.NewLine;
        // Entries end with the platform's line end, but the break before [TRACK] is a plain "\n",
        // so the two differ on Windows.
        string expected = string.Join(nl, new[]
        {
            "[LL_Log]log 5", "[LL_Warning]warn", "[LL_Error]err", "[LL_Log]{0}",
            "[ERROR]engine error\n[TRACK]at Frame()", "[ASSERT]engine assert", "[WARNING]engine warning",
            "[LOG]engine log", "[EXCEPTION]engine exception\n[TRACK]at Boom()", "[LOG]engine other",
            "[DEBUG]lua says\n[TRACK]stack:1", "[DEBUG]lua sink\n[TRACK]", "[LOG]direct", "[WARNING]direct warning", "[ERROR]direct error", "[LOG]",
        }) + nl;
        Assert.Equal(expected, text);
        Assert.DoesNotContain("before start", text);
        // Checked on raw bytes because StreamReader skips a byte order mark, so the text
        // comparison above could not reveal one.
        byte[] raw = File.ReadAllBytes(f.LogPath);
        Assert.False(raw.Length >= 3 && raw[0] == 0xEF && raw[1] == 0xBB && raw[2] == 0xBF);
    }

    [Fact]
    public void ChineseTextIsUtf8WithoutMark()
    {
        using var f = new LogFolder();
        f.Start();
        Logger.Log("中文 {0}", "日志");
        f.Frame();
        Assert.Equal(Encoding.UTF8.GetBytes("[LL_Log]中文 日志" + Environment.NewLine), File.ReadAllBytes(f.LogPath));
    }

    [Fact]
    public void EntryLargerThanAQueueBlockIsWrittenWhole()
    {
        using var f = new LogFolder();
        f.Start();
        // Each repeat takes 9 bytes in UTF-8, three for each Chinese character and one for each
        // letter, so this entry has 200,000 characters and 360,000 bytes. The short lines around
        // it show that order is kept.
        string big = string.Concat(Enumerable.Repeat("中文abc", 40_000));
        Logger.Log("small");
        Logger.Log(big);
        Logger.Log("after");
        f.Frame();
        Assert.Equal(new[] { "[LL_Log]small", "[LL_Log]" + big, "[LL_Log]after" }, f.Entries());
    }

    [Fact]
    public void LuaLoggerInConsoleModeSkipsAsserts()
    {
        using var f = new LogFolder();
        var m = f.Start();
        var console = new List<(string, LogKind)>();
        EngineLog.MessageHandler h = (msg, _, k) => { lock (console) console.Add((msg, k)); };
        // Start subscribed the manager to engine messages. With that link cut, console output
        // cannot come back as file lines and spoil the check for an empty file.
        EngineLog.MessageReceived -= m.HandleMessageReceived;
        EngineLog.MessageReceived += h;
        try
        {
            Logger.isEditor = true;
            m.LuaLogger("e", "s", LogKind.Exception);
            m.LuaLogger("w", "s", LogKind.Warning);
            m.LuaLogger("a", "s", LogKind.Assert);
            m.LuaLogger("l", "s", LogKind.Log);
        }
        finally
        {
            EngineLog.MessageReceived -= h;
        }
        // The exact list shows that the assert left nothing behind and that an exception is passed
        // on as an Error.
        Assert.Equal(new[] { ("[DEBUG]e\n[TRACK]s", LogKind.Error), ("[DEBUG]w\n[TRACK]s", LogKind.Warning), ("[DEBUG]l\n[TRACK]s", LogKind.Log) }, console);
        f.Frame();
        Assert.Equal("", LogFolder.ReadShared(f.LogPath));
    }

    [Fact]
    public void FailedInitStaysInConsoleMode()
    {
        using var f = new LogFolder();
        var console = new List<string>();
        EngineLog.MessageHandler h = (msg, _, _) => { lock (console) console.Add(msg); };
        EngineLog.MessageReceived += h;
        try
        {
            Logger.isEditor = true;
            Logger.logLevel = LogLevel.LL_Info;
            // The folder does not exist, so the file cannot be opened. Start reports this to the
            // console instead of throwing, and leaves mode and level alone so that later messages
            // stay visible there.
            var m = f.Start(f.Dir.File("missing/folder") + "/log.txt");
            Assert.True(Logger.isEditor);
            Assert.Equal(LogLevel.LL_Info, Logger.logLevel);
            Assert.Contains(console, c => c.StartsWith("failed to init log with path: " + f.Dir.File("missing/folder") + "/log.txt, exception: ", StringComparison.Ordinal));
            // With no open file, logging and the frame's write must still return without an
            // exception.
            LogManager.Log("dropped");
            m.Update();
        }
        finally
        {
            EngineLog.MessageReceived -= h;
        }
    }

    [Fact]
    public void SwitchedOffLogIsSilent()
    {
        using var f = new LogFolder();
        // Must be set before Start, which then creates no file and raises the threshold to
        // LL_Error.
        LogManager.openLog = false;
        var m = f.Start();
        Assert.False(Logger.isEditor);
        Assert.Equal(LogLevel.LL_Error, Logger.logLevel);
        // An error passes even the LL_Error filter, so it tests that nothing is written, not just
        // that the level blocks it.
        Logger.Error("nothing");
        LogManager.Log("nothing");
        m.Update();
        Assert.False(File.Exists(f.LogPath));
    }

    [Fact]
    public void WriteFailureShowsOneBoxPerEpisodeAndDropsTheRestOfTheFrame()
    {
        using var f = new LogFolder();
        var m = f.Start();
        // The manager's own stream is kept, so that the fault can be switched on and off by
        // swapping _ws.
        var real = m._ws;
        var failing = new FailingStream(() => new IOException("boom"));
        m._ws = failing;
        Logger.Log("a");
        Logger.Log("b");
        f.Frame();
        Assert.Equal(1, failing.Attempts);   // stops at the first failure
        Assert.Equal(new[] { ("写文件异常 boom", "确定", "退出") }, f.Boxes);

        // Five more failing frames belong to the same episode and must not add boxes.
        for (int i = 0; i < 5; i++)
        {
            Logger.Log("again");
            f.Frame();
        }
        Assert.Single(f.Boxes);

        m._ws = real;
        Logger.Log("recovered");
        f.Frame();
        // Just the new line is in the file, so the lines of the failed frames were dropped, not
        // held back for a retry.
        Assert.Equal(new[] { "[LL_Log]recovered" }, f.Entries());

        f.Box.Shown[0].First!();   // the first button hides the box
        Assert.Equal(1, f.Box.Hidden);
        // A write has succeeded and the box has been closed since the first failure, so this one
        // starts a new episode and gets its own box.
        m._ws = failing;
        Logger.Log("c");
        f.Frame();
        Assert.Equal(2, f.Boxes.Count);
        // Teardown should meet the manager's own stream, not the one that fails.
        m._ws = real;
    }

    /// <summary>
    /// The first two rows give a disk-full code with a message that says nothing, the third gives
    /// code 0 and just the text, so each way of recognising it is tested alone. The hexadecimal
    /// constants exceed int.MaxValue and need unchecked to become negative ints.
    /// </summary>
    [Theory]
    [InlineData(unchecked((int)0x80070070), "not special")]
    [InlineData(unchecked((int)0x80070027), "not special")]
    [InlineData(0, "Disk full (text fallback)")]
    public void DiskFullIsRecognisedByCodeOrText(int hresult, string message)
    {
        using var f = new LogFolder();
        var m = f.Start();
        var real = m._ws;
        m._ws = new FailingStream(() => new IOException(message, hresult));
        Logger.Log("x");
        f.Frame();
        m._ws = real;
        Assert.Equal("磁盘空间不足, 请清理出足够的空间以便游戏运行", f.Boxes.Single().Text);
    }

    [FactWhenFileExists("/dev/full")]
    public void RealFullDeviceShowsTheDiskSpaceText()
    {
        using var f = new LogFolder();
        var m = f.Start();
        var real = m._ws;
        // On Linux, writes to this device fail for lack of space, so the error comes from the
        // system itself. A buffer size of 1 turns off FileStream's buffering, so the failure
        // appears at the write instead of at a later flush.
        m._ws = new FileStream("/dev/full", FileMode.Open, FileAccess.Write, FileShare.ReadWrite, 1);
        Logger.Log("x");
        f.Frame();
        m._ws = real;
        Assert.Equal("磁盘空间不足, 请清理出足够的空间以便游戏运行", f.Boxes.Single().Text);
    }

    [Fact]
    public void FailureTextsPassThroughTheLanguageTable()
    {
        using var f = new LogFolder();
        using var lang = new Shell.Tests.Text.LanguageScope(2, SystemLanguage.ChineseSimplified);
        var m = f.Start();
        var real = m._ws;
        m._ws = new FailingStream(() => new IOException("boom"));
        Logger.Log("x");
        f.Frame();
        m._ws = real;
        // The message and both button labels change with the language. The translated message has
        // no space before "boom", unlike the simplified one, so the spacing belongs to the table's
        // text.
        Assert.Equal(("寫文件異常boom", "確定", "退出"), f.Boxes.Single());
    }

    [Fact]
    public void LinesFromManyThreadsAreAllWrittenOnceInTheirThreadOrder()
    {
        using var f = new LogFolder();
        f.Start();
        const int threads = 4, perThread = 20_000;
        var workers = Enumerable.Range(0, threads).Select(t => new Thread(() =>
        {
            for (int i = 0; i < perThread; i++) Logger.Log("t{0} {1}", t, i);
        })).ToList();
        workers.ForEach(w => w.Start());
        while (workers.Any(w => w.IsAlive)) f.Frame();
        // A worker can log its last lines and finish after the loop's last write, so one more
        // frame is run for what is left.
        f.Frame();
        var entries = f.Entries();
        Assert.Equal(threads * perThread, entries.Length);
        for (int t = 0; t < threads; t++)
        {
            // For "[LL_Log]t2 17" this takes the number after the first space, 17. Comparing with
            // the full range shows lost, repeated and reordered lines alike. Order between threads
            // is not checked.
            var mine = entries.Where(e => e.StartsWith($"[LL_Log]t{t} ", StringComparison.Ordinal)).Select(e => int.Parse(e.Substring(e.IndexOf(' ') + 1), CultureInfo.InvariantCulture)).ToList();
            Assert.Equal(Enumerable.Range(0, perThread), mine);
        }
    }

    [Fact]
    public void BurstLongerThanTheFrameBudgetIsWrittenOverLaterFramesInOrder()
    {
        using var f = new LogFolder();
        double budget = LogManager.FrameWriteBudgetMs;
        try
        {
            LogManager.FrameWriteBudgetMs = 0;   // one block of queued lines a frame
            var m = f.Start();
            string pad = new('x', 100);
            for (int i = 0; i < 3000; i++) Logger.Log("a{0} {1}", i, pad);
            f.Frame();
            int first = f.Entries().Length;
            Assert.InRange(first, 1, 2999);
            // Lines written and lines still waiting must add up to 3000, so none is lost or
            // counted twice when a frame stops early.
            Assert.Equal(3000 - first, m.PendingLines);
            // Logged while older lines still wait, so it must come out after them.
            Logger.Log("later");
            for (int k = 0; k < 10; k++) f.Frame();
            var entries = f.Entries();
            Assert.Equal(Enumerable.Range(0, 3000).Select(i => $"[LL_Log]a{i} {pad}").Append("[LL_Log]later"), entries);
            Assert.Equal(0, m.PendingLines);
        }
        finally
        {
            LogManager.FrameWriteBudgetMs = budget;
        }
    }

    /// <summary>
    /// Logs from OnDestroy, which runs while the player is being shut down, after its last normal
    /// frame.
    /// </summary>
    sealed class SaysGoodbye : Behaviour
    {
        public override void OnDestroy() => Logger.Log("goodbye from {0}", SceneObject.Name);
    }

    [Fact]
    public void LinesLoggedWhileTheApplicationQuitsReachTheFile()
    {
        using var f = new LogFolder();
        double budget = LogManager.FrameWriteBudgetMs;
        try
        {
            LogManager.FrameWriteBudgetMs = 0;   // one block a frame: the burst outlasts the last frame
            // The player is disposed at the end of this block while the log folder is still open,
            // so the file can be read after the quit.
            using (var player = new HeadlessPlayer())
            {
                var m = f.Start();
                new SceneObject("door").AddComponent<SaysGoodbye>();
                player.Step();
                string pad = new('x', 100);
                for (int i = 0; i < 3000; i++) Logger.Log("a{0} {1}", i, pad);
                // One write with a budget of 0 leaves part of the burst waiting, which sets up the
                // case: lines are still queued when the quit begins.
                m.Update();
                Assert.True(m.PendingLines > 0);
            }
            var entries = f.Entries();
            // No frame is run after the block, so the rest of the 3000 lines and the goodbye were
            // written during the quit itself.
            Assert.Equal(3001, entries.Length);
            Assert.Equal("[LL_Log]goodbye from door", entries[^1]);
            Assert.Equal(0, f.Manager!.PendingLines);
        }
        finally
        {
            LogManager.FrameWriteBudgetMs = budget;
        }
    }

    [Fact]
    public void FrameThatFindsTheQueueHeldWritesTheLinesAtALaterFrame()
    {
        using var f = new LogFolder();
        var m = f.Start();
        Logger.Log("first");
        using var held = new ManualResetEventSlim();
        using var release = new ManualResetEventSlim();
        // The lock must be held by another thread. A thread can enter a lock it already holds, so
        // the test thread could not block its own Update.
        var holder = new Thread(() =>
        {
            lock (m.m_locker)
            {
                held.Set();
                release.Wait();
            }
        });
        holder.Start();
        // Waits until the lock is really taken; otherwise the frame could run first and write the
        // line.
        held.Wait();
        f.Frame();   // gives up on the lock rather than stalling the frame
        Assert.Equal("", LogFolder.ReadShared(f.LogPath));
        // Set after the frame has returned, so an Update that waited for the lock would hang the
        // test here.
        release.Set();
        holder.Join();
        Logger.Log("second");
        f.Frame();
        Assert.Equal(new[] { "[LL_Log]first", "[LL_Log]second" }, f.Entries());
    }

    [Fact]
    public void ReusedQueueBlocksCarryNoBytesOfEarlierFrames()
    {
        using var f = new LogFolder();
        f.Start();
        var expected = new List<string>();
        string pad = new('y', 200);
        for (int frame = 0; frame < 6; frame++)
        {
            // Several blocks a frame, each frame with fewer lines than the one before, so that reused
            // blocks are filled less than they were.
            for (int i = 0; i < 1500 - frame * 200; i++)
            {
                Logger.Log("f{0} {1} {2}", frame, i, pad);
                expected.Add($"[LL_Log]f{frame} {i} {pad}");
            }
            // Runs until the queue is empty, so the blocks are free for the next round. The limit
            // of 50 makes a stuck queue fail the comparison instead of looping for ever.
            for (int k = 0; k < 50 && f.Manager!.PendingLines > 0; k++) f.Frame();
        }
        LogManager.Log("direct");
        expected.Add("[LOG]direct");
        f.Frame();
        // The rounds have 1500, 1300, 1100, 900, 700 and 500 lines, so bytes left over in a reused
        // block would show up as extra or damaged entries.
        Assert.Equal(expected, f.Entries());
    }

    /// <summary>
    /// Makes a second log call in the middle of formatting the first. The inner line is finished
    /// first, so "showing inner" comes before "inner" in the expected lines.
    /// </summary>
    sealed class LogsWhenShown(string name)
    {
        public override string ToString()
        {
            Logger.Log("showing {0}", name);
            return name;
        }
    }

    [Fact]
    public void FormattedLinesAreTheSameWhetherTheFileIsTheOnlyHandlerOrNot()
    {
        using var f = new LogFolder();
        f.Start();
        string big = new('z', 70_000);
        void LogAll()
        {
            // {1,5} pads 12 on the left to five characters, which with the space before it gives
            // the four spaces in "b    12". {2:X} turns 255 into FF.
            Logger.Log("a {0} b {1,5} c {2:X}", "x", 12, 255);
            Logger.Warning("bad {1}", 1);                      // too few values: the raw format
            Logger.Error("broken {0", 1, 2);                    // malformed: the raw format
            Logger.Log("{0}", new LogsWhenShown("inner"));      // logs while it is formatted
            Logger.Log("long {0}", big);
        }
        string[] expected =
        {
            "[LL_Log]a x b    12 c FF", "[LL_Warning]bad {1}", "[LL_Error]broken {0",
            "[LL_Log]showing inner", "[LL_Log]inner", "[LL_Log]long " + big,
        };
        // In this first pass the file is the sole handler under test; the second pass adds the
        // capture beside it.
        LogAll();
        f.Frame();
        Assert.Equal(expected, f.Entries());

        using (var capture = new LogCapture())
        {
            LogAll();
            f.Frame();
            // The capture receives the text without a prefix, so PrefixOf adds the one the file
            // uses for that level before the two are compared.
            Assert.Equal(expected, capture.Lines.Select(l => LogManager.PrefixOf(l.Level) + l.Text));
        }
        // Both passes must have left the same lines in the file, one set after the other.
        Assert.Equal(expected.Concat(expected), f.Entries());
    }
}
