/*
 * Drives the SetupUI screen inside a headless StartupWorld and reads back what it displays through
 * Shown. The constructor builds the start-up UI and adds the component by hand, without running
 * the GameStart sequence, so the tests alone decide the progress and hint calls. Time passes when
 * the player is stepped, which makes the bar values exact functions of the step lengths. The world
 * is disposed after each test because the screen and its message action are reached through
 * statics.
 */
using System.Numerics;

namespace Shell.Tests.Startup;

[Collection(EngineWorldCollection.Name)]
public sealed class SetupUITests : IDisposable
{
    readonly StartupWorld _w = new();
    readonly SetupUI _screen;

    public SetupUITests()
    {
        var root = StartupScene.BuildUI();
        var node = root.Find(GameStart.ProgressScreenPath)!.SceneObject;
        // The node is activated before the component is added, so the component starts life on an
        // active object.
        node.SetActive(true);
        _screen = node.AddComponent<SetupUI>();
    }

    public void Dispose() => _w.Dispose();

    [Fact]
    public void AutomaticFillingRisesOneFullBarPerOneAndAHalfSecondsThenStops()
    {
        _screen.SetProgress(0.2f, true);
        _w.Player.Step(0.5);
        var shown = _screen.Shown;
        // The bar gains 0.5 / 1.5 = 0.333 on top of 0.2, giving 0.533.
        Assert.InRange(shown.bar, 0.53f, 0.54f);
        Assert.Equal("53.3%", shown.percent);

        // Another 0.7 / 1.5 = 0.467 reaches exactly the full bar. The update stays enabled for
        // this frame and switches itself off in the next one.
        _w.Player.Step(0.7);
        Assert.Equal(1f, _screen.Shown.bar);
        Assert.Equal("100.0%", _screen.Shown.percent);
        Assert.True(_screen.Enabled);

        _w.Player.Step();
        Assert.False(_screen.Enabled);
        Assert.True(_w.Logged("SetupUI.Update _autoIncrease End "));
    }

    [Fact]
    public void FrozenScreenIgnoresChangesButStillSwitchesTheUpdate()
    {
        _screen.SetHint("before");
        _screen.UpdateProgress(0.25f);
        _screen.FreezeInfo(true);
        _screen.SetHint("after");
        _screen.SetProgress(0.9f, true);
        _screen.UpdateProgress(0.75f);
        // Bar, percentage and hint all keep the values set before the freeze, although three
        // setters ran after it.
        Assert.Equal((0.25f, "25.0%", "before"), _screen.Shown);
        // ResetProgress and StopProgress still toggle Enabled while frozen, so freezing affects
        // the display and not the update switch.
        _screen.ResetProgress();
        Assert.True(_screen.Enabled);
        _screen.StopProgress();
        Assert.False(_screen.Enabled);
    }

    [Fact]
    public void ProgressSourceDrivesTheBarUntilSetProgressRemovesIt()
    {
        float source = 0.4f;
        _screen._getTotalProgressFunc = () => source;
        _screen.ResetProgress();
        _w.Player.Step();
        Assert.Equal("40.0%", _screen.Shown.percent);
        // The source is polled again in each step, so changing the captured variable is enough to
        // move the bar.
        source = 0.6f;
        _w.Player.Step();
        Assert.Equal("60.0%", _screen.Shown.percent);
        // Passing false for the automatic fill also drops the source and disables the update, so
        // the old function cannot overwrite 0.1 later.
        _screen.SetProgress(0.1f, false);
        Assert.Null(_screen._getTotalProgressFunc);
        Assert.False(_screen.Enabled);
    }

    [Fact]
    public void HintWithSizesAndPublicationInfo()
    {
        // With a current size of 0 the size part is left out and the plain hint is shown.
        _screen.SetHintWithSize("下载中", 0, 500);
        Assert.Equal("下载中", _screen.Shown.hint);
        _screen.SetHintWithSize("下载中", 1536, 3 * 1048576);
        Assert.Equal("下载中    1.50KB/3.00MB", _screen.Shown.hint);

        var info = _screen.Transform.Find("bottom/banshuInfo")!.SceneObject;
        Assert.False(info.ActiveSelf);
        _screen.BanshuInfoVisible(true);
        Assert.True(info.ActiveSelf);
    }

    [Theory]
    [InlineData(1080, 1920, 1.0f)]
    [InlineData(1080, 2400, 2400f / 2340f)]
    public void BackgroundCoversTheCanvas(int width, int height, float scale)
    {
        _w.Renderer.ScreenWidth = width;
        _w.Renderer.ScreenHeight = height;
        _w.Player.StepFrames(2);
        var image = _screen.Transform.Find("Image")!;
        Assert.Equal(scale, image.LocalScale.X, 3);
        // The scale must be uniform on all three axes, otherwise the picture would be distorted.
        Assert.Equal(new Vector3(image.LocalScale.X), image.LocalScale);
    }

    [Fact]
    public void HideDestroysTheScreenAndShowMsgActionNeedsARegisteredAction()
    {
        // Without a registered action the call must simply return; an exception here fails the
        // test.
        SetupUI.ShowMsgAction("nothing registered");
        string? got = null;
        SetupUI.RegisetShowMsgAction(m => got = m);
        SetupUI.ShowMsgAction("hello");
        Assert.Equal("hello", got);
        // The action is held statically, so it is cleared here to keep this test's closure out of
        // later ones.
        SetupUI.RegisetShowMsgAction(null);

        _screen.Hide();
        Assert.Null(SetupUI.Instance);
        Assert.False(EngineObject.IsAlive(_screen));
    }
}
