/*
 * Exercises ResManager from request to unload: shared items, dependencies, failures, release,
 * parking, and the timing of callbacks. Each test builds its own ResWorld, declares bundles with
 * File and Deps, and makes requests that append "ok" or "fail" plus a tag to Events. Tests that
 * look at intermediate states drive the steps themselves with Loader.Finish, Scheduler.RunAll and
 * Frame, while the others call Settle and look at the end result. Time is the world's own Now,
 * which lets budgets and unload delays be checked exactly. AssertNoLeaks comes last in the tests
 * that have it, after the handles they still hold are in w.Handles.
 */
namespace Shell.Tests.Resources;

/// <summary>
/// xUnit runs the tests of one collection one after another. That matters here because
/// ReleasingWhileAssetsAreTaken changes a static switch on ResManager.
/// </summary>
[Collection("Resources")]
public class ResManagerTests
{
    /// <summary>
    /// The item is keyed by the lower-cased path, but each caller's event keeps the spelling it
    /// asked with. The steps after the load are run separately to show that finishing the item and
    /// telling the callers happen in different updates.
    /// </summary>
    [Fact]
    public void PathsDifferingInCaseShareOneItemAndOneLoadAndNotifyInALaterFrame()
    {
        using var w = new ResWorld();
        w.File("ui/icon/bag", "bag");
        var h1 = w.Load("UI/Icon/Bag", priority: 5);
        var h2 = w.Load("ui/icon/bag", priority: 2);
        Assert.Same(h1.item, h2.item);
        Assert.Equal(2, h1.item!.refCount);
        Assert.Equal(["ui/icon/bag"], w.Loader.LoadedPaths);
        // The joining request passes its own priority, 2, on to the load already running instead
        // of starting a second load or leaving it at 5.
        Assert.Equal([("ui/icon/bag", 2)], w.Loader.PriorityChanges);

        w.Loader.FinishAll();
        w.Scheduler.RunAll();
        w.Mgr.Update();   // async request completes: item finished, handles queued
        Assert.Equal(ResItem.State.FINISH_LOAD, h1.item.state);
        Assert.Empty(w.Events);
        w.Frame();
        Assert.Equal(["ok UI/Icon/Bag", "ok ui/icon/bag"], w.Events);
        Assert.Equal("ui/icon/bag/bag", ((TextAsset)h1.item.res!).Text);
        w.AssertNoLeaks();
    }

    /// <summary>
    /// With delayIfLoaded false the callback runs inside Load itself; with true it waits in the
    /// queue for the next frame.
    /// </summary>
    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void AFinishedItemNotifiesAtOnceOrNextFrame(bool delayIfLoaded, bool expectBeforeReturn)
    {
        using var w = new ResWorld();
        w.File("a", "x");
        w.Load("a");
        w.Settle();
        w.Events.Clear();
        w.Load("a", delayIfLoaded: delayIfLoaded, tag: "second");
        Assert.Equal(expectBeforeReturn ? ["ok second"] : [], w.Events);
        // This frame delivers the deferred callback in one row and must not repeat the immediate
        // one in the other, so both rows end with a single event.
        w.Frame();
        Assert.Equal(["ok second"], w.Events);
        Assert.Single(w.Loader.Loads);
        w.AssertNoLeaks();
    }

    /// <summary>
    /// Columns are the first kind, the second kind, the kind the item ends with, and whether an
    /// error is logged. DEPENT_ASSET gives way to a specific kind without complaint and does not
    /// replace one; two different specific kinds keep the first and log.
    /// </summary>
    public static TheoryData<ResType, ResType, ResType, bool> KindCases => new()
    {
        { ResType.UI, ResType.MODEL, ResType.UI, true },
        { ResType.DEPENT_ASSET, ResType.MODEL, ResType.MODEL, false },
        { ResType.UI, ResType.DEPENT_ASSET, ResType.UI, false },
        { ResType.UI, ResType.UI, ResType.UI, false },
    };

    [Theory]
    [MemberData(nameof(KindCases))]
    public void KindConflictsKeepTheItemAndUpgradeOnlyDependencyKinds(ResType first, ResType second, ResType expected, bool conflict)
    {
        using var w = new ResWorld();
        w.File("p", "x");
        var h = w.Load("p", type: first);
        w.Load("p", type: second);
        Assert.Equal(expected, h.item!.type);
        // In the message, "need" is the kind of the new request and "give" the kind the item
        // already has.
        Assert.Equal(conflict ? 1 : 0, w.ErrorsContaining($"ResManager--ResItem(p) type conflict, need {second}, give {first}"));
        w.Settle();
        Assert.Equal(["ok p", "ok p"], w.Events);   // a conflict never fails the request
        w.AssertNoLeaks();
    }

