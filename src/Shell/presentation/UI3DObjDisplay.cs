namespace Shell.Presentation;

/// <summary>Shows 3D objects inside the UI; they may be clipped by the UI masks above them.</summary>
public class UI3DObjDisplay : Behaviour
{
    bool _enableMask;

    public bool enableMask
    {
        get => _enableMask;
        set { if (_enableMask != value) { _enableMask = value; RefreshRenderers(); } }
    }

    /// <summary>Re-evaluates the renderers shown, after the mask switch changed.</summary>
    protected virtual void RefreshRenderers() { }
}
