using System.Collections.Concurrent;
using DevServer;
using Engine;
using Shell.Tests.Startup;

namespace Player.Tests;

/// <summary>
/// The demo's login in the real player: the content's server configuration names the development game
/// server (reached through a relay that reads the frames and drops the first connection once it is up).
/// A click on the login button connects; the dropped connection brings the button back; a second click
/// connects, checks the RPC version with a schema re-synchronisation and logs in. The screen at the end
/// shows the server's answer.
/// </summary>
[Collection("display")]
public class DemoLoginTests(DisplayFixture display)
{
    // The 400x130 login button sits 760 design pixels below the middle: at half scale, 380 below 480.
    private const string OnLogin = "270,860";
    // The alert panel's yes button, alone: 110 design pixels below the panel's middle, 320 above the screen's.
    private const string OnAlertYes = "270,375";
    private static readonly Color32 LoginFace = new(46, 168, 97, 255);
    private static readonly Color32 Background = new(28, 33, 51, 255);
    // The panel's colour (0.05, 0.06, 0.1) at 94 % over the background.
    private static readonly Color32 Panel = new(14, 17, 26, 255);
    private static readonly (int Y0, int Y1) AnswerRows = (832, 888), TitleRows = (160, 205);

    private static int AnswerInk(Texture2D shot)
    {
        int n = 0;
        for (int y = AnswerRows.Y0; y < AnswerRows.Y1; y++)
            for (int x = 0; x < shot.Width; x++)
                if (shot.GetPixel(x, y) is { R: > 200, G: > 170, B: < 150 }) n++;
        return n;
    }

    // The demo published with its server configuration naming the game server at gamePort; 600 frames
    // with the clicks; the screenshot at the last frame and the log.
    private (Texture2D Shot, string Log) Play(int gamePort, string clicks)
    {
        using var site = new HotUpdateSite();
        DemoGameTests.UseDemoGame(site);
        var config = Path.Combine(site.Game, "server_config.xml");
        File.WriteAllText(config, File.ReadAllText(config).Replace("</root>", $"<GameServer host=\"127.0.0.1\" port=\"{gamePort}\"/></root>", StringComparison.Ordinal));
        site.Publish(site.BuildPackage() + 1);
        string home = site.Dir.File("home");
        var run = PlayerRun.Start(display.Display, site.Dir.Path, ("SHELL_PLAYER_FRAMES", "600"), ("SHELL_PLAYER_FRAME_TIME", "0.02"),
            ("SHELL_PLAYER_PACKAGE", site.Package), ("SHELL_PLAYER_CLICKS", clicks), (Application.HomeVariable, home));
        return (run.RequireScreenshot(), File.ReadAllText(Path.Combine(home, "data", "log.txt")));
    }

    /// <summary>A port nothing listens on: taken from the system, then let go.</summary>
    private static int ClosedPort()
    {
        var l = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        l.Start();
        int port = ((System.Net.IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    [DisplayFact]
    public void SixRefusedConnectionsShowTheAlertInItsPanelWithTheLoginButtonBackAndItsYesClosesIt()
    {
        int port = ClosedPort();
        var (shown, shownLog) = Play(port, $"300@{OnLogin}");
        var (answered, answeredLog) = Play(port, $"300@{OnLogin};450@{OnAlertYes}");

        foreach (var log in new[] { shownLog, answeredLog })
        {
            Assert.Contains("RpcConnection retry connect 5 times", log);
            Assert.DoesNotContain("RpcConnection retry connect 6 times", log);
            // The alert's text is the language table's; one button, no second.
            int handler = log.IndexOf("FirstConnectFailedHandler", StringComparison.Ordinal);
            Assert.True(handler >= 0, "no first-connect alert");
            Assert.Matches(@"\]ShowAlertUI \d+ \S+ \[\S+\] \[nil\]\r?\n", log[handler..]);
        }
        PixelAssert.Near(Panel, shown, 100, 300, "the alert panel", tolerance: 8);
        PixelAssert.Near(Background, answered, 100, 300, "the background where the answered alert was", tolerance: 8);
        foreach (var shot in new[] { shown, answered })
            PixelAssert.Near(LoginFace, shot, 185, 840, "the login button", tolerance: 12);
    }

    [DisplayFact]
    public async Task ADroppedConnectionBringsTheLoginButtonBackTheNextClickLogsInAndShowsTheAnswerAndNoSecretIsLogged()
    {
        var serverLog = new ConcurrentQueue<string>();
        await using var server = GameServer.Start(0, serverLog.Enqueue);
        using var relay = new LoginRelay(server.Port);
        var (shot, log) = Play(relay.Port, $"300@{OnLogin};480@{OnLogin}");

        // In order: the first connection and its drop, then the second and the login.
        string[] steps =
        [
            "Login: login button up", "Login: connecting to 127.0.0.1:", "Login: connected; checking the RPC version 0",
            "NetworkError 2", "Login: connecting to 127.0.0.1:", "Login: RPC version 1 agreed; logging in",
            "Login: logged in as Player101 (player 101)",
        ];
        int at = 0;
        foreach (var step in steps)
        {
            int found = log.IndexOf(step, at, StringComparison.Ordinal);
            Assert.True(found >= 0, $"the log lacks \"{step}\" after position {at}:\n{log}");
            at = found + step.Length;
        }
        Assert.True(relay.FirstCut, "the relay never dropped the first connection");
        Assert.Equal(1, relay.LoginsSeen);
        Assert.Equal(1, serverLog.Count(l => l.Contains("Login(account=***, token=***)", StringComparison.Ordinal)));
        Assert.Contains(serverLog, l => l.Contains("schema 1 sent", StringComparison.Ordinal));

        // The session keys and the login's account and tokens never reach the log.
        Assert.Equal(4, relay.Secrets.Count);
        Assert.All(relay.Secrets, s => Assert.True(s.Length >= 8, "a secret too short to look for: " + s));
        Assert.All(relay.Secrets, s => Assert.DoesNotContain(s, log, StringComparison.Ordinal));

        // The answer in the login button's place, the first screen's title still drawn.
        Assert.True(AnswerInk(shot) > 300, "the server's answer is not on the screen");
        Assert.True(AnswerInk(shot) < 20_000, "the answer's rows are filled, not written");
        int titleInk = 0;
        for (int y = TitleRows.Y0; y < TitleRows.Y1; y++)
            for (int x = 0; x < shot.Width; x++)
                if (shot.GetPixel(x, y) is { R: > 200, G: > 200, B: > 200 }) titleInk++;
        Assert.True(titleInk > 400, "the first screen's title is gone");
    }
}