    /// <summary>
    /// An item loaded as a dependency holds the bundle itself in res. When a caller later asks for
    /// it as a single asset, the same item changes format and type, and res is replaced by an asset
    /// from the bundle that is already in memory.
    /// </summary>
    [Fact]
    public void ADependencyBundleUpgradedToSingleAssetTakesItsAssetAtOnce()
    {
        using var w = new ResWorld();
        w.File("a", "x");
        w.File("model/dep", "mesh", "skin");
        w.Deps("a", "model/dep");
        w.Load("a");
        w.Settle();
        var dep = w.Active("model/dep")!;
        Assert.Equal(ResFormat.DEPENT_ASSET, dep.format);
        Assert.IsType<AssetBundle>(dep.res);

        // With delayIfLoaded false the new res and the "ok" event must both be there when Load
        // returns, with no frame run in between.
        var h = w.Load("model/dep", ResType.MODEL, ResFormat.SINGLE_ASSET, delayIfLoaded: false);
        Assert.Same(dep, h.item);
        Assert.Equal(ResFormat.SINGLE_ASSET, dep.format);
        Assert.Equal(ResType.MODEL, dep.type);
        Assert.Equal("model/dep/mesh", ((TextAsset)dep.res!).Text);
        Assert.Contains("ok model/dep", w.Events);
        // The bundle has two assets, mesh and skin, so taking a single one picks the first and
        // logs that there was a choice.
        Assert.Equal(1, w.ErrorsContaining("nameCount>1, path=model/dep"));

        // A second ordinary format is a conflict: the item keeps SINGLE_ASSET.
        w.Load("model/dep", ResType.MODEL, ResFormat.ASSET_ARRAY);
        Assert.Equal(1, w.ErrorsContaining("ResManager--ResItem(model/dep) format conflict, need ASSET_ARRAY, give SINGLE_ASSET"));
        w.AssertNoLeaks();
    }

    /// <summary>
    /// The type and format of a dependency come from its path here: ui/atlas/common becomes a
    /// common atlas holding an array. Dependencies are requested before the item that needs them
    /// and take over its priority.
    /// </summary>
    [Fact]
    public void DependenciesLoadInManifestOrderAndTheAssetsWaitForTheLast()
    {
        using var w = new ResWorld();
        w.File("ui/hero", "hero");
        w.File("ui/atlas/common", "c1", "c2");
        w.File("font/main", "f");
        w.Deps("ui/hero", "ui/atlas/common", "font/main");
        var h = w.Load("ui/hero", priority: 3);
        Assert.Equal(["ui/atlas/common", "font/main", "ui/hero"], w.Loader.LoadedPaths);
        Assert.All(w.Loader.Loads, c => Assert.Equal(3, c.Priority));
        var common = w.Active("ui/atlas/common")!;
        Assert.Equal((ResType.UI_COMMON_ATLAS, ResFormat.DEPENT_ASSET_ARRAY), (common.type, common.format));
        // A dependency is held by its dependent, not by a handle of its own that nobody would hear.
        Assert.Empty(common.waitHandleSet);
        Assert.Single(h.item!.waitHandleSet);

        // Bundles finish in the reverse of the order they were requested. The dependent's own
        // bundle is therefore ready first, and it must stay in WWW_LOADING until the last
        // dependency arrives.
        w.Loader.Finish("ui/hero");
        w.Frames(3);
        Assert.Equal(ResItem.State.WWW_LOADING, h.item.state);   // its bundle is in, a dependency is not
        w.Loader.Finish("font/main");
        w.Frames(3);
        Assert.Equal(ResItem.State.WWW_LOADING, h.item.state);
        Assert.Empty(w.Events);
        w.Loader.Finish("ui/atlas/common");
        w.Frames(3);
        Assert.Equal(["ok ui/hero"], w.Events);
        Assert.Equal(2, ((object[])common.res!).Length);
        Assert.Equal(1, common.refCount);
        // The counter ends at 2, one for each dependency in the manifest.
        Assert.Equal(2, h.item.depCounter);

        // The one handle holds ui/hero, which in turn holds both dependencies, so giving it back
        // must empty the whole dictionary.
        w.Release(h);
        Assert.Empty(w.Mgr._resDict);
        w.AssertNoLeaks();
    }

