namespace Engine;

/// <summary>
/// Base of everything the engine owns (scene objects, components, and assets such as textures or
/// materials). A destroyed object stays a valid C# reference but is dead: test with <see cref="IsAlive"/>.
/// </summary>
public abstract class EngineObject
{
    static int nextInstanceId;

    string name = "";
    internal bool destroyed;
    internal bool destroying;
    internal bool destroyQueued;

    protected EngineObject() => InstanceId = Interlocked.Increment(ref nextInstanceId);

    /// <summary>A process-wide unique number for this object.</summary>
    public int InstanceId { get; }

    public virtual string Name
    {
        get => name;
        set => name = value ?? "";
    }

    /// <summary>The one liveness test: false for null and for destroyed objects and components.</summary>
    public static bool IsAlive(EngineObject? o) => o is not null && !o.destroyed;

    /// <summary>Destroys the object at the end of the current frame (or of the next frame when no frame runs).</summary>
    public static void Destroy(EngineObject? o)
    {
        if (o is null || o.destroyed) return;
        o.World.QueueDestroy(o, 0);
    }

    /// <summary>Destroys the object at the end of the first frame after <paramref name="delaySeconds"/> of scaled time.</summary>
    public static void Destroy(EngineObject? o, float delaySeconds)
    {
        if (o is null || o.destroyed) return;
        o.World.QueueDestroy(o, delaySeconds);
    }

    /// <summary>Destroys the object now, running its disable and destroy callbacks before returning.</summary>
    public static void DestroyImmediate(EngineObject? o)
    {
        if (o is null || o.destroyed) return;
        o.DestroyNow();
    }

    /// <summary>Keeps a root scene object (and its subtree) alive when another scene is loaded.</summary>
    public static void KeepAcrossScenes(SceneObject o)
    {
        ArgumentNullException.ThrowIfNull(o);
        if (!IsAlive(o)) return;
        if (o.Transform.Parent != null)
            EngineLog.Warning($"KeepAcrossScenes only works for root objects; '{o.Name}' has a parent and goes with it.");
        o.keepAcrossScenes = true;
    }

    /// <summary>The engine world the object belongs to.</summary>
    internal virtual EngineLoop World => EngineLoop.Current;

    internal virtual void DestroyNow()
    {
        if (destroyed || destroying) return;
        destroying = true;
        destroyed = true;
        try { ReleaseResources(); }
        catch (Exception e) { EngineLog.Exception(e); }
    }

    internal void InvokeRelease() => ReleaseResources();

    /// <summary>Frees what a non-scene engine object (texture, material, bundle) holds; runs once, when it is destroyed.</summary>
    protected virtual void ReleaseResources() { }

    public override string ToString() => destroyed ? $"{Name} (destroyed)" : Name;
}
