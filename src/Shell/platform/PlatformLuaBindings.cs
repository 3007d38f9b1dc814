using LuaBinding;

namespace Shell.Platform;

/// <summary>What the Lua game sees of the platform bridge and its plug-ins.</summary>
public static class PlatformLuaBindings
{
    /// <summary>Base classes first, so that each variant finds its base's members.</summary>
    static readonly Type[] Types =
    [
        typeof(PlatformSDKWin), typeof(PlatformSDKAndroid), typeof(PlatformSDKIOS),
        typeof(GamePlugin), typeof(GamePlugin_JavaClass), typeof(GamePlugin_JavaObject), typeof(GamePlugin_Net),
        typeof(GamePlugin_IOS), typeof(MazeMapEditorPlugin), typeof(LittleGameBridge),
    ];

    public static void Bind(LuaState state)
    {
        foreach (var t in Types) state.Bind(t);
    }
}
