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

    /// <summary>
    /// The text of a Lua string for the log: valid UTF-8 as it is; every byte that is not part of a valid
    /// UTF-8 sequence as "\xNN", so the log stays valid UTF-8 and no byte is lost or replaced.
    /// </summary>
    public static string TextOf(ReadOnlySpan<byte> bytes)
    {
        if (System.Text.Unicode.Utf8.IsValid(bytes)) return System.Text.Encoding.UTF8.GetString(bytes);
        var sb = new System.Text.StringBuilder(bytes.Length + 16);
        while (!bytes.IsEmpty)
        {
            var status = System.Text.Rune.DecodeFromUtf8(bytes, out var rune, out int used);
            if (status == System.Buffers.OperationStatus.Done) sb.Append(rune.ToString());
            else for (int i = 0; i < used; i++) sb.Append("\\x").Append(bytes[i].ToString("x2", System.Globalization.CultureInfo.InvariantCulture));
            bytes = bytes[used..];
        }
        return sb.ToString();
    }

    static void Write(LuaLogLevel level, string text)
    {
        try { Sink(level, text); }
        catch (Exception e) { Console.Error.WriteLine("lua log sink failed: " + e.Message + "\n" + text); }
    }
}
