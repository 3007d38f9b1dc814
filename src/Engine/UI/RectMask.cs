using System.Numerics;

namespace Engine;

/// <summary>
/// Clips the maskable graphics of its subtree (its own object included) to its rectangle, with no stencil:
/// the draws get a clip rectangle, and points outside it do not hit. Nested masks intersect.
/// </summary>
public class RectMask : Behaviour
{
    public RectTransform RectTransform => (RectTransform)Transform;

    /// <summary>Extra room around the rectangle, in UI units (left, bottom, right, top).</summary>
    public Vector4 Padding { get => _padding; set { if (_padding != value) { _padding = value; UISystem.OrderChanged(); } } }
    private Vector4 _padding;

    /// <summary>The clip rectangle in UI screen space (origin bottom-left).</summary>
    public Rect ScreenRect
    {
        get
        {
            Span<Vector3> c = stackalloc Vector3[4];
            RectTransform.GetWorldCorners(c);
            if (UIScreen.CameraFor(RectTransform) is { } cam)
                for (int i = 0; i < 4; i++) c[i] = new Vector3(UIScreen.WorldToScreen(c[i], cam), 0);
            float x0 = MathF.Min(MathF.Min(c[0].X, c[1].X), MathF.Min(c[2].X, c[3].X));
            float x1 = MathF.Max(MathF.Max(c[0].X, c[1].X), MathF.Max(c[2].X, c[3].X));
            float y0 = MathF.Min(MathF.Min(c[0].Y, c[1].Y), MathF.Min(c[2].Y, c[3].Y));
            float y1 = MathF.Max(MathF.Max(c[0].Y, c[1].Y), MathF.Max(c[2].Y, c[3].Y));
            float scale = (c[2] - c[0]).Length() / MathF.Max(1e-6f, new Vector2(RectTransform.Rect.Width, RectTransform.Rect.Height).Length());
            return Rect.MinMax(x0 - Padding.X * scale, y0 - Padding.Y * scale, x1 + Padding.Z * scale, y1 + Padding.W * scale);
        }
    }

    public override void OnEnable() => UISystem.OrderChanged();
    public override void OnDisable() => UISystem.OrderChanged();
}

public static class MaskUtilities
{
    /// <summary>Marks the materials of every graphic in a subtree dirty (a texture clip above them changed).</summary>
    public static void NotifyClipChanged(Transform root)
    {
        foreach (var g in root.SceneObject.GetComponentsInChildren<Graphic>(true)) g.SetMaterialDirty();
    }
}

/// <summary>The built-in UI materials.</summary>
public static class UIMaterials
{
    public const string GrayShaderName = "Gray/UI/Default";
    public const string TextureClipSuffix = "(TextureClip)";

    private static Material? s_gray;

    /// <summary>Draws graphics in grayscale (the gray twin of the default UI shader).</summary>
    public static Material Gray => s_gray ??= CreateGray();

    private static Material CreateGray()
    {
        // Headless there are no shader files: the material still names its shader, which a renderer compiles.
        var shader = Shader.Find(GrayShaderName) ?? new Shader(GrayShaderName);
        return new Material(shader) { Name = "UI Gray" };
    }

    /// <summary>The "(TextureClip)" twin of a shader, or null when it has none.</summary>
    public static Shader? FindTextureClipTwin(Shader shader) => Shader.Find(shader.Name + TextureClipSuffix);
}
