using System.Collections;

namespace Engine;

/// <summary>
/// The engine world and its frame loop: the objects of the scene, the callback lists, frame-stepped tasks,
/// deferred destruction and the time of the frame. A frame runs: scene load, web request polling, input,
/// starts, fixed steps (0.02 s of scaled time each, accumulated), per-frame callbacks, tasks, late callbacks,
/// layout, canvas order, render, end-of-frame tasks, then the destruction of what was destroyed this frame.
/// Each <see cref="HeadlessPlayer"/> (or <see cref="Begin"/>) starts a fresh world; see <see cref="Current"/>.
/// </summary>
public sealed class EngineLoop
{
    static EngineLoop? global;
    static readonly AsyncLocal<EngineLoop?> flow = new();
    [ThreadStatic] static EngineLoop? running;

    /// <summary>
    /// The world engine calls work on: inside a frame, the world running it; else the world the calling flow
    /// began (or last stepped), so tests running side by side keep apart; else the latest world begun. Made
    /// on first use when nothing began one.
    /// </summary>
    public static EngineLoop Current => running ?? flow.Value ?? global ?? Begin(new SystemClock());

    /// <summary>Raised when a fresh world becomes current, so modules with static registries can reset and plug in.</summary>
    public static event Action<EngineLoop>? Started;

    /// <summary>
    /// Makes a fresh world current for the calling flow (and the default for flows without one). A world
    /// replaced without <see cref="Shutdown"/> simply stops: its objects stay as they are, no frame runs them.
    /// </summary>
    public static EngineLoop Begin(IEngineClock clock)
    {
        var loop = new EngineLoop(clock);
        global = loop;
        flow.Value = loop;
        var h = Started;
        if (h != null)
        {
            foreach (Action<EngineLoop> d in h.GetInvocationList())
            {
                try { d(loop); } catch (Exception e) { EngineLog.Exception(e); }
            }
        }
        return loop;
    }

    /// <summary>Makes this world the calling flow's current one (for code that reaches it through a fixture).</summary>
    public void MakeCurrent() => flow.Value = this;

    /// <summary>Per-world application state (see <see cref="Application"/>).</summary>
    internal readonly Application.RunState app = Application.NewRunState();

    EngineLoop(IEngineClock clock)
    {
        Clock = clock;
        lastNow = clock.Now;
        startNow = lastNow;
    }

    public IEngineClock Clock { get; }
    readonly double startNow;
    double lastNow;

    // ---- time of the frame ----
    internal double frameRealtime, timeSinceStart, unscaledDelta, delta, fixedAccumulator, fixedTime;
    internal double smoothDelta;
    internal float timeScale = 1f, fixedDelta = 0.02f;
    internal int frameCount;
    internal bool inFixedStep;

    /// <summary>Seconds since this world started, read live from the clock.</summary>
    public double RealtimeNow => Clock.Now - startNow;

    public bool InFrame { get; private set; }

    /// <summary>True once a quit was asked for; the loop shuts down at the end of that frame.</summary>
    public bool QuitRequested { get; internal set; }

    /// <summary>False after <see cref="Shutdown"/>: frames no longer run.</summary>
    public bool IsRunning { get; private set; } = true;

    // ---- the world ----
    internal readonly List<SceneObject> roots = new();
    readonly CallbackList updates = new(CallbackList.Kind.Update);
    readonly CallbackList lates = new(CallbackList.Kind.Late);
    readonly CallbackList fixeds = new(CallbackList.Kind.Fixed);
    readonly List<Behaviour> startQueue = new();
    FrameTask?[] tasks = new FrameTask?[64];
    int taskCount, taskHoles;
    readonly List<EngineObject> pendingDestroy = new();
    readonly List<(EngineObject obj, double at)> delayedDestroy = new();
    readonly List<Action>[] phases = [new(), new(), new(), new()];
    internal readonly List<WebRequest> activeRequests = new();
    internal readonly SceneManager.State scenes = new();

    /// <summary>Number of behaviours with a live per-frame callback (diagnostics, tests).</summary>
    public int UpdateCount => updates.LiveCount;
    public int RunningTaskCount => taskCount - taskHoles;
    public int RootCount => roots.Count;

