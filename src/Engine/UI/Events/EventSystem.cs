/*
 * Process runs once per frame on the system enabled last: it serves the selected object, then
 * feeds injected pointers, or else touches, or else the mouse, to ProcessPointer. That raycasts,
 * then runs Press, Release, HandleEnterExit and ProcessDrag, which deliver through ExecuteEvents.
 * What must last between frames lives in one reused PointerEventData per id, so the order in which
 * its fields are set and cleared matters. Handlers can change selection, drag target or hierarchy
 * midway, which is why values are read again between deliveries.
 */
using System.Numerics;

namespace Engine;

/// <summary>
/// Turns pointers and keys into UI events each frame: raycasts through the graphic raycasters in canvas
/// order, then press, release, click, enter, exit, potential drag, begin drag, drag, end drag, drop,
/// scroll, and select, submit and cancel for the selected object. Pointers come from the mouse (ids -1,
/// -2, -3 for the left, right and middle buttons), from touches (their finger ids), or are injected with
/// <see cref="InjectPointer"/> (tests). Subclasses may wrap <see cref="Update"/> with their own steps.
/// </summary>
public class EventSystem : Behaviour
{
    /// <summary>
    /// In order of enabling, so disabling the last one hands control back to the one enabled before
    /// it.
    /// </summary>
    private static readonly List<EventSystem> Systems = new();

    private readonly Dictionary<int, PointerEventData> _pointers = new();
    /// <summary>
    /// Scratch lists refilled by each raycast; nothing may rely on their contents afterwards.
    /// </summary>
    private readonly List<RaycastResult> _results = new();
    private readonly List<UIEntry> _hits = new();
    private readonly List<(int id, Vector2 pos, bool down)> _injected = new();
    /// <summary>
    /// The last down state per injected id, from which press and release edges are derived.
    /// </summary>
    private readonly Dictionary<int, bool> _injectedDown = new();
    private SceneObject? _selected;
    private BaseEventData? _baseData;

    /// <summary>The event system in charge (the last one enabled).</summary>
    public static EventSystem? Current => Systems.Count > 0 ? Systems[^1] : null;

    public SceneObject? CurrentSelected => _selected != null && EngineObject.IsAlive(_selected) ? _selected : null;
    public SceneObject? FirstSelected { get; set; }
    /// <summary>True while a selection change is being delivered (selecting again then is refused).</summary>
    public bool AlreadySelecting { get; private set; }
    /// <summary>Pixels a pointer must move before a drag begins.</summary>
    public int PixelDragThreshold { get; set; } = 10;
    public bool SendNavigationEvents { get; set; } = true;
    /// <summary>Seconds between two clicks that still count as one multi-click.</summary>
    public float MultiClickTime { get; set; } = 0.3f;
    /// <summary>When false, the mouse is not read (tests that inject pointers).</summary>
    public bool UseMouse { get; set; } = true;
    public bool UseTouches { get; set; } = true;

    public override void OnEnable()
    {
        // Removing first avoids a double entry and moves this system to the end, where Current
        // looks.
        Systems.Remove(this);
        Systems.Add(this);
    }

    public override void OnDisable()
    {
        Systems.Remove(this);
        foreach (var p in _pointers.Values) ClearPointer(p);
    }

    /// <summary>Only the current event system processes input.</summary>
    public override void Update()
    {
        if (ReferenceEquals(Current, this)) Process();
    }

    /// <summary>
    /// One shared object whose used flag is cleared by each read of this property, so check Used
    /// before reading it again.
    /// </summary>
    public BaseEventData BaseEventDataCache
    {
        get
        {
            _baseData ??= new BaseEventData(this);
            _baseData.Reset();
            return _baseData;
        }
    }

    /// <summary>Queues a pointer state for the next <see cref="Process"/>: position in UI screen pixels (origin bottom-left).</summary>
    public void InjectPointer(int pointerId, Vector2 position, bool down)
    {
        if (pointerId == int.MinValue) throw new ArgumentOutOfRangeException(nameof(pointerId), "that pointer id is reserved");
        _injected.Add((pointerId, position, down));
    }

    /// <summary>The pointer's event data (made once per id and reused).</summary>
    public PointerEventData GetPointerData(int pointerId)
    {
        if (!_pointers.TryGetValue(pointerId, out var d))
        {
            d = new PointerEventData(this) { PointerId = pointerId };
            _pointers[pointerId] = d;
        }
        return d;
    }

    /// <summary>
    /// Answers from the last processed frame, without a new raycast; an unknown id gives false.
    /// </summary>
    public bool IsPointerOverObject(int pointerId = -1) =>
        _pointers.TryGetValue(pointerId, out var d) && d.PointerEnter != null;

