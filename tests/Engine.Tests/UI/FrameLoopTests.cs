/*
 * Runs the UI through complete engine frames and checks what comes out: draws, clicks, scroll
 * movement and rebuild counts. FrameLoopTests advances a HeadlessPlayer step by step, so injected
 * touches, the event system, scroll inertia and rendering meet in their real order. CloneTests
 * instead calls Frame() and processes the event system by hand, to show that a cloned live button
 * shares no listeners or text cache with its template.
 */
using System.Numerics;

namespace Engine.Tests.UI;

/// <summary>The UI inside the engine's own frame: input phase, per-frame event system, late scroll motion, render phase.</summary>
public class FrameLoopTests : UITestBase
{
    [Fact]
    public void AButtonIsClickedAndDrawnThroughTheFrameLoop()
    {
        using var player = new HeadlessPlayer();
        var recorder = new RecordingRenderer(1080, 1920);
        FrameRenderer.Renderer = recorder;
        var canvas = NewCanvas();
        var img = NewImage(canvas.SceneObject, "btn", Vector2.Zero, new Vector2(200, 100), Color.Green);
        int clicks = 0;
        img.SceneObject.AddComponent<Button>().OnClick.AddListener(() => clicks++);
        var label = Child(img.SceneObject, "caption").AddComponent<Label>();
        label.Text = "确定";
        Root("EventSystem").AddComponent<EventSystem>();

        // The first step brings the new objects to the screen, so the touch below meets a button
        // that has already been laid out and drawn.
        player.Step();
        Assert.Equal(2, recorder.Draws.Count); // the button, then its caption
        Assert.IsType<Texture2D>(recorder.Draws[1].Texture);

        // Input positions are top-left origin: the centre of a 1080 x 1920 screen.
        Input.InjectTouch(1, new Vector2(540, 960), TouchPhase.Began);
        // Press and release each get a step of their own, so the event system sees them in
        // separate frames and can pair them into one click.
        player.Step();
        Input.InjectTouch(1, new Vector2(540, 960), TouchPhase.Ended);
        player.Step();
        Assert.Equal(1, clicks);
        // LastRebuildCount describes the latest frame only, so the check is that the third idle
        // frame rebuilds nothing.
        player.StepFrames(3);
        Assert.Equal(0, UISystem.LastRebuildCount);
    }

    [Fact]
    public void ScrollInertiaRunsOnTheFramesUnscaledTime()
    {
        using var player = new HeadlessPlayer();
        var canvas = NewCanvas();
        var view = NewImage(canvas.SceneObject, "view", Vector2.Zero, new Vector2(400, 400));
        var scroll = view.SceneObject.AddComponent<ScrollRect>();
        var content = Child(view.SceneObject, "content");
        var rt = (RectTransform)content.Transform;
        rt.SizeDelta = new Vector2(2000, 2000);
        scroll.Content = rt;
        scroll.Velocity = new Vector2(-600, 0);
        Time.TimeScale = 0; // paused game: the UI keeps moving
        try
        {
            // Ten frames of 0.02 s make 0.2 s. At a constant -600 units per second that is -120
            // units, so the limit of -50 leaves room for deceleration.
            player.StepFrames(10, 0.02);
            Assert.True(rt.AnchoredPosition.X < -50, $"moved to {rt.AnchoredPosition}");
            Assert.True(scroll.Velocity.X > -600);
        }
        finally { Time.TimeScale = 1; }
    }
}

public class CloneTests : UITestBase
{
    [Fact]
    public void AClonedLiveButtonDrawsAndClicksOnItsOwn()
    {
        var canvas = NewCanvas();
        var img = NewImage(canvas.SceneObject, "btn", new Vector2(-200, 0), new Vector2(100, 100), Color.Red);
        var button = img.SceneObject.AddComponent<Button>();
        var label = Child(img.SceneObject, "caption").AddComponent<Label>();
        label.Text = "一";
        int originalClicks = 0;
        button.OnClick.AddListener(() => originalClicks++);
        int sized = 0;
        // Counts size changes reported to the template's listener; resizing the copy later must
        // leave it at zero.
        img.RectTransform.SizeChanged += _ => sized++;
        Frame(); // the template is live and drawn

        var copy = SceneObject.Clone(img.SceneObject, canvas.Transform);
        ((RectTransform)copy.Transform).AnchoredPosition = new Vector2(200, 0);
        var copyLabel = copy.Transform.Find("caption")!.SceneObject.GetComponent<Label>()!;
        copyLabel.Text = "二三";
        int copyClicks = 0;
        copy.GetComponent<Button>()!.OnClick.AddListener(() => copyClicks++);
        // A reference from one cloned component to another must point inside the copy, or the
        // copied button would tint the template's image.
        Assert.Same(copy.GetComponent<Image>(), copy.GetComponent<Button>()!.TargetGraphic);

        var list = Frame();
        // Two images and two captions, one command each.
        Assert.Equal(4, list.CommandCount);
        Assert.Equal(1, label.CachedTextGenerator.CharacterCount);
        Assert.Equal(2, copyLabel.CachedTextGenerator.CharacterCount);
        Assert.NotSame(label.CachedTextGenerator, copyLabel.CachedTextGenerator);

        var es = Root("EventSystem").AddComponent<EventSystem>();
        es.UseMouse = false;
        // The point is 200 right of centre, where only the copy lies: the template covers -250 to
        // -150.
        es.InjectPointer(0, Centre(200), true); es.Process();
        es.InjectPointer(0, Centre(200), false); es.Process();
        Assert.Equal((0, 1), (originalClicks, copyClicks));
        ((RectTransform)copy.Transform).SizeDelta = new Vector2(10, 10);
        Frame();
        Assert.Equal(0, sized); // the template's listener is not the copy's
    }
}
