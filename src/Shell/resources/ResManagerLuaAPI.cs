using LuaBinding;

namespace Shell.Resources;

/// <summary>
/// How the Lua game loads and releases its assets: a thin facade over the resource manager whose
/// completions call the two Lua functions the game registers once, with the item as argument.
/// Lua's requests are real-time: their notifications go out in the next frame without a budget.
/// </summary>
[LuaExport]
public static class ResManagerLuaAPI
{
    static LuaFunction? _onItemLoadSucceedCallback;
    static LuaFunction? _onItemLoadFailedCallback;
    static readonly Action<ResItem> _actionNotifyLoadSucceed = NotifyLoadSucceed;
    static readonly Action<ResItem> _actionNotifyLoadFailed = NotifyLoadFailed;

    /// <summary>The manager the facade serves; tests put their own in.</summary>
    internal static ResManager? managerOverride;
    internal static ResManager Manager => managerOverride ?? ResManager.instance;

    public static void InitCallback(LuaFunction? loadSucceed, LuaFunction? loadFailed)
    {
        ToLuaUtils.SafeDispose(ref _onItemLoadSucceedCallback);
        ToLuaUtils.SafeDispose(ref _onItemLoadFailedCallback);
        _onItemLoadSucceedCallback = loadSucceed;
        _onItemLoadFailedCallback = loadFailed;
    }

    public static ResHandle Load(string path, ResType type, ResFormat format, int priority, bool useAsyncLoad, bool delayCallbackIfLoaded) =>
        Manager.Load(path, type, format, _actionNotifyLoadSucceed, _actionNotifyLoadFailed, priority, useAsyncLoad, delayCallbackIfLoaded, realTimeHandle: true);

    public static void ReleaseRes(ResHandle handle, bool delayUnload) => Manager.ReleaseRes(handle, delayUnload);

    public static void LoadManifest() => Manager.LoadManifest();

    public static bool IsResExist(ResType type, string path, string resExtName) => ResLoader.Get(ResLoader.Type.STANDARD).IsResExist(path, resExtName);

    public static bool IsResLoadFinished() => ResUtils.IsResLoadFinished();

    public static bool IsResUseEditorLoader(ResItem? item) => ResLoader.Get(ResLoader.Type.STANDARD).type == ResLoader.Type.EDITOR;

    public static void CollectUnusedRes() => Manager.delayCollector.CollectUnusedRes();

    public static void CollectEasyRes() => Manager.delayCollector.CollectEasyRes();

    public static void PrintCache() => Manager.delayCollector.PrintCache();

    public static void SetABLoadAssetAddRef(bool value) => ResManager.ABLoadAssetAddRef = value;

    public static void CSharpGC() => GC.Collect();

    static void NotifyLoadSucceed(ResItem item) => Notify(_onItemLoadSucceedCallback, item, "succeed");

    static void NotifyLoadFailed(ResItem item) => Notify(_onItemLoadFailedCallback, item, "failed");

    static void Notify(LuaFunction? f, ResItem item, string what)
    {
        if (f is null || !f.IsAlive) return;
        try { LuaVoidFuncUtils.PCall(f, item); }
        catch (LuaException e) { LuaErrors.Log("ResManagerLuaAPI load " + what + " " + item.path, e); }
    }

    internal static void ResetForTests()
    {
        InitCallback(null, null);
        managerOverride = null;
    }
}
