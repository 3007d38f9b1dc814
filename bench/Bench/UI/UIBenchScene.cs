using System.Numerics;
using Engine;
using RlRectangle = Raylib_cs.Rectangle;

namespace Bench.UIBench;

/// <summary>
/// The UI benchmarks' canvas: 1,000 images sharing one texture (like an atlas) and 1,000 short Chinese
/// labels, on a 540 x 960 screen; with the same quads and texts as Raylib would be told to draw them.
/// </summary>
public static class UIBenchScene
{
    public const int Images = 1000, Labels = 1000;
    public const int Width = 540, Height = 960, Columns = 20, FontPixels = 12;
    public static readonly string[] Words = { "开始游戏", "设置", "返回", "确定", "取消", "背包", "任务", "商店" };

    /// <summary>Builds the canvas in a fresh UI; returns its graphics, the cell texture, and each cell for Raylib.</summary>
    public static (List<Graphic> Graphics, global::Engine.Texture2D Texture, List<(RlRectangle Dst, string Text, Vector2 TextPos)> Direct) Build()
    {
        var graphics = new List<Graphic>();
        var direct = new List<(RlRectangle, string, Vector2)>();
        var tex = new global::Engine.Texture2D(32, 32, "cell");
        tex.Fill(0, 0, 32, 32, new Color32(200, 80, 60, 255));
        tex.Fill(4, 4, 24, 24, new Color32(240, 220, 120, 255));
        var sprite = Sprite.Create(tex, "cell");

        UISystem.Reset();
        Screen.SetSize(Width, Height);
        var canvasObject = SceneObject.CreateUI("Canvas");
        canvasObject.AddComponent<Canvas>();
        canvasObject.AddComponent<CanvasScaler>().ReferenceResolution = new Vector2(Width, Height);
        float cellW = Width / (float)Columns, cellH = Height / (float)(Images / Columns);
        for (int i = 0; i < Images; i++)
        {
            float x = i % Columns * cellW, y = i / Columns * cellH; // top-left, y down
            var img = SceneObject.CreateUI("img" + i, canvasObject.Transform);
            var rt = (RectTransform)img.Transform;
            rt.AnchorMin = rt.AnchorMax = new Vector2(0, 1);
            rt.Pivot = new Vector2(0, 1);
            rt.SizeDelta = new Vector2(cellW - 2, cellH - 2);
            rt.AnchoredPosition = new Vector2(x, -y);
            var image = img.AddComponent<global::Engine.Image>();
            image.Sprite = sprite;
            graphics.Add(image);

            var labelObject = SceneObject.CreateUI("label" + i, canvasObject.Transform);
            var lrt = (RectTransform)labelObject.Transform;
            lrt.AnchorMin = lrt.AnchorMax = new Vector2(0, 1);
            lrt.Pivot = new Vector2(0, 1);
            lrt.SizeDelta = new Vector2(cellW * 2, FontPixels * 2);
            lrt.AnchoredPosition = new Vector2(x, -y);
            var label = labelObject.AddComponent<Label>();
            label.FontSize = FontPixels;
            label.Text = Words[i % Words.Length];
            label.HorizontalOverflow = HorizontalWrapMode.Overflow;
            graphics.Add(label);
            direct.Add((new RlRectangle(x, y, cellW - 2, cellH - 2), label.Text, new Vector2(x, y)));
        }
        return (graphics, tex, direct);
    }
}
