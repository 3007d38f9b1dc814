using LuaBinding;

namespace Shell.Lua;

/// <summary>
/// Everything the Lua game sees of the shell: the shell's exported classes, and the engine's scene and
/// UI classes that the game builds its screens from until the helper API stands in front of them.
/// </summary>
public static class ShellLuaBindings
{
    /// <summary>Engine classes bound as they are, base classes first.</summary>
    static readonly Type[] EngineTypes =
    [
        typeof(EngineObject), typeof(SceneObject), typeof(Component), typeof(Transform), typeof(RectTransform),
        typeof(Behaviour), typeof(Graphic), typeof(MaskableGraphic), typeof(Label), typeof(Image),
        typeof(Selectable), typeof(Button), typeof(UIEvent), typeof(Canvas), typeof(CanvasScaler),
        typeof(GraphicRaycaster), typeof(EventSystem), typeof(TextAnchor),
        typeof(SetupUI),
    ];

    public static void BindAll(LuaState state)
    {
        foreach (var t in EngineTypes) state.Bind(t);
        state.BindExported(typeof(ShellLuaBindings).Assembly);
    }
}