    /// <summary>The live root objects, in order.</summary>
    public IReadOnlyList<SceneObject> Roots => roots;

    // ---- phases ----

    public void AddPhaseHandler(FramePhase phase, Action handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        phases[(int)phase].Add(handler);
    }

    public bool RemovePhaseHandler(FramePhase phase, Action handler) => phases[(int)phase].Remove(handler);

    void RunPhase(FramePhase phase)
    {
        var list = phases[(int)phase];
        for (int i = 0; i < list.Count; i++)
        {
            try { list[i](); }
            catch (Exception e) { EngineLog.Exception(e); }
        }
    }

    // ---- roots ----

    internal void AddRoot(SceneObject o) => roots.Add(o);

    internal void RemoveRoot(SceneObject o)
    {
        int i = roots.LastIndexOf(o);
        if (i >= 0) roots.RemoveAt(i);
    }

    // ---- callbacks ----

    internal enum Callback { Awake, Enable, Start, Disable, Destroy, Focus, Pause, Quit, ParentChanged, ChildrenChanged, CanvasHierarchyChanged }

    /// <summary>Runs one lifecycle callback; an exception is logged and the caller goes on.</summary>
    internal static void Invoke(Behaviour b, Callback cb, bool arg = false)
    {
        try
        {
            switch (cb)
            {
                case Callback.Awake: b.Awake(); break;
                case Callback.Enable: b.OnEnable(); break;
                case Callback.Start: b.Start(); break;
                case Callback.Disable: b.OnDisable(); break;
                case Callback.Destroy: b.OnDestroy(); break;
                case Callback.Focus: b.OnApplicationFocus(arg); break;
                case Callback.Pause: b.OnApplicationPause(arg); break;
                case Callback.Quit: b.OnApplicationQuit(); break;
                case Callback.ParentChanged: b.OnTransformParentChanged(); break;
                case Callback.ChildrenChanged: b.OnTransformChildrenChanged(); break;
                case Callback.CanvasHierarchyChanged: b.OnCanvasHierarchyChanged(); break;
            }
        }
        catch (Exception e)
        {
            EngineLog.Exception(e);
        }
    }

    // A behaviour joins the per-frame lists once it has started, so the walks need no start check.
    internal void Register(Behaviour b)
    {
        if (b.startCalled)
        {
            AddToLists(b);
        }
        else if (!b.startQueued)
        {
            b.startQueued = true;
            startQueue.Add(b);
        }
    }

    void AddToLists(Behaviour b)
    {
        var cb = b.callbacks ??= BehaviourCallbacks.For(b.GetType());
        if (cb.Update) updates.Add(b);
        if (cb.LateUpdate) lates.Add(b);
        if (cb.FixedUpdate) fixeds.Add(b);
    }

    internal void Unregister(Behaviour b)
    {
        if (b.updateSlot >= 0) updates.Remove(b);
        if (b.lateSlot >= 0) lates.Remove(b);
        if (b.fixedSlot >= 0) fixeds.Remove(b);
    }

    void RunStarts()
    {
        // Starts that enable further behaviours are served in the same pass.
        for (int i = 0; i < startQueue.Count; i++)
        {
            var b = startQueue[i];
            b.startQueued = false;
            if (b.startCalled || !b.enabledCalled || b.destroyed) continue;
            b.startCalled = true;
            Invoke(b, Callback.Start);
            if (b.enabledCalled && !b.destroyed) AddToLists(b);
        }
        startQueue.Clear();
    }

    // The walks keep the exception handler outside the inner loop: a throwing callback is reported,
    // skipped, and the walk resumes after it.
    void RunUpdates()
    {
        var list = updates;
        var items = list.BeginWalk();
        int n = list.Count, i = 0;
        while (i < n)
        {
            try
            {
                for (; i < n; i++) items[i]?.Update();
            }
            catch (Exception e)
            {
                EngineLog.Exception(e);
                i++;
            }
        }
        list.EndWalk();
    }

    void RunLateUpdates()
    {
        var list = lates;
        var items = list.BeginWalk();
        int n = list.Count, i = 0;
        while (i < n)
        {
            try
            {
                for (; i < n; i++) items[i]?.LateUpdate();
            }
            catch (Exception e)
            {
                EngineLog.Exception(e);
                i++;
            }
        }
        list.EndWalk();
    }

