using Engine;
using Engine.Desktop;
using Raylib_cs;

namespace Player;

/// <summary>Runs the engine in the window until it closes, the game quits, or the requested frames are done.</summary>
public static class DesktopLoop
{
    /// <summary>The first scenes the player can start, by the name SHELL_PLAYER_SCENE gives.</summary>
    static readonly Dictionary<string, (Action<SceneObject> Build, Engine.Color ClearColor)> Scenes = new()
    {
        ["shell"] = (_ => Shell.Startup.StartupScene.Build().isStoryEditor = StoryEditor, StartupView.ClearColor),
        ["ui-check"] = (StartupView.Build, StartupView.ClearColor),
        ["ui-shaders"] = (UICheckView.Build, UICheckView.ClearColor),
        ["render-check"] = (RenderCheckView.Build, RenderCheckView.ClearColor),
    };

    static bool StoryEditor;

    public static int Run(DesktopBackend backend, PlayerOptions options)
    {
        StoryEditor = options.StoryEditor;
        if (options.PackageFolder != null) Application.StreamingPackagePath = options.PackageFolder;
        if (!Scenes.TryGetValue(options.Scene, out var scene))
        {
            Console.Error.WriteLine($"player: unknown scene '{options.Scene}' ({string.Join(", ", Scenes.Keys)})");
            return 2;
        }
        var (build, clearColor) = scene;
        FrameRenderer.ClearColor = clearColor;

        Application.Platform = RuntimePlatform.DesktopPlayer;
        // A fixed frame time runs the engine on a clock that moves by exactly that much per frame.
        var manual = options.FrameTime != null ? new ManualClock() : null;
        var loop = EngineLoop.Begin(manual ?? (IEngineClock)new SystemClock());
        if (options.Pointer != null) backend.InputSource.ReadsMouse = false;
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
                if (options.Pointer != null) options.Pointer.Apply(frame + 1);
                else if (options.Mouse is { } m && frame < 3) Raylib.SetMousePosition((int)m.X, (int)m.Y);
                if (manual != null) manual.Advance(options.FrameTime!.Value);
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
