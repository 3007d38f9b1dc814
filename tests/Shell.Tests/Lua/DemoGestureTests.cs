/*
 * Plays the demo game's first screen from start to drag, using simulated frames and injected
 * pointer input. The package and the loose Lua files must be in the data folder before the
 * start-up scene is built. The test then moves through fade, long press and drag in that order,
 * reading the hint label after each, and finally reads the log for what Lua reported.
 */
using System.Numerics;
using LuaBinding;
using Shell.Tests.Startup;

namespace Shell.Tests.Lua;

/// <summary>The demo game's first screen, started from loose files: its tween, long press, drag and size notice.</summary>
[Collection(EngineWorldCollection.Name)]
public sealed class DemoGestureTests : IDisposable
{
    readonly DemoDevelopmentWorld _demo = new();

    StartupWorld _w => _demo.World;

    public void Dispose() => _demo.Dispose();

    /// <summary>
    /// Steps one frame after injecting, so each call is seen as a separate event before the next
    /// one arrives.
    /// </summary>
    void Pointer(Vector2 at, bool down)
    {
        EventSystem.Current!.InjectPointer(7, at, down);
        _w.Player.Step(0.02);
    }

    [Fact]
    public void TheFirstScreenFadesItsHintInAndHearsALongPressADragAndItsSize()
    {
        var game = DemoDevelopmentWorld.GameFolder();
        PackageBuilder.PackageBuild.Build(game, Path.Combine(Application.DataPath, "StreamingAssets"));
        foreach (var file in Directory.EnumerateFiles(Path.Combine(game, "lua"), "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(Application.DataPath, PackageLuaCode.LooseFolder, Path.GetRelativePath(Path.Combine(game, "lua"), file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
        StartupScene.Build();
        Assert.True(_w.Player.RunUntil(() => LuaClient.Instance != null, maxFrames: 600));
        // RunUntil stops as soon as the client exists; one more frame passes before the screen's
        // objects are looked up.
        _w.Player.Step();
        var hint = SceneObject.Find("GameCanvas/Hint")!.GetComponent<Label>()!;
        Assert.True(hint.Color.A < 0.2f, "the hint starts faded out: " + hint.Color.A);
        // 60 frames of 0.02 s give the fade 1.2 s to reach full alpha.
        _w.Player.StepFrames(60, 0.02);
        Assert.Equal(1f, hint.Color.A, 3);

        // Real mouse and touch input is switched off so that only the injected pointer counts.
        EventSystem.Current!.UseMouse = false;
        EventSystem.Current.UseTouches = false;
        var centre = new Vector2(Screen.Width / 2f, Screen.Height / 2f);
        Pointer(centre, true);
        // With the frame inside Pointer, the press lasts 56 * 0.02 = 1.12 s before the release.
        _w.Player.StepFrames(55, 0.02);
        Pointer(centre, false);
        Assert.Equal("长按了按钮", hint.Text);

        float before = hint.Transform.LocalPosition.X;
        var onBackground = centre + new Vector2(0, 200);
        // The press starts 200 away from the button's point and moves 60 to the right in two steps
        // while held down.
        Pointer(onBackground, true);
        Pointer(onBackground + new Vector2(30, 0), true);
        Pointer(onBackground + new Vector2(60, 0), true);
        Assert.Equal("拖动中", hint.Text);
        Pointer(onBackground + new Vector2(60, 0), false);
        Assert.True(hint.Transform.LocalPosition.X > before + 20, $"the hint moved from {before} to {hint.Transform.LocalPosition.X}");

        _w.Player.Step();   // the log file is written once a frame
        var log = File.ReadAllText(_w.Dir.File("log.txt"));
        Assert.Contains("Demo: long press 7", log);
        Assert.Contains("Demo: dragged the hint", log);
        Assert.Contains("Demo: canvas size", log);
        Assert.DoesNotContain("LL_Error", log);
    }
}
