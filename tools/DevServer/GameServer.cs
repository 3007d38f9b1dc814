/*
 * Accepts loopback TCP clients and runs one Session for each, all concurrent on one stop token. A
 * session's read loop cuts the byte stream into frames, deciphers them if a key is set, decodes
 * the call through the process-wide method table and serves it. Answers are packed, enciphered and
 * queued on a channel, which a separate write loop drains to the socket. The method table must be
 * loaded before the first frame is decoded, so the constructor does that before it listens.
 * Sessions share only the server's log, player counter and that table.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Threading.Channels;
using Shell.Foundation;
using Shell.Net;

namespace DevServer;

/// <summary>
/// The development game server on 127.0.0.1: the shell's frames (16-bit length, method id, arguments),
/// its schema and its per-frame RC4, coded with the shell's own classes. It answers the version checks
/// (re-synchronising the client's schema when the versions differ), a login, an echo and a burst
/// request, and logs every call (the login's arguments masked).
/// </summary>
public sealed class GameServer : IAsyncDisposable
{
    /// <summary>The port of the development game server; the demo's server configuration points here.</summary>
    public const int DefaultPort = 18090;
    /// <summary>Characters of schema text per synchronisation call.</summary>
    public const int SyncChunk = 512;

    readonly TcpListener _listener;
    readonly Action<string> _log;
    readonly CancellationTokenSource _stop = new();
    readonly Task _accepting;
    /// <summary>
    /// Shared by the concurrent sessions, hence the interlocked increment at login; the first
    /// player gets 101.
    /// </summary>
    int _nextPlayer = 100;

    GameServer(int port, Action<string> log)
    {
        _log = log;
        LoadSchema();
        // A port already in use makes Start throw a SocketException, which passes through the
        // constructor to the caller.
        _listener = new TcpListener(IPAddress.Loopback, port);
        _listener.Start();
        // The loop runs synchronously up to its first pending accept, so the listener must be
        // started by now.
        _accepting = AcceptLoop();
    }

    /// <summary>Starts listening; port 0 takes a free one.</summary>
    public static GameServer Start(int port, Action<string> log) => new(port, log);

    /// <summary>
    /// Read from the bound socket, so a server started with port 0 reports the port it really got.
    /// </summary>
    public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;

    /// <summary>Makes the server's schema the process's method table (the server and a client in one process share it).</summary>
    public static void LoadSchema()
    {
        // The source is a process-wide static, so it is swapped only while the dump is constructed
        // and put back even if that throws.
        var previous = RpcDump.builtInDumpSource;
        RpcDump.builtInDumpSource = () => Encoding.UTF8.GetBytes(GameSchema.Text);
        // The fresh GUID makes a path where no dump file exists, leaving the built-in source to
        // supply the schema. The object is discarded because only its constructor's effect on the
        // method table is wanted.
        try { _ = new RpcDump(Path.Combine(Path.GetTempPath(), "devserver-no-dump", Guid.NewGuid().ToString("N"), RpcDump.DumpFileName)); }
        finally { RpcDump.builtInDumpSource = previous; }
    }

    async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            Socket s;
            try { s = await _listener.AcceptSocketAsync(_stop.Token); }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException) { return; }
            s.NoDelay = true;
            // Not awaited, so one client's session doesn't hold up the next accept; RunAsync
            // catches the usual socket and cancellation errors itself.
            _ = new Session(this, s).RunAsync(_stop.Token);
        }
    }

    public async ValueTask DisposeAsync()
    {
        // Cancelling first ends the pending accept and signals the sessions through the same
        // token; the wait below covers the accept loop.
        _stop.Cancel();
        _listener.Stop();
        await _accepting;
    }

    /// <summary>One client: frames read in order, answers written by a writer of their own.</summary>
    sealed class Session
    {
        readonly GameServer _server;
        readonly Socket _socket;
        readonly string _peer;
        /// <summary>
        /// Unbounded, so queueing an answer doesn't block the read loop behind a slow client;
        /// WriteLoop is the single reader promised here.
        /// </summary>
        readonly Channel<byte[]> _out = Channel.CreateUnbounded<byte[]>(new UnboundedChannelOptions { SingleReader = true });
        /// <summary>
        /// Reused for each outgoing frame. Send is reached only from the read loop, so no two calls
        /// pack into it at once.
        /// </summary>
        readonly UnsafeByteArray _frame = new(512);
        readonly UnsafeByteArray _body = new(0);
        /// <summary>
        /// Null means a plain session. Set by SvrCheckRpcVerCrypto, it covers both directions from
        /// then on.
        /// </summary>
        byte[]? _key;

        public Session(GameServer server, Socket socket)
        {
            _server = server;
            _socket = socket;
            _peer = socket.RemoteEndPoint?.ToString() ?? "?";
        }

        public async Task RunAsync(CancellationToken stop)
        {
            _server._log($"{_peer} connected");
            var writing = WriteLoop(stop);
            try
            {
                var head = new byte[2];
                var body = new byte[4096];
                while (true)
                {
                    if (!await ReadExactly(head, 2, stop)) break;
                    // The length is little-endian and excludes its own two bytes: 0x34 0x12
                    // announces 0x1234, or 4660, bytes.
                    int len = head[0] | (head[1] << 8);
                    if (len == 0)
                    {
                        _server._log($"{_peer} sent a frame of length 0; closing");
                        break;
                    }
                    // The buffer only grows and is reused, so bytes past len may belong to earlier
                    // frames; Handle must therefore keep to len.
                    if (len > body.Length) body = new byte[len];
                    if (!await ReadExactly(body, len, stop)) break;
                    Handle(body, len);
                }
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException or OperationCanceledException or IOException)
            {
                _server._log($"{_peer} {e.GetType().Name}: {e.Message}");
            }
            // Completing the channel lets the writer send what is already queued and then finish;
            // awaiting it before the close keeps those last answers from being cut off.
            _out.Writer.TryComplete();
            try { await writing; } catch (Exception e) when (e is SocketException or ObjectDisposedException or OperationCanceledException) { }
            _socket.Close();
            _server._log($"{_peer} closed");
        }

        /// <summary>
        /// TCP may deliver even the two length bytes separately, so this loops until count bytes
        /// have arrived. False means the peer closed first, possibly in the middle of a frame.
        /// </summary>
        async Task<bool> ReadExactly(byte[] into, int count, CancellationToken stop)
        {
            int at = 0;
            while (at < count)
            {
                int n = await _socket.ReceiveAsync(into.AsMemory(at, count - at), SocketFlags.None, stop);
                if (n == 0) return false;
                at += n;
            }
            return true;
        }

        async Task WriteLoop(CancellationToken stop)
        {
            await foreach (var frame in _out.Reader.ReadAllAsync(stop))
            {
                // A send may take only part of the frame, so the rest is offered again from the
                // new offset.
                int at = 0;
                while (at < frame.Length) at += await _socket.SendAsync(frame.AsMemory(at), SocketFlags.None, stop);
            }
        }

        void Handle(byte[] data, int len)
        {
            // The id is read before deciphering to recognise a version check; a frame under 4
            // bytes gets 0, which matches neither check.
            uint plainId = len >= 4 ? BitConverter.ToUInt32(data, 0) : 0;
            // The two check ids differ only in bit 1, so setting it maps 0xF0000001 and 0xF0000003
            // both to 0xF0000003, and no other id gets there.
            bool versionCheck = (plainId | 2) == GameSchema.SvrCheckRpcVerCrypto;
            // Version checks travel plain; everything else of a keyed session is enciphered.
            if (!versionCheck && _key != null) Crypto.RC4InPlace(_key, data.AsSpan(0, len));
            // Must follow the deciphering above, since the id and arguments are read from here.
            _body.SetData(data, len, 0);
            RpcDownlinkCall? call = null;
            try
            {
                uint id = _body.ReadUInt();
                var def = MethodDefine.TryGet(id);
                if (def == null || !def.isUplinkMethod)
                {
                    _server._log($"{_peer} unknown uplink method {id}");
                    return;
                }
                call = def.GenerateRpcCall(_body);
                Serve(def, call);
            }
            catch (Exception e) when (e is ArgumentOutOfRangeException or RpcValueException or KeyNotFoundException)
            {
                // Only this frame is dropped; the length prefix has already delimited it, so the
                // session goes on with the next one.
                _server._log($"{_peer} undecodable frame: {e.Message}");
            }
            finally
            {
                // Call is still null when the id was unknown or decoding threw, and then there is
                // nothing to give back to the pool.
                if (call != null) RpcDownlinkCall.rpcPool.Release(call);
            }
        }

        void Serve(MethodDefine def, RpcDownlinkCall call)
        {
            // These arguments belong to the pooled call, which Handle releases after Serve
            // returns, so nothing here may keep them.
            var a = call.args;
            switch (def.id)
            {
                case GameSchema.SvrCheckRpcVersion:
                case GameSchema.SvrCheckRpcVerCrypto:
                {
                    uint version = (uint)a[0].AsInt64();
                    if (def.id == GameSchema.SvrCheckRpcVerCrypto)
                    {
                        string key = Text(a[1]);
                        // An empty key returns the session to plain traffic. The assignment comes
                        // before SyncSchema, so the answer to this very check is already
                        // enciphered with the new key.
                        _key = key.Length == 0 ? null : Encoding.UTF8.GetBytes(key);
                    }
                    _server._log($"{_peer} {def.name}(version={version}{(def.id == GameSchema.SvrCheckRpcVerCrypto ? ", key=***" : "")})");
                    SyncSchema(version);
                    break;
                }
                case GameSchema.Login:
                {
                    int player = Interlocked.Increment(ref _server._nextPlayer);
                    _server._log($"{_peer} Login(account=***, token=***) -> player {player}");
                    Send(GameSchema.OnLogin, RpcValue.FromBool(true), RpcValue.FromInt(player), RpcValue.FromString("Player" + player));
                    break;
                }
                case GameSchema.Echo:
                    _server._log($"{_peer} Echo(n={a[1].AsInt64()})");
                    Send(GameSchema.OnEcho, RpcValue.FromString(Text(a[0])), RpcValue.FromInt((int)a[1].AsInt64()));
                    break;
                case GameSchema.Burst:
                {
                    // The clamped count is also what each answer carries: a request for 20000
                    // yields 10000 calls with indexes 0 to 9999, and a negative one yields none.
                    int count = Math.Clamp((int)a[0].AsInt64(), 0, 10_000);
                    _server._log($"{_peer} Burst(count={count})");
                    for (int i = 0; i < count; i++) Send(GameSchema.OnBurst, RpcValue.FromInt(i), RpcValue.FromInt(count));
                    break;
                }
                default:
                    _server._log($"{_peer} {def.name}: not served");
                    break;
            }
        }

        /// <summary>The same version: flag 0. Another: the schema text in parts, flags 1, 2 ... 2, 3.</summary>
        void SyncSchema(uint clientVersion)
        {
            if (clientVersion == GameSchema.Version)
            {
                Send(GameSchema.SyncRpcInfo, RpcValue.FromString(""), RpcValue.FromInt(0));
                return;
            }
            string text = GameSchema.Text;
            var parts = new List<string>();
            for (int at = 0; at < text.Length;)
            {
                // Counts characters, not bytes. If character 511 of the text is a high surrogate,
                // the first part takes 511 characters and the pair opens the second.
                int n = Math.Min(SyncChunk, text.Length - at);
                // Never between the halves of a surrogate pair: each part is a text of its own.
                if (at + n < text.Length && char.IsHighSurrogate(text[at + n - 1])) n--;
                parts.Add(text.Substring(at, n));
                at += n;
            }
            // The first part carries flag 1 and the last flag 3, so at least two parts are needed;
            // a short text gets an empty closing part.
            if (parts.Count < 2) parts.Add("");
            // A text of 1100 characters without surrogates goes out as 512, 512 and 76, with flags
            // 1, 2 and 3.
            for (int i = 0; i < parts.Count; i++)
                Send(GameSchema.SyncRpcInfo, RpcValue.FromString(parts[i]), RpcValue.FromInt(i == 0 ? 1 : i == parts.Count - 1 ? 3 : 2));
            _server._log($"{_peer} schema {GameSchema.Version} sent in {parts.Count} parts (client had {clientVersion})");
        }

        void Send(uint id, params RpcValue[] values)
        {
            var call = RpcUplinkCall.rpcPool.Get();
            call.methodID = id;
            call.args.AddRange(values);
            // The definition decides how the arguments are written, so values must match the
            // schema's parameters in order and type. The call returns to the pool even if packing
            // throws.
            try { MethodDefine.GetMethodDefine(id).PackCallForSend(call, _frame); }
            finally { RpcUplinkCall.rpcPool.Release(call); }
            var bytes = _frame.Bytes;
            // The two length bytes stay plain so the receiver can find the frame's end before
            // deciphering.
            if (_key != null) Crypto.RC4InPlace(_key, bytes.AsSpan(2));
            _out.Writer.TryWrite(bytes);
        }

        static string Text(in RpcValue v) => Encoding.UTF8.GetString(v.GetSpan());
    }
}
