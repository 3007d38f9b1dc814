using LuaBinding;

namespace Shell.Tests.Net;

/// <summary>
/// A headless engine world with the real LuaJIT state, the shell's bindings, the connection component
/// with its Lua bridge, Lua's NetworkError / ShowAlertUI / GoToLoginUI / dispatch functions (they note
/// what they get), and a scripted peer. Frames run the component, the bridge and the main-thread queue.
/// </summary>
internal sealed class NetWorld : IDisposable
{
    public const string Schema =
        "3,7,0\n" +
        "Svr,SvrCheckRpcVersion,4026531841,1\nver,uint\n" +
        "Svr,Login,1001,2\naccount,string\ntoken,bytes\n" +
        "Svr,Echo,1002,2\ntext,string\nn,int\n" +
        "Svr,Big,1003,1\ndata,string\n" +
        "Cli,OnEcho,2001,2\ntext,string\nn,int\n" +
        "Cli,OnBlob,2002,1\ndata,bytes\n" +
        "Cli,OnPing,2003,0\n";

    public const uint Login = 1001, Echo = 1002, Big = 1003, OnEcho = 2001, OnBlob = 2002, OnPing = 2003;

    public readonly HeadlessPlayer Player = new();
    public readonly LuaState Lua = new();
    public readonly LogCapture Log = new();
    public readonly GamePeer Peer = new();
    public readonly TcpSocket Socket;
    readonly bool _savedEditor = Logger.isEditor;
    readonly NetworkReachability _savedReach = Application.Reachability;

    public NetWorld(string? key = "session-key-0123456789abcdefXYZ!")
    {
        Logger.isEditor = false;
        LuaModule.ResetForTests();
        LuaRpcCall.ResetForTests();
        ShellLuaBindings.BindAll(Lua);
        LuaRpcCall.Register(Lua);
        // The host's own library, as the Lua module registers it.
        var alertCallback = typeof(LuaModule).GetMethod("AlertCallback", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static)!;
        Lua.RegisterLibrary("LuaModule", ("AlertCallback", alertCallback.CreateDelegate<LuaThunk>()));
        Lua.DoString(@"
            got = {}
            function note(s) got[#got + 1] = s end
            function NetworkError(code, info) note('error ' .. tostring(code) .. ' ' .. tostring(info)) end
            function ShowAlertUI(n, info, yes, no) last_alert = n note('alert ' .. info .. '|' .. yes .. '|' .. tostring(no)) end
            function GoToLoginUI() note('login') end
            function Dispatch(name, ...)
                local t = { name }
                for i = 1, select('#', ...) do local v = select(i, ...) t[#t + 1] = type(v) == 'string' and #v > 40 and ('#' .. #v) or tostring(v) end
                note(table.concat(t, ' '))
            end
            LuaRpcCall.luaFunction = Dispatch", "=networld");
        LuaModule.LuaNetworkError = Lua.GetFunction("NetworkError");
        LuaModule.ShowNetworkAlertUI = Lua.GetFunction("ShowAlertUI");
        LuaModule.LuaGoToLoginUI = Lua.GetFunction("GoToLoginUI");

        var go = new SceneObject("_TcpSocket");
        Socket = go.AddComponent<TcpSocket>();
        Socket.rpcDump = SchemaTests.Load(Schema);
        TcpSocket.instance = Socket;
        if (key != null)
        {
            Socket.socketPwd = key;
            Peer.Key = System.Text.Encoding.UTF8.GetBytes(key);
        }
    }

    public object? Run(string code) => Lua.DoString(code, "=test");

    /// <summary>One frame: the components' per-frame calls, then the main-thread queue.</summary>
    public void Frame()
    {
        Player.Step();
        GameStart.DrainActions();
    }

    /// <summary>Runs frames (letting the socket thread work between them) until the condition holds.</summary>
    public bool Until(Func<bool> condition, int timeoutMs = 10_000)
    {
        var until = DateTime.UtcNow.AddMilliseconds(timeoutMs);
        while (!condition())
        {
            if (DateTime.UtcNow > until) return false;
            Frame();
            Thread.Sleep(1);
        }
        return true;
    }

    /// <summary>What the Lua functions noted, in order; then forgotten.</summary>
    public List<string> Got()
    {
        using var t = (LuaTable)Lua.GetGlobal("got")!;
        var r = t.ToArray().Select(o => (string)o!).ToList();
        Run("got = {}");
        return r;
    }

    public int GotCount()
    {
        using var t = (LuaTable)Lua.GetGlobal("got")!;
        return t.Length;
    }

    /// <summary>Connects to the peer and waits until the connection is up.</summary>
    public void ConnectToPeer()
    {
        Run($"TcpSocket.instance:Connect('127.0.0.1', {Peer.Port})");
        Assert.True(Until(() => Socket.isConnectActionExecuted), "the connection did not come up");
        Peer.Client();
    }

    /// <summary>Waits for <paramref name="n"/> notes of Lua's functions.</summary>
    public List<string> WaitGot(int n, int timeoutMs = 10_000)
    {
        Until(() => GotCount() >= n, timeoutMs);
        return Got();
    }

    public void Dispose()
    {
        if (EngineObject.IsAlive(Socket)) EngineObject.DestroyImmediate(Socket.SceneObject);
        TcpSocket.instance = null;
        Peer.Dispose();
        LuaRpcCall.ResetForTests();
        LuaModule.ResetForTests();
        GameStart.DrainActions();
        Application.Reachability = _savedReach;
        Player.Dispose();
        Lua.Dispose();
        Log.Dispose();
        Logger.isEditor = _savedEditor;
    }
}
