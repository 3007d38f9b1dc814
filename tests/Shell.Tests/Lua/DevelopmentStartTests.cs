using LuaBinding;
using Shell.Tests.Startup;

namespace Shell.Tests.Lua;

/// <summary>The development identity's short start-up: the package configuration, then the host on loose Lua files.</summary>
public sealed class DevelopmentStartTests : IDisposable
{
    readonly StartupWorld _w = new(RuntimePlatform.Development);

    public DevelopmentStartTests()
    {
        LuaModule.ResetForTests();
        LuaFileLoader.Instance.Clear();
    }

    public void Dispose()
    {
        var host = SceneObject.Find(LuaModule.HostObjectName);
        if (host != null) EngineObject.DestroyImmediate(host);
        LuaFileLoader.Instance.Clear();
        LuaModule.ResetForTests();
        _w.Dispose();
    }

    static string GameFolder()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "game", "lua", "Base", "Main.lua"))) return Path.Combine(dir.FullName, "game");
        throw new DirectoryNotFoundException("game/ not found above " + AppContext.BaseDirectory);
    }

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
        var game = GameFolder();
        PackageBuilder.PackageBuild.Build(game, Path.Combine(Application.DataPath, "StreamingAssets"));
        CopyFolder(Path.Combine(game, "lua"), Path.Combine(Application.DataPath, PackageLuaCode.LooseFolder));
        StartupScene.Build();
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
        Assert.Null(SceneObject.Find("UI/Canvas/SetupUI"));
        Assert.Null(SetupUI.Instance);
    }
}
