/*
 * Pointer and selection callbacks set flags on a selectable, CurrentSelectionState derives one
 * state from them, and DoStateTransition fades the target graphic to that state's colour. Button
 * and Toggle add a click or submit action on top, both checking that the control is active and
 * interactable before acting. A toggle in a group reports to it when it turns on, and the group
 * turns its other members off through the same setter. Membership of the group and of the static
 * list of selectables follows OnEnable and OnDisable, so overrides must call the base methods.
 */
namespace Engine;

/// <summary>Colours of a selectable's states, multiplied by <see cref="ColorMultiplier"/>, faded over <see cref="FadeDuration"/> seconds.</summary>
public struct ColorBlock
{
    public Color NormalColor, HighlightedColor, PressedColor, DisabledColor;
    public float ColorMultiplier, FadeDuration;

    public static ColorBlock Default => new()
    {
        NormalColor = new Color(1, 1, 1, 1),
        HighlightedColor = new Color(245 / 255f, 245 / 255f, 245 / 255f, 1),
        PressedColor = new Color(200 / 255f, 200 / 255f, 200 / 255f, 1),
        DisabledColor = new Color(200 / 255f, 200 / 255f, 200 / 255f, 128 / 255f),
        ColorMultiplier = 1, FadeDuration = 0.1f,
    };
}

/// <summary>
/// A control that reacts to the pointer and to selection, tinting its target graphic by state: normal (0),
/// highlighted (1), pressed (2), disabled (3).
/// </summary>
public class Selectable : Behaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, ISelectHandler, IDeselectHandler
{
    public enum Transition { None, ColorTint }
    public enum SelectionState { Normal = 0, Highlighted = 1, Pressed = 2, Disabled = 3 }

    /// <summary>
    /// Holds enabled selectables in the order they were enabled; OnEnable adds and OnDisable
    /// removes.
    /// </summary>
    private static readonly List<Selectable> All = new();
    private bool _interactable = true;
    private bool _pointerInside, _pointerDown, _hasSelection;
    private Graphic? _target;
    private ColorBlock _colors = ColorBlock.Default;

    /// <summary>
    /// A live view, not a copy: enabling or disabling a selectable while enumerating it invalidates
    /// the enumerator.
    /// </summary>
    public static IReadOnlyList<Selectable> AllSelectables => All;

    public Transition TransitionMode { get; set; } = Transition.ColorTint;
    public ColorBlock Colors { get => _colors; set { _colors = value; OnSetProperty(); } }

    /// <summary>The graphic tinted by state (by default the graphic on this object).</summary>
    public Graphic? TargetGraphic
    {
        // A destroyed graphic reads as null, so a transition skips it instead of touching a dead
        // object.
        get => _target != null && EngineObject.IsAlive(_target) ? _target : null;
        set { _target = value; OnSetProperty(); }
    }

    public bool Interactable
    {
        get => _interactable;
        set
        {
            if (_interactable == value) return;
            _interactable = value;
            // The field is already false here, so the transition run by OnDeselect lands on
            // Disabled rather than flashing Normal.
            if (!value && EventSystem.Current?.CurrentSelected == SceneObject) EventSystem.Current.SetSelected(null);
            OnSetProperty();
        }
    }

    public bool IsPointerInside => _pointerInside;
    public bool IsPointerDown => _pointerDown;
    public bool HasSelection => _hasSelection;

    public SelectionState CurrentSelectionState
    {
        get
        {
            // The order of these tests is the priority: disabled beats everything, and a press
            // beats hover and selection.
            if (!IsInteractable()) return SelectionState.Disabled;
            if (_pointerDown && _pointerInside) return SelectionState.Pressed;
            // A press dragged off the control falls back to Highlighted, and returns to Pressed if
            // the pointer comes back before release.
            if (_pointerDown) return SelectionState.Highlighted;
            if (_hasSelection || _pointerInside) return SelectionState.Highlighted;
            return SelectionState.Normal;
        }
    }

    /// <summary>Interactable itself and not inside a canvas group that forbids interaction.</summary>
    public virtual bool IsInteractable() => _interactable && CanvasGroup.InteractableFor(Transform);