    /// <summary>
    /// If a dependency has to be downloaded, the dependent's own bundle is not requested along with
    /// it. The item is marked isWaitDepLoaded, and its load starts once the dependency is in.
    /// </summary>
    [Fact]
    public void ABundleWhoseDependencyDownloadsStartsItsOwnLoadAfterwardsAtPriorityZero()
    {
        using var w = new ResWorld();
        w.File("a", "x");
        w.File("d", "y");
        w.Deps("a", "d");
        w.Loader.Downloading.Add("d");
        var h = w.Load("a", priority: 7);
        Assert.Equal(["d"], w.Loader.LoadedPaths);
        Assert.True(h.item!.isWaitDepLoaded);
        w.Loader.Finish("d");
        w.Frames(2);
        Assert.Equal(["d", "a"], w.Loader.LoadedPaths);
        // The caller's priority of 7 is not carried over to this postponed load.
        Assert.Equal(0, w.Loader.Loads[1].Priority);
        w.Settle();
        Assert.Equal(["ok a"], w.Events);
        w.AssertNoLeaks();
    }

    /// <summary>
    /// The chain is top, mid, base. When base fails, the loads still running for mid and then top
    /// are cancelled, nearest dependent first, and all three leave the active items, while the
    /// unrelated "other" completes normally.
    /// </summary>
    [Fact]
    public void AFailureCascadesToEveryDependentAndNothingElse()
    {
        using var w = new ResWorld();
        w.File("top", "t");
        w.File("mid", "m");
        w.File("other", "o");
        w.Deps("top", "mid");
        w.Deps("mid", "base");   // "base" has no file: it fails
        var top = w.Load("top");
        var mid = w.Load("mid", tag: "mid-direct");
        var other = w.Load("other");
        w.Loader.Finish("base");
        Assert.Equal(["mid", "top"], w.Loader.Cancels);
        Assert.Null(w.Active("base"));
        Assert.Null(w.Active("mid"));
        Assert.Null(w.Active("top"));
        Assert.Empty(w.Events);   // failures go out in a later frame too
        w.Settle();
        Assert.Contains("fail top", w.Events);
        Assert.Contains("fail mid-direct", w.Events);
        Assert.Contains("ok other", w.Events);
        // The load failure is logged for base, where it happened.
        Assert.Equal(1, w.ErrorsContaining("ResManager--LoadResFailed, path=base"));
        // A failed item still ends in FINISH_LOAD, so the state alone does not tell success from
        // failure; a null res does.
        Assert.Equal(ResItem.State.FINISH_LOAD, top.item!.state);
        Assert.Null(top.item.res);

        // The next request loads again from scratch, and succeeds once the file is there.
        w.File("base", "b");
        w.Events.Clear();
        var again = w.Load("top", tag: "again");
        // The failed item has left the dictionary, so the new request gets a fresh one. The old
        // handle still points at the failed item.
        Assert.NotSame(top.item, again.item);
        w.Settle();
        Assert.Equal(["ok again"], w.Events);
        w.AssertNoLeaks();
    }

    /// <summary>
    /// Before the bundle has arrived there is nothing worth keeping, so delayUnload makes no
    /// difference: the item and its dependency are both cancelled and neither is parked.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ReleasingWhileTheBundleLoadsCancelsAndSendsNothing(bool delayUnload)
    {
        using var w = new ResWorld();
        w.File("a", "x");
        w.File("d", "y");
        w.Deps("a", "d");
        var h = w.Load("a");
        // The item is kept in a local because the handle's item reads null after release.
        var item = h.item!;
        w.Release(h, delayUnload);
        Assert.Null(h.item);
        // Sorting leaves the order of the two cancels out of the check.
        Assert.Equal(["a", "d"], w.Loader.Cancels.Order());
        Assert.Empty(w.Mgr._resDict);
        Assert.Equal(0, w.Mgr.delayCollector.parkedCount);
        w.Frames(3);
        Assert.Empty(w.Events);
        Assert.Equal(0, item.refCount);
        w.AssertNoLeaks();
    }