    /// <summary>Every raycaster's hits for the data's position, topmost first.</summary>
    public void RaycastAll(PointerEventData data, List<RaycastResult> results)
    {
        // Needed for calls from outside a frame; Process prepares once itself and then calls Hits
        // directly for each pointer.
        UISystem.Prepare();
        Hits(data, results);
    }

    private void Hits(PointerEventData data, List<RaycastResult> results)
    {
        results.Clear();
        // The filter keeps only graphics that have a raycaster, which the null-forgiving lookup in
        // the loop below relies on.
        UISystem.Raycast(data.Position, _hits, e => GraphicRaycaster.RaycasterFor(e.Graphic) != null);
        foreach (var e in _hits)
        {
            var module = GraphicRaycaster.RaycasterFor(e.Graphic)!;
            results.Add(module.ToResult(e, data.Position));
        }
    }

    public void SetSelected(SceneObject? selected, BaseEventData? data = null)
    {
        // Reached when a select or deselect handler tries to change the selection itself; the
        // outer change carries on.
        if (AlreadySelecting)
        {
            EngineLog.Error($"attempting to select {selected?.Name} while already selecting an object");
            return;
        }
        AlreadySelecting = true;
        try
        {
            if (ReferenceEquals(selected, _selected)) return;
            data ??= BaseEventDataCache;
            // The old object is still CurrentSelected while it handles Deselect, and the new one
            // already is when it handles Select. A null or destroyed object on either side is
            // skipped.
            ExecuteEvents.Execute(CurrentSelected, data, ExecuteEvents.Deselect);
            _selected = selected;
            ExecuteEvents.Execute(CurrentSelected, data, ExecuteEvents.Select);
        }
        finally { AlreadySelecting = false; }
    }

    /// <summary>One frame of event processing.</summary>
    public void Process()
    {
        UISystem.Prepare();
        bool used = false;
        if (CurrentSelected != null)
        {
            var update = BaseEventDataCache;
            ExecuteEvents.Execute(CurrentSelected, update, ExecuteEvents.UpdateSelected);
            used = update.Used; // the selected object took this frame's keys (an input field)
        }
        // The selection is checked again because the update handler may have cleared it.
        if (!used && CurrentSelected != null && (Input.GetKeyDown(KeyCode.Return) || Input.GetKeyDown(KeyCode.KeypadEnter)))
            ExecuteEvents.Execute(CurrentSelected, BaseEventDataCache, ExecuteEvents.Submit);
        if (!used && CurrentSelected != null && Input.GetKeyDown(KeyCode.Escape))
            ExecuteEvents.Execute(CurrentSelected, BaseEventDataCache, ExecuteEvents.Cancel);

        if (_injected.Count > 0)
        {
            // Copied and cleared first, so pointers injected by handlers wait for the next
            // Process.
            var batch = _injected.ToArray();
            _injected.Clear();
            foreach (var (id, pos, down) in batch)
            {
                // Down then up for one id in the same batch gives a press followed by a release
                // within one frame; repeated downs count as held.
                _injectedDown.TryGetValue(id, out bool was);
                _injectedDown[id] = down;
                ProcessPointer(GetPointerData(id), pos, down && !was, !down && was, down, hoverWhenUp: true);
            }
            // An injected batch replaces real touches and the mouse for this frame.
            return;
        }

        bool touched = false;
        if (UseTouches)
            for (int i = 0; i < Input.TouchCount; i++)
            {
                var t = Input.GetTouch(i);
                if (t.FingerId == int.MinValue) continue;
                // Any touch, even one just ending, keeps the mouse from being read this frame.
                touched = true;
                bool pressed = t.Phase == TouchPhase.Began;
                bool released = t.Phase is TouchPhase.Ended or TouchPhase.Canceled;
                // A touch that has just begun counts as both pressed and held, so its drag step
                // runs in the same frame.
                ProcessPointer(GetPointerData(t.FingerId), UIScreen.FromInput(t.Position), pressed, released, !released, hoverWhenUp: false);
            }
        if (!touched && UseMouse && Input.MousePresent)
        {
            var pos = UIScreen.FromInput(Input.MousePosition);
            for (int b = 0; b < 3; b++)
            {
                // Buttons 0, 1 and 2 become ids -1, -2 and -3, and the index matches
                // PointerButton.
                var data = GetPointerData(-1 - b);
                data.Button = (PointerButton)b;
                // The button-up test and the stored press or drag keep a button processed until
                // its release has been delivered.
                if (b > 0 && !Input.GetMouseButton(b) && !Input.GetMouseButtonUp(b) && data.PointerPress == null && data.PointerDrag == null)
                {
                    // Only the left button hovers; other buttons matter while they are used.
                    data.Position = pos;
                    continue;
                }
                ProcessPointer(data, pos, Input.GetMouseButtonDown(b), Input.GetMouseButtonUp(b), Input.GetMouseButton(b), hoverWhenUp: b == 0);
            }
            var scroll = Input.MouseScrollDelta;
            if (scroll != Vector2.Zero)
            {
                // The left pointer is processed every mouse frame, so its raycast is current. The
                // scroll amount is cleared after delivery because the object is reused.
                var d = GetPointerData(-1);
                d.ScrollDelta = scroll;
                ExecuteEvents.ExecuteHierarchy(d.PointerCurrentRaycast.SceneObject, d, ExecuteEvents.Scroll);
                d.ScrollDelta = Vector2.Zero;
            }
        }
    }

