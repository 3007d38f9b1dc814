using System.Net;
using System.Net.Sockets;
using System.Text;
using LuaBinding;

namespace Shell.Net;

/// <summary>
/// The one TCP connection to the game server. Lua sets <see cref="instance"/>, the session key and the
/// actions, then calls <see cref="Connect"/>; the socket thread cuts the stream into length-prefixed
/// frames, deciphers and decodes them for the Lua bridge and sends what Lua queued. Failures reach
/// Lua's NetworkError once the connection is gone.
/// </summary>
/// <remarks>
/// The session cipher is RC4 with the same keystream for every frame and no integrity check: it is what
/// the game server speaks, not confidentiality. The key is never logged.
/// </remarks>
[LuaExport]
public partial class TcpSocket : Behaviour
{
    public static TcpSocket? instance;

    public const ushort PACKERT_HEADER_LEN = 2;
    public const int MAX_PACKET_LEN = 65535;
    public const uint RECONNECT_MAX_COUNT = 5;
    public const int RECV_PACKET_DELAY = 20;
    public const int SEND_PACKET_DELAY = 20;
    public const uint SvrCheckRpcVersion_FID = 0xF0000001;
    public const uint SvrCheckRpcVerCrypto_FID = 0xF0000003;

    /// <summary>How long the destroy handler waits for the socket thread before it gives up on it.</summary>
    internal static TimeSpan ThreadJoinTimeout = TimeSpan.FromSeconds(5);

    public TcpClient? tcpClient;
    public Thread? thread;
    public string? hostIp;
    public int hostPort;
    public NetworkErrorCode errorCode = NetworkErrorCode.NEC_None;
    public string? errorInfo;
    public int BUFFER_LENGTH;
    public byte[]? recvBuffer;
    public byte[]? sendBuffer;
    public int sendedCount;
    public int sendSize;
    public volatile bool terminated;
    public int reconnectCount;
    public volatile bool needReconnect;
    public volatile bool isConnectActionExecuted;
    public bool isConnectSuccessed;
    public RpcDump? rpcDump;
    public int packetBodyLen;
    public int headOffset;
    public int bodyOffset;
    public UnsafeByteArray? packetBytes;

    public Action? ConnectSuccess;
    public Action? ConnectFailed;
    public Action? StartConnect;
    public Action? ConnectLost;

    public readonly List<RpcUplinkCall> waitSendList;
    public readonly List<RpcUplinkCall> sendList;
    public LuaRpcCall? luaRpcCall;
    public Socket? socket;

    string? _socketPwd;
    volatile byte[]? _socketPwdBytes;

    /// <summary>Guards the connection state; never held while sleeping, reading or sending.</summary>
    readonly object _connLock = new();
    /// <summary>Counts connections; a completion or a failure of an earlier one is ignored.</summary>
    int _generation;
    volatile bool _destroyed;
    /// <summary>Wakes the socket thread: a call queued, a connection up, the end.</summary>
    readonly AutoResetEvent _wake = new(false);

    public TcpSocket()
    {
        BUFFER_LENGTH = 4096;
        waitSendList = new List<RpcUplinkCall>();
        sendList = new List<RpcUplinkCall>();
    }

    /// <summary>The session key; writing it sets the RC4 key bytes (an empty text counts as no key).</summary>
    public string? socketPwd
    {
        get => _socketPwd;
        set
        {
            _socketPwd = value;
            _socketPwdBytes = string.IsNullOrEmpty(value) ? null : Encoding.UTF8.GetBytes(value);
        }
    }

    /// <summary>The RC4 key: the session key's UTF-8 bytes, or null.</summary>
    public byte[]? socketPwdBytes => _socketPwdBytes;

    public bool isConnected
    {
        get
        {
            var c = tcpClient;
            return c != null && IsClientConnected(c);
        }
    }

    static bool IsClientConnected(TcpClient c)
    {
        try { return c.Connected; }
        catch (ObjectDisposedException) { return false; }
    }

    public override void Awake()
    {
        rpcDump = new RpcDump();
        luaRpcCall = SceneObject.GetComponent<LuaRpcCall>() ?? SceneObject.AddComponent<LuaRpcCall>();
        thread = new Thread(SocketThreadLoop) { Name = "TcpSocket", Priority = ThreadPriority.AboveNormal, IsBackground = true };
        thread.Start();
    }

    // ------------------------------------------------------------------ Lua's operations

