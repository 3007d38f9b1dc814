using Raylib_cs;

namespace Engine.Desktop;

/// <summary>The system clipboard through the window (text only). Main thread only, while the window is open.</summary>
public sealed class RaylibClipboard : IClipboard
{
    public string Text
    {
        // Nothing on the clipboard (or no text on it) reads as empty.
        get => Raylib.GetClipboardText_() ?? "";
        set => Raylib.SetClipboardText(value ?? "");
    }
}