    private void ProcessPointer(PointerEventData data, Vector2 position, bool pressed, bool released, bool held, bool hoverWhenUp)
    {
        // Clears the used flag left by the previous frame; the delta must be taken before the
        // position is overwritten.
        data.Reset();
        data.Delta = position - data.Position;
        data.Position = position;
        Hits(data, _results);
        // With no hit the default result has a null object, which the steps below treat as empty
        // space.
        data.PointerCurrentRaycast = _results.Count > 0 ? _results[0] : default;
        var current = data.PointerCurrentRaycast.SceneObject;

        // Both edges can fall in one frame, so press comes before release. Release updates hover
        // itself, hence the skip below.
        if (pressed) Press(data, current);
        if (released) Release(data, current, hoverWhenUp);
        if (!released)
        {
            if (held || hoverWhenUp) HandleEnterExit(data, current);
            if (held) ProcessDrag(data);
        }
    }

    private void Press(PointerEventData data, SceneObject? current)
    {
        data.EligibleForClick = true;
        // A new touch may land far from where this pointer last was, and that jump is not
        // movement.
        data.Delta = Vector2.Zero;
        data.Dragging = false;
        data.UseDragThreshold = true;
        data.PressPosition = data.Position;
        data.PointerPressRaycast = data.PointerCurrentRaycast;

        // Pressing elsewhere deselects.
        if (ExecuteEvents.GetEventHandler<ISelectHandler>(current) != CurrentSelected) SetSelected(null, data);
        // A touch has no earlier hover, so enter is sent before down; a Selectable needs its
        // inside flag to show Pressed.
        if (data.PointerEnter != current) HandleEnterExit(data, current);

        // An object that handles only clicks still becomes the pressed object, so its release can
        // be matched to a click.
        var pressHandler = ExecuteEvents.ExecuteHierarchy(current, data, ExecuteEvents.PointerDown)
                           ?? ExecuteEvents.GetEventHandler<IPointerClickHandler>(current);
        float now = UnscaledTime();
        // With 0.3 seconds allowed, presses on one object at 1.0, 1.2 and 1.4 count 1, 2 and 3,
        // since each is measured from the press before it.
        if (pressHandler != null && pressHandler == data.LastPress && now - data.ClickTime < MultiClickTime) data.ClickCount++;
        else data.ClickCount = 1;
        data.ClickTime = now;
        data.PointerPress = pressHandler;
        data.RawPointerPress = current;

        // The drag handler may be an ancestor of the pressed object, such as a panel around a
        // button.
        data.PointerDrag = ExecuteEvents.GetEventHandler<IDragHandler>(current);
        if (data.PointerDrag != null) ExecuteEvents.Execute(data.PointerDrag, data, ExecuteEvents.InitializePotentialDrag);
    }

    private void Release(PointerEventData data, SceneObject? current, bool hoverWhenUp)
    {
        // Up goes to the object that took the press, wherever the pointer is now.
        ExecuteEvents.Execute(data.PointerPress, data, ExecuteEvents.PointerUp);
        var clickHandler = ExecuteEvents.GetEventHandler<IPointerClickHandler>(current);
        // A click needs the release to be over the same click handler and no drag to have taken
        // the press over. Drop is tried only when there was no click.
        if (data.PointerPress != null && data.PointerPress == clickHandler && data.EligibleForClick)
            ExecuteEvents.Execute(data.PointerPress, data, ExecuteEvents.PointerClick);
        else if (data.PointerDrag != null && data.Dragging)
            ExecuteEvents.ExecuteHierarchy(current, data, ExecuteEvents.Drop);

        data.EligibleForClick = false;
        data.LastPress = data.PointerPress;
        data.PointerPress = null;
        data.RawPointerPress = null;
        // Ends the drag after the drop, while PointerDrag and Dragging still hold their values for
        // the handlers.
        if (data.PointerDrag != null && data.Dragging) ExecuteEvents.Execute(data.PointerDrag, data, ExecuteEvents.EndDrag);
        data.Dragging = false;
        data.PointerDrag = null;

        if (hoverWhenUp)
        {
            if (current != data.PointerEnter) HandleEnterExit(data, current);
        }
        else HandleEnterExit(data, null); // a lifted finger hovers nothing
    }

