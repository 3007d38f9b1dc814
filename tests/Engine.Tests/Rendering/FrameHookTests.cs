/*
 * Checks where input and drawing fall within a player's frame: injected input is taken first,
 * producers then draw, and end-of-frame tasks run while the frame is still open. Square draws at
 * the mouse position and Capturer records what it finds at the end of a frame. The tests reset the
 * static FrameRenderer, step a player, and read the result from a RecordingRenderer.
 */
using System.Collections;
using System.Numerics;
using Engine;

namespace Engine.Tests.Rendering;

public class FrameHookTests
{
    /// <summary>
    /// Registers as a producer while enabled and removes itself when disabled. Its corner follows
    /// the mouse, so a recorded vertex shows which input the frame was drawn with.
    /// </summary>
    private sealed class Square : Behaviour, IDrawListProducer
    {
        public int RenderOrder => 0;
        public override void OnEnable() => FrameRenderer.AddProducer(this);
        public override void OnDisable() => FrameRenderer.RemoveProducer(this);
        public void AddTo(DrawList screen) =>
            screen.AddRect(new Rect(Input.MousePosition.X, Input.MousePosition.Y, 10, 10), Color32.White);
    }

    private sealed class Capturer : Behaviour
    {
        public bool FrameOpenAtCapture;
        /// <summary>
        /// Starts at -1 so that a capture which did not run differs from one that saw no draws.
        /// </summary>
        public int DrawsAtCapture = -1;
        public Texture2D? Shot;

        public override void Start() => StartTask(Capture());

        private IEnumerator Capture()
        {
            // Resumes after the producers have drawn but before the frame is closed, so the draws
            // can be counted and the image read.
            yield return Wait.EndOfFrame;
            FrameOpenAtCapture = FrameRenderer.FrameOpen;
            DrawsAtCapture = ((RecordingRenderer)FrameRenderer.Renderer).Draws.Count;
            Shot = ScreenCapture.CaptureScreenshotAsTexture();
        }
    }

    [Fact]
    public void EachFrameTakesInjectedInputThenDrawsWhatTheSceneProduces()
    {
        FrameRenderer.Reset();
        // The cast relies on Reset leaving a RecordingRenderer in place.
        var rec = (RecordingRenderer)FrameRenderer.Renderer;
        using var player = new HeadlessPlayer();
        new SceneObject("square").AddComponent<Square>();

        Input.InjectMousePosition(new Vector2(30, 40));
        Input.InjectMouseButton(0, true);
        player.Step();
        Assert.True(Input.GetMouseButtonDown(0));
        var draw = Assert.Single(rec.Draws);
        Assert.Equal(new Vector3(30, 40, 0), draw.Vertices[0].Position);

        player.Step();
        Assert.False(Input.GetMouseButtonDown(0));
        Assert.Equal(2, rec.FrameCount);
    }

    [Fact]
    public void EndOfFrameWorkCapturesTheDrawnFrameBeforeItIsShown()
    {
        FrameRenderer.Reset();
        using var player = new HeadlessPlayer();
        new SceneObject("square").AddComponent<Square>();
        var cap = new SceneObject("capture").AddComponent<Capturer>();
        player.StepFrames(2);
        Assert.True(cap.FrameOpenAtCapture);
        Assert.Equal(1, cap.DrawsAtCapture);
        // No renderer was assigned, so this is the size of the one that Reset installs.
        Assert.Equal((540, 960), (cap.Shot!.Width, cap.Shot.Height));
    }

    [Fact]
    public void ANewWorldStartsWithoutTheOldProducersOrInput()
    {
        FrameRenderer.Reset();
        var rec = (RecordingRenderer)FrameRenderer.Renderer;
        using (var first = new HeadlessPlayer())
        {
            new SceneObject("square").AddComponent<Square>();
            first.Step();
            // The key is injected after the last step and is still pending when the world ends; it
            // must not surface in the next one.
            Input.InjectKey(KeyCode.A, true);
        }
        using var second = new HeadlessPlayer();
        second.Step();
        // The same recorder served the first world, which drew a square, so an empty list shows
        // that its draws and its producer are both gone.
        Assert.Empty(rec.Draws);
        Assert.Empty(FrameRenderer.RegisteredProducers);
        Assert.False(Input.GetKey(KeyCode.A));
    }
    [Fact]
    public void ARendererReplacedWithAFrameOpenEndsItAndTheNextWorldStillDraws()
    {
        FrameRenderer.Reset();
        var first = new RecordingRenderer(540, 960);
        var second = new RecordingRenderer(540, 960);
        try
        {
            FrameRenderer.Renderer = first;
            using (var player = new HeadlessPlayer())
            {
                new SceneObject("square").AddComponent<Square>();
                player.Step();
                Assert.True(first.InFrame);   // frames stay open until the next one or a present
            }
            // The player is already disposed and the frame is still open, so assigning a new
            // renderer has to end it on the outgoing one.
            FrameRenderer.Renderer = second;
            Assert.False(first.InFrame);

            using var next = new HeadlessPlayer();
            new SceneObject("square").AddComponent<Square>();
            next.Step();
            // The replacement gets exactly one frame with one draw, so the frame left open earlier
            // does not block the next world.
            Assert.Equal(1, second.FrameCount);
            Assert.Single(second.Draws);
        }
        finally
        {
            FrameRenderer.Reset();
        }
    }
}
