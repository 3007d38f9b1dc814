/*
 * Loads resources from Lua through ResManagerLuaAPI and checks that the success and failure
 * functions are called, and released, as they should be. The constructor points the facade at the
 * manager of a ResWorld, whose loader and frames the tests advance by hand. A load therefore
 * passes through a finished file load and then some frames before Lua hears of it.
 */
using Shell.Tests.Resources;

namespace Shell.Tests.Lua;

/// <summary>Lua's loads through the resource facade: completions reach the two registered Lua functions.</summary>
[Collection("Resources")]
public sealed class ResFacadeTests : IDisposable
{
    readonly LuaWorld _w = new();
    readonly ResWorld _res = new();

    public ResFacadeTests()
    {
        // The override is static, so Dispose resets it before the fake world goes away.
        ResManagerLuaAPI.managerOverride = _res.Mgr;
        _res.File("ui/bag", "bag");
        _w.Run(@"loaded = function(item) note('ok', item.path) end
                 failed = function(item) note('fail', item.path) end
                 function load(path) return Res.ResManagerLuaAPI.Load(path, Res.ResType.UI, Res.ResFormat.SINGLE_ASSET, 0, true, true) end");
    }

    public void Dispose()
    {
        ResManagerLuaAPI.ResetForTests();
        _res.Dispose();
        _w.Dispose();
    }

    [Fact]
    public void TwoRequestsForOnePathCallTheSuccessFunctionTwiceAndTheQueueIsFinishedAfterTheNotices()
    {
        // 'UI/Bag' and 'ui/bag' count as one path, and 'ui/none' was never registered as a file,
        // so it must fail.
        _w.Run("Res.ResManagerLuaAPI.InitCallback(loaded, failed) a = load('UI/Bag') b = load('ui/bag') c = load('ui/none')");
        Assert.True(ResUtils.IsResLoadFinished());   // the fake file loads wait outside the manager
        _res.Loader.FinishAll();
        _res.Scheduler.RunAll();
        // The file work is done here, but the notices are still to come, so the queue must not
        // report itself finished.
        Assert.False(_w.Run("return Res.ResManagerLuaAPI.IsResLoadFinished()") is true);
        Assert.Empty(_w.TakeCalls());
        _res.Frames(3);
        // Sorted before comparing, so the test does not depend on the order of the notices.
        Assert.Equal(["fail ui/none", "ok ui/bag", "ok ui/bag"], _w.TakeCalls().Order());
        Assert.True(ResUtils.IsResLoadFinished());
        Assert.Equal(true, _w.Run("return a.item == b.item"));
        // All three handles are given back, the failed one included.
        _w.Run("Res.ResManagerLuaAPI.ReleaseRes(a, false) Res.ResManagerLuaAPI.ReleaseRes(b, false) Res.ResManagerLuaAPI.ReleaseRes(c, false)");
    }

    [Fact]
    public void RegisteringAgainReleasesTheFirstPairAndWithoutFunctionsLoadsStillCount()
    {
        int before = _w.RegistryRefs();
        _w.Run("Res.ResManagerLuaAPI.InitCallback(function() note('old') end, function() note('old') end)");
        _w.Run("Res.ResManagerLuaAPI.InitCallback(loaded, failed)");
        // One reference for each of the two current functions; the "old" pair must be gone.
        Assert.Equal(before + 2, _w.RegistryRefs());
        _w.Run("h = load('ui/bag')");
        _res.Loader.FinishAll();
        _res.Frames(3);
        Assert.Equal(["ok ui/bag"], _w.TakeCalls());

        _w.Run("Res.ResManagerLuaAPI.InitCallback(nil, nil) h2 = load('ui/bag')");
        _res.Frames(3);
        Assert.Empty(_w.TakeCalls());
        // The two loads without and with callbacks share one resource, and each holds a count on
        // it.
        Assert.Equal(2, _res.Active("ui/bag")!.refCount);
        Assert.Equal(before, _w.RegistryRefs());
        _w.Run("Res.ResManagerLuaAPI.ReleaseRes(h, false) Res.ResManagerLuaAPI.ReleaseRes(h2, false)");
    }

    [Theory]
    [InlineData("ui/icon/bag", "bag")]
    [InlineData("bag", "bag")]
    [InlineData("ui/", "")]
    public void BaseNameIsThePartAfterTheLastSlash(string path, string expected)
    {
        Assert.Equal(expected, ResUtils.BaseName(path));
        // Passed as a global, so the path needs no quoting inside the script.
        _w.Lua.SetGlobal("p", path);
        Assert.Equal(expected, _w.Run("return Res.ResUtils.BaseName(p)"));
    }
}
