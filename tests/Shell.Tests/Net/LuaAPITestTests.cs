/*
 * Exercises LuaAPITest, which plays prepared frames into the Lua bridge and logs uplink calls
 * without a server. Received calls are queued and reach Lua's function on the next frame, so the
 * tests run a frame before reading notes, or look at the queue count without one. The fake send is
 * checked for what it logs, what it masks, and the return of the call to its pool.
 */
using DevServer;

namespace Shell.Tests.Net;

/// <summary>The development aid that feeds test frames to Lua and logs a packed call instead of sending it.</summary>
[Collection("RpcSchema")]
public sealed class LuaAPITestTests
{
    [Fact]
    public void TestFramesReachLuaAsReceivedCallsAndTheByteTestAlwaysFailsItsFlagCheck()
    {
        using var w = new NetWorld(key: null);
        SchemaTests.Load(GameSchema.Text);
        Assert.Equal(97, LuaAPITest.TestFrame.Length);
        // Byte values are written as numbers because several, such as 0 and 255, are not
        // printable; tostring is needed for the boolean, which Lua cannot concatenate.
        w.Run(@"LuaRpcCall.luaFunction = function(name, a, b, c)
            if name == 'OnBytesTest' then note(name .. ' ' .. table.concat({ string.byte(a, 1, -1) }, ','))
            else note(name .. ' ' .. tostring(a) .. ' ' .. b .. ' ' .. c) end
        end");
        w.Run("LuaAPITest.Reciver() LuaAPITest.Reciver() LuaAPITest.BytesTest()");
        // The failed check is logged before any frame runs, yet the byte call stays queued and is
        // delivered with the other two.
        Assert.Equal(1, w.Log.Count("flag error"));
        w.Frame();
        string name = new('t', 82);
        Assert.Equal([$"OnLogin true 1000 {name}", $"OnLogin true 1000 {name}", "OnBytesTest 0,1,127,128,254,255,42"], w.Got());
    }

    [Fact]
    public void ATestFrameOfAMethodTheSchemaLacksQueuesNothing()
    {
        using var w = new NetWorld(key: null);
        SchemaTests.Load("1,1,0\nCli,Other,3000,0\n");
        w.Run("LuaAPITest.Reciver()");
        Assert.Equal(1, w.Log.Count("Can't find downlink method ufid=2001, fid=2001"));
        // No frame has run, so zero means the call was never queued, not that it was already
        // delivered.
        Assert.Equal(0, LuaRpcCall.WaitingCount);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheFakeSendLogsLengthAndMethodOnlyInDevelopmentAndAlwaysReturnsTheCall(bool development)
    {
        using var w = new NetWorld(key: null);
        Application.Platform = development ? RuntimePlatform.Development : RuntimePlatform.DesktopPlayer;
        var def = MethodDefine.GetMethodDefine(NetWorld.Login);
        var call = RpcUplinkCall.rpcPool.Get();
        call.methodID = NetWorld.Login;
        call.args.Add(RpcValue.FromString("account"));
        call.args.Add(RpcValue.FromBytes("TOPSECRET"u8.ToArray()));
        // The log shows six bytes in hex: 18-0 is the body length 24, and E9-3-0-0 is the method
        // id 1001, both little-endian. The arguments appear only as a count.
        LuaAPITest.FakeSendToServer(def, call);
        // 24 bytes of body: the id, then 9 + 11 bytes of arguments.
        Assert.Equal(development ? 1 : 0, w.Log.Count("length: 6 =>18-0-E9-3-0-0 + 20 argument bytes (masked)"));
        // 54-4F-50 is 'TOP' in the log's hex form, so the secret is searched for both as bytes and
        // as text.
        Assert.DoesNotContain(w.Log.Lines, l => l.Contains("54-4F-50", StringComparison.Ordinal) || l.Contains("TOPSECRET", StringComparison.Ordinal));
        // A call with the wrong number of values is still logged and still goes back to its pool.
        var wrong = RpcUplinkCall.rpcPool.Get();
        wrong.methodID = NetWorld.Login;
        LuaAPITest.FakeSendToServer(def, wrong);
        Assert.True(w.Log.Has("param count not match Login"));
        // The count is cumulative: one line from the first send and one from this one.
        Assert.Equal(development ? 2 : 0, w.Log.Count("argument bytes (masked)"));
        // Going back to the pool empties the call and zeroes its id, so a caller must not use it
        // after sending.
        Assert.Empty(wrong.args);
        Assert.Equal(0u, wrong.methodID);
    }
}
