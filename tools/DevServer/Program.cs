using System.Globalization;
using System.Runtime.InteropServices;

namespace DevServer;

/// <summary>The loopback development servers: the content server and the game server.</summary>
public static class Program
{
    const string Usage = "usage: DevServer content <content folder> [--port P]\n       DevServer game [--port P]";

    public static async Task<int> Main(string[] args)
    {
        int port = ContentServer.DefaultPort;
        switch (args)
        {
            case ["content", var folder]:
                return await Serve(folder, port);
            case ["content", var folder, "--port", var p]
                when int.TryParse(p, NumberStyles.None, CultureInfo.InvariantCulture, out port) && port is >= 0 and < 65536:
                return await Serve(folder, port);
            case ["game"]:
                return await ServeGame(GameServer.DefaultPort);
            case ["game", "--port", var p]
                when int.TryParse(p, NumberStyles.None, CultureInfo.InvariantCulture, out port) && port is >= 0 and < 65536:
                return await ServeGame(port);
        }
        Console.Error.WriteLine(Usage);
        return 2;
    }

    static async Task<int> Serve(string folder, int port)
    {
        ContentServer server;
        try
        {
            server = await ContentServer.StartAsync(folder, port, line => Console.WriteLine(line));
        }
        catch (Exception e) when (e is DirectoryNotFoundException or IOException)
        {
            Console.Error.WriteLine("error: " + e.Message);
            return 1;
        }
        await using (server)
        {
            Console.WriteLine($"content server: {Path.GetFullPath(folder)} at {server.BaseUrl}");
            await UntilStopped();
        }
        return 0;
    }

    static async Task<int> ServeGame(int port)
    {
        GameServer server;
        try
        {
            server = GameServer.Start(port, line => Console.WriteLine(line));
        }
        catch (System.Net.Sockets.SocketException e)
        {
            Console.Error.WriteLine("error: " + e.Message);
            return 1;
        }
        await using (server)
        {
            Console.WriteLine($"game server: 127.0.0.1:{server.Port.ToString(CultureInfo.InvariantCulture)}");
            await UntilStopped();
        }
        return 0;
    }

    // Runs until a signal asks the server to stop (SIGTERM from run.sh's exit, Ctrl+C in a terminal). The
    // web host's own console lifetime takes SIGTERM and would stop Kestrel without ending this wait, so
    // the signals are taken here; the servers are then disposed and the process ends.
    static Task UntilStopped()
    {
        var stop = new TaskCompletionSource();
        foreach (var signal in new[] { PosixSignal.SIGTERM, PosixSignal.SIGINT, PosixSignal.SIGQUIT })
        {
            s_signals.Add(PosixSignalRegistration.Create(signal, ctx =>
            {
                ctx.Cancel = true;
                stop.TrySetResult();
            }));
        }
        AppDomain.CurrentDomain.ProcessExit += (_, _) => stop.TrySetResult();
        return stop.Task;
    }

    static readonly List<PosixSignalRegistration> s_signals = new();
}
