namespace Engine;

/// <summary>The engine's animator update mode numbers.</summary>
public enum AnimatorUpdateMode
{
    Normal = 0,
    AnimatePhysics = 1,
    UnscaledTime = 2,
}
