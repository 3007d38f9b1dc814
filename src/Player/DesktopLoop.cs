using Engine;
using Engine.Desktop;
using Raylib_cs;

namespace Player;

/// <summary>Runs frames on the desktop backend until the window closes (or the requested count is done).</summary>
public static class DesktopLoop
{
    public static int Run(DesktopBackend backend, PlayerOptions options)
    {
        string content = Path.Combine(AppContext.BaseDirectory, "content");

        RenderCheckScene? check = null;
        IDrawListProducer scene;
        IDisposable sceneLife;
        switch (options.Scene)
        {
            case "startup":
                var startup = new StartupScene(content);
                (scene, sceneLife) = (startup, startup);
                FrameRenderer.ClearColor = StartupScene.ClearColor;
                break;
            case "render-check":
                check = new RenderCheckScene(content);
                (scene, sceneLife) = (check, check);
                FrameRenderer.ClearColor = RenderCheckScene.ClearColor;
                break;
            default:
                Console.Error.WriteLine($"player: unknown scene '{options.Scene}' (startup, render-check)");
                return 2;
        }

        FrameRenderer.AddProducer(scene);
        try
        {
            for (int frame = 0; options.Frames == 0 || frame < options.Frames; frame++)
            {
                if (backend.CloseRequested) break;
                // The pointer is warped over the first frames: until the window is mapped, the
                // server's own pointer position can still arrive and win.
                if (options.Mouse is { } m && frame < 3) Raylib.SetMousePosition((int)m.X, (int)m.Y);
                backend.PollInput();
                backend.Render();
                bool last = options.Frames > 0 && frame == options.Frames - 1;
                if (last && options.ScreenshotPath != null)
                {
                    WriteAtomically(options.ScreenshotPath, ScreenCapture.CaptureScreenshotAsPng());
                    if (check != null)
                    {
                        using var rt = check.ReadTarget();
                        WriteAtomically(options.ScreenshotPath + ".target.png", rt.EncodeToPng());
                    }
                }
                backend.EndFrame(backend.FrameTime);
            }
        }
        finally
        {
            FrameRenderer.RemoveProducer(scene);
            sceneLife.Dispose();
        }
        return 0;
    }

    private static void WriteAtomically(string path, byte[] bytes)
    {
        string full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        string tmp = full + ".tmp";
        File.WriteAllBytes(tmp, bytes);
        File.Move(tmp, full, overwrite: true);
    }
}