    public void Connect(string ip, int port)
    {
        if (isConnected) Disconnect();
        Logger.Log("RpcConnection Connect ip:{0},port:{1}", ip, port);
        lock (_connLock)
        {
            errorCode = NetworkErrorCode.NEC_None;
            errorInfo = null;
            recvBuffer ??= new byte[BUFFER_LENGTH];
            hostIp = ip;
            hostPort = port;
        }
        if (!CheckNetworkReachable()) return;

        Logger.Log("RpcConnection new TcpClient()");
        try
        {
            var addresses = Dns.GetHostAddresses(ip);
            if (addresses.Length == 0) throw new SocketException((int)SocketError.HostNotFound);
            var family = addresses[0].AddressFamily;
            Logger.Log("CurrentIPType {0}，ip:{1}", family.ToString(), addresses[0].ToString());
            var client = new TcpClient(family);
            int gen;
            lock (_connLock)
            {
                // A client still connecting is closed; its late completion is ignored by its number.
                CloseClientLocked();
                gen = ++_generation;
                tcpClient = client;
                isConnectActionExecuted = false;
            }
            client.BeginConnect(ip, port, ConnectResult, (client, gen));
        }
        catch (Exception e) when (e is SocketException or ArgumentException)
        {
            Logger.Error("BeginConnect Error : " + e.Message);
            int gen;
            lock (_connLock) gen = _generation;
            GameStart.Invoke(() => ConnectFailCallBack(gen));
        }
    }

    /// <summary>Closes the connection; the calls still queued go out after the next successful connect.</summary>
    public void Disconnect() => Disconnect(-1, NetworkErrorCode.NEC_None, null);

    /// <summary>
    /// Closes connection <paramref name="gen"/> (any connection for -1) and sets the pending error with it,
    /// so that a newer connection is never closed for an old one's failure; false when it was already gone.
    /// </summary>
    bool Disconnect(int gen, NetworkErrorCode code, string? info)
    {
        lock (_connLock)
        {
            if (gen >= 0 && gen != _generation) return false;
            if (code != NetworkErrorCode.NEC_None)
            {
                errorCode = code;
                errorInfo = info;
            }
            headOffset = bodyOffset = 0;
            CloseClientLocked();
            _generation++;
            isConnectActionExecuted = false;
            sendBuffer = null;
            sendSize = sendedCount = 0;
        }
        LuaRpcCall.ClearDownlinkCall();
        Logger.Log("RpcConnection Disconnect");
        return true;
    }

    void CloseClientLocked()
    {
        var c = tcpClient;
        tcpClient = null;
        var s = socket;
        socket = null;
        try { c?.Close(); } catch (SocketException) { }
        try { s?.Close(); } catch (SocketException) { }
    }

    public void Reset()
    {
        lock (_connLock)
        {
            recvBuffer = null;
            sendBuffer = null;
            if (!_destroyed) terminated = false;
            reconnectCount = 0;
            needReconnect = false;
            isConnectSuccessed = false;
        }
    }

    public void InitSocketKey()
    {
        if (string.IsNullOrEmpty(_socketPwd)) socketPwd = Crypto.GenSocketKey();
    }

    public void NeedReconnectForLua() => needReconnect = true;

    /// <summary>Queues a call for sending; version checks overtake the calls still waiting.</summary>
    public void AddServerCall(RpcUplinkCall call)
    {
        ArgumentNullException.ThrowIfNull(call);
        lock (waitSendList)
        {
            if (IsVersionCheck(call.methodID)) waitSendList.Insert(0, call);
            else waitSendList.Add(call);
        }
        _wake.Set();
    }

    internal static bool IsVersionCheck(uint methodID) => (methodID | 2) == SvrCheckRpcVerCrypto_FID;

    public bool CheckNetworkReachable()
    {
        if (Application.Reachability != NetworkReachability.NotReachable) return true;
        Logger.Log("RpcConnection NetworkReachability.NotReachable");
        GameStart.Invoke(() => LuaModule.ShowNetworkAlert(
            CLanguageMgr.GetString("连接服务器失败, 请检查网络设置"),
            yes =>
            {
                if (yes) PlatformSDK.Instance.OpenNetworkSetting();
                else
                {
                    lock (_connLock) reconnectCount = 0;
                    needReconnect = true;
                }
            },
            CLanguageMgr.GetString("设置"),
            CLanguageMgr.GetString("重试")));
        return false;
    }

