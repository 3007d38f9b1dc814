/*
 * Builds the start-up widget tree in code, without attaching the SetupUI or MessageNoticeUI
 * components, whose lookups rely on the node names given here. BuildUI creates the root and
 * canvas, then hangs the progress screen and the message box under the canvas, both inactive.
 * Build adds GameStart to the root only afterwards, so the whole tree exists when that component
 * arrives. The small helpers at the end create a node under its parent and set its rectangle.
 */
using System.Numerics;

namespace Shell.Startup;

/// <summary>
/// The first scene: the start-up UI root "UI" with its canvas "UI/Canvas", the progress screen and the
/// message box under it, and the object that carries <see cref="GameStart"/>. The start-up component
/// looks up every widget below by name, so the names here are part of its contract.
/// </summary>
public static class StartupScene
{
    public const string SceneName = "startup";
    /// <summary>
    /// Reference size for the canvas scaler only; the background picture is laid out for 1080 x
    /// 2340 and is scaled separately by SetupUI.FitBackground.
    /// </summary>
    static readonly Vector2 DesignSize = new(1080, 1920);

    /// <summary>
    /// Also the colour that the background gradient ends in.
    /// </summary>
    static readonly Color Backdrop = new(0.08f, 0.09f, 0.13f, 1f);
    static readonly Color BarBack = new(0.15f, 0.16f, 0.2f, 1f);
    static readonly Color BarFill = new(0.95f, 0.67f, 0.2f, 1f);
    static readonly Color BoxColor = new(0.18f, 0.15f, 0.12f, 0.97f);
    static readonly Color ButtonColor = new(0.78f, 0.51f, 0.22f, 1f);
    /// <summary>
    /// Black at 60 percent, laid over the whole canvas behind the message panel.
    /// </summary>
    static readonly Color DimColor = new(0f, 0f, 0f, 0.6f);

    /// <summary>Builds the start-up UI and then the start-up component, which starts everything else.</summary>
    public static GameStart Build() => BuildUI().SceneObject.AddComponent<GameStart>();

    /// <summary>The start-up UI alone, without the component (tests attach their own).</summary>
    public static Transform BuildUI()
    {
        // The name comes from GameStart, so both sides use the same root name.
        var root = new SceneObject(GameStart.StartupRootName);
        var canvasGo = SceneObject.CreateUI("Canvas");
        canvasGo.Transform.SetParent(root.Transform, false);
        canvasGo.AddComponent<Canvas>();
        var scaler = canvasGo.AddComponent<CanvasScaler>();
        scaler.ReferenceResolution = DesignSize;
        canvasGo.AddComponent<GraphicRaycaster>();

        BuildProgressScreen(canvasGo);
        BuildMessageBox(canvasGo);
        return root.Transform;
    }

    static void BuildProgressScreen(SceneObject canvas)
    {
        var screen = Node(canvas, "SetupUI");
        Stretch(screen);
        // Stays hidden until SetupUI.SetProgressBar writes a first value and activates it.
        screen.SetActive(false);

        var image = Node(screen, "Image");
        // Must equal DesignWidth and DesignHeight in SetupUI, because FitBackground works out its
        // covering scale from those numbers.
        Size(image, new Vector2(1080, 2340));
        image.AddComponent<Image>().Sprite = BackgroundSprite();

        var bottom = Node(screen, "bottom");
        var brt = Rt(bottom);
        // The anchors span the parent's lower edge and the pivot sits on it, so the strip is as
        // wide as the screen and reaches 520 units up.
        brt.AnchorMin = new Vector2(0, 0);
        brt.AnchorMax = new Vector2(1, 0);
        brt.Pivot = new Vector2(0.5f, 0);
        brt.SizeDelta = new Vector2(0, 520);

        var progress = Node(bottom, "progress");
        Place(progress, new Vector2(0, 300), new Vector2(860, 28));
        progress.AddComponent<Image>().Color = BarBack;
        var fillArea = Node(progress, "Fill");
        var fillRt = Rt(fillArea);
        // Full height but no width: both anchors lie on the left edge and the size adds nothing,
        // so the bar starts empty.
        fillRt.AnchorMin = Vector2.Zero;
        fillRt.AnchorMax = new Vector2(0, 1);
        fillRt.SizeDelta = Vector2.Zero;
        fillArea.AddComponent<Image>().Color = BarFill;
        var slider = progress.AddComponent<Slider>();
        // The slider needs this rectangle to display its Value.
        slider.FillRect = fillRt;

        // SetupUI.Awake finds this node as "bottom/label"; the text equals what UpdateProgress(0)
        // writes.
        Label(bottom, "label", new Vector2(0, 360), new Vector2(300, 60), 36, "0.0%", TextAnchor.MiddleCenter);
        Label(bottom, "hint", new Vector2(0, 240), new Vector2(1000, 60), 34, "", TextAnchor.MiddleCenter);
        // The publication texts are keys of the language table, exactly as written there, so that the
        // start-up translation finds them.
        Label(bottom, "banshuTitle", new Vector2(0, 170), new Vector2(1000, 44), 28, "健康游戏忠告", TextAnchor.MiddleCenter);
        Label(bottom, "banshuInfo", new Vector2(0, 125), new Vector2(1000, 40), 24, "抵制不良游戏，拒绝盗版游戏。注意自我保护，谨防受骗上当", TextAnchor.MiddleCenter);
        Label(bottom, "banshuInfo2", new Vector2(0, 90), new Vector2(1000, 40), 24, "适度游戏益脑，沉迷游戏伤身。合理安排时间，享受健康生活", TextAnchor.MiddleCenter);
        Label(bottom, "banshuInfo3", new Vector2(0, 50), new Vector2(1000, 40), 22, "本游戏为开发版本", TextAnchor.MiddleCenter);
    }

