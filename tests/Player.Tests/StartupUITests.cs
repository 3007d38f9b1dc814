using System.Numerics;
using Engine;
using TestSupport;

namespace Player.Tests;

/// <summary>The first scene's UI: drawn in the real window with real glyphs, and its button answers a click.</summary>
[Collection("display")]
public class StartupUITests(DisplayFixture display)
{
    /// <summary>The scene's UI laid out here, headless, for the window's size: the same layout the player draws.</summary>
    private static (Label label, Button button, DrawList list) Headless()
    {
        UISystem.Reset();
        Screen.SetSize(540, 960);
        var (label, button) = StartupView.BuildUI();
        var list = new DrawList { MergeCommands = false };
        UISystem.Render(list);
        return (label, button, list);
    }

    [DisplayFact]
    public void The_label_shows_the_chinese_glyphs_in_the_window()
    {
        using var dir = new TempDir("player-ui");
        var run = PlayerRun.Start(display.Display, dir.Path, ("SHELL_PLAYER_FRAMES", "6"), ("SHELL_PLAYER_SCENE", "ui-check"), ("SHELL_PLAYER_MOUSE", "100,150"));
        var shot = run.RequireScreenshot();

        var (label, _, list) = Headless();
        var atlasTexture = FontTextures.Get(label.Font)!;
        var atlas = label.Font!.Atlas;
        // The first text draw is the greeting: one quad per character, corners TL, TR, BR, BL.
        var cmd = list.Commands.ToArray().First(c => ReferenceEquals(c.Texture, atlasTexture));
        var v = list.GetVertices(cmd).ToArray();
        Assert.Equal(StartupView.Greeting.Length * 4, v.Length);

        // Real glyphs, not the font's missing-glyph box: the font maps every character, and no two
        // different characters share one bitmap (a box would be the same for all).
        Assert.All(StartupView.Greeting, c => Assert.True(label.Font.HasCharacter(c), $"no glyph for '{c}'"));
        var bitmaps = new HashSet<string>();

        int strong = 0, strongInk = 0, empty = 0, emptyClear = 0;
        for (int q = 0; q < v.Length; q += 4)
        {
            var bitmap = new System.Text.StringBuilder();
            int x0 = (int)MathF.Round(v[q].Position.X), y0 = (int)MathF.Round(v[q].Position.Y);
            int x1 = (int)MathF.Round(v[q + 2].Position.X), y1 = (int)MathF.Round(v[q + 2].Position.Y);
            int ax = (int)MathF.Round(v[q].Uv0.X * atlas.Width), ay = (int)MathF.Round(v[q].Uv0.Y * atlas.Height);
            for (int y = y0; y < y1; y++)
                for (int x = x0; x < x1; x++)
                {
                    byte coverage = atlas.Pixels[(ay + y - y0) * atlas.Width + ax + x - x0];
                    bitmap.Append(coverage > 127 ? '#' : '.');
                    var p = shot.GetPixel(x, y);
                    bool ink = p.R > 200 && p.G > 200 && p.B > 200;              // white text
                    bool panel = Math.Abs(p.R - StartupView.PanelColor.R) < 12 && Math.Abs(p.B - StartupView.PanelColor.B) < 12;
                    if (coverage > 220) { strong++; if (ink) strongInk++; }
                    else if (coverage == 0) { empty++; if (panel) emptyClear++; }
                }
            Assert.True(bitmaps.Add($"{x1 - x0}x{y1 - y0}:{bitmap}"), $"character {q / 4} has the same bitmap as an earlier one");
        }
        Assert.True(strong > 150, $"only {strong} fully covered glyph pixels: the label is blank or tiny");
        Assert.True(strongInk >= strong * 0.95, $"{strongInk} of {strong} glyph pixels are drawn");
        Assert.True(emptyClear >= empty * 0.95, $"{emptyClear} of {empty} pixels between strokes are clear");
        // The rest of the scene is still there: the panel and the button.
        PixelAssert.Near(StartupView.PanelColor, shot, 60, 540, "panel");
        PixelAssert.Near(StartupView.ButtonColor, shot, 190, 620, "button");
    }

    [Fact]
    public void The_button_counts_clicks_on_the_label()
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
