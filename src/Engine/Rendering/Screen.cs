namespace Engine;

/// <summary>How the screen is held (the phone builds turn the display; the desktop window does not).</summary>
public enum ScreenOrientation
{
    Portrait = 1,
    PortraitUpsideDown = 2,
    LandscapeLeft = 3,
    LandscapeRight = 4,
    AutoRotation = 5,
}

/// <summary>The screen's size in pixels, as the renderer last reported it.</summary>
public static class Screen
{
    /// <summary>
    /// The orientation asked for; portrait at start. On the desktop it is only recorded: the window keeps
    /// the size the user gives it.
    /// </summary>
    public static ScreenOrientation Orientation { get; set; } = ScreenOrientation.Portrait;

    public static int Width { get; private set; } = 540;
    public static int Height { get; private set; } = 960;

    /// <summary>Dots per inch of the display; 0 when unknown.</summary>
    public static float Dpi { get; set; } = 96f;

    public static void SetSize(int width, int height)
    {
        if (width > 0) Width = width;
        if (height > 0) Height = height;
    }
}
