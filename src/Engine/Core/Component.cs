using System.Collections;

namespace Engine;

/// <summary>Something attached to a scene object. Every scene object has one <see cref="Engine.Transform"/>.</summary>
public abstract class Component : EngineObject
{
    internal SceneObject? owner;
    internal bool awakeCalled;

    /// <summary>The object this component is attached to.</summary>
    public SceneObject SceneObject => owner ?? throw new InvalidOperationException($"{GetType().Name} is not attached to a scene object.");

    public Transform Transform => SceneObject.Transform;

    /// <summary>A component's name is its object's name.</summary>
    public override string Name
    {
        get => owner?.Name ?? base.Name;
        set { if (owner != null) owner.Name = value; else base.Name = value; }
    }

    /// <summary>True once the creation callback ran (the object was active in the hierarchy at least once).</summary>
    public bool IsAwake => awakeCalled;

    public T? GetComponent<T>() where T : class => owner?.GetComponent<T>();
    public Component? GetComponent(Type type) => owner?.GetComponent(type);
    public T[] GetComponents<T>() where T : class => owner?.GetComponents<T>() ?? [];
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => owner?.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => owner?.GetComponentsInChildren<T>(includeInactive) ?? [];
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class => owner?.GetComponentInParent<T>(includeInactive);
    public void SendMessage(string method, string arg) => owner?.SendMessage(method, arg);

    /// <summary>
    /// Called on a fresh clone after its fields were copied member-wise from <paramref name="source"/> and its
    /// references to objects of the cloned tree were remapped. Deep-copy mutable state here.
    /// </summary>
    protected internal virtual void OnCloned(Component source, CloneContext context) { }

    internal virtual void ResetEngineStateForClone()
    {
        owner = null;
        awakeCalled = false;
        destroyed = destroying = destroyQueued = false;
    }

    internal override EngineLoop World => owner?.world ?? EngineLoop.Current;

    internal Component CloneMemberwise() => (Component)MemberwiseClone();

    internal override void DestroyNow()
    {
        if (destroyed || destroying) return;
        if (this is Transform && owner != null && !owner.destroying)
        {
            EngineLog.Error($"The transform of '{owner.Name}' cannot be destroyed on its own; destroy the object instead.");
            return;
        }
        destroying = true;
        if (this is Behaviour b)
        {
            if (b.enabledCalled) b.DisableInternal();
            b.StopAllTasks();
            if (awakeCalled) EngineLoop.Invoke(b, EngineLoop.Callback.Destroy);
        }
        destroyed = true;
        SceneObject.ComponentsRevision++;
        if (owner != null && !owner.destroying) owner.components.Remove(this);
        try { ReleaseResources(); }
        catch (Exception e) { EngineLog.Exception(e); }
    }
}

/// <summary>
/// A component with an enabled flag and lifecycle callbacks. Override the callbacks you need; per-frame,
/// late and fixed-step callbacks cost nothing unless overridden.
/// </summary>
public class Behaviour : Component
{
    internal bool enabled = true;
    internal bool enabledCalled;     // OnEnable ran without a matching OnDisable
    internal bool startCalled;
    internal bool startQueued;
    internal int updateSlot = -1, lateSlot = -1, fixedSlot = -1;
    internal int runningTasks;
    internal BehaviourCallbacks? callbacks;

    /// <summary>Enabled behaviours on active objects receive per-frame callbacks; toggling sends enable/disable.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            if (destroyed || destroying || owner == null || !awakeCalled || !owner.activeInHierarchy) return;
            if (value && !enabledCalled) EnableInternal();
            else if (!value && enabledCalled) DisableInternal();
        }
    }

    /// <summary>Enabled and on an object that is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => enabledCalled && !destroyed;

    public virtual void Awake() { }
    public virtual void OnEnable() { }
    public virtual void Start() { }
    public virtual void Update() { }
    public virtual void LateUpdate() { }
    public virtual void FixedUpdate() { }
    public virtual void OnDisable() { }
    public virtual void OnDestroy() { }
    public virtual void OnApplicationFocus(bool focused) { }
    public virtual void OnApplicationPause(bool paused) { }
    public virtual void OnApplicationQuit() { }
    /// <summary>The object (or one of its ancestors) got a new parent.</summary>
    public virtual void OnTransformParentChanged() { }
    /// <summary>A child was added to or removed from this object.</summary>
    public virtual void OnTransformChildrenChanged() { }
    /// <summary>A canvas on this object or above it was enabled or disabled (added, removed, switched).</summary>
    public virtual void OnCanvasHierarchyChanged() { }

    internal override void ResetEngineStateForClone()
    {
        base.ResetEngineStateForClone();
        enabledCalled = startCalled = startQueued = false;
        updateSlot = lateSlot = fixedSlot = -1;
        runningTasks = 0;
    }

    internal void EnableInternal()
    {
        enabledCalled = true;
        World.Register(this);
        EngineLoop.Invoke(this, EngineLoop.Callback.Enable);
    }

    internal void DisableInternal()
    {
        enabledCalled = false;
        World.Unregister(this);
        EngineLoop.Invoke(this, EngineLoop.Callback.Disable);
    }

    /// <summary>
    /// Starts a frame-stepped task owned by this behaviour: its first step runs now, the next ones from the
    /// frame loop. It stops when the behaviour is destroyed or its object is deactivated.
    /// </summary>
    public FrameTask StartTask(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        return World.StartTask(this, routine);
    }

    /// <summary>
    /// Runs <paramref name="action"/> once after <paramref name="seconds"/> of scaled time (a one-shot timer
    /// owned by this behaviour). Stop the returned task to cancel it.
    /// </summary>
    public FrameTask InvokeAfter(float seconds, Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        return StartTask(DelayedCall(seconds, action));
    }

    static IEnumerator DelayedCall(float seconds, Action action)
    {
        yield return Wait.Seconds(seconds);
        action();
    }

    public void StopTask(FrameTask? task)
    {
        if (task == null || task.Owner != this) return;
        task.Stop();
    }

    public void StopAllTasks()
    {
        if (runningTasks > 0) World.StopTasksOf(this);
    }
}
