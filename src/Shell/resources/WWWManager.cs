using System.Collections;

namespace Shell.Resources;

/// <summary>
/// Loads bundle files asynchronously, at most <see cref="MAX_WWW_NUM"/> at a time, one task per item
/// path: a second request for a path that is waiting or loading joins its task. Waiting tasks start
/// in ascending priority, arrival order kept among equals. Lives on "_WWWManager", kept across
/// scenes. Main thread only.
/// </summary>
public sealed class WWWManager : Behaviour
{
    public const string ObjectName = "_WWWManager";

    /// <summary>Most loads running at once.</summary>
    public static int MAX_WWW_NUM = 8;

    static WWWManager? s_instance;

    /// <summary>Where the file reads run; tests put a scheduler they step by hand here.</summary>
    internal static IAssetWorkScheduler? workScheduler;

    internal readonly LinkedList<WWWTask> _waitingQueue = new();
    internal bool _waitingQueueOrderDirty;
    internal readonly Dictionary<string, WWWTask> _runTaskDict = new(StringComparer.Ordinal);
    internal readonly Dictionary<string, WWWTask> _allTaskDict = new(StringComparer.Ordinal);
    internal int _totalTaskCountSinceReset;

    /// <summary>The queue; made on first use, and again when the previous one was destroyed.</summary>
    public static WWWManager instance
    {
        get
        {
            if (!IsAlive(s_instance))
            {
                var go = new SceneObject(ObjectName);
                KeepAcrossScenes(go);
                s_instance = go.AddComponent<WWWManager>();
            }
            return s_instance!;
        }
    }

    public int allTaskCount => _allTaskDict.Count;
    public int runTaskCount => _runTaskDict.Count;
    public int waitTaskCount => _waitingQueue.Count;

    public float runTaskProgressSum
    {
        get
        {
            float sum = 0;
            foreach (var t in _runTaskDict.Values) sum += t.progress;
            return sum;
        }
    }

    /// <summary>
    /// Queues the load of <paramref name="path"/>'s bundle, or joins the task that has it already. With a
    /// <paramref name="fallbackUrl"/>, that file is read when <paramref name="url"/> is missing at the time of reading.
    /// </summary>
    public WWWTask Load(string url, int offset, string path, short loadCacheVersion,
        Action<WWWTask>? succeedCB, Action<WWWTask>? failedCB, int priority, string? fallbackUrl = null, int fallbackOffset = 0)
    {
        if (_runTaskDict.TryGetValue(path, out var running))
        {
            running.AddCallbacks(succeedCB, failedCB);
            running.priority = Math.Min(running.priority, priority);
            running.cancelFlag = false;
            return running;
        }
        if (_allTaskDict.TryGetValue(path, out var waiting))
        {
            waiting.cancelFlag = false;
            waiting.AddCallbacks(succeedCB, failedCB);
            LowerWaitingPriority(waiting, priority);
            return waiting;
        }
        var task = new WWWTask(url, offset, path, loadCacheVersion, succeedCB, failedCB, priority)
        {
            fallbackUrl = fallbackUrl,
            fallbackOffset = fallbackOffset,
        };
        _waitingQueue.AddLast(task);
        _allTaskDict.Add(path, task);
        _waitingQueueOrderDirty = true;
        _totalTaskCountSinceReset++;
        TryAddTask();
        return task;
    }

    /// <summary>
    /// Drops every owner's callbacks of <paramref name="path"/>. A waiting task is dropped when it
    /// reaches the head of the queue; a running load goes on, and its bundle is unloaded when it arrives.
    /// </summary>
    public void Cancel(string path, bool tryAddTask)
    {
        if (_runTaskDict.TryGetValue(path, out var running))
        {
            running.ClearCallbacks();
            running.cancelFlag = true;
            if (tryAddTask) TryAddTask();
        }
        else if (_allTaskDict.TryGetValue(path, out var waiting))
        {
            waiting.ClearCallbacks();
            waiting.cancelFlag = true;
        }
    }