    // ------------------------------------------------------------------ connecting

    void ConnectResult(IAsyncResult ar)
    {
        var (client, gen) = ((TcpClient, int))ar.AsyncState!;
        Exception? failure = null;
        try { client.EndConnect(ar); }
        catch (Exception e) when (e is SocketException or ObjectDisposedException or InvalidOperationException or IOException)
        {
            failure = e;
        }
        lock (_connLock)
        {
            // A completion of an attempt that was replaced, disconnected or outlived by the component is dropped.
            if (gen != _generation || !ReferenceEquals(client, tcpClient) || _destroyed) return;
            if (failure == null && IsClientConnected(client))
            {
                reconnectCount = 0;
                socket = client.Client;
                GameStart.Invoke(ConnectSuccess);
                isConnectActionExecuted = true;
                isConnectSuccessed = true;
            }
        }
        if (failure == null)
        {
            _wake.Set();
            return;
        }
        GameStart.Invoke(() => ConnectFailCallBack(gen));
        Logger.Error("连接错误 : " + failure.Message);
    }

    void ConnectFailCallBack(int gen)
    {
        lock (_connLock)
            if (gen != _generation || _destroyed) return;
        GameStart.Invoke(ConnectFailed);
        if (reconnectCount >= RECONNECT_MAX_COUNT)
        {
            Disconnect();
            if (isConnectSuccessed) GameStart.Invoke(AutoReConnectFailedHandler);
            else GameStart.Invoke(FirstConnectFailedHandler);
        }
        else
        {
            needReconnect = true;
        }
    }

    void Reconnect()
    {
        needReconnect = false;
        int count;
        lock (_connLock) count = ++reconnectCount;
        Disconnect();
        Logger.Log("RpcConnection retry connect {0} times", count);
        Connect(hostIp ?? "", hostPort);
    }

    void FirstConnectFailedHandler()
    {
        Logger.Warning("FirstConnectFailedHandler");
        if (!CheckNetworkReachable()) return;
        GameStart.Invoke(() => LuaModule.ShowNetworkAlert(CLanguageMgr.GetString("连接服务器失败"), _ => { },
            CLanguageMgr.GetString("确定"), null));
    }

    void AutoReConnectFailedHandler()
    {
        Logger.Warning("AutoReConnectFailedHandler");
        if (!CheckNetworkReachable()) return;
        GameStart.Invoke(() => LuaModule.ShowNetworkAlert(CLanguageMgr.GetString("自动重连服务器失败, 点击确定重新登录游戏"),
            _ => LuaModule.GoToLoginUI(), CLanguageMgr.GetString("确定"), null));
    }

    // ------------------------------------------------------------------ per frame

    public override void Update()
    {
        // The editor's test key (development identity only): T with left Alt and left Control.
        if (Application.IsEditor && Input.GetKey(KeyCode.T) && Input.GetKey(KeyCode.LeftAlt) && Input.GetKey(KeyCode.LeftControl))
        {
            TestDisconnect();
            return;
        }
        if (needReconnect)
        {
            Reconnect();
            return;
        }
        NetworkErrorCode code;
        string? info;
        lock (_connLock)
        {
            if (errorCode == NetworkErrorCode.NEC_None || isConnected) return;
            code = errorCode;
            info = errorInfo;
            errorCode = NetworkErrorCode.NEC_None;
            errorInfo = null;
        }
        LuaModule.NetworkError(code, info);
    }

    /// <summary>The editor's test key: drops the connection as if it failed.</summary>
    public void TestDisconnect()
    {
        Disconnect();
        lock (_connLock)
        {
            errorCode = NetworkErrorCode.NEC_Test;
            errorInfo = "Just Test";
        }
    }

    public override void OnDestroy()
    {
        EngineLog.Log("TcpSocket OnDestroy");
        _destroyed = true;
        terminated = true;
        lock (_connLock)
        {
            var c = tcpClient;
            tcpClient = null;
            _generation++;
            try { c?.Close(); } catch (SocketException) { }
        }
        _wake.Set();
        var t = thread;
        if (t != null && t != Thread.CurrentThread && !t.Join(ThreadJoinTimeout))
            Logger.Error("TcpSocket: the socket thread did not end in time");
        lock (_connLock)
        {
            try { socket?.Close(); } catch (SocketException) { }
            socket = null;
        }
        if (instance == this) instance = null;
    }
}
