using System.Buffers;
using System.Runtime.InteropServices;

namespace Engine;

/// <summary>
/// The bytes of a small bundle, in a buffer that goes back to <see cref="BundleBufferPool"/> when the
/// bundle is unloaded together with its assets. Assets that keep a slice of the bytes (text assets)
/// reach them through this manager: once the buffer went back, their bytes are gone for good (reading
/// them throws) rather than showing the bytes of the bundle that took the buffer next.
/// </summary>
internal sealed class BundleBuffer : MemoryManager<byte>
{
    byte[]? _array;
    readonly int _length;

    public BundleBuffer(byte[] array, int length)
    {
        _array = array;
        _length = length;
    }

    byte[] Live() => Volatile.Read(ref _array)
        ?? throw new ObjectDisposedException(nameof(AssetBundle), "the bundle was unloaded together with its assets");

    public override Span<byte> GetSpan() => Live().AsSpan(0, _length);

    public override unsafe MemoryHandle Pin(int elementIndex = 0)
    {
        if ((uint)elementIndex > (uint)_length) throw new ArgumentOutOfRangeException(nameof(elementIndex));
        var handle = GCHandle.Alloc(Live(), GCHandleType.Pinned);
        return new MemoryHandle((byte*)handle.AddrOfPinnedObject() + elementIndex, handle);
    }

    public override void Unpin() { }

    protected override void Dispose(bool disposing) { }

    /// <summary>Gives the buffer back for the next load; every slice of it is dead from now on.</summary>
    public void Release()
    {
        var array = Interlocked.Exchange(ref _array, null);
        if (array != null) BundleBufferPool.Return(array);
    }
}
