namespace Engine;

public enum AnimatorConditionMode
{
    If = 1,
    IfNot = 2,
    Greater = 3,
    Less = 4,
    Equals = 6,
    NotEqual = 7,
}

public readonly record struct AnimatorCondition(AnimatorConditionMode Mode, string Parameter, float Threshold);

public sealed class AnimatorStateTransition
{
    public AnimatorState Destination { get; }
    /// <summary>Cross-fade length in seconds; 0 switches at once.</summary>
    public float Duration { get; set; }
    public bool HasExitTime { get; set; }
    /// <summary>Normalised time of the source state from which the transition may be taken.</summary>
    public float ExitTime { get; set; } = 1;
    public List<AnimatorCondition> Conditions { get; } = new();

    internal AnimatorStateTransition(AnimatorState destination) => Destination = destination;

    public AnimatorStateTransition When(AnimatorConditionMode mode, string parameter, float threshold = 0)
    {
        Conditions.Add(new AnimatorCondition(mode, parameter, threshold));
        return this;
    }
}
