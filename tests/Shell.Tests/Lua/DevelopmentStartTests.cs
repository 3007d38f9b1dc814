/*
 * Starts the demo game on the development identity and checks that it reaches its own first
 * screen. The test fills the data folder with the built package and the loose Lua tree, builds the
 * start-up scene and steps frames until the Lua client exists. The log and the scene objects then
 * show which path was taken.
 */
using LuaBinding;
using Shell.Tests.Startup;

namespace Shell.Tests.Lua;

/// <summary>The development identity's short start-up: the package configuration, then the host on loose Lua files.</summary>
[Collection(EngineWorldCollection.Name)]
public sealed class DevelopmentStartTests : IDisposable
{
    readonly DemoDevelopmentWorld _demo = new();

    StartupWorld _w => _demo.World;

    public void Dispose() => _demo.Dispose();

    /// <summary>
    /// Keeps the relative paths and creates folders as needed. File.Copy throws when a target
    /// exists, so the destination must not hold the same files yet.
    /// </summary>
    static void CopyFolder(string from, string to)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }

    [Fact]
    public void TheDemoGameStartsWithMainTrueFromLooseFilesAndItsFirstScreenReplacesTheStartUpScreen()
    {
        var game = DemoDevelopmentWorld.GameFolder();
        PackageBuilder.PackageBuild.Build(game, Path.Combine(Application.DataPath, "StreamingAssets"));
        CopyFolder(Path.Combine(game, "lua"), Path.Combine(Application.DataPath, PackageLuaCode.LooseFolder));
        StartupScene.Build();
        // The limit of 600 frames turns a start-up that hangs into a failed assertion.
        Assert.True(_w.Player.RunUntil(() => LuaClient.Instance != null, maxFrames: 600));
        _w.Player.Step();
        Assert.IsType<LuaModule>(LuaClient.Instance);
        Assert.False(LuaFileLoader.Instance.UseBundles);
        var log = File.ReadAllText(_w.Dir.File("log.txt"));
        Assert.Contains("Main: the demo game starts, skipUpdate=true, android build=true", log);
        Assert.Contains("Main: first screen up", log);
        Assert.DoesNotContain("is missing", log);
        Assert.NotNull(SceneObject.Find("GameCanvas/Title"));
        Assert.Equal("Lua 组件已唤醒", SceneObject.Find("GameCanvas/BadgeText")!.GetComponent<Label>()!.Text);
        // Both the scene object and the static instance must be gone, or the start-up screen would
        // remain beside the game's.
        Assert.Null(SceneObject.Find("UI/Canvas/SetupUI"));
        Assert.Null(SetupUI.Instance);
    }
}
