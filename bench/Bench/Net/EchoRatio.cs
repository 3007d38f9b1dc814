/*
 * Times two clients pipelining echo calls against one in-process loopback server and prints
 * medians, quartiles, frames and allocations. Run first builds the engine side: player, server,
 * Lua state, socket component and schema. It connects and then alternates two local functions,
 * Shell and Anchor, each of which times itself and checks its own sum. PlainEchoServer rewrites
 * frames in place on one thread per connection, while PlainEchoClient sends on a second thread and
 * decodes on the caller's. Both clients keep one connection for the whole run, so a round must
 * consume all its answers before the next one starts.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;
using DevServer;
using Engine;
using LuaBinding;
using Shell.Foundation;
using Shell.Lua;
using Shell.Net;
using Shell.Startup;

namespace Bench.Net;

/// <summary>
/// 10,000 echo calls queued from Lua and pipelined over loopback through the connection and the Lua bridge
/// (headless frames back to back, at most ten deliveries a frame), against a plain C# socket client that
/// pipelines the same frames and decodes the same answers (the anchor, the limit). Both talk to the same
/// plain echo server, which answers each Echo frame with the OnEcho frame of the same arguments, so that
/// the server's own cost stays out of the ratio. Rounds alternate; each round's ratio is anchor time / connection time (1 = as fast as the
/// plain client). Both sides check the sum of the echoed numbers. Plain frames (no session key) on both.
/// Run: dotnet run -c Release --project bench/Bench -- echo-ratio [rounds] [calls]
/// </summary>
public static class EchoRatio
{
    public static void Run(string[] args)
    {
        // Needs at least one round, because Q indexes into the collected times and the averages
        // divide by this number.
        int rounds = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 15;
        int calls = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 10_000;
        Logger.logLevel = LogLevel.LL_Warning;
        using var player = new HeadlessPlayer();
        using var server = new PlainEchoServer();
        using var lua = new LuaState();
        ShellLuaBindings.BindAll(lua);
        LuaRpcCall.Register(lua);
        var go = new SceneObject("_TcpSocket");
        var socket = go.AddComponent<TcpSocket>();
        // The component loads the package's schema (none here); the server's is the one both speak.
        GameServer.LoadSchema();
        TcpSocket.instance = socket;
        // The counters live in Lua, so a call counts only once its answer has reached the Lua
        // handler. send clears them before it queues anything, which lets each round start from
        // zero.
        lua.DoString(@"
            received, sum = 0, 0
            LuaRpcCall.luaFunction = function(name, text, n) received = received + 1 sum = sum + n end
            function send(count) received, sum = 0, 0 for i = 1, count do Protocol.UplinkCall('Echo', 'hello', i) end end
            function done() return received end
            function total() return sum end", "=echo");
        socket.Connect("127.0.0.1", server.Port);
        // The connection completes through stepped frames and drained actions, so this thread has
        // to keep pumping both; the loop ends only when the flag is set.
        while (!socket.isConnectActionExecuted) { player.Step(); GameStart.DrainActions(); Thread.Sleep(1); }
        // The three functions are looked up once here, which keeps the lookup by name out of the
        // timed rounds.
        using var send = lua.GetFunction("send")!;
        using var done = lua.GetFunction("done")!;
        using var total = lua.GetFunction("total")!;
        using var plain = new PlainEchoClient(server.Port);
        // Sum of 1 to calls: 10,000 gives 50,005,000. The cast comes before the multiplication, so
        // the product is computed in 64 bits.
        long expectedSum = (long)calls * (calls + 1) / 2;

        long frames = 0;
        double Shell()
        {
            long t0 = Stopwatch.GetTimestamp();
            send.Invoke(calls);
            // Frames run without a pause between them. The poll of the Lua counter after each
            // frame is part of the measured time.
            while (done.Func<double>() < calls) { player.Step(); frames++; }
            double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            // Checked after the clock is read, so the check costs the round nothing.
            if ((long)total.Func<double>() != expectedSum) throw new InvalidOperationException("the connection echoed other numbers");
            return ms;
        }
        double Anchor()
        {
            long t0 = Stopwatch.GetTimestamp();
            long sum = plain.Echo(calls);
            double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            if (sum != expectedSum) throw new InvalidOperationException("the plain client echoed other numbers");
            return ms;
        }

        // Three untimed pairs let JIT compilation and first-use allocations happen before
        // measuring. The frame count is then cleared so that the printed average covers measured
        // rounds only.
        for (int w = 0; w < 3; w++) { Shell(); Anchor(); }
        frames = 0;
        long alloc0 = GC.GetAllocatedBytesForCurrentThread();
        long allocAll0 = GC.GetTotalAllocatedBytes(true);
        var shellMs = new List<double>();
        var anchorMs = new List<double>();
        var ratios = new List<double>();
        long shellAllocMain = 0, shellAllocAll = 0;
        for (int r = 0; r < rounds; r++)
        {
            double a, s;
            // Even rounds run the anchor first and odd rounds the connection first, so neither
            // side always gains from its position. The allocation counters are read only around
            // Shell and outside its stopwatch, since the precise process-wide count is slow to
            // take.
            if (r % 2 == 0) { a = Anchor(); long m0 = GC.GetAllocatedBytesForCurrentThread(), t0 = GC.GetTotalAllocatedBytes(true); s = Shell(); shellAllocMain += GC.GetAllocatedBytesForCurrentThread() - m0; shellAllocAll += GC.GetTotalAllocatedBytes(true) - t0; }
            else { long m0 = GC.GetAllocatedBytesForCurrentThread(), t0 = GC.GetTotalAllocatedBytes(true); s = Shell(); shellAllocMain += GC.GetAllocatedBytesForCurrentThread() - m0; shellAllocAll += GC.GetTotalAllocatedBytes(true) - t0; a = Anchor(); }
            shellMs.Add(s);
            anchorMs.Add(a);
            // An anchor of 8 ms against a connection of 10 ms gives 0.8. Dividing within a round
            // cancels load that both sides felt.
            ratios.Add(a / s);
        }
        _ = alloc0 + allocAll0;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{rounds} rounds of {calls} echo calls, interleaved"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"plain C# socket (anchor)  median {Q(anchorMs, .5),8:F2} ms  p25 {Q(anchorMs, .25):F2}  p75 {Q(anchorMs, .75):F2}"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"connection + Lua bridge   median {Q(shellMs, .5),8:F2} ms  p25 {Q(shellMs, .25):F2}  p75 {Q(shellMs, .75):F2}  ({(double)frames / rounds:F0} frames a round)"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"ratio anchor/connection   median {Q(ratios, .5),8:F2}x p25 {Q(ratios, .25):F2}  p75 {Q(ratios, .75):F2}"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"allocated per call: main thread {(double)shellAllocMain / rounds / calls:F1} B, whole process (server included) {(double)shellAllocAll / rounds / calls:F1} B"));

        EngineObject.DestroyImmediate(go);
    }

    static double Q(List<double> values, double q)
    {
        // Sorts a copy, leaving the caller's list in round order. Picks the nearest rank without
        // interpolating: with 15 values, .5 gives index 7, .25 gives 3.5 and .75 gives 10.5, which
        // Math.Round takes to the even 4 and 10.
        var s = values.ToArray();
        Array.Sort(s);
        return s[(int)Math.Round(q * (s.Length - 1))];
    }

    /// <summary>Answers every frame at once, in the order read: the body with the Echo id turned into OnEcho.</summary>
    sealed class PlainEchoServer : IDisposable
    {
        /// <summary>
        /// Port 0 lets the system choose a free port; the Port property reads the real one once the
        /// constructor has started the listener.
        /// </summary>
        readonly TcpListener _listener = new(IPAddress.Loopback, 0);

        public PlainEchoServer()
        {
            _listener.Start();
            new Thread(Accept) { IsBackground = true }.Start();
        }

        public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;

        /// <summary>
        /// Stopping the listener makes the blocked accept throw a SocketException, which is how
        /// this thread ends.
        /// </summary>
        void Accept()
        {
            try
            {
                while (true)
                {
                    var s = _listener.AcceptSocket();
                    s.NoDelay = true;
                    new Thread(() => Serve(s)) { IsBackground = true }.Start();
                }
            }
            catch (SocketException) { }
        }

        static void Serve(Socket s)
        {
            // Holds whole frames plus at most one partial frame, so a single frame has to fit in
            // it.
            var buf = new byte[1 << 16];
            int have = 0;
            try
            {
                while (true)
                {
                    int got = s.Receive(buf, have, buf.Length - have, SocketFlags.None);
                    if (got == 0) return;
                    have += got;
                    int at = 0;
                    while (have - at >= 2)
                    {
                        // The length prefix doesn't count its own two bytes. With 40 bytes read
                        // and frames of 17, two frames are answered, at becomes 34, and the 6
                        // bytes left over move to the front for the next read.
                        int len = BinaryPrimitives.ReadUInt16LittleEndian(buf.AsSpan(at));
                        if (have - at < 2 + len) break;
                        BinaryPrimitives.WriteUInt32LittleEndian(buf.AsSpan(at + 2), GameSchema.OnEcho);
                        at += 2 + len;
                    }
                    // Send may take only part of the data, hence the loop. All frames completed by
                    // one read go out together.
                    for (int sent = 0; sent < at;) sent += s.Send(buf, sent, at - sent, SocketFlags.None);
                    Buffer.BlockCopy(buf, at, buf, 0, have - at);
                    have -= at;
                }
            }
            catch (SocketException) { }
            finally { s.Close(); }
        }

        public void Dispose() => _listener.Stop();
    }

    /// <summary>A plain client: a sender thread writes the frames one send each, the caller reads and decodes the answers.</summary>
    sealed class PlainEchoClient : IDisposable
    {
        readonly Socket _socket = new(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        readonly byte[] _recv = new byte[65536];
        /// <summary>
        /// Unread bytes lie from _at up to _have, and they carry over between calls of Take.
        /// </summary>
        int _have, _at;

        public PlainEchoClient(int port) => _socket.Connect(IPAddress.Loopback, port);

        public long Echo(int calls)
        {
            // Sending needs its own thread: if the caller wrote everything before reading, the
            // socket buffers could fill in both directions and both ends would wait on each other.
            var sender = new Thread(() =>
            {
                var frame = new byte[64];
                var text = Encoding.UTF8.GetBytes("hello");
                for (int i = 1; i <= calls; i++)
                {
                    // Id 4, text length 2, text 5 and number 4 make 15, so 17 bytes go out with
                    // the prefix.
                    int len = 4 + 2 + text.Length + 4;
                    BinaryPrimitives.WriteUInt16LittleEndian(frame, (ushort)len);
                    BinaryPrimitives.WriteUInt32LittleEndian(frame.AsSpan(2), GameSchema.Echo);
                    BinaryPrimitives.WriteUInt16LittleEndian(frame.AsSpan(6), (ushort)text.Length);
                    text.CopyTo(frame, 8);
                    BinaryPrimitives.WriteInt32LittleEndian(frame.AsSpan(8 + text.Length), i);
                    int sent = 0;
                    while (sent < len + 2) sent += _socket.Send(frame, sent, len + 2 - sent, SocketFlags.None);
                }
            });
            sender.Start();
            long sum = 0;
            for (int i = 0; i < calls; i++)
            {
                int len = BinaryPrimitives.ReadUInt16LittleEndian(Take(2));
                // Reuses the receive buffer, so the body must be fully decoded before the next
                // Take.
                var body = Take(len);
                if (BinaryPrimitives.ReadUInt32LittleEndian(body) != GameSchema.OnEcho) throw new InvalidDataException("not an echo");
                int textLen = BinaryPrimitives.ReadUInt16LittleEndian(body[4..]);
                // The string is dropped; building it makes the anchor pay for decoding the text.
                _ = Encoding.UTF8.GetString(body.Slice(6, textLen));
                sum += BinaryPrimitives.ReadInt32LittleEndian(body[(6 + textLen)..]);
            }
            // Ends this round's sender before another can write to the same socket.
            sender.Join();
            return sum;
        }

        /// <summary>The next <paramref name="n"/> bytes of the stream (valid until the next call).</summary>
        ReadOnlySpan<byte> Take(int n)
        {
            // Moves the unread tail to the front only when too few bytes remain, then reads as
            // much as fits, so one receive can serve many frames. n can't exceed the buffer's
            // 65,536 bytes.
            if (_have - _at < n)
            {
                Buffer.BlockCopy(_recv, _at, _recv, 0, _have - _at);
                _have -= _at;
                _at = 0;
                while (_have < n)
                {
                    int got = _socket.Receive(_recv, _have, _recv.Length - _have, SocketFlags.None);
                    if (got == 0) throw new EndOfStreamException();
                    _have += got;
                }
            }
            var span = _recv.AsSpan(_at, n);
            _at += n;
            return span;
        }

        public void Dispose() => _socket.Close();
    }
}