    static void BuildMessageBox(SceneObject canvas)
    {
        var box = Node(canvas, "MessageNoticeUI");
        Stretch(box);
        box.AddComponent<Image>().Color = DimColor;
        // An active box would make IsShowing true, and the broker would queue requests instead of
        // showing them.
        box.SetActive(false);

        // Only the backing picture. The content and the buttons are its siblings, since
        // MessageNoticeUI looks them up directly under the box.
        var panel = Node(box, "panel");
        Size(panel, new Vector2(960, 720));
        panel.AddComponent<Image>().Color = BoxColor;

        // The extra level is needed because the message label is looked up as "content/Text".
        var content = Node(box, "content");
        Place(content, new Vector2(0, 60), new Vector2(860, 420));
        Label(content, "Text", Vector2.Zero, new Vector2(860, 420), 40, "", TextAnchor.MiddleCenter);

        // Has to match TwoButtonsOkPosition in MessageNoticeUI, which moves this button back here
        // after a one-button notice. The centres are 572.6 apart and each button is 340 wide,
        // which leaves a gap of 232.6.
        ButtonNode(box, "okBtn", new Vector2(286.3f, -243.81f));
        ButtonNode(box, "cancelBtn", new Vector2(-286.3f, -243.81f));
    }

    static void ButtonNode(SceneObject parent, string name, Vector2 position)
    {
        var go = Node(parent, name);
        Place(go, position, new Vector2(340, 120));
        var img = go.AddComponent<Image>();
        img.Color = ButtonColor;
        go.AddComponent<Button>();
        // The child must be called "Text", as the caption is looked up as "okBtn/Text" or
        // "cancelBtn/Text".
        Label(go, "Text", Vector2.Zero, new Vector2(340, 120), 40, "", TextAnchor.MiddleCenter);
    }

    static UILabel Label(SceneObject parent, string name, Vector2 position, Vector2 size, int fontSize, string text, TextAnchor anchor)
    {
        var go = Node(parent, name);
        Place(go, position, size);
        var label = go.AddComponent<UILabel>();
        label.FontSize = fontSize;
        label.Alignment = anchor;
        label.text = text;
        return label;
    }

    // A vertical gradient stands in for the artwork until the package ships its own background.
    static Sprite BackgroundSprite()
    {
        // The colour changes only from row to row, so four columns are enough; the buffer takes 4
        // * 64 * 4 = 1024 bytes.
        const int w = 4, h = 64;
        var rgba = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
        {
            // Dividing by h - 1 makes the ends exact: row 0 gives 0 and row 63 gives 1. The cast
            // keeps this from being an integer division.
            float t = y / (float)(h - 1);
            var c = Color.Lerp(new Color(0.11f, 0.13f, 0.22f, 1), Backdrop, t);
            Color32 c32 = c;
            for (int x = 0; x < w; x++)
            {
                // Rows follow one another with four bytes per pixel: x = 1, y = 2 starts at (2 * 4
                // + 1) * 4 = 36.
                int i = (y * w + x) * 4;
                rgba[i] = c32.R; rgba[i + 1] = c32.G; rgba[i + 2] = c32.B; rgba[i + 3] = 255;
            }
        }
        return Sprite.Create(new Texture2D(w, h, rgba, "startup-background"), "startup-background");
    }

    static SceneObject Node(SceneObject parent, string name)
    {
        var go = SceneObject.CreateUI(name);
        go.Transform.SetParent(parent.Transform, false);
        return go;
    }

    /// <summary>
    /// The cast throws for an object without a RectTransform, so pass only nodes made through
    /// CreateUI, as Node does.
    /// </summary>
    static RectTransform Rt(SceneObject go) => (RectTransform)go.Transform;

    /// <summary>
    /// Anchors in opposite corners with no extra size make the node fill its parent and follow its
    /// size.
    /// </summary>
    static void Stretch(SceneObject go)
    {
        var rt = Rt(go);
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        rt.SizeDelta = Vector2.Zero;
        rt.AnchoredPosition = Vector2.Zero;
    }

    static void Size(SceneObject go, Vector2 size) => Rt(go).SizeDelta = size;

    /// <summary>
    /// Leaves the anchors and pivot as they are, so the position counts from whatever anchors the
    /// node has.
    /// </summary>
    static void Place(SceneObject go, Vector2 position, Vector2 size)
    {
        var rt = Rt(go);
        rt.AnchoredPosition = position;
        rt.SizeDelta = size;
    }
}