    void RunFixedUpdates()
    {
        var list = fixeds;
        var items = list.BeginWalk();
        int n = list.Count, i = 0;
        while (i < n)
        {
            try
            {
                for (; i < n; i++) items[i]?.FixedUpdate();
            }
            catch (Exception e)
            {
                EngineLog.Exception(e);
                i++;
            }
        }
        list.EndWalk();
    }

    // ---- the frame ----

    /// <summary>Runs one frame; the frame's time is what the clock moved since the previous frame.</summary>
    public void RunFrame()
    {
        if (!IsRunning) return;
        if (InFrame) throw new InvalidOperationException("A frame is already running.");
        double now = Clock.Now;
        double dt = Math.Max(0, now - lastNow);
        lastNow = now;
        InFrame = true;
        var outer = running;
        running = this;
        try
        {
            frameCount++;
            frameRealtime = now - startNow;
            unscaledDelta = dt;
            delta = dt * timeScale;
            timeSinceStart += delta;
            smoothDelta = frameCount == 1 ? delta : smoothDelta + (delta - smoothDelta) * 0.2;

            scenes.ProcessPending(this);
            PollRequests();
            RunPhase(FramePhase.Input);
            RunStarts();

            fixedAccumulator += delta;
            while (fixedAccumulator + 1e-9 >= fixedDelta && fixedDelta > 0)
            {
                fixedAccumulator -= fixedDelta;
                fixedTime += fixedDelta;
                inFixedStep = true;
                try { RunFixedUpdates(); }
                finally { inFixedStep = false; }
            }

            RunUpdates();
            StepTasks(endOfFrame: false);
            RunLateUpdates();
            RunPhase(FramePhase.Layout);
            RunPhase(FramePhase.CanvasOrder);
            RunPhase(FramePhase.Render);
            StepTasks(endOfFrame: true);
            ProcessDestroys();
        }
        finally
        {
            InFrame = false;
            running = outer;
        }
        if (QuitRequested) Shutdown();
    }

    // ---- destruction ----

    internal void QueueDestroy(EngineObject o, float delay)
    {
        if (delay > 0)
        {
            delayedDestroy.Add((o, timeSinceStart + delay));
            return;
        }
        if (o.destroyQueued) return;
        o.destroyQueued = true;
        pendingDestroy.Add(o);
    }

    void ProcessDestroys()
    {
        for (int i = delayedDestroy.Count - 1; i >= 0; i--)
        {
            var (o, at) = delayedDestroy[i];
            if (o.destroyed) { delayedDestroy.RemoveAt(i); continue; }
            if (timeSinceStart + 1e-9 >= at)
            {
                delayedDestroy.RemoveAt(i);
                QueueDestroy(o, 0);
            }
        }
        // Destroy callbacks may destroy more; those go in the same pass.
        for (int i = 0; i < pendingDestroy.Count; i++)
        {
            var o = pendingDestroy[i];
            o.destroyQueued = false;
            if (o.destroyed) continue;
            try { o.DestroyNow(); }
            catch (Exception e) { EngineLog.Exception(e); }
        }
        pendingDestroy.Clear();
    }

    // ---- tasks ----

    internal FrameTask StartTask(Behaviour owner, IEnumerator routine)
    {
        if (owner.destroyed || owner.destroying || owner.owner == null || !owner.owner.activeInHierarchy)
        {
            EngineLog.Error($"Task of {owner.GetType().Name} on '{owner.Name}' could not start: the object is inactive or destroyed.");
            return FrameTask.Finished(owner, routine);
        }
        var t = new FrameTask(owner, routine);
        AddTask(t);
        owner.runningTasks++;
        Step(t, endOfFrame: false);
        return t;
    }

    void AddTask(FrameTask t)
    {
        if (taskCount == tasks.Length) Array.Resize(ref tasks, tasks.Length * 2);
        tasks[taskCount] = t;
        t.slot = taskCount++;
    }

