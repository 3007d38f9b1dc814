namespace Shell.UI;

/// <summary>Marks a target of the tutorial guide; the guide learns through one callback that it changed.</summary>
public class GuideTargetCtrl : Behaviour
{
    Action<GuideTargetCtrl>? _onDirty;

    /// <summary>Called once, on the next <see cref="SetDirty"/>.</summary>
    public void SetDirtyCallback(Action<GuideTargetCtrl>? callback) => _onDirty = callback;

    public void SetDirty()
    {
        var cb = _onDirty;
        if (cb == null) return;
        _onDirty = null;
        cb(this);
    }
}
