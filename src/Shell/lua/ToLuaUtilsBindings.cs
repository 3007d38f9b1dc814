using LuaBinding;

namespace Shell.Lua;

/// <summary>What the Lua helper API needs beyond the exported classes: the engine types it hands out and its extension methods.</summary>
public static class ToLuaUtilsBindings
{
    static readonly Type[] EngineTypes =
    [
        typeof(BaseEventData), typeof(PointerEventData), typeof(PointerButton), typeof(Slider), typeof(InputField),
        typeof(Camera), typeof(WebRequest), typeof(Shader), typeof(Material), typeof(Renderer), typeof(SpriteRenderer),
        typeof(SpriteAnimator), typeof(SpriteAnimationClip), typeof(SpriteWrapMode), typeof(Skeleton), typeof(SkeletonAnimation),
        typeof(Animator), typeof(AnimatorUpdateMode), typeof(ParticleSystem), typeof(ParticleMainModule), typeof(MinMaxCurve),
        typeof(Tweening), typeof(Tween), typeof(Sequence), typeof(Tweener<float>), typeof(FloatTweener), typeof(Tweener<Color>),
        typeof(ColorTweener), typeof(Ease), typeof(LoopType),
        typeof(Sprite), typeof(Texture2D),
        typeof(TimelineAsset), typeof(TrackAsset), typeof(TimelineClip), typeof(PlayableBinding), typeof(DataStreamType),
    ];

    /// <summary>Shell classes that the helpers hand to Lua or extend.</summary>
    static readonly Type[] ShellTypes =
    [
        typeof(Shell.UI.SelectableGroupCtrl), typeof(Shell.UI.LuaScrollViewComDelegate), typeof(Presentation.WhiteOutline),
        typeof(Presentation.GrayGraphicCtrl), typeof(Presentation.IzBillboard), typeof(UguiAtlasAsset), typeof(UguiAtlas),
    ];

    public static void BindAll(LuaState state)
    {
        foreach (var t in EngineTypes) state.Bind(t);
        foreach (var t in ShellTypes) state.Bind(t);
        state.Bind(typeof(ToLuaExtensions));
        state.BindExtensions(typeof(ToLuaExtensions));
    }
}