    internal void FinishTask(FrameTask t, bool disposeRoutine)
    {
        if (t.IsDone) return;
        t.MarkDone();
        if (t.slot >= 0 && t.slot < taskCount && tasks[t.slot] == t)
        {
            tasks[t.slot] = null;
            taskHoles++;
        }
        t.slot = -1;
        if (t.owner != null) t.owner.runningTasks--;
        t.waitTask = null;
        t.waitOperation = null;
        t.waitCondition = null;
        if (disposeRoutine && t.routine is IDisposable d)
        {
            try { d.Dispose(); } catch (Exception e) { EngineLog.Exception(e); }
        }
        var w = t.waiter;
        t.waiter = null;
        // A task waiting for this one goes on at once, as if the nested task were part of it; not when
        // its own behaviour is going away (its tasks are being stopped with it).
        if (w != null && !w.IsDone && w.wait == FrameTask.WaitKind.Task && w.waitTask == t && CanRun(w.owner))
            Step(w, endOfFrame: false);
    }

    static bool CanRun(Behaviour? b)
        => b == null || (!b.destroyed && !b.destroying && b.owner != null && b.owner.activeInHierarchy && !b.owner.destroying);

    internal void StopTasksOf(Behaviour owner)
    {
        for (int i = 0; i < taskCount && owner.runningTasks > 0; i++)
        {
            var t = tasks[i];
            if (t != null && t.owner == owner) FinishTask(t, disposeRoutine: true);
        }
    }

    void Step(FrameTask t, bool endOfFrame)
    {
        t.lastStepFrame = frameCount;
        while (true)
        {
            bool more;
            try { more = t.routine.MoveNext(); }
            catch (Exception e)
            {
                EngineLog.Exception(e);
                FinishTask(t, disposeRoutine: false);
                return;
            }
            if (t.IsDone) return;
            if (!more)
            {
                FinishTask(t, disposeRoutine: false);
                return;
            }
            var y = t.routine.Current;
            if (y == null && t.wait == FrameTask.WaitKind.NextFrame) return;
            if (!SetWait(t, y, endOfFrame)) return;
            // the awaited thing is already over: go on in the same step
        }
    }

    /// <summary>Records what the task waits for; true when that is already done.</summary>
    bool SetWait(FrameTask t, object? y, bool endOfFrame)
    {
        t.waitTask = null;
        t.waitOperation = null;
        t.waitCondition = null;
        switch (y)
        {
            case null:
                t.wait = FrameTask.WaitKind.NextFrame;
                return false;
            case Wait.EndOfFrameWait:
                t.wait = FrameTask.WaitKind.EndOfFrame;
                t.readyFrame = endOfFrame ? frameCount + 1 : frameCount;
                return false;
            case Wait.SecondsWait s:
                t.wait = s.Real ? FrameTask.WaitKind.RealTime : FrameTask.WaitKind.ScaledTime;
                t.until = (s.Real ? frameRealtime : timeSinceStart) + s.SecondsValue;
                return false;
            case FrameTask other:
                if (other.IsDone) return true;
                if (other == t) throw new InvalidOperationException("A task cannot wait for itself.");
                t.wait = FrameTask.WaitKind.Task;
                t.waitTask = other;
                other.waiter ??= t;
                return false;
            case AsyncOperation op:
                if (op.IsDone) return true;
                t.wait = FrameTask.WaitKind.Operation;
                t.waitOperation = op;
                return false;
            case Wait.UntilWait u:
                t.wait = FrameTask.WaitKind.Until;
                t.waitCondition = u.Condition;
                return false;
            case IEnumerator nested when t.owner != null:
                var child = StartTask(t.owner, nested);
                if (child.IsDone) return true;
                t.wait = FrameTask.WaitKind.Task;
                t.waitTask = child;
                child.waiter ??= t;
                return false;
            default:
                t.wait = FrameTask.WaitKind.NextFrame;
                return false;
        }
    }

