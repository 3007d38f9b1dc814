using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;
using System.Text;

namespace Engine;

/// <summary>Why a web request failed, for callers that decide by kind rather than by text.</summary>
public enum WebRequestErrorKind
{
    None,
    /// <summary>The host refused or could not be reached, or the connection broke.</summary>
    ConnectionFailed,
    /// <summary>The host name could not be resolved.</summary>
    DnsFailed,
    /// <summary>The time-out passed before the request finished.</summary>
    Timeout,
    /// <summary>The server answered with a status other than 2xx.</summary>
    HttpStatus,
    /// <summary>The request was disposed or aborted.</summary>
    Aborted,
    /// <summary>A local file could not be read.</summary>
    FileError,
    /// <summary>The URL is malformed or of an unsupported kind.</summary>
    BadUrl,
    /// <summary>Anything else.</summary>
    Other,
}

/// <summary>
/// A polled web request over HttpClient (http and https) or the file system (file://): GET, or POST with a
/// raw body. Work runs in the background; what the main thread sees (<see cref="IsDone"/>,
/// <see cref="Progress"/>, <see cref="DownloadedBytes"/>, <see cref="Error"/>) is brought up to date once per
/// frame by the frame loop, which also enforces <see cref="TimeoutSeconds"/> on the engine's clock. Any
/// status other than 2xx is an error; the body of such an answer is still kept.
/// </summary>
public sealed class WebRequest : IDisposable
{
    static readonly HttpClient client = new(new SocketsHttpHandler
    {
        AllowAutoRedirect = true,
        AutomaticDecompression = DecompressionMethods.GZip | DecompressionMethods.Deflate,
        ConnectTimeout = Timeout.InfiniteTimeSpan,
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
    })
    {
        Timeout = Timeout.InfiniteTimeSpan,
    };

    static readonly SemaphoreSlim activity = new(0, int.MaxValue);

    readonly Dictionary<string, string> headers = new(StringComparer.OrdinalIgnoreCase);
    readonly CancellationTokenSource cts = new();
    readonly Operation operation;
    EngineLoop? loop;
    double sentAt;
    bool sent, disposed;

    // written by the background worker
    long bgBytes;
    long bgLength = -1;
    volatile bool bgDone;
    string? bgError;
    WebRequestErrorKind bgErrorKind;
    int bgStatus;
    byte[]? bgBody;
    Dictionary<string, string>? bgHeaders;

    // what the main thread sees
    bool isDone;
    float progress;
    ulong downloaded;
    string? error;
    WebRequestErrorKind errorKind;
    long statusCode;
    byte[]? body;
    Dictionary<string, string>? responseHeaders;
    string? text;

    WebRequest(string url, string method)
    {
        ArgumentNullException.ThrowIfNull(url);
        Url = url;
        Method = method;
        operation = new Operation(this);
    }

    public static WebRequest Get(string url) => new(url, "GET");

    /// <summary>A POST whose body is sent as is with the given content type.</summary>
    public static WebRequest Post(string url, byte[] body, string contentType = "application/x-www-form-urlencoded")
        => new(url, "POST") { UploadBody = body, ContentType = contentType };

    public string Url { get; }
    public string Method { get; }

    /// <summary>The raw body sent with the request; may be replaced until <see cref="Send"/>.</summary>
    public byte[]? UploadBody { get; set; }
    public string? ContentType { get; set; }

    /// <summary>Seconds (of the engine's real-time clock) the request may take in total; 0 means no limit.</summary>
    public int TimeoutSeconds { get; set; }

    public void SetRequestHeader(string name, string value)
    {
        if (sent) throw new InvalidOperationException("Headers cannot change after the request was sent.");
        headers[name] = value;
    }

