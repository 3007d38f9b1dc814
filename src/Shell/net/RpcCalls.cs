using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Shell.Net;

/// <summary>
/// Holder of one call's or structure's values. Texts and byte blocks read from a packet are copied
/// into its own byte space. The structures and element lists made for its values come from its own
/// arena, which is emptied in one sweep when the holder is reset and reused by the next values it
/// holds, so steady traffic takes no pool lock per structure. All of it is kept while the holder
/// sits in its pool.
/// </summary>
public abstract class RpcValueStore : IPoolTracked
{
    const int MaxArena = 4096;

    public readonly List<RpcValue> args = new();
    internal byte[] blob = Array.Empty<byte>();
    internal int blobLen;

    /// <summary>The holder whose arena this structure belongs to; null for one of the shared pool.</summary>
    internal RpcValueStore? spareOwner;
    List<RpcDownlinkStruct>? _downArena;
    List<RpcUplinkStruct>? _upArena;
    List<List<RpcValue>>? _listArena;
    int _downUsed, _upUsed, _listUsed;

    bool IPoolTracked.InPool { get; set; }

    /// <summary>Arrays and structures entered by the read filling this holder.</summary>
    internal int readNesting;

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
        var arena = _downArena ??= new List<RpcDownlinkStruct>();
        if (_downUsed < arena.Count) return arena[_downUsed++];
        // Past the arena's size a structure is made for this use only and dropped with its holder: its
        // values come from this holder's arena too, so it must never reach the shared pool, whose reset
        // would hand those lists to a second owner.
        if (arena.Count >= MaxArena) return new RpcDownlinkStruct { spareOwner = this };
        var s = new RpcDownlinkStruct { spareOwner = this };
        arena.Add(s);
        _downUsed++;
        return s;
    }

    internal RpcUplinkStruct TakeUplinkStruct()
    {
        var arena = _upArena ??= new List<RpcUplinkStruct>();
        if (_upUsed < arena.Count) return arena[_upUsed++];
        if (arena.Count >= MaxArena) return new RpcUplinkStruct { spareOwner = this };
        var s = new RpcUplinkStruct { spareOwner = this };
        arena.Add(s);
        _upUsed++;
        return s;
    }

    internal List<RpcValue> TakeList()
    {
        var arena = _listArena ??= new List<List<RpcValue>>();
        if (_listUsed < arena.Count) return arena[_listUsed++];
        var l = new List<RpcValue>();
        if (arena.Count < MaxArena)
        {
            arena.Add(l);
            _listUsed++;
        }
        return l;
    }

    /// <summary>Releases every value and empties the store and its arena.</summary>
    protected void ReleaseValues()
    {
        var values = CollectionsMarshal.AsSpan(args);
        for (int i = 0; i < values.Length; i++)
        {
            if (!values[i].NeedsRelease || InArena(in values[i])) continue;
            if (IsDownlink) ValueRelease.Release(values[i]);
            else ValueUplinkRelease.Release(values[i]);
        }
        args.Clear();
        blobLen = 0;

        // Downlink values of an arena refer only to this holder, its byte space and its arena, so they
        // are left in place and overwritten by the next use (which sets each list's count first); uplink
        // ones may hold Lua's texts and byte blocks, which must not be kept alive.
        if (!IsDownlink)
        {
            for (int i = 0; i < _upUsed; i++) { var s = _upArena![i]; s.args.Clear(); s.blobLen = 0; }
            for (int i = 0; i < _listUsed; i++) _listArena![i].Clear();
        }
        _downUsed = _upUsed = _listUsed = 0;
    }

    bool InArena(in RpcValue value)
    {
        if (value.IsList)
        {
            var list = value.AsList();
            for (int i = 0; i < _listUsed; i++)
                if (ReferenceEquals(_listArena![i], list)) return true;
            return false;
        }
        return ((RpcValueStore)value.Reference!).spareOwner == this;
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

    /// <summary>Calls <paramref name="func"/> with the method name and the values, each by its declared type.</summary>
    public void Invoke(LuaBinding.LuaFunction func)
    {
        ArgumentNullException.ThrowIfNull(func);
        var def = MethodDefine.GetMethodDefine(methodID);
        var lua = func.State!;
        func.BeginPCall();
        try
        {
            ValueDefine.EnsureStack(lua.L, args.Count + 4);
            func.Push(def.name);
            var values = CollectionsMarshal.AsSpan(args);
            for (int i = 0; i < values.Length; i++)
            {
                var a = def.args![i];
                ValueDefine.Push2Lua(lua, a.type, in values[i], a.subTypeID);
            }
            func.CountPushed(values.Length);
            func.PCall();
        }
        finally
        {
            func.EndPCall();
        }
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
            // A structure of a call's arena is emptied with its call.
            var s = value.AsDownlinkStruct();
            if (s.spareOwner == null) RpcDownlinkStruct.structPool.Release(s);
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
            if (s.spareOwner == null) RpcUplinkStruct.structPool.Release(s);
        }
        else if (value.IsList)
        {
            var list = value.AsList();
            for (int i = 0; i < list.Count; i++) Release(list[i]);
            RpcListPool.Return(list);
        }
    }
}
