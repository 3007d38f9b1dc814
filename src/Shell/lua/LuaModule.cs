using LuaBinding;

namespace Shell.Lua;

/// <summary>
/// The game's Lua host. It registers the libraries "Protocol" and "LuaModule", sets the macro globals,
/// requires "Base.Main" and calls Main(skipUpdate); the server connection and the sound manager reach
/// Lua through it.
/// </summary>
public class LuaModule : LuaClient
{
    /// <summary>The Lua global, true on every platform, that the scripts read as the Android-build marker.</summary>
    public const string AndroidBuildMarker = "IS_ANDROID_BUILD";
    public const string MazeMapEditorScene = "MazeMapEditor";
    public const string MainModule = "Base.Main";
    /// <summary>The name of the scene object that carries the host.</summary>
    public const string HostObjectName = GameStart.LuaHostObjectName;
    /// <summary>The package's text resource that holds the built-in RPC schema.</summary>
    public const string BuiltInDumpResource = "Dump";

    public static bool skipUpdate;
    public static LuaFunction? OnDestroyAction;
    public static LuaFunction? ShowNetworkAlertUI;
    public static LuaFunction? PlayEventSound;
    public static LuaFunction? LuaNetworkError;
    public static LuaFunction? LuaGoToLoginUI;

    static int alertIndex = 1;
    static readonly Dictionary<int, Action<bool>> alertCallbackMap = new();

    /// <summary>
    /// Creates the host on a scene object of its own that survives scene changes; it starts at once.
    /// The last step of the start-up calls this.
    /// </summary>
    public static LuaModule CreateHost(bool skipUpdate, bool storyEditor)
    {
        var go = new SceneObject(HostObjectName);
        EngineObject.KeepAcrossScenes(go);
        LuaModule.skipUpdate = skipUpdate;
        return storyEditor ? go.AddComponent<StoryEditor>() : go.AddComponent<LuaModule>();
    }

    protected override void Bind()
    {
        // The schema the connection starts from is the package's text resource "Dump".
        RpcDump.builtInDumpSource ??= () => Utils.LoadByteResource(BuiltInDumpResource);
        LuaRpcCall.Register(state!);
        state!.RegisterLibrary("LuaModule", ("AlertCallback", AlertCallback));
        base.Bind();
    }

    public override void OnDestroy()
    {
        base.OnDestroy();
        var f = OnDestroyAction;
        OnDestroyAction = null;
        if (f is null) return;
        try { f.Invoke(); }
        catch (LuaException e) { LuaErrors.Log("OnDestroyAction", e); }
        finally { f.Dispose(); }
    }

    protected virtual void InitMacros()
    {
        state!.SetGlobal(AndroidBuildMarker, true);
        if (SceneManager.ActiveScene.Name == MazeMapEditorScene) state.SetGlobal("MAZE_MAP_EDITOR", true);
    }

    protected override void StartMain()
    {
        InitMacros();
        Require(MainModule);
        levelLoaded = LookUp("OnSceneLoaded");
        CallMain();
    }

    protected override void CallMain()
    {
        using var main = LookUp("Main");
        Keep(ref OnDestroyAction, LookUp("OnDestroyAction"));
        Keep(ref ShowNetworkAlertUI, LookUp("ShowAlertUI"));
        Keep(ref PlayEventSound, LookUp("PlayEventSound"));
        Keep(ref LuaNetworkError, LookUp("NetworkError"));
        Keep(ref LuaGoToLoginUI, LookUp("GoToLoginUI"));
        if (main is null) return;
        try { main.Invoke(skipUpdate); }
        catch (LuaException e) { LuaErrors.Log("Main", e); }
    }

    static void Keep(ref LuaFunction? field, LuaFunction? f)
    {
        field?.Dispose();
        field = f;
    }

    /// <summary>Shows a network alert through Lua; <paramref name="callback"/> receives the answer. Alerts are numbered from 2.</summary>
    public static void ShowNetworkAlert(string info, Action<bool> callback, string yesText, string? noText)
    {
        var f = ShowNetworkAlertUI;
        if (f is null || !f.IsAlive)
        {
            Logger.Error("LuaModule.ShowNetworkAlert: ShowAlertUI is not defined; alert not shown: {0}", info);
            return;
        }
        f.BeginPCall();
        if (!f.State!.CheckStack(10))
        {
            f.EndPCall();
            throw new LuaException("stack overflow");
        }
        alertIndex++;
        alertCallbackMap[alertIndex] = callback;
        try
        {
            f.Push(alertIndex);
            f.Push(info);
            f.Push(yesText);
            f.Push(noText);
            f.PCall();
        }
        catch (LuaException e)
        {
            LuaErrors.Log("ShowAlertUI", e);
        }
        finally
        {
            f.EndPCall();
        }
    }

    /// <summary>Lua: LuaModule.AlertCallback(number, answer).</summary>
    static int AlertCallback(LuaState s, IntPtr L)
    {
        LuaMarshal.CheckArgCount(L, 2, "LuaModule.AlertCallback");
        int n = (int)LuaMarshal.ReadDouble(L, 1, "LuaModule.AlertCallback: argument #1");
        bool yes = LuaMarshal.ToTruth(L, 2);
        if (alertCallbackMap.Remove(n, out var cb)) cb(yes);
        return 0;
    }

    public static void NetworkError(NetworkErrorCode errorCode, string? errorInfo) =>
        Call(LuaNetworkError, "NetworkError", f => f.Invoke(errorCode, errorInfo));

    public static void GoToLoginUI() => Call(LuaGoToLoginUI, "GoToLoginUI", f => f.Invoke());

    /// <summary>The sound manager's interface sound, when sound is on.</summary>
    public static void OnPlayEventSound(int soundType) => Call(PlayEventSound, "PlayEventSound", f => f.Invoke(soundType));

    static void Call(LuaFunction? f, string name, Action<LuaFunction> call)
    {
        if (f is null || !f.IsAlive)
        {
            Logger.Error("LuaModule: the Lua global function {0} is not defined; call skipped", name);
            return;
        }
        try { call(f); }
        catch (LuaException e) { LuaErrors.Log(name, e); }
    }

    internal static void ResetForTests()
    {
        alertIndex = 1;
        alertCallbackMap.Clear();
        foreach (var f in new[] { OnDestroyAction, ShowNetworkAlertUI, PlayEventSound, LuaNetworkError, LuaGoToLoginUI }) f?.Dispose();
        OnDestroyAction = ShowNetworkAlertUI = PlayEventSound = LuaNetworkError = LuaGoToLoginUI = null;
        skipUpdate = false;
    }
}
