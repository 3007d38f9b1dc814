using LuaBinding;

namespace Shell.Lua;

/// <summary>What the Lua helper API needs beyond the exported classes: the engine types it hands out and its extension methods.</summary>
public static class ToLuaUtilsBindings
{
    static readonly Type[] EngineTypes =
    [
        typeof(BaseEventData), typeof(PointerEventData), typeof(PointerButton),
    ];

    public static void BindAll(LuaState state)
    {
        foreach (var t in EngineTypes) state.Bind(t);
    }
}
