using LuaBinding;

namespace Shell.Lua;

/// <summary>
/// Base of the components that release Lua references in their destroy handler. The engine runs that
/// handler only after the creation handler, so one added to an inactive object is watched by
/// <see cref="DestroyNotifyMgr"/> until it is created.
/// </summary>
[LuaExport]
public class DestroyNotifyBehaviour : Behaviour, IDestroyNotifyListener
{
    bool __hasAwaked;
    bool _destroyHandled;

    /// <summary>The creation handler; subclasses that override it run this first.</summary>
    [LuaHide]
    public override void Awake()
    {
        __hasAwaked = true;
        RemoveFakeDestroyNotify();
    }

    [LuaHide]
    public sealed override void OnDestroy() => RunDestroyOnce();

    /// <summary>The destroy handler: releases what the component holds. Runs at most once, real or fake.</summary>
    protected virtual void OnDestroyHandler() { }

    public bool HasAwaked() => __hasAwaked;

    public void FakeDestroy() => RunDestroyOnce();

    /// <summary>A component bound to Lua before its creation handler is watched until then.</summary>
    protected void WatchUntilAwake()
    {
        if (!__hasAwaked && !IsAwake) DestroyNotifyMgr.AddDestroyNotify(SceneObject, this);
    }

    public void RemoveFakeDestroyNotify() => DestroyNotifyMgr.RemoveDestroyNotify(this);

    // A fake destroy followed by the engine's own (or the other way round) must not release twice.
    void RunDestroyOnce()
    {
        if (_destroyHandled) return;
        _destroyHandled = true;
        OnDestroyHandler();
    }
}
