/*
 * Checks how the event system turns pointer, touch, mouse and key input into handler calls.
 * Recorder and ClickOnly write "name:event" lines into a shared list, so a test compares the exact
 * sequence across objects. Most tests inject pointer steps through the Pointer helper; the last
 * one feeds the static Input instead, to cover the path from device to button. Each step finds the
 * object under the pointer by raycast, so images need a canvas with a raycaster. The remaining
 * tests call ExecuteEvents or RaycastAll directly.
 */
using System.Numerics;

namespace Engine.Tests.UI;

public class EventSystemTests : UITestBase
{
    /// <summary>Records every event it gets, with the data object it was handed.</summary>
    private sealed class Recorder : Behaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler,
        IPointerClickHandler, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, ISelectHandler, IDeselectHandler, ISubmitHandler
    {
        public List<string>? Log;
        /// <summary>
        /// Holds the references as they were handed in, which lets a test check that one object
        /// served all the events.
        /// </summary>
        public List<PointerEventData> Data = new();
        public bool ThrowOnClick;
        /// <summary>
        /// Writes the log line if a list is set, and keeps the data object if it is a pointer
        /// event. Data therefore grows even without a log.
        /// </summary>
        private void Add(string what, BaseEventData e)
        {
            Log?.Add($"{Name}:{what}");
            if (e is PointerEventData p) Data.Add(p);
        }
        public void OnPointerEnter(PointerEventData e) => Add("enter", e);
        public void OnPointerExit(PointerEventData e) => Add("exit", e);
        public void OnPointerDown(PointerEventData e) => Add("down", e);
        public void OnPointerUp(PointerEventData e) => Add("up", e);
        /// <summary>
        /// Records first and throws afterwards, so a failing click still leaves its line in the
        /// log.
        /// </summary>
        public void OnPointerClick(PointerEventData e) { Add("click", e); if (ThrowOnClick) throw new InvalidOperationException("handler failed"); }
        public void OnInitializePotentialDrag(PointerEventData e) => Add("potential", e);
        public void OnBeginDrag(PointerEventData e) => Add("begin", e);
        public void OnDrag(PointerEventData e) => Add("drag", e);
        public void OnEndDrag(PointerEventData e) => Add("end", e);
        public void OnSelect(BaseEventData e) => Add("select", e);
        public void OnDeselect(BaseEventData e) => Add("deselect", e);
        public void OnSubmit(BaseEventData e) => Add("submit", e);
    }

    /// <summary>
    /// Handles clicks and nothing else, so it can stand as a second handler beside a Recorder or as
    /// a parent that ignores presses and drags.
    /// </summary>
    private sealed class ClickOnly : Behaviour, IPointerClickHandler
    {
        public List<string>? Log;
        public void OnPointerClick(PointerEventData e) => Log?.Add($"{Name}:click");
    }

    /// <summary>
    /// Real mouse and touch input is ignored, so the log contains just what the injected steps
    /// cause.
    /// </summary>
    private EventSystem NewEventSystem()
    {
        var es = Root("EventSystem").AddComponent<EventSystem>();
        es.UseMouse = false;
        es.UseTouches = false;
        return es;
    }

    /// <summary>
    /// Queues one pointer state and processes it at once. Events come from the difference to the
    /// previous step, so the order of calls in a test is the gesture.
    /// </summary>
    private static void Pointer(EventSystem es, Vector2 at, bool down, int id = 0)
    {
        es.InjectPointer(id, at, down);
        es.Process();
    }

    [Fact]
    public void PressAndReleaseClickAndEveryHandlerOnTheObjectHearsIt()
    {
        var log = new List<string>();
        var canvas = NewCanvas();
        var img = NewImage(canvas.SceneObject, "btn", Vector2.Zero, new Vector2(100, 100));
        var a = img.SceneObject.AddComponent<Recorder>(); a.Log = log;
        var b = img.SceneObject.AddComponent<ClickOnly>(); b.Log = log;
        var es = NewEventSystem();
        // Hovering comes first without a press, so enter is raised on its own before the down.
        Pointer(es, Centre(), false);
        Pointer(es, Centre(), true);
        Pointer(es, Centre(), false);
        // The click appears twice because both components on the object handle it, the Recorder
        // and the ClickOnly.
        Assert.Equal(new[] { "btn:enter", "btn:down", "btn:potential", "btn:up", "btn:click", "btn:click" }, log);
        // One data object per pointer, reused for every event.
        Assert.Single(a.Data.Distinct());
        // The event system keeps this object under the pointer's id, here 0, and hands the same
        // one to the handlers.
        Assert.Same(es.GetPointerData(0), a.Data[0]);
    }

