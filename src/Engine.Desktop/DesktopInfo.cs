namespace Engine.Desktop;

/// <summary>The desktop backend on Raylib.</summary>
public static class DesktopInfo
{
    public const int DefaultWidth = 540;
    public const int DefaultHeight = 960;
}
