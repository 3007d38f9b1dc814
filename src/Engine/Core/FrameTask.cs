using System.Collections;

namespace Engine;

/// <summary>
/// A frame-stepped task: an enumerator stepped on the main thread by the frame loop. Yield <c>null</c> for the
/// next frame, <see cref="Wait.EndOfFrame"/>, <see cref="Wait.Seconds"/>, <see cref="Wait.RealSeconds"/>,
/// another <see cref="FrameTask"/>, an <see cref="AsyncOperation"/> or a nested enumerator. It only runs
/// forward; disposing it stops it and marks it finished.
/// </summary>
public sealed class FrameTask : IDisposable
{
    internal enum WaitKind : byte { NextFrame, EndOfFrame, ScaledTime, RealTime, Task, Operation, Until }

    internal readonly IEnumerator routine;
    internal readonly Behaviour? owner;
    internal int slot = -1;
    internal int lastStepFrame = -1;
    internal int readyFrame;
    internal WaitKind wait;
    internal double until;
    internal FrameTask? waitTask;
    internal AsyncOperation? waitOperation;
    internal Func<bool>? waitCondition;
    internal FrameTask? waiter;
    bool done;

    internal FrameTask(Behaviour? owner, IEnumerator routine)
    {
        this.owner = owner;
        this.routine = routine;
    }

    /// <summary>A task that is already over (for example one that could not start).</summary>
    internal static FrameTask Finished(Behaviour? owner, IEnumerator routine) => new(owner, routine) { done = true };

    /// <summary>The behaviour that runs this task.</summary>
    public Behaviour? Owner => owner;

    /// <summary>True once the routine ended, threw, was stopped or disposed.</summary>
    public bool IsDone => done;
    public bool IsRunning => !done;

    /// <summary>Stops the task; it takes no further step.</summary>
    public void Stop()
    {
        if (done) return;
        (owner?.World ?? EngineLoop.Current).FinishTask(this, disposeRoutine: true);
    }

    public void Dispose() => Stop();

    internal void MarkDone() => done = true;
}

/// <summary>What a frame-stepped task can wait for, besides <c>null</c> (the next frame).</summary>
public static class Wait
{
    /// <summary>Resume at the end of the frame, after rendering.</summary>
    public static readonly object EndOfFrame = new EndOfFrameWait();

    /// <summary>Resume once <paramref name="seconds"/> of scaled time have passed.</summary>
    public static object Seconds(float seconds) => new SecondsWait(seconds, false);

    /// <summary>Resume once <paramref name="seconds"/> of real time have passed, whatever the time scale.</summary>
    public static object RealSeconds(float seconds) => new SecondsWait(seconds, true);

    /// <summary>Resume in the first frame in which <paramref name="condition"/> is true.</summary>
    public static object Until(Func<bool> condition) => new UntilWait(condition ?? throw new ArgumentNullException(nameof(condition)));

    internal sealed class EndOfFrameWait;
    internal sealed class SecondsWait(float seconds, bool real)
    {
        public readonly float SecondsValue = seconds;
        public readonly bool Real = real;
    }
    internal sealed class UntilWait(Func<bool> condition)
    {
        public readonly Func<bool> Condition = condition;
    }
}

/// <summary>
/// Something that finishes later (a web request, an asset load). Polled: <see cref="IsDone"/> and
/// <see cref="Progress"/>; <see cref="Completed"/> is raised once on the thread that completes it.
/// </summary>
public class AsyncOperation
{
    volatile bool isDone;
    float progress;
    Action<AsyncOperation>? completed;

    public virtual bool IsDone => isDone;

    /// <summary>0 to 1.</summary>
    public virtual float Progress => isDone ? 1f : Volatile.Read(ref progress);

    /// <summary>Lower numbers are served first where the operation queues; informational elsewhere.</summary>
    public int Priority { get; set; }

    /// <summary>Raised when the operation finishes; subscribing to a finished operation calls the handler at once.</summary>
    public event Action<AsyncOperation>? Completed
    {
        add
        {
            if (value == null) return;
            bool now;
            lock (this) { now = isDone; if (!now) completed += value; }
            if (now) Call(value);
        }
        remove { lock (this) completed -= value; }
    }

    protected void SetProgress(float value) => Volatile.Write(ref progress, Math.Clamp(value, 0f, 1f));

    /// <summary>Marks the operation finished and raises <see cref="Completed"/> (once).</summary>
    protected void SetDone()
    {
        Action<AsyncOperation>? handlers;
        lock (this)
        {
            if (isDone) return;
            isDone = true;
            handlers = completed;
            completed = null;
        }
        if (handlers != null) Call(handlers);
    }

    void Call(Action<AsyncOperation> h)
    {
        try { h(this); }
        catch (Exception e) { EngineLog.Exception(e); }
    }
}
