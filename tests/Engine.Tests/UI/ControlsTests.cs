/*
 * Drives the interactive controls (button, toggle group, slider, scroll view, input field) and the
 * vertical layout through simulated input, then checks their state, events and drawn result.
 * Pointer steps go in through EventSystem.InjectPointer followed by Process, and keys and text
 * through the static Input, which needs NewFrame before Process sees them. Input is shared between
 * tests, so the ones that use it reset it at the end. Time is passed in by hand, through
 * UISystem.Prepare or ScrollRect.Step, which keeps fades and scrolling repeatable.
 */
using System.Numerics;

namespace Engine.Tests.UI;

public class ControlsTests : UITestBase
{
    /// <summary>
    /// Mouse and touch reading are turned off, so pointer 0 moves only when a test injects it.
    /// </summary>
    private EventSystem NewEventSystem()
    {
        var es = Root("EventSystem").AddComponent<EventSystem>();
        es.UseMouse = false; es.UseTouches = false;
        return es;
    }

    /// <summary>
    /// One call is one processed step of pointer 0. A press needs a call with down true and a click
    /// a second one with false; two calls with true at different points make a move while pressed.
    /// </summary>
    private static void Pointer(EventSystem es, Vector2 at, bool down) { es.InjectPointer(0, at, down); es.Process(); }

