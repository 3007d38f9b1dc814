using System.Net;
using System.Text;
using TestSupport;

namespace Shell.Tests.Startup;

/// <summary>Plain and proxied requests, the region check and the options of the server configuration.</summary>
public sealed class WebRequestTests : IDisposable
{
    readonly StartupWorld _w = new();
    readonly LoopbackHttpServer _server = LoopbackHttpServer.Start();

    public WebRequestTests()
    {
        GameStart._localRootXML = new();
        GameStart._serverRootXML = new();
        GameStart.IS_IN_EXAMINE = GameStart.IS_IN_USA = GameStart.CAN_CHECK_VERSION = false;
    }

    public void Dispose()
    {
        _server.Dispose();
        GameStart.REGION_SERVICE_ENDPOINT = "";
        GameStart.REGION_SERVICE_KEY = "";
        GameStart._localRootXML = new();
        GameStart._serverRootXML = new();
        GameStart.IS_IN_EXAMINE = GameStart.IS_IN_USA = GameStart.CAN_CHECK_VERSION = false;
        Screen.Orientation = ScreenOrientation.Portrait;
        Logger.logLevel = LogLevel.LL_Info;
        _w.Dispose();
    }

    GameStart Host()
    {
        var go = new SceneObject("web-host");
        return go.AddComponent<GameStart>();
    }

    void Run(System.Collections.IEnumerator routine)
    {
        var task = Host().StartTask(routine);
        Assert.True(_w.Player.RunUntil(() => task.IsDone, maxFrames: 2000));
    }

    /// <summary>What a proxy sees: the form-decoded Base64 body, its key from head and tail, the JSON request deciphered between.</summary>
    static (string key, List<object?> request) DecodeProxyBody(byte[] body)
    {
        string base64 = WebUtility.UrlDecode(Encoding.UTF8.GetString(body));
        byte[] raw = Convert.FromBase64String(base64);
        string key = Encoding.UTF8.GetString(raw, 0, 16) + Encoding.UTF8.GetString(raw, raw.Length - 16, 16);
        string json = Crypto.Decrypt_RC4(key, raw[16..^16]);
        return (key, (List<object?>)Json.Deserialize(json)!);
    }

    HttpReply ProxyAnswer(RecordedRequest r, string reply)
    {
        var (key, _) = DecodeProxyBody(r.Body);
        return HttpReply.Ok(Convert.ToBase64String(Crypto.Encrypt_RC4(key, reply)));
    }

    [Fact]
    public void APlainGetAsksUrlQuestionMarkParamAndAPostSendsTheParamFormEncoded()
    {
        _server.MapText("/get", "got").MapText("/post", "posted");
        var (e1, r1) = (new RefString(), new RefString());
        Run(GameStart.WebRequest(true, _server.Url("/get"), "", null, e1, r1));
        Assert.Equal("got", r1.info);
        Assert.Equal("?", _server.Requests[0].Query);

        var (e2, r2) = (new RefString(), new RefString());
        Run(GameStart.WebRequest(false, _server.Url("/post"), "a=1 b+c/=", null, e2, r2));
        Assert.Equal("posted", r2.info);
        Assert.Equal("a%3D1+b%2Bc%2F%3D", _server.Requests[1].BodyText);
        Assert.Equal("application/x-www-form-urlencoded", _server.Requests[1].Headers["Content-Type"]);

        var (e3, r3) = (new RefString(), new RefString());
        Run(GameStart.WebRequest(true, _server.Url("/missing"), "x", null, e3, r3));
        Assert.True(e3.HasError);
        Assert.Null(r3.info);
    }

