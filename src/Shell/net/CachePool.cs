namespace Shell.Net;

/// <summary>Objects that a pool can tell apart as "in the pool" or "handed out".</summary>
public interface IPoolTracked
{
    bool InPool { get; set; }
}

/// <summary>
/// A locked stack of free objects, shared between threads. The release action runs outside the lock.
/// An object released while already in the pool is logged and not stored twice.
/// </summary>
public class CachePool<T> where T : class, new()
{
    internal const string DoubleReleaseMessage = "Internal error. Trying to destroy object that is already released to pool.";

    readonly Stack<T> m_Stack = new();
    readonly Lock _lock = new();
    readonly Action<T>? m_ActionOnRelease;
    int _countAll;

    public CachePool(Action<T>? actionOnRelease)
    {
        m_ActionOnRelease = actionOnRelease;
    }

    public int countAll => Volatile.Read(ref _countAll);
    public int countInactive { get { lock (_lock) return m_Stack.Count; } }
    public int countActive => countAll - countInactive;

    public T Get()
    {
        T? element = null;
        lock (_lock)
        {
            if (m_Stack.Count > 0)
            {
                element = m_Stack.Pop();
                if (element is IPoolTracked t) t.InPool = false;
            }
        }
        if (element != null) return element;
        Interlocked.Increment(ref _countAll);
        return new T();
    }

    public void Release(T element)
    {
        ArgumentNullException.ThrowIfNull(element);
        // An object already in the pool is empty, so running the action again on it does no harm.
        m_ActionOnRelease?.Invoke(element);
        lock (_lock)
        {
            if (IsInPoolLocked(element))
            {
                Logger.Error(DoubleReleaseMessage);
                return;
            }
            if (element is IPoolTracked t) t.InPool = true;
            m_Stack.Push(element);
        }
    }

    bool IsInPoolLocked(T element)
    {
        if (element is IPoolTracked t) return t.InPool;
        return m_Stack.Count > 0 && ReferenceEquals(m_Stack.Peek(), element);
    }
}

/// <summary>
/// A ring of free objects that doubles when full. One slot always stays free, so the ring is empty
/// exactly when head and tail meet. All operations take the ring's lock.
/// </summary>
public class RpcCachePool<T> where T : class, new()
{
    T?[] _list;
    int headIndex;
    int tailIndex;
    readonly Action<T>? m_ActionOnRelease;
    int _countAll;
    readonly object _lock = new();

    public RpcCachePool(Action<T>? actionOnRelease, int size)
    {
        if (size < 2) size = 2;
        _list = new T?[size];
        m_ActionOnRelease = actionOnRelease;
    }

    public int countAll => Volatile.Read(ref _countAll);
    /// <summary>Number of slots of the ring.</summary>
    public int Size { get { lock (_lock) return _list.Length; } }
    public int countInactive { get { lock (_lock) return (tailIndex - headIndex + _list.Length) % _list.Length; } }

    public bool isEmpty { get { lock (_lock) return headIndex == tailIndex; } }
    public bool isFull { get { lock (_lock) return IsFullLocked; } }
    bool IsFullLocked => (tailIndex + 1) % _list.Length == headIndex;

    public T Get()
    {
        lock (_lock)
        {
            if (headIndex != tailIndex)
            {
                var e = _list[headIndex]!;
                _list[headIndex] = null;
                headIndex = (headIndex + 1) % _list.Length;
                return e;
            }
        }
        Interlocked.Increment(ref _countAll);
        return new T();
    }

    public void Release(T element)
    {
        ArgumentNullException.ThrowIfNull(element);
        m_ActionOnRelease?.Invoke(element);
        lock (_lock)
        {
            if (IsFullLocked) ReAllocLocked();
            _list[tailIndex] = element;
            tailIndex = (tailIndex + 1) % _list.Length;
        }
    }

    public void ReAlloc()
    {
        lock (_lock) ReAllocLocked();
    }

    void ReAllocLocked()
    {
        int old = _list.Length;
        var larger = new T?[old * 2];
        Array.Copy(_list, larger, old);
        if (headIndex > tailIndex)
        {
            // The ring wraps: move the slots before the tail behind the old end.
            Array.Copy(_list, 0, larger, old, tailIndex);
            Array.Clear(larger, 0, tailIndex);
            tailIndex += old;
        }
        _list = larger;
    }
}
