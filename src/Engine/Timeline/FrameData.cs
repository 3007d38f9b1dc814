/*
 * Carries the timing, weight and flags passed to playable callbacks by value, so a change one
 * callback makes is not seen by the next.
 */
namespace Engine;

/// <summary>
/// Each value is its own bit, so a frame that loops after a seek carries 2 | 4 = 6.
/// </summary>
[Flags]
public enum FrameDataFlags
{
    None = 0,
    Evaluate = 1,
    SeekOccured = 2,
    Loop = 4,
    Hold = 8,
}

/// <summary>What a playable is told about the frame being evaluated.</summary>
public struct FrameData
{
    public ulong FrameId;
    public float DeltaTime;
    public float Weight;
    public float EffectiveWeight;
    public double EffectiveParentDelay;
    public double EffectiveParentSpeed;
    public double EffectiveSpeed;
    public FrameDataFlags Flags;

    public readonly bool EvaluationIsEvaluate => (Flags & FrameDataFlags.Evaluate) != 0;
    public readonly bool SeekOccurred => (Flags & FrameDataFlags.SeekOccured) != 0;
}

