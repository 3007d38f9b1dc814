namespace Shell.Presentation;

/// <summary>Put on a graphic raycaster's object, so that its raycasts respect the texture-clip mask above them.</summary>
public class MaskRaycastFilter : Behaviour
{
}
