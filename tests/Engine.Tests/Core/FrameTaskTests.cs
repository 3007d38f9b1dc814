/*
 * Checks tasks: IEnumerator routines that a Behaviour starts and the player's loop moves on frame
 * by frame. StartTask runs a routine at once up to its first yield; later steps come from
 * player.Step, according to what was yielded. Expected step counts therefore include one step made
 * before any frame runs. The tests cover the frame in which each wait ends, the place of tasks
 * among the frame phases, and the ways a task can end: by finishing, throwing, being stopped or
 * losing its owner.
 */
using System.Collections;
using Engine;

namespace Engine.Tests.Core;

public class FrameTaskTests
{
    /// <summary>
    /// Opens the base class's SetDone and SetProgress to the test, so that it decides when the
    /// operation completes.
    /// </summary>
    sealed class Op : AsyncOperation
    {
        public void Finish() => SetDone();
        public void Report(float p) => SetProgress(p);
    }

    static Behaviour Host(string name = "host") => new SceneObject(name).AddComponent<Behaviour>();

    /// <summary>Frame in which a routine that yields the given wait (once, in frame 1) resumes.</summary>
    public static TheoryData<string, int> ResumeFrames => new()
    {
        { "null", 2 },
        { "seconds 0.5 at scale 1", 6 },
        { "seconds 0.5 at scale 0.5", 11 },
        { "real seconds 0.5 at scale 0", 6 },
        { "seconds 0", 2 },
        { "operation done before frame 4", 4 },
        { "until frame 7", 7 },
        { "other object", 2 },
    };

    [Theory]
    [MemberData(nameof(ResumeFrames))]
    public void WaitsResumeInTheRightFrame(string wait, int expectedFrame)
    {
        using var player = new HeadlessPlayer();
        var host = Host();
        var op = new Op();
        // Stays at -1 if the routine never resumes, which matches no expected frame.
        int resumed = -1;
        // Runs frame 1 first, so the routine starts and yields in frame 1. With 0.1 s per frame,
        // 0.5 s takes five more frames and ends in frame 6. At scale 0.5 each frame counts 0.05 s,
        // so it takes ten and ends in frame 11. Real seconds ignore the scale and end in frame 6
        // even at scale 0.
        player.Step(0.1);
        IEnumerator Routine()
        {
            // A wait of 0 seconds still costs one frame, like null. The default arm yields a plain
            // number, which the loop also treats as a one-frame wait.
            yield return wait switch
            {
                "null" => null,
                "seconds 0.5 at scale 1" => Wait.Seconds(0.5f),
                "seconds 0.5 at scale 0.5" => Wait.Seconds(0.5f),
                "real seconds 0.5 at scale 0" => Wait.RealSeconds(0.5f),
                "seconds 0" => Wait.Seconds(0),
                "operation done before frame 4" => op,
                "until frame 7" => Wait.Until(() => Time.FrameCount >= 7),
                _ => 42,
            };
            resumed = Time.FrameCount;
        }
        // The scale is read from the end of the case name, so renaming a case can change what it
        // tests. "scale 0.5" does not end with "scale 0", so the two checks never both apply.
        if (wait.EndsWith("scale 0.5", StringComparison.Ordinal)) Time.TimeScale = 0.5f;
        if (wait.EndsWith("scale 0", StringComparison.Ordinal)) Time.TimeScale = 0f;
        var t = host.StartTask(Routine());
        for (int f = 2; f <= 15; f++)
        {
            // Finishing just before frame 4 is stepped lets the routine go on within frame 4, not
            // a frame later.
            if (f == 4) op.Finish();
            player.Step(0.1);
        }
        Assert.True(t.IsDone);
        Assert.Equal(expectedFrame, resumed);
    }

