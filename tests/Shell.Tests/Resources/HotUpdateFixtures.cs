/*
 * Supplies fixtures for hot-update tests: password-protected zip archives built in memory or on
 * disk, and a recorder of log output. An archive is assembled from pairs of name and data, and the
 * file variant stores those same bytes after creating the folder. The recorder subscribes to two
 * log sources when constructed and must be disposed, or its handlers stay registered with them.
 */
using ICSharpCode.SharpZipLib.Zip;
using Tarn.Util;

namespace Shell.Tests.Resources;

/// <summary>Builds password-protected archives the way the package builder does, for fixtures.</summary>
static class ZipFixture
{
    public static byte[] Build(IEnumerable<(string name, byte[]? data)> entries, string? password = null)
    {
        var ms = new MemoryStream();
        using (var zip = new ZipOutputStream(ms) { IsStreamOwner = false })
        {
            zip.Password = password ?? TarnUtils.PasswordOf(TarnUtils.GetResNumber());
            foreach (var (name, data) in entries)
            {
                var entry = new ZipEntry(name) { AESKeySize = 0 };
                // Null data marks a folder entry: "lists" and "lists/" both become "lists/". No
                // CloseEntry is needed here because the next PutNextEntry, or disposing the
                // stream, finishes the entry.
                if (data == null) { zip.PutNextEntry(new ZipEntry(name.EndsWith('/') ? name : name + "/")); continue; }
                entry.Size = data.Length;
                zip.PutNextEntry(entry);
                zip.Write(data, 0, data.Length);
                zip.CloseEntry();
            }
        }
        // Taken after the using block, since disposing the zip stream writes the central
        // directory.
        return ms.ToArray();
    }

    public static string Write(string path, IEnumerable<(string name, byte[]? data)> entries, string? password = null)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, Build(entries, password));
        return path;
    }
}

/// <summary>Collects the engine log lines written while it lives.</summary>
sealed class LogCapture : IDisposable
{
    readonly List<(LogKind kind, string text)> _lines = new();

    /// <summary>
    /// Kept in a field so that Dispose removes the very delegate that was added.
    /// </summary>
    readonly Action<int, string> _handler;

    // Lines reach the engine console or the log handlers, depending on how the log is set up.
    public LogCapture()
    {
        _handler = (level, text) => OnMessage(text, "", level switch { 0 => LogKind.Error, 1 => LogKind.Warning, _ => LogKind.Log });
        EngineLog.MessageReceived += OnMessage;
        lock (Logger.LogHandler) Logger.LogHandler.Add(_handler);
    }

    void OnMessage(string message, string stackTrace, LogKind kind)
    {
        lock (_lines) _lines.Add((kind, message));
    }

    public IReadOnlyList<(LogKind kind, string text)> Lines
    {
        // Copies under the lock, so callers can enumerate the result while other threads still
        // log.
        get { lock (_lines) return _lines.ToArray(); }
    }

    public bool Has(LogKind kind, string text) => Lines.Any(l => l.kind == kind && l.text == text);

    public bool Contains(string part) => Lines.Any(l => l.text.Contains(part, StringComparison.Ordinal));

    public void Dispose()
    {
        EngineLog.MessageReceived -= OnMessage;
        lock (Logger.LogHandler) Logger.LogHandler.Remove(_handler);
    }
}
