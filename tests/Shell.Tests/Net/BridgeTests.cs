/*
 * Checks RPC calls in both directions between Lua and a test peer. Incoming frames are decoded
 * independently of the frame loop into LuaRpcCall's waiting queue; a frame then takes over that
 * queue and hands at most ten calls to LuaRpcCall.luaFunction. Outgoing calls are checked against
 * the schema before they are sent. The queue, the dispatch function and the call pool are static,
 * so the tests share one collection, and those that count calls per frame wait for decoding first.
 */
using static Shell.Tests.Net.PeerCodec;

namespace Shell.Tests.Net;

/// <summary>The Lua RPC bridge: calls by name from Lua, and deliveries to the Lua dispatch function.</summary>
[Collection("RpcSchema")]
public sealed class BridgeTests
{
    /// <summary>
    /// Joins the frames into one array, so a single Send delivers them as a burst. Each number
    /// travels as text and as an integer, which makes a lost or swapped call visible.
    /// </summary>
    static byte[] Echoes(byte[]? key, int from, int count) =>
        Enumerable.Range(from, count).SelectMany(i => Frame(Body(NetWorld.OnEcho, Str("m" + i), I32(i)), key)).ToArray();

    static void WaitDecoded(int count)
    {
        // Decoding needs no frame, so the test can only poll. The exact comparison after the loop
        // catches a surplus as well as a timeout.
        var until = DateTime.UtcNow.AddSeconds(10);
        while (LuaRpcCall.WaitingCount < count && DateTime.UtcNow < until) Thread.Sleep(2);
        Assert.Equal(count, LuaRpcCall.WaitingCount);
    }

    [Fact]
    public void ABurstOf25IsDelivered1010And5InArrivalOrderAheadOfLaterCalls()
    {
        using var w = new NetWorld();
        w.ConnectToPeer();
        w.Peer.Send(Echoes(w.Peer.Key, 0, 25));
        WaitDecoded(25);
        w.Frame();
        var first = w.Got();
        Assert.Equal(Enumerable.Range(0, 10).Select(i => $"OnEcho m{i} {i}"), first);
        w.Peer.Send(Echoes(w.Peer.Key, 25, 3));
        // Exactly 3 waiting shows that the first frame took all 25 off the queue although it
        // delivered 10; the other 15 are held for later frames.
        WaitDecoded(3);
        w.Frame();
        Assert.Equal(Enumerable.Range(10, 10).Select(i => $"OnEcho m{i} {i}"), w.Got());
        w.Frame();
        // The last 5 of the burst and the 3 later calls fit under the limit of ten together,
        // oldest first.
        Assert.Equal(Enumerable.Range(20, 8).Select(i => $"OnEcho m{i} {i}"), w.Got());
    }

    [Fact]
    public void ALuaErrorInDispatchIsLoggedAndDeliveryGoesOnAndWithoutAFunctionEachCallIsLogged()
    {
        using var w = new NetWorld();
        w.Run("LuaRpcCall.luaFunction = function(name, text, n) if n == 2 then error('boom') end note(name .. ' ' .. n) end");
        w.ConnectToPeer();
        w.Peer.Send(Echoes(w.Peer.Key, 1, 3));
        Assert.Equal(["OnEcho 1", "OnEcho 3"], w.WaitGot(2));
        Assert.Equal(1, w.Log.Count("RPC协议执行出错,请检查相应的RPC协议,method=OnEcho,"));
        Assert.Contains(w.Log.Lines, l => l.Contains("RPC协议执行出错", StringComparison.Ordinal) && l.Contains("boom", StringComparison.Ordinal));

        w.Run("LuaRpcCall.luaFunction = nil");
        int before = RpcDownlinkCall.rpcPool.countInactive;
        w.Peer.Send(Echoes(w.Peer.Key, 4, 2));
        // One entry from the Lua error plus one for each of the 2 calls that found no function.
        Assert.True(w.Until(() => w.Log.Count("RPC协议执行出错") == 3));
        Assert.Empty(w.Got());
        Assert.True(RpcDownlinkCall.rpcPool.countInactive >= before);
        Assert.True(w.Socket.isConnected);
    }

