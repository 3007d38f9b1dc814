using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Desktop;
using Raylib_cs;
using RlColor = Raylib_cs.Color;
using RlFont = Raylib_cs.Font;
using RlRectangle = Raylib_cs.Rectangle;
using RlTexture = Raylib_cs.Texture2D;

namespace Bench.UIBench;


/// <summary>
/// One frame of a canvas of 1,000 images and 1,000 labels in a Raylib window (needs a display; under
/// Xvfb run it with DISPLAY set), against Raylib drawing the same quads and texts directly (the baseline).
/// The engine's frame does everything a frame does: rectangles, layout queue, canvas order, rebuilding what
/// is dirty, screen vertices, the draw list, and drawing it. "Unchanged" is a frame where nothing changed
/// (it rebuilds no vertex stream: checked in the setup); "ImagesDirty", "LabelsDirty" and "AllDirty" mark graphics
/// dirty without changing them (a kept stream that comes out as it was is not written again); "AllRecoloured" and
/// "AllRegenerated" change every graphic (<see cref="UIBenchChanges"/>).
/// Run: DISPLAY=:99 dotnet run -c Release --project bench/Bench -- --filter '*UIFrameBench*'
/// On a shared machine the separate runs see different loads (and the software renderer feels that most),
/// so the ratio column swings; <see cref="UIFrameRatio"/> times the same frames interleaved for a steady ratio.
/// </summary>
[MemoryDiagnoser]
public class UIFrameBench
{
    public const int Images = UIBenchScene.Images, Labels = UIBenchScene.Labels;
    private const int Width = UIBenchScene.Width, Height = UIBenchScene.Height;
    private static readonly string[] Words = UIBenchScene.Words;

    private DesktopBackend _backend = null!;
    private readonly DrawList _list = new();
    private readonly List<Graphic> _graphics = new();
    private UIBenchChanges _changes = null!;
    private RlTexture _rlTexture;
    private RlFont _rlFont;
    private readonly List<(RlRectangle dst, string text, Vector2 textPos)> _direct = new();
    private const int FontPixels = UIBenchScene.FontPixels;

    [GlobalSetup]
    public void Setup()
    {
        _backend = DesktopBackend.Start(Width, Height, "ui bench", targetFps: 0, audio: false);
        var (graphics, tex, direct) = UIBenchScene.Build();
        _graphics.AddRange(graphics);
        _direct.AddRange(direct);
        _changes = new UIBenchChanges(_graphics);

        // The same quads and texts drawn by Raylib itself.
        unsafe
        {
            fixed (Color32* p = MemoryMarshalPixels(tex))
            {
                var img = new Raylib_cs.Image { Data = p, Width = tex.Width, Height = tex.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                _rlTexture = Raylib.LoadTextureFromImage(img);
            }
        }
        var codepoints = string.Concat(Words).EnumerateRunes().Select(r => r.Value).Distinct().ToArray();
        _rlFont = Raylib.LoadFontEx(global::Engine.Font.DefaultFontPath, FontPixels, codepoints, codepoints.Length);

        // Warm up, then check that an unchanged frame rebuilds nothing.
        EngineFrame();
        EngineFrame();
        if (UISystem.LastRebuildCount != 0)
            throw new InvalidOperationException($"an unchanged frame rebuilt {UISystem.LastRebuildCount} graphics");
    }

    private static Color32[] MemoryMarshalPixels(global::Engine.Texture2D t)
    {
        var px = new Color32[t.Width * t.Height];
        for (int i = 0; i < px.Length; i++) px[i] = t.GetPixel(i % t.Width, i / t.Width);
        return px;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Raylib.UnloadFont(_rlFont);
        Raylib.UnloadTexture(_rlTexture);
        _backend.Dispose();
    }

    private void EngineFrame()
    {
        var r = _backend.Renderer;
        r.BeginFrame(global::Engine.Color.Black);
        _list.Clear();
        UISystem.Render(_list);
        r.Draw(_list);
        r.EndFrame();
    }

    [Benchmark(Baseline = true)]
    public void RaylibDirect()
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(RlColor.Black);
        var src = new RlRectangle(0, 0, 32, 32);
        foreach (var (dst, text, pos) in _direct)
        {
            Raylib.DrawTexturePro(_rlTexture, src, dst, Vector2.Zero, 0, RlColor.White);
            Raylib.DrawTextEx(_rlFont, text, pos, FontPixels, 0, RlColor.White);
        }
        Raylib.EndDrawing();
    }

    [Benchmark]
    public void Engine_Unchanged() => EngineFrame();

    [Benchmark]
    public void Engine_ImagesDirty()
    {
        foreach (var g in _graphics) if (g is global::Engine.Image) g.SetVerticesDirty();
        EngineFrame();
    }

    [Benchmark]
    public void Engine_LabelsDirty()
    {
        foreach (var g in _graphics) if (g is Label) g.SetVerticesDirty();
        EngineFrame();
    }

    [Benchmark]
    public void Engine_AllDirty()
    {
        foreach (var g in _graphics) g.SetVerticesDirty();
        EngineFrame();
    }

    [Benchmark]
    public void Engine_AllRecoloured()
    {
        _changes.Recolour();
        EngineFrame();
    }

    [Benchmark]
    public void Engine_AllRegenerated()
    {
        _changes.Regenerate();
        EngineFrame();
    }
}
