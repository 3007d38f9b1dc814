/*
 * Checks Texture2D's pixel storage, PNG coding, version counter and release of its native handle,
 * and the pool of temporary render textures. Most tests need only textures in memory; the disposal
 * test also drives a RecordingRenderer, because the handle is freed when a frame begins. The
 * version is the signal for change: edits and filter changes must raise it, while a failed load
 * must leave it alone. The render texture pool is static, so its test empties it before and after.
 */
using Engine;
using TestSupport;

namespace Engine.Tests.Rendering;

public class TextureTests
{
    [Fact]
    public void PngRoundTripKeepsSizePixelsAndRowOrder()
    {
        // Width and height differ, so swapped dimensions would show, and the marked corners reveal
        // flipped rows.
        var t = new Texture2D(3, 2, "src");
        t.SetPixel(0, 0, new Color32(255, 0, 0, 255));     // top-left
        t.SetPixel(2, 1, new Color32(0, 0, 255, 128));     // bottom-right, half transparent
        // Colour under zero alpha must survive too, since all pixels are compared below; an
        // encoder that premultiplied would lose 10, 20, 30.
        t.SetPixel(1, 0, new Color32(10, 20, 30, 0));

        var back = Texture2D.FromPng(t.EncodeToPng(), "back");

        Assert.Equal((3, 2), (back.Width, back.Height));
        Assert.Equal(t.Pixels, back.Pixels);
        Assert.Equal(new Color32(255, 0, 0, 255), back.GetPixel(0, 0));
        Assert.Equal(new Color32(0, 0, 255, 128), back.GetPixel(2, 1));
    }

    [Theory]
    [InlineData(new byte[0])]
    [InlineData(new byte[] { 1, 2, 3, 4, 5, 6, 7, 8 })]
    public void BadImageBytesThrowInvalidDataAndLoadImageKeepsContent(byte[] data)
    {
        var e = Assert.Throws<InvalidDataException>(() => Texture2D.FromPng(data, "broken"));
        Assert.Contains("broken", e.Message);

        var t = new Texture2D(2, 2, "keep");
        t.SetPixel(1, 1, new Color32(9, 9, 9, 9));
        // Taken after SetPixel, so the last assertion shows that the failed load itself did not
        // raise it.
        int version = t.Version;
        Assert.False(t.LoadImage(data));
        Assert.Equal((2, 2), (t.Width, t.Height));
        Assert.Equal(new Color32(9, 9, 9, 9), t.GetPixel(1, 1));
        Assert.Equal(version, t.Version);
    }

    [Fact]
    public void TruncatedPngIsRefused()
    {
        var png = new Texture2D(16, 16).EncodeToPng();
        // The first half still begins as a real PNG, so the refusal has to come from the missing
        // rest.
        Assert.Throws<InvalidDataException>(() => Texture2D.FromPng(png[..(png.Length / 2)]));
    }

    [Fact]
    public void ChangesRaiseTheVersionSoTheRendererUploadsAgain()
    {
        var t = new Texture2D(4, 4);
        int v0 = t.Version;
        t.Fill(0, 0, 2, 2, Color32.White);
        t.Apply();
        Assert.True(t.Version > v0);
        int v1 = t.Version;
        t.FilterMode = FilterMode.Point;
        Assert.True(t.Version > v1);
        // A successful load may change the size: the 4 x 4 texture becomes 8 x 1.
        Assert.True(t.LoadImage(new Texture2D(8, 1).EncodeToPng()));
        Assert.Equal((8, 1), (t.Width, t.Height));
    }

    [Fact]
    public void SetPixelsCopiesABlockAndRefusesOneOutside()
    {
        var atlas = new Texture2D(4, 4);
        // Four bytes per pixel for a 2 x 2 block.
        var block = new byte[2 * 2 * 4];
        for (int i = 0; i < block.Length; i++) block[i] = 200;
        atlas.SetPixels(2, 1, 2, 2, block);
        // The block covers x 2..3 and y 1..2, so (3, 2) is its far corner and (1, 1) lies just
        // left of it.
        Assert.Equal(new Color32(200, 200, 200, 200), atlas.GetPixel(3, 2));
        Assert.Equal(Color32.Clear, atlas.GetPixel(1, 1));
        // 3 + 2 = 5 passes the edge at 4 on both axes.
        Assert.Throws<ArgumentOutOfRangeException>(() => atlas.SetPixels(3, 3, 2, 2, block));
    }

    private sealed class Handle : IDisposable
    {
        public bool Disposed;
        public void Dispose() => Disposed = true;
    }

    [Fact]
    public void DisposingATextureFreesItsGpuSideAtTheNextFrameNotAtOnce()
    {
        var h = new Handle();
        var t = new Texture2D(1, 1) { NativeHandle = h };
        t.Dispose();
        Assert.True(t.IsDisposed);
        // The texture lets go of the handle at once, but the handle's own Dispose waits for the
        // next BeginFrame.
        Assert.Null(t.NativeHandle);
        Assert.False(h.Disposed);
        var r = new RecordingRenderer();
        r.BeginFrame(Color.Black);
        Assert.True(h.Disposed);
        r.EndFrame();
    }

    [Fact]
    public void TemporaryRenderTexturesAreReusedBySize()
    {
        RenderTexture.ClearTemporaryPool();
        var a = RenderTexture.GetTemporary(64, 32);
        RenderTexture.ReleaseTemporary(a);
        // Takes back the one released texture, which leaves none of this size in the pool, so the
        // next request must make a new one.
        var b = RenderTexture.GetTemporary(64, 32);
        var c = RenderTexture.GetTemporary(64, 32);
        Assert.Same(a, b);
        Assert.NotSame(b, c);
        Assert.NotSame(a, RenderTexture.GetTemporary(32, 32));
        Assert.Throws<ArgumentOutOfRangeException>(() => new RenderTexture(0, 10));
        RenderTexture.ClearTemporaryPool();
    }
}
