using System.Numerics;
using Engine;

namespace Player;

/// <summary>
/// A scene that checks the UI's shaders and clipping in the real window (scene "ui-shaders"): a gray
/// material, the texture-clip twin fed through a texture clipper, and a rectangle mask, on a 1:1 canvas.
/// </summary>
public static class UICheckView
{
    public static readonly Color ClearColor = Color.Black;

    /// <summary>Clips its subtree with a texture whose left half is opaque and right half transparent.</summary>
    public sealed class HalfClip : Behaviour, ITextureClipper
    {
        private Material? _material;
        private Texture2D? _clip;

        public bool IsClipping => true;

        public Material GetClipMaterial(Graphic graphic, Material baseMaterial)
        {
            if (_material != null) return _material;
            _clip = new Texture2D(2, 1, "half clip");
            _clip.SetPixel(0, 0, new Color32(255, 255, 255, 255));
            _clip.SetPixel(1, 0, new Color32(255, 255, 255, 0));
            _clip.FilterMode = FilterMode.Point;
            var twin = UIMaterials.FindTextureClipTwin(baseMaterial.Shader) ?? throw new InvalidOperationException("no texture-clip twin of " + baseMaterial.Shader.Name);
            _material = new Material(twin) { Name = "half clip" };
            _material.SetTexture("_ClipTex", _clip);
            var rt = (RectTransform)Transform;
            var r = rt.Rect;
            _material.SetMatrix("_WorldToClipLocal", rt.WorldToLocalMatrix);
            // Offset and scale that map the rectangle to -1..1.
            var c = r.Center;
            _material.SetVector("_ClipRange", new Vector4(-c.X / (r.Width * 0.5f), -c.Y / (r.Height * 0.5f), 1 / (r.Width * 0.5f), 1 / (r.Height * 0.5f)));
            return _material;
        }
    }

    public static void Build(SceneObject root)
    {
        var canvasObject = SceneObject.CreateUI("Canvas");
        canvasObject.AddComponent<Canvas>();
        var scaler = canvasObject.AddComponent<CanvasScaler>();
        scaler.UIScaleMode = CanvasScaler.ScaleMode.ConstantPixelSize;

        // Gray: a red square drawn with the gray material (top-left, screen 20..120).
        var gray = Box(canvasObject, "gray", 20, 20, 100, 100, Color.Red);
        gray.Material = UIMaterials.Gray;

        // Texture clip: a green square 200 wide under a clipper of the same place; only its left half shows.
        var clipHolder = SceneObject.CreateUI("clip", canvasObject.Transform);
        Place(clipHolder, 160, 20, 200, 100);
        var box = Box(clipHolder, "clipped", 0, 0, 200, 100, Color.Green);
        ((RectTransform)box.Transform).AnchorMin = Vector2.Zero;
        ((RectTransform)box.Transform).AnchorMax = Vector2.One;
        ((RectTransform)box.Transform).SizeDelta = Vector2.Zero;
        ((RectTransform)box.Transform).AnchoredPosition = Vector2.Zero;
        clipHolder.AddComponent<HalfClip>();

        // Rectangle mask: a blue 200 x 200 square inside a 100 x 100 mask at (20, 160).
        var mask = SceneObject.CreateUI("mask", canvasObject.Transform);
        Place(mask, 20, 160, 100, 100);
        mask.AddComponent<RectMask>();
        Box(mask, "masked", -50, -50, 200, 200, Color.Blue);
    }

    /// <summary>Places an object by its top-left corner in screen pixels (y down) under a parent's top-left.</summary>
    private static void Place(SceneObject o, float x, float y, float w, float h)
    {
        var rt = (RectTransform)o.Transform;
        rt.AnchorMin = rt.AnchorMax = new Vector2(0, 1);
        rt.Pivot = new Vector2(0, 1);
        rt.SizeDelta = new Vector2(w, h);
        rt.AnchoredPosition = new Vector2(x, -y);
    }

    private static Image Box(SceneObject parent, string name, float x, float y, float w, float h, Color color)
    {
        var o = SceneObject.CreateUI(name, parent.Transform);
        Place(o, x, y, w, h);
        var img = o.AddComponent<Image>();
        img.Color = color;
        return img;
    }
}