    public void CancelAllTasks()
    {
        foreach (var path in _allTaskDict.Keys.ToArray()) Cancel(path, false);
    }

    /// <summary>Lowers the priority of the path's task; starts nothing.</summary>
    public void TryChangeTaskPriority(string path, int priority)
    {
        if (_runTaskDict.TryGetValue(path, out var running)) running.priority = Math.Min(running.priority, priority);
        else if (_allTaskDict.TryGetValue(path, out var waiting)) LowerWaitingPriority(waiting, priority);
    }

    void LowerWaitingPriority(WWWTask task, int priority)
    {
        if (priority >= task.priority) return;
        task.priority = priority;
        _waitingQueueOrderDirty = true;
    }

    /// <summary>Progress of every task since the last reset: ended ones count 1, waiting ones 0.</summary>
    public float GetTotalProgress()
    {
        if (_totalTaskCountSinceReset <= 0) return 1f;
        return (runTaskProgressSum + (_totalTaskCountSinceReset - allTaskCount)) / _totalTaskCountSinceReset;
    }

    public void ResetTotalTaskCount() => _totalTaskCountSinceReset = allTaskCount;

    void TryAddTask()
    {
        int free = MAX_WWW_NUM - _runTaskDict.Count;
        if (free < 1) return;
        if (_waitingQueueOrderDirty) SortWaitingQueue();
        while (free > 0 && _waitingQueue.First is { } head)
        {
            var task = head.Value;
            _waitingQueue.RemoveFirst();
            if (task.cancelFlag)
            {
                _allTaskDict.Remove(task.path);
                continue;
            }
            Begin(task);
            free--;
        }
    }

    /// <summary>Stable insertion sort by ascending priority.</summary>
    void SortWaitingQueue()
    {
        _waitingQueueOrderDirty = false;
        var node = _waitingQueue.First?.Next;
        while (node != null)
        {
            var next = node.Next;
            var before = node.Previous;
            while (before != null && before.Value.priority > node.Value.priority) before = before.Previous;
            if (before != node.Previous)
            {
                _waitingQueue.Remove(node);
                if (before == null) _waitingQueue.AddFirst(node);
                else _waitingQueue.AddAfter(before, node);
            }
            node = next;
        }
    }

    void Begin(WWWTask task)
    {
        var request = task.fallbackUrl == null
            ? AssetBundle.LoadFromFileAsync(task.url, task.offset, workScheduler)
            : AssetBundle.LoadFromFileAsync(task.url, task.offset, task.fallbackUrl, task.fallbackOffset, workScheduler);
        _runTaskDict.Add(task.path, task);
        task.request = request;
        task.handle = StartTask(Poll(task, request));
    }

    IEnumerator Poll(WWWTask task, AssetBundleCreateRequest request)
    {
        // The first look is a frame later: a load never ends inside the call that queued it.
        do yield return null;
        while (!request.IsDone);
        var bundle = request.assetBundle;
        task.url = request.Path;
        task.offset = (int)request.Offset;
        if (bundle == null) Logger.Error("LoadFromFile Error \n" + task.url);
        Finish(task, bundle);
    }

    void Finish(WWWTask task, AssetBundle? bundle)
    {
        _runTaskDict.Remove(task.path);
        _allTaskDict.Remove(task.path);
        if (bundle != null)
        {
            if (task.cancelFlag) bundle.Unload(true);
            else task.Result(true);
        }
        else if (!task.cancelFlag) task.Result(false);
        TryAddTask();
    }

    // A destroyed queue finishes nothing more: loads under way are dropped and their bundles unloaded.
    public override void OnDestroy()
    {
        foreach (var task in _runTaskDict.Values)
            if (task.request is { IsDone: true, assetBundle: { } b }) b.Unload(true);
        _runTaskDict.Clear();
        _allTaskDict.Clear();
        _waitingQueue.Clear();
        if (ReferenceEquals(s_instance, this)) s_instance = null;
    }
}
