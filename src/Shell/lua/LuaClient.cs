using LuaBinding;
using LuaBinding.Libraries;

namespace Shell.Lua;

/// <summary>
/// The component that owns the game's Lua state: at creation it opens the state and its libraries,
/// binds the shell's classes and starts the main script; it forwards scene loads, focus, pause and the
/// shutdown to Lua globals of fixed names.
/// </summary>
public class LuaClient : Behaviour
{
    public static LuaClient? Instance { get; protected set; }

    /// <summary>The Lua state; null once the host was torn down (the state itself stays open).</summary>
    public LuaState? state { get; protected set; }

    protected LuaLooper? looper;
    protected LuaCoroutines? coroutines;
    protected LuaFunction? levelLoaded;
    bool _listening;

    protected virtual void OpenLibs() => NativeLibraries.OpenAll(state!);

    /// <summary>The class bindings, the delegates made from Lua functions, and Lua code that waits for frames.</summary>
    protected virtual void Bind()
    {
        ShellLuaBindings.BindAll(state!);
        coroutines = new LuaCoroutines(state!);
    }

    /// <summary>The destroy handler.</summary>
    public override void OnDestroy() => Destroy();

    /// <summary>The file loader exists; the code bundle loader has registered its bundles with it.</summary>
    protected virtual void InitLoader() => _ = LuaFileLoader.Instance;

    protected virtual void OnLoadFinished()
    {
        looper = SceneObject.AddComponent<LuaLooper>();
        looper.Coroutines = coroutines;
        StartMain();
    }

    /// <summary>The creation handler: the whole start.</summary>
    public override void Awake()
    {
        Instance = this;
        // A Lua error that the engine catches (in a UI listener made from a Lua function) keeps its traceback.
        EngineLog.ScriptTrace = e => e is LuaException le ? le.LuaStackTrace : null;
        InitLoader();
        state = new LuaState { FileLoader = LuaFileLoader.Instance };
        OpenLibs();
        state.Top = 0;
        Bind();
        LoadLuaFiles();
        SceneManager.SceneLoaded += OnSceneLoaded;
        _listening = true;
    }

    protected virtual void CallMain() => CallGlobal("Main");

    /// <summary>Teardown: runs once while the host holds its state; later calls do nothing.</summary>
    public virtual void Destroy()
    {
        if (state == null) return;
        if (_listening)
        {
            SceneManager.SceneLoaded -= OnSceneLoaded;
            _listening = false;
        }
        CallGlobal("OnApplicationQuit");
        state = null;
        ToLuaUtils.SafeDispose(ref levelLoaded);
        if (looper != null) EngineObject.Destroy(looper);
        looper = null;
        if (Instance == this) Instance = null;
    }

    protected virtual void StartMain()
    {
        Require("Main");
        levelLoaded = LookUp("OnSceneLoaded");
        CallMain();
    }

    protected virtual void LoadLuaFiles() => OnLoadFinished();

    public override void OnApplicationFocus(bool focused) => CallGlobal("OnApplicationFocus", focused);

    public override void OnApplicationPause(bool paused) => CallGlobal("OnApplicationPause", paused);

    public override void OnApplicationQuit() => Destroy();

    void OnSceneLoaded(Scene scene)
    {
        if (levelLoaded is null) return;
        try { LuaVoidFuncUtils.PCall(levelLoaded, scene.BuildIndex); }
        catch (LuaException e) { LuaErrors.Log("OnSceneLoaded", e); }
    }

    /// <summary>Requires a module; a failure is logged and the host goes on.</summary>
    protected bool Require(string module)
    {
        try
        {
            state!.Require(module);
            return true;
        }
        catch (LuaException e)
        {
            LuaErrors.Log("require " + module, e);
            return false;
        }
    }

    /// <summary>A global function for later calls; a missing one is logged.</summary>
    protected LuaFunction? LookUp(string name)
    {
        var f = state?.GetFunction(name);
        if (f is null) Logger.Error("LuaClient: the Lua global function {0} is missing", name);
        return f;
    }

    /// <summary>Calls a global function by name, protected; a missing one is skipped, a failure logged.</summary>
    protected void CallGlobal(string name) => CallGlobal<object?>(name, null, 0);

    protected void CallGlobal<T>(string name, T arg) => CallGlobal(name, arg, 1);

    void CallGlobal<T>(string name, T arg, int count)
    {
        using var f = state?.GetFunction(name);
        if (f is null) return;
        try
        {
            if (count == 0) f.Invoke();
            else f.Invoke(arg);
        }
        catch (LuaException e)
        {
            LuaErrors.Log(name, e);
        }
    }
}