    /// <summary>Starts the request. Only once per request.</summary>
    public AsyncOperation Send()
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        if (sent) throw new InvalidOperationException("The request was already sent.");
        sent = true;
        loop = EngineLoop.Current;
        sentAt = loop.RealtimeNow;
        loop.TrackRequest(this);
        _ = Task.Run(RunAsync);
        return operation;
    }

    public bool IsDone => isDone;

    /// <summary>Download progress, 0 to 1 (0 while the length is unknown, 1 when done).</summary>
    public float Progress => isDone ? 1f : progress;

    /// <summary>Body bytes received so far.</summary>
    public ulong DownloadedBytes => downloaded;

    /// <summary>Null on success; else the reason (a status other than 2xx, a transport failure, the time-out).</summary>
    public string? Error => error;
    public WebRequestErrorKind ErrorKind => errorKind;
    public bool IsNetworkError => errorKind is not (WebRequestErrorKind.None or WebRequestErrorKind.HttpStatus);
    public bool IsHttpError => errorKind == WebRequestErrorKind.HttpStatus;

    /// <summary>The HTTP status (0 before an answer and for file:// requests).</summary>
    public long StatusCode => statusCode;

    /// <summary>The body received (also for an error status); null before done or after a transport error.</summary>
    public byte[]? Bytes => body;

    /// <summary>The body as UTF-8 text (a byte-order mark is dropped).</summary>
    public string? Text
    {
        get
        {
            if (text != null || body == null) return text;
            var span = body.AsSpan();
            if (span.Length >= 3 && span[0] == 0xEF && span[1] == 0xBB && span[2] == 0xBF) span = span[3..];
            return text = Encoding.UTF8.GetString(span);
        }
    }

    public string? GetResponseHeader(string name)
        => responseHeaders != null && responseHeaders.TryGetValue(name, out var v) ? v : null;

    /// <summary>Stops the transfer; the request ends with the error "Request aborted".</summary>
    public void Abort()
    {
        if (isDone || !sent) return;
        cts.Cancel();
        Finish("Request aborted", WebRequestErrorKind.Aborted);
    }

    public void Dispose()
    {
        if (disposed) return;
        Abort();
        disposed = true;
        body = null;
        bgBody = null;
        text = null;
        cts.Dispose();
    }

    /// <summary>Blocks up to <paramref name="max"/> until some request made progress (for headless pumps).</summary>
    public static void WaitForActivity(TimeSpan max) => activity.Wait(max);

    // Called by the frame loop on the main thread; false when the request needs no more polling.
    internal bool Poll(double now)
    {
        if (isDone || disposed) return false;
        if (bgDone)
        {
            downloaded = (ulong)Interlocked.Read(ref bgBytes);
            statusCode = bgStatus;
            body = bgBody;
            responseHeaders = bgHeaders;
            Finish(bgError, bgErrorKind);
            return false;
        }
        downloaded = (ulong)Interlocked.Read(ref bgBytes);
        long len = Interlocked.Read(ref bgLength);
        progress = len > 0 ? (float)Math.Min(1.0, (double)downloaded / len) : 0f;
        if (TimeoutSeconds > 0 && now - sentAt >= TimeoutSeconds)
        {
            cts.Cancel();
            Finish("Request timeout", WebRequestErrorKind.Timeout);
            return false;
        }
        return true;
    }

    void Finish(string? err, WebRequestErrorKind kind)
    {
        if (isDone) return;
        error = err;
        errorKind = err == null ? WebRequestErrorKind.None : kind;
        if (kind is not (WebRequestErrorKind.None or WebRequestErrorKind.HttpStatus)) body = null;
        isDone = true;
        progress = 1f;
        operation.Complete();
    }

    async Task RunAsync()
    {
        try
        {
            if (!Uri.TryCreate(Url, UriKind.Absolute, out var uri))
            {
                BgFail("Malformed URL: " + Url, WebRequestErrorKind.BadUrl);
                return;
            }
            if (uri.IsFile) await RunFileAsync(uri).ConfigureAwait(false);
            else if (uri.Scheme is "http" or "https") await RunHttpAsync(uri).ConfigureAwait(false);
            else BgFail("Unsupported protocol: " + uri.Scheme, WebRequestErrorKind.BadUrl);
        }
        catch (OperationCanceledException) when (cts.IsCancellationRequested)
        {
            BgFail("Request aborted", WebRequestErrorKind.Aborted);
        }
        catch (Exception e)
        {
            var (msg, kind) = Describe(e);
            BgFail(msg, kind);
        }
        finally
        {
            bgDone = true;
            // one pending signal is enough to wake a waiting pump; more would make later waits return at once
            if (activity.CurrentCount == 0) activity.Release();
        }
    }

    void BgFail(string message, WebRequestErrorKind kind)
    {
        if (bgError != null) return;
        bgError = message;
        bgErrorKind = kind;
    }

    async Task RunFileAsync(Uri uri)
    {
        var path = uri.LocalPath;
        FileStream fs;
        try { fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, 81920, useAsync: true); }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            BgFail("Cannot open file: " + path, WebRequestErrorKind.FileError);
            return;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            BgFail($"Cannot read file: {path}: {e.Message}", WebRequestErrorKind.FileError);
            return;
        }
        await using (fs.ConfigureAwait(false))
        {
            Interlocked.Exchange(ref bgLength, fs.Length);
            bgBody = await ReadAllAsync(fs, fs.Length).ConfigureAwait(false);
        }
    }

    async Task RunHttpAsync(Uri uri)
    {
        using var msg = new HttpRequestMessage(Method == "POST" ? HttpMethod.Post : HttpMethod.Get, uri);
        if (Method == "POST")
        {
            var content = new ByteArrayContent(UploadBody ?? []);
            if (!string.IsNullOrEmpty(ContentType)) content.Headers.ContentType = MediaTypeHeaderValue.Parse(ContentType);
            msg.Content = content;
        }
        foreach (var (k, v) in headers)
        {
            if (!msg.Headers.TryAddWithoutValidation(k, v) && msg.Content != null)
            {
                msg.Content.Headers.Remove(k);
                msg.Content.Headers.TryAddWithoutValidation(k, v);
            }
        }
        using var resp = await client.SendAsync(msg, HttpCompletionOption.ResponseHeadersRead, cts.Token).ConfigureAwait(false);
        bgStatus = (int)resp.StatusCode;
        var hd = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var h in resp.Headers) hd[h.Key] = string.Join(", ", h.Value);
        foreach (var h in resp.Content.Headers) hd[h.Key] = string.Join(", ", h.Value);
        bgHeaders = hd;
        long len = resp.Content.Headers.ContentLength ?? -1;
        Interlocked.Exchange(ref bgLength, len);
        var stream = await resp.Content.ReadAsStreamAsync(cts.Token).ConfigureAwait(false);
        await using (stream.ConfigureAwait(false))
        {
            bgBody = await ReadAllAsync(stream, len).ConfigureAwait(false);
        }
        if (len >= 0 && bgBody.Length < len)
        {
            BgFail($"Received {bgBody.Length} of {len} bytes: the connection closed early", WebRequestErrorKind.ConnectionFailed);
            bgBody = null;
            return;
        }
        if (bgStatus < 200 || bgStatus > 299)
            BgFail($"HTTP/1.1 {bgStatus} {resp.ReasonPhrase ?? ""}".TrimEnd(), WebRequestErrorKind.HttpStatus);
    }

    async Task<byte[]> ReadAllAsync(Stream s, long length)
    {
        var ms = length > 0 && length < int.MaxValue ? new MemoryStream((int)length) : new MemoryStream();
        var buf = new byte[64 * 1024];
        while (true)
        {
            int n = await s.ReadAsync(buf, cts.Token).ConfigureAwait(false);
            if (n == 0) break;
            ms.Write(buf, 0, n);
            Interlocked.Add(ref bgBytes, n);
        }
        return ms.ToArray();
    }

    static (string, WebRequestErrorKind) Describe(Exception e)
    {
        for (var x = e; x != null; x = x.InnerException)
        {
            if (x is SocketException se)
            {
                return se.SocketErrorCode switch
                {
                    SocketError.HostNotFound or SocketError.NoData or SocketError.TryAgain => ("Cannot resolve destination host", WebRequestErrorKind.DnsFailed),
                    SocketError.ConnectionRefused or SocketError.HostUnreachable or SocketError.NetworkUnreachable or SocketError.TimedOut
                        => ("Cannot connect to destination host", WebRequestErrorKind.ConnectionFailed),
                    _ => ("Connection error: " + se.SocketErrorCode, WebRequestErrorKind.ConnectionFailed),
                };
            }
        }
        if (e is HttpRequestException hre)
        {
            if (hre.HttpRequestError == HttpRequestError.NameResolutionError) return ("Cannot resolve destination host", WebRequestErrorKind.DnsFailed);
            if (hre.HttpRequestError == HttpRequestError.ConnectionError) return ("Cannot connect to destination host", WebRequestErrorKind.ConnectionFailed);
            return ("Connection error: " + hre.Message, WebRequestErrorKind.ConnectionFailed);
        }
        if (e is IOException io) return ("Connection error: " + io.Message, WebRequestErrorKind.ConnectionFailed);
        return (e.GetType().Name + ": " + e.Message, WebRequestErrorKind.Other);
    }

    sealed class Operation(WebRequest owner) : AsyncOperation
    {
        public WebRequest Request { get; } = owner;
        public override float Progress => Request.Progress;
        internal void Complete() => SetDone();
    }
}
