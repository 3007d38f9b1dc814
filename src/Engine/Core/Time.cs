namespace Engine;

/// <summary>The time of the current frame (all values in seconds).</summary>
public static class Time
{
    static EngineLoop L => EngineLoop.Current;

    /// <summary>Real seconds since the engine started, read live from the clock; ignores the time scale.</summary>
    public static float RealtimeSinceStartup => (float)L.RealtimeNow;
    public static double RealtimeSinceStartupAsDouble => L.RealtimeNow;

    /// <summary>Real seconds since start at the beginning of this frame.</summary>
    public static float UnscaledTime => (float)L.frameRealtime;
    public static double UnscaledTimeAsDouble => L.frameRealtime;

    /// <summary>Scaled game time since start at the beginning of this frame.</summary>
    public static float TimeSinceStart => (float)L.timeSinceStart;
    public static double TimeSinceStartAsDouble => L.timeSinceStart;

    /// <summary>Scaled length of this frame; inside a fixed step, the fixed step.</summary>
    public static float DeltaTime => L.inFixedStep ? L.fixedDelta : (float)L.delta;
    public static float UnscaledDeltaTime => (float)L.unscaledDelta;
    public static float SmoothDeltaTime => (float)L.smoothDelta;

    public static float TimeScale
    {
        get => L.timeScale;
        set
        {
            if (!(value >= 0) || float.IsInfinity(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "The time scale is a finite number of at least 0.");
            L.timeScale = value;
        }
    }

    /// <summary>Frames run so far; the first frame is 1.</summary>
    public static int FrameCount => L.frameCount;

    public static float FixedDeltaTime
    {
        get => L.fixedDelta;
        set
        {
            if (!(value > 0) || float.IsInfinity(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "The fixed step is a positive number.");
            L.fixedDelta = value;
        }
    }

    /// <summary>Scaled time at the latest fixed step.</summary>
    public static float FixedTime => (float)L.fixedTime;

    public static bool InFixedStep => L.inFixedStep;
}
