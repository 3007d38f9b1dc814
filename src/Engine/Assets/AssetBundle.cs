namespace Engine;

/// <summary>
/// A loaded asset bundle: its table, its bytes and the assets taken from it so far. Asset loads
/// are cached per entry, so loading one asset twice gives the same object. Main thread only,
/// except that the asynchronous requests decode on their scheduler's threads.
/// </summary>
public sealed class AssetBundle
{
    static readonly HashSet<AssetBundle> s_loaded = new(ReferenceEqualityComparer.Instance);

    readonly ReadOnlyMemory<byte> _data;
    // The pool's buffer behind _data, given back when the bundle goes with its assets.
    BundleBuffer? _pooled;
    readonly BundleTable _table;
    readonly object?[] _objects;
    // Per entry: Taken once its object is kept, Taking while it is being made.
    readonly byte[] _state;
    const byte Taken = 1, Taking = 2;
    // The name index is made on the first look-up by name: loads of all assets never need it.
    // Names are matched without regard to case: callers key resources by lower-cased paths
    // ("ui/icons:gold"), while asset names keep the case of their source files ("Gold.png").
    Dictionary<string, int>? _firstByName;
    int[] _nextSameName = [];
    string[] _names = [];

    AssetBundle(ReadOnlyMemory<byte> data, BundleBuffer? pooled, BundleTable table, IAssetWorkScheduler scheduler, string source, long offset)
    {
        _data = data;
        _pooled = pooled;
        _table = table;
        Scheduler = scheduler;
        SourcePath = source;
        SourceOffset = offset;
        int n = table.Count;
        _objects = new object?[n];
        _state = new byte[n];
        IsLoaded = true;
        lock (s_loaded) s_loaded.Add(this);
    }

    /// <summary>The bundle's own name, as written into it.</summary>
    public string Name => _table.Name;
    public IReadOnlyList<string> Dependencies => _table.Dependencies;
    public IReadOnlyList<BundleEntry> Entries => _table.Entries;
    public bool IsLoaded { get; private set; }
    public string SourcePath { get; }
    public long SourceOffset { get; }
    public IAssetWorkScheduler Scheduler { get; }

    /// <summary>Objects taken from this bundle and not yet unloaded with it.</summary>
    public IReadOnlyList<object> LoadedObjects => _objects.Where(o => o != null).ToArray()!;

    /// <summary>Bundles loaded and not yet unloaded.</summary>
    public static AssetBundle[] GetAllLoadedAssetBundles() { lock (s_loaded) return s_loaded.ToArray(); }

    public static int LoadedCount { get { lock (s_loaded) return s_loaded.Count; } }

    // ---- loading the bundle ----

    /// <summary>Loads a bundle that starts at <paramref name="offset"/> inside a file; null (and a logged error) on failure.</summary>
    public static AssetBundle? LoadFromFile(string path, long offset = 0) => LoadFromFile(path, offset, out _);

    public static AssetBundle? LoadFromFile(string path, long offset, out string? error)
    {
        try
        {
            var data = ReadRegion(path, offset, null);
            var table = data.Parse();
            error = null;
            return Create(data, table, AssetWorkSchedulers.ThreadPool, path, offset);
        }
        // A path that is no path at all (empty, a NUL inside) is a failed load like a missing file.
        catch (Exception e) when (e is BundleFormatException or IOException or UnauthorizedAccessException or ArgumentException)
        {
            error = $"{e.Message}: {path}@{offset}";
            EngineLog.Error("AssetBundle load failed, " + error);
            return null;
        }
    }

    /// <summary>Reads and checks the bundle off the main thread; the request reports the bytes read as progress.</summary>
    public static AssetBundleCreateRequest LoadFromFileAsync(string path, long offset = 0, IAssetWorkScheduler? scheduler = null)
        => new(path, offset, null, 0, scheduler ?? AssetWorkSchedulers.ThreadPool);

    /// <summary>
    /// Reads the bundle from <paramref name="path"/> when that file exists at the time of reading, else
    /// from <paramref name="fallbackPath"/>: whether the first is there is found off the main thread,
    /// by the read itself. The request's <see cref="AssetBundleCreateRequest.Path"/> tells which was read.
    /// </summary>
    public static AssetBundleCreateRequest LoadFromFileAsync(string path, long offset, string fallbackPath, long fallbackOffset,
        IAssetWorkScheduler? scheduler = null)
        => new(path, offset, fallbackPath, fallbackOffset, scheduler ?? AssetWorkSchedulers.ThreadPool);

