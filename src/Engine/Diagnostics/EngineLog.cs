namespace Engine;

/// <summary>Kind of an engine log message, as handed to <see cref="EngineLog.MessageReceived"/>.</summary>
public enum LogKind
{
    Error,
    Assert,
    Warning,
    Log,
    Exception,
}

/// <summary>
/// The engine's log console. Everything the engine itself reports (including exceptions caught in
/// component callbacks) goes through <see cref="Write"/> and reaches every subscriber of
/// <see cref="MessageReceived"/>. With no subscriber at all, messages go to standard error so
/// nothing is silently dropped.
/// </summary>
public static class EngineLog
{
    public delegate void MessageHandler(string message, string stackTrace, LogKind kind);

    public static event MessageHandler? MessageReceived;

    /// <summary>When false, messages are not echoed to standard error (subscribers still get them).</summary>
    public static bool EchoToConsole { get; set; } = true;

    public static void Write(LogKind kind, string message, string stackTrace = "")
    {
        var handlers = MessageReceived;
        if (EchoToConsole || handlers == null)
            Console.Error.WriteLine(stackTrace.Length == 0 ? $"[{kind}] {message}" : $"[{kind}] {message}\n{stackTrace}");
        if (handlers == null) return;
        foreach (MessageHandler h in handlers.GetInvocationList())
        {
            try { h(message, stackTrace, kind); }
            catch (Exception e) { Console.Error.WriteLine($"[Exception] log handler failed: {e}"); }
        }
    }

    public static void Log(string message) => Write(LogKind.Log, message);
    public static void Log(object? message) => Write(LogKind.Log, message?.ToString() ?? "Null");
    public static void LogFormat(string format, params object?[] args) => Write(LogKind.Log, string.Format(System.Globalization.CultureInfo.InvariantCulture, format, args));
    public static void Warning(string message) => Write(LogKind.Warning, message);
    public static void Error(string message) => Write(LogKind.Error, message, Environment.StackTrace);

    /// <summary>Reports a failed assertion (nothing when <paramref name="condition"/> holds).</summary>
    public static void Assert(bool condition, string message = "Assertion failed")
    {
        if (!condition) Write(LogKind.Assert, message, Environment.StackTrace);
    }

    /// <summary>
    /// A script layer's own trace of an exception (a Lua traceback, say), put before the stack trace
    /// when it gives one.
    /// </summary>
    public static Func<Exception, string?>? ScriptTrace { get; set; }

    /// <summary>Reports an exception as kind <see cref="LogKind.Exception"/>: "Type: message" with its stack trace.</summary>
    public static void Exception(Exception e)
    {
        var trace = e.StackTrace ?? "";
        if (ScriptTrace?.Invoke(e) is { Length: > 0 } script) trace = script + (trace.Length > 0 ? "\n" + trace : "");
        if (e.InnerException is { } inner)
            trace += $"{(trace.Length > 0 ? "\n" : "")}Inner {inner.GetType().Name}: {inner.Message}\n{inner.StackTrace}";
        Write(LogKind.Exception, $"{e.GetType().Name}: {e.Message}", trace);
    }

    /// <summary>Asks the host to pause (a debugging break); raises <see cref="BreakRequested"/>.</summary>
    public static void Break()
    {
        var h = BreakRequested;
        if (h == null) { Write(LogKind.Warning, "Break requested"); return; }
        try { h(); } catch (Exception e) { Console.Error.WriteLine($"[Exception] break handler failed: {e}"); }
    }

    public static event Action? BreakRequested;
}