    /// <summary>
    /// The item ends up parked if either flag is set. It is unloaded when both are false.
    /// </summary>
    [Theory]
    [InlineData(true, false, true)]    // the async step's own reference parks it after completion
    [InlineData(true, true, true)]
    [InlineData(false, false, false)]  // without it the assets are taken at once, then unloaded
    [InlineData(false, true, true)]
    public void ReleasingWhileAssetsAreTaken(bool addRef, bool delayUnload, bool parked)
    {
        // The switch is static and outlives the ResWorld, so the finally block has to put it back
        // even when an assertion fails, or later tests would run with the wrong setting.
        bool saved = ResManager.ABLoadAssetAddRef;
        ResManager.ABLoadAssetAddRef = addRef;
        try
        {
            using var w = new ResWorld();
            w.File("a", "x");
            var h = w.Load("a");
            var item = h.item!;
            // This delivers the bundle but does not run the scheduler, so the item stops in
            // AB_LOADING with its assets still being decoded, which is the moment this test
            // releases it.
            w.Loader.FinishAll();
            Assert.Equal(ResItem.State.AB_LOADING, item.state);
            w.Release(h, delayUnload);
            if (addRef)
            {
                // The caller's reference is gone; the one left belongs to the asynchronous step
                // and keeps the item active until that step completes.
                Assert.Equal(1, item.refCount);
                Assert.Same(item, w.Active("a"));
                w.Frame();   // decode runs, completion releases the step's reference
            }
            else
            {
                Assert.Equal(1, w.ErrorsContaining("ResItem.CancelAsyncLoad Error"));
                Assert.Equal(0, w.Mgr.asyncLoadManager.requestCount);
            }
            Assert.Equal(ResItem.State.FINISH_LOAD, item.state);
            Assert.Null(w.Active("a"));
            Assert.Equal(parked ? 1 : 0, w.Mgr.delayCollector.parkedCount);
            // A parked item keeps its resource so that it can be revived; an unloaded one has it
            // cleared.
            Assert.Equal(parked, item.res != null);
            w.Frames(2);
            Assert.Empty(w.Events);
            w.AssertNoLeaks();
        }
        finally { ResManager.ABLoadAssetAddRef = saved; }
    }

    /// <summary>
    /// Delayed release leaves both bundle and asset alive in the parked list, while immediate
    /// release unloads both. The locals are taken first because the handle gives no item
    /// afterwards.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ReleasingAFinishedItemParksOrUnloadsIt(bool delayUnload)
    {
        using var w = new ResWorld();
        w.File("a", "x");
        var h = w.Load("a");
        w.Settle();
        var bundle = h.item!.bundle!;
        var asset = h.item.res;
        w.Release(h, delayUnload);
        Assert.Equal(delayUnload, bundle.IsLoaded);
        Assert.Equal(delayUnload, AssetLifetime.IsAlive(asset));
        Assert.Equal(delayUnload ? 1 : 0, w.Mgr.delayCollector.parkedCount);
        // The handle was used up by the first release, so a second one is refused with an error
        // and changes no count.
        w.Release(h, delayUnload);
        Assert.Equal(1, w.ErrorsContaining("ResManager--handle is invalid"));
        w.AssertNoLeaks();
    }

    /// <summary>
    /// Releasing a parks the whole chain a, b, c. Loading a again within the delay must bring back
    /// the same three item objects, with their references rebuilt and no new bundle load.
    /// </summary>
    [Fact]
    public void AParkedItemIsRevivedWithoutLoadingAndReReferencesItsDependencies()
    {
        using var w = new ResWorld();
        w.File("a", "x");
        w.File("b", "y");
        w.File("c", "z");
        w.Deps("a", "b");
        w.Deps("b", "c");
        var h = w.Load("a");
        w.Settle();
        var (a, b, c) = (w.Active("a")!, w.Active("b")!, w.Active("c")!);
        w.Release(h, true);
        Assert.Equal(3, w.Mgr.delayCollector.parkedCount);
        // Each count is one higher than that of the item depending on it: 1 for a, 1 + 1 for b, 1
        // + 2 for c.
        Assert.Equal((1, 2, 3), (a.collectRefs, b.collectRefs, c.collectRefs));
        Assert.Empty(w.Mgr._resDict);

        // Ten seconds is well inside the 90 second delay, so the items are still parked.
        w.Now += 10;
        w.Events.Clear();
        var again = w.Load("a", delayIfLoaded: false, tag: "revived");
        Assert.Same(a, again.item);
        // Cutting three characters removes "ok ". A "fail" event would leave "l revived" and not
        // match.
        Assert.Equal(["revived"], w.Events.Select(e => e[3..]));
        // These are the three loads of the first request; reviving adds none.
        Assert.Equal(3, w.Loader.Loads.Count);
        Assert.Equal((1, 1, 1), (a.refCount, b.refCount, c.refCount));
        Assert.Equal((0, 0, 0), (a.collectRefs, b.collectRefs, c.collectRefs));
        Assert.Same(b, w.Active("b"));
        Assert.Same(c, w.Active("c"));
        Assert.Equal(0, w.Mgr.delayCollector.parkedCount);
        w.AssertNoLeaks();
    }

