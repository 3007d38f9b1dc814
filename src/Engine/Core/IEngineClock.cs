namespace Engine;

/// <summary>The clock the frame loop reads: seconds since the loop started, monotonic.</summary>
public interface IEngineClock
{
    double Now { get; }
}
