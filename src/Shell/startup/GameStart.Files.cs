using System.Collections;

namespace Shell.Startup;

/// <summary>Whole-file saving with the rule for important files, and the hot-update list files.</summary>
public partial class GameStart
{
    // Paths of the MD5-list archives, the lists extracted from them and the load index of a trimmed
    // package (set by the environment set-up).
    public static string LocalMD5ZipFilePath = "";
    public static string LocalMD5FilePath = "";
    public static string ServerMD5ZipFilePath = "";
    public static string ServerMD5FilePath = "";
    public static string LoadIndexFilePath = "";

    /// <summary>
    /// Writes a whole file; the empty string on success, else the error text. The folder is created
    /// first (a failure there is thrown). The bytes go to a temporary file that then replaces the
    /// file in one step, so a failed write always leaves the previous content in place.
    /// </summary>
    public static string SaveFile(byte[]? bytes, string path, bool importantFile) => SaveFile(bytes, path, importantFile, out _);

    /// <summary>As <see cref="SaveFile(byte[], string, bool)"/>; <paramref name="diskFull"/> tells a full disk by its error code.</summary>
    public static string SaveFile(byte[]? bytes, string path, bool importantFile, out bool diskFull)
    {
        diskFull = false;
        string? dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir) && !Directory.Exists(dir)) Directory.CreateDirectory(dir);
        if (bytes == null || bytes.Length == 0) return "empty bytes";
        string tmp = path + ".tmp";
        try
        {
            SaveFileWriter(tmp, bytes);
            File.Move(tmp, path, overwrite: true);
            return "";
        }
        catch (Exception e)
        {
            diskFull = IsDiskFull(e);
            string message = "SaveFile Failed " + path + " \n" + e.Message;
            Logger.Error(message);
            try
            {
                if (File.Exists(tmp)) File.Delete(tmp);
            }
            catch (Exception) { }
            return message;
        }
    }

    /// <summary>Writes the temporary file of a save; tests put a writer here that meets a full disk.</summary>
    internal static Action<string, byte[]> SaveFileWriter = WriteWhole;

    static void WriteWhole(string path, byte[] bytes)
    {
        using var fs = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None, 1);
        fs.Write(bytes, 0, bytes.Length);
    }

    // Error codes of a full disk: ENOSPC on Linux and macOS; ERROR_HANDLE_DISK_FULL and ERROR_DISK_FULL on Windows.
    const int ENOSPC = 28;
    const int ERROR_HANDLE_DISK_FULL = unchecked((int)0x80070027);
    const int ERROR_DISK_FULL = unchecked((int)0x80070070);

    /// <summary>Whether the exception reports a full disk, by its error code (never by its text).</summary>
    public static bool IsDiskFull(Exception e) =>
        e is IOException && e.HResult is ENOSPC or ERROR_HANDLE_DISK_FULL or ERROR_DISK_FULL;

    /// <summary>Seconds without a received byte after which a read of a web URL ends with a time-out error.</summary>
    public static float LOAD_FILE_STALL_TIMEOUT = 30f;

    /// <summary>
    /// Frame-stepped read of a file URL or web URL: reports progress each frame, then sets the error
    /// (null or empty on success) and the bytes received. A fetch that receives nothing for
    /// <see cref="LOAD_FILE_STALL_TIMEOUT"/> seconds ends as timed out instead of waiting for ever.
    /// </summary>
    public IEnumerator LoadFileForm(string path, Action<float, int>? loading, RefString error, RefBytes bytes)
    {
        var request = Engine.WebRequest.Get(path);
        try
        {
            request.Send();
            ulong lastBytes = 0;
            double lastChange = Time.RealtimeSinceStartupAsDouble;
            while (!request.IsDone)
            {
                double now = Time.RealtimeSinceStartupAsDouble;
                if (request.DownloadedBytes != lastBytes)
                {
                    lastBytes = request.DownloadedBytes;
                    lastChange = now;
                }
                else if (now - lastChange >= LOAD_FILE_STALL_TIMEOUT)
                {
                    error.info = "Request timed out: no data for " + LOAD_FILE_STALL_TIMEOUT.ToString(System.Globalization.CultureInfo.InvariantCulture) + " s: " + path;
                    bytes.bytes = null;
                    yield break;
                }
                loading?.Invoke(request.Progress, (int)Math.Min(int.MaxValue, request.DownloadedBytes));
                yield return null;
            }
            error.info = request.Error;
            bytes.bytes = request.Bytes;
        }
        finally
        {
            request.Dispose();
        }
    }
}
