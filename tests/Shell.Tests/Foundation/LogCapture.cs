namespace Shell.Tests.Foundation;

/// <summary>Tests that change the process-wide log facade run alone, one after another.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class GlobalLogCollection
{
    public const string Name = "GlobalLog";
}

/// <summary>Routes the log facade into a list for the life of the capture, then restores it.</summary>
public sealed class LogCapture : IDisposable
{
    readonly LogLevel _level = Logger.logLevel;
    readonly bool _isEditor = Logger.isEditor;
    readonly Action<int, string> _handler;
    readonly List<(int Level, string Text)> _lines = new();

    public LogCapture(LogLevel level = LogLevel.LL_Info)
    {
        _handler = (l, t) => { lock (_lines) _lines.Add((l, t)); };
        lock (Logger.LogHandler) Logger.LogHandler.Add(_handler);
        Logger.isEditor = false;
        Logger.logLevel = level;
    }

    public IReadOnlyList<(int Level, string Text)> Lines { get { lock (_lines) return _lines.ToArray(); } }

    public IEnumerable<string> Texts => Lines.Select(l => l.Text);

    public void Dispose()
    {
        lock (Logger.LogHandler) Logger.LogHandler.Remove(_handler);
        Logger.isEditor = _isEditor;
        Logger.logLevel = _level;
    }
}
