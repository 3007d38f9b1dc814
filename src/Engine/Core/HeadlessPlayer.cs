namespace Engine;

/// <summary>
/// Runs the engine without a window on an injected clock, so tests step frames deterministically and never
/// sleep. Creating one starts a fresh engine world; disposing it shuts the world down.
/// </summary>
public sealed class HeadlessPlayer : IDisposable
{
    public HeadlessPlayer(RuntimePlatform platform = RuntimePlatform.DesktopPlayer)
    {
        Clock = new ManualClock();
        Loop = EngineLoop.Begin(Clock);
        Loop.app.Platform = platform;
    }

    public ManualClock Clock { get; }
    public EngineLoop Loop { get; }

    /// <summary>Moves the clock by <paramref name="dt"/> seconds and runs one frame.</summary>
    public void Step(double dt = 1.0 / 60)
    {
        // Stepping binds the caller's flow to this world (a player kept in a fixture is found again).
        Loop.MakeCurrent();
        Clock.Advance(dt);
        Loop.RunFrame();
    }

    public void StepFrames(int n, double dt = 1.0 / 60)
    {
        for (int i = 0; i < n && Loop.IsRunning; i++) Step(dt);
    }

    /// <summary>
    /// Steps frames until <paramref name="condition"/> holds, waiting between frames (up to 20 ms of real time)
    /// for background work such as web requests to report. Returns false when the condition still fails after
    /// <paramref name="maxFrames"/> frames or <paramref name="realTimeout"/> of real time.
    /// </summary>
    public bool RunUntil(Func<bool> condition, double dt = 1.0 / 60, int maxFrames = 10_000, TimeSpan? realTimeout = null)
    {
        var deadline = DateTime.UtcNow + (realTimeout ?? TimeSpan.FromSeconds(20));
        for (int i = 0; i < maxFrames && Loop.IsRunning; i++)
        {
            if (condition()) return true;
            if (DateTime.UtcNow > deadline) return false;
            if (Loop.activeRequests.Count > 0) WebRequest.WaitForActivity(TimeSpan.FromMilliseconds(20));
            Step(dt);
        }
        return condition();
    }

    public void Dispose() => Loop.Shutdown();
}
