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
    private static readonly (int Y0, int Y1) AnswerRows = (832, 888), TitleRows = (160, 205);

    private static int AnswerInk(Texture2D shot)
    {
        int n = 0;
        for (int y = AnswerRows.Y0; y < AnswerRows.Y1; y++)
        for (int x = 0; x < shot.Width; x++)
            if (shot.GetPixel(x, y) is { R: > 200, G: > 170, B: < 150 }) n++;
        return n;
    }

    [DisplayFact]
    public async Task A_dropped_connection_brings_the_login_button_back_the_next_click_logs_in_and_shows_the_answer_and_no_secret_is_logged()
    {
        var serverLog = new ConcurrentQueue<string>();
        await using var server = GameServer.Start(0, serverLog.Enqueue);
        using var relay = new LoginRelay(server.Port);
        using var site = new HotUpdateSite();
        var lua = Path.Combine(site.Game, "lua");
        Directory.Delete(lua, true);
        DemoGameTests.CopyFolder(Path.Combine(DemoGameTests.GameFolder(), "lua"), lua);
        var config = Path.Combine(site.Game, "server_config.xml");
        File.WriteAllText(config, File.ReadAllText(config).Replace("</root>", $"<GameServer host=\"127.0.0.1\" port=\"{relay.Port}\"/></root>", StringComparison.Ordinal));
        site.Publish(site.BuildPackage() + 1);
        string home = site.Dir.File("home");

        var run = PlayerRun.Start(display.Display, site.Dir.Path, ("SHELL_PLAYER_FRAMES", "600"), ("SHELL_PLAYER_FRAME_TIME", "0.02"),
            ("SHELL_PLAYER_PACKAGE", site.Package), ("SHELL_PLAYER_CLICKS", $"300@{OnLogin};480@{OnLogin}"), (Application.HomeVariable, home));
        var shot = run.RequireScreenshot();
        string log = File.ReadAllText(Path.Combine(home, "data", "log.txt"));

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
