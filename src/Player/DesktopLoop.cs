using Engine;
using Engine.Desktop;
using Raylib_cs;

namespace Player;

/// <summary>Runs the engine in the window until it closes, the game quits, or the requested frames are done.</summary>
public static class DesktopLoop
{
    public static int Run(DesktopBackend backend, PlayerOptions options)
    {
        Action<SceneObject> build;
        switch (options.Scene)
        {
            case "shell":
                build = _ => Shell.Startup.StartupScene.Build();
                FrameRenderer.ClearColor = StartupView.ClearColor;
                break;
            case "ui-check":
                build = StartupView.Build;
                FrameRenderer.ClearColor = StartupView.ClearColor;
                break;
            case "ui-shaders":
                build = UICheckView.Build;
                FrameRenderer.ClearColor = UICheckView.ClearColor;
                break;
            case "render-check":
                build = RenderCheckView.Build;
                FrameRenderer.ClearColor = RenderCheckView.ClearColor;
                break;
            default:
                Console.Error.WriteLine($"player: unknown scene '{options.Scene}' (shell, ui-check, ui-shaders, render-check)");
                return 2;
        }

        Application.Platform = RuntimePlatform.DesktopPlayer;
        var loop = EngineLoop.Begin(new SystemClock());
        SceneManager.LoadScene(options.Scene, build);

        ScreenshotAtFrame? shot = null;
        if (options.Frames > 0)
        {
            var o = new SceneObject("ScreenshotAtFrame");
            EngineObject.KeepAcrossScenes(o);
            shot = o.AddComponent<ScreenshotAtFrame>();
            shot.Frame = options.Frames;
            shot.Path = options.ScreenshotPath;
        }

        try
        {
            for (int frame = 0; loop.IsRunning; frame++)
            {
                if (backend.CloseRequested) { Application.Quit(); }
                // The pointer is warped over the first frames: until the window is mapped, the
                // server's own pointer position can still arrive and win.
                if (options.Mouse is { } m && frame < 3) Raylib.SetMousePosition((int)m.X, (int)m.Y);
                backend.RunFrame(loop);
                if (shot is { Done: true }) break;
            }
        }
        finally
        {
            loop.Shutdown();
        }
        return 0;
    }
}
