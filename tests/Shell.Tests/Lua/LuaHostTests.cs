/*
 * Starts the Lua host on scripts written to a temporary folder and checks how calls pass between
 * LuaModule and the Lua globals. The constructor resets static state, hooks the log and writes a
 * default Main.lua; a test may write other files before it calls CreateHost, which runs Main. The
 * Lua functions append lines to the global seen, which Seen reads and empties, while Logged
 * searches the captured log. Dispose destroys a host that is still there and restores the static
 * state.
 */
using LuaBinding;
using TestSupport;

namespace Shell.Tests.Lua;

/// <summary>The game's Lua host started on loose files: its globals, alerts, errors and teardown.</summary>
public sealed class LuaHostTests : IDisposable
{
    readonly TempDir _dir = new("luahost");
    readonly HeadlessPlayer _player = new();
    readonly List<string> _log = new();
    readonly Action<int, string> _handler;
    /// <summary>
    /// Read before the constructor body sets the flag to false, so Dispose can restore the earlier
    /// value.
    /// </summary>
    readonly bool _savedEditor = Logger.isEditor;

    /// <summary>
    /// note looks up the global seen on each call, so it keeps working after Seen replaces the
    /// table. Main also records the marker globals as they stand when it runs; one that is not set
    /// prints as nil. GoToLoginUI fails on purpose.
    /// </summary>
    const string Main = @"
        seen = {}
        local function note(s) seen[#seen + 1] = s end
        function Main(skipUpdate) note('Main ' .. tostring(skipUpdate) .. ' ' .. tostring(IS_ANDROID_BUILD) .. ' ' .. tostring(MAZE_MAP_EDITOR) .. ' ' .. tostring(STORY_EDITOR)) end
        function OnSceneLoaded(i) note('scene ' .. i) end
        function ShowAlertUI(n, info, yes, no) note('alert ' .. n .. ' ' .. info .. ' ' .. yes .. ' ' .. tostring(no)) end
        function NetworkError(code, info) note('neterror ' .. code .. ' ' .. tostring(info)) end
        function GoToLoginUI() error('login broke') end
        function PlayEventSound(t) note('sound ' .. t) end
        function OnApplicationFocus(f) note('focus ' .. tostring(f)) end
        function OnApplicationQuit() note('quit') end
        function OnDestroyAction() note('destroyAction') end";

    public LuaHostTests()
    {
        ApplicationQuitDetector.ResetForTests();
        LuaModule.ResetForTests();
        Logger.isEditor = false;
        // The list is locked here and in Logged, so a line logged from another thread cannot
        // disturb a count in progress.
        _handler = (_, text) => { lock (_log) _log.Add(text); };
        lock (Logger.LogHandler) Logger.LogHandler.Add(_handler);
        LuaFileLoader.Instance.Clear();
        LuaFileLoader.Instance.AddSearchPath(_dir.Path);
        Write("Base/Main.lua", Main);
    }

    public void Dispose()
    {
        // The host is looked up by name because a test may have destroyed it already, and then
        // there is nothing to find.
        var host = SceneObject.Find(LuaModule.HostObjectName);
        if (host != null) EngineObject.DestroyImmediate(host);
        lock (Logger.LogHandler) Logger.LogHandler.Remove(_handler);
        Logger.isEditor = _savedEditor;
        LuaFileLoader.Instance.Clear();
        LuaModule.ResetForTests();
        _player.Dispose();
        _dir.Dispose();
    }

    /// <summary>
    /// Creates missing folders and overwrites an existing file, so a test can replace the default
    /// Main.lua as long as it does so before CreateHost.
    /// </summary>
    void Write(string path, string code)
    {
        var full = Path.Combine(_dir.Path, path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, code);
    }

    int Logged(string fragment)
    {
        lock (_log) return _log.Count(l => l.Contains(fragment, StringComparison.Ordinal));
    }

    static LuaState State => LuaClient.Instance!.state!;

    /// <summary>
    /// Returns the lines recorded since the last call and starts an empty table. Tests call it once
    /// after CreateHost just to drop the line from Main.
    /// </summary>
    static List<string> Seen()
    {
        using var t = (LuaTable)State.GetGlobal("seen")!;
        var r = t.ToArray().Select(o => (string)o!).ToList();
        State.DoString("seen = {}");
        return r;
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, false)]
    [InlineData(false, true)]
    public void MainGetsSkipUpdateAndSeesTheMarkerAndTheVariantLoadsTheEditorAfterMain(bool skipUpdate, bool storyEditor)
    {
        Write("Editor/StoryEditor.lua", "seen[#seen + 1] = 'editor'");
        var host = LuaModule.CreateHost(skipUpdate, storyEditor);
        Assert.Same(host, LuaClient.Instance);
        Assert.Equal(storyEditor, host is StoryEditor);
        // C# prints "True" where Lua prints "true", hence the lower-casing. For (false, true) the
        // line is "Main false true nil true", followed by "editor", which shows that the editor
        // script ran after Main.
        var expected = new List<string> { $"Main {skipUpdate.ToString().ToLowerInvariant()} true nil {(storyEditor ? "true" : "nil")}" };
        if (storyEditor) expected.Add("editor");
        Assert.Equal(expected, Seen());
        Assert.Equal(0, Logged("is missing"));
    }

