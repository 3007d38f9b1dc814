/*
 * Invoke walks a copy of the listener list, so listeners may add or remove others during a call;
 * such changes count from the next Invoke, and one removed midway still runs this time. A listener
 * added twice runs twice, and RemoveListener takes away one entry.
 */
namespace Engine;

/// <summary>A list of listeners invoked in order; one listener's exception is logged and the rest still run.</summary>
public class UIEvent
{
    private readonly List<Action> _listeners = new();
    public int ListenerCount => _listeners.Count;
    public void AddListener(Action a) => _listeners.Add(a);
    public void RemoveListener(Action a) => _listeners.Remove(a);
    public void RemoveAllListeners() => _listeners.Clear();
    public void Invoke()
    {
        foreach (var l in _listeners.ToArray())
        {
            try { l(); }
            catch (Exception e) { EngineLog.Exception(e); }
        }
    }
}

/// <summary>
/// Same rules as UIEvent, with one value handed to each listener.
/// </summary>
public class UIEvent<T>
{
    private readonly List<Action<T>> _listeners = new();
    public int ListenerCount => _listeners.Count;
    public void AddListener(Action<T> a) => _listeners.Add(a);
    public void RemoveListener(Action<T> a) => _listeners.Remove(a);
    public void RemoveAllListeners() => _listeners.Clear();
    public void Invoke(T value)
    {
        foreach (var l in _listeners.ToArray())
        {
            try { l(value); }
            catch (Exception e) { EngineLog.Exception(e); }
        }
    }
}