    public override void Awake()
    {
        _target ??= SceneObject.GetComponent<Graphic>();
    }

    public override void OnEnable()
    {
        // Looks again in case no graphic was present at Awake; one that was assigned explicitly is
        // kept.
        _target ??= SceneObject.GetComponent<Graphic>();
        All.Add(this);
        // OnDisable clears the flag but leaves the event system's selection alone, so a control
        // that is still selected must pick the flag up again here.
        if (EventSystem.Current?.CurrentSelected == SceneObject) _hasSelection = true;
        DoStateTransition(CurrentSelectionState, true);
    }

    public override void OnDisable()
    {
        All.Remove(this);
        // Exit, up and deselect events may not reach a disabled component, so stale flags would
        // otherwise survive until the next enable.
        _pointerInside = _pointerDown = _hasSelection = false;
        DoStateTransition(SelectionState.Normal, true);
    }

    /// <summary>
    /// Does nothing while inactive; OnEnable applies the current state instantly later.
    /// </summary>
    protected void OnSetProperty() { if (IsActiveAndEnabled) DoStateTransition(CurrentSelectionState, false); }

    protected void EvaluateAndTransition() { if (IsActiveAndEnabled) DoStateTransition(CurrentSelectionState, false); }

    protected virtual void DoStateTransition(SelectionState state, bool instant)
    {
        // On an inactive object the tint is left as it is, which includes the reset to Normal
        // asked for by OnDisable.
        if (!SceneObject.ActiveInHierarchy || TransitionMode != Transition.ColorTint) return;
        Color c = (int)state switch
        {
            0 => _colors.NormalColor,
            1 => _colors.HighlightedColor,
            2 => _colors.PressedColor,
            3 => _colors.DisabledColor,
            _ => Color.Black,
        };
        var g = TargetGraphic;
        if (g == null) return;
        // The multiplier is applied to the colour before the fade, and instant changes use a
        // duration of 0.
        g.CrossFadeColor(c * _colors.ColorMultiplier, instant ? 0 : _colors.FadeDuration, true, true);
    }

    public virtual void OnPointerEnter(PointerEventData e) { _pointerInside = true; EvaluateAndTransition(); }
    public virtual void OnPointerExit(PointerEventData e) { _pointerInside = false; EvaluateAndTransition(); }

    public virtual void OnPointerDown(PointerEventData e)
    {
        if (e.Button != PointerButton.Left) return;
        // Selection comes before the pressed flag, so OnSelect first shows Highlighted and the
        // transition below then shows Pressed. Selecting the object that is already selected sends
        // no events.
        if (IsInteractable() && e.EventSystem != null) e.EventSystem.SetSelected(SceneObject, e);
        _pointerDown = true;
        EvaluateAndTransition();
    }

    public virtual void OnPointerUp(PointerEventData e)
    {
        if (e.Button != PointerButton.Left) return;
        _pointerDown = false;
        EvaluateAndTransition();
    }

    public virtual void OnSelect(BaseEventData e) { _hasSelection = true; EvaluateAndTransition(); }
    public virtual void OnDeselect(BaseEventData e) { _hasSelection = false; EvaluateAndTransition(); }

    public virtual void Select()
    {
        var es = EventSystem.Current;
        // Called from inside a select or deselect handler, SetSelected would log an error, so this
        // returns quietly instead.
        if (es == null || es.AlreadySelecting) return;
        es.SetSelected(SceneObject);
    }
}

/// <summary>A selectable that invokes <see cref="OnClick"/> when clicked or submitted.</summary>
public class Button : Selectable, IPointerClickHandler, ISubmitHandler
{
    public UIEvent OnClick { get; } = new();

    private void Press()
    {
        // Clicks and submits share this check, so a disabled button ignores both.
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        OnClick.Invoke();
    }

    public virtual void OnPointerClick(PointerEventData e)
    {
        if (e.Button != PointerButton.Left) return;
        Press();
    }

    public virtual void OnSubmit(BaseEventData e) => Press();
}

