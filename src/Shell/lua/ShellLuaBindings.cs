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
    ];

    /// <summary>Shell classes that Lua reaches as they are, without an export mark of their own.</summary>
    static readonly Type[] ShellTypes =
    [
        typeof(ResItem), typeof(ResHandle), typeof(ResType), typeof(ResFormat), typeof(WWWManager),
        typeof(GameStart), typeof(AppUrls), typeof(ApplicationQuitDetector), typeof(SetupUI), typeof(MessageNoticeUI),
        typeof(PluginMsgAction), typeof(DownloadMgr), typeof(MD5Manager), typeof(ByteArray), typeof(UnsafeByteArray),
        typeof(RpcDump), typeof(Utils), typeof(TemplateUtils), typeof(DESUtils), typeof(TimerManager), typeof(Logger),
        typeof(CLanguageMgr), typeof(LanguageUtil), typeof(UILabel), typeof(LabelTypeConfig), typeof(CUITools),
        typeof(PlatformSDK), typeof(CrashReportUtils),
    ];

    /// <summary>The module table of the resource classes.</summary>
    public const string ResModule = "Res";

    public static void BindAll(LuaState state)
    {
        foreach (var t in EngineTypes) state.Bind(t);
        foreach (var t in ShellTypes) state.Bind(t);
        PlatformLuaBindings.Bind(state);
        state.BindExported(typeof(ShellLuaBindings).Assembly);
        ToLuaUtilsBindings.BindAll(state);
        state.DoString(ResModule + " = { ResManagerLuaAPI = ResManagerLuaAPI, ResUtils = ResUtils, ResItem = ResItem, " +
            "ResHandle = ResHandle, ResType = ResType, ResFormat = ResFormat, WWWManager = WWWManager }", "=" + ResModule);
    }
}
