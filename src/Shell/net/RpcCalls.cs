namespace Shell.Net;

/// <summary>
/// Holder of one call's or structure's values. Texts and byte blocks read from a packet are copied
/// into its own byte space, which is kept (emptied) when the holder goes back to its pool.
/// </summary>
public abstract class RpcValueStore : IPoolTracked
{
    public readonly List<RpcValue> args = new();
    internal byte[] blob = Array.Empty<byte>();
    internal int blobLen;

    bool IPoolTracked.InPool { get; set; }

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

    protected void ClearStore()
    {
        args.Clear();
        blobLen = 0;
    }
}

/// <summary>A client-to-server call awaiting packing.</summary>
public sealed class RpcUplinkCall : RpcValueStore
{
    public static readonly CachePool<RpcUplinkCall> rpcPool = new(c => c.Reset());

    public uint methodID;

    public string? name => MethodDefine.TryGet(methodID)?.name;

    public void Reset()
    {
        for (int i = 0; i < args.Count; i++) ValueUplinkRelease.Release(args[i]);
        methodID = 0;
        ClearStore();
    }
}

/// <summary>A decoded server-to-client call.</summary>
public class RpcDownlinkCall : RpcValueStore
{
    public static readonly CachePool<RpcDownlinkCall> rpcPool = new(c => c.Reset());

    public uint methodID;

    public string? name => MethodDefine.TryGet(methodID)?.name;

    public virtual void Reset()
    {
        for (int i = 0; i < args.Count; i++) ValueRelease.Release(args[i]);
        methodID = 0;
        ClearStore();
    }
}

/// <summary>A structure value on the way out.</summary>
public sealed class RpcUplinkStruct : RpcValueStore
{
    public static readonly CachePool<RpcUplinkStruct> structPool = new(s => s.Reset());

    public void Reset()
    {
        for (int i = 0; i < args.Count; i++) ValueUplinkRelease.Release(args[i]);
        ClearStore();
    }
}

/// <summary>A structure value on the way in.</summary>
public class RpcDownlinkStruct : RpcValueStore
{
    public static readonly CachePool<RpcDownlinkStruct> structPool = new(s => s.Reset());

    public virtual void Reset()
    {
        for (int i = 0; i < args.Count; i++) ValueRelease.Release(args[i]);
        ClearStore();
    }
}

/// <summary>Recycled element lists of array values; an array value owns its list until it is released.</summary>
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
            RpcDownlinkStruct.structPool.Release(value.AsDownlinkStruct());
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
            RpcUplinkStruct.structPool.Release(value.AsUplinkStruct());
        }
        else if (value.IsList)
        {
            var list = value.AsList();
            for (int i = 0; i < list.Count; i++) Release(list[i]);
            RpcListPool.Return(list);
        }
    }
}