    /// <summary>A bundle from bytes already in memory; throws <see cref="BundleFormatException"/> when they are not one.</summary>
    public static AssetBundle LoadFromMemory(byte[] data, IAssetWorkScheduler? scheduler = null, string source = "memory")
    {
        var table = BundleFormat.Parse(data);
        return new AssetBundle(data, null, table, scheduler ?? AssetWorkSchedulers.ThreadPool, source, 0);
    }

    internal static AssetBundle Create(in ReadBytes data, BundleTable table, IAssetWorkScheduler scheduler, string path, long offset)
    {
        if (!data.Pooled) return new(data.Array, null, table, scheduler, path, offset);
        var pooled = new BundleBuffer(data.Array, data.Length);
        return new(pooled.Memory, pooled, table, scheduler, path, offset);
    }

    /// <summary>The bytes of a bundle as read: the first <see cref="Length"/> of <see cref="Array"/>, a pool's buffer or its own.</summary>
    internal readonly record struct ReadBytes(byte[] Array, int Length, bool Pooled)
    {
        /// <summary>Parses and checks the bundle; a pool's buffer goes back when it is none.</summary>
        public BundleTable Parse()
        {
            // A pool's buffer is reused after the bundle: its table keeps a copy of the table's bytes.
            if (!Pooled) return BundleFormat.Parse(Array);
            try { return BundleFormat.Parse(new ReadOnlySpan<byte>(Array, 0, Length)); }
            catch
            {
                BundleBufferPool.Return(Array);
                throw;
            }
        }
    }

    /// <summary>Reads the bundle region of a file: its header first, then exactly the length the header gives.</summary>
    internal static ReadBytes ReadRegion(string path, long offset, Action<long, long>? progress)
    {
        if (offset < 0) throw new BundleFormatException("negative bundle offset");
        using var handle = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        long length = RandomAccess.GetLength(handle);
        if (offset > length - BundleFormat.HeaderSize)
            throw new BundleFormatException(offset >= length ? "bundle offset lies past the end of the file" : "truncated bundle header");
        long available = length - offset;
        // Most bundles are small files of their own: one read takes header and body together.
        if (available < BundleBufferPool.PooledBelow)
        {
            var buffer = BundleBufferPool.Rent((int)available);
            try
            {
                int read = ReadFully(handle, buffer.AsSpan(0, (int)available), offset);
                var (tl, pl) = BundleFormat.ReadHeader(buffer.AsSpan(0, read));
                long whole = BundleFormat.HeaderSize + (long)tl + pl;
                if (read < whole) throw new BundleFormatException($"truncated bundle: {read} of {whole} bytes");
                progress?.Invoke(whole, whole);
                return new ReadBytes(buffer, (int)whole, true);
            }
            catch
            {
                BundleBufferPool.Return(buffer);
                throw;
            }
        }
        if (available <= SingleReadLimit)
        {
            var all = NewBuffer((int)available);
            int got = ReadFully(handle, all, offset);
            var (tl, pl) = BundleFormat.ReadHeader(all.AsSpan(0, got));
            long whole = BundleFormat.HeaderSize + (long)tl + pl;
            if (got < whole) throw new BundleFormatException($"truncated bundle: {got} of {whole} bytes");
            progress?.Invoke(whole, whole);
            if (whole == all.Length) return new ReadBytes(all, all.Length, false);
            var exact = NewBuffer((int)whole);
            all.AsSpan(0, (int)whole).CopyTo(exact);
            return new ReadBytes(exact, exact.Length, false);
        }
        Span<byte> header = stackalloc byte[BundleFormat.HeaderSize];
        if (RandomAccess.Read(handle, header, offset) != header.Length) throw new BundleFormatException("truncated bundle header");
        var (tableLength, payloadLength) = BundleFormat.ReadHeader(header);
        long total = BundleFormat.HeaderSize + (long)tableLength + payloadLength;
        if (total > Array.MaxLength) throw new BundleFormatException("bundle too large");
        if (available < total) throw new BundleFormatException($"truncated bundle: {available} of {total} bytes");
        var data = NewBuffer((int)total);
        header.CopyTo(data);
        int pos = BundleFormat.HeaderSize;
        progress?.Invoke(pos, total);
        const int chunk = 1 << 18;
        while (pos < total)
        {
            int n = RandomAccess.Read(handle, data.AsSpan(pos, (int)Math.Min(chunk, total - pos)), offset + pos);
            if (n <= 0) throw new BundleFormatException("truncated bundle");
            pos += n;
            progress?.Invoke(pos, total);
        }
        return new ReadBytes(data, data.Length, false);
    }

    const long SingleReadLimit = 1 << 20;

