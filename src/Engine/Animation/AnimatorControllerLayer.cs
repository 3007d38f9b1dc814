namespace Engine;

/// <summary>One state machine: states, the default state and transitions from any state.</summary>
public sealed class AnimatorControllerLayer
{
    public string Name { get; }
    public List<AnimatorState> States { get; } = new();
    public List<AnimatorStateTransition> AnyStateTransitions { get; } = new();
    /// <summary>The state entered first; the first state added when not set.</summary>
    public AnimatorState? DefaultState { get; set; }

    public AnimatorControllerLayer(string name) => Name = name;

    public AnimatorState AddState(string name, AnimationClip? clip = null)
    {
        var s = new AnimatorState(this, name, clip);
        States.Add(s);
        DefaultState ??= s;
        return s;
    }

    public AnimatorStateTransition AddAnyStateTransition(AnimatorState destination)
    {
        var t = new AnimatorStateTransition(destination);
        AnyStateTransitions.Add(t);
        return t;
    }
}
