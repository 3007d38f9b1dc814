using System.Collections.Concurrent;
using System.Net;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace TestSupport;

/// <summary>One scripted answer of <see cref="LoopbackHttpServer"/>.</summary>
public sealed class HttpReply
{
    public int Status { get; set; } = 200;
    public byte[] Body { get; set; } = [];
    public string ContentType { get; set; } = "application/octet-stream";
    public Dictionary<string, string> Headers { get; } = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>Hold the answer before sending any header: until <see cref="LoopbackHttpServer.ReleaseStalls"/>
    /// (or the server stops) when <see cref="StallFor"/> is null, else for that long.</summary>
    public bool StallBeforeHeaders { get; set; }
    public TimeSpan? StallFor { get; set; }

    /// <summary>Send the headers (with the full length) and then hold the body: until
    /// <see cref="LoopbackHttpServer.ReleaseStalls"/> or the server stops.</summary>
    public bool StallAfterHeaders { get; set; }

    /// <summary>Announce the full length, send this many body bytes, then drop the connection.</summary>
    public int? DropAfterBytes { get; set; }

    /// <summary>Send the body in chunks of this size with <see cref="ChunkDelay"/> between them.</summary>
    public int? ChunkSize { get; set; }
    public TimeSpan ChunkDelay { get; set; }

    /// <summary>When set, each chunk of <see cref="ChunkSize"/> is sent only after the test releases this gate once.</summary>
    public SemaphoreSlim? ChunkGate { get; set; }

    /// <summary>Leave out the Content-Length header (the body is sent chunked).</summary>
    public bool OmitContentLength { get; set; }

    public static HttpReply Ok(byte[] body, string contentType = "application/octet-stream") => new() { Body = body, ContentType = contentType };
    public static HttpReply Ok(string text, string contentType = "text/plain; charset=utf-8") => new() { Body = Encoding.UTF8.GetBytes(text), ContentType = contentType };
    public static HttpReply WithStatus(int status, string body = "") => new() { Status = status, Body = Encoding.UTF8.GetBytes(body), ContentType = "text/plain; charset=utf-8" };
    public static HttpReply Stall() => new() { StallBeforeHeaders = true };
    public static HttpReply Drop(byte[] body, int afterBytes) => new() { Body = body, DropAfterBytes = afterBytes };
    public static HttpReply Slow(byte[] body, int chunkSize, TimeSpan delay) => new() { Body = body, ChunkSize = chunkSize, ChunkDelay = delay };
    /// <summary>Headers announcing <paramref name="announcedLength"/> bytes, then nothing until released.</summary>
    public static HttpReply HeadersThenStall(int announcedLength = 1000) => new() { Body = new byte[announcedLength], StallAfterHeaders = true };

    /// <summary>The body in <paramref name="chunks"/> chunks, each sent when the test releases <see cref="ChunkGate"/>.</summary>
    public static HttpReply Gated(byte[] body, int chunks) =>
        new() { Body = body, ChunkSize = Math.Max(1, (body.Length + chunks - 1) / chunks), ChunkGate = new SemaphoreSlim(0) };

    public HttpReply Header(string name, string value) { Headers[name] = value; return this; }
}

/// <summary>A request as the server saw it.</summary>
public sealed record RecordedRequest(string Method, string Path, string Query, IReadOnlyDictionary<string, string> Headers, byte[] Body)
{
    public string BodyText => Encoding.UTF8.GetString(Body);
}

/// <summary>
/// An HTTP server on 127.0.0.1 and a free port (Kestrel), scripted per path: each path answers with a
/// sequence of replies (the last one repeats); unscripted paths answer 404. Every request is logged.
/// Faults: a stall before or after the headers, a dropped connection after N body bytes, a slow body in
/// chunks (timed, or released one by one by the test).
/// </summary>
public sealed class LoopbackHttpServer : IDisposable, IAsyncDisposable
{
    readonly WebApplication app;
    readonly ConcurrentDictionary<string, Route> routes = new(StringComparer.Ordinal);
    readonly List<RecordedRequest> requests = new();
    readonly CancellationTokenSource stopping = new();
    TaskCompletionSource release = new(TaskCreationOptions.RunContinuationsAsynchronously);

    sealed class Route(HttpReply[] replies, Func<RecordedRequest, HttpReply>? handler)
    {
        public readonly HttpReply[] Replies = replies;
        public readonly Func<RecordedRequest, HttpReply>? Handler = handler;
        public int Served;
    }

