using System.Numerics;
using Engine;
using TestSupport;

namespace Player.Tests;

/// <summary>The first scene's UI: drawn in the real window with real glyphs, and its button answers a click.</summary>
[Collection("display")]
public class StartupUITests(DisplayFixture display)
{
    /// <summary>The scene's UI laid out here, headless, for the window's size: the same layout the player draws.</summary>
    public static (Label label, Button button, DrawList list) Headless(string? text = null)
    {
        UISystem.Reset();
        Screen.SetSize(540, 960);
        var (label, button) = StartupView.BuildUI();
        if (text != null) label.Text = text;
        var list = new DrawList { MergeCommands = false };
        UISystem.Render(list);
        return (label, button, list);
    }

    public static bool IsWhiteInk(Color32 p) => p.R > 200 && p.G > 200 && p.B > 200;

    public static bool IsPanel(Color32 p) =>
        Math.Abs(p.R - StartupView.PanelColor.R) < 12 && Math.Abs(p.B - StartupView.PanelColor.B) < 12;

    [DisplayFact]
    public void TheLabelShowsTheChineseGlyphsInTheWindow()
    {
        using var dir = new TempDir("player-ui");
        var run = PlayerRun.Start(display.Display, dir.Path, ("SHELL_PLAYER_FRAMES", "6"), ("SHELL_PLAYER_SCENE", "ui-check"), ("SHELL_PLAYER_MOUSE", "100,150"));
        var shot = run.RequireScreenshot();

        var (label, _, list) = Headless();
        var glyphs = GlyphInk.Measure(shot, label, list, IsWhiteInk, IsPanel);
        Assert.Equal(StartupView.Greeting.Length, glyphs.Count);

        // Real glyphs, not the font's missing-glyph box: the font maps every character, and no two
        // different characters share one bitmap (a box would be the same for all).
        Assert.All(StartupView.Greeting, c => Assert.True(label.Font!.HasCharacter(c), $"no glyph for '{c}'"));
        var bitmaps = new HashSet<string>();
        for (int i = 0; i < glyphs.Count; i++)
            Assert.True(bitmaps.Add(glyphs[i].Bitmap), $"character {i} has the same bitmap as an earlier one");

        int strong = glyphs.Sum(g => g.Strong), strongInk = glyphs.Sum(g => g.StrongInk);
        int empty = glyphs.Sum(g => g.Empty), emptyClear = glyphs.Sum(g => g.EmptyClear);
        Assert.True(strong > 150, $"only {strong} fully covered glyph pixels: the label is blank or tiny");
        Assert.True(strongInk >= strong * 0.95, $"{strongInk} of {strong} glyph pixels are drawn");
        Assert.True(emptyClear >= empty * 0.95, $"{emptyClear} of {empty} pixels between strokes are clear");
        // The rest of the scene is still there: the panel and the button.
        PixelAssert.Near(StartupView.PanelColor, shot, 60, 540, "panel");
        PixelAssert.Near(StartupView.ButtonColor, shot, 190, 620, "button");
    }

    [Fact]
    public void TheButtonCountsClicksOnTheLabel()
    {
        var (label, button, _) = Headless();
        var es = EventSystem.Current!;
        es.UseMouse = false;
        var corners = button.GetComponent<Image>()!.RectTransform.GetWorldCorners();
        var centre = (new Vector2(corners[0].X, corners[0].Y) + new Vector2(corners[2].X, corners[2].Y)) / 2;
        for (int i = 0; i < 2; i++)
        {
            es.InjectPointer(0, centre, true); es.Process();
            es.InjectPointer(0, centre, false); es.Process();
        }
        Assert.Equal("已点击 2 次", label.Text);
    }
}