    [Fact]
    public void AProxiedRequestCarriesItsKeyAroundTheCipherAndItsDecipheredReplyIsNeverLogged()
    {
        var seen = new List<List<object?>>();
        _server.Map("/proxy", r =>
        {
            var (_, request) = DecodeProxyBody(r.Body);
            lock (seen) seen.Add(request);
            return ProxyAnswer(r, "secret reply 秘密");
        });
        var (e, r) = (new RefString(), new RefString());
        Run(GameStart.WebRequestByProxy(true, _server.Url("/proxy"), "http://svc/a", "k=1", null, null, e, r));
        Assert.Equal("secret reply 秘密", r.info);
        var (e2, r2) = (new RefString(), new RefString());
        Run(GameStart.WebRequestByProxy(false, _server.Url("/proxy"), "http://svc/b", "p=2", "0123456789abcdefFEDCBA9876543210", null, e2, r2));
        Assert.Equal(new object?[] { "proxy", "get", "http://svc/a?k=1", "" }, seen[0]);
        Assert.Equal(new object?[] { "proxy", "post", "http://svc/b", "p=2" }, seen[1]);
        Assert.False(_w.Logged("secret reply"));
        Assert.True(_w.Logged("respond2: "));

        // Another key deciphers to garbage, not to an error; a reply that is no Base64 is an error.
        _server.Map("/wrong", _ => HttpReply.Ok(Convert.ToBase64String(Crypto.Encrypt_RC4("another key of thirty-two chars!", "text"))));
        var (e3, r3) = (new RefString(), new RefString());
        Run(GameStart.WebRequestByProxy(true, _server.Url("/wrong"), "u", "", null, null, e3, r3));
        Assert.False(e3.HasError);
        Assert.NotEqual("text", r3.info);
        _server.MapText("/nob64", "%%%");
        var (e4, r4) = (new RefString(), new RefString());
        Run(GameStart.WebRequestByProxy(true, _server.Url("/nob64"), "u", "", null, null, e4, r4));
        Assert.True(e4.HasError);
    }

    [Fact]
    public void TheLuaCallbackAlwaysRunsOnceWithTheErrorOrTheReply()
    {
        var host = Host();
        var calls = new List<(string?, string?)>();
        host.LuaAPI_WebRequestByProxy(true, "u", "", (e, r) => calls.Add((e, r)));
        Assert.True(_w.Player.RunUntil(() => calls.Count == 1, maxFrames: 100));
        Assert.Equal(("no examination proxy configured", null), calls[0]);
        Assert.Null(GameStart.GetExamProxyURL());

        GameStart._localRootXML.LoadXml($"<root><ExamProxy url=\"{_server.Url("/proxy")}\"/></root>");
        _server.Map("/proxy", r => ProxyAnswer(r, "ok"));
        host.LuaAPI_WebRequestByProxy(false, "u", "p", (e, r) => calls.Add((e, r)));
        Assert.True(_w.Player.RunUntil(() => calls.Count == 2, maxFrames: 2000));
        Assert.Equal((null, "ok"), calls[1]);
        Assert.True(_w.Logged("LuaWebRequestByProxy isGet:False u"));
    }

    public static TheoryData<string, bool> RegionReplies => new()
    {
        { "{\"status\":0,\"result\":{\"ad_info\":{\"nation\":\"美国\"}}}", true },
        { "{\"status\":0,\"result\":{\"ad_info\":{\"nation\":\"美利坚合众国 美国本土\"}}}", true },
        { "{\"status\":0,\"result\":{\"ad_info\":{\"nation\":\"中国\"}}}", false },
        { "{\"status\":311,\"message\":\"key error\"}", false },
        { "{\"status\":0,\"result\":{\"ad_info\":{\"nation\":7}}}", false },
        { "[1,2]", false },
        { "not json", false },
    };

    [Theory]
    [MemberData(nameof(RegionReplies))]
    public void TheRegionCheckReadsStatusAndNationAndNeverFailsLoudly(string reply, bool inUsa)
    {
        _server.MapText(GameStart.REGION_SERVICE_PATH, reply);
        GameStart.REGION_SERVICE_ENDPOINT = _server.BaseUrl;
        GameStart.REGION_SERVICE_KEY = "AAAAA-BBBBB-CCCCC-DDDDD-EEEEE-FFFFF";
        GameStart.IS_IN_USA = !inUsa;
        var error = new RefString();
        Run(Host().CheckInUSA(error));
        Assert.Equal(inUsa, GameStart.IS_IN_USA);
        Assert.False(error.HasError);
        Assert.Equal("?key=AAAAA-BBBBB-CCCCC-DDDDD-EEEEE-FFFFF", _server.Requests[0].Query);
        if (reply.Contains("311", StringComparison.Ordinal)) Assert.True(_w.Logged("CheckInUSA status Error 311"));
    }

