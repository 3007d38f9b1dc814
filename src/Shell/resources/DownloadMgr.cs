using System.Globalization;
using System.Net.Http;

namespace Shell.Resources;

/// <summary>Cache-busting URLs and the blocking download of one file.</summary>
public sealed partial class DownloadMgr
{
    /// <summary>Seconds the blocking download may take as a whole.</summary>
    public static int DOWNLOAD_FILE_TIMEOUT = 60;

    HttpClient? _textLoader;

    /// <summary>
    /// The URL with a random query appended ("?type=..&amp;ver=..&amp;sign=.."), so that caches between
    /// device and content server never answer with an older copy.
    /// </summary>
    public static string GetRandomParasUrl(string url)
    {
        var random = Utils.CreateRandom();
        int type = random.Next(0, 100);
        int ver = random.Next(0, 100);
        string sign = Guid.NewGuid().ToString("D")[..8];
        return string.Format(CultureInfo.InvariantCulture, "{0}?type={1}&ver={2}&sign={3}", url.Trim(), type, ver, sign);
    }

    /// <summary>
    /// Blocking download of one file. The body goes to a temporary file first; the previous file is
    /// kept as the backup until the new one is in place, and stays untouched when the download fails.
    /// <see cref="DOWNLOAD_FILE_TIMEOUT"/> bounds the whole download, body included; a failed or
    /// timed-out download leaves no temporary file behind.
    /// </summary>
    public bool DownloadFile(string webPath, string localPath, string bakPath)
    {
        string tmp = localPath + ".download";
        try
        {
            if (File.Exists(bakPath)) File.Delete(bakPath);
            Logger.Log("path: " + localPath);
            string? dir = Path.GetDirectoryName(localPath);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            // The client's own time-out ends at the headers; the token covers the body as well.
            _textLoader ??= new HttpClient { Timeout = Timeout.InfiniteTimeSpan };
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(DOWNLOAD_FILE_TIMEOUT));
            Fetch(webPath, tmp, timeout.Token).GetAwaiter().GetResult();
            if (File.Exists(localPath)) File.Move(localPath, bakPath);
            File.Move(tmp, localPath);
            return true;
        }
        catch (Exception e)
        {
            Logger.Error(e.Message + "\n[TRACK]" + e.StackTrace);
            if (File.Exists(bakPath) && !File.Exists(localPath)) File.Move(bakPath, localPath);
            return false;
        }
        finally
        {
            try
            {
                if (File.Exists(tmp)) File.Delete(tmp);
                if (File.Exists(bakPath)) File.Delete(bakPath);
            }
            catch (IOException) { }
        }
    }

    async Task Fetch(string webPath, string tmp, CancellationToken ct)
    {
        using var response = await _textLoader!.GetAsync(GetRandomParasUrl(webPath), HttpCompletionOption.ResponseHeadersRead, ct).ConfigureAwait(false);
        response.EnsureSuccessStatusCode();
        await using var body = await response.Content.ReadAsStreamAsync(ct).ConfigureAwait(false);
        await using var output = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None);
        await body.CopyToAsync(output, ct).ConfigureAwait(false);
    }

    /// <summary>Cancels and releases the blocking web client.</summary>
    public void Dispose()
    {
        _textLoader?.CancelPendingRequests();
        _textLoader?.Dispose();
        _textLoader = null;
    }
}
