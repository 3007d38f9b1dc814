using Engine;
using TestSupport;

namespace Player.Tests;

[Collection("display")]
public class PlayerWindowTests(DisplayFixture display)
{
    private static readonly Color32 Background = new(30, 34, 44, 255);
    private static readonly Color32 Pointer = new(255, 160, 0, 255);
    private static readonly Color32 Black = new(0, 0, 0, 255);

    [DisplayTheory]
    [InlineData(400, 750)]
    [InlineData(100, 150)]
    public void StartupSceneDrawsTheImageAndASquareAtThePointer(int mx, int my)
    {
        using var dir = new TempDir("player");
        var run = PlayerRun.Start(display.Display, dir.Path, ("SHELL_PLAYER_FRAMES", "6"), ("SHELL_PLAYER_SCENE", "ui-check"), ("SHELL_PLAYER_MOUSE", $"{mx},{my}"));
        var shot = run.RequireScreenshot();

        Assert.Equal((540, 960), (shot.Width, shot.Height));
        // The 128x128 image, drawn twice its size, centred across and at 40% down: (142,256)-(398,512).
        PixelAssert.Near(new Color32(220, 40, 40, 255), shot, 142 + 64, 256 + 64, "image top-left quarter");
        PixelAssert.Near(new Color32(40, 200, 60, 255), shot, 142 + 192, 256 + 64, "image top-right quarter");
        PixelAssert.Near(new Color32(40, 80, 220, 255), shot, 142 + 64, 256 + 192, "image bottom-left quarter");
        PixelAssert.Near(new Color32(240, 240, 240, 255), shot, 142 + 192, 256 + 192, "image bottom-right quarter");
        PixelAssert.Near(new Color32(20, 20, 20, 255), shot, 143, 300, "image frame");
        PixelAssert.Near(Background, shot, 141, 300, "left of the image");
        PixelAssert.Near(Background, shot, 300, 513, "below the image");

        // The 80x80 square centred on the pointer, drawn over everything else.
        PixelAssert.Near(Pointer, shot, mx, my, "pointer square centre");
        PixelAssert.Near(Pointer, shot, mx - 39, my - 39, "pointer square top-left");
        PixelAssert.Near(Pointer, shot, mx + 39, my + 39, "pointer square bottom-right");
        PixelAssert.Near(Background, shot, mx + 42, my, "right of the pointer square");
        PixelAssert.Near(Background, shot, mx, my - 42, "above the pointer square");
    }

    [DisplayFact]
    public void TheWindowTakesTheSizeAskedForAndTheSceneFollowsIt()
    {
        using var dir = new TempDir("player");
        var run = PlayerRun.Start(display.Display, dir.Path, ("SHELL_PLAYER_FRAMES", "4"), ("SHELL_PLAYER_SCENE", "ui-check"), ("SHELL_PLAYER_SIZE", "300x500"), ("SHELL_PLAYER_MOUSE", "20,480"));
        var shot = run.RequireScreenshot();
        Assert.Equal((300, 500), (shot.Width, shot.Height));
        // Image at ((300-256)/2, 500*0.4-128) = (22,72).
        PixelAssert.Near(new Color32(220, 40, 40, 255), shot, 22 + 64, 72 + 64, "image top-left quarter");
        PixelAssert.Near(Pointer, shot, 20, 480, "pointer square");
    }

