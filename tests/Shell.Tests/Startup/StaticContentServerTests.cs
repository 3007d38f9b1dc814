using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using DevServer;
using LuaBinding;

namespace Shell.Tests.Startup;

/// <summary>
/// The content is plain files: the start-up runs against the development content server and against
/// nginx as a CDN would serve it, and the development server answers like a static server.
/// </summary>
public sealed class StaticContentServerTests : IDisposable
{
    readonly HotUpdateSite _site = new();

    public void Dispose() => _site.Dispose();

    void BuildFor(string baseUrl)
    {
        _site.PointAt(baseUrl);
        int packageVersion = _site.BuildPackage();
        _site.WriteScript("Util/helper.lua", "return 'helper 2'");
        _site.Publish(packageVersion + 1);
    }

    void RunFirstStart()
    {
        using var run = _site.Start();
        Assert.True(run.RunToEnd(), run.BoxShown ? run.Box.content : "");
        Assert.Equal("return 'helper 2'", run.Script("Util.helper"));
        Assert.True(LuaFileLoader.Instance.HasBundle("base"));
    }

    [Fact]
    public async Task TheDevelopmentServerServesTheTreeIgnoringQueriesAndLogsEachRequest()
    {
        var log = new List<string>();
        await using var server = await ContentServer.StartAsync(_site.Content, 0, line => { lock (log) log.Add(line); });
        BuildFor(server.BaseUrl);
        RunFirstStart();

        using var http = new HttpClient();
        Assert.Equal(_site.ContentFile("root_cfg.xml"), await http.GetByteArrayAsync(server.BaseUrl + "root_cfg.xml?type=1&ver=2"));
        foreach (var missing in new[] { "nothing.txt", "..%2F..%2Fetc%2Fpasswd", "2%2F..%2F..%2Fx", "" })
            Assert.Equal(HttpStatusCode.NotFound, (await http.GetAsync(server.BaseUrl + missing)).StatusCode);
        Assert.Equal(HttpStatusCode.MethodNotAllowed, (await http.PostAsync(server.BaseUrl + "root_cfg.xml", new ByteArrayContent([]))).StatusCode);
        lock (log)
        {
            Assert.Contains(log, l => l.StartsWith("GET /root_cfg.xml?type=", StringComparison.Ordinal) && l.Contains(" 200 ", StringComparison.Ordinal));
            Assert.Contains(log, l => l.StartsWith("GET /nothing.txt 404", StringComparison.Ordinal));
        }
    }

    // Debian's nginx (scripts/setup.sh installs it); skipped where it is missing.
    const string Nginx = "/usr/sbin/nginx";

    [FactWhenFileExists(Nginx)]
    public void TheStartUpRunsAgainstNginxServingTheContentTree()
    {
        int port = FreePort();
        string prefix = _site.Dir.File("nginx");
        Directory.CreateDirectory(prefix);
        string conf = Path.Combine(prefix, "nginx.conf");
        File.WriteAllText(conf, $$"""
            daemon off;
            master_process off;
            pid {{prefix}}/nginx.pid;
            error_log {{prefix}}/error.log;
            events { worker_connections 64; }
            http {
                access_log {{prefix}}/access.log;
                client_body_temp_path {{prefix}}/body;
                proxy_temp_path {{prefix}}/proxy;
                fastcgi_temp_path {{prefix}}/fastcgi;
                uwsgi_temp_path {{prefix}}/uwsgi;
                scgi_temp_path {{prefix}}/scgi;
                default_type application/octet-stream;
                server {
                    listen 127.0.0.1:{{port}};
                    root {{_site.Content}};
                }
            }
            """);
        BuildFor($"http://127.0.0.1:{port}/");
        using var process = Process.Start(new ProcessStartInfo(Nginx, ["-p", prefix, "-c", conf])
        { RedirectStandardError = true, RedirectStandardOutput = true })!;
        try
        {
            Assert.True(WaitForPort(port, process), "nginx did not listen: " + ReadIfExists(Path.Combine(prefix, "error.log")));
            RunFirstStart();
            string access = File.ReadAllText(Path.Combine(prefix, "access.log"));
            Assert.Contains("GET /root_cfg.xml?", access);
            Assert.Contains("/lua64/util.u HTTP/1.1\" 200", access);
        }
        finally
        {
            if (!process.HasExited) process.Kill();
            process.WaitForExit();
        }
    }

    static string ReadIfExists(string file) => File.Exists(file) ? File.ReadAllText(file) : "";

    static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    static bool WaitForPort(int port, Process process)
    {
        for (int i = 0; i < 200 && !process.HasExited; i++)
        {
            try
            {
                using var c = new TcpClient();
                c.Connect(IPAddress.Loopback, port);
                return true;
            }
            catch (SocketException)
            {
                Thread.Sleep(25);
            }
        }
        return false;
    }
}
