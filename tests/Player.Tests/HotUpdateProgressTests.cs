using Engine;
using Shell.Tests.Startup;
using TestSupport;

namespace Player.Tests;

/// <summary>What a player sees while a download is held by the server after part of its bytes.</summary>
[Collection("display")]
public sealed class HotUpdateProgressTests(DisplayFixture display) : IDisposable
{
    static readonly string PackageFolder = Path.Combine(AppContext.BaseDirectory, "package");
    readonly HotUpdateSite _site = new(PackageFolder);

    public void Dispose()
    {
        _site.Server.ReleaseStalls();
        _site.Dispose();
        foreach (var suffix in new[] { "", ".building", ".old" })
            if (Directory.Exists(PackageFolder + suffix)) Directory.Delete(PackageFolder + suffix, true);
    }

    [DisplayFact]
    public void WhileTheNewestListIsHeldHalfWayTheBarPercentAndSizesShowIt()
    {
        int next = _site.BuildPackage() + 1;
        // A list big enough to show sizes: many scripts.
        for (int i = 0; i < 200; i++) _site.WriteScript($"Util/part{i:D3}.lua", $"return {i}");
        _site.Publish(next);
        var list = _site.ContentFile($"{next}/newestmd5.zip");
        var held = HttpReply.Gated(list, 2);
        _site.Server.Map($"/{next}/newestmd5.zip", held);
        // The first half goes as soon as it is asked for; the rest never comes while the player runs.
        var release = Task.Run(() =>
        {
            if (_site.Server.WaitForRequests($"/{next}/newestmd5.zip", 1, TimeSpan.FromSeconds(60))) held.ChunkGate!.Release();
        });
        var run = PlayerRun.Start(display.Display, _site.Dir.Path, ("SHELL_PLAYER_FRAMES", "400"),
            (Application.HomeVariable, _site.Dir.File("home")), ("CLIENTSHELL_VERSION_CODE", "1"));
        var shot = run.RequireScreenshot();
        release.Wait();
        var log = File.ReadAllText(_site.Dir.File("home/data/log.txt"));
        Assert.Contains("[DownloadFileFromServer] ", log);
        Assert.DoesNotContain("LuaABLoader.Start", log);

        // The bar (860 design pixels wide, half a screen's 540) is filled to half its width.
        const int barY = 679, barLeft = 56, barRight = 484;
        int filled = 0;
        for (int x = barLeft; x < barRight; x++)
            if (shot.GetPixel(x, barY).R > 200 && shot.GetPixel(x, barY).B < 90) filled++;
        double share = filled / (double)(barRight - barLeft);
        Assert.True(Math.Abs(share - 0.5) < 0.05, $"the bar is filled to {share:P0}, not half");
        PixelAssert.Near(new Color32(242, 171, 51, 255), shot, barLeft + 20, barY, "filled part", tolerance: 8);
        PixelAssert.Near(new Color32(26, 29, 40, 255), shot, barRight - 20, barY, "empty part", tolerance: 8);
        // The percent above the bar and the hint with the sizes below it are drawn.
        Assert.True(Ink(shot, 230, 640, 310, 662) > 30, "no percent text above the bar");
        Assert.True(Ink(shot, 280, 700, 430, 722) > 60, "no sizes beside the hint below the bar");
    }

    static int Ink(Texture2D image, int x0, int y0, int x1, int y1)
    {
        int n = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
                if (image.GetPixel(x, y).R > 200 && image.GetPixel(x, y).G > 200) n++;
        return n;
    }
}