    [Fact]
    public void EventsGoToTheNearestHandlerUpwardAndExecuteDoesNotBubble()
    {
        var log = new List<string>();
        var canvas = NewCanvas();
        var parent = NewImage(canvas.SceneObject, "panel", Vector2.Zero, new Vector2(300, 300));
        parent.SceneObject.AddComponent<ClickOnly>().Log = log;
        var child = NewImage(parent.SceneObject, "icon", Vector2.Zero, new Vector2(50, 50)); // no handler itself
        var es = NewEventSystem();
        // The press lands on "icon", which lies in front and has no handler, so the click climbs
        // to "panel".
        Pointer(es, Centre(), true);
        Pointer(es, Centre(), false);
        Assert.Equal(new[] { "panel:click" }, log);

        var data = new PointerEventData(es);
        // Execute asks just the given object, so it reports false. ExecuteHierarchy walks up, runs
        // the handler and returns the object that took the event; GetEventHandler makes the same
        // search and returns the object.
        Assert.False(ExecuteEvents.Execute(child.SceneObject, data, ExecuteEvents.PointerClick));
        Assert.Same(parent.SceneObject, ExecuteEvents.ExecuteHierarchy(child.SceneObject, data, ExecuteEvents.PointerClick));
        Assert.Same(parent.SceneObject, ExecuteEvents.GetEventHandler<IPointerClickHandler>(child.SceneObject));
    }

    [Fact]
    public void ReleasingElsewhereIsNoClickAndEnterExitFollowThePointer()
    {
        var log = new List<string>();
        var canvas = NewCanvas();
        // a covers -250 to -150 and b covers 150 to 250 around the centre, so -199 is still over a
        // and 200 is over b.
        var a = NewImage(canvas.SceneObject, "a", new Vector2(-200, 0), new Vector2(100, 100)).SceneObject.AddComponent<Recorder>();
        var b = NewImage(canvas.SceneObject, "b", new Vector2(200, 0), new Vector2(100, 100)).SceneObject.AddComponent<Recorder>();
        a.Log = log; b.Log = log;
        var es = NewEventSystem();
        Pointer(es, Centre(-200), true);
        Pointer(es, Centre(-199), true);   // a tiny move, below the drag threshold
        Pointer(es, Centre(200), true);    // moved far while pressed: the drag of a begins
        Pointer(es, Centre(200), false);
        // Within the long move, exit and enter come before the drag begins, and begin is followed
        // by a first drag in the same step. The up goes to a, the pressed object, although the
        // pointer is over b.
        Assert.Equal(new[]
        {
            "a:enter", "a:down", "a:potential",
            "a:exit", "b:enter", "a:begin", "a:drag",
            "a:up", "a:end",                   // released over b: no click on either
        }, log);
    }

    [Fact]
    public void DragSequenceAndAClearedDragTargetStopsIt()
    {
        var log = new List<string>();
        var canvas = NewCanvas();
        var r = NewImage(canvas.SceneObject, "area", Vector2.Zero, new Vector2(600, 600)).SceneObject.AddComponent<Recorder>();
        r.Log = log;
        var es = NewEventSystem();
        Pointer(es, Centre(), true);
        Pointer(es, Centre(5, 0), true);   // below the 10 px threshold
        // 30 px from the press passes the threshold, so begin and the first drag both fall in this
        // step.
        Pointer(es, Centre(30, 0), true);
        Pointer(es, Centre(60, 0), true);
        var data = es.GetPointerData(0);
        Assert.True(data.Dragging);
        // Delta is the move since the previous step, 60 - 30, whereas PressPosition stays where
        // the press happened.
        Assert.Equal(new Vector2(30, 0), data.Delta);
        Assert.Equal(Centre(), data.PressPosition);
        Pointer(es, Centre(60, 0), false);
        // The pressed object is also the dragged one: it keeps the press, and a release over it still clicks.
        Assert.Equal(new[] { "area:enter", "area:down", "area:potential", "area:begin", "area:drag", "area:drag", "area:up", "area:click", "area:end" }, log);

        log.Clear();
        Pointer(es, Centre(), true);
        // data is the live object of pointer 0, not a copy, so clearing the target after the press
        // affects the gesture in progress. The 50 px move then starts no drag, and the release
        // over the same object still clicks.
        data.PointerDrag = null; // a handler may take the drag away
        Pointer(es, Centre(50, 0), true);
        Pointer(es, Centre(50, 0), false);
        Assert.DoesNotContain("area:begin", log);
        Assert.Contains("area:click", log);
    }

    [Fact]
    public void PressSelectsAndPressingEmptySpaceDeselectsAndSubmitGoesToTheSelected()
    {
        var log = new List<string>();
        var canvas = NewCanvas();
        var r = NewImage(canvas.SceneObject, "field", Vector2.Zero, new Vector2(100, 100)).SceneObject.AddComponent<Recorder>();
        r.Log = log;
        var es = NewEventSystem();
        // Selecting from code raises the select event, and submit then goes to this object without
        // any pointer over it.
        es.SetSelected(r.SceneObject);
        Assert.Same(r.SceneObject, es.CurrentSelected);
        Input.Reset();
        Input.InjectKey(KeyCode.Return, true);
        Input.NewFrame();
        es.Process();
        // Clears Return before the next Process; a key still seen as pressed could submit a second
        // time.
        Input.Reset();
        Input.NewFrame();
        // (400, 400) from the centre is outside the 100 by 100 field, so the press hits nothing
        // and clears the selection.
        Pointer(es, Centre(400, 400), true); // nothing there
        Assert.Null(es.CurrentSelected);
        Assert.Equal(new[] { "field:select", "field:submit", "field:deselect" }, log);
    }

