namespace Engine;

/// <summary>One key of an <see cref="AnimationCurve"/>: a value at a time with its tangents (slopes).</summary>
public struct Keyframe
{
    public float Time, Value, InTangent, OutTangent;

    public Keyframe(float time, float value) { Time = time; Value = value; InTangent = 0; OutTangent = 0; }

    public Keyframe(float time, float value, float inTangent, float outTangent)
    {
        Time = time; Value = value; InTangent = inTangent; OutTangent = outTangent;
    }
}
