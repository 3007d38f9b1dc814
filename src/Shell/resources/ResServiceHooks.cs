/*
 * Passes the engine's per-frame Update on to three resource services, and tells two of them when
 * the application quits. ResServiceHooks.Ensure has Make build a scene object for each service and
 * bind the service to its hook. Ensure can be called repeatedly: it keeps living hooks and
 * replaces dead ones.
 */
namespace Shell.Resources;

// The per-frame steps of the process manager's services, each on its own scene object that is kept
// across scene changes; made again when a world change discarded them.
internal sealed class ResDelayCallHook : Behaviour
{
    internal ResDelayCallManager? service;
    public override void Update() => service?.Update();
}

internal sealed class ResAsyncLoadHook : Behaviour
{
    internal ResAsyncLoadManager? service;
    public override void Update() => service?.Update();

    // At the application's end nothing new may start.
    public override void OnDestroy()
    {
        // A hook can also be destroyed by a mere world change. Without the quit test that would
        // set the flag too, and Ensure, which checks it, would not make this hook again.
        if (Application.IsQuitting && service != null) service.destroyed = true;
    }
}

internal sealed class ResDelayCollectorHook : Behaviour
{
    internal ResDelayCollector? service;
    public override void Update() => service?.Update();

    public override void OnDestroy()
    {
        if (Application.IsQuitting) service?.Destroy();
    }
}

internal sealed class ResServiceHooks
{
    public const string DelayCallName = "_ResDelayCallManager";
    public const string AsyncLoadName = "_ResAsyncLoadManager";
    public const string CollectorName = "_ResDelayCollectorImpl";

    ResDelayCallHook? _delayCall;
    ResAsyncLoadHook? _asyncLoad;
    ResDelayCollectorHook? _collector;

    public void Ensure(ResManager mgr)
    {
        if (!EngineObject.IsAlive(_delayCall)) _delayCall = Make<ResDelayCallHook>(DelayCallName, h => h.service = mgr.delayCallManager);
        if (!EngineObject.IsAlive(_asyncLoad) && !mgr.asyncLoadManager.destroyed)
            _asyncLoad = Make<ResAsyncLoadHook>(AsyncLoadName, h => h.service = mgr.asyncLoadManager);
        // Without an impl no hook is made; a later call makes it once there is one.
        if (!EngineObject.IsAlive(_collector) && mgr.delayCollector.impl != null)
            _collector = Make<ResDelayCollectorHook>(CollectorName, h => h.service = mgr.delayCollector);
    }

    static T Make<T>(string name, Action<T> bind) where T : Behaviour, new()
    {
        var go = new SceneObject(name);
        EngineObject.KeepAcrossScenes(go);
        var hook = go.AddComponent<T>();
        // The hook exists without a service until this runs, hence the null checks in the hooks.
        bind(hook);
        return hook;
    }
}
