using LuaBinding;

namespace Shell.Lua;

/// <summary>What the Lua helper API needs beyond the exported classes: the engine types it hands out and its extension methods.</summary>
public static class ToLuaUtilsBindings
{
    static readonly Type[] EngineTypes =
    [
        typeof(BaseEventData), typeof(PointerEventData), typeof(PointerButton), typeof(Slider), typeof(InputField),
        typeof(Camera), typeof(WebRequest),
    ];

    public static void BindAll(LuaState state)
    {
        foreach (var t in EngineTypes) state.Bind(t);
        state.Bind(typeof(ToLuaExtensions));
        state.BindExtensions(typeof(ToLuaExtensions));
    }
}
