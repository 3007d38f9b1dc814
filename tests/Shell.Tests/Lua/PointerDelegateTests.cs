/*
 * Binds Lua tables to the pointer, long-press, drag and rect-size delegates on UI objects and
 * checks which handlers run, and in what order. A test creates the delegates from a script, then
 * moves, presses and releases injected pointers through LuaUIWorld, lets time pass with Hold, and
 * reads the noted calls with TakeCalls. TakeCalls also empties the list, so each read covers only
 * the steps since the previous one. Errors raised by handlers are gathered in the world's
 * Exceptions list instead of stopping the test. The long-press time is static and is put back
 * after each test.
 */
using System.Numerics;

namespace Shell.Tests.Lua;

/// <summary>The pointer, long-press, drag and size delegates, bound from Lua and driven by injected pointers.</summary>
[Collection(EngineWorldCollection.Name)]
public sealed class PointerDelegateTests : IDisposable
{
    readonly LuaUIWorld _ui = new();
    static Vector2 C => LuaUIWorld.Centre;
    static readonly Vector2 Outside = new(10, 10);

    public void Dispose()
    {
        // A test changes this static from Lua; without the reset, later tests would time their
        // presses with 0.5 s.
        LongPressListener.LONG_PRESS_TIME = 1.0f;
        _ui.Dispose();
    }

    public enum Gesture { Tap, Hold, LeaveAndReturn, DragBeforeTimer, DragAfterLongPress }

    /// <summary>
    /// In the expected text "|" separates the calls, and a lone "-" marks the moment the calls were
    /// read while the pointer was still down. The long press must stand before that mark, the
    /// release after it.
    /// </summary>
    [Theory]
    [InlineData(Gesture.Tap, "OnPointerUp 0|OnPointerClick 0")]
    [InlineData(Gesture.Hold, "OnPointerLongPress 0|-|OnPointerUp 0")]
    [InlineData(Gesture.LeaveAndReturn, "OnPointerUp 0|OnPointerClick 0")]
    [InlineData(Gesture.DragBeforeTimer, "OnBeginDrag 0|OnDrag 0|OnPointerUp 0|OnEndDrag 0")]
    [InlineData(Gesture.DragAfterLongPress, "OnPointerLongPress 0|-|OnPointerUp 0")]
    public void TheLongPressTable(Gesture g, string expected)
    {
        _ui.W.Run("LuaLongPressEventDelegate.Create(btn, recorder())");
        // Without a drag handler, leaving the object is no drag.
        if (g != Gesture.LeaveAndReturn)
            _ui.W.Run(@"local d = LuaDragEventDelegate.Create(btn, recorder())
                d:SetEnableBeginDrag(true) d:SetEnableDrag(true) d:SetEnableEndDrag(true)");
        var seen = new List<string>();
        // Reading the calls empties the list, so nothing noted before the mark can appear again
        // after it.
        void Mark() { seen.AddRange(_ui.TakeCalls()); seen.Add("-"); }
        _ui.Pointer(C, true);
        switch (g)
        {
            case Gesture.Tap:
                // Half the long-press time of 1 s, so the release counts as a click.
                _ui.Hold(0.5);
                break;
            case Gesture.Hold:
                _ui.Hold(1.0);
                Mark();   // the long press comes at that moment, not at the release
                _ui.Hold(1.0);
                break;
            case Gesture.LeaveAndReturn:
                // Both the stay outside and the stay after the return last 1.5 s, longer than the
                // long-press time, yet no long press may come: leaving ends the wait and coming
                // back does not start it again. The release on the object is still a click.
                _ui.Pointer(Outside, true);
                _ui.Hold(1.5);
                _ui.Pointer(C, true);
                _ui.Hold(1.5);
                break;
            case Gesture.DragBeforeTimer:
                // The move starts a drag before the timer has run out. The 1.5 s that follow must
                // then bring no long press, and the release gives OnEndDrag but no click.
                _ui.Pointer(C + new Vector2(40, 0), true);
                _ui.Hold(1.5);
                break;
            case Gesture.DragAfterLongPress:
                _ui.Hold(1.0);
                Mark();
                // Once the long press has fired, these moves bring no drag calls although all
                // three drag events are switched on.
                _ui.Pointer(C + new Vector2(40, 0), true);
                _ui.Pointer(C + new Vector2(60, 0), true);
                break;
        }
        _ui.Pointer(C, false);
        seen.AddRange(_ui.TakeCalls());
        Assert.Equal(expected, string.Join("|", seen));
        Assert.Empty(_ui.Exceptions);
    }

    [Fact]
    public void ASecondFingerIsIgnoredByTheLongPressAndByAFirstPointerDelegateButFollowedWithTheFlagOn()
    {
        // This second object lies 250 units above the button, so its delegate sees only the
        // pointers sent there.
        var other = LuaUIWorld.Image(_ui.Canvas, "other", new Vector2(0, 250), new Vector2(200, 200));
        _ui.W.Lua.SetGlobal("other", other);
        // The long-press handlers are overridden to note "lp", which tells their calls from those
        // of the pointer delegate on the same button. Only the delegate on the button has
        // traceMultiPointer switched off; the one on the other object keeps its default and
        // follows both fingers.
        _ui.W.Run(@"LuaLongPressEventDelegate.Create(btn, recorder({ OnPointerUp = function(_, e) note('lp up', e.PointerId) end,
                OnPointerClick = function(_, e) note('lp click', e.PointerId) end }))
            local single = LuaPointerEventDelegate.Create(btn, recorder())
            single.traceMultiPointer = false
            single:SetEnablePointerUpDown(true)
            local multi = LuaPointerEventDelegate.Create(other, recorder())
            multi:SetEnablePointerUpDown(true)");
        // The second finger goes down and up entirely within the first one's press, so anything it
        // triggered would show up as an extra entry with id 1.
        _ui.Pointer(C, true, 0);
        _ui.Pointer(C, true, 1);
        _ui.Pointer(C, false, 1);
        _ui.Pointer(C, false, 0);
        Assert.Equal(["OnPointerDown 0", "lp up 0", "lp click 0", "OnPointerUp 0"], _ui.TakeCalls());

