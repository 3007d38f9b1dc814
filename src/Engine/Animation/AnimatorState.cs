namespace Engine;

public sealed class AnimatorState
{
    public string Name { get; }
    public AnimationClip? Clip { get; set; }
    public float Speed { get; set; } = 1;
    public int NameHash { get; }
    public int FullPathHash { get; }
    public List<AnimatorStateTransition> Transitions { get; } = new();
    internal readonly List<Func<StateMachineBehaviour>> behaviourFactories = new();

    internal AnimatorState(AnimatorControllerLayer layer, string name, AnimationClip? clip)
    {
        Name = name;
        Clip = clip;
        NameHash = Animator.StringToHash(name);
        FullPathHash = Animator.StringToHash(layer.Name + "." + name);
    }

    /// <summary>Length of one pass in seconds (the clip's length; 1 s without a clip, as an empty state).</summary>
    public float Length => Clip is { Length: > 0 } c ? c.Length : 1f;
    public bool Loop => Clip?.IsLooping ?? false;

    public AnimatorStateTransition AddTransition(AnimatorState destination)
    {
        var t = new AnimatorStateTransition(destination);
        Transitions.Add(t);
        return t;
    }

    /// <summary>Places a behaviour on the state; each animator running the state gets its own instance.</summary>
    public void AddStateMachineBehaviour<T>() where T : StateMachineBehaviour, new() => behaviourFactories.Add(() => new T());
}
