/*
 * Runs the development server and the shell's connection together, from an outdated schema to an
 * enciphered burst of calls. The Lua script carries the conversation: each reply it handles sends
 * the next request, so the four notes prove the whole chain and its order. The test then checks
 * the schema file left on disk and searches both sides' logs for the key and the token.
 */
using System.Collections.Concurrent;
using System.Text;
using DevServer;
using TestSupport;

namespace Shell.Tests.Net;

/// <summary>The development game server against the shell's connection and Lua bridge, end to end over loopback.</summary>
[Collection("RpcSchema")]
public sealed class DevGameServerTests
{
    /// <summary>An older schema: only the version checks and the synchronisation call.</summary>
    const string OldSchema =
        "0,3,0\nSvr,SvrCheckRpcVersion,4026531841,1\nversion,uint\n" +
        "Svr,SvrCheckRpcVerCrypto,4026531843,2\nversion,uint\nkey,string\n" +
        "Cli,SyncRpcInfo,2000,2\ninfo,string\nflag,int\n";

    /// <summary>
    /// The key is created before the version check is queued, because the check carries it.
    /// SyncRpcInfo may come with other flags, but only 3 or 0 notes the result and logs in, so the
    /// login waits for the schema to be complete. Burst replies are counted, and the one note
    /// appears when the count equals the total in b.
    /// </summary>
    const string Game = @"
        bursts = 0
        LuaRpcCall.luaFunction = function(name, a, b, c)
            local socket = TcpSocket.instance
            if name == 'SyncRpcInfo' then
                local r = socket.rpcDump:SyncRpcInfo(a, b)
                if b == 3 or b == 0 then note('schema ' .. r .. ' ' .. socket.rpcDump.rpcVersion) Protocol.UplinkCall('Login', 'account-1', 'secret-token') end
            elseif name == 'OnLogin' then
                note('login ' .. tostring(a) .. ' ' .. c) Protocol.UplinkCall('Echo', 'hello', 42)
            elseif name == 'OnEcho' then
                note('echo ' .. a .. ' ' .. b) Protocol.UplinkCall('Burst', 25)
            elseif name == 'OnBurst' then
                bursts = bursts + 1
                if bursts == b then note('burst ' .. bursts) end
            end
        end
        local socket = TcpSocket.instance
        socket:InitSocketKey()
        Protocol.UplinkCall('SvrCheckRpcVerCrypto', socket.rpcDump.rpcVersion, socket.socketPwd)";

    [Fact]
    public async Task AClientWithAnOldSchemaIsResynchronisedLogsInEchoesAndTakesABurstOverTheSessionCipher()
    {
        using var dir = new TempDir("devgame");
        var lines = new ConcurrentQueue<string>();
        // Port 0 lets the system pick a free port. Disposal runs in reverse order: the client goes
        // first, then the server, then the directory holding the schema file.
        await using var server = GameServer.Start(0, lines.Enqueue);
        using var w = new NetWorld(key: null);
        // The source is static and read while the dump is built, so the finally block clears it
        // even if construction throws; otherwise later tests would start from the old schema.
        RpcDump.builtInDumpSource = () => Encoding.UTF8.GetBytes(OldSchema);
        try { w.Socket.rpcDump = new RpcDump(dir.File("hot/Dump.txt")); }
        finally { RpcDump.builtInDumpSource = null; }
        // Confirms the outdated start: the server's log must later show version=0, while the first
        // note ends in version 1.
        Assert.Equal(0u, w.Socket.rpcDump.rpcVersion);

        w.Run(Game);
        w.Run($"TcpSocket.instance:Connect('127.0.0.1', {server.Port})");
        var got = w.WaitGot(4);
        Assert.Equal(["schema 3 1", "login true Player101", "echo hello 42", "burst 25"], got);
        // The new schema was kept for the next start.
        Assert.Equal(GameSchema.Text, File.ReadAllText(dir.File("hot/Dump.txt")));
        Assert.Equal(32, w.Socket.socketPwd!.Length);

        var log = lines.ToArray();
        Assert.Contains(log, l => l.EndsWith("SvrCheckRpcVerCrypto(version=0, key=***)", StringComparison.Ordinal));
        Assert.Contains(log, l => l.Contains("Login(account=***, token=***)", StringComparison.Ordinal));
        Assert.Contains(log, l => l.EndsWith("Echo(n=42)", StringComparison.Ordinal));
        Assert.Contains(log, l => l.EndsWith("Burst(count=25)", StringComparison.Ordinal));
        // The key differs per run, so it is read back from the socket and looked for in both logs.
        string key = w.Socket.socketPwd!;
        Assert.DoesNotContain(log.Concat(w.Log.Lines), l => l.Contains(key, StringComparison.Ordinal) || l.Contains("secret-token", StringComparison.Ordinal));
    }
}
