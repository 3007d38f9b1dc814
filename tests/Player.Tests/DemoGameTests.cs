using Engine;
using Shell.Tests.Startup;
using TestSupport;

namespace Player.Tests;

/// <summary>
/// The demo game in the real player: its Lua code is packaged and published on a loopback content
/// server, the whole start-up hands over to the Lua host, and Main builds the first screen through the
/// bindings; a scripted click on its button changes the count label and reaches the Lua component.
/// </summary>
[Collection("display")]
public class DemoGameTests(DisplayFixture display)
{
    // In the 540x960 window the 1080x1920 design is at half scale: the 480x160 button sits in the middle.
    private const string OnButton = "270,480";
    private static readonly Color32 ButtonFace = new(51, 158, 219, 255);
    private static readonly Color32 Background = new(28, 33, 51, 255);
    private static readonly (int Y0, int Y1) TitleRows = (160, 205), CountRows = (590, 635), BadgeRows = (725, 757);

    internal static string GameFolder()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "game", "lua", "Base", "Main.lua"))) return Path.Combine(dir.FullName, "game");
        throw new DirectoryNotFoundException("the demo game's folder game/ was not found above " + AppContext.BaseDirectory);
    }

    // The start-up (network check, configurations, first export, code bundles from the server) takes a
    // small part of the 400 frames; the click comes near the end, the screenshot at the last frame.
    private (PlayerRun Run, string Log) Play(string clicks)
    {
        using var site = new HotUpdateSite();
        UseDemoGame(site);
        site.Publish(site.BuildPackage() + 1);
        string home = site.Dir.File("home");
        var run = PlayerRun.Start(display.Display, site.Dir.Path, ("SHELL_PLAYER_FRAMES", "400"), ("SHELL_PLAYER_FRAME_TIME", "0.02"),
            ("SHELL_PLAYER_PACKAGE", site.Package), ("SHELL_PLAYER_CLICKS", clicks), (Application.HomeVariable, home));
        run.RequireScreenshot();
        return (run, File.ReadAllText(Path.Combine(home, "data", "log.txt")));
    }

    /// <summary>The site's game becomes the demo's: its Lua code and its package resources.</summary>
    internal static void UseDemoGame(HotUpdateSite site)
    {
        var lua = Path.Combine(site.Game, "lua");
        Directory.Delete(lua, true);
        CopyFolder(Path.Combine(GameFolder(), "lua"), lua);
        CopyFolder(Path.Combine(GameFolder(), "resources"), Path.Combine(site.Game, "resources"));
    }

    internal static void CopyFolder(string from, string to)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }

    private static int Ink(Texture2D shot, (int Y0, int Y1) rows)
    {
        int n = 0;
        for (int y = rows.Y0; y < rows.Y1; y++)
            for (int x = 0; x < shot.Width; x++)
                if (shot.GetPixel(x, y) is { R: > 200, G: > 200, B: > 200 }) n++;
        return n;
    }

    private static int Differing(Texture2D a, Texture2D b, (int Y0, int Y1) rows)
    {
        int n = 0;
        for (int y = rows.Y0; y < rows.Y1; y++)
            for (int x = 0; x < a.Width; x++)
                if (a.GetPixel(x, y) != b.GetPixel(x, y)) n++;
        return n;
    }

    [DisplayFact]
    public void TheFirstScreenComesUpAfterTheFullStartUpAndAClickOnItsButtonChangesItsLabels()
    {
        var (first, firstLog) = Play("");
        var (clicked, clickedLog) = Play("360@" + OnButton);

        Assert.Contains("EnterGame: the Lua host starts (skipUpdate=False)", firstLog);
        Assert.Contains("Main: the demo game starts, skipUpdate=false, android build=true", firstLog);
        Assert.Contains("Main: first screen up", firstLog);
        Assert.DoesNotContain("Demo: clicked", firstLog);
        Assert.Contains("Demo: clicked 1", clickedLog);
        Assert.DoesNotContain("Demo: clicked 2", clickedLog);

        foreach (var shot in new[] { first.Screenshot!, clicked.Screenshot! })
        {
            PixelAssert.Near(Background, shot, 20, 20, "background");
            PixelAssert.Near(ButtonFace, shot, 170, 450, "button face", tolerance: 12);   // the colour tint of a hovered button
            Assert.True(Ink(shot, TitleRows) > 400, "the title has no ink");
            Assert.True(Ink(shot, CountRows) > 200, "the count label has no ink");
            Assert.True(Ink(shot, BadgeRows) > 150, "the Lua component's label has no ink");
        }
        Assert.Equal(0, Differing(first.Screenshot!, clicked.Screenshot!, TitleRows));
        Assert.True(Differing(first.Screenshot!, clicked.Screenshot!, CountRows) > 100, "the click did not change the count label");
        Assert.True(Differing(first.Screenshot!, clicked.Screenshot!, BadgeRows) > 100, "the click did not reach the Lua component");
    }
}
