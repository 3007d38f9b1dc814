/*
 * Drives the shell's connection from Lua against a loopback peer and checks what comes back as
 * notes, log lines and socket fields. A test builds a NetWorld, connects or queues calls through
 * Lua, then gathers notes with WaitGot while the socket thread works. Notes already returned do
 * not come back, so a later empty Got means that nothing new happened. The peer caches its client
 * socket, so a test that reconnects has to make it forget the old one first.
 */
using static Shell.Tests.Net.PeerCodec;

namespace Shell.Tests.Net;

/// <summary>The connection's life: retries and their alerts, Lua's own disconnect, destroy, queued calls.</summary>
[Collection("RpcSchema")]
public sealed class ConnectionTests
{
    /// <summary>
    /// Only tests that run this script see 'failed' and 'success' notes; without it, a connect
    /// leaves the note list empty.
    /// </summary>
    const string NoteActions = @"
        TcpSocket.instance.ConnectFailed = function() note('failed') end
        TcpSocket.instance.ConnectSuccess = function() note('success') end";

    /// <summary>
    /// One first attempt plus RECONNECT_MAX_COUNT (5) retries gives six 'failed' notes, and the
    /// alert makes the seventh that WaitGot waits for.
    /// </summary>
    [Fact]
    public void SixRefusedAttemptsEndInTheFirstConnectAlertWhoseAnswerDoesNothing()
    {
        using var w = new NetWorld();
        w.Run(NoteActions);
        w.Run($"TcpSocket.instance:Connect('127.0.0.1', {GamePeer.FreePort()})");
        var got = w.WaitGot(7);
        Assert.Equal(Enumerable.Repeat("failed", 6).Append("alert 连接服务器失败|确定|nil"), got);
        Assert.Equal(5, w.Log.Count("RpcConnection retry connect"));
        Assert.Equal(1, w.Log.Count("RpcConnection retry connect 5 times"));
        Assert.Equal(1, w.Log.Count("FirstConnectFailedHandler"));
        // Answering the alert must neither start another attempt nor raise a note, so a few frames
        // run before the list is checked.
        w.Run("LuaModule.AlertCallback(last_alert, true)");
        for (int i = 0; i < 5; i++) w.Frame();
        Assert.Empty(w.Got());
        Assert.False(w.Socket.needReconnect);
    }

    /// <summary>
    /// Eight notes are due after the link drops: one error with code 2 (NEC_ReadHeadError), six
    /// refused attempts, then the alert.
    /// </summary>
    [Fact]
    public void AfterASuccessSixRefusedReconnectsEndInTheAutoReconnectAlertThenGoToLoginUI()
    {
        using var w = new NetWorld();
        w.Run(NoteActions);
        w.ConnectToPeer();
        Assert.Equal(["success"], w.WaitGot(1));
        // Lua answers the lost link by connecting again; the server is gone for good. (Asking through
        // NeedReconnectForLua instead counts that attempt as the first retry: five attempts.)
        w.Run($"function NetworkError(code, info) note('error ' .. code) TcpSocket.instance:Connect('127.0.0.1', {w.Peer.Port}) end");
        // The bridge holds a reference to the earlier Lua function, so redefining the global is
        // not enough: the old handle is released and the new function fetched.
        LuaModule.LuaNetworkError?.Dispose();
        LuaModule.LuaNetworkError = w.Lua.GetFunction("NetworkError");
        w.Peer.Close();
        // Close ends only the current link; Dispose also stops the listener, which is what makes
        // the reconnects fail.
        w.Peer.Dispose();
        var got = w.WaitGot(8);
        Assert.Equal(new[] { "error 2" }.Concat(Enumerable.Repeat("failed", 6)).Append("alert 自动重连服务器失败, 点击确定重新登录游戏|确定|nil"), got);
        w.Run("LuaModule.AlertCallback(last_alert, false)");
        Assert.Equal(["login"], w.WaitGot(1));
    }

    [Fact]
    public void WithoutNetworkTheAlertOffersSettingsAndRetryAndRetryReconnectsWithTheCountReset()
    {
        using var w = new NetWorld();
        w.Run(NoteActions);
        Application.Reachability = NetworkReachability.NotReachable;
        w.Run($"TcpSocket.instance:Connect('127.0.0.1', {w.Peer.Port})");
        Assert.Equal(["alert 连接服务器失败, 请检查网络设置|设置|重试"], w.WaitGot(1));
        Assert.Equal(1, w.Log.Count("RpcConnection NetworkReachability.NotReachable"));
        // Set by hand to make the reset visible: the retry must log 1, where a count carried on
        // from 3 would log 4, and success brings it back to 0.
        w.Socket.reconnectCount = 3;
        Application.Reachability = NetworkReachability.ReachableViaLocalAreaNetwork;
        // False stands for the second button, here the retry.
        w.Run("LuaModule.AlertCallback(last_alert, false)");
        Assert.Equal(["success"], w.WaitGot(1));
        Assert.Equal(1, w.Log.Count("RpcConnection retry connect 1 times"));
        Assert.Equal(0, w.Socket.reconnectCount);
        Assert.True(w.Socket.isConnected);
    }

