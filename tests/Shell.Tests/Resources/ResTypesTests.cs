/*
 * Checks the resource layer's small rules and its reference counting: which kind and format a
 * dependency path gets, how a ResItem hands its result and progress on, and how parked items count
 * who still reaches them. The simple cases build ResItem objects by hand, while those that need
 * loads, log capture or a clock go through ResWorld or a HeadlessPlayer. The counting tests run
 * the collector beside a plain recursive walk over the same graph and expect equal collectRefs.
 * The classes share the "Resources" collection, which turns parallel running off, because they
 * touch static state such as ResManager.instance and WWWManager.workScheduler.
 */
namespace Shell.Tests.Resources;

[Collection("Resources")]
public class ResTypesTests
{
    /// <summary>
    /// The order of the prefixes matters: "ui/atlas/common/x" and "ui/atlas_dep/x" also begin with
    /// "ui/atlas", yet each gets its own kind. Kind and format are matched separately, so
    /// "font/main" and "fonts_x" share SHADER_FONT but differ in format, and the "sfx" path changes
    /// the format alone. "UI/atlas/x" falls through to the defaults, which makes the match
    /// case-sensitive.
    /// </summary>
    [Theory]
    [InlineData("ui/atlas/common/x", ResType.UI_COMMON_ATLAS, ResFormat.DEPENT_ASSET_ARRAY)]
    [InlineData("ui/atlas/hero", ResType.UI_ATLAS, ResFormat.DEPENT_ASSET_ARRAY)]
    [InlineData("ui/atlas_dep/x", ResType.ATLAS_DEPENT, ResFormat.DEPENT_ASSET)]
    [InlineData("font/main", ResType.SHADER_FONT, ResFormat.DEPENT_SINGLE_ASSET)]
    [InlineData("fonts_x", ResType.SHADER_FONT, ResFormat.DEPENT_ASSET)]
    [InlineData("shaderlib/x", ResType.SHADER_FONT, ResFormat.DEPENT_ASSET)]
    [InlineData("sfx/skill/tkfx/a", ResType.DEPENT_ASSET, ResFormat.DEPENT_ASSET_ARRAY)]
    [InlineData("model/a", ResType.DEPENT_ASSET, ResFormat.DEPENT_ASSET)]
    [InlineData("UI/atlas/x", ResType.DEPENT_ASSET, ResFormat.DEPENT_ASSET)]
    public void DependencyKindAndFormatComeFromTheFirstMatchingPrefix(string path, ResType type, ResFormat format)
    {
        Assert.Equal(type, ResConfig.GetDepentResType(path));
        Assert.Equal(format, ResConfig.GetDepentResFormat(path));
    }

    /// <summary>
    /// The two flags are not the same rule: both atlas kinds set both, but RELEASE_IMMEDIATELY_MESH
    /// is released immediately without being an atlas. ATLAS_DEPENT sets neither, in spite of its
    /// name.
    /// </summary>
    [Theory]
    [InlineData(ResType.TEXTURE, false, false)]
    [InlineData(ResType.TEXTURE_ATLAS, true, true)]
    [InlineData(ResType.UI_COMMON_ATLAS, true, true)]
    [InlineData(ResType.ATLAS_DEPENT, false, false)]
    [InlineData(ResType.RELEASE_IMMEDIATELY_MESH, false, true)]
    public void AtlasAndReleaseImmediatelyKinds(ResType type, bool atlas, bool releaseImmediately)
    {
        var item = new ResItem("x", type, ResFormat.SINGLE_ASSET);
        Assert.Equal(atlas, item.isAtlas);
        Assert.Equal(releaseImmediately, item.isBundleReleaseImmediately);
    }

    [Fact]
    public void HandleResultCallsOneCallbackAndSurvivesAThrowingOne()
    {
        // The item is not loaded through this world; it is here to capture the error that the
        // throwing callback logs.
        using var w = new ResWorld();
        var item = new ResItem("a", ResType.UI, ResFormat.SINGLE_ASSET);
        var calls = new List<string>();
        var h1 = new ResHandle(item, _ => throw new InvalidOperationException("boom"), _ => calls.Add("f1"));
        var h2 = new ResHandle(item, _ => calls.Add("s2"), _ => calls.Add("f2"));
        item.AddWaitHandle(h1);
        item.AddWaitHandle(h2);
        item.res = Array.Empty<object>();   // an empty array is a resource
        // h1 throws in its success callback. Its failure callback must not run in its place, and
        // h2 must still be called, so "s2" is the one entry recorded.
        item.Result();
        Assert.Equal(["s2"], calls);
        Assert.Equal(1, w.ErrorsContaining("ResHandle.Result cause exception"));
        Assert.Empty(item.waitHandleSet);

        item.res = null;
        new ResHandle(item, _ => calls.Add("s3"), null).Result();   // failure with no failedCB: nothing
        Assert.Equal(["s2"], calls);
    }

