using System.Globalization;

namespace DevServer;

/// <summary>The loopback development servers; today the content server.</summary>
public static class Program
{
    const string Usage = "usage: DevServer content <content folder> [--port P]";

    public static async Task<int> Main(string[] args)
    {
        int port = ContentServer.DefaultPort;
        switch (args)
        {
            case ["content", var folder]:
                return await Serve(folder, port);
            case ["content", var folder, "--port", var p]
                when int.TryParse(p, NumberStyles.None, CultureInfo.InvariantCulture, out port) && port is > 0 and < 65536:
                return await Serve(folder, port);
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
            var stop = new TaskCompletionSource();
            Console.CancelKeyPress += (_, e) =>
            {
                e.Cancel = true;
                stop.TrySetResult();
            };
            AppDomain.CurrentDomain.ProcessExit += (_, _) => stop.TrySetResult();
            await stop.Task;
        }
        return 0;
    }
}
