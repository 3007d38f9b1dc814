using System.Numerics;
using Engine;

namespace Player;

/// <summary>
/// The first scene until the start-up screen exists: the start-up image in the middle of the window,
/// a coloured square that follows the mouse, and below them a UI canvas (a portrait 1080 × 1920 design)
/// with a panel image, a label in Chinese and a button that counts its clicks on the label.
/// </summary>
public sealed class StartupView : Behaviour, IDrawListProducer
{
    public static readonly Color ClearColor = new Color32(30, 34, 44, 255);
    public static readonly Color32 PointerColor = new(255, 160, 0, 255);
    public const int ImageScale = 2;
    public const int PointerSize = 80;

    private Texture2D _image = null!;

    public const string Greeting = "你好，世界";
    public static readonly Color32 PanelColor = new(60, 70, 96, 255);
    public static readonly Color32 ButtonColor = new(230, 120, 40, 255);

    /// <summary>Builds the scene under <paramref name="root"/>.</summary>
    public static void Build(SceneObject root)
    {
        new SceneObject("StartupView").AddComponent<StartupView>();
        BuildUI();
    }

    /// <summary>The scene's UI: canvas, event system, panel, label and button. Returns the label and the button.</summary>
    public static (Label label, Button button) BuildUI()
    {
        new SceneObject("EventSystem").AddComponent<EventSystem>();
        var canvasObject = SceneObject.CreateUI("Canvas");
        canvasObject.AddComponent<Canvas>();
        canvasObject.AddComponent<CanvasScaler>();   // 1080 x 1920, matching the width
        canvasObject.AddComponent<GraphicRaycaster>();

        // Everything hangs from the bottom centre, clear of the image and of the pointer checks below it.
        var panel = Place(SceneObject.CreateUI("Panel", canvasObject.Transform), new Vector2(0, 520), new Vector2(920, 340));
        panel.AddComponent<Image>().Color = PanelColor;

        var labelObject = Place(SceneObject.CreateUI("Greeting", panel.Transform), new Vector2(0, 220), new Vector2(800, 96));
        var label = labelObject.AddComponent<Label>();
        label.Text = Greeting;
        label.FontSize = 48;
        label.Alignment = TextAnchor.MiddleCenter;
        label.Color = Color.White;
        label.RaycastTarget = false;

        var buttonObject = Place(SceneObject.CreateUI("Button", panel.Transform), new Vector2(0, 60), new Vector2(360, 120));
        var image = buttonObject.AddComponent<Image>();
        image.Color = ButtonColor;
        var button = buttonObject.AddComponent<Button>();
        var caption = Place(SceneObject.CreateUI("Caption", buttonObject.Transform), Vector2.Zero, new Vector2(360, 120));
        ((RectTransform)caption.Transform).AnchorMin = ((RectTransform)caption.Transform).AnchorMax = new Vector2(0.5f, 0.5f);
        ((RectTransform)caption.Transform).Pivot = new Vector2(0.5f, 0.5f);
        var captionLabel = caption.AddComponent<Label>();
        captionLabel.Text = "点我";
        captionLabel.FontSize = 44;
        captionLabel.Alignment = TextAnchor.MiddleCenter;
        captionLabel.Color = Color.White;
        captionLabel.RaycastTarget = false;

        int clicks = 0;
        button.OnClick.AddListener(() =>
        {
            clicks++;
            label.Text = $"已点击 {clicks} 次";
        });
        return (label, button);
    }

    /// <summary>Anchors an object at its parent's bottom centre, its own bottom centre <paramref name="bottom"/> above it.</summary>
    private static SceneObject Place(SceneObject o, Vector2 bottom, Vector2 size)
    {
        var rt = (RectTransform)o.Transform;
        rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f, 0);
        rt.Pivot = new Vector2(0.5f, 0);
        rt.SizeDelta = size;
        rt.AnchoredPosition = bottom;
        return o;
    }

    public override void Awake()
    {
        _image = Texture2D.FromPng(File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "content", "startup.png")), "startup");
        _image.FilterMode = FilterMode.Point;
    }

    public override void OnEnable() => FrameRenderer.AddProducer(this);
    public override void OnDisable() => FrameRenderer.RemoveProducer(this);
    public override void OnDestroy() => _image.Dispose();

    public int RenderOrder => 0;

    /// <summary>Where the image is drawn for a screen of that size.</summary>
    public Rect ImageRect(int screenWidth, int screenHeight)
    {
        float w = _image.Width * ImageScale, h = _image.Height * ImageScale;
        return new Rect(MathF.Floor((screenWidth - w) / 2), MathF.Floor(screenHeight * 0.4f - h / 2), w, h);
    }

    public void AddTo(DrawList screen)
    {
        screen.AddRect(ImageRect(Screen.Width, Screen.Height), Color32.White, _image);
        Vector2 m = Input.MousePosition;
        screen.AddRect(new Rect(m.X - PointerSize / 2f, m.Y - PointerSize / 2f, PointerSize, PointerSize), PointerColor);
    }
}
