/*
 * Reads the options from environment variables, starts the desktop backend and runs the loop,
 * whose result becomes the exit code; failures caught at these steps return 2, 3 and 1
 * respectively.
 */
using Engine;
using Engine.Desktop;

namespace Player;

public static class Program
{
    public static int Main(string[] args)
    {
        PlayerOptions options;
        try { options = PlayerOptions.FromEnvironment(Environment.GetEnvironmentVariable); }
        catch (FormatException e)
        {
            Console.Error.WriteLine($"player: {e.Message}");
            return 2;
        }

        DesktopBackend backend;
        try { backend = DesktopBackend.Start(options.Width, options.Height, audio: options.Audio); }
        catch (Exception e) when (e is InvalidOperationException or DllNotFoundException)
        {
            Console.Error.WriteLine($"player: {e.Message}");
            return 3;
        }

        // The catch sits inside the using, so a loop exception is logged while the backend still
        // exists, and disposal follows on either return.
        using (backend)
        {
            try { return DesktopLoop.Run(backend, options); }
            catch (Exception e)
            {
                EngineLog.Exception(e);
                return 1;
            }
        }
    }
}
