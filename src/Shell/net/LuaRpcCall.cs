using LuaBinding;

namespace Shell.Net;

/// <summary>
/// Joins Lua to the RPC calls: "Protocol.UplinkCall(name, ...)" checks and converts a call and queues it
/// on the connection; the calls the socket thread decodes wait here and reach the Lua dispatch function
/// on the main thread, at most <see cref="MaxDeliveriesPerFrame"/> a frame, oldest first.
/// </summary>
[LuaExport]
public class LuaRpcCall : Behaviour
{
    public const string LibraryName = "Protocol";
    public const int MaxDeliveriesPerFrame = 10;

    /// <summary>Decoded on the socket thread, not yet taken by the main thread; guarded by its own lock.</summary>
    public static List<RpcDownlinkCall> downlinkWaitList = new();
    /// <summary>Taken by the main thread and not yet delivered, oldest first (main thread only).</summary>
    public static List<RpcDownlinkCall> callList = new();
    /// <summary>The dispatch function: (method name, value 1, ..., value N).</summary>
    public static LuaFunction? luaFunction;

    static readonly object s_waitLock = new();
    static int s_callHead;
    /// <summary>The main thread's scratch frame for the size check of "UplinkCall".</summary>
    static readonly UnsafeByteArray s_sizeCheck = new(512);

    public static void Register(LuaState state) => state.RegisterLibrary(LibraryName, ("UplinkCall", UplinkCall));

    // ------------------------------------------------------------------ uplink

    static int UplinkCall(LuaState s, IntPtr L)
    {
        int n = LuaMarshal.ArgCount(L);
        if (n < 1 || LuaBinding.Native.Lua.lua_type(L, 1) != (int)LuaBinding.Native.LuaType.String)
            throw new LuaException("Protocol.UplinkCall: argument #1 (method name) must be a string");
        // Names are looked up by the Lua string's bytes; a .NET string is made only for a name not found.
        var def = MethodDefine.FindByUtf8Name(LuaBinding.Native.Lua.lua_stringspan(L, 1));
        if (def == null)
        {
            string unknown = LuaMarshal.ReadString(L, 1, "Protocol.UplinkCall: argument #1 (method name)")!;
            def = MethodDefine.GetMethodDefineByName(unknown);
            if (def == null)
            {
                Logger.Error("can not uplink method " + unknown);
                return 0;
            }
        }
        if (!def.isUplinkMethod)
        {
            Logger.Error("can not uplink method " + def.name);
            return 0;
        }
        string name = def.name;
        int given = n - 1;
        int declared = def.ArgCount;
        if (def.args == null && given != 0)
        {
            Logger.Error("UplinkCall params count not match define:null != {1}".Replace("{1}", given.ToString(System.Globalization.CultureInfo.InvariantCulture)));
            return 0;
        }
        if (def.args != null && given != declared)
        {
            Logger.Error("UplinkCall params count not match define:{0} != {1}, method:{2}", declared, given, name);
            return 0;
        }
        RpcUplinkCall call;
        try
        {
            call = def.GenerateRpcCallByLuaStack(s, L, 2);
        }
        catch (RpcValueException e)
        {
            throw new LuaException("Protocol.UplinkCall " + name + ": " + e.Message);
        }
        // The 16-bit length field cannot state a longer body: such a call is refused here, never sent.
        try
        {
            lock (MethodDefine.SchemaLock) def.PackCallForSend(call, s_sizeCheck);
        }
        catch (RpcValueException e)
        {
            RpcUplinkCall.rpcPool.Release(call);
            throw new LuaException("Protocol.UplinkCall " + name + ": " + e.Message);
        }
        var socket = TcpSocket.instance;
        if (socket == null)
        {
            RpcUplinkCall.rpcPool.Release(call);
            throw new LuaException("Protocol.UplinkCall " + name + ": TcpSocket.instance is not set");
        }
        socket.AddServerCall(call);
        return 0;
    }

    // ------------------------------------------------------------------ downlink

    /// <summary>Queues a decoded call (socket thread).</summary>
    public static void DownlinkCall(RpcDownlinkCall call)
    {
        ArgumentNullException.ThrowIfNull(call);
        lock (s_waitLock) downlinkWaitList.Add(call);
    }

    /// <summary>Drops the calls not yet taken by the main thread; they go back to their pool undelivered.</summary>
    public static void ClearDownlinkCall()
    {
        RpcDownlinkCall[] dropped;
        lock (s_waitLock)
        {
            if (downlinkWaitList.Count == 0) return;
            dropped = downlinkWaitList.ToArray();
            downlinkWaitList.Clear();
        }
        foreach (var c in dropped) RpcDownlinkCall.rpcPool.Release(c);
    }

    public override void Update() => Deliver();

    /// <summary>One frame's delivery: everything waiting joins the queue, at most ten of it reach Lua.</summary>
    public static void Deliver()
    {
        lock (s_waitLock)
        {
            if (downlinkWaitList.Count > 0)
            {
                callList.AddRange(downlinkWaitList);
                downlinkWaitList.Clear();
            }
        }
        int delivered = 0;
        while (s_callHead < callList.Count && delivered < MaxDeliveriesPerFrame)
        {
            var call = callList[s_callHead];
            callList[s_callHead++] = null!;
            delivered++;
            try
            {
                var f = luaFunction;
                if (f is null || !f.IsAlive) throw new InvalidOperationException("no Lua dispatch function is set (LuaRpcCall.luaFunction)");
                call.Invoke(f);
            }
            catch (Exception e) when (e is LuaException or InvalidOperationException or KeyNotFoundException or ObjectDisposedException or RpcValueException)
            {
                Logger.Error("RPC协议执行出错,请检查相应的RPC协议,method={0},{1}", call.name ?? call.methodID.ToString(System.Globalization.CultureInfo.InvariantCulture), e.ToString());
            }
            finally
            {
                RpcDownlinkCall.rpcPool.Release(call);
            }
        }
        if (s_callHead == callList.Count)
        {
            callList.Clear();
            s_callHead = 0;
        }
        else if (s_callHead > 1024)
        {
            callList.RemoveRange(0, s_callHead);
            s_callHead = 0;
        }
    }

    /// <summary>The calls decoded and not yet taken by the main thread.</summary>
    public static int WaitingCount
    {
        get { lock (s_waitLock) return downlinkWaitList.Count; }
    }

    /// <summary>The calls taken by the main thread and still to be delivered.</summary>
    public static int PendingCount => callList.Count - s_callHead;

    internal static void ResetForTests()
    {
        lock (s_waitLock)
        {
            foreach (var c in downlinkWaitList) RpcDownlinkCall.rpcPool.Release(c);
            downlinkWaitList.Clear();
        }
        for (int i = s_callHead; i < callList.Count; i++) RpcDownlinkCall.rpcPool.Release(callList[i]);
        callList.Clear();
        s_callHead = 0;
        luaFunction?.Dispose();
        luaFunction = null;
    }
}