    bool Ready(FrameTask t, bool endOfFrame)
    {
        if (endOfFrame) return t.wait == FrameTask.WaitKind.EndOfFrame && frameCount >= t.readyFrame;
        if (t.wait == FrameTask.WaitKind.EndOfFrame) return false;
        if (t.lastStepFrame >= frameCount) return false;
        switch (t.wait)
        {
            case FrameTask.WaitKind.NextFrame: return true;
            case FrameTask.WaitKind.ScaledTime: return timeSinceStart + 1e-9 >= t.until;
            case FrameTask.WaitKind.RealTime: return frameRealtime + 1e-9 >= t.until;
            case FrameTask.WaitKind.Task: return t.waitTask == null || t.waitTask.IsDone;
            case FrameTask.WaitKind.Operation: return t.waitOperation == null || t.waitOperation.IsDone;
            case FrameTask.WaitKind.Until:
                try { return t.waitCondition == null || t.waitCondition(); }
                catch (Exception e)
                {
                    EngineLog.Exception(e);
                    FinishTask(t, disposeRoutine: true);
                    return false;
                }
            default: return true;
        }
    }

    void StepTasks(bool endOfFrame)
    {
        int n = taskCount;
        int frame = frameCount;
        for (int i = 0; i < n; i++)
        {
            var t = tasks[i];
            if (t == null) continue;
            if (!endOfFrame && t.wait == FrameTask.WaitKind.NextFrame)
            {
                if (t.lastStepFrame < frame) Step(t, false);
            }
            else if (!t.IsDone && Ready(t, endOfFrame) && !t.IsDone)
            {
                Step(t, endOfFrame);
            }
        }
        CompactTasks();
    }

    void CompactTasks()
    {
        if (taskHoles == 0) return;
        int w = 0;
        for (int r = 0; r < taskCount; r++)
        {
            var t = tasks[r];
            if (t == null) continue;
            if (w != r) { tasks[w] = t; t.slot = w; }
            w++;
        }
        Array.Clear(tasks, w, taskCount - w);
        taskCount = w;
        taskHoles = 0;
    }

    // ---- web requests ----

    internal void TrackRequest(WebRequest r) => activeRequests.Add(r);

    void PollRequests()
    {
        var list = activeRequests;
        for (int i = list.Count - 1; i >= 0; i--)
        {
            var r = list[i];
            bool keep;
            try { keep = r.Poll(frameRealtime); }
            catch (Exception e) { EngineLog.Exception(e); keep = false; }
            if (!keep) list.RemoveAt(i);
        }
    }

    // ---- application notices ----

    /// <summary>Tells every live behaviour that the application gained or lost focus.</summary>
    public void NotifyFocus(bool focused)
    {
        app.HasFocus = focused;
        Broadcast(Callback.Focus, focused);
    }

    /// <summary>Tells every live behaviour that the application was paused or resumed.</summary>
    public void NotifyPause(bool paused)
    {
        app.IsPaused = paused;
        Broadcast(Callback.Pause, paused);
    }

    void Broadcast(Callback cb, bool arg)
    {
        var outer = running;
        running = this;
        try
        {
            foreach (var b in LiveBehaviours()) Invoke(b, cb, arg);
        }
        finally { running = outer; }
    }

    List<Behaviour> LiveBehaviours()
    {
        var list = new List<Behaviour>();
        foreach (var r in roots.ToArray()) Collect(r, list);
        return list;

        static void Collect(SceneObject o, List<Behaviour> into)
        {
            if (!o.activeInHierarchy || o.destroyed) return;
            foreach (var c in o.components)
                if (c is Behaviour b && b.enabledCalled && !b.destroyed) into.Add(b);
            foreach (var ch in o.transform.children) Collect(ch.SceneObject, into);
        }
    }

    /// <summary>
    /// Ends the world: the quit notice to every live behaviour, then every object is destroyed (disable
    /// and destroy callbacks) and preferences are saved. Frames no longer run afterwards.
    /// </summary>
    public void Shutdown()
    {
        if (!IsRunning) return;
        var outer = running;
        running = this;
        try
        {
            app.IsQuitting = true;
            Application.RaiseQuitting();
            Broadcast(Callback.Quit, false);
            foreach (var r in roots.ToArray())
            {
                try { r.DestroyNow(); } catch (Exception e) { EngineLog.Exception(e); }
            }
            ProcessDestroys();
            foreach (var r in activeRequests.ToArray()) r.Dispose();
            activeRequests.Clear();
            try { Engine.Preferences.Save(); } catch (Exception e) { EngineLog.Exception(e); }
            IsRunning = false;
            Application.RaiseQuitted();
        }
        finally { running = outer; }
    }
}
