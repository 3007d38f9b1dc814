namespace Engine;

/// <summary>Captures the screen as drawn so far this frame; call it from end-of-frame work.</summary>
public static class ScreenCapture
{
    public static Texture2D CaptureScreenshotAsTexture() => FrameRenderer.Renderer.CaptureScreen();

    public static byte[] CaptureScreenshotAsPng()
    {
        using var t = CaptureScreenshotAsTexture();
        return t.EncodeToPng();
    }
}
