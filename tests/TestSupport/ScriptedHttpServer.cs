using System.Collections.Concurrent;
using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace TestSupport;

/// <summary>
/// A Kestrel HTTP server on 127.0.0.1 whose answers are scripted per path by the test: bodies,
/// status codes, stalls, connections dropped mid-body and bodies released chunk by chunk.
/// </summary>
public sealed class ScriptedHttpServer : IAsyncDisposable, IDisposable
{
    readonly WebApplication _app;
    readonly ConcurrentDictionary<string, Func<HttpContext, CancellationToken, Task>> _routes = new(StringComparer.Ordinal);
    readonly ConcurrentDictionary<string, int> _hits = new(StringComparer.Ordinal);
    readonly CancellationTokenSource _stop = new();

    public ScriptedHttpServer()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseKestrel(o =>
        {
            o.Listen(IPAddress.Loopback, 0);
            o.Limits.MinResponseDataRate = null;
        });
        _app = builder.Build();
        _app.Run(Dispatch);
        _app.StartAsync().GetAwaiter().GetResult();
        var address = _app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        BaseUrl = address.TrimEnd('/');
    }

    /// <summary>"http://127.0.0.1:port", without a trailing slash.</summary>
    public string BaseUrl { get; }

    public string Url(string path) => BaseUrl + "/" + path.TrimStart('/');

    /// <summary>Requests seen for a path (query ignored).</summary>
    public int Hits(string path) => _hits.TryGetValue("/" + path.TrimStart('/'), out int n) ? n : 0;

    /// <summary>Scripts the answer of a path: the handler gets the context and a token that fires when the server stops.</summary>
    public void On(string path, Func<HttpContext, CancellationToken, Task> handler) => _routes["/" + path.TrimStart('/')] = handler;

    public void Body(string path, byte[] body, string contentType = "application/octet-stream") =>
        On(path, async (ctx, ct) =>
        {
            ctx.Response.ContentType = contentType;
            ctx.Response.ContentLength = body.Length;
            await ctx.Response.Body.WriteAsync(body, ct);
        });

    public void Status(string path, int status, string body = "") =>
        On(path, async (ctx, ct) =>
        {
            ctx.Response.StatusCode = status;
            if (body.Length > 0) await ctx.Response.WriteAsync(body, ct);
        });

    /// <summary>Sends the headers and then nothing until the server stops.</summary>
    public void Stall(string path, int announcedLength = 1000) =>
        On(path, async (ctx, ct) =>
        {
            ctx.Response.ContentLength = announcedLength;
            await ctx.Response.Body.FlushAsync(ct);
            try { await Task.Delay(Timeout.Infinite, ct); } catch (OperationCanceledException) { }
        });

    /// <summary>Announces the whole length, sends the first <paramref name="sent"/> bytes, then drops the connection.</summary>
    public void DropMidBody(string path, byte[] body, int sent) =>
        On(path, async (ctx, ct) =>
        {
            ctx.Response.ContentLength = body.Length;
            await ctx.Response.Body.WriteAsync(body.AsMemory(0, sent), ct);
            await ctx.Response.Body.FlushAsync(ct);
            ctx.Abort();
        });

    /// <summary>A body sent in chunks, each one only when the test releases it through the returned gate.</summary>
    public SemaphoreSlim Chunked(string path, byte[] body, int chunks)
    {
        var gate = new SemaphoreSlim(0);
        On(path, async (ctx, ct) =>
        {
            ctx.Response.ContentLength = body.Length;
            int size = (body.Length + chunks - 1) / chunks;
            for (int at = 0; at < body.Length; at += size)
            {
                await gate.WaitAsync(ct);
                await ctx.Response.Body.WriteAsync(body.AsMemory(at, Math.Min(size, body.Length - at)), ct);
                await ctx.Response.Body.FlushAsync(ct);
            }
        });
        return gate;
    }

    async Task Dispatch(HttpContext ctx)
    {
        string path = ctx.Request.Path.Value ?? "/";
        _hits.AddOrUpdate(path, 1, (_, n) => n + 1);
        if (!_routes.TryGetValue(path, out var handler))
        {
            ctx.Response.StatusCode = 404;
            return;
        }
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(_stop.Token, ctx.RequestAborted);
        try { await handler(ctx, linked.Token); }
        catch (OperationCanceledException) { }
    }

    public async ValueTask DisposeAsync()
    {
        _stop.Cancel();
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(2));
        await _app.StopAsync(timeout.Token);
        await _app.DisposeAsync();
        _stop.Dispose();
    }

    public void Dispose() => DisposeAsync().AsTask().GetAwaiter().GetResult();
}
