using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace DevServer;

/// <summary>
/// Serves a content tree as a static server on 127.0.0.1, as a CDN would: the file at the request's
/// path (query strings ignored), 404 for anything missing or outside the tree, GET and HEAD only.
/// Each request is logged with its status and size.
/// </summary>
public sealed class ContentServer : IAsyncDisposable
{
    /// <summary>The port of the development content server; the demo game's configurations point here.</summary>
    public const int DefaultPort = 18080;

    readonly WebApplication _app;
    readonly string _root;
    readonly Action<string> _log;

    ContentServer(string root, int port, Action<string> log)
    {
        _root = Path.GetFullPath(root).TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar;
        _log = log;
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseKestrel(o => o.Listen(IPAddress.Loopback, port));
        _app = builder.Build();
        _app.Run(ServeAsync);
    }

    /// <summary>Starts serving <paramref name="root"/>; port 0 takes a free one.</summary>
    public static async Task<ContentServer> StartAsync(string root, int port, Action<string> log)
    {
        if (!Directory.Exists(root)) throw new DirectoryNotFoundException("no content folder " + root);
        var server = new ContentServer(root, port, log);
        await server._app.StartAsync();
        var address = server._app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        server.Port = new Uri(address).Port;
        return server;
    }

    public int Port { get; private set; }

    public string BaseUrl => "http://127.0.0.1:" + Port.ToString(System.Globalization.CultureInfo.InvariantCulture) + "/";

    async Task ServeAsync(HttpContext ctx)
    {
        string path = ctx.Request.Path.Value ?? "/";
        string? file = FileOf(path);
        int status;
        long size = 0;
        if (!HttpMethods.IsGet(ctx.Request.Method) && !HttpMethods.IsHead(ctx.Request.Method)) status = 405;
        else if (file == null || !File.Exists(file)) status = 404;
        else
        {
            status = 200;
            size = new FileInfo(file).Length;
            ctx.Response.ContentType = path.EndsWith(".xml", StringComparison.Ordinal) ? "text/xml; charset=utf-8" : "application/octet-stream";
            ctx.Response.ContentLength = size;
            if (HttpMethods.IsGet(ctx.Request.Method))
            {
                try { await ctx.Response.SendFileAsync(file, ctx.RequestAborted); }
                catch (OperationCanceledException) { }
            }
        }
        if (status != 200) ctx.Response.StatusCode = status;
        _log($"{ctx.Request.Method} {path}{ctx.Request.QueryString} {status} {size}");
    }

    /// <summary>The file a request path names inside the tree, or null for a path that leaves it.</summary>
    string? FileOf(string path)
    {
        string relative = Uri.UnescapeDataString(path).TrimStart('/');
        if (relative.Length == 0 || relative.Contains('\\') || relative.Contains('\0')) return null;
        foreach (var segment in relative.Split('/'))
            if (segment is "" or "." or "..") return null;
        string full = Path.GetFullPath(Path.Combine(_root, relative));
        return full.StartsWith(_root, StringComparison.Ordinal) ? full : null;
    }

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
    }
}