    /// <summary>
    /// A parked item may be revived and then needs its dependencies in memory. A dependency of a
    /// parked item must therefore be parked too, even if its own last holder asks for immediate
    /// unloading.
    /// </summary>
    [Fact]
    public void ADependencyOfAParkedItemIsParkedEvenWhenReleasedForUnloading()
    {
        using var w = new ResWorld();
        w.File("a", "x");
        w.File("b", "y");
        w.Deps("a", "b");
        var ha = w.Load("a");
        // This separate handle keeps b active when a is parked, so b's release can be tested on
        // its own.
        var hb = w.Load("b", ResType.UI);
        w.Settle();
        w.Release(ha, true);          // a parked; b still held by hb
        Assert.Equal(1, w.Mgr.delayCollector.parkedCount);
        w.Release(hb, false);         // b is reached from parked a: parked, not unloaded
        Assert.Equal(2, w.Mgr.delayCollector.parkedCount);
        Assert.True(hb.item == null && w.Loader.Bundles.All(x => x.IsLoaded));
        w.AssertNoLeaks();
    }

    /// <summary>
    /// Checks come every 90 s, and an item goes at the first one that finds it parked for 90 s or
    /// more. Parked at 89 it is 1 s old at 90 and 91 s old at 180, so it goes at 180. Parked at 91
    /// it is 89 s old at 180 and has to wait for 270. Parked at 0.5 it is 89.5 s old at 90, just
    /// too young.
    /// </summary>
    [Theory]
    [InlineData(89, 180)]    // parked 1 s before a check: unloaded at the check after next
    [InlineData(91, 270)]    // parked 1 s after a check
    [InlineData(0.5, 180)]
    public void ParkedItemsGoAtTheFirstCheck90SAfterRelease(double parkAt, double unloadAt)
    {
        using var w = new ResWorld();   // service started at t=0: checks at 90, 180, 270
        w.File("a", "x");
        var h = w.Load("a");
        w.Settle();
        while (w.Now < parkAt) w.Frame(0.5);
        w.Release(h, true);
        Assert.Equal(1, w.Mgr.delayCollector.parkedCount);
        var bundle = w.Loader.Bundles.Single();
        // The bundle is checked after every half-second step, so an unload at an earlier check
        // fails here with the time in the message.
        while (w.Now < unloadAt - 0.25) { w.Frame(0.5); Assert.True(bundle.IsLoaded, $"unloaded early at {w.Now}"); }
        while (w.Now <= unloadAt + 0.5) w.Frame(0.5);
        Assert.False(bundle.IsLoaded, $"now {w.Now} parked {w.Mgr.delayCollector.parkedCount} t={w.Mgr.delayCollector.parkedItems.FirstOrDefault()?.collectTime}");
        Assert.Equal(0, w.Mgr.delayCollector.parkedCount);

        w.Load("a", tag: "new");
        Assert.Equal(2, w.Loader.Loads.Count);   // unloaded items are never revived
        w.Settle();
        w.AssertNoLeaks();
    }

    /// <summary>
    /// CollectUnusedRes ignores how long an item has been parked and empties the list at once;
    /// CollectEasyRes and PrintCache leave it as it is.
    /// </summary>
    [Fact]
    public void CollectUnusedResUnloadsEveryParkedItemAndCollectEasyResNone()
    {
        using var w = new ResWorld();
        var hs = new[] { "a", "b", "c" }.Select(p => { w.File(p, "x"); return w.Load(p); }).ToList();
        w.Settle();
        foreach (var h in hs) w.Release(h, true);
        w.Mgr.delayCollector.CollectEasyRes();
        w.Mgr.delayCollector.PrintCache();
        Assert.Equal(3, w.Mgr.delayCollector.parkedCount);
        w.Mgr.delayCollector.CollectUnusedRes();
        Assert.Equal(0, w.Mgr.delayCollector.parkedCount);
        Assert.All(w.Loader.Bundles, b => Assert.False(b.IsLoaded));
        w.Load("b");
        // Three first loads plus one new load of b, whose parked item is gone.
        Assert.Equal(4, w.Loader.Loads.Count);
        w.AssertNoLeaks();
    }