    LoopbackHttpServer()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseKestrel(o =>
        {
            o.Listen(IPAddress.Loopback, 0);
            // Bodies held back by a test must not be cut off by the server's own rate limit.
            o.Limits.MinResponseDataRate = null;
        });
        app = builder.Build();
        app.Run(HandleAsync);
    }

    /// <summary>Starts a server; dispose it at the end of the test.</summary>
    public static LoopbackHttpServer Start()
    {
        var s = new LoopbackHttpServer();
        s.app.StartAsync().GetAwaiter().GetResult();
        var addr = s.app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        s.Port = new Uri(addr).Port;
        return s;
    }

    public int Port { get; private set; }
    public string BaseUrl => $"http://127.0.0.1:{Port}";

    /// <summary>The full URL of <paramref name="path"/> ("/a/b.txt").</summary>
    public string Url(string path) => BaseUrl + (path.StartsWith('/') ? path : "/" + path);

    /// <summary>Scripts <paramref name="path"/>: the n-th request gets the n-th reply; the last one repeats.</summary>
    public LoopbackHttpServer Map(string path, params HttpReply[] replies)
    {
        if (replies.Length == 0) throw new ArgumentException("At least one reply.", nameof(replies));
        routes[Norm(path)] = new Route(replies, null);
        return this;
    }

    /// <summary>Scripts <paramref name="path"/> with a handler that builds a reply per request.</summary>
    public LoopbackHttpServer Map(string path, Func<RecordedRequest, HttpReply> handler)
    {
        routes[Norm(path)] = new Route([], handler);
        return this;
    }

    public LoopbackHttpServer MapText(string path, string text) => Map(path, HttpReply.Ok(text));
    public LoopbackHttpServer MapBytes(string path, byte[] bytes) => Map(path, HttpReply.Ok(bytes));

    /// <summary>Lets every stalled reply go on (and makes later stalls wait again).</summary>
    public void ReleaseStalls()
    {
        var old = Interlocked.Exchange(ref release, new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously));
        old.TrySetResult();
    }

    public IReadOnlyList<RecordedRequest> Requests { get { lock (requests) return requests.ToArray(); } }

    public int CountOf(string path)
    {
        var p = Norm(path);
        lock (requests) return requests.Count(r => r.Path == p);
    }

    /// <summary>Blocks until <paramref name="path"/> was requested <paramref name="count"/> times (false after <paramref name="timeout"/>).</summary>
    public bool WaitForRequests(string path, int count = 1, TimeSpan? timeout = null)
    {
        var p = Norm(path);
        var deadline = DateTime.UtcNow + (timeout ?? TimeSpan.FromSeconds(10));
        lock (requests)
        {
            while (requests.Count(r => r.Path == p) < count)
            {
                var left = deadline - DateTime.UtcNow;
                if (left <= TimeSpan.Zero) return false;
                Monitor.Wait(requests, left);
            }
            return true;
        }
    }

    static string Norm(string path) => path.StartsWith('/') ? path : "/" + path;

    async Task HandleAsync(HttpContext ctx)
    {
        var ms = new MemoryStream();
        try { await ctx.Request.Body.CopyToAsync(ms, ctx.RequestAborted); }
        catch (Exception e) when (e is IOException or OperationCanceledException or BadHttpRequestException) { }
        var hd = ctx.Request.Headers.ToDictionary(h => h.Key, h => h.Value.ToString(), StringComparer.OrdinalIgnoreCase);
        var rec = new RecordedRequest(ctx.Request.Method, ctx.Request.Path.Value ?? "/", ctx.Request.QueryString.Value ?? "", hd, ms.ToArray());
        // The gate is taken before the request is seen: a test that waits for the request and then releases
        // must release this request's stall, even when the handler runs on only after the release.
        var stallGate = Volatile.Read(ref release).Task;
        lock (requests)
        {
            requests.Add(rec);
            Monitor.PulseAll(requests);
        }

        HttpReply reply;
        if (!routes.TryGetValue(rec.Path, out var route)) reply = HttpReply.WithStatus(404, "Not Found");
        else if (route.Handler != null) reply = route.Handler(rec);
        else
        {
            int n = Interlocked.Increment(ref route.Served) - 1;
            reply = route.Replies[Math.Min(n, route.Replies.Length - 1)];
        }

        using var linked = CancellationTokenSource.CreateLinkedTokenSource(ctx.RequestAborted, stopping.Token);
        var ct = linked.Token;
        try
        {
            if (reply.StallBeforeHeaders)
            {
                if (reply.StallFor is { } d) await Task.Delay(d, ct);
                else await stallGate.WaitAsync(ct);
            }
            ctx.Response.StatusCode = reply.Status;
            ctx.Response.ContentType = reply.ContentType;
            foreach (var (k, v) in reply.Headers) ctx.Response.Headers[k] = v;
            if (!reply.OmitContentLength) ctx.Response.ContentLength = reply.Body.Length;
            var body = reply.Body;
            if (reply.StallAfterHeaders)
            {
                await ctx.Response.Body.FlushAsync(ct);
                await stallGate.WaitAsync(ct);
            }
            if (reply.DropAfterBytes is { } cut)
            {
                await ctx.Response.Body.WriteAsync(body.AsMemory(0, Math.Min(cut, body.Length)), ct);
                await ctx.Response.Body.FlushAsync(ct);
                ctx.Abort();
                return;
            }
            if (reply.ChunkSize is { } size && size > 0)
            {
                for (int off = 0; off < body.Length; off += size)
                {
                    if (reply.ChunkGate is { } gate) await gate.WaitAsync(ct);
                    else if (off > 0 && reply.ChunkDelay > TimeSpan.Zero) await Task.Delay(reply.ChunkDelay, ct);
                    await ctx.Response.Body.WriteAsync(body.AsMemory(off, Math.Min(size, body.Length - off)), ct);
                    await ctx.Response.Body.FlushAsync(ct);
                }
                return;
            }
            await ctx.Response.Body.WriteAsync(body, ct);
        }
        catch (OperationCanceledException)
        {
            ctx.Abort();
        }
    }

    public async ValueTask DisposeAsync()
    {
        stopping.Cancel();
        release.TrySetResult();
        using (var cts = new CancellationTokenSource(TimeSpan.FromSeconds(2)))
        {
            try { await app.StopAsync(cts.Token); } catch (OperationCanceledException) { }
        }
        await app.DisposeAsync();
        stopping.Dispose();
    }

    public void Dispose() => DisposeAsync().AsTask().GetAwaiter().GetResult();
}

/// <summary>A port on 127.0.0.1 on which nothing listens (taken and released at once).</summary>
public static class ClosedPort
{
    public static int Get()
    {
        var l = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }
}