    /// <summary>
    /// The bytes of a bundle live as long as the bundle, mostly for long. Large ones go straight to
    /// the heap the collector never moves: copying them from one generation to the next cost more
    /// than reading them (1,000 bundles of 64 KiB read by eight threads spent two thirds of their time
    /// in collections). There, each allocation costs more than on the ordinary heap and the memory comes
    /// back only with a full collection: small bundles read from files take a pool's buffer instead
    /// (<see cref="BundleBufferPool"/>), small ones from elsewhere stay on the ordinary heap.
    /// </summary>
    internal static byte[] NewBuffer(int length) => GC.AllocateUninitializedArray<byte>(length, pinned: length >= PinnedBufferFrom);

    internal const int PinnedBufferFrom = 32 * 1024;

    static int ReadFully(Microsoft.Win32.SafeHandles.SafeFileHandle handle, Span<byte> buffer, long offset)
    {
        int pos = 0;
        while (pos < buffer.Length)
        {
            int n = RandomAccess.Read(handle, buffer[pos..], offset + pos);
            if (n <= 0) break;
            pos += n;
        }
        return pos;
    }

    // ---- taking assets ----

    Dictionary<string, int> NameIndex()
    {
        if (_firstByName != null) return _firstByName;
        int n = _table.Count;
        var first = new Dictionary<string, int>(n, StringComparer.OrdinalIgnoreCase);
        var next = new int[n];
        var tail = new int[n];
        var names = new List<string>(n);
        for (int i = 0; i < n; i++)
        {
            next[i] = -1;
            string name = _table.NameOf(i);
            if (first.TryGetValue(name, out int f))
            {
                next[tail[f]] = i;
                tail[f] = i;
            }
            else
            {
                first[name] = i;
                tail[i] = i;
                names.Add(name);
            }
        }
        _nextSameName = next;
        _names = names.ToArray();
        return _firstByName = first;
    }

    /// <summary>The distinct asset names (case aside) in table order.</summary>
    public string[] GetAllAssetNames()
    {
        NameIndex();
        return (string[])_names.Clone();
    }

    /// <summary>The first asset name of the table, or null when the bundle holds none.</summary>
    public string? FirstAssetName => _table.Count > 0 ? _table.NameOf(0) : null;

    /// <summary>How many distinct asset names (case aside) the bundle holds.</summary>
    public int AssetNameCount => _table.Count <= 1 ? _table.Count : NameIndex().Count;

    public bool Contains(string name) => NameIndex().ContainsKey(name);

    public object? LoadAsset(string name) => LoadAsset(name, typeof(object));

    public T? LoadAsset<T>(string name) where T : class => LoadAsset(name, typeof(T)) as T;

    /// <summary>The first asset of that name whose object is a <paramref name="type"/>, or null.</summary>
    public object? LoadAsset(string name, Type type)
    {
        if (!CheckLoaded()) return null;
        // Most bundles hold one asset: no index is worth making for it.
        if (_table.Count == 1)
        {
            if (!string.Equals(_table.NameOf(0), name, StringComparison.OrdinalIgnoreCase)) return null;
            var only = Take(0);
            return only != null && type.IsInstanceOfType(only) ? only : null;
        }
        if (!NameIndex().TryGetValue(name, out int i)) return null;
        for (; i >= 0; i = _nextSameName[i])
        {
            var o = Take(i);
            if (o != null && type.IsInstanceOfType(o)) return o;
        }
        return null;
    }

    public object[] LoadAllAssets() => LoadAllAssets(typeof(object));

    public T[] LoadAllAssets<T>() where T : class => LoadAllAssets(typeof(T)).Cast<T>().ToArray();

    public object[] LoadAllAssets(Type type)
    {
        if (!CheckLoaded()) return [];
        var result = new object[_objects.Length];
        int n = 0;
        bool any = type == typeof(object);
        for (int i = 0; i < _objects.Length; i++)
        {
            var o = Take(i);
            if (o != null && (any || type.IsInstanceOfType(o))) result[n++] = o;
        }
        if (n < result.Length) Array.Resize(ref result, n);
        return result;
    }

    /// <summary>The asset of that name and kind, or null.</summary>
    public object? LoadAsset(string name, AssetKind kind)
    {
        if (!CheckLoaded()) return null;
        if (!NameIndex().TryGetValue(name, out int i)) return null;
        for (; i >= 0; i = _nextSameName[i])
            if (_table.KindOf(i) == kind) return Take(i);
        return null;
    }

    /// <summary>Every asset of one kind, in table order.</summary>
    public object[] LoadAllAssetsOfKind(AssetKind kind)
    {
        if (!CheckLoaded()) return [];
        var list = new List<object>();
        for (int i = 0; i < _objects.Length; i++)
            if (_table.KindOf(i) == kind && Take(i) is { } o) list.Add(o);
        return list.ToArray();
    }

