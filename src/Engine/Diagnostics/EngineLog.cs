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
    public static void Warning(string message) => Write(LogKind.Warning, message);
    public static void Error(string message) => Write(LogKind.Error, message, Environment.StackTrace);
    public static void Exception(Exception e) => Write(LogKind.Exception, $"{e.GetType().Name}: {e.Message}", e.StackTrace ?? "");
}
