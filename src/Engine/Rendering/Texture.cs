using System.Collections.Concurrent;

namespace Engine;

public enum FilterMode { Point, Bilinear }

public enum TextureWrapMode { Clamp, Repeat }

/// <summary>
/// Base of every texture. The GPU side is made lazily by the renderer on the main thread and kept in
/// <see cref="NativeHandle"/>; <see cref="Version"/> goes up whenever the content changes, so the
/// renderer knows to upload it again. Destroying (or disposing) it frees the GPU side.
/// </summary>
public abstract class Texture : EngineObject, IDisposable
{
    private FilterMode _filterMode = FilterMode.Bilinear;
    private TextureWrapMode _wrapMode = TextureWrapMode.Clamp;

    public int Width { get; protected set; }
    public int Height { get; protected set; }

    /// <summary>True once destroyed or disposed (the same as not <see cref="EngineObject.IsAlive"/>).</summary>
    public bool IsDisposed => !IsAlive(this);

    public FilterMode FilterMode { get => _filterMode; set { if (_filterMode != value) { _filterMode = value; Version++; } } }
    public TextureWrapMode WrapMode { get => _wrapMode; set { if (_wrapMode != value) { _wrapMode = value; Version++; } } }

    /// <summary>Bumped on every change of content or sampling settings.</summary>
    public int Version { get; protected set; }

    /// <summary>The backend's GPU object; owned by the renderer, released through <see cref="GpuResources"/>.</summary>
    public IDisposable? NativeHandle { get; set; }

    /// <summary>The content version that <see cref="NativeHandle"/> holds.</summary>
    public int NativeVersion { get; set; } = -1;

    /// <summary>Destroys the texture now: it is dead, and its GPU side is freed at the renderer's next frame.</summary>
    public void Dispose() => DestroyImmediate(this);

    /// <summary>Counts textures destroyed so far (lists that keep textures between frames compare it).</summary>
    internal static int DestroyedCount => s_destroyed;
    private static int s_destroyed;

    protected override void ReleaseResources()
    {
        Interlocked.Increment(ref s_destroyed);
        var h = NativeHandle;
        NativeHandle = null;
        if (h != null) GpuResources.Release(h);
    }

    public override string ToString() => $"{GetType().Name} '{Name}' {Width}x{Height}";
}

/// <summary>
/// GPU objects given up on any thread, freed by the renderer on the main thread (GL calls are only
/// valid there).
/// </summary>
public static class GpuResources
{
    private static readonly ConcurrentQueue<IDisposable> Pending = new();

    public static void Release(IDisposable handle) => Pending.Enqueue(handle);

    /// <summary>Called by the renderer on the main thread, once per frame.</summary>
    public static void FreePending()
    {
        while (Pending.TryDequeue(out var h))
        {
            try { h.Dispose(); }
            catch (Exception e) { EngineLog.Exception(e); }
        }
    }

    public static int PendingCount => Pending.Count;
}