    [Fact]
    public void AThrowingHandlerIsLoggedAndTheOthersStillRun()
    {
        var log = new List<string>();
        var canvas = NewCanvas();
        var img = NewImage(canvas.SceneObject, "btn", Vector2.Zero, new Vector2(100, 100));
        var bad = img.SceneObject.AddComponent<Recorder>();
        // This component was added first, and it fails on the click that ClickOnly should also
        // receive.
        bad.ThrowOnClick = true; bad.Log = log;
        img.SceneObject.AddComponent<ClickOnly>().Log = log;
        var es = NewEventSystem();
        Pointer(es, Centre(), true);
        Pointer(es, Centre(), false);
        // Skipping one match demands at least two clicks: one recorded just before the throw and
        // one from ClickOnly.
        Assert.Contains("btn:click", log.Where(l => l == "btn:click").Skip(1));
        // The capitalised Log is the inherited list of engine log entries, not the local list of
        // events.
        Assert.Contains(Log, l => l.kind == LogKind.Exception && l.message.Contains("handler failed"));
    }

    [Fact]
    public void RaycastFiltersAndRaycastTargetDecideHits()
    {
        var canvas = NewCanvas();
        var below = NewImage(canvas.SceneObject, "below", Vector2.Zero, new Vector2(100, 100));
        var above = NewImage(canvas.SceneObject, "above", Vector2.Zero, new Vector2(100, 100));
        var filter = above.SceneObject.AddComponent<LeftHalfOnly>();
        var es = NewEventSystem();
        var hits = new List<RaycastResult>();
        es.RaycastAll(new PointerEventData(es) { Position = Centre(-20) }, hits);
        Assert.Equal(new[] { "above", "below" }, hits.Select(h => h.SceneObject!.Name));
        // x is now 560, which the filter on "above" refuses, so the ray passes through to "below".
        es.RaycastAll(new PointerEventData(es) { Position = Centre(20) }, hits);
        Assert.Equal(new[] { "below" }, hits.Select(h => h.SceneObject!.Name));
        // "below" was the one hit left at this point, so taking it out of raycasting leaves none.
        below.RaycastTarget = false;
        es.RaycastAll(new PointerEventData(es) { Position = Centre(20) }, hits);
        Assert.Empty(hits);
        // Without a raycaster on its canvas, nothing is hit.
        EngineObject.DestroyImmediate(canvas.SceneObject.GetComponent<GraphicRaycaster>()!);
        // The point is back at -20, where "above" passes its filter and was hit earlier, so the
        // missing raycaster is what empties the result.
        es.RaycastAll(new PointerEventData(es) { Position = Centre(-20) }, hits);
        Assert.Empty(hits);
    }

    private sealed class LeftHalfOnly : Behaviour, ICanvasRaycastFilter
    {
        /// <summary>
        /// 540 is the middle of the 1080 wide screen. The comparison is strict, so the middle
        /// itself is refused.
        /// </summary>
        public bool IsRaycastLocationValid(Vector2 p) => p.X < 540;
    }

    [Fact]
    public void TouchesFromTheInputReachTheButtonAndTheMouseHovers()
    {
        int clicks = 0;
        var canvas = NewCanvas();
        var img = NewImage(canvas.SceneObject, "btn", Vector2.Zero, new Vector2(100, 100));
        var button = img.SceneObject.AddComponent<Button>();
        button.OnClick.AddListener(() => clicks++);
        // Created without the helper so that mouse and touch reading keep their default settings,
        // which this test relies on.
        var es = Root("EventSystem").AddComponent<EventSystem>();
        Input.Reset();
        // Input positions are top-left origin: the screen centre is the same point either way.
        Input.InjectTouch(3, new Vector2(540, 960), TouchPhase.Began);
        Input.NewFrame(); es.Process();
        // The finger moves one pixel before lifting, too little to leave the button, so the pair
        // counts as a click.
        Input.InjectTouch(3, new Vector2(541, 960), TouchPhase.Ended);
        Input.NewFrame(); es.Process();
        // One more frame with no new touch input: the count must still be 1 afterwards.
        Input.NewFrame(); es.Process();
        Assert.Equal(1, clicks);
        // A touch keeps its own id as the pointer id, so its data is found under 3.
        Assert.Equal(3, es.GetPointerData(3).PointerId);

        // Mouse: a point near the top of the window is near the top of the UI.
        var top = NewImage(canvas.SceneObject, "top", new Vector2(0, 900), new Vector2(100, 100));
        var rec = top.SceneObject.AddComponent<Recorder>();
        var log = new List<string>();
        rec.Log = log;
        // The image centre is at 960 + 900 = 1860 with y up, which is 1920 - 1860 = 60 from the
        // top, the mouse's y here.
        Input.InjectMousePosition(new Vector2(540, 60));
        Input.NewFrame(); es.Process();
        Assert.Equal(new[] { "top:enter" }, log);
        // Input is static, so the mouse position and touches must not carry over into other tests.
        Input.Reset();
    }
}
