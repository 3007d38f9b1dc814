namespace Engine;

/// <summary>A clock that only moves when told to (tests, headless runs).</summary>
public sealed class ManualClock : IEngineClock
{
    public double Now { get; private set; }

    public void Advance(double seconds)
    {
        if (!(seconds >= 0)) throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "Time only moves forward.");
        Now += seconds;
    }
}
