namespace Engine;

/// <summary>
/// What draws draw lists. A frame is <see cref="BeginFrame"/>, any number of <see cref="Draw"/> calls
/// (screen or render-texture targets), then <see cref="EndFrame"/>, which presents. The screen can be
/// captured between the last draw and <see cref="EndFrame"/> (end-of-frame work), so a capture holds
/// everything drawn in the frame. Main thread only.
/// </summary>
public interface IRenderer
{
    /// <summary>Size of the screen (the window's drawable area) in pixels.</summary>
    int ScreenWidth { get; }
    int ScreenHeight { get; }

    void BeginFrame(Color clearColor);
    void Draw(DrawList list);
    void EndFrame();

    /// <summary>The screen as drawn so far this frame, RGBA, top row first, at the screen's own size.</summary>
    Texture2D CaptureScreen();

    /// <summary>The pixels of a render texture, RGBA, top row first.</summary>
    Texture2D ReadPixels(RenderTexture source);
}