    private void ProcessDrag(PointerEventData data)
    {
        if (data.PointerDrag == null || !EngineObject.IsAlive(data.PointerDrag)) { data.PointerDrag = null; return; }
        // Lengths are compared squared: with a threshold of 10, a move of (6, 8) gives 36 + 64 =
        // 100 and starts the drag.
        if (!data.Dragging && (!data.UseDragThreshold || (data.PressPosition - data.Position).LengthSquared() >= PixelDragThreshold * PixelDragThreshold))
        {
            ExecuteEvents.Execute(data.PointerDrag, data, ExecuteEvents.BeginDrag);
            data.Dragging = true;
        }
        // The begin handler may have cleared PointerDrag to refuse the drag.
        if (!data.Dragging || data.PointerDrag == null) return;
        // When the drag belongs to another object, the pressed one gets its up event now and loses
        // its click. Later frames find PointerPress null and send nothing.
        if (data.PointerPress != data.PointerDrag)
        {
            ExecuteEvents.Execute(data.PointerPress, data, ExecuteEvents.PointerUp);
            data.EligibleForClick = false;
            data.PointerPress = null;
            data.RawPointerPress = null;
        }
        ExecuteEvents.Execute(data.PointerDrag, data, ExecuteEvents.Drag);
    }

    /// <summary>Sends exit to the objects no longer under the pointer and enter to the new ones, up to their common ancestor.</summary>
    private static void HandleEnterExit(PointerEventData data, SceneObject? newEnter)
    {
        // Without a live object on both sides there is no common ancestor to stop at, so
        // everything hovered is exited. Hovered runs from outermost to innermost, and going
        // backwards exits the innermost first.
        if (newEnter == null || data.PointerEnter == null || !EngineObject.IsAlive(data.PointerEnter))
        {
            for (int i = data.Hovered.Count - 1; i >= 0; i--)
                ExecuteEvents.Execute(data.Hovered[i], data, ExecuteEvents.PointerExit);
            data.Hovered.Clear();
            data.PointerEnter = null;
            if (newEnter == null) return;
        }
        if (data.PointerEnter == newEnter) return;
        // Moving between two children of one panel exits the first and enters the second; the
        // panel gets neither event. Moving from a child to its parent only exits the child.
        var common = CommonRoot(data.PointerEnter, newEnter);
        if (data.PointerEnter != null)
        {
            for (Transform? t = data.PointerEnter.Transform; t != null; t = t.Parent)
            {
                if (common != null && t == common.Transform) break;
                ExecuteEvents.Execute(t.SceneObject, data, ExecuteEvents.PointerExit);
                data.Hovered.Remove(t.SceneObject);
            }
        }
        data.PointerEnter = newEnter;
        var entered = new List<SceneObject>();
        for (Transform? t = newEnter.Transform; t != null; t = t.Parent)
        {
            if (common != null && t == common.Transform) break;
            entered.Add(t.SceneObject);
        }
        // Outermost first, like the pointer coming in from outside.
        for (int i = entered.Count - 1; i >= 0; i--)
        {
            ExecuteEvents.Execute(entered[i], data, ExecuteEvents.PointerEnter);
            data.Hovered.Add(entered[i]);
        }
    }

    private static SceneObject? CommonRoot(SceneObject? a, SceneObject? b)
    {
        if (a == null || b == null) return null;
        // Climbs from a and stops at the first ancestor shared with b, which is the deepest one;
        // separate hierarchies give null.
        for (Transform? x = a.Transform; x != null; x = x.Parent)
            for (Transform? y = b.Transform; y != null; y = y.Parent)
                if (x == y) return x.SceneObject;
        return null;
    }

    private void ClearPointer(PointerEventData d)
    {
        // EndDrag and the exits need the stored objects, so the fields are cleared only
        // afterwards.
        if (d.PointerDrag != null && d.Dragging) ExecuteEvents.Execute(d.PointerDrag, d, ExecuteEvents.EndDrag);
        HandleEnterExit(d, null);
        d.PointerPress = d.RawPointerPress = d.PointerDrag = null;
        d.Dragging = false;
        d.EligibleForClick = false;
    }

    private static float UnscaledTime()
    {
        // If the clock throws, time counts as 0 and the press is still processed.
        try { return Time.RealtimeSinceStartup; }
        catch (Exception) { return 0; }
    }
}