        var at = C + new Vector2(0, 250);
        _ui.Pointer(at, true, 0);
        _ui.Pointer(at, true, 1);
        _ui.Pointer(at, false, 1);
        _ui.Pointer(at, false, 0);
        Assert.Equal(["OnPointerDown 0", "OnPointerDown 1", "OnPointerUp 1", "OnPointerUp 0"], _ui.TakeCalls());
    }

    /// <summary>
    /// The same hover, press, release and leave run twice, before and after the groups are switched
    /// on. OnPointerDown and OnPointerUp stay missing in the second run, because the up-down group
    /// is never enabled.
    /// </summary>
    [Fact]
    public void ANewPointerDelegateForwardsNothingUntilItsGroupsAreSwitchedOn()
    {
        _ui.W.Run("pd = LuaPointerEventDelegate.Create(btn, recorder())");
        _ui.Pointer(C, false);
        _ui.Pointer(C, true);
        _ui.Pointer(C, false);
        _ui.Pointer(Outside, false);
        Assert.Empty(_ui.TakeCalls());
        _ui.W.Run("pd:SetEnablePointerClick(true) pd:SetEnablePointerEnterExit(true)");
        _ui.Pointer(C, false);
        _ui.Pointer(C, true);
        _ui.Pointer(C, false);
        _ui.Pointer(Outside, false);
        Assert.Equal(["OnPointerEnter 0", "OnPointerClick 0", "OnPointerExit 0"], _ui.TakeCalls());
        // The last record stays readable from Lua after the events are over.
        Assert.Equal(0.0, _ui.W.Run("return pd.eventData.PointerId"));
        // The delegate found no selectable of its own and brought one.
        Assert.NotNull(_ui.Button.GetComponent<SelectableGroupCtrl>());
    }

    [Fact]
    public void AChangedLongPressTimeAppliesToPressesThatStartAfterwards()
    {
        _ui.W.Run("LuaLongPressEventDelegate.Create(btn, recorder())");
        _ui.Pointer(C, true);
        _ui.W.Run("LongPressListener.LONG_PRESS_TIME = 0.5");
        Assert.Equal(0.5f, LongPressListener.LONG_PRESS_TIME);
        // 0.6 s lies between the new time of 0.5 s and the old one of 1 s, so it tells which of
        // the two a press uses.
        _ui.Hold(0.6);
        Assert.Empty(_ui.TakeCalls());   // this press took 1 s when it started
        _ui.Pointer(C, false);
        // Throws away the calls of the first release, so that the next read holds only the second
        // press.
        _ui.TakeCalls();
        _ui.Pointer(C, true);
        _ui.Hold(0.6);
        Assert.Equal(["OnPointerLongPress 0"], _ui.TakeCalls());
        _ui.Pointer(C, false);
    }

    [Fact]
    public void ALuaErrorInAHandlerIsLoggedAndTheEventSystemAndTheOtherDelegatesGoOn()
    {
        var other = LuaUIWorld.Image(_ui.Canvas, "other", new Vector2(0, 250), new Vector2(200, 200));
        _ui.W.Lua.SetGlobal("other", other);
        // One handler fails on each object, and each object has something that must still work
        // afterwards: the broken delegate's own OnPointerUp on the button, and a second delegate
        // on the other object.
        _ui.W.Run(@"local broken = LuaPointerEventDelegate.Create(btn, recorder({ OnPointerDown = function() error('down broke') end }))
            broken:SetEnablePointerUpDown(true)
            LuaLongPressEventDelegate.Create(other, recorder({ OnPointerLongPress = function() error('long press broke') end }))
            local fine = LuaPointerEventDelegate.Create(other, recorder())
            fine:SetEnablePointerUpDown(true)");
        _ui.Pointer(C, true);
        _ui.Pointer(C, false);
        var at = C + new Vector2(0, 250);
        _ui.Pointer(at, true);
        _ui.Hold(1.0);
        _ui.Pointer(at, false);
        // The long press still counts: the release is no click.
        Assert.Equal(["OnPointerUp 0", "OnPointerDown 0", "OnPointerUp 0", "OnPointerUp 0"], _ui.TakeCalls());
        Assert.Equal(2, _ui.Exceptions.Count);
        Assert.Contains("down broke", _ui.Exceptions[0]);
        Assert.Contains("long press broke", _ui.Exceptions[1]);
    }

    [Fact]
    public void BindingAgainWithCreateReleasesThePreviousTableAndFunctions()
    {
        // Create on an object that already has the delegate must rebind it instead of piling up
        // references, so the registry count after the first round is the measure for the later
        // ones.
        _ui.W.Run("LuaPointerEventDelegate.Create(btn, recorder()) LuaLongPressEventDelegate.Create(btn, recorder()) LuaDragEventDelegate.Create(btn, recorder())");
        int once = _ui.W.RegistryRefs();
        for (int i = 0; i < 3; i++)
            _ui.W.Run("LuaPointerEventDelegate.Create(btn, recorder()) LuaLongPressEventDelegate.Create(btn, recorder()) LuaDragEventDelegate.Create(btn, recorder())");
        Assert.Equal(once, _ui.W.RegistryRefs());
        Assert.Single(_ui.Button.GetComponents<LuaPointerEventDelegate>());
        EngineObject.DestroyImmediate(_ui.Button);
        // Destroying the button must free at least twelve references, four for each of the three
        // delegates.
        Assert.True(_ui.W.RegistryRefs() <= once - 3 * 4);
    }

    [Fact]
    public void TheSizeDelegateCallsOnlyWhenSwitchedOnEnabledAndNotQuitting()
    {
        // Unlike the pointer delegate, a second Create adds another component here, and Get
        // answers with the first. The second table has no handler and stays silent.
        _ui.W.Run(@"sz = LuaRectSizeEventDelegate.Create(btn, { name = 'first', OnRectSizeChanged = function(self, w, h) note(self.name, w, h) end })
            second = LuaRectSizeEventDelegate.Create(btn, { name = 'second' })");
        Assert.Equal(2, _ui.Button.GetComponents<LuaRectSizeEventDelegate>().Length);
        Assert.Equal("first", _ui.W.Run("return LuaRectSizeEventDelegate.Get(btn).name"));
        var rt = (RectTransform)_ui.Button.Transform;
        // Prepare follows each change of width so that the new size is processed before the next
        // step alters a switch.
        void Resize(float w) { rt.SizeDelta = new Vector2(w, 50); UISystem.Prepare(); }

        // The widths 300, 320 and 340 fall in the silent phases: not yet switched on, component
        // disabled, and application quitting. Only 310 and 330 may be noted.
        Resize(300);
        _ui.W.Run("sz:EnableRectSizeChangedEvent(true)");
        Resize(310);
        _ui.W.Run("sz.Enabled = false");
        Resize(320);
        _ui.W.Run("sz.Enabled = true");
        Resize(330);
        new SceneObject("quit").AddComponent<ApplicationQuitDetector>().OnApplicationQuit();
        Resize(340);
        Assert.Equal(["first 310 50", "first 330 50"], _ui.TakeCalls());
    }

    [Fact]
    public void SwitchingTheDelegateOffTakesItsSelectableAlongAndLuaCanCallTheHandlersItself()
    {
        var child = LuaUIWorld.Image(_ui.Button, "icon", Vector2.Zero, new Vector2(50, 50));
        _ui.W.Run(@"pd = LuaPointerEventDelegate.Create(btn, recorder())
            pd:SetEnablePointerUpDown(true)
            lp = LuaLongPressEventDelegate.Create(btn, recorder())");
        var group = _ui.Button.GetComponent<SelectableGroupCtrl>()!;
        Assert.Single(_ui.Button.GetComponents<Selectable>());   // the long press found the one the pointer delegate brought

        // Pressed: every graphic beneath is tinted, the child too.
        _ui.Pointer(C, true);
        var pressed = group.Colors.PressedColor * group.Colors.ColorMultiplier;
        // Gives the tint time to reach its final colour while staying below the 1 s of a long
        // press.
        _ui.Hold(0.5);
        Assert.Equal(pressed, child.GetComponent<Image>()!.CurrentFadeColor);
        Assert.Equal(pressed, _ui.Button.GetComponent<Image>()!.CurrentFadeColor);
        _ui.Pointer(C, false);
        _ui.TakeCalls();

        // Transitions and events have separate switches: this one only stops the tinting, while
        // SetPointerEventActive disables the whole selectable.
        _ui.W.Run("pd:SetTransitionEnable(false)");
        Assert.Equal(Selectable.Transition.None, group.TransitionMode);
        _ui.W.Run("pd:SetPointerEventActive(false)");
        Assert.False(group.Enabled);
        _ui.Pointer(C, true);
        _ui.Pointer(C, false);
        Assert.Equal(["OnPointerUp 0", "OnPointerClick 0"], _ui.TakeCalls());   // only the long-press delegate hears it

        // The handlers take a record from Lua as from the event system.
        _ui.W.Run("pd:SetPointerEventActive(true) local e = lp.eventData lp:OnPointerDown(e) lp:OnPointerUp(e) pd:OnPointerDown(e)");
        Assert.True(group.Enabled);
        Assert.Equal(["OnPointerUp 0", "OnPointerClick 0", "OnPointerDown 0"], _ui.TakeCalls());
    }
}
