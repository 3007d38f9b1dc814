using LuaBinding;
using Shell.Tests.Startup;

namespace Shell.Tests.Lua;

/// <summary>
/// A world for the demo game started from its loose files on the development identity: the host and the
/// file loader start clean and are cleared again afterwards.
/// </summary>
public sealed class DemoDevelopmentWorld : IDisposable
{
    public DemoDevelopmentWorld()
    {
        LuaModule.ResetForTests();
        LuaFileLoader.Instance.Clear();
    }

    public StartupWorld World { get; } = new(RuntimePlatform.Development);

    public void Dispose()
    {
        var host = SceneObject.Find(LuaModule.HostObjectName);
        if (host != null) EngineObject.DestroyImmediate(host);
        LuaFileLoader.Instance.Clear();
        LuaModule.ResetForTests();
        World.Dispose();
    }

    /// <summary>The repository's game/ folder, found above the test's own folder.</summary>
    public static string GameFolder()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "game", "lua", "Base", "Main.lua"))) return Path.Combine(dir.FullName, "game");
        throw new DirectoryNotFoundException("game/ not found above " + AppContext.BaseDirectory);
    }
}
