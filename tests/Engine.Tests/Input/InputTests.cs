/*
 * Checks how Input turns injected events into per-frame state. Inject calls queue up events, and
 * NewFrame publishes them to the getters. Edges, text, scroll and deltas hold until the next
 * NewFrame, while held keys, held buttons and unfinished touches carry over. There is no player
 * here, so the tests call NewFrame themselves to mark the frame boundaries.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests.PointerInput;

[Collection("input")]
public class InputTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so the constructor and Dispose clear the static
    /// state on both sides of a test and nothing held leaks into the next one.
    /// </summary>
    public InputTests() => Input.Reset();
    public void Dispose() => Input.Reset();

    [Fact]
    public void ButtonEdgesLastOneFrameAndAClickBetweenFramesIsSeen()
    {
        Input.InjectMousePosition(new Vector2(10, 20));
        Input.InjectMouseButton(0, true);
        Input.NewFrame();
        Assert.True(Input.GetMouseButtonDown(0));
        Assert.True(Input.GetMouseButton(0));
        Assert.Equal(new Vector2(10, 20), Input.MousePosition);

        Input.NewFrame();
        Assert.False(Input.GetMouseButtonDown(0));
        Assert.True(Input.GetMouseButton(0));

        Input.InjectMouseButton(0, false);
        Input.NewFrame();
        Assert.True(Input.GetMouseButtonUp(0));
        Assert.False(Input.GetMouseButton(0));

        // Press and release within one frame: both edges in the same frame, not held after.
        Input.InjectMouseButton(1, true);
        Input.InjectMouseButton(1, false);
        Input.NewFrame();
        Assert.True(Input.GetMouseButtonDown(1));
        Assert.True(Input.GetMouseButtonUp(1));
        Assert.False(Input.GetMouseButton(1));
        // Button 7 was not injected; asking about it answers false instead of throwing.
        Assert.False(Input.GetMouseButton(7));
    }

    [Fact]
    public void KeysTextScrollAndDeltaArePerFrame()
    {
        Input.InjectKey(KeyCode.LeftShift, true);
        Input.InjectKey(KeyCode.LeftShift, true);   // repeat: no second edge
        Input.InjectText("你好");
        Input.InjectChar('\b');
        Input.InjectScroll(new Vector2(0, 1));
        Input.InjectScroll(new Vector2(0, 2));
        Input.InjectMousePosition(new Vector2(5, 5));
        Input.NewFrame();
        Assert.True(Input.GetKeyDown(KeyCode.LeftShift));
        // Text and single characters join one string in the order injected, and the backspace
        // stays in it as a character.
        Assert.Equal("你好\b", Input.InputString);
        // Scrolls within a frame add up: (0, 1) + (0, 2) = (0, 3).
        Assert.Equal(new Vector2(0, 3), Input.MouseScrollDelta);
        // Movement is measured from the position that Reset left, the origin, so it equals the new
        // position.
        Assert.Equal(new Vector2(5, 5), Input.MouseDelta);

        Input.NewFrame();
        Assert.True(Input.GetKey(KeyCode.LeftShift));
        Assert.False(Input.GetKeyDown(KeyCode.LeftShift));
        Assert.Equal("", Input.InputString);
        Assert.Equal(Vector2.Zero, Input.MouseScrollDelta);
        Assert.Equal(Vector2.Zero, Input.MouseDelta);

        Input.InjectKey(KeyCode.LeftShift, false);
        Input.NewFrame();
        Assert.True(Input.GetKeyUp(KeyCode.LeftShift));
        Assert.False(Input.AnyKey);
    }

    [Fact]
    public void TouchesGoThroughTheirPhasesAndVanishAfterEnding()
    {
        Input.InjectTouch(1, new Vector2(1, 1), TouchPhase.Began);
        Input.InjectTouch(2, new Vector2(9, 9), TouchPhase.Moved);   // unseen finger: begins
        Input.NewFrame();
        Assert.Equal(2, Input.TouchCount);
        Assert.Equal(TouchPhase.Began, Input.GetTouch(0).Phase);
        Assert.Equal(TouchPhase.Began, Input.GetTouch(1).Phase);

        Input.NewFrame();
        // A finger that is still down but had no event since the last frame becomes Stationary.
        Assert.Equal(TouchPhase.Stationary, Input.GetTouch(0).Phase);

        Input.InjectTouch(1, new Vector2(4, 1), TouchPhase.Moved);
        Input.InjectTouch(2, new Vector2(9, 9), TouchPhase.Ended);
        Input.NewFrame();
        var t1 = Input.GetTouch(0);
        // The delta is the move since the previous frame: (4, 1) - (1, 1) = (3, 0).
        Assert.Equal((TouchPhase.Moved, new Vector2(3, 0)), (t1.Phase, t1.DeltaPosition));
        Assert.Equal(TouchPhase.Ended, Input.GetTouch(1).Phase);

        Input.NewFrame();
        // An ended touch is reported for one frame and then dropped, which leaves finger 1 at
        // index 0.
        Assert.Equal(1, Input.TouchCount);
        Assert.Equal(1, Input.GetTouch(0).FingerId);
    }
}
