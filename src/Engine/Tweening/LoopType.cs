namespace Engine;

/// <summary>How a tween with more than one loop runs its next loop.</summary>
public enum LoopType
{
    /// <summary>Each loop starts again from the start value.</summary>
    Restart,
    /// <summary>Every second loop runs backwards, from the end value to the start value.</summary>
    Yoyo,
}