/// <summary>An on/off control; in a <see cref="ToggleGroup"/> at most one is on.</summary>
public class Toggle : Selectable, IPointerClickHandler, ISubmitHandler
{
    private bool _isOn;
    private ToggleGroup? _group;

    /// <summary>Shown (faded in) while on.</summary>
    public Graphic? Graphic { get; set; }
    public UIEvent<bool> OnValueChanged { get; } = new();

    public ToggleGroup? Group
    {
        get => _group;
        set
        {
            // Leaves the old group before joining the new one, so a toggle is never registered in
            // two. An inactive toggle only stores the group and registers in OnEnable.
            _group?.Unregister(this);
            _group = value;
            if (value != null && IsActiveAndEnabled) value.Register(this);
            // A toggle that joins while on wins: the members already there are switched off.
            if (value != null && _isOn && IsActiveAndEnabled) value.NotifyToggleOn(this);
        }
    }

    public bool IsOn { get => _isOn; set => Set(value, true); }

    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    private void Set(bool value, bool notify)
    {
        if (_isOn == value) return;
        _isOn = value;
        if (_group != null && IsActiveAndEnabled)
        {
            // The new value is already stored, so AnyTogglesOn sees the state after the change.
            // Switching off the only toggle that is on, with AllowSwitchOff false, finds none on
            // and puts this one back on; listeners are then called with true.
            if (_isOn || (!_group.AnyTogglesOn() && !_group.AllowSwitchOff))
            {
                _isOn = true;
                // This toggle must already be on here, because each member being switched off asks
                // AnyTogglesOn and would turn itself back on if it found none.
                _group.NotifyToggleOn(this, notify);
            }
        }
        PlayEffect(false);
        if (notify) OnValueChanged.Invoke(_isOn);
    }

    public override void OnEnable()
    {
        base.OnEnable();
        _group?.Register(this);
        PlayEffect(true);
    }

    public override void OnDisable()
    {
        // Unregistered first, so a disabled toggle no longer counts in AnyTogglesOn or gets
        // switched off by the group.
        _group?.Unregister(this);
        base.OnDisable();
    }

    private void PlayEffect(bool instant) => Graphic?.CrossFadeAlpha(_isOn ? 1f : 0f, instant ? 0f : 0.1f, true);

    private void InternalToggle()
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        IsOn = !IsOn;
    }

    public virtual void OnPointerClick(PointerEventData e) { if (e.Button == PointerButton.Left) InternalToggle(); }
    public virtual void OnSubmit(BaseEventData e) => InternalToggle();
}

/// <summary>
/// Keeps the enabled toggles that share it and switches the others off when one turns on, while
/// each toggle itself refuses to go off if that would leave none on and AllowSwitchOff is false.
/// </summary>
public class ToggleGroup : Behaviour
{
    private readonly List<Toggle> _toggles = new();
    public bool AllowSwitchOff { get; set; }

    internal void Register(Toggle t) { if (!_toggles.Contains(t)) _toggles.Add(t); }
    internal void Unregister(Toggle t) => _toggles.Remove(t);

    public void NotifyToggleOn(Toggle on, bool notify = true)
    {
        // Iterates over a copy, since a value listener may enable, disable or regroup toggles and
        // so change the list.
        foreach (var t in _toggles.ToArray())
        {
            if (ReferenceEquals(t, on)) continue;
            if (notify) t.IsOn = false; else t.SetIsOnWithoutNotify(false);
        }
    }

    public bool AnyTogglesOn() => _toggles.Any(t => t.IsOn);
    public IEnumerable<Toggle> ActiveToggles() => _toggles.Where(t => t.IsOn);
    /// <summary>
    /// AllowSwitchOff is raised for the loop because the last toggle would otherwise turn itself
    /// back on; the previous setting is restored afterwards.
    /// </summary>
    public void SetAllTogglesOff() { bool keep = AllowSwitchOff; AllowSwitchOff = true; foreach (var t in _toggles.ToArray()) t.IsOn = false; AllowSwitchOff = keep; }
}
