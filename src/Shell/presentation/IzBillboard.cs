namespace Shell.Presentation;

/// <summary>Turns its object toward the UI or main camera while it is enabled.</summary>
public class IzBillboard : Behaviour
{
    public bool useUICamera;

    public override void LateUpdate()
    {
        var cam = Camera.Main;
        if (cam == null) return;
        Transform.Rotation = cam.Transform.Rotation;
    }
}