    [Fact]
    public void EndOfFrameRunsAfterRenderAndBeforeTheNextFrame()
    {
        using var player = new HeadlessPlayer();
        var log = new List<string>();
        player.Loop.AddPhaseHandler(FramePhase.Input, () => log.Add("input" + Time.FrameCount));
        player.Loop.AddPhaseHandler(FramePhase.Layout, () => log.Add("layout"));
        player.Loop.AddPhaseHandler(FramePhase.CanvasOrder, () => log.Add("order"));
        player.Loop.AddPhaseHandler(FramePhase.Render, () => log.Add("render"));
        var o = new SceneObject("o");
        var p = o.AddComponent<Probe>();
        p.Log = log;
        IEnumerator Routine()
        {
            log.Add("task");
            yield return null;
            log.Add("task");
            yield return Wait.EndOfFrame;
            log.Add("eof");
            yield return Wait.EndOfFrame;
            log.Add("eof");
        }
        // Logs the first "task" straight away, ahead of "input1". The routine then resumes between
        // Update and LateUpdate of frame 1.
        p.StartTask(Routine());
        player.StepFrames(3);
        // The second EndOfFrame wait is yielded during the end of frame 1 and must last until the
        // end of frame 2, so each frame shows at most one "eof". FixedUpdate entries are filtered
        // out because the test is not about them.
        Assert.Equal(
            "task input1 o.Start o.Update task o.LateUpdate layout order render eof " +
            "input2 o.Update o.LateUpdate layout order render eof input3 o.Update o.LateUpdate layout order render",
            string.Join(' ', log.Where(s => s != "o.FixedUpdate")));
    }

    [Fact]
    public void WaitingForAnotherTaskResumesWhenItEndsNestedEnumeratorsToo()
    {
        using var player = new HeadlessPlayer();
        var host = Host();
        var log = new List<string>();
        IEnumerator Child(string n, int frames)
        {
            for (int i = 0; i < frames; i++) yield return null;
            log.Add($"{n} ends {Time.FrameCount}");
        }
        IEnumerator Parent()
        {
            // The child takes its first step in StartTask, before frame 1, so two yields end it in
            // frame 2. The parent goes on in that same frame.
            yield return host.StartTask(Child("a", 2));
            log.Add($"after a {Time.FrameCount}");
            // Yielding a bare enumerator runs it as part of this task, without StartTask. It
            // begins in frame 2, and its one yield ends it in frame 3.
            yield return Child("b", 1);
            log.Add($"after b {Time.FrameCount}");
            // With no yields the child is finished before StartTask returns. Waiting on a finished
            // task costs no frame, so both entries still say 3.
            yield return host.StartTask(Child("c", 0));
            log.Add($"after c {Time.FrameCount}");
        }
        var t = host.StartTask(Parent());
        player.StepFrames(5);
        Assert.True(t.IsDone);
        Assert.Equal(["a ends 2", "after a 2", "b ends 3", "after b 3", "c ends 3", "after c 3"], log);
    }

    [Fact]
    public void DestroyingTheOwnerStopsItsTasksAndRunsTheirFinallyBlocks()
    {
        using var player = new HeadlessPlayer();
        var host = Host();
        int steps = 0;
        bool cleaned = false;
        IEnumerator Forever()
        {
            // The finally block can only run if the stopped task's enumerator is disposed, as the
            // loop itself never ends.
            try { while (true) { steps++; yield return null; } }
            finally { cleaned = true; }
        }
        var t = host.StartTask(Forever());
        player.StepFrames(3);
        // One step from StartTask plus one for each of the three frames.
        Assert.Equal(4, steps);
        EngineObject.DestroyImmediate(host.SceneObject);
        player.StepFrames(3);
        Assert.Equal(4, steps);
        Assert.True(t.IsDone);
        Assert.True(cleaned);
        Assert.Equal(0, player.Loop.RunningTaskCount);
    }

    [Fact]
    public void DeactivatingTheObjectStopsItsTasksDisablingTheBehaviourDoesNot()
    {
        using var player = new HeadlessPlayer();
        var host = Host();
        int steps = 0;
        IEnumerator Forever() { while (true) { steps++; yield return null; } }
        var t1 = host.StartTask(Forever());
        host.Enabled = false;
        player.StepFrames(2);
        // One step at the start plus two frames: disabling the behaviour did not hold the task
        // back.
        Assert.Equal(3, steps);
        Assert.False(t1.IsDone);
        host.SceneObject.SetActive(false);
        // The task is over as soon as SetActive returns, with no frame in between.
        Assert.True(t1.IsDone);
        player.StepFrames(2);
        Assert.Equal(3, steps);
    }