    [Fact]
    public void ButtonTintsByStateAndClicksOnlyWhenInteractable()
    {
        var canvas = NewCanvas();
        var img = NewImage(canvas.SceneObject, "btn", Vector2.Zero, new Vector2(100, 100));
        var button = img.SceneObject.AddComponent<Button>();
        var colors = ColorBlock.Default;
        // With no fade time the tint is complete as soon as the state changes, so the colour can
        // be compared without advancing time.
        colors.FadeDuration = 0;
        colors.PressedColor = new Color(0.5f, 0.5f, 0.5f, 1);
        colors.DisabledColor = new Color(1, 1, 1, 0.5f);
        button.Colors = colors;
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        var es = NewEventSystem();
        Pointer(es, Centre(), true);
        Assert.Equal(Selectable.SelectionState.Pressed, button.CurrentSelectionState);
        Assert.Equal(colors.PressedColor, img.CurrentFadeColor);
        // 0.5 * 255 = 127.5, which is stored as 128.
        Assert.Equal(128, Frame().Vertices[0].Color.R);   // the tint reaches the drawn vertices
        Pointer(es, Centre(), false);
        Assert.Equal(1, clicks);
        Assert.Same(button.SceneObject, es.CurrentSelected);

        button.Interactable = false;
        // The state and the tint follow the property at once: no pointer step or frame lies
        // between the assignment and these checks.
        Assert.Equal(Selectable.SelectionState.Disabled, button.CurrentSelectionState);
        Assert.Equal(0.5f, img.CurrentFadeColor.A);
        Pointer(es, Centre(), true);
        Pointer(es, Centre(), false);
        Assert.Equal(1, clicks);

        // A canvas group that forbids interaction also disables it.
        button.Interactable = true;
        // The button's own flag is true again here, so the refusal comes from the group on an
        // ancestor, the canvas object.
        canvas.SceneObject.AddComponent<CanvasGroup>().Interactable = false;
        Pointer(es, Centre(), true);
        Pointer(es, Centre(), false);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void ColourCrossFadeIgnoresTheTimeScaleWhenAsked()
    {
        var canvas = NewCanvas();
        var img = NewImage(canvas.SceneObject, "img", Vector2.Zero, new Vector2(10, 10));
        img.CrossFadeColor(Color.Black, 1f, ignoreTimeScale: true, useAlpha: true);
        // Scaled time stands still, so any progress must come from the unscaled delta. Half of the
        // one-second fade takes red from 1 to 0.5.
        UISystem.Prepare(scaledDelta: 0f, unscaledDelta: 0.5f);
        Assert.Equal(0.5f, img.CurrentFadeColor.R, 3);
        // The total is now 1.1 s, past the end of the fade, and the colour must stop at black
        // instead of overshooting.
        UISystem.Prepare(scaledDelta: 0f, unscaledDelta: 0.6f);
        Assert.Equal(0f, img.CurrentFadeColor.R, 3);
    }

    [Fact]
    public void TogglesInAGroupKeepOneOn()
    {
        var canvas = NewCanvas();
        var group = Child(canvas.SceneObject, "group").AddComponent<ToggleGroup>();
        var t = Enumerable.Range(0, 3).Select(i =>
        {
            // The toggles are 200 apart and 100 wide, so they do not overlap and Centre(200) lands
            // on t[1] alone.
            var img = NewImage(canvas.SceneObject, "t" + i, new Vector2(i * 200, 0), new Vector2(100, 100));
            var toggle = img.SceneObject.AddComponent<Toggle>();
            toggle.Group = group;
            return toggle;
        }).ToArray();
        var changes = new List<(int, bool)>();
        // The copy k is needed because the lambdas would otherwise share the loop variable i and
        // report 3 for whichever toggle changed.
        for (int i = 0; i < 3; i++) { int k = i; t[i].OnValueChanged.AddListener(v => changes.Add((k, v))); }
        t[0].IsOn = true;
        // Switching this one on makes the group switch t[0] off, which raises t[0]'s own event,
        // checked below as (0, false).
        t[2].IsOn = true;
        Assert.Equal(new[] { false, false, true }, t.Select(x => x.IsOn));
        t[2].IsOn = false; // switching the last one off is refused
        Assert.True(t[2].IsOn);
        Assert.Contains((0, false), changes);

        var es = NewEventSystem();
        Pointer(es, Centre(200), true);
        Pointer(es, Centre(200), false);
        Assert.True(t[1].IsOn);
        Assert.False(t[2].IsOn);
    }

    [Fact]
    public void SliderFollowsTheDragAndMovesItsFill()
    {
        var canvas = NewCanvas();
        var bg = NewImage(canvas.SceneObject, "slider", Vector2.Zero, new Vector2(400, 40));
        var slider = bg.SceneObject.AddComponent<Slider>();
        var fillArea = Child(bg.SceneObject, "fill area");
        ((RectTransform)fillArea.Transform).Stretch();
        // Starts with zero size: the slider shows its value by moving the anchors of this
        // rectangle inside the stretched fill area.
        var fill = NewImage(fillArea, "fill", Vector2.Zero, Vector2.Zero);
        slider.FillRect = fill.RectTransform;
        slider.MinValue = 0; slider.MaxValue = 10;
        var values = new List<float>();
        // Added after the range is set, so the list records the changes made from here on.
        slider.OnValueChanged.AddListener(values.Add);
        var es = NewEventSystem();
        // The slider spans -200 to 200 around the centre. -100 is 100 of 400 units from the left,
        // so 0.25 * 10 = 2.5.
        Pointer(es, Centre(-100), true);      // a quarter of the way
        Assert.Equal(2.5f, slider.Value, 3);
        // The pointer is still down, so this is a drag: 300 of 400 units gives 7.5.
        Pointer(es, Centre(100), true);
        Assert.Equal(7.5f, slider.Value, 3);
        Pointer(es, Centre(100), false);
        Assert.Equal(new Vector2(0.75f, 1), fill.RectTransform.AnchorMax);
        // Turning this on rounds the current 7.5 to 8 and raises the change event without any
        // input.
        slider.WholeNumbers = true;
        Assert.Equal(8, slider.Value);
        slider.Value = 42;
        Assert.Equal(10, slider.Value);
        // 42 appears as the clamped 10, and the release at an unchanged position added no entry.
        Assert.Equal(new[] { 2.5f, 7.5f, 8f, 10f }, values);
    }

    /// <summary>
    /// Builds a masked 400 by 400 view that scrolls vertically over content 1200 high, leaving 800
    /// to scroll.
    /// </summary>
    private (ScrollRect scroll, RectTransform content) NewScroll(SceneObject canvas)
    {
        var view = NewImage(canvas, "view", Vector2.Zero, new Vector2(400, 400));
        view.SceneObject.AddComponent<RectMask>();
        var scroll = view.SceneObject.AddComponent<ScrollRect>();
        scroll.Horizontal = false;
        var content = Child(view.SceneObject, "content");
        var rt = (RectTransform)content.Transform;
        // Anchors and pivot at the top edge make AnchoredPosition.Y the distance scrolled: 0 shows
        // the top and 800 the bottom. The horizontal anchors span the view, so a SizeDelta.X of 0
        // means the full width.
        rt.AnchorMin = new Vector2(0, 1); rt.AnchorMax = new Vector2(1, 1); rt.Pivot = new Vector2(0.5f, 1);
        rt.SizeDelta = new Vector2(0, 1200);
        scroll.Content = rt;
        return (scroll, rt);
    }

    [Fact]
    public void ScrollRectDragsWithInertiaAndSpringsBack()
    {
        var canvas = NewCanvas();
        var (scroll, content) = NewScroll(canvas.SceneObject);
        var es = NewEventSystem();
        Pointer(es, Centre(0, -100), true);
        Pointer(es, Centre(0, -50), true);
        // Stepping between the moves lets the scroll view measure how far the content went per
        // unit of time, which the velocity check after the release depends on.
        scroll.Step(1 / 60f);
        Pointer(es, Centre(0, 100), true);
        scroll.Step(1 / 60f);
        Assert.True(scroll.Dragging);
        // The drag began at the first move past the threshold (-50): from there the pointer moved 150.
        Assert.Equal(150, content.AnchoredPosition.Y, 1);
        Pointer(es, Centre(0, 100), false);
        Assert.True(scroll.Velocity.Y > 0);
        float before = content.AnchoredPosition.Y;
        for (int i = 0; i < 10; i++) scroll.Step(1 / 60f);
        Assert.True(content.AnchoredPosition.Y > before, "inertia keeps it moving");
        // Horizontal scrolling is off in NewScroll, so no sideways speed may build up.
        Assert.Equal(0, scroll.Velocity.X);

        // Elastic: pulled past the top, it springs back to 0 and stays there.
        scroll.Velocity = Vector2.Zero;
        content.AnchoredPosition = new Vector2(0, -150);
        // 120 steps of 1/60 s are two seconds, enough for the spring to settle. The position is
        // then compared to whole units, the normalized value to three decimals.
        for (int i = 0; i < 120; i++) scroll.Step(1 / 60f);
        Assert.Equal(0, content.AnchoredPosition.Y, 0);
        Assert.Equal(1, scroll.VerticalNormalizedPosition, 3); // 1 is the top
    }

    [Fact]
    public void NormalizedPositionRoundTripsAndToleratesAMissingContent()
    {
        var canvas = NewCanvas();
        var (scroll, content) = NewScroll(canvas.SceneObject);
        scroll.VerticalNormalizedPosition = 0.5f;
        Assert.Equal(400, content.AnchoredPosition.Y, 2); // half of the 800 hidden
        Assert.Equal(0.5f, scroll.VerticalNormalizedPosition, 3);
        scroll.VerticalNormalizedPosition = 1f;
        Assert.Equal(0, content.AnchoredPosition.Y, 2);

        scroll.Content = null;
        // Without content the setter has nothing to move and the getter answers 0. A step and a
        // full press, drag and release are run in this state too.
        scroll.VerticalNormalizedPosition = 0.3f;
        Assert.Equal(0, scroll.VerticalNormalizedPosition);
        scroll.Step(0.1f);
        var es = NewEventSystem();
        Pointer(es, Centre(), true);
        Pointer(es, Centre(0, 50), true);
        Pointer(es, Centre(0, 50), false);
        scroll.Content = content; // given back later
        scroll.VerticalNormalizedPosition = 0f;
        // The 0.3 assigned while content was missing is not applied later; the new 0 means the
        // bottom, 1200 - 400 = 800.
        Assert.Equal(800, content.AnchoredPosition.Y, 2);
        EngineObject.DestroyImmediate(content.SceneObject);
        // The property reads as null once its object is destroyed, although nobody assigned null
        // to it.
        Assert.Null(scroll.Content);
        Assert.Equal(0, scroll.VerticalNormalizedPosition);
    }

    /// <summary>
    /// Upper-cases whatever the base validation returns, to show that a subclass can alter typed
    /// characters. ToUpperInvariant leaves the surrogate halves of an emoji unchanged.
    /// </summary>
    private sealed class UpperCaseField : InputField
    {
        protected override char Validate(string text, int pos, char ch) => char.ToUpperInvariant(base.Validate(text, pos, ch));
    }

    /// <summary>
    /// Simulates one frame of typing into the field that has the focus. Keys and text are queued
    /// first, NewFrame makes them current and Process delivers them. The keys are held together, so
    /// LeftControl plus C acts as a shortcut. They are then released in a second frame, so that the
    /// next call sees a fresh press.
    /// </summary>
    private static void Type(EventSystem es, string chars, params KeyCode[] keys)
    {
        Input.Reset();
        foreach (var k in keys) Input.InjectKey(k, true);
        if (chars.Length > 0) Input.InjectText(chars);
        Input.NewFrame();
        es.Process();
        foreach (var k in keys) Input.InjectKey(k, false);
        Input.NewFrame();
    }

    [Fact]
    public void InputFieldEditsInTextElementsWithALimitAndEvents()
    {
        var canvas = NewCanvas();
        var bg = NewImage(canvas.SceneObject, "field", Vector2.Zero, new Vector2(400, 60));
        var field = bg.SceneObject.AddComponent<UpperCaseField>();
        var label = Child(bg.SceneObject, "text").AddComponent<Label>();
        ((RectTransform)label.Transform).Stretch();
        field.TextComponent = label;
        field.CharacterLimit = 5;
        var changed = new List<string>();
        var ended = new List<string>();
        field.OnValueChanged.AddListener(changed.Add);
        field.OnEndEdit.AddListener(ended.Add);
        var es = NewEventSystem();
        Pointer(es, Centre(), true);
        Pointer(es, Centre(), false);
        Assert.True(field.IsFocused);
        // The string has five UTF-16 units but four text elements, because the emoji takes two
        // units.
        Type(es, "ab\U0001F600c");
        Assert.Equal("AB\U0001F600C", field.Text);
        Assert.Equal(4, field.Length);            // the emoji is one character
        Assert.Equal(4, field.CaretPosition);
        Type(es, "", KeyCode.Backspace);
        Assert.Equal("AB\U0001F600", field.Text);
        // The arrow steps over the whole emoji, taking the caret from 3 to 2, just behind B.
        Type(es, "", KeyCode.LeftArrow);
        Type(es, "", KeyCode.Backspace);
        Assert.Equal("A\U0001F600", field.Text);  // removed B, left of the caret
        // The caret is at 1 and two elements are present, so three more fit: x, y and z go in
        // before the emoji and w is dropped.
        Type(es, "xyzw");
        Assert.Equal("AXYZ\U0001F600", field.Text); // the limit of 5 stops the rest
        Assert.Equal("AXYZ\U0001F600", label.Text);
        // Return ends the editing: focus is lost and OnEndEdit fires once with the final text.
        Type(es, "", KeyCode.Return);
        Assert.False(field.IsFocused);
        Assert.Equal(new[] { "AXYZ\U0001F600" }, ended);
        Assert.Equal("AXYZ\U0001F600", changed[^1]);
        Frame(); // the caret graphic and the label draw without errors
        // Looks for problems that were logged instead of thrown, and puts the logged messages into
        // the failure text.
        Assert.True(!Log.Any(l => l.kind is LogKind.Error or LogKind.Exception), string.Join("\n", Log.Select(l => l.message)));
        Input.Reset();
    }

    [Fact]
    public void ClipboardCopyCutAndPasteNeverCopyAPassword()
    {
        var canvas = NewCanvas();
        var bg = NewImage(canvas.SceneObject, "field", Vector2.Zero, new Vector2(400, 60));
        var field = bg.SceneObject.AddComponent<InputField>();
        field.TextComponent = Child(bg.SceneObject, "text").AddComponent<Label>();
        var es = NewEventSystem();
        field.Text = "你好世界";
        es.SetSelected(field.SceneObject); // selects all
        Application.Clipboard = "";
        Type(es, "", KeyCode.LeftControl, KeyCode.C);
        Assert.Equal("你好世界", Application.Clipboard);
        // Drops the selection and puts the caret at the end, so the paste appends. With everything
        // still selected it would replace the text.
        Type(es, "", KeyCode.End);
        Type(es, "", KeyCode.LeftControl, KeyCode.V);
        Assert.Equal("你好世界你好世界", field.Text);
        Type(es, "", KeyCode.LeftControl, KeyCode.A);
        Type(es, "", KeyCode.LeftControl, KeyCode.X);
        Assert.Equal("", field.Text);

        field.Content = InputField.ContentType.Password;
        field.Text = "secret";
        Application.Clipboard = "";
        Type(es, "", KeyCode.LeftControl, KeyCode.A);
        Type(es, "", KeyCode.LeftControl, KeyCode.C);
        Assert.Equal("", Application.Clipboard);
        // The label shows one star for each of the six characters, while Text keeps the real
        // value.
        Assert.Equal("******", field.TextComponent!.Text);
        Input.Reset();
    }

    [Fact]
    public void CompositionShowsAtTheCaretWithoutBeingCommitted()
    {
        var canvas = NewCanvas();
        var bg = NewImage(canvas.SceneObject, "field", Vector2.Zero, new Vector2(400, 60));
        var field = bg.SceneObject.AddComponent<InputField>();
        var label = Child(bg.SceneObject, "text").AddComponent<Label>();
        field.TextComponent = label;
        field.Text = "ab";
        // The field must be active to take part in the composition.
        field.ActivateInputField();
        field.CaretPosition = 1;
        Input.Reset();
        Input.InjectComposition("ni");
        Input.NewFrame();
        field.CaretPosition = 1; // refreshes the shown text
        Assert.Equal("ab", field.Text);
        // The pending "ni" is shown between a and b, at caret position 1, while Text above remains
        // "ab".
        Assert.Equal("anib", label.Text);
        Input.Reset();
    }

    [Fact]
    public void VerticalLayoutStacksChildrenFromTheRebuildQueue()
    {
        var canvas = NewCanvas();
        var panel = NewImage(canvas.SceneObject, "panel", Vector2.Zero, new Vector2(300, 600));
        var layout = panel.SceneObject.AddComponent<VerticalLayoutGroup>();
        layout.Spacing = 10;
        // The first two values come off the width, 300 - 5 - 5 = 290, and the third is the inset
        // at the top.
        layout.Padding = new Vector4(5, 5, 20, 0);
        layout.ChildControlWidth = true;
        // Width is controlled and expanded, so the children's own 50 is replaced by 290. Height is
        // not controlled and stays 100 and 40.
        layout.ChildForceExpandWidth = true;
        var a = NewImage(panel.SceneObject, "a", Vector2.Zero, new Vector2(50, 100));
        var b = NewImage(panel.SceneObject, "b", Vector2.Zero, new Vector2(50, 40));
        Frame();
        Assert.Equal(290, a.RectTransform.Rect.Width);
        // Top of a at 20 below the panel's top (300 in panel space), b 10 below a.
        Assert.Equal(300 - 20 - 50, a.RectTransform.LocalPosition.Y, 2);
        Assert.Equal(300 - 20 - 100 - 10 - 20, b.RectTransform.LocalPosition.Y, 2);
        // The frame has worked off the queued rebuilds, so none is left waiting.
        Assert.Equal(0, LayoutRebuilder.PendingCount);
        b.RectTransform.SizeDelta = new Vector2(50, 80);
        // Queues the layout again so the next frame uses the new height: b's centre moves from 150
        // to 130.
        layout.SetDirty();
        Frame();
        Assert.Equal(300 - 20 - 100 - 10 - 40, b.RectTransform.LocalPosition.Y, 2);
    }
}
