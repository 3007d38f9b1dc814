using System.Globalization;

namespace Shell.UI;

/// <summary>Small UI operations shared by the shell's screens and Lua.</summary>
public static class CUITools
{
    /// <summary>Switches the object's own active flag only when it differs.</summary>
    public static void SetActive(SceneObject? go, bool active)
    {
        if (go != null && go.ActiveSelf != active) go.SetActive(active);
    }

    /// <summary>A new empty object with the layer of <paramref name="parent"/>, put under it; its transform.</summary>
    public static Transform AddChild(Transform parent) => AddChild(parent.SceneObject).Transform;

    /// <summary>A new empty object with the layer of <paramref name="parent"/>, put under it keeping its local values.</summary>
    public static SceneObject AddChild(SceneObject parent)
    {
        var go = new SceneObject("GameObject") { Layer = parent.Layer };
        go.Transform.SetParent(parent.Transform, false);
        return go;
    }

    /// <summary>Puts <paramref name="child"/> under <paramref name="parent"/> keeping its local position, rotation and scale.</summary>
    public static Transform AddChild(Transform parent, Transform child)
    {
        child.SetParent(parent, false);
        return child;
    }

    public static SceneObject AddChild(SceneObject parent, SceneObject child)
    {
        child.Transform.SetParent(parent.Transform, false);
        return child;
    }

    /// <summary>The layer of <paramref name="go"/>, or with <paramref name="recursive"/> of its whole subtree (inactive included).</summary>
    public static void SetLayer(SceneObject go, int layer, bool recursive)
    {
        go.Layer = layer;
        if (!recursive) return;
        var t = go.Transform;
        for (int i = 0; i < t.ChildCount; i++) SetLayer(t.GetChild(i).SceneObject, layer, true);
    }

    /// <summary>Parses "#RRGGBB" or "#RRGGBBAA" (also the 3- and 4-digit short forms).</summary>
    public static bool TryParseHexColor(string? text, out Color color)
    {
        color = default;
        if (string.IsNullOrEmpty(text) || text[0] != '#') return false;
        var hex = text.AsSpan(1);
        if (hex.Length is 3 or 4)
        {
            Span<char> wide = stackalloc char[hex.Length * 2];
            for (int i = 0; i < hex.Length; i++) wide[2 * i] = wide[2 * i + 1] = hex[i];
            return TryParseDigits(wide, out color);
        }
        return hex.Length is 6 or 8 && TryParseDigits(hex, out color);
    }

    static bool TryParseDigits(ReadOnlySpan<char> hex, out Color color)
    {
        color = default;
        if (!uint.TryParse(hex, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out uint v)) return false;
        if (hex.Length == 6) v = (v << 8) | 0xFF;
        color = new Color(((v >> 24) & 0xFF) / 255f, ((v >> 16) & 0xFF) / 255f, ((v >> 8) & 0xFF) / 255f, (v & 0xFF) / 255f);
        return true;
    }
}