    [Fact]
    public void AHandleReleasedInsideResultStaysInTheSetUntilTheEnd()
    {
        var item = new ResItem("a", ResType.UI, ResFormat.SINGLE_ASSET) { res = "x" };
        var calls = new List<int>();
        // Declared ahead of h1 because h1's lambda captures the variable, not its value. When the
        // callback runs, h2 already holds the real handle.
        ResHandle h2 = default;
        var h1 = new ResHandle(item, i => { calls.Add(1); i.RemoveWaitHandle(h2); }, null);
        h2 = new ResHandle(item, _ => calls.Add(2), null);
        item.AddWaitHandle(h1);
        item.AddWaitHandle(h2);
        // h1 removes h2 while Result is still going through the handles. h2 is called all the
        // same, and the set is emptied once the round is over.
        item.Result();
        Assert.Equal([1, 2], calls);
        Assert.Empty(item.waitHandleSet);
    }

    [Fact]
    public void ProgressWeightsWebLocalAndAssetStages()
    {
        var item = new ResItem("a", ResType.UI, ResFormat.SINGLE_ASSET)
        {
            state = ResItem.State.WWW_LOADING, needWebLoading = true, isWebLoading = true,
        };
        // Web, local and asset stages weigh a third each, so 0.4 of the first stage gives 0.4 / 3,
        // about 0.133.
        item.SetStateProgress(0.4f);
        Assert.Equal(0.4f / 3, item.GetSelfProgress(), 4);
        // Without the asynchronous asset stage two stages remain, and the same 0.4 counts as 0.4 /
        // 2 = 0.2.
        item.useAsyncLoad = false;
        Assert.Equal(0.2f, item.GetSelfProgress(), 4);

        var top = new ResItem("t", ResType.UI, ResFormat.SINGLE_ASSET) { state = ResItem.State.FINISH_LOAD };
        top.depList.Add(new ResItem("d1", ResType.UI, ResFormat.SINGLE_ASSET) { state = ResItem.State.WWW_LOADING });
        top.depList.Add(new ResItem("d2", ResType.UI, ResFormat.SINGLE_ASSET) { state = ResItem.State.WWW_LOADING });
        // The finished item brings 1 to the sum; the two dependencies that are still loading bring
        // nothing but raise the divisor to 1.2, giving about 0.833.
        Assert.Equal(1f / 1.2f, top.GetChildrenProgress(), 3);
        // An item that was never put into a loading state reports 1, not 0.
        Assert.Equal(1f, new ResItem("b", ResType.UI, ResFormat.SINGLE_ASSET).GetSelfProgress());
    }

    [Fact]
    public void ManifestRoundTripsAndCountsDependents()
    {
        var m = new ManifestAsset();
        m.SetDependency("ui/a", ["ui/atlas/common", "font/main"]);
        // The repeated entry is kept and counts twice, so "ui/atlas/common" ends with 1 + 2 = 3
        // dependents below.
        m.SetDependency("ui/b", ["ui/atlas/common", "ui/atlas/common"]);
        m.SetDependency("ui/c", []);
        // The manifest goes through real bundle bytes and is read back, so the asserts cover the
        // stored form and not the object just filled.
        var bytes = BundleFormat.WriteToArray("manifest", [], [m.ToSource("manifest")]);
        var bundle = AssetBundle.LoadFromMemory(bytes);
        var back = bundle.LoadAsset<ManifestAsset>("manifest")!;
        Assert.Equal(["ui/atlas/common", "font/main"], back.GetDependency("ui/a"));
        // An empty dependency list comes back as null, just like a path that was never entered;
        // callers cannot tell the two apart.
        Assert.Null(back.GetDependency("ui/c"));
        Assert.Null(back.GetDependency("ui/none"));
        Assert.Equal(3, back.GetBeDepCount("ui/atlas/common"));
        Assert.Equal(1, back.GetBeDepCount("font/main"));
        Assert.Equal(0, back.GetBeDepCount("ui/a"));
        back.Reset();
        Assert.Null(back.GetDependency("ui/a"));
        bundle.Unload(true);
    }
}