    /// <summary>
    /// Each ordinary callback moves the clock by 1.5 ms, so the budget is used up by the test
    /// itself and not by real time. Callbacks marked realTimeHandle do not count against it and all
    /// go out in the first frame.
    /// </summary>
    [Fact]
    public void OrdinaryNotificationsKeepTheFrameBudgetAndRealTimeOnesGoOutInFull()
    {
        using var w = new ResWorld();
        w.File("a", "x");
        w.Load("a");
        w.Settle();
        var order = new List<int>();
        for (int i = 0; i < 1000; i++)
        {
            // The callback needs its own copy, because a for loop has one shared variable and
            // deferred callbacks would otherwise all record 1000.
            int n = i;
            w.Handles.Add(w.Mgr.Load("a", ResType.UI, ResFormat.SINGLE_ASSET, _ => { order.Add(n); w.Now += 0.0015; }, null));
        }
        int quick = 0;
        for (int i = 0; i < 1000; i++)
            w.Handles.Add(w.Mgr.Load("a", ResType.UI, ResFormat.SINGLE_ASSET, _ => quick++, null, realTimeHandle: true));
        Assert.Equal(2000, w.Mgr.delayCallManager.delayCount);

        w.Frame(0);
        Assert.Equal(1000, quick);
        // Six callbacks take 9 ms, still under the limit, and the seventh brings it to 10.5 ms.
        Assert.Equal(7, order.Count);           // checked after each: the 7th passes 10 ms
        int frames = 1;
        while (order.Count < 1000) { w.Frame(0); frames++; }
        Assert.Equal(Enumerable.Range(0, 1000), order);
        // At 7 per frame, 142 frames deliver 994 and one more delivers the last 6.
        Assert.Equal(143, frames);
        // The queue switches itself off once it is empty.
        Assert.False(w.Mgr.delayCallManager.enabled);
        w.AssertNoLeaks();
    }

    /// <summary>
    /// One callback takes 50 ms, five times the budget. The limit is tested after a callback, not
    /// before, so each frame still makes progress.
    /// </summary>
    [Fact]
    public void ASlowCallbackStillLetsOneNotificationOutPerFrameAndReleasedHandlesAreSkipped()
    {
        using var w = new ResWorld();
        w.File("a", "x");
        w.Load("a");
        w.Settle();
        var calls = new List<int>();
        var hs = Enumerable.Range(0, 3).Select(i =>
            w.Mgr.Load("a", ResType.UI, ResFormat.SINGLE_ASSET, _ => { calls.Add(i); w.Now += 0.05; }, null)).ToList();
        w.Handles.AddRange(hs);
        w.Release(hs[1]);
        w.Frame(0);
        Assert.Equal([0], calls);
        w.Frame(0);
        // The released handle is passed over without using up the frame's turn, so the second
        // frame goes straight on to 2.
        Assert.Equal([0, 2], calls);
        w.AssertNoLeaks();
    }

    /// <summary>
    /// Handles are values that refer to reusable storage. Once the storage is given to a new
    /// request, older copies must read as empty and be refused on release, or they would act on
    /// another caller's resource.
    /// </summary>
    [Fact]
    public void AHandleGivenBackAndReusedNeverReachesAnotherCallersRequest()
    {
        using var w = new ResWorld();
        w.File("a", "x");
        w.File("b", "y");
        var holder = w.Load("a");
        w.Load("b");
        w.Settle();
        w.Events.Clear();

        var stale = w.Load("a", tag: "stale");     // notification deferred to the next frame
        var storage = stale.slot;
        var copy = stale;
        // Released before any frame runs, so the notification for "stale" is still queued when its
        // storage changes hands.
        w.Release(stale);
        var fresh = w.Load("b", tag: "fresh");      // takes the given-back storage
        Assert.Same(storage, fresh.slot);
        // The storage is the same, so equality must depend on something more than the slot.
        Assert.NotEqual(stale, fresh);
        Assert.Equal(copy, stale);
        Assert.Null(stale.item);
        Assert.Null(copy.item);
        Assert.Null(stale.succeedCB);

        // A second release of the old ticket is refused and leaves the new caller's reference alone.
        int before = w.ErrorsContaining("handle is invalid");
        w.Release(stale);
        w.Release(copy);
        Assert.Equal(before + 2, w.ErrorsContaining("handle is invalid"));
        Assert.Same(w.Active("b"), fresh.item);
        // One reference is from the first load of b and one from fresh; neither refused release
        // took any away.
        Assert.Equal(2, fresh.item!.refCount);

        // The old ticket's deferred notification does not go to the new caller: one call each.
        w.Settle();
        Assert.Equal(["ok fresh"], w.Events);
        Assert.Same(w.Active("a"), holder.item);
        Assert.Equal(1, holder.item!.refCount);
        // A handle that was never assigned reads as empty instead of throwing.
        Assert.Null(default(ResHandle).item);
        w.AssertNoLeaks();
    }

