using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Shell.Tests.Net;

namespace Player.Tests;

/// <summary>
/// A loopback relay between the player and the game server that reads the frames passing through with
/// the test's own codec: it takes the session key from the plain version check and deciphers the login's
/// arguments with it, so a test can look for them in the player's log. The first connection is cut at
/// its version check, which never reaches the server: the player's connection drops once it is up.
/// </summary>
public sealed class LoginRelay : IDisposable
{
    const uint VersionCheckWithKey = 0xF0000003, Login = 1001;

    readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    readonly int _target;
    readonly CancellationTokenSource _stop = new();
    readonly object _gate = new();
    readonly List<Socket> _open = [];
    int _connections;

    /// <summary>Session keys and login arguments (account, token) seen, in order.</summary>
    public readonly List<string> Secrets = [];
    public int LoginsSeen { get; private set; }
    public bool FirstCut { get; private set; }

    public LoginRelay(int targetPort)
    {
        _target = targetPort;
        _listener.Start();
        _ = AcceptLoop();
    }

    public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;

    async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            Socket client;
            try { client = await _listener.AcceptSocketAsync(_stop.Token); }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException) { return; }
            var server = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
            await server.ConnectAsync(IPAddress.Loopback, _target);
            int n;
            lock (_gate)
            {
                _open.Add(client);
                _open.Add(server);
                n = ++_connections;
            }
            byte[]? key = null;
            _ = Pump(client, server, body => FromClient(n, ref key, body));
            _ = Pump(server, client, _ => true);
        }
    }

    delegate bool Forward(byte[] body);

    /// <summary>Records the secrets of a frame from the player; false cuts the connection instead of forwarding it.</summary>
    bool FromClient(int connection, ref byte[]? key, byte[] body)
    {
        if (body.Length >= 4 && BinaryPrimitives.ReadUInt32LittleEndian(body) == VersionCheckWithKey)
        {
            var text = Text(body, 8, out _);
            key = text.Length == 0 ? null : Encoding.UTF8.GetBytes(text);
            lock (_gate) Secrets.Add(text);
            if (connection == 1) FirstCut = true;
            return connection != 1;
        }
        var plain = key == null ? body : PeerCodec.Rc4(key, body);
        if (PeerCodec.IdOf(plain) != Login) return true;
        string account = Text(plain, 4, out int next);
        string token = Text(plain, next, out _);
        lock (_gate)
        {
            Secrets.Add(account);
            Secrets.Add(token);
            LoginsSeen++;
        }
        return true;
    }

    static string Text(byte[] body, int at, out int next)
    {
        int len = BinaryPrimitives.ReadUInt16LittleEndian(body.AsSpan(at));
        next = at + 2 + len;
        return Encoding.UTF8.GetString(body, at + 2, len);
    }

    /// <summary>Forwards frame by frame; a frame that <paramref name="forward"/> refuses closes both sides.</summary>
    async Task Pump(Socket from, Socket to, Forward forward)
    {
        var head = new byte[2];
        try
        {
            while (true)
            {
                if (!await Read(from, head)) break;
                var body = new byte[BinaryPrimitives.ReadUInt16LittleEndian(head)];
                if (!await Read(from, body)) break;
                if (!forward(body)) break;
                await to.SendAsync(head);
                await to.SendAsync(body);
            }
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException or OperationCanceledException) { }
        Close(from);
        Close(to);
    }

    async Task<bool> Read(Socket s, byte[] into)
    {
        for (int at = 0; at < into.Length;)
        {
            int n = await s.ReceiveAsync(into.AsMemory(at), SocketFlags.None, _stop.Token);
            if (n == 0) return false;
            at += n;
        }
        return true;
    }

    static void Close(Socket s)
    {
        try { s.Shutdown(SocketShutdown.Both); } catch (Exception e) when (e is SocketException or ObjectDisposedException) { }
        s.Close();
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
        lock (_gate) foreach (var s in _open) s.Close();
    }
}