    public AssetBundleRequest LoadAssetAsync(string name, Type type)
    {
        var indices = new List<int>();
        if (IsLoaded && NameIndex().TryGetValue(name, out int i))
            for (; i >= 0; i = _nextSameName[i]) indices.Add(i);
        return new AssetBundleRequest(this, indices.ToArray(), type, single: true);
    }

    public AssetBundleRequest LoadAllAssetsAsync() => LoadAllAssetsAsync(typeof(object));

    public AssetBundleRequest LoadAllAssetsAsync(Type type)
    {
        int[] indices = IsLoaded ? Enumerable.Range(0, _objects.Length).ToArray() : [];
        return new AssetBundleRequest(this, indices, type, single: false);
    }

    /// <summary>
    /// Unloads the bundle. With <paramref name="unloadAllLoadedObjects"/> every object taken from it
    /// is unloaded too; without, they stay alive and only the bundle's own data goes.
    /// </summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        if (!IsLoaded) return;
        IsLoaded = false;
        lock (s_loaded) s_loaded.Remove(this);
        if (unloadAllLoadedObjects)
        {
            foreach (var o in _objects) AssetLifetime.Unload(o);
            // Nothing taken from the bundle is alive now: its buffer may serve the next load.
            _pooled?.Release();
        }
        // Without, the objects may still read the bytes: the buffer stays theirs.
        _pooled = null;
        Array.Clear(_objects);
    }

    public override string ToString() => $"AssetBundle({Name})";

    bool CheckLoaded()
    {
        if (IsLoaded) return true;
        EngineLog.Error($"AssetBundle {Name} is unloaded; no asset can be taken from it");
        return false;
    }

    internal ReadOnlyMemory<byte> Payload(int index)
    {
        ref readonly var row = ref _table.Row(index);
        return _data.Slice((int)(_table.PayloadStart + row.Offset), row.Size);
    }

    internal BundleEntry Entry(int index) => new(_table, index);

    internal bool TryGetTaken(int index, out object? obj)
    {
        obj = _objects[index];
        return (_state[index] & Taken) != 0;
    }

    /// <summary>Decodes and finishes one entry on the main thread (cached).</summary>
    object? Take(int index)
    {
        byte state = _state[index];
        if ((state & Taken) != 0) return _objects[index];
        // An asset that refers to itself (directly or in a ring) finds nothing instead of recursing.
        if ((state & Taking) != 0) return null;
        _state[index] = Taking;
        try { return TakeNow(index); }
        finally { _state[index] &= unchecked((byte)~Taking); }
    }

    object? TakeNow(int index)
    {
        object? decoded;
        var entry = Entry(index);
        try { decoded = AssetCodecs.Get(entry.Kind).Decode(entry, Payload(index)); }
        catch (Exception e) { decoded = null; ReportDecodeError(index, e); }
        return Store(index, decoded);
    }

    /// <summary>Finishes a decoded entry on the main thread and keeps it; the first object kept wins.</summary>
    internal object? Store(int index, object? decoded)
    {
        if ((_state[index] & Taken) != 0) return _objects[index];
        if (!IsLoaded) { AssetLifetime.Unload(decoded); return null; }
        object? obj = decoded;
        if (decoded != null)
        {
            var entry = Entry(index);
            try { obj = AssetCodecs.Get(entry.Kind).Finish(this, entry, decoded); }
            catch (Exception e) { obj = null; ReportDecodeError(index, e); }
        }
        _state[index] |= Taken;
        _objects[index] = obj;
        return obj;
    }

    /// <summary>
    /// An asset that another asset of this bundle refers to: from this bundle first, then from its
    /// loaded dependencies in their order (the manager loads dependencies before taking assets).
    /// </summary>
    public object? ResolveReference(string name, Type type)
    {
        foreach (var b in SelfAndLoadedDependencies())
        {
            var o = b.LoadAsset(name, type);
            if (o != null) return o;
        }
        return null;
    }

    /// <summary>This bundle, then its loaded dependencies in their order.</summary>
    public IEnumerable<AssetBundle> SelfAndLoadedDependencies()
    {
        yield return this;
        if (_table.Dependencies.Length == 0) yield break;
        var loaded = GetAllLoadedAssetBundles();
        foreach (var dep in _table.Dependencies)
            foreach (var b in loaded)
                if (b != this && b.Name == dep && b.IsLoaded) yield return b;
    }

    internal void ReportDecodeError(int index, Exception e)
        => EngineLog.Error($"AssetBundle {Name}: asset '{Entry(index).Name}' ({Entry(index).Kind}) cannot be decoded: {e.Message}");
}
