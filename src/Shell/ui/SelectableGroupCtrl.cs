namespace Shell.UI;

/// <summary>
/// A selectable without a single target graphic: each state change tints every live, active graphic
/// beneath it (gathered on first use, inactive ones included, and again after one was destroyed).
/// </summary>
public class SelectableGroupCtrl : Selectable
{
    Graphic[]? _graphics;

    public override void Awake()
    {
        base.Awake();
        TransitionMode = Transition.ColorTint;
        TargetGraphic = null;
    }

    protected override void DoStateTransition(SelectionState state, bool instant)
    {
        if (!SceneObject.ActiveInHierarchy || TransitionMode != Transition.ColorTint) return;
        var colors = Colors;
        Color c = state switch
        {
            SelectionState.Normal => colors.NormalColor,
            SelectionState.Highlighted => colors.HighlightedColor,
            SelectionState.Pressed => colors.PressedColor,
            _ => colors.DisabledColor,
        };
        foreach (var g in Graphics())
            if (IsAlive(g) && g.SceneObject.ActiveInHierarchy)
                g.CrossFadeColor(c * colors.ColorMultiplier, instant ? 0 : colors.FadeDuration, true, true);
    }

    Graphic[] Graphics()
    {
        if (_graphics == null || Array.Exists(_graphics, g => !IsAlive(g)))
            _graphics = GetComponentsInChildren<Graphic>(true);
        return _graphics;
    }
}
