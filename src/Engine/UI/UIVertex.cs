using System.Globalization;
using System.Numerics;

namespace Engine;

/// <summary>One vertex of a UI mesh, in the canvas's local space (UI units, y upwards).</summary>
public struct UIVertex
{
    public Vector3 Position;
    public Vector3 Normal;
    public Vector4 Tangent;
    public Color32 Color;
    public Vector4 Uv0, Uv1, Uv2, Uv3;

    public static UIVertex Simple => new()
    {
        Color = new Color32(255, 255, 255, 255),
        Normal = new Vector3(0, 0, -1),
        Tangent = new Vector4(1, 0, 0, -1),
    };
}

/// <summary>HTML colour texts for UI markup.</summary>
public static class HtmlColor
{
    /// <summary>Parses "#rrggbb" or "#rrggbbaa" (the '#' is required); false for anything else.</summary>
    public static bool TryParse(string text, out Color color)
    {
        color = default;
        if (string.IsNullOrEmpty(text) || text[0] != '#' || (text.Length != 7 && text.Length != 9)) return false;
        if (!uint.TryParse(text.AsSpan(1), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out uint v)) return false;
        if (text.Length == 7) v = (v << 8) | 0xFF;
        color = new Color(((v >> 24) & 0xFF) / 255f, ((v >> 16) & 0xFF) / 255f, ((v >> 8) & 0xFF) / 255f, (v & 0xFF) / 255f);
        return true;
    }
}