    public static TheoryData<string, int, int, byte, byte, byte> RenderChecks => new()
    {
        { "clip: outside on the left", 50, 70, 0, 0, 0 },
        { "clip: inside", 150, 70, 255, 0, 0 },
        { "clip: outside on the right", 350, 70, 0, 0, 0 },
        { "gray shader: red quarter", 20 + 32, 150 + 32, 94, 94, 94 },
        { "gray shader: white quarter", 20 + 96, 150 + 96, 240, 240, 240 },
        { "material colour tint", 250, 200, 0, 0, 255 },
        { "render texture: top half", 414, 170, 255, 255, 0 },
        { "render texture: bottom half", 414, 260, 255, 0, 255 },
        { "indexed mesh", 70, 370, 0, 255, 0 },
        { "keyword on", 200, 370, 255, 0, 0 },
        { "keyword off", 320, 370, 0, 255, 0 },
        { "float, vector and second texture uniforms", 440, 370, 255, 128, 255 },
        { "texture changed after upload", 70, 510, 0, 255, 255 },
        { "global shader value", 200, 510, 64, 64, 64 },
        { "draw order: first", 290, 510, 0, 0, 255 },
        { "draw order: later on top", 340, 510, 255, 255, 0 },
        { "2000 quads in one command: first", 22, 602, 255, 0, 255 },
        { "2000 quads in one command: last", 517, 697, 255, 0, 255 },
        { "nothing drawn", 270, 850, 0, 0, 0 },
        { "sprite animation: frame 2, centre", 450, 770, 0, 200, 200 },
        { "sprite animation: frame 2, top-left", 403, 723, 0, 200, 200 },
        { "sprite animation: right of it", 503, 770, 0, 0, 0 },
        { "skeleton: body", 290, 785, 0, 200, 0 },
        { "skeleton: hand turned up by its held pose", 336, 755, 255, 255, 0 },
        { "skeleton: where the unturned hand would be", 350, 775, 0, 0, 0 },
    };

    private static PlayerRun? _check;
    private static readonly object CheckGate = new();

    private PlayerRun RenderCheck()
    {
        lock (CheckGate)
        {
            if (_check != null) return _check;
            var dir = Path.Combine(Path.GetTempPath(), $"player-check-{Guid.NewGuid():N}");
            Directory.CreateDirectory(dir);
            try { _check = RunRenderCheck(dir); }
            finally { Directory.Delete(dir, true); }
            return _check;
        }
    }

    private PlayerRun RunRenderCheck(string dir) =>
        PlayerRun.Start(display.Display, dir, ("SHELL_PLAYER_FRAMES", "5"), ("SHELL_PLAYER_FRAME_TIME", "0.05"), ("SHELL_PLAYER_SCENE", "render-check"));

    /// <summary>The particle check's pixels (true where a particle's colour is), in the box around its emitter.</summary>
    private static bool[] ParticlePixels(Texture2D shot)
    {
        var hits = new bool[120 * 100];
        for (int y = 0; y < 100; y++)
            for (int x = 0; x < 120; x++)
            {
                var c = shot.GetPixel(40 + x, 700 + y);
                hits[y * 120 + x] = Math.Abs(c.R - 255) < 8 && Math.Abs(c.G - 140) < 8 && c.B < 8;
            }
        return hits;
    }

    [DisplayFact]
    public void SeededParticlesShowAndFallOnTheSamePixelsEveryRun()
    {
        var first = ParticlePixels(RenderCheck().RequireScreenshot());
        Assert.InRange(first.Count(h => h), 200, 120 * 100 / 2);
        var dir = Path.Combine(Path.GetTempPath(), $"player-check-{Guid.NewGuid():N}");
        Directory.CreateDirectory(dir);
        try { Assert.Equal(first, ParticlePixels(RunRenderCheck(dir).RequireScreenshot())); }
        finally { Directory.Delete(dir, true); }
    }

    [DisplayTheory]
    [MemberData(nameof(RenderChecks))]
    public void RendererDrawsEachFeatureWhereExpected(string what, int x, int y, byte r, byte g, byte b)
    {
        var shot = RenderCheck().RequireScreenshot();
        PixelAssert.Near(new Color32(r, g, b, 255), shot, x, y, what);
    }

    [DisplayFact]
    public void ARenderTextureReadsBackTopRowFirst()
    {
        var run = RenderCheck();
        run.RequireScreenshot();
        Assert.NotNull(run.Target);
        Assert.Equal((64, 64), (run.Target!.Width, run.Target.Height));
        PixelAssert.Near(new Color32(255, 255, 0, 255), run.Target, 32, 4, "top half");
        PixelAssert.Near(new Color32(255, 0, 255, 255), run.Target, 32, 60, "bottom half");
    }

