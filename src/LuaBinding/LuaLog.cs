namespace LuaBinding;

public enum LuaLogLevel { Error, Warning, Info }

/// <summary>
/// Where Lua's print and the binding layer's own messages go. The shell replaces <see cref="Sink"/>
/// with its file logger; until then messages go to the engine console.
/// </summary>
public static class LuaLog
{
    public static Action<LuaLogLevel, string> Sink { get; set; } = DefaultSink;

    public static void DefaultSink(LuaLogLevel level, string text)
        => Engine.EngineLog.Write(level switch
        {
            LuaLogLevel.Error => Engine.LogKind.Error,
            LuaLogLevel.Warning => Engine.LogKind.Warning,
            _ => Engine.LogKind.Log,
        }, text);

    public static void Info(string text) => Write(LuaLogLevel.Info, text);
    public static void Warning(string text) => Write(LuaLogLevel.Warning, text);
    public static void Error(string text) => Write(LuaLogLevel.Error, text);

    static void Write(LuaLogLevel level, string text)
    {
        try { Sink(level, text); }
        catch (Exception e) { Console.Error.WriteLine("lua log sink failed: " + e.Message + "\n" + text); }
    }
}