    /// <summary>
    /// A callback may change the very queue and item that are being processed. This one releases
    /// its own handle and one still waiting, then makes two new requests, one of them for the same
    /// item.
    /// </summary>
    [Fact]
    public void CallbacksMayLoadAndReleaseAgain()
    {
        using var w = new ResWorld();
        w.File("a", "x");
        w.File("b", "y");
        // Declared ahead of the requests so that the callback can capture them; self and other are
        // assigned by the time it runs, since delivery is deferred.
        ResHandle inner = default;
        ResHandle self = default;
        ResHandle other = default;
        ResHandle nested = default;
        var log = new List<string>();
        self = w.Mgr.Load("a", ResType.UI, ResFormat.SINGLE_ASSET, item =>
        {
            log.Add("a");
            w.Mgr.ReleaseRes(self, false);     // own handle, from inside its own callback
            w.Mgr.ReleaseRes(other, false);    // another handle of the same item queued behind
            inner = w.Mgr.Load("b", ResType.UI, ResFormat.SINGLE_ASSET, _ => log.Add("b"), null);
            nested = w.Mgr.Load("a", ResType.UI, ResFormat.SINGLE_ASSET, _ => log.Add("a-again"), null, delayCallbackIfLoaded: false);
        }, null);
        other = w.Mgr.Load("a", ResType.UI, ResFormat.SINGLE_ASSET, _ => log.Add("other"), null);
        w.Settle();
        // "other" is missing because its handle was released while its notification was waiting.
        Assert.Equal(["a", "a-again", "b"], log);
        Assert.Equal(1, w.Active("a")!.refCount);   // only the nested request holds it now
        Assert.Null(other.item);
        // Requests made directly on Mgr are added to w.Handles by hand, unlike those made through
        // w.Load.
        w.Handles.Add(inner);
        w.Handles.Add(nested);
        w.AssertNoLeaks();
    }

    /// <summary>
    /// A path of the form bundle:asset yields an item for the named asset, which refers through
    /// loadAssetItem to one shared item for the bundle. A name the bundle does not contain fails
    /// that request without disturbing the others.
    /// </summary>
    [Fact]
    public void MultiAssetPathsShareTheBundleItemAndTakeOneNamedAsset()
    {
        using var w = new ResWorld();
        w.File("ui/icons", "gold", "coin");
        var gold = w.Load("ui/icons:gold", ResType.UI, ResFormat.MULTI_LOAD_ASSET);
        var coin = w.Load("ui/icons:coin", ResType.UI, ResFormat.MULTI_LOAD_ASSET);
        var missing = w.Load("ui/icons:none", ResType.UI, ResFormat.MULTI_LOAD_ASSET);
        Assert.Equal(["ui/icons"], w.Loader.LoadedPaths);
        var bundleItem = w.Active("ui/icons")!;
        // The three references are one for each named request, including the one that will fail.
        Assert.Equal((ResType.DEPENT_ASSET, ResFormat.DEPENT_ASSET, 3), (bundleItem.type, bundleItem.format, bundleItem.refCount));
        w.Settle();
        Assert.Equal("ui/icons/gold", ((TextAsset)gold.item!.res!).Text);
        Assert.Equal("ui/icons/coin", ((TextAsset)coin.item!.res!).Text);
        // Completions are walked last first, so the order of the three is reversed.
        Assert.Equal(["fail ui/icons:none", "ok ui/icons:coin", "ok ui/icons:gold"], w.Events);
        Assert.Same(bundleItem, gold.item.loadAssetItem);

        // Later requests for another asset of a loaded bundle take it straight away.
        var late = w.Load("ui/icons:coin2", ResType.UI, ResFormat.MULTI_LOAD_ASSET, delayIfLoaded: false);
        w.Settle();
        // The bundle has gold and coin but no coin2, so this fails although the bundle is already
        // loaded.
        Assert.Contains("fail ui/icons:coin2", w.Events);
        w.Release(gold);
        w.Release(coin);
        // The requests for the two missing names have not been released, and the bundle item is
        // still active.
        Assert.Same(bundleItem, w.Active("ui/icons"));
        w.AssertNoLeaks();
    }

    [Theory]
    [InlineData("ui/icons:Gold")]
    [InlineData("UI/Icons:GOLD")]
    [InlineData("ui/icons:gold")]
    public void MultiAssetNamesMatchWhateverTheirCase(string path)
    {
        // Keys are lower-cased, asset names keep the case of their source files.
        using var w = new ResWorld();
        // The bundle holds just "Gold", and the requested name has been lower-cased by the time it
        // is looked up, so even the first row depends on a comparison that ignores case.
        w.File("ui/icons", "Gold");
        var h = w.Load(path, ResType.UI, ResFormat.MULTI_LOAD_ASSET, tag: "gold");
        w.Settle();
        Assert.Equal(["ok gold"], w.Events);
        Assert.Equal("ui/icons/Gold", ((TextAsset)h.item!.res!).Text);
        w.AssertNoLeaks();
    }

