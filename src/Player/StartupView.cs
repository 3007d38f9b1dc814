using System.Numerics;
using Engine;

namespace Player;

/// <summary>
/// The first scene until the start-up screen exists: the start-up image in the middle of the window
/// and a coloured square that follows the mouse.
/// </summary>
public sealed class StartupView : Behaviour, IDrawListProducer
{
    public static readonly Color ClearColor = new Color32(30, 34, 44, 255);
    public static readonly Color32 PointerColor = new(255, 160, 0, 255);
    public const int ImageScale = 2;
    public const int PointerSize = 80;

    private Texture2D _image = null!;

    /// <summary>Builds the scene under <paramref name="root"/>.</summary>
    public static void Build(SceneObject root) => new SceneObject("StartupView").AddComponent<StartupView>();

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