    [Fact]
    public void UplinkArgumentsAreCheckedAgainstTheSchema()
    {
        using var w = new NetWorld();
        w.Run(@"
            Protocol.UplinkCall('Echo', 'a', 1, 2)
            Protocol.UplinkCall('OnPing')
            Protocol.UplinkCall('NoSuch', 1)
            ok1, err1 = pcall(Protocol.UplinkCall, 'Echo', 'a', {})
            ok2, err2 = pcall(Protocol.UplinkCall, 42)");
        // A wrong argument count or a name not open to uplink is only logged; a wrong argument
        // type or a name that is no string raises a Lua error.
        Assert.Equal(1, w.Log.Count("UplinkCall params count not match define:2 != 3, method:Echo"));
        Assert.Equal(1, w.Log.Count("can not uplink method OnPing"));
        Assert.Equal(1, w.Log.Count("can not uplink method NoSuch"));
        Assert.Equal(false, w.Run("return ok1"));
        Assert.Contains("Echo", (string)w.Run("return err1")!);
        Assert.Equal(false, w.Run("return ok2"));
        // Made before the connection exists, this call is held and sent once connected. As it is
        // the only frame to arrive, the refused calls were not held.
        w.Run("Protocol.UplinkCall('Echo', 'ok', 9)");
        w.ConnectToPeer();
        var frames = w.Peer.WaitFrames(1);
        var f = Assert.Single(frames);
        Assert.Equal("ok", f.Text(4));
    }

    [Fact]
    public void ACallWhoseBodyWouldPass65535BytesIsALuaErrorAndNeverSent()
    {
        using var w = new NetWorld();
        w.ConnectToPeer();
        // id (4) + text length (2) + text: 65,530 characters make 65,536 bytes, one too many.
        w.Run("ok, err = pcall(Protocol.UplinkCall, 'Big', string.rep('x', 65530))");
        Assert.Equal(false, w.Run("return ok"));
        Assert.Contains("16-bit", (string)w.Run("return err")!);
        w.Run("Protocol.UplinkCall('Big', string.rep('y', 65529)) Protocol.UplinkCall('Echo', 'after', 1)");
        var frames = w.Peer.WaitFrames(2);
        Assert.Equal(2, frames.Count);
        // 4 + 2 + 65,529 = 65,535, the largest 16-bit count. Index 6 is the first character,
        // behind the id and the text length.
        Assert.Equal(65535, frames[0].Raw.Length);
        Assert.Equal('y', (char)frames[0].Plain[6]);
        Assert.Equal("after", frames[1].Text(4));
    }

    [Fact]
    public void ADisconnectDropsTheCallsNotYetTakenAndReturnsThemToTheirPool()
    {
        using var w = new NetWorld();
        w.ConnectToPeer();
        w.Peer.Send(Echoes(w.Peer.Key, 0, 12));
        WaitDecoded(12);
        // Takes all 12 off the queue, delivers 10 and holds 2, which puts those 2 out of the
        // disconnect's reach.
        w.Frame();
        Assert.Equal(10, w.Got().Count);
        w.Peer.Send(Echoes(w.Peer.Key, 12, 3));
        WaitDecoded(3);
        // Read only after the 3 calls are decoded and so already out of the pool; their return
        // then shows as exactly 3 more.
        int free = RpcDownlinkCall.rpcPool.countInactive;
        w.Run("TcpSocket.instance:Disconnect()");
        Assert.Equal(0, LuaRpcCall.WaitingCount);
        Assert.Equal(free + 3, RpcDownlinkCall.rpcPool.countInactive);
        w.Frame();
        // The two already taken are still delivered.
        Assert.Equal(["OnEcho m10 10", "OnEcho m11 11"], w.Got());
    }
}
