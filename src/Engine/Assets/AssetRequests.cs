namespace Engine;

/// <summary>Runs the off-main-thread half of asset work.</summary>
public interface IAssetWorkScheduler
{
    void Schedule(Action work);
}

public static class AssetWorkSchedulers
{
    public static readonly IAssetWorkScheduler ThreadPool = new PoolScheduler();

    sealed class PoolScheduler : IAssetWorkScheduler
    {
        public void Schedule(Action work) => System.Threading.ThreadPool.UnsafeQueueUserWorkItem(static w => w(), work, false);
    }
}

/// <summary>A scheduler that runs work only when told: makes asynchronous loads deterministic in tests.</summary>
public sealed class ManualAssetScheduler : IAssetWorkScheduler
{
    readonly Queue<Action> _queue = new();

    public int Pending { get { lock (_queue) return _queue.Count; } }

    public void Schedule(Action work) { lock (_queue) _queue.Enqueue(work); }

    /// <summary>Runs the oldest pending job; false when there is none.</summary>
    public bool RunNext()
    {
        Action work;
        lock (_queue)
        {
            if (_queue.Count == 0) return false;
            work = _queue.Dequeue();
        }
        work();
        return true;
    }

    /// <summary>Runs every pending job, including jobs scheduled meanwhile; returns how many ran.</summary>
    public int RunAll()
    {
        int n = 0;
        while (RunNext()) n++;
        return n;
    }
}

/// <summary>
/// An asynchronous asset operation: the work runs on the scheduler, the result is finished on the
/// main thread by the first look at <see cref="IsDone"/> after the work ended.
/// </summary>
public abstract class AssetAsyncOperation : AsyncOperation
{
    int _workDone;
    bool _finished;

    /// <summary>True once the work ended and its result was finished (on the calling, main, thread).</summary>
    public override bool IsDone
    {
        get
        {
            if (_finished) return true;
            if (Volatile.Read(ref _workDone) == 0) return false;
            _finished = true;
            Finish();
            SetDone();
            return true;
        }
    }

    /// <summary>0..1; 1 once done.</summary>
    public override float Progress => _finished ? 1f : Math.Clamp(WorkProgress, 0f, 0.99f);

    protected abstract float WorkProgress { get; }

    /// <summary>The off-thread half. Must not touch scene objects or shared engine state.</summary>
    protected abstract void Work();

    /// <summary>The main-thread half.</summary>
    protected abstract void Finish();

    protected void Start(IAssetWorkScheduler scheduler) => scheduler.Schedule(RunWork);

    void RunWork()
    {
        try { Work(); }
        finally { Volatile.Write(ref _workDone, 1); }
    }
}

/// <summary>Loading a bundle from a file at an offset: bytes read and checked off the main thread.</summary>
public sealed class AssetBundleCreateRequest : AssetAsyncOperation
{
    string _path;
    long _offset;
    readonly string? _fallbackPath;
    readonly long _fallbackOffset;
    readonly IAssetWorkScheduler _scheduler;
    long _read, _total;
    AssetBundle.ReadBytes _data;
    BundleTable? _table;
    string? _workError;
    // Where the work read from: set off the main thread, published by the finish.
    string _readPath;
    long _readOffset;

    internal AssetBundleCreateRequest(string path, long offset, string? fallbackPath, long fallbackOffset, IAssetWorkScheduler scheduler)
    {
        _path = _readPath = path;
        _offset = _readOffset = offset;
        _fallbackPath = fallbackPath;
        _fallbackOffset = fallbackOffset;
        _scheduler = scheduler;
        Start(scheduler);
    }

    /// <summary>The file read (the fallback once it was taken for a missing first file).</summary>
    public string Path => _path;
    public long Offset => _offset;

    /// <summary>The loaded bundle once done; null while loading and on failure.</summary>
    public AssetBundle? assetBundle { get; private set; }

    /// <summary>Why the load failed; null on success.</summary>
    public string? Error { get; private set; }

    protected override float WorkProgress
    {
        get
        {
            long total = Interlocked.Read(ref _total);
            return total <= 0 ? 0f : (float)Interlocked.Read(ref _read) / total;
        }
    }

