using System.Globalization;
using System.Text;

namespace Shell.Foundation;

public enum LogLevel
{
    LL_Error = 0,
    LL_Warning = 1,
    LL_Log = 2,
    LL_Info = 3,
}

/// <summary>
/// The levelled log facade. It filters and formats; writing is left to the handlers (the file logger
/// installs one). In console mode passing lines go to the engine console instead.
/// The formatted forms are generic so that a filtered call neither formats nor boxes its values.
/// Values are formatted with the invariant culture.
/// </summary>
public static class Logger
{
    public static LogLevel logLevel = LogLevel.LL_Info;

    /// <summary>Callbacks (level, text), called in the order added. Lock the list to change it from another thread.</summary>
    public static readonly List<Action<int, string>> LogHandler = new();

    /// <summary>Console mode: passing calls go to the engine console instead of <see cref="LogHandler"/>.</summary>
    public static bool isEditor = true;

    [ThreadStatic] static Action<int, string>[]? t_handlers;
    [ThreadStatic] static int t_depth;

    public static void Log(string format) => Emit(LogLevel.LL_Log, format);
    public static void Log<T0>(string format, T0 t0) { if (logLevel >= LogLevel.LL_Log) EmitFormat(LogLevel.LL_Log, format, new Args<T0, byte, byte>(1, t0, 0, 0)); }
    public static void Log<T0, T1>(string format, T0 t0, T1 t1) { if (logLevel >= LogLevel.LL_Log) EmitFormat(LogLevel.LL_Log, format, new Args<T0, T1, byte>(2, t0, t1, 0)); }
    public static void Log<T0, T1, T2>(string format, T0 t0, T1 t1, T2 t2) { if (logLevel >= LogLevel.LL_Log) EmitFormat(LogLevel.LL_Log, format, new Args<T0, T1, T2>(3, t0, t1, t2)); }

    public static void Warning(string format) => Emit(LogLevel.LL_Warning, format);
    public static void Warning<T0>(string format, T0 t0) { if (logLevel >= LogLevel.LL_Warning) EmitFormat(LogLevel.LL_Warning, format, new Args<T0, byte, byte>(1, t0, 0, 0)); }
    public static void Warning<T0, T1>(string format, T0 t0, T1 t1) { if (logLevel >= LogLevel.LL_Warning) EmitFormat(LogLevel.LL_Warning, format, new Args<T0, T1, byte>(2, t0, t1, 0)); }

    public static void Error(string format) => Emit(LogLevel.LL_Error, format);
    public static void Error<T0>(string format, T0 t0) => EmitFormat(LogLevel.LL_Error, format, new Args<T0, byte, byte>(1, t0, 0, 0));
    public static void Error<T0, T1>(string format, T0 t0, T1 t1) => EmitFormat(LogLevel.LL_Error, format, new Args<T0, T1, byte>(2, t0, t1, 0));
    public static void Error<T0, T1, T2>(string format, T0 t0, T1 t1, T2 t2) => EmitFormat(LogLevel.LL_Error, format, new Args<T0, T1, T2>(3, t0, t1, t2));

    public static void Assert(bool condition, string format)
    {
        if (condition) return;
        Emit(LogLevel.LL_Error, format);
        AssertBreak();
    }

    public static void Assert<T0>(bool condition, string format, T0 t0)
    {
        if (condition) return;
        Emit(LogLevel.LL_Error, Fmt(format, t0));
        AssertBreak();
    }

    public static void Assert<T0, T1, T2>(bool condition, string format, T0 t0, T1 t1, T2 t2)
    {
        if (condition) return;
        Emit(LogLevel.LL_Error, Fmt(format, t0, t1, t2));
        AssertBreak();
    }

    /// <summary>In console mode a failed assertion asks the engine to pause; it never stops the program.</summary>
    static void AssertBreak()
    {
        if (isEditor) EngineLog.Break();
    }

    // A malformed format must not throw into the caller (which may be the socket thread): the raw
    // format is logged instead. Formats are parsed once and kept (they are nearly always literals), so
    // that formatting neither re-parses nor boxes its values; past a bound new formats are parsed
    // each time rather than kept.
    static readonly System.Collections.Concurrent.ConcurrentDictionary<string, CompositeFormat?> s_formats = new();
    static int s_formatCount;
    const int MaxKeptFormats = 1024;

    static CompositeFormat? Parsed(string format)
    {
        if (s_formats.TryGetValue(format, out var parsed)) return parsed;
        try { parsed = CompositeFormat.Parse(format); }
        catch (FormatException) { parsed = null; }
        if (Volatile.Read(ref s_formatCount) < MaxKeptFormats && s_formats.TryAdd(format, parsed)) Interlocked.Increment(ref s_formatCount);
        return parsed;
    }

