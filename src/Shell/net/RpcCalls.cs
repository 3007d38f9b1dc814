using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Shell.Net;

/// <summary>
/// Holder of one call's or structure's values. Texts and byte blocks read from a packet are copied
/// into its own byte space. The structures and element lists made for its values are kept as spares
/// when it is reset and reused by the next values it holds, so steady traffic takes no pool lock
/// per structure. Everything is kept (emptied) while the holder sits in its pool.
/// </summary>
public abstract class RpcValueStore : IPoolTracked
{
    const int MaxSpares = 4096;

    public readonly List<RpcValue> args = new();
    internal byte[] blob = Array.Empty<byte>();
    internal int blobLen;

    /// <summary>The holder whose spares this structure belongs to; null for one of the shared pool.</summary>
    internal RpcValueStore? spareOwner;
    Stack<RpcDownlinkStruct>? _spareDown;
    Stack<RpcUplinkStruct>? _spareUp;
    Stack<List<RpcValue>>? _spareLists;

    bool IPoolTracked.InPool { get; set; }

    /// <summary>True for the downlink classes: which direction's structures its values may hold.</summary>
    internal readonly bool IsDownlink;

    private protected RpcValueStore(bool isDownlink) => IsDownlink = isDownlink;

    /// <summary>Copies <paramref name="data"/> into the byte space; returns its offset.</summary>
    internal int Keep(ReadOnlySpan<byte> data)
    {
        int need = blobLen + data.Length;
        if (need > blob.Length)
        {
            var larger = new byte[Math.Max(need, Math.Max(64, blob.Length * 2))];
            blob.AsSpan(0, blobLen).CopyTo(larger);
            blob = larger;
        }
        int at = blobLen;
        data.CopyTo(blob.AsSpan(at));
        blobLen = need;
        return at;
    }

    internal RpcDownlinkStruct TakeDownlinkStruct()
    {
        if (_spareDown != null && _spareDown.TryPop(out var s)) return s;
        return new RpcDownlinkStruct { spareOwner = this };
    }

    internal RpcUplinkStruct TakeUplinkStruct()
    {
        if (_spareUp != null && _spareUp.TryPop(out var s)) return s;
        return new RpcUplinkStruct { spareOwner = this };
    }

    internal List<RpcValue> TakeList() =>
        _spareLists != null && _spareLists.TryPop(out var l) ? l : new List<RpcValue>();

    /// <summary>Releases every value and empties the store.</summary>
    protected void ReleaseValues()
    {
        var values = CollectionsMarshal.AsSpan(args);
        for (int i = 0; i < values.Length; i++)
            if (values[i].NeedsRelease) ReleaseValue(in values[i]);
        args.Clear();
        blobLen = 0;
    }

    void ReleaseValue(in RpcValue value)
    {
        if (value.IsList)
        {
            var list = value.AsList();
            var items = CollectionsMarshal.AsSpan(list);
            // All elements share one type: a list of plain values needs no walk.
            if (items.Length > 0 && items[0].NeedsRelease)
                for (int i = 0; i < items.Length; i++) ReleaseValue(in items[i]);
            list.Clear();
            _spareLists ??= new Stack<List<RpcValue>>();
            if (_spareLists.Count < MaxSpares) _spareLists.Push(list);
            return;
        }
        if (IsDownlink)
        {
            if (!value.IsDownlinkStruct) return;
            var s = Unsafe.As<RpcDownlinkStruct>(value.Reference!);
            if (s.spareOwner != this) { ValueRelease.Release(value); return; }
            EmptySpare(s);
            _spareDown ??= new Stack<RpcDownlinkStruct>();
            if (_spareDown.Count < MaxSpares) _spareDown.Push(s);
        }
        else
        {
            if (!value.IsUplinkStruct) return;
            var s = Unsafe.As<RpcUplinkStruct>(value.Reference!);
            if (s.spareOwner != this) { ValueUplinkRelease.Release(value); return; }
            EmptySpare(s);
            _spareUp ??= new Stack<RpcUplinkStruct>();
            if (_spareUp.Count < MaxSpares) _spareUp.Push(s);
        }
    }

    /// <summary>Empties a spare structure; its own values were made from this store's spares too.</summary>
    void EmptySpare(RpcValueStore s)
    {
        var values = CollectionsMarshal.AsSpan(s.args);
        for (int i = 0; i < values.Length; i++)
            if (values[i].NeedsRelease) ReleaseValue(in values[i]);
        s.args.Clear();
        s.blobLen = 0;
    }
}

/// <summary>A client-to-server call awaiting packing.</summary>
public sealed class RpcUplinkCall : RpcValueStore
{
    public static readonly CachePool<RpcUplinkCall> rpcPool = new(c => c.Reset());

    public uint methodID;

    public RpcUplinkCall() : base(false) { }

    public string? name => MethodDefine.TryGet(methodID)?.name;

    public void Reset()
    {
        ReleaseValues();
        methodID = 0;
    }
}

/// <summary>A decoded server-to-client call.</summary>
public class RpcDownlinkCall : RpcValueStore
{
    public static readonly CachePool<RpcDownlinkCall> rpcPool = new(c => c.Reset());

    public uint methodID;

    public RpcDownlinkCall() : base(true) { }

    public string? name => MethodDefine.TryGet(methodID)?.name;

    public virtual void Reset()
    {
        ReleaseValues();
        methodID = 0;
    }
}

/// <summary>A structure value on the way out.</summary>
public sealed class RpcUplinkStruct : RpcValueStore
{
    public static readonly CachePool<RpcUplinkStruct> structPool = new(s => s.Reset());

    public RpcUplinkStruct() : base(false) { }


    public void Reset() => ReleaseValues();
}

/// <summary>A structure value on the way in.</summary>
public class RpcDownlinkStruct : RpcValueStore
{
    public static readonly CachePool<RpcDownlinkStruct> structPool = new(s => s.Reset());

    public RpcDownlinkStruct() : base(true) { }


    public virtual void Reset() => ReleaseValues();
}

/// <summary>Recycled element lists of array values made outside any call.</summary>
public static class RpcListPool
{
    static readonly Stack<List<RpcValue>> s_free = new();
    const int MaxKept = 1024;

    public static List<RpcValue> Get()
    {
        lock (s_free)
            if (s_free.Count > 0) return s_free.Pop();
        return new List<RpcValue>();
    }

    internal static void Return(List<RpcValue> list)
    {
        list.Clear();
        lock (s_free)
            if (s_free.Count < MaxKept) s_free.Push(list);
    }
}

/// <summary>Returns the structures inside a downlink value to their pool.</summary>
public static class ValueRelease
{
    public static void Release(RpcValue value)
    {
        if (value.IsDownlinkStruct)
        {
            var s = value.AsDownlinkStruct();
            s.spareOwner = null;
            RpcDownlinkStruct.structPool.Release(s);
        }
        else if (value.IsList)
        {
            var list = value.AsList();
            for (int i = 0; i < list.Count; i++) Release(list[i]);
            RpcListPool.Return(list);
        }
    }
}

/// <summary>Returns the structures inside an uplink value to their pool.</summary>
public static class ValueUplinkRelease
{
    public static void Release(RpcValue value)
    {
        if (value.IsUplinkStruct)
        {
            var s = value.AsUplinkStruct();
            s.spareOwner = null;
            RpcUplinkStruct.structPool.Release(s);
        }
        else if (value.IsList)
        {
            var list = value.AsList();
            for (int i = 0; i < list.Count; i++) Release(list[i]);
            RpcListPool.Return(list);
        }
    }
}
