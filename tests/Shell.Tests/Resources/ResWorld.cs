/*
 * Gives the resource tests a world in which nothing finishes by itself. ResWorld builds a
 * ResManager over a FakeLoader, a clock read from Now and a manual scheduler for decode jobs. A
 * test describes bundles with File and Deps, requests them with Load, then ends loads through the
 * loader and steps frames, or lets Settle do both. Callback results gather in Events and log
 * messages in Errors and Warnings, and AssertNoLeaks closes a test by checking that items, bundles
 * and assets are gone.
 */
using System.Text;

namespace Shell.Tests.Resources;

[CollectionDefinition("Resources", DisableParallelization = true)]
public sealed class ResourcesCollection { }

/// <summary>A bundle loader the test drives: loads complete, fail or hang only when told.</summary>
public sealed class FakeLoader : ResLoader
{
    public sealed record Call(ResItem Item, Action<ResItem> Succeed, Action<ResItem> Failed, int Priority);

    /// <summary>
    /// Loads keeps each request made, so its count shows repeated loads; Pending holds those
    /// neither finished nor cancelled.
    /// </summary>
    public readonly List<Call> Loads = new();
    public readonly List<Call> Pending = new();
    public readonly List<string> Cancels = new();
    public readonly List<(string path, int priority)> PriorityChanges = new();
    public readonly Dictionary<string, byte[]> Files = new();
    /// <summary>
    /// Paths to treat as web downloads. They must be entered before the request, since Load looks
    /// here once.
    /// </summary>
    public readonly HashSet<string> Downloading = new();
    public readonly List<AssetBundle> Bundles = new();
    public readonly ManualAssetScheduler Scheduler;

    public FakeLoader(ManualAssetScheduler scheduler) => Scheduler = scheduler;

    public override Type type => Type.STANDARD;
    public override bool IsResExist(string path, string resExtName) => Files.ContainsKey(path);

    /// <summary>
    /// Just records the request; neither callback runs until Finish is called for the path.
    /// </summary>
    public override void Load(ResItem item, Action<ResItem> succeedCB, Action<ResItem> failedCB, int priority)
    {
        var call = new Call(item, succeedCB, failedCB, priority);
        Loads.Add(call);
        Pending.Add(call);
        if (Downloading.Contains(item.path)) { item.needWebLoading = true; item.isWebLoading = true; }
    }

    /// <summary>
    /// Drops the request without running a callback, and reports true even if nothing was pending.
    /// </summary>
    public override bool Cancel(ResItem item)
    {
        Cancels.Add(item.path);
        Pending.RemoveAll(c => c.Item == item);
        return true;
    }

    public override void TryChangePriority(ResItem item, int priority) => PriorityChanges.Add((item.path, priority));

    public IEnumerable<string> LoadedPaths => Loads.Select(c => c.Item.path);

    /// <summary>Ends the pending load of <paramref name="path"/>: a bundle when its file exists, else a failure.</summary>
    public void Finish(string path)
    {
        // First throws if the path has no pending load, so a test that finishes the wrong path
        // fails here.
        var call = Pending.First(c => c.Item.path == path);
        // Removed before the callback, so a load of the same path started from inside it is a new
        // entry.
        Pending.Remove(call);
        call.Item.isWebLoading = false;
        if (Files.TryGetValue(path, out var bytes))
        {
            // Handing over the shared scheduler makes decode jobs wait until Frame runs them.
            var b = AssetBundle.LoadFromMemory(bytes, Scheduler, path);
            Bundles.Add(b);
            // Must be set before Succeed, as the callback receives the item and nothing else.
            call.Item.bundle = b;
            call.Succeed(call.Item);
        }
        else call.Failed(call.Item);
    }

    /// <summary>
    /// Looks at Pending afresh each round, because a callback may request further loads.
    /// </summary>
    public void FinishAll()
    {
        while (Pending.Count > 0) Finish(Pending[0].Item.path);
    }
}

/// <summary>A manager with a fake loader, a fake clock and a frame pump; checks for leaks at the end.</summary>
public sealed class ResWorld : IDisposable
{
    public double Now;
    public readonly ManualAssetScheduler Scheduler = new();
    public readonly FakeLoader Loader;
    public readonly ResManager Mgr;
    public readonly List<ResHandle> Handles = new();
    public readonly List<string> Events = new();
    public readonly List<string> Errors = new();
    public readonly List<string> Warnings = new();
    /// <summary>
    /// Each resource delivered to a success callback, kept for the final check that it was
    /// destroyed.
    /// </summary>
    readonly List<object> _seen = new();
    /// <summary>
    /// Kept in a field so that Dispose removes the same delegate; left subscribed, it would go on
    /// collecting messages from later tests.
    /// </summary>
    readonly EngineLog.MessageHandler _onLog;