    /// <summary>
    /// Without a colon there is no asset name to look up, so the request fails even though the
    /// bundle exists.
    /// </summary>
    [Fact]
    public void AMultiAssetPathWithoutColonFails()
    {
        using var w = new ResWorld();
        w.File("ui/icons", "gold");
        w.Load("ui/icons", ResType.UI, ResFormat.MULTI_LOAD_ASSET, tag: "nocolon");
        w.Settle();
        Assert.Equal(["fail nocolon"], w.Events);
        w.AssertNoLeaks();
    }

    /// <summary>
    /// An empty bundle is a valid result for an array, which is then empty, and for DEPENT_ASSET,
    /// whose resource is the bundle itself. SINGLE_ASSET needs at least one asset and fails.
    /// </summary>
    [Theory]
    [InlineData(ResFormat.ASSET_ARRAY, 0, true)]
    [InlineData(ResFormat.ASSET_ARRAY, 2, true)]
    [InlineData(ResFormat.SINGLE_ASSET, 0, false)]
    [InlineData(ResFormat.DEPENT_ASSET, 0, true)]
    public void FormatsDecideTheResource(ResFormat format, int assets, bool ok)
    {
        // Synchronous and asynchronous loading must agree, so each row runs both ways in a fresh
        // world.
        foreach (bool async in new[] { true, false })
        {
            using var w = new ResWorld();
            w.File("p", Enumerable.Range(0, assets).Select(i => "n" + i).ToArray());
            var h = w.Load("p", ResType.UI, format, async: async);
            w.Settle();
            Assert.Equal([ok ? "ok p" : "fail p"], w.Events);
            if (format == ResFormat.ASSET_ARRAY) Assert.Equal(assets, ((object[])h.item!.res!).Length);
            if (format == ResFormat.DEPENT_ASSET) Assert.Same(h.item!.bundle, h.item.res);
            w.AssertNoLeaks();
        }
    }

    /// <summary>
    /// Having too many assets is logged but does not fail the request: the first in the bundle's
    /// order is used, on both the asynchronous and the synchronous route.
    /// </summary>
    [Theory]
    [InlineData(ResFormat.SINGLE_ASSET, true)]
    [InlineData(ResFormat.SINGLE_ASSET, false)]
    [InlineData(ResFormat.MANIFEST, true)]
    [InlineData(ResFormat.DEPENT_SINGLE_ASSET, false)]
    public void ASingleAssetFormatOverTwoAssetsTakesTheFirstAndSaysSo(ResFormat format, bool async)
    {
        using var w = new ResWorld();
        w.File("p", "first", "second");
        var h = w.Load("p", ResType.UI, format, async: async);
        w.Settle();
        Assert.Equal(["ok p"], w.Events);
        Assert.Equal("p/first", ((TextAsset)h.item!.res!).Text);
        Assert.Equal(1, w.ErrorsContaining("ResItem.GetLoadAssetNameAndType error, nameCount>1, path=p"));
        w.AssertNoLeaks();
    }

    /// <summary>
    /// Drives the async service directly, without ResManager items. Walking from the end lets a
    /// callback append a request without it being reached in the same update.
    /// </summary>
    [Fact]
    public void AsyncCompletionsAreWalkedLastFirstAndNewRequestsWaitAFrame()
    {
        using var w = new ResWorld();
        var bytes = BundleFormat.WriteToArray("x", [], [new("a", AssetKind.Text, [1])]);
        var bundle = AssetBundle.LoadFromMemory(bytes, w.Scheduler);
        var svc = w.Mgr.asyncLoadManager;
        var order = new List<string>();
        AssetBundleRequest? third = null;
        svc.StartLoad(bundle.LoadAllAssetsAsync(), _ => order.Add("first"));
        svc.StartLoad(bundle.LoadAllAssetsAsync(), _ =>
        {
            order.Add("second");
            third = bundle.LoadAllAssetsAsync();
            // Added at the end of the list, behind the position the walk has reached, so it is
            // first looked at in the next Update.
            svc.StartLoad(third, _ => order.Add("third"));
        });
        w.Scheduler.RunAll();
        svc.Update();
        Assert.Equal(["second", "first"], order);
        // Both finished requests are gone, and the one left is the request added by the callback.
        Assert.Equal(1, svc.requestCount);
        w.Scheduler.RunAll();
        svc.Update();
        Assert.Equal(["second", "first", "third"], order);
        // This bundle was loaded here and not through w.Loader, so the test unloads it itself.
        bundle.Unload(true);
    }
}
