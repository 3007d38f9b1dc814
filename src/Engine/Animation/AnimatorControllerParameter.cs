/*
 * Defines parameters by name, type and starting value; an Animator copies the defaults at bind, so
 * later edits leave running values alone.
 */
namespace Engine;

/// <summary>The engine's parameter type numbers.</summary>
public enum AnimatorControllerParameterType
{
    Float = 1,
    Int = 3,
    Bool = 4,
    Trigger = 9,
}

public sealed class AnimatorControllerParameter
{
    public string Name { get; }
    public AnimatorControllerParameterType Type { get; }
    /// <summary>
    /// The CRC-32 bits as a signed number, so it can be negative: "123456789" gives -873187034.
    /// </summary>
    public int NameHash { get; }
    public float DefaultFloat { get; set; }
    public int DefaultInt { get; set; }
    public bool DefaultBool { get; set; }

    public AnimatorControllerParameter(string name, AnimatorControllerParameterType type)
    {
        Name = name;
        Type = type;
        NameHash = Animator.StringToHash(name);
    }
}