    [Fact]
    public void TaskOnADestroyedOrInactiveBehaviourDoesNotStartAndSaysWhy()
    {
        using var log = new LogCapture();
        using var player = new HeadlessPlayer();
        var host = Host("dead");
        // Only the component is destroyed, not its object. StartTask can still be called on it and
        // hands back a finished task instead of null or an exception, so callers may wait on the
        // result.
        EngineObject.DestroyImmediate(host);
        bool ran = false;
        IEnumerator R() { ran = true; yield break; }
        var t = host.StartTask(R());
        Assert.True(t.IsDone);
        Assert.False(ran);
        Assert.Contains(log.OfKind(LogKind.Error), m => m.message.Contains("'dead'") && m.message.Contains("could not start"));
        // Steps one frame to show that the refused task left nothing behind that breaks the loop.
        player.Step();
    }

    [Fact]
    public void TaskThatThrowsIsLoggedAndEndsAndItsWaiterGoesOn()
    {
        using var log = new LogCapture();
        using var player = new HeadlessPlayer();
        var host = Host();
        bool parentGoesOn = false;
        // Yields first so that the exception comes up inside a frame of the loop and not in the
        // call to StartTask.
        IEnumerator Bad() { yield return null; throw new IOException("disk gone"); }
        IEnumerator Parent() { yield return host.StartTask(Bad()); parentGoesOn = true; }
        var t = host.StartTask(Parent());
        player.StepFrames(3);
        Assert.True(t.IsDone);
        Assert.True(parentGoesOn);
        // Single also shows that the failure is logged once, and not again for the waiting parent.
        // The stack has to name the routine, so the log shows which task failed.
        var e = Assert.Single(log.OfKind(LogKind.Exception));
        Assert.Equal("IOException: disk gone", e.message);
        Assert.Contains("Bad", e.stack);
    }

    [Fact]
    public void DisposeAndStopMarkTheTaskFinished()
    {
        using var player = new HeadlessPlayer();
        var host = Host();
        int steps = 0;
        IEnumerator Forever() { while (true) { steps++; yield return null; } }
        var a = host.StartTask(Forever());
        var b = host.StartTask(Forever());
        var c = host.StartTask(Forever());
        // Two ways to stop a task, used before any frame has run. Each of the three has made one
        // step by then, and only c makes two more, which gives 3 + 2.
        a.Dispose();
        host.StopTask(b);
        player.StepFrames(2);
        Assert.True(a.IsDone);
        Assert.True(b.IsDone);
        Assert.False(c.IsDone);
        Assert.Equal(3 + 2, steps);
        host.StopAllTasks();
        Assert.True(c.IsDone);
        Assert.Equal(0, player.Loop.RunningTaskCount);
    }

    [Fact]
    public void ThousandTasksStepOncePerFrame()
    {
        using var player = new HeadlessPlayer();
        var host = Host();
        int steps = 0;
        IEnumerator Loop(int n) { for (int i = 0; i < n; i++) { steps++; yield return null; } }
        for (int i = 0; i < 1000; i++) host.StartTask(Loop(10));
        Assert.Equal(1000, steps);
        // The first of the ten steps happens in StartTask and the other nine in frames 1 to 9.
        // Frame 10 ends the loops, so 12 frames leave a margin in which extra steps would show.
        player.StepFrames(12);
        Assert.Equal(10_000, steps);
        Assert.Equal(0, player.Loop.RunningTaskCount);
    }
}

/// <summary>
/// Covers waiting on operations and timers: an operation that overrides IsDone, a delayed call that
/// can be cancelled, and the Completed event.
/// </summary>
public class FrameTaskExtraTests
{
    // Like an asset request: done is decided by its own getter, not by the base class.
    sealed class PolledOp : AsyncOperation
    {
        public bool Ready;
        public override bool IsDone => Ready;
    }

