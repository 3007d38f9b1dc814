using System.Globalization;

namespace Shell.Foundation;

public enum LogLevel
{
    LL_Error = 0,
    LL_Warning = 1,
    LL_Log = 2,
    LL_Info = 3,
}

/// <summary>
/// The levelled log facade. It filters and formats; writing is left to the handlers
/// (the file logger installs one). In console mode passing lines go to the engine console.
/// </summary>
public static class Logger
{
    public static LogLevel logLevel = LogLevel.LL_Info;
    public static readonly List<Action<int, string>> LogHandler = new();
    public static bool isEditor = true;

    public static void Log(string format) => Emit(LogLevel.LL_Log, format);
    public static void Log(string format, object? t0) => Emit(LogLevel.LL_Log, Fmt(format, t0));
    public static void Log(string format, object? t0, object? t1) => Emit(LogLevel.LL_Log, Fmt(format, t0, t1));
    public static void Log(string format, object? t0, object? t1, object? t2) => Emit(LogLevel.LL_Log, Fmt(format, t0, t1, t2));

    public static void Warning(string format) => Emit(LogLevel.LL_Warning, format);
    public static void Warning(string format, object? t0) => Emit(LogLevel.LL_Warning, Fmt(format, t0));
    public static void Warning(string format, object? t0, object? t1) => Emit(LogLevel.LL_Warning, Fmt(format, t0, t1));

    public static void Error(string format) => Emit(LogLevel.LL_Error, format);
    public static void Error(string format, object? t0) => Emit(LogLevel.LL_Error, Fmt(format, t0));
    public static void Error(string format, object? t0, object? t1) => Emit(LogLevel.LL_Error, Fmt(format, t0, t1));
    public static void Error(string format, object? t0, object? t1, object? t2) => Emit(LogLevel.LL_Error, Fmt(format, t0, t1, t2));

    public static void Assert(bool condition, string format) { if (!condition) Emit(LogLevel.LL_Error, format); }
    public static void Assert(bool condition, string format, object? t0) { if (!condition) Emit(LogLevel.LL_Error, Fmt(format, t0)); }
    public static void Assert(bool condition, string format, object? t0, object? t1, object? t2) { if (!condition) Emit(LogLevel.LL_Error, Fmt(format, t0, t1, t2)); }

    static string Fmt(string format, params object?[] args) => string.Format(CultureInfo.InvariantCulture, format, args);

    static void Emit(LogLevel level, string text)
    {
        if (logLevel < level) return;
        if (isEditor)
        {
            Engine.EngineLog.Write(level switch
            {
                LogLevel.LL_Error => Engine.LogKind.Error,
                LogLevel.LL_Warning => Engine.LogKind.Warning,
                _ => Engine.LogKind.Log,
            }, text);
            return;
        }
        Action<int, string>[] handlers;
        lock (LogHandler) handlers = LogHandler.ToArray();
        foreach (var h in handlers) h((int)level, text);
    }
}
