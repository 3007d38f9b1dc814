using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;

namespace Shell.Tests.Net;

/// <summary>
/// A scripted game server on 127.0.0.1: it accepts one client at a time, records every frame the client
/// sends (deciphered with its own RC4 when a key is set, version checks expected plain) and writes what
/// the test tells it to, in the pieces the test chooses.
/// </summary>
internal sealed class GamePeer : IDisposable
{
    readonly TcpListener _listener;
    readonly BlockingCollection<Socket> _accepted = new();
    readonly CancellationTokenSource _stop = new();
    Socket? _client;

    public readonly ConcurrentQueue<PeerFrame> Received = new();
    public byte[]? Key;
    public int Accepts;

    public GamePeer()
    {
        _listener = new TcpListener(IPAddress.Loopback, 0);
        _listener.Start();
        _ = AcceptLoop();
    }

    public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;

    async Task AcceptLoop()
    {
        try
        {
            while (!_stop.IsCancellationRequested)
            {
                var s = await _listener.AcceptSocketAsync(_stop.Token);
                s.NoDelay = true;
                Interlocked.Increment(ref Accepts);
                _accepted.Add(s);
                _ = Task.Run(() => ReadLoop(s));
            }
        }
        catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException) { }
    }

    void ReadLoop(Socket s)
    {
        try
        {
            var head = new byte[2];
            while (true)
            {
                if (!ReadExactly(s, head)) return;
                var body = new byte[head[0] | (head[1] << 8)];
                if (!ReadExactly(s, body)) return;
                uint plainId = PeerCodec.IdOf(body);
                bool versionCheck = plainId is PeerCodec.VersionCheck or PeerCodec.VersionCheckCrypto;
                bool enciphered = Key != null && !versionCheck;
                Received.Enqueue(new PeerFrame(body, enciphered ? PeerCodec.Rc4(Key!, body) : body, enciphered));
            }
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException) { }
    }

    static bool ReadExactly(Socket s, byte[] into)
    {
        int at = 0;
        while (at < into.Length)
        {
            int n = s.Receive(into, at, into.Length - at, SocketFlags.None);
            if (n == 0) return false;
            at += n;
        }
        return true;
    }

    /// <summary>The connection of the next accepted client (waits for it).</summary>
    public Socket Client(int timeoutMs = 10_000)
    {
        if (_client != null) return _client;
        if (!_accepted.TryTake(out _client, timeoutMs)) throw new TimeoutException("the client did not connect");
        return _client;
    }

    /// <summary>Forgets the current client so that the next accepted one is used.</summary>
    public void NextClient() => _client = null;

    public void Send(params byte[][] pieces)
    {
        var s = Client();
        foreach (var p in pieces)
        {
            s.Send(p);
            // A short pause lets the client read each piece on its own.
            if (pieces.Length > 1) Thread.Sleep(15);
        }
    }

    public void SendFrame(uint id, params byte[][] values) => Send(PeerCodec.Frame(PeerCodec.Body(id, values), Key));

    /// <summary>Closes gracefully (FIN).</summary>
    public void Close()
    {
        var s = Client();
        s.Shutdown(SocketShutdown.Both);
        s.Close();
        _client = null;
    }

    /// <summary>Closes with a reset (linger 0).</summary>
    public void Abort()
    {
        var s = Client();
        s.LingerState = new LingerOption(true, 0);
        s.Close();
        _client = null;
    }

    public List<PeerFrame> WaitFrames(int count, int timeoutMs = 10_000)
    {
        var until = DateTime.UtcNow.AddMilliseconds(timeoutMs);
        while (Received.Count < count && DateTime.UtcNow < until) Thread.Sleep(2);
        return Received.ToList();
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
        _client?.Close();
        while (_accepted.TryTake(out var s)) s.Close();
    }

    /// <summary>A loopback port with nothing listening on it.</summary>
    public static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }
}