[Collection("Resources")]
public class ResProcessManagerTests
{
    [Fact]
    public void TheProcessManagerStepsWithEngineFramesOnKeptSceneObjects()
    {
        using (var player = new HeadlessPlayer())
        {
            // Taking the instance is what creates the three service objects looked up next.
            var mgr = ResManager.instance;
            Assert.NotNull(SceneObject.Find(ResServiceHooks.DelayCallName));
            Assert.NotNull(SceneObject.Find(ResServiceHooks.AsyncLoadName));
            Assert.NotNull(SceneObject.Find(ResServiceHooks.CollectorName));
            var events = new List<string>();
            // The standard loader finds no such bundle in the package: the request fails, and says so in a later frame.
            WWWManager.workScheduler = new InlineScheduler();
            var h = mgr.Load("no/loader", ResType.UI, ResFormat.SINGLE_ASSET, _ => events.Add("ok"), _ => events.Add("fail"));
            WWWManager.workScheduler = null;
            // Even a request that is bound to fail must not call back inside Load, where the
            // caller does not have its handle yet.
            Assert.Empty(events);
            Assert.True(player.RunUntil(() => events.Count > 0, maxFrames: 10));
            Assert.Equal(["fail"], events);
            // A failed request still has to be released by its holder; that is what takes the item
            // out of ActiveItems.
            mgr.ReleaseRes(h, false);
            Assert.DoesNotContain(mgr.ActiveItems, i => i.path == "no/loader");
        }
        using (new HeadlessPlayer())
        {
            // A new world discarded the service objects; the next use makes them again.
            Assert.Null(SceneObject.Find(ResServiceHooks.DelayCallName));
            _ = ResManager.instance;
            Assert.NotNull(SceneObject.Find(ResServiceHooks.DelayCallName));
        }
    }
}

[Collection("Resources")]
public class ResCollectRefsTests
{
    /// <summary>
    /// The reference count: adds n once for each path from the item, so a shared or repeated
    /// dependency is counted several times. The graph must have no cycle, or the recursion does not
    /// end.
    /// </summary>
    static void Naive(ResItem item, int n)
    {
        item.collectRefs += n;
        foreach (var d in item.depList) Naive(d, n);
    }

    /// <summary>
    /// Creates every item before linking, so deps may name any index. Each call returns fresh
    /// items, which lets two equal graphs be counted independently.
    /// </summary>
    static List<ResItem> Graph(int count, Func<int, int[]> deps)
    {
        var items = Enumerable.Range(0, count).Select(i => new ResItem("b" + i, ResType.UI, ResFormat.SINGLE_ASSET)).ToList();
        for (int i = 0; i < count; i++) foreach (var d in deps(i)) items[i].depList.Add(items[d]);
        return items;
    }

    /// <summary>
    /// In the diamond, one reference on 0 gives 1 to item 1, 2 to item 2 and 1 + 2 = 3 to item 3.
    /// In the chain, item 10 needs 9 and 3, items 1 and 2 need just their predecessor, and 0 needs
    /// nothing.
    /// </summary>
    public static TheoryData<string, int, Func<int, int[]>> Graphs => new()
    {
        // 0 -> 1, 2, 2 (twice); 1 -> 3; 2 -> 3
        { "diamond with a repeated entry", 4, i => i switch { 0 => [1, 2, 2], 1 => [3], 2 => [3], _ => [] } },
        // each bundle needs the one before it and one a third of the way down
        { "shared chain", 40, i => (i > 2 && i / 3 != i - 1 ? new[] { i - 1, i / 3 } : i > 0 ? new[] { i - 1 } : []) },
    };

