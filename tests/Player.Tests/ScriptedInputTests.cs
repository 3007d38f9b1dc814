using Engine;
using TestSupport;

namespace Player.Tests;

/// <summary>
/// Runs on a fixed frame time with clicks and drags scripted by frame: the ui-check scene's button
/// answers them in the real window, and the same script gives the same frame on every run.
/// </summary>
[Collection("display")]
public class ScriptedInputTests(DisplayFixture display)
{
    // The button's centre in the 540x960 window: the 1080x1920 design at half scale puts the 360x120
    // button 580 design pixels above the bottom, so it covers x 180..360, y 610..670.
    private const string OnButton = "270,640";
    private const string Once = "已点击 1 次", Twice = "已点击 2 次";

    private PlayerRun Run(string dir, string clicks, string drags) =>
        PlayerRun.Start(display.Display, dir, ("SHELL_PLAYER_FRAMES", "16"), ("SHELL_PLAYER_SCENE", "ui-check"),
            ("SHELL_PLAYER_FRAME_TIME", "0.02"), ("SHELL_PLAYER_CLICKS", clicks), ("SHELL_PLAYER_DRAGS", drags));

    /// <summary>How well the screenshot shows <paramref name="text"/> in the count label: the worst character's match (spaces have no strokes to check).</summary>
    private static double LabelShows(Texture2D shot, string text)
    {
        var (label, _, list) = StartupUITests.Headless(text);
        return GlyphInk.Measure(shot, label, list, StartupUITests.IsWhiteInk, StartupUITests.IsPanel).Where(g => g.Strong > 0).Min(g => g.Match);
    }

    public static TheoryData<string, string, string, string> Scripts => new()
    {
        { "two clicks on the button", $"3@{OnButton};9@{OnButton}", "", Twice },
        { "a click and a drag that stays on the button", $"3@{OnButton}", $"6-10@{OnButton}>300,650", Twice },
        { "a drag off the button", "", $"3-9@{OnButton}>270,900", StartupView.Greeting },
        { "a click beside the button", "3@100,640", "", StartupView.Greeting },
        { "a second click pressed in the last frame, released after it", $"3@{OnButton};16@{OnButton}", "", Once },
        { "a second click released in the last frame", $"3@{OnButton};15@{OnButton}", "", Twice },
    };

    [DisplayTheory]
    [MemberData(nameof(Scripts))]
    public void ScriptedClicksAndDragsReachTheButtonAndItsCountLabel(string what, string clicks, string drags, string expected)
    {
        using var dir = new TempDir("player-script");
        var shot = Run(dir.Path, clicks, drags).RequireScreenshot();
        double shown = LabelShows(shot, expected);
        Assert.True(shown >= 0.9, $"{what}: the label shows '{expected}' at only {shown:P0} of its pixels");
        foreach (var other in new[] { StartupView.Greeting, Once, Twice }.Where(t => t != expected))
        {
            double wrong = LabelShows(shot, other);
            Assert.True(wrong < shown - 0.05, $"{what}: the label matches '{other}' ({wrong:P0}) about as well as '{expected}' ({shown:P0})");
        }
    }

    [DisplayFact]
    public void TheSameScriptGivesTheSameFrameOnEveryRun()
    {
        using var a = new TempDir("player-script-a");
        using var b = new TempDir("player-script-b");
        const string clicks = "3@" + OnButton, drags = "6-12@100,200>400,800";
        var first = Run(a.Path, clicks, drags).RequireScreenshot();
        var second = Run(b.Path, clicks, drags).RequireScreenshot();
        Assert.Equal(File.ReadAllBytes(a.File("shot.png")), File.ReadAllBytes(b.File("shot.png")));
        // The pointer square followed the drag to its end.
        PixelAssert.Near(StartupView.PointerColor, first, 400, 800, "pointer square at the drag's end");
        Assert.Equal((first.Width, first.Height), (second.Width, second.Height));
    }
}