    [Fact]
    public void InTheMazeEditorSceneTheScriptsSeeItsMacroAndSceneLoadsReachLua()
    {
        SceneManager.LoadScene(LuaModule.MazeMapEditorScene, _ => { });
        // The scene change needs a frame step, and it must be finished before CreateHost for Main
        // to see the maze marker.
        _player.Step();
        LuaModule.CreateHost(false, false);
        Assert.Equal(["Main false true true nil"], Seen());
        int index = SceneManager.AddScene("second", _ => { });
        SceneManager.LoadScene("second");
        _player.Step();
        Assert.Equal([$"scene {index}"], Seen());
    }

    [Fact]
    public void AlertsAreNumberedFromTwoAndEachIsAnsweredOnce()
    {
        LuaModule.CreateHost(false, false);
        Seen();
        var answers = new List<string>();
        LuaModule.ShowNetworkAlert("lost", yes => answers.Add("first " + yes), "retry", null);
        LuaModule.ShowNetworkAlert("again", yes => answers.Add("second " + yes), "ok", "no");
        Assert.Equal(["alert 2 lost retry nil", "alert 3 again ok no"], Seen());
        // The id 3.7 is cut to 3, and 0 counts as true, as in Lua, so the second alert gets True.
        // Its callback is then used up: the repeat for 3 and the unknown 99 are ignored without an
        // error.
        State.DoString("LuaModule.AlertCallback(3.7, 0) LuaModule.AlertCallback(3, true) LuaModule.AlertCallback(99, true)");
        Assert.Equal(["second True"], answers);
        // A numeric string is accepted as an id. A missing answer or a non-numeric string raises a
        // LuaException instead.
        State.DoString("LuaModule.AlertCallback('2', false)");
        Assert.Equal(["second True", "first False"], answers);
        Assert.Throws<LuaException>(() => State.DoString("LuaModule.AlertCallback(2)"));
        Assert.Throws<LuaException>(() => State.DoString("LuaModule.AlertCallback('two', true)"));
    }

    [Fact]
    public void ErrorsInMainAndCallbacksAreLoggedWithTheirTracebackAndMissingGlobalsAreSkipped()
    {
        // This script defines nothing but Main, so the globals listed below are reported missing
        // while the host is being created.
        Write("Base/Main.lua", "function Main() error('main broke') end");
        var host = LuaModule.CreateHost(false, false);
        Assert.Equal(1, Logged("main broke"));
        Assert.True(Logged("stack traceback") >= 1);
        foreach (var name in new[] { "OnSceneLoaded", "OnDestroyAction", "ShowAlertUI", "PlayEventSound", "NetworkError", "GoToLoginUI" })
            Assert.Equal(1, Logged("the Lua global function " + name + " is missing"));
        LuaModule.NetworkError(NetworkErrorCode.NEC_SocketException, "x");
        LuaModule.GoToLoginUI();
        LuaModule.ShowNetworkAlert("lost", _ => { }, "ok", null);
        // The three calls above find no Lua function; each logs one line and returns, and the host
        // stays alive.
        Assert.Equal(3, Logged("is not defined"));
        Assert.True(IsAlive(host));
    }

    static bool IsAlive(EngineObject o) => EngineObject.IsAlive(o);

    [Fact]
    public void TheServerConnectionAndTheSoundReachTheirGlobalsAndAFailingOneIsLogged()
    {
        LuaModule.CreateHost(false, false);
        Seen();
        LuaModule.NetworkError(NetworkErrorCode.NEC_SocketException, "reset");
        LuaModule.OnPlayEventSound(4);
        LuaModule.GoToLoginUI();
        // The error code reaches Lua as its number, 8. The failing GoToLoginUI records nothing
        // here, because its error goes to the log and not to the caller.
        Assert.Equal(["neterror 8 reset", "sound 4"], Seen());
        Assert.Equal(1, Logged("login broke"));
    }

    [Fact]
    public void TeardownCallsOnApplicationQuitThenOnDestroyActionOnce()
    {
        var host = LuaModule.CreateHost(false, false);
        // The state is fetched now because LuaClient.Instance is null after the destruction. The
        // host lets go of it without closing it, so the test can still read seen and disposes the
        // state itself.
        var state = State;
        Seen();
        _player.Loop.NotifyFocus(false);
        EngineObject.DestroyImmediate(host.SceneObject);
        Assert.Null(LuaClient.Instance);
        Assert.Null(host.state);
        using var t = (LuaTable)state.GetGlobal("seen")!;
        Assert.Equal(["focus false", "quit", "destroyAction"], t.ToArray().Select(o => (string)o!));
        Assert.Null(LuaModule.OnDestroyAction);
        state.Dispose();
    }
}
