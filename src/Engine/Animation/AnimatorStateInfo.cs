namespace Engine;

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
