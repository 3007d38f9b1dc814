namespace Shell.Resources;

/// <summary>
/// Delivers handle notifications in a later frame: real-time handles (Lua's) all go out next frame;
/// ordinary ones in queue order until 0.01 s of the frame has been spent, at least one per frame.
/// </summary>
public sealed class ResDelayCallManager
{
    public const double FRAME_BUDGET = 0.01;

    readonly Func<double> _realTime;
    List<ResHandle> _normalList = new();
    int _normalHead;
    List<ResHandle> _quickList = new();
    List<ResHandle> _swapList = new();

    internal ResDelayCallManager(Func<double> realTime) => _realTime = realTime;

    public static ResDelayCallManager instance => ResManager.instance.delayCallManager;

    /// <summary>Whether the per-frame step runs; switched on by a new notification, off when all went out.</summary>
    public bool enabled { get; private set; }

    public int delayCount => _normalList.Count - _normalHead + _quickList.Count + _swapList.Count;

    public void DelayResHandle(ResHandle handle)
    {
        (handle.realTime ? _quickList : _normalList).Add(handle);
        enabled = true;
    }

    public void DelayResItem(ResItem item)
    {
        foreach (var h in item.waitHandleSet) DelayResHandle(h);
        item.ClearWaitHandle();
    }

    /// <summary>Notifies a handle unless it was released in the meantime.</summary>
    public static void TryNotifyHandle(ResHandle handle)
    {
        var item = handle.item;
        if (item != null && item.refCount > 0) handle.Result();
    }

    public void Update()
    {
        if (!enabled) return;
        if (delayCount > 0)
        {
            // Real-time handles queued while this list is served land in the fresh list: next frame.
            _swapList.Clear();
            (_quickList, _swapList) = (_swapList, _quickList);
            for (int i = 0; i < _swapList.Count; i++) TryNotifyHandle(_swapList[i]);
            _swapList.Clear();

            double start = _realTime();
            while (_normalHead < _normalList.Count)
            {
                var h = _normalList[_normalHead];
                _normalList[_normalHead++] = default;
                TryNotifyHandle(h);
                if (_realTime() - start > FRAME_BUDGET) break;
            }
            if (_normalHead == _normalList.Count)
            {
                _normalList.Clear();
                _normalHead = 0;
            }
            else if (_normalHead > 1024 && _normalHead > _normalList.Count / 2)
            {
                _normalList.RemoveRange(0, _normalHead);
                _normalHead = 0;
            }
        }
        if (delayCount == 0) enabled = false;
    }
}
