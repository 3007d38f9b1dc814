namespace Engine;

/// <summary>The state machines an <see cref="Animator"/> runs: its layers and parameters.</summary>
public sealed class AnimatorController
{
    public string Name { get; set; }
    public List<AnimatorControllerLayer> Layers { get; } = new();
    public List<AnimatorControllerParameter> Parameters { get; } = new();

    public AnimatorController(string name = "controller") => Name = name;

    public AnimatorControllerLayer AddLayer(string name)
    {
        var layer = new AnimatorControllerLayer(name);
        Layers.Add(layer);
        return layer;
    }

    public AnimatorControllerParameter AddParameter(string name, AnimatorControllerParameterType type)
    {
        var p = new AnimatorControllerParameter(name, type);
        Parameters.Add(p);
        return p;
    }
}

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

/// <summary>What a layer is playing: a state, its time and length.</summary>
public struct AnimatorStateInfo
{
    public int FullPathHash;
    public int ShortNameHash;
    public float Length;
    public float Speed;
    public bool Loop;
    /// <summary>Passes played: the integer part counts loops, the fraction is the progress in the current one.</summary>
    public float NormalizedTime;

    public readonly bool IsName(string name)
    {
        int h = Animator.StringToHash(name);
        return h == FullPathHash || h == ShortNameHash;
    }
}

/// <summary>Code placed on animator states: told when the state is entered, updated and left.</summary>
public abstract class StateMachineBehaviour
{
    public virtual void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) { }
    public virtual void OnStateUpdate(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) { }
    public virtual void OnStateExit(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) { }
}

/// <summary>A component told after the animator wrote animated members of its object.</summary>
public interface IAnimatedPropertiesReceiver
{
    void OnDidApplyAnimationProperties();
}