    [Fact]
    public void ADisconnectThatLuaAskedForRaisesNoNetworkErrorAndTheNextConnectWorks()
    {
        using var w = new NetWorld();
        w.ConnectToPeer();
        // Traffic in flight while Lua drops the link.
        for (int i = 0; i < 20; i++) w.Run("Protocol.UplinkCall('Echo', 'x', 1)");
        w.Run("TcpSocket.instance:Disconnect()");
        // Frames spread over about 30 ms give a late error from the socket thread time to surface
        // before the list is found empty.
        for (int i = 0; i < 10; i++) { w.Frame(); Thread.Sleep(3); }
        Assert.Empty(w.Got());
        Assert.False(w.Socket.isConnected);
        // Without this the peer would go on using the socket of the dropped link, and the frame
        // below would never reach the new one.
        w.Peer.NextClient();
        w.ConnectToPeer();
        w.Peer.SendFrame(NetWorld.OnEcho, Str("again"), I32(2));
        Assert.Equal(["OnEcho again 2"], w.WaitGot(1));
    }

    [Fact]
    public void DestroyingWhileAConnectIsPendingOrCompletingEndsTheSocketThread()
    {
        for (int i = 0; i < 10; i++)
        {
            using var w = new NetWorld();
            w.Run($"TcpSocket.instance:Connect('127.0.0.1', {w.Peer.Port})");
            // Odd rounds let the connect progress for a moment, while even rounds destroy at once,
            // so both timings are tried.
            if (i % 2 == 1) Thread.Sleep(1);
            var thread = w.Socket.thread!;
            EngineObject.DestroyImmediate(w.Socket.SceneObject);
            // Nothing waits between the two calls, so the destroy itself must not return before
            // the thread has ended.
            Assert.False(thread.IsAlive);
            Assert.True(w.Socket.terminated);
        }
    }

    [Fact]
    public void CallsQueuedWhileDisconnectedGoOutInOrderAfterConnectingBehindALaterVersionCheck()
    {
        using var w = new NetWorld();
        w.Run("Protocol.UplinkCall('Echo', 'a', 1) Protocol.UplinkCall('Login', 'acc', '\\255\\0\\1') Protocol.UplinkCall('SvrCheckRpcVersion', 3)");
        w.ConnectToPeer();
        var frames = w.Peer.WaitFrames(3);
        Assert.Equal([VersionCheck, NetWorld.Echo, NetWorld.Login], frames.Select(f => f.Id));
        // Offset 4 skips the method id; text and byte strings then carry a two-byte little-endian
        // length, as in 03 00 before 'acc'.
        Assert.Equal("a", frames[1].Text(4));
        // The byte string travels as its raw bytes.
        Assert.Equal("03 00 61 63 63 03 00 FF 00 01", Hex.Of(frames[2].Plain.AsSpan(4)));
    }

    [Fact]
    public void LuaSeesTheConnectionItsConstantsTheErrorCodesAndTheBridge()
    {
        using var w = new NetWorld(key: null);
        var r = (LuaBinding.LuaTable)w.Run(@"
            local s = TcpSocket.instance
            s.socketPwd = 'abc'
            return { s.BUFFER_LENGTH, TcpSocket.MAX_PACKET_LEN, TcpSocket.RECONNECT_MAX_COUNT, TcpSocket.SvrCheckRpcVerCrypto_FID,
                NetworkErrorCode.NEC_ReadHeadError, NetworkErrorCode.NEC_Unknown, tostring(s.isConnected), s.socketPwd,
                s.luaRpcCall ~= nil, s.rpcDump ~= nil, s.sendList.Count, LuaRpcCall.luaFunction ~= nil }")!;
        // Lua numbers arrive as doubles, hence 4096.0 and the cast of the id.
        Assert.Equal(new object?[] { 4096.0, 65535.0, 5.0, (double)0xF0000003, 2.0, 12.0, "false", "abc", true, true, 0.0, true }, r.ToArray());
        r.Dispose();
        // Assigning the password from Lua must also refresh its byte form.
        Assert.Equal("abc"u8.ToArray(), w.Socket.socketPwdBytes);
        w.Run("TcpSocket.instance.socketPwd = nil TcpSocket.instance:InitSocketKey()");
        Assert.Equal(32, w.Socket.socketPwd!.Length);
        Assert.Matches("^[A-Za-z0-9]{32}$", w.Socket.socketPwd);
    }
}