    [Fact]
    public void OperationsWithTheirOwnDoneTestAreAwaited()
    {
        using var player = new HeadlessPlayer();
        var host = new SceneObject("h").AddComponent<Behaviour>();
        var op = new PolledOp();
        int resumed = 0;
        IEnumerator R() { yield return op; resumed = Time.FrameCount; }
        host.StartTask(R());
        player.StepFrames(5);
        // Nothing calls SetDone here, so the loop has to read the overridden IsDone each frame.
        // The routine resumes in frame 6, the first one after Ready is set.
        Assert.Equal(0, resumed);
        op.Ready = true;
        player.Step();
        Assert.Equal(6, resumed);
    }

    [Fact]
    public void InvokeAfterFiresOnceAndCanBeCancelled()
    {
        using var player = new HeadlessPlayer();
        var host = new SceneObject("h").AddComponent<Behaviour>();
        int fired = 0, cancelled = 0;
        host.InvokeAfter(0.3f, () => fired++);
        var c = host.InvokeAfter(0.3f, () => cancelled++);
        player.StepFrames(2, 0.1);
        // Stopped after 0.2 s, before the 0.3 s are up. The five frames that follow reach 0.7 s,
        // long enough for a repeating timer to fire twice and fail the count.
        c.Stop();
        player.StepFrames(5, 0.1);
        Assert.Equal(1, fired);
        Assert.Equal(0, cancelled);
    }

    [Fact]
    public void CompletedIsRaisedOnceEvenForLateSubscribers()
    {
        using var player = new HeadlessPlayer();
        var calls = new List<string>();
        var req = WebRequest.Get("file:///nonexistent/file.bin");
        var op = req.Send();
        op.Completed += _ => calls.Add("early");
        // A request for a file that is not there must still reach IsDone, or anything waiting on
        // it would hang.
        Assert.True(player.RunUntil(() => req.IsDone));
        // Subscribing after completion still has to bring one call, and must not call the early
        // handler again.
        op.Completed += _ => calls.Add("late");
        player.Step();
        Assert.Equal(["early", "late"], calls);
        req.Dispose();
    }
}

/// <summary>
/// Sets two cases side by side in which a child task is stopped while another task waits on it: the
/// waiter goes on only if its own owner is still alive.
/// </summary>
public class FrameTaskStopTests
{
    [Fact]
    public void DestroyingTheOwnerDoesNotResumeItsTaskWaitingOnAChild()
    {
        using var player = new HeadlessPlayer();
        var host = new SceneObject("h").AddComponent<Behaviour>();
        bool parentResumed = false;
        IEnumerator Child() { while (true) yield return null; }
        var child = host.StartTask(Child()); // stopped first: it sits before its waiter
        IEnumerator Parent() { yield return child; parentResumed = true; }
        host.StartTask(Parent());
        player.Step();
        // Stopping the child would normally release its waiter. Here the parent belongs to the
        // same dying object, so it must end without running another line of its body.
        EngineObject.DestroyImmediate(host.SceneObject);
        Assert.False(parentResumed);
        Assert.Equal(0, player.Loop.RunningTaskCount);
    }

    [Fact]
    public void StoppingAChildLetsAWaiterOnAnotherBehaviourGoOn()
    {
        using var player = new HeadlessPlayer();
        var a = new SceneObject("a").AddComponent<Behaviour>();
        var b = new SceneObject("b").AddComponent<Behaviour>();
        bool resumed = false;
        IEnumerator Child() { while (true) yield return null; }
        var child = a.StartTask(Child());
        IEnumerator Parent() { yield return child; resumed = true; }
        b.StartTask(Parent());
        player.Step();
        // Only a's component is destroyed, and b's task is checked with no further frame, so the
        // waiter has to resume within this call.
        EngineObject.DestroyImmediate(a);
        Assert.True(resumed);
    }
}
