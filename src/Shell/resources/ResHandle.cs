namespace Shell.Resources;

/// <summary>
/// A caller's ticket for one request: it holds one reference of its item from the request until it
/// is given back with <see cref="ResManager.ReleaseRes"/>, and carries the caller's two callbacks.
/// </summary>
public sealed class ResHandle
{
    public ResItem? item;
    public Action<ResItem>? succeedCB;
    public Action<ResItem>? failedCB;
    /// <summary>A deferred notification goes out next frame in full, outside the frame budget.</summary>
    public bool realTime;

    public ResHandle(ResItem? item, Action<ResItem>? succeedCB, Action<ResItem>? failedCB)
    {
        this.item = item;
        this.succeedCB = succeedCB;
        this.failedCB = failedCB;
    }

    /// <summary>Calls <see cref="succeedCB"/> when the item holds a resource, else <see cref="failedCB"/>; never throws.</summary>
    public void Result()
    {
        var it = item;
        if (it == null) return;
        try
        {
            if (it.res != null) succeedCB?.Invoke(it);
            else failedCB?.Invoke(it);
        }
        catch (Exception e)
        {
            Logger.Error("ResHandle.Result cause exception: {0},{1}", e.ToString(), it.path);
        }
    }
}