    [Fact]
    public void InExaminationModeTheRegionCheckGoesThroughTheProxy()
    {
        var asked = new List<List<object?>>();
        _server.Map("/proxy", r =>
        {
            lock (asked) asked.Add(DecodeProxyBody(r.Body).request);
            return ProxyAnswer(r, "{\"status\":0,\"result\":{\"ad_info\":{\"nation\":\"美国\"}}}");
        });
        GameStart._localRootXML.LoadXml($"<root><ExamProxy url=\"{_server.Url("/proxy")}\"/></root>");
        GameStart.REGION_SERVICE_ENDPOINT = "https://region.invalid";
        GameStart.REGION_SERVICE_KEY = "K";
        GameStart.IS_IN_EXAMINE = true;
        var error = new RefString();
        Run(Host().CheckInUSA(error));
        Assert.True(GameStart.IS_IN_USA);
        Assert.Equal(new object?[] { "proxy", "get", "https://region.invalid/ws/location/v1/ip?key=K", "" }, Assert.Single(asked));
    }

    [Fact]
    public void TheRegionCheckOnAClosedPortOrWithoutAServiceSetsItsErrorAndStaysOutside()
    {
        var error = new RefString();
        Run(Host().CheckInUSA(error));
        Assert.Equal("no region service configured", error.info);
        using var closed = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
        closed.Start();
        int port = ((IPEndPoint)closed.LocalEndpoint).Port;
        closed.Stop();
        GameStart.REGION_SERVICE_ENDPOINT = "http://127.0.0.1:" + port;
        GameStart.IS_IN_USA = true;
        var error2 = new RefString();
        Run(Host().CheckInUSA(error2));
        Assert.True(error2.HasError);
        Assert.False(GameStart.IS_IN_USA);
        Assert.True(_w.Logged("CheckInUSA Download Error "));
    }

    public static TheoryData<string, bool, bool, bool> Options => new()
    {
        // option attributes, examination mode, hot update allowed, publication information shown
        { "inExamine=\"1\"", true, false, false },
        { "checkVersion=\"0\"", false, true, true },
        { "inExamine=\"1\" checkVersion=\"1\"", true, true, false },
        { "fixHotUpdate=\"0\"", false, false, true },
        { "inExamine=\"1\" fixHotUpdate=\"1\"", true, true, false },
        { "inExamine=\"yes\" hideInfo=\"1\"", false, true, false },
        { "", false, true, true },
    };

    [Theory]
    [MemberData(nameof(Options))]
    public void TheOptionsOfTheServerConfigurationSetModeHotUpdateAndScreen(string attributes, bool examine, bool hotUpdate, bool infoShown)
    {
        StartupScene.BuildUI();
        var progress = SceneObject.Find(GameStart.StartupRootName)!.Transform.Find(GameStart.ProgressScreenPath)!;
        progress.SceneObject.SetActive(true);
        progress.SceneObject.AddComponent<SetupUI>();
        Screen.Orientation = ScreenOrientation.LandscapeLeft;
        GameStart._serverRootXML.LoadXml("<root><Option " + attributes + "/></root>");
        GameStart.ReadServerOptions();
        GameStart.ApplyServerOptions();
        Assert.Equal(examine, GameStart.IS_IN_EXAMINE);
        Assert.Equal(hotUpdate, GameStart.CAN_CHECK_VERSION);
        Assert.Equal(examine ? ScreenOrientation.LandscapeLeft : ScreenOrientation.Portrait, Screen.Orientation);
        Assert.Equal(infoShown, progress.Find("bottom/banshuInfo")!.SceneObject.ActiveSelf);
        Assert.Equal(!examine, progress.Find("bottom/progress")!.SceneObject.ActiveSelf);
        Assert.True(_w.Logged("logVerbose=False"));
    }
}