    public ResWorld(bool withManifest = true)
    {
        Loader = new FakeLoader(Scheduler);
        Mgr = new ResManager(Loader, () => Now);
        if (withManifest) Mgr._manifestAsset = new ManifestAsset();
        _onLog = (msg, _, kind) =>
        {
            lock (Errors)
            {
                if (kind == LogKind.Error) Errors.Add(msg);
                else if (kind == LogKind.Warning) Warnings.Add(msg);
            }
        };
        EngineLog.MessageReceived += _onLog;
        Mgr.Update(); // the services start on the first frame
    }

    public void Dispose() => EngineLog.MessageReceived -= _onLog;

    /// <summary>
    /// Needs a world built with its manifest; without one there is nothing to write to.
    /// </summary>
    public void Deps(string path, params string[] deps) => Mgr._manifestAsset!.SetDependency(path, deps.ToList());

    /// <summary>Puts a bundle file for <paramref name="path"/> with text assets of these names.</summary>
    public void File(string path, params string[] assets)
    {
        // Each asset's text is its bundle path and name, for example "c1/x", so contents differ
        // between bundles.
        var list = assets.Select(a => new BundleAssetSource(a, AssetKind.Text, Encoding.UTF8.GetBytes(path + "/" + a))).ToList();
        Loader.Files[path] = BundleFormat.WriteToArray(path, [], list);
    }

    public ResHandle Load(string path, ResType type = ResType.UI, ResFormat format = ResFormat.SINGLE_ASSET,
        int priority = 5, bool async = true, bool delayIfLoaded = true, bool realTime = false, string? tag = null)
    {
        // The tag tells callers of one path apart in Events; by default it is the path.
        tag ??= path;
        var h = Mgr.Load(path, type, format, item => { Events.Add("ok " + tag); Seen(item.res); },
            item => Events.Add("fail " + tag), priority, async, delayIfLoaded, realTime);
        Handles.Add(h);
        return h;
    }

    public void Release(ResHandle h, bool delay = false) => Mgr.ReleaseRes(h, delay);

    void Seen(object? res)
    {
        // A multi-asset result is split up so that each asset is checked for itself.
        if (res is object[] arr) _seen.AddRange(arr);
        else if (res != null) _seen.Add(res);
    }

    /// <summary>One frame: decode jobs run, then the services step; the clock moves on.</summary>
    public void Frame(double dt = 1.0 / 60, bool runJobs = true)
    {
        // Jobs run before the update so that it can see their results in the same frame; runJobs
        // false holds them back.
        if (runJobs) Scheduler.RunAll();
        Mgr.Update();
        // Moved after the update, so the services see the time at which the frame began.
        Now += dt;
    }

    public void Frames(int n, double dt = 1.0 / 60) { for (int i = 0; i < n; i++) Frame(dt); }

    /// <summary>Finishes every load and runs frames until nothing is left to do; the clock stands still.</summary>
    public void Settle()
    {
        for (int i = 0; i < 100; i++)
        {
            Loader.FinishAll();
            // A step of 0 keeps timed releases from coming due. Callbacks in the frame may request
            // more loads, so the queues are checked afterwards, and after 100 rounds it throws
            // instead of looping on.
            Frame(0);
            if (Loader.Pending.Count == 0 && Scheduler.Pending == 0 && Mgr.delayCallManager.delayCount == 0
                && Mgr.asyncLoadManager.requestCount == 0) return;
        }
        throw new InvalidOperationException("the world does not settle");
    }

    public ResItem? Active(string path) => Mgr._resDict.GetValueOrDefault(path);

    public int ErrorsContaining(string text) { lock (Errors) return Errors.Count(e => e.Contains(text)); }

    /// <summary>Releases what the test still holds, drops every parked item and checks nothing is left.</summary>
    public void AssertNoLeaks()
    {
        foreach (var h in Handles)
            if (h.item != null && h.item.refCount > 0) Mgr.ReleaseRes(h, false);
        Settle();
        Mgr.delayCollector.CollectUnusedRes();
        // Lists items still referenced by their text first, so a failure names them before the
        // plain check for an empty dictionary.
        Assert.Empty(Mgr._resDict.Values.Where(i => i.refCount > 0).Select(i => i.ToString()));
        Assert.Empty(Mgr._resDict.Keys);
        Assert.Equal(0, Mgr.delayCollector.parkedCount);
        Assert.All(Loader.Bundles, b => Assert.False(b.IsLoaded, b.Name + " still loaded"));
        Assert.All(_seen, o => Assert.False(AssetLifetime.IsAlive(o), o + " still alive"));
    }
}
