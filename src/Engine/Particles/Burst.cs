namespace Engine;

/// <summary>A burst of emission: <see cref="Count"/> particles at <see cref="Time"/>, repeated <see cref="CycleCount"/> times.</summary>
public struct Burst
{
    public float Time;
    public MinMaxCurve Count;
    /// <summary>How many times the burst fires per pass; 0 repeats it for as long as the pass lasts.</summary>
    public int CycleCount;
    public float RepeatInterval;
    public float Probability;

    public Burst(float time, short count)
    {
        Time = time;
        Count = new MinMaxCurve(count);
        CycleCount = 1;
        RepeatInterval = 0.01f;
        Probability = 1;
    }

    public Burst(float time, short minCount, short maxCount, int cycleCount, float repeatInterval)
    {
        Time = time;
        Count = new MinMaxCurve(minCount, maxCount);
        CycleCount = cycleCount;
        RepeatInterval = repeatInterval;
        Probability = 1;
    }
}