    [DisplayFact]
    public void EveryShaderShippedWithThePlayerCompilesAndLinks()
    {
        var run = RenderCheck();
        run.RequireScreenshot();
        var names = Directory.EnumerateFiles(Path.Combine(AppContext.BaseDirectory, "shaders"), "*.frag", SearchOption.AllDirectories).ToList();
        Assert.Contains(names, n => n.EndsWith(Path.Combine("Gray", "UI", "Default.frag"), StringComparison.Ordinal));
        Assert.Contains("render check drew shaders: ", run.Output);
        Assert.Contains("Gray/UI/Default", run.Output);
        Assert.Contains("render check clipboard: RaylibClipboard '剪贴板 clipboard'", run.Output);
        Assert.DoesNotContain("compile or link failed", run.Output);
        // Raylib reports GLSL errors itself too, as "SHADER: ... failed to compile/link".
        Assert.DoesNotContain(run.Output.Split('\n'), l => l.Contains("SHADER", StringComparison.Ordinal) && l.Contains("fail", StringComparison.OrdinalIgnoreCase));
    }

    [DisplayTheory]
    [InlineData("SHELL_PLAYER_FRAMES", "many", "positive whole number")]
    [InlineData("SHELL_PLAYER_FRAMES", "-3", "positive whole number")]
    [InlineData("SHELL_PLAYER_MOUSE", "12", "two numbers")]
    [InlineData("SHELL_PLAYER_SCENE", "nowhere", "unknown scene")]
    [InlineData("SHELL_PLAYER_SIZE", "1e9x10", "WIDTHxHEIGHT in whole pixels")]
    [InlineData("SHELL_PLAYER_SIZE", "300.5x400", "WIDTHxHEIGHT in whole pixels")]
    [InlineData("SHELL_PLAYER_SIZE", "540", "SHELL_PLAYER_SIZE must be WIDTHxHEIGHT in whole pixels (for example 540x960), not '540'")]
    [InlineData("SHELL_PLAYER_SIZE", "300,500", "WIDTHxHEIGHT")]
    [InlineData("SHELL_PLAYER_SIZE", "119x500", "at least 120x160, not 119x500")]
    [InlineData("SHELL_PLAYER_SIZE", "300x159", "at least 120x160")]
    [InlineData("SHELL_PLAYER_SIZE", "8193x500", "at most 8192 pixels wide and high, not 8193x500")]
    [InlineData("SHELL_PLAYER_SIZE", "1000000000x10", "at least 120x160")]
    [InlineData("SHELL_PLAYER_FRAME_TIME", "0", "seconds one frame lasts")]
    [InlineData("SHELL_PLAYER_FRAME_TIME", "NaN", "seconds one frame lasts")]
    [InlineData("SHELL_PLAYER_CLICKS", "5@270", "'F@X,Y'")]
    [InlineData("SHELL_PLAYER_CLICKS", "0@270,640", "frames from 1")]
    [InlineData("SHELL_PLAYER_CLICKS", "5@270,640;6@270,640", "starts before '5@270,640' has released the button")]
    [InlineData("SHELL_PLAYER_DRAGS", "9-4@1,1>2,2", "must end in a later frame")]
    [InlineData("SHELL_PLAYER_DRAGS", "4-9@1,1", "'F-G@X1,Y1>X2,Y2'")]
    public void BadSettingsStopWithAClearMessageAndCode2(string name, string value, string message)
    {
        using var dir = new TempDir("player");
        var run = PlayerRun.Start(display.Display, dir.Path, ("SHELL_PLAYER_FRAMES", "2"), (name, value));
        Assert.Equal(2, run.ExitCode);
        Assert.Contains(message, run.Output);
        Assert.Null(run.Screenshot);
    }
}