    protected override void Work()
    {
        try
        {
            try { _data = AssetBundle.ReadRegion(_readPath, _readOffset, _onProgress ??= OnProgress); }
            catch (Exception e) when (_fallbackPath != null && IsMissing(e, _readPath))
            {
                _readPath = _fallbackPath;
                _readOffset = _fallbackOffset;
                _data = AssetBundle.ReadRegion(_readPath, _readOffset, _onProgress);
            }
            _table = _data.Parse();
        }
        catch (Exception e) when (e is BundleFormatException or IOException or UnauthorizedAccessException)
        {
            _data = default;
            _workError = e.Message;
        }
        catch (Exception e)
        {
            _data = default;
            _workError = e.GetType().Name + ": " + e.Message;
        }
    }

    Action<long, long>? _onProgress;

    void OnProgress(long read, long total)
    {
        Interlocked.Exchange(ref _total, total);
        Interlocked.Exchange(ref _read, read);
    }

    // A directory where the file should be is no file either.
    static bool IsMissing(Exception e, string path) =>
        e is FileNotFoundException or DirectoryNotFoundException || (e is UnauthorizedAccessException && Directory.Exists(path));

    protected override void Finish()
    {
        _path = _readPath;
        _offset = _readOffset;
        if (_table != null && _data.Array != null)
        {
            assetBundle = AssetBundle.Create(_data, _table, _scheduler, _path, _offset);
        }
        else
        {
            Error = $"{_workError}: {_path}@{_offset}";
            EngineLog.Error("AssetBundle load failed, " + Error);
        }
        _data = default;
        _table = null;
    }
}

/// <summary>Taking one named asset or all assets of a bundle: payloads decoded off the main thread.</summary>
public sealed class AssetBundleRequest : AssetAsyncOperation
{
    readonly AssetBundle _bundle;
    readonly int[] _indices;
    readonly Type _type;
    readonly bool _single;
    readonly object?[] _decoded;
    readonly bool[] _skipped;
    readonly Exception?[] _errors;
    int _doneCount;
    object[] _all = [];

    internal AssetBundleRequest(AssetBundle bundle, int[] indices, Type type, bool single)
    {
        _bundle = bundle;
        _indices = indices;
        _type = type;
        _single = single;
        _decoded = new object?[indices.Length];
        _skipped = new bool[indices.Length];
        _errors = new Exception?[indices.Length];
        // Entries already taken are not decoded again.
        for (int k = 0; k < indices.Length; k++) _skipped[k] = bundle.TryGetTaken(indices[k], out _);
        Start(bundle.Scheduler);
    }

    public AssetBundle Bundle => _bundle;

    /// <summary>The first asset of the result, or null.</summary>
    public object? asset => _all.Length > 0 ? _all[0] : null;

    /// <summary>Every asset of the result (empty until done).</summary>
    public object[] allAssets => _all;

    protected override float WorkProgress => _indices.Length == 0 ? 0f : (float)Volatile.Read(ref _doneCount) / _indices.Length;

    protected override void Work()
    {
        for (int k = 0; k < _indices.Length; k++)
        {
            if (!_skipped[k])
            {
                int i = _indices[k];
                var entry = _bundle.Entry(i);
                try { _decoded[k] = AssetCodecs.Get(entry.Kind).Decode(entry, _bundle.Payload(i)); }
                catch (Exception e) { _errors[k] = e; }
            }
            Interlocked.Increment(ref _doneCount);
        }
    }

    protected override void Finish()
    {
        var result = new object[_single ? Math.Min(1, _indices.Length) : _indices.Length];
        int count = 0;
        for (int k = 0; k < _indices.Length; k++)
        {
            int i = _indices[k];
            object? obj;
            if (!_bundle.IsLoaded) { AssetLifetime.Unload(_decoded[k]); continue; }
            if (_bundle.TryGetTaken(i, out var taken)) { obj = taken; AssetLifetimeDiscard(k, taken); }
            else
            {
                if (_errors[k] != null) _bundle.ReportDecodeError(i, _errors[k]!);
                obj = _bundle.Store(i, _decoded[k]);
            }
            if (obj != null && _type.IsInstanceOfType(obj))
            {
                result[count++] = obj;
                if (_single) break;
            }
        }
        if (count < result.Length) Array.Resize(ref result, count);
        _all = result;
        Array.Clear(_decoded);
    }

    // A duplicate decoded while a synchronous load of the same entry ran is thrown away.
    void AssetLifetimeDiscard(int k, object? kept)
    {
        if (_decoded[k] != null && !ReferenceEquals(_decoded[k], kept)) AssetLifetime.Unload(_decoded[k]);
    }
}
