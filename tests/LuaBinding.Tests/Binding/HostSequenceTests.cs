/*
 * Plays through a host's start-up against a small Lua script held in memory. The constructor sets
 * the file loader, opens the native libraries, registers LuaModule, sets the macro globals and
 * then requires Base.Main, which defines the global functions that the tests call. An alert goes
 * from ShowNetworkAlert to the script's ShowAlertUI, which answers at once through
 * LuaModule.AlertCallback. That handler finds the C# callback in _alerts by its number.
 */
using LuaBinding;
using LuaBinding.Libraries;
using LuaBinding.Native;

namespace LuaBinding.Tests.Binding;

/// <summary>
/// The steps a Lua host takes with the binding layer when it starts, run against a small main script
/// read from a code bundle: libraries, hand-written libraries, macro globals, require, Main, then the
/// fixed global functions the shell calls afterwards.
/// </summary>
public class HostSequenceTests : LuaTestBase
{
    /// <summary>
    /// STORY_EDITOR is never set, so Main prints nil for it. ShowAlertUI stands for a player's
    /// choice: its answer is true when there is no second button and false when there is one.
    /// </summary>
    const string MainScript = @"
        local seen = {}
        function Main(skipUpdate)
            print('main', skipUpdate, MAZE_MAP_EDITOR, IS_ANDROID_BUILD, STORY_EDITOR)
            for _, name in ipairs({ 'pb', 'zlib', 'struct', 'lpeg', 'hpclock', 'bit', 'jit' }) do
                seen[#seen + 1] = name .. '=' .. type(_G[name])
            end
            seen[#seen + 1] = 'ffi=' .. type(require('ffi'))
            print(table.concat(seen, ' '))
        end
        function ShowAlertUI(n, info, yes, no)
            print('alert', n, info, yes, tostring(no))
            LuaModule.AlertCallback(n, no == nil)
        end
        function NetworkError(code, info) print('neterror', code, tostring(info)) end
        function GoToLoginUI() error('login screen is broken') end
        return true";

    /// <summary>
    /// Callbacks waiting for an answer, keyed by alert number; an entry leaves when its answer
    /// arrives.
    /// </summary>
    readonly Dictionary<int, Action<bool>> _alerts = new();
    /// <summary>
    /// Raised before use, so the first alert gets number 2 and the next one 3.
    /// </summary>
    int _alertIndex = 1;

    public HostSequenceTests()
    {
        var loader = new LuaFileLoader();
        // The key is the lower-cased first folder of the module name, so Base.Main is looked up in
        // "base".
        loader.AddSearchBundle("base", new MemoryCodeBundle().Add("Base/Main.lua", MainScript));
        loader.UseBundles = true;
        Lua.FileLoader = loader;

        NativeLibraries.OpenAll(Lua);
        // Drops any slots still in use, so the later steps start from the empty stack that the
        // tests assert.
        Lua.Top = 0;
        Lua.RegisterLibrary("LuaModule", ("AlertCallback", AlertCallback));
        Lua.Bind(typeof(Mood));
        Lua.SetGlobal("IS_ANDROID_BUILD", true);
        Lua.SetGlobal("MAZE_MAP_EDITOR", true);
        Lua.Require("Base.Main");
    }

    int AlertCallback(LuaState s, IntPtr L)
    {
        LuaMarshal.CheckArgCount(L, 2, "LuaModule.AlertCallback");
        int n = (int)LuaMarshal.ReadDouble(L, 1, "LuaModule.AlertCallback: argument #1");
        bool yes = LuaMarshal.ToTruth(L, 2);
        // Remove finds and forgets the entry in one step before the callback runs, so a second
        // answer with the same number does nothing.
        if (_alerts.Remove(n, out var cb)) cb(yes);
        return 0;
    }

    void ShowNetworkAlert(string info, Action<bool> callback, string yesText, string? noText)
    {
        using var f = Lua.GetFunction("ShowAlertUI")!;
        f.BeginPCall();
        // Room is checked before anything is pushed or stored. On failure the begun call is
        // closed, and no callback is left waiting for an alert that was never shown.
        if (!Lua.CheckStack(10))
        {
            f.EndPCall();
            throw new LuaException("stack overflow");
        }
        _alertIndex++;
        // Must be stored before PCall, because the script answers while that call is still
        // running.
        _alerts[_alertIndex] = callback;
        f.Push(_alertIndex);
        f.Push(info);
        f.Push(yesText);
        f.Push(noText);
        f.PCall();
        f.EndPCall();
    }

    IEnumerable<string> Infos() => Logged.Where(l => l.Item1 == LuaLogLevel.Info).Select(l => l.Item2);

    [Fact]
    public void MainSeesTheMacrosAndEveryLibrary()
    {
        using (var main = Lua.GetFunction("Main")!) main.Invoke(true);
        Assert.Contains("main\ttrue\ttrue\ttrue\tnil", Infos());
        Assert.Contains("pb=table zlib=table struct=table lpeg=table hpclock=table bit=table jit=table ffi=table", Infos());
        Assert.Equal(0, Lua.Top);
    }

    [Fact]
    public void AlertGoesToLuaWithNilForAMissingButtonAndItsAnswerComesBackOnce()
    {
        var answers = new List<string>();
        ShowNetworkAlert("lost", yes => answers.Add("first:" + yes), "retry", null);
        ShowNetworkAlert("again", yes => answers.Add("second:" + yes), "retry", "quit");
        Assert.Contains("alert\t2\tlost\tretry\tnil", Infos());
        Assert.Contains("alert\t3\tagain\tretry\tquit", Infos());
        // The first alert had no second button, so the script answered true; the second had
        // "quit", so it answered false.
        Assert.Equal(new[] { "first:True", "second:False" }, answers);
        Assert.Empty(_alerts);
        Assert.Equal(0, Lua.Top);
    }

    [Fact]
    public void GlobalsAreCalledProtectedWithEnumsAndNil()
    {
        // The enum reaches Lua as its number, so Mood.Sad prints as 2.
        using (var f = Lua.GetFunction("NetworkError")!) f.Invoke(Mood.Sad, (string?)null);
        Assert.Contains("neterror\t2\tnil", Infos());
        using var login = Lua.GetFunction("GoToLoginUI")!;
        var e = Assert.Throws<LuaException>(() => login.Invoke());
        Assert.Contains("login screen is broken", e.Message);
        Assert.Contains("Base/Main.lua", e.Message);
        Assert.Null(Lua.GetFunction("OnApplicationFocus")); // a missing hook is simply skipped by the host
        Assert.Equal(0, Lua.Top);
    }

    /// <summary>
    /// The count is checked before any argument is read, so a single valid number fails on the
    /// count, while 'two' passes the count and fails the number check.
    /// </summary>
    [Theory]
    [InlineData("LuaModule.AlertCallback(2)", "LuaModule.AlertCallback: expected 2 argument(s), got 1")]
    [InlineData("LuaModule.AlertCallback('two', true)", "LuaModule.AlertCallback: argument #1 expected number, got string")]
    public void AlertAnswerWithBadArgumentsIsALuaError(string code, string message)
        => Assert.Contains(message, Fails(code).Message);

    [Fact]
    public void AlertAnswerReadsANumericTextAndTruncatesIt()
    {
        bool? answer = null;
        // Puts a callback in place without showing an alert. The text '3.7' is read as a number
        // and cut to 3, and 1 counts as true in Lua.
        _alerts[3] = yes => answer = yes;
        Run("LuaModule.AlertCallback('3.7', 1)");
        Assert.True(answer);
        Run("LuaModule.AlertCallback(3, false)"); // answered already: ignored
        Assert.True(answer);
    }
}
