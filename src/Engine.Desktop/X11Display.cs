using System.Runtime.InteropServices;

namespace Engine.Desktop;

/// <summary>
/// Checks, before the window library is asked, that an X display with OpenGL can be reached: the window
/// library of this build crashes the process instead of failing when it cannot open its display.
/// </summary>
public static class X11Display
{
    private const string LibX11 = "libX11.so.6";

    /// <summary>Why no window can be opened on the display DISPLAY names, or null when one can.</summary>
    public static string? WhyNoWindow()
    {
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
            return "DISPLAY is not set (start the player from a desktop session, or under Xvfb as run.sh does)";
        try { return Probe(display); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return $"the X11 client library ({LibX11}) is not installed";
        }
    }

    private static unsafe string? Probe(string display)
    {
        nint d = XOpenDisplay(0);
        if (d == 0) return $"no X server answers on display '{display}'";
        try
        {
            int opcode, eventBase, errorBase;
            fixed (byte* glx = "GLX\0"u8)
                if (XQueryExtension(d, glx, &opcode, &eventBase, &errorBase) == 0)
                    return $"the X server on display '{display}' offers no OpenGL (GLX extension missing)";
            return null;
        }
        finally { XCloseDisplay(d); }
    }

    [DllImport(LibX11)]
    private static extern nint XOpenDisplay(nint name);

    [DllImport(LibX11)]
    private static extern unsafe int XQueryExtension(nint display, byte* name, int* majorOpcode, int* firstEvent, int* firstError);

    [DllImport(LibX11)]
    private static extern int XCloseDisplay(nint display);
}