    [Theory]
    [MemberData(nameof(Graphs))]
    public void ParkingCountsEveryPathLikeAWalkWould(string what, int count, Func<int, int[]> deps)
    {
        var fast = Graph(count, deps);
        var slow = Graph(count, deps);
        var impl = new ResManager(realTime: () => 0).delayCollector.impl!;
        // Index 0 is the root of the diamond but the leaf of the chain, and the last index is the
        // reverse, so both graphs get a change at each end. The diamond's item 3 ends at 3 + 2 =
        // 5.
        impl.ChangeCollectRefs(fast[0], 1);
        impl.ChangeCollectRefs(fast[count - 1], 2);
        Naive(slow[0], 1);
        Naive(slow[count - 1], 2);
        Assert.True(what.Length > 0);
        Assert.Equal(slow.Select(i => i.collectRefs), fast.Select(i => i.collectRefs));
        // Taking the same amounts away again must bring each count back to exactly 0, whatever the
        // order.
        impl.ChangeCollectRefs(fast[count - 1], -2);
        impl.ChangeCollectRefs(fast[0], -1);
        Assert.All(fast, i => Assert.Equal(0, i.collectRefs));
    }

    /// <summary>Paths from the parked items to each item, counted by walking them one by one.</summary>
    static Dictionary<string, int> NaiveCounts(IEnumerable<ResItem> parked)
    {
        var counts = new Dictionary<string, int>();
        void Walk(ResItem i) { counts[i.path] = counts.GetValueOrDefault(i.path) + 1; foreach (var d in i.depList) Walk(d); }
        foreach (var p in parked) Walk(p);
        return counts;
    }

    [Fact]
    public void ParkingAndRevivingASharedChainThroughTheManagerKeepsTheCountsOfAWalk()
    {
        using var w = new ResWorld();
        const int n = 30;
        for (int i = 0; i < n; i++)
        {
            w.File("c" + i, "x");
            var deps = i > 2 && i / 3 != i - 1 ? new[] { "c" + (i - 1), "c" + (i / 3) } : i > 0 ? new[] { "c" + (i - 1) } : [];
            w.Deps("c" + i, deps);
        }
        var top = w.Load("c" + (n - 1));
        var middle = w.Load("c10");     // held by a second caller while the top is parked
        w.Settle();
        var items = Enumerable.Range(0, n).Select(i => w.Active("c" + i)!).ToArray();

        // The delayed release parks c29 down to c11, which is 30 - 11 = 19 items. The walk from
        // those still reaches c10 and below, so held items have a collectRefs above 0 too.
        w.Release(top, true);
        var expect = NaiveCounts(w.Mgr.delayCollector.parkedItems);
        Assert.Equal(n - 11, w.Mgr.delayCollector.parkedCount);   // c10 and all below it are still held
        Assert.All(items, i => Assert.Equal(expect.GetValueOrDefault(i.path), i.collectRefs));
        Assert.Equal(1, items[10].refCount);

        // Released for unloading, yet parked items reach it: it and what it needs are parked as well.
        w.Release(middle, false);
        Assert.Equal(n, w.Mgr.delayCollector.parkedCount);
        expect = NaiveCounts(w.Mgr.delayCollector.parkedItems);
        // The indexer replaces GetValueOrDefault here: all items are parked now, so one missing
        // from the walk should throw.
        Assert.All(items, i => Assert.Equal(expect[i.path], i.collectRefs));

        // Loading the top again revives the whole chain: the same objects return, nothing stays
        // parked, and the loader's total stays at 30, so no bundle was loaded twice.
        var again = w.Load("c" + (n - 1), delayIfLoaded: false);
        Assert.Same(items[n - 1], again.item);
        Assert.Equal(0, w.Mgr.delayCollector.parkedCount);
        Assert.All(items, i => Assert.Equal(0, i.collectRefs));
        Assert.All(items, i => Assert.Same(i, w.Active(i.path)));
        Assert.Equal(n, w.Loader.Loads.Count);
        w.AssertNoLeaks();
    }

    [Fact]
    public void ADeepSharedGraphParksAtOnce()
    {
        var items = Graph(500, i => i > 2 && i / 3 != i - 1 ? [i - 1, i / 3] : i > 0 ? [i - 1] : []);
        var impl = new ResManager(realTime: () => 0).delayCollector.impl!;
        items[499].res = "x";
        Assert.True(impl.PushItem(items[499]));   // about 11 million paths: walked one by one this takes seconds
        Assert.Equal(1, items[499].collectRefs);
        // Checked against a lower bound instead of the reference walk, which would have to follow
        // each path.
        Assert.True(items[0].collectRefs > 1_000_000);
        // Graph names its items "b" plus the index. Taking the top back out undoes the counts in
        // the entire graph.
        Assert.Same(items[499], impl.TryGetItem("b499"));
        Assert.All(items, i => Assert.Equal(0, i.collectRefs));
    }
}