    static string Fmt<T0>(string format, T0 t0)
    {
        var parsed = Parsed(format);
        if (parsed == null) return format;
        try { return string.Format(CultureInfo.InvariantCulture, parsed, t0); }
        catch (FormatException) { return format; }
    }

    static string Fmt<T0, T1>(string format, T0 t0, T1 t1)
    {
        var parsed = Parsed(format);
        if (parsed == null) return format;
        try { return string.Format(CultureInfo.InvariantCulture, parsed, t0, t1); }
        catch (FormatException) { return format; }
    }

    static string Fmt<T0, T1, T2>(string format, T0 t0, T1 t1, T2 t2)
    {
        var parsed = Parsed(format);
        if (parsed == null) return format;
        try { return string.Format(CultureInfo.InvariantCulture, parsed, t0, t1, t2); }
        catch (FormatException) { return format; }
    }

    // The values of a formatted call; Count says how many of them the call passed.
    readonly struct Args<T0, T1, T2>(int count, T0 t0, T1 t1, T2 t2)
    {
        public string Format(string format) => count switch
        {
            1 => Fmt(format, t0),
            2 => Fmt(format, t0, t1),
            _ => Fmt(format, t0, t1, t2),
        };

        public bool TryWrite(Span<char> destination, CompositeFormat format, out int written) => count switch
        {
            1 => destination.TryWrite(CultureInfo.InvariantCulture, format, out written, t0),
            2 => destination.TryWrite(CultureInfo.InvariantCulture, format, out written, t0, t1),
            _ => destination.TryWrite(CultureInfo.InvariantCulture, format, out written, t0, t1, t2),
        };
    }

    [ThreadStatic] static char[]? t_chars;
    [ThreadStatic] static bool t_formatting;   // a value that logs while it is formatted gets the string path
    const int MaxDirectChars = 1 << 16;

    /// <summary>
    /// A formatted call. While the log file's handler is the only one, the line is formatted into a
    /// per-thread buffer and queued from there: busy logging threads then make no garbage per line,
    /// and the collections that would stop every thread, the frame's log write included, stay away.
    /// Otherwise the text is made and given to the handlers.
    /// </summary>
    static void EmitFormat<T0, T1, T2>(LogLevel level, string format, in Args<T0, T1, T2> args)
    {
        if (logLevel < level) return;
        if (!isEditor && !t_formatting && DirectTarget() is { } manager)
        {
            var parsed = Parsed(format);
            if (parsed == null)
            {
                Emit(level, format);
                return;
            }
            var chars = t_chars ??= new char[256];
            t_formatting = true;
            try
            {
                while (true)
                {
                    if (args.TryWrite(chars, parsed, out int written))
                    {
                        manager.Queue(LogManager.PrefixOf((int)level), chars.AsSpan(0, written));
                        return;
                    }
                    if (chars.Length >= MaxDirectChars) break;
                    t_chars = chars = new char[chars.Length * 4];
                }
            }
            catch (FormatException)
            {
                t_formatting = false;
                Emit(level, format);
                return;
            }
            finally
            {
                t_formatting = false;
            }
        }
        Emit(level, args.Format(format));
    }

    /// <summary>The log manager whose handler is the only one, or none.</summary>
    static LogManager? DirectTarget()
    {
        lock (LogHandler)
        {
            if (LogHandler.Count != 1) return null;
            var handler = LogHandler[0];
            return handler.Target is LogManager m && ReferenceEquals(handler, m.AddedHandler) ? m : null;
        }
    }

    static void Emit(LogLevel level, string text)
    {
        if (logLevel < level) return;
        if (isEditor)
        {
            EngineLog.Write(level switch
            {
                LogLevel.LL_Error => LogKind.Error,
                LogLevel.LL_Warning => LogKind.Warning,
                _ => LogKind.Log,
            }, text);
            return;
        }
        // The handlers are copied so that they run outside the lock; the copy buffer is per thread and
        // a handler that logs again gets a buffer of its own.
        int n;
        var handlers = t_depth == 0 ? t_handlers : null;
        lock (LogHandler)
        {
            n = LogHandler.Count;
            if (n == 0) return;
            if (handlers == null || handlers.Length < n)
            {
                handlers = new Action<int, string>[Math.Max(n, 4)];
                if (t_depth == 0) t_handlers = handlers;
            }
            LogHandler.CopyTo(handlers);
        }
        t_depth++;
        try
        {
            for (int i = 0; i < n; i++) handlers[i]((int)level, text);
        }
        finally
        {
            t_depth--;
        }
    }
}
