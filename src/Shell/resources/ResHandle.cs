namespace Shell.Resources;

/// <summary>The storage behind handles; the manager reuses it once a handle was given back.</summary>
internal sealed class ResHandleSlot
{
    /// <summary>Rises at every release: handles made before it no longer reach this storage.</summary>
    internal int generation;
    internal ResItem? item;
    internal Action<ResItem>? succeedCB;
    internal Action<ResItem>? failedCB;
    internal bool realTime;
}

/// <summary>
/// A caller's ticket for one request: it holds one reference of its item from the request until it
/// is given back with <see cref="ResManager.ReleaseRes"/>, and carries the caller's two callbacks.
/// A value: copies are the same ticket. Once given back every copy is dead (no item, no callbacks),
/// even after the manager has reused its storage for another caller's request.
/// </summary>
public readonly struct ResHandle : IEquatable<ResHandle>
{
    readonly ResHandleSlot? _slot;
    readonly int _generation;

    internal ResHandle(ResHandleSlot slot)
    {
        _slot = slot;
        _generation = slot.generation;
    }

    /// <summary>A ticket of its own, outside the manager's reuse.</summary>
    public ResHandle(ResItem? item, Action<ResItem>? succeedCB, Action<ResItem>? failedCB)
        : this(new ResHandleSlot { item = item, succeedCB = succeedCB, failedCB = failedCB }) { }

    ResHandleSlot? Live => _slot != null && _slot.generation == _generation ? _slot : null;

    internal ResHandleSlot? slot => Live;

    /// <summary>The item this ticket holds; null once given back (or for the default value).</summary>
    public ResItem? item => Live?.item;
    public Action<ResItem>? succeedCB => Live?.succeedCB;
    public Action<ResItem>? failedCB => Live?.failedCB;

    /// <summary>A deferred notification goes out next frame in full, outside the frame budget.</summary>
    public bool realTime => Live?.realTime ?? false;

    /// <summary>Calls <see cref="succeedCB"/> when the item holds a resource, else <see cref="failedCB"/>; never throws.</summary>
    public void Result()
    {
        var s = Live;
        var it = s?.item;
        if (it == null) return;
        try
        {
            if (it.res != null) s!.succeedCB?.Invoke(it);
            else s!.failedCB?.Invoke(it);
        }
        catch (Exception e)
        {
            Logger.Error("ResHandle.Result cause exception: {0},{1}", e.ToString(), it.path);
        }
    }

    public bool Equals(ResHandle other) => ReferenceEquals(_slot, other._slot) && _generation == other._generation;
    public override bool Equals(object? obj) => obj is ResHandle h && Equals(h);
    public override int GetHashCode() => HashCode.Combine(_slot, _generation);
    public static bool operator ==(ResHandle a, ResHandle b) => a.Equals(b);
    public static bool operator !=(ResHandle a, ResHandle b) => !a.Equals(b);
}
