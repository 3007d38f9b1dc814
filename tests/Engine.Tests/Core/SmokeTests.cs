/*
 * Runs two short end-to-end checks: one behaviour from first frame to destruction, and one task
 * that waits for a frame and then for a time.
 */
using System.Collections;
using Engine;

namespace Engine.Tests.Core;

public class SmokeTests
{
    [Fact]
    public void ActiveObjectRunsTheWholeLifecycle()
    {
        using var player = new HeadlessPlayer();
        var log = new List<string>();
        var o = new SceneObject("a");
        var p = o.AddComponent<Probe>();
        p.Log = log;
        Assert.Empty(log); // the log was attached after creation
        // A step of 0.02 holds exactly one fixed step, so each frame lists one FixedUpdate ahead
        // of its Update.
        player.Step(0.02);
        EngineObject.Destroy(o);
        Assert.True(EngineObject.IsAlive(o));
        player.Step(0.02);
        Assert.False(EngineObject.IsAlive(o));
        Assert.False(EngineObject.IsAlive(p));
        Assert.Equal(new[] { "a.Start", "a.FixedUpdate", "a.Update", "a.LateUpdate", "a.FixedUpdate", "a.Update", "a.LateUpdate", "a.OnDisable", "a.OnDestroy" }, log);
    }

    [Fact]
    public void TaskWaitsSeconds()
    {
        using var player = new HeadlessPlayer();
        var o = new SceneObject("t");
        var p = o.AddComponent<Probe>();
        var steps = new List<int>();
        IEnumerator Routine()
        {
            steps.Add(Time.FrameCount);
            yield return null;
            steps.Add(Time.FrameCount);
            yield return Wait.Seconds(1);
            steps.Add(Time.FrameCount);
        }
        // The routine runs to its first yield inside this call, before any frame, so it notes
        // frame 0.
        var t = p.StartTask(Routine());
        player.StepFrames(20, 0.1);
        Assert.True(t.IsDone);
        // The null yield resumes in frame 1; one second at 0.1 per step is ten more frames, hence
        // 11.
        Assert.Equal(new[] { 0, 1, 11 }, steps);
    }
}
