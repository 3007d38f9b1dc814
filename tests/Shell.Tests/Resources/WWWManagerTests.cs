/*
 * Drives the real WWWManager queue frame by frame to check its slots, priorities, joined requests,
 * cancelling and progress. QueueRig starts a HeadlessPlayer, swaps the manager's static scheduler
 * for one whose file reads run on demand, and writes small bundles to a temporary directory. A
 * test queues tasks with Load, lets reads happen through FinishOne or FinishAll, and compares the
 * recorded events. Dispose has to run after each test, because the scheduler and the slot limit
 * are static and would carry over to the next one.
 */
using System.Text;
using TestSupport;

namespace Shell.Tests.Resources;

/// <summary>The load queue on a headless engine; file reads run only when the test lets them.</summary>
sealed class QueueRig : IDisposable
{
    public readonly HeadlessPlayer Player = new();
    public readonly ManualAssetScheduler Reads = new();
    public readonly TempDir Dir = new("wwwq");
    public readonly List<string> Events = new();
    public readonly List<string> Errors = new();
    readonly EngineLog.MessageHandler _onLog;
    /// <summary>
    /// Field initializers run before the constructor body, so this saves the limit before it is set
    /// to 8.
    /// </summary>
    readonly int _maxBefore = WWWManager.MAX_WWW_NUM;

    public QueueRig()
    {
        WWWManager.workScheduler = Reads;
        WWWManager.MAX_WWW_NUM = 8;
        _onLog = (m, _, k) => { if (k == LogKind.Error) lock (Errors) Errors.Add(m); };
        EngineLog.MessageReceived += _onLog;
    }

    /// <summary>
    /// Looked up on each use, so it follows the queue if that is made again.
    /// </summary>
    public WWWManager Q => WWWManager.instance;

    /// <summary>A bundle file for the path with one text asset.</summary>
    public string File(string path)
    {
        string file = Dir.File(path + ".u");
        // Paths contain slashes: "n/0" becomes "n/0.u" in a folder "n", which must exist before
        // the write.
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        // Written out in full because this class's own File method hides the short name.
        System.IO.File.WriteAllBytes(file, BundleFormat.WriteToArray(path, [],
            [new BundleAssetSource("t", AssetKind.Text, Encoding.UTF8.GetBytes(path))]));
        return file;
    }

    /// <summary>
    /// Returns the task, which is shared when the path is already queued. The owner tells joined
    /// callers apart: a success reads "ok first s/x", the owner followed by the bundle's name. With
    /// makeFile false the url points to a file that does not exist.
    /// </summary>
    public WWWTask Load(string path, int priority = 0, string? owner = null, bool makeFile = true)
    {
        string url = makeFile ? File(path) : Dir.File(path + ".u");
        owner ??= path;
        return Q.Load(url, 0, path, -1, t => Events.Add($"ok {owner} {t.assetBundle?.Name}"), t => Events.Add($"fail {owner}"), priority);
    }

    /// <summary>File reads run so far; reads run oldest first, so tasks end in the order they started.</summary>
    public int ReadsRun;

    /// <summary>Lets the oldest pending file read run and steps frames until its task ended.</summary>
    public void FinishOne()
    {
        int before = Q.allTaskCount;
        Assert.True(Reads.RunNext(), "no file read pending");
        ReadsRun++;
        // The read alone does not end the task; the queue picks up the result in a frame. Gives up
        // after five frames without failing, leaving it to the caller's asserts to notice.
        for (int i = 0; i < 5 && Q.allTaskCount == before; i++) Player.Step();
    }

    public void FinishAll()
    {
        // An ended task frees a slot and a waiting one then adds its own read, so Pending is
        // tested again each round. The cap of 100 keeps a stuck queue from looping forever.
        for (int i = 0; i < 100 && Reads.Pending > 0; i++) FinishOne();
        Assert.Equal(0, Q.allTaskCount);
    }

    /// <summary>The order in which the given paths' owners heard of success.</summary>
    public string[] OkOrder(string prefix) =>
        Events.Where(e => e.StartsWith("ok " + prefix, StringComparison.Ordinal)).Select(e => e.Split(' ')[1]).ToArray();

    public void Dispose()
    {
        EngineLog.MessageReceived -= _onLog;
        Player.Dispose();
        WWWManager.workScheduler = null;
        WWWManager.MAX_WWW_NUM = _maxBefore;
        Dir.Dispose();
    }
}

[Collection("Resources")]
public class WWWManagerTests
{
    /// <summary>
    /// Takes all eight slots, so that whatever is loaded next has to wait and the queue's ordering
    /// becomes visible.
    /// </summary>
    static void FillSlots(QueueRig rig)
    {
        for (int i = 0; i < 8; i++) rig.Load($"busy/{i}");
    }

    /// <summary>
    /// Each text is both the test's label and the switch label in QueueCases; one without a
    /// matching case ends in the exception there.
    /// </summary>
    public static TheoryData<string> Cases => new()
    {
        "nine requests: eight run, the ninth starts when one ends",
        "priorities 5,3,5,3 start as 3,3,5,5 in arrival order",
        "two loads of one path: one file load, both callbacks in order, smaller priority",
        "cancel while running: no callback, the bundle is unloaded on arrival",
        "cancel while waiting, then again: only the new callbacks",
        "a missing file fails its owners with the queue's error",
        "a lowered priority moves a waiting task ahead",
        "cancel of every task drops waiting ones without a slot",
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void QueueCases(string name)
    {
        using var rig = new QueueRig();
        var q = rig.Q;
        switch (name)
        {
            case "nine requests: eight run, the ninth starts when one ends":
                for (int i = 0; i < 9; i++) rig.Load($"n/{i}");
                // Running, waiting and all: 8 + 1 = 9.
                Assert.Equal((8, 1, 9), (q.runTaskCount, q.waitTaskCount, q.allTaskCount));
                Assert.False(q._runTaskDict.ContainsKey("n/8"));
                rig.FinishOne();
                // n/0 has the oldest read, so it ends first, and its slot goes to n/8 within the
                // same FinishOne.
                Assert.Equal(new[] { "ok n/0 n/0" }, rig.Events);
                Assert.True(q._runTaskDict.ContainsKey("n/8"));
                Assert.Equal((8, 0), (q.runTaskCount, q.waitTaskCount));
                rig.FinishAll();
                Assert.Equal(9, rig.Events.Count);
                break;

            case "priorities 5,3,5,3 start as 3,3,5,5 in arrival order":
                // With free slots p/a5 would start at once, whatever its priority. The smaller
                // number starts first and equal ones keep their arrival order; events show the
                // starting order because reads run oldest first.
                FillSlots(rig);
                rig.Load("p/a5", 5);
                rig.Load("p/b3", 3);
                rig.Load("p/c5", 5);
                rig.Load("p/d3", 3);
                rig.FinishAll();
                Assert.Equal(new[] { "p/b3", "p/d3", "p/a5", "p/c5" }, rig.OkOrder("p/"));
                break;

            case "two loads of one path: one file load, both callbacks in order, smaller priority":
                FillSlots(rig);
                var first = rig.Load("s/x", 7, "first");
                var second = rig.Load("s/x", 2, "second");
                Assert.Same(first, second);
                // The joined task takes the smaller of 7 and 2.
                Assert.Equal(2, first.priority);
                Assert.Equal(9, q.allTaskCount);
                rig.FinishAll();
                Assert.Equal(new[] { "ok first s/x", "ok second s/x" }, rig.Events.Where(e => e.Contains("s/x")).ToArray());
                // Eight busy tasks plus one read shared by both callers.
                Assert.Equal(9, rig.ReadsRun);
                break;

            case "cancel while running: no callback, the bundle is unloaded on arrival":
                var running = rig.Load("c/run");
                q.Cancel("c/run", true);
                Assert.True(running.cancelFlag);
                // Cancelling does not free the slot: the read is under way, so the task stays
                // until its result arrives.
                Assert.Equal(1, q.runTaskCount);
                // Taken before the read runs, so an equal count afterwards shows that the bundle
                // was loaded and then unloaded.
                int loadedBefore = AssetBundle.LoadedCount;
                rig.FinishAll();
                Assert.Empty(rig.Events);
                Assert.NotNull(running.assetBundle);
                Assert.False(running.assetBundle!.IsLoaded);
                Assert.Equal(loadedBefore, AssetBundle.LoadedCount);
                break;

            case "cancel while waiting, then again: only the new callbacks":
                FillSlots(rig);
                var waiting = rig.Load("w/x", 0, "old");
                q.Cancel("w/x", true);
                // The cancelled task is still queued and is reused: its flag is cleared and the
                // old callback is gone, so "old" hears nothing.
                Assert.Same(waiting, rig.Load("w/x", 0, "new"));
                Assert.False(waiting.cancelFlag);
                rig.FinishAll();
                Assert.Equal(new[] { "ok new w/x" }, rig.Events.Where(e => e.Contains("w/x")).ToArray());
                break;

            case "a missing file fails its owners with the queue's error":
                var missing = rig.Load("m/none", 0, "a", makeFile: false);
                // Joins the first request, so one failed read must reach both owners, in order.
                rig.Load("m/none", 0, "b", makeFile: false);
                rig.FinishAll();
                Assert.Equal(new[] { "fail a", "fail b" }, rig.Events);
                Assert.Contains("LoadFromFile Error \n" + missing.url, rig.Errors);
                break;

            case "a lowered priority moves a waiting task ahead":
                FillSlots(rig);
                rig.Load("r/a", 5);
                rig.Load("r/b", 5);
                // r/a came first at equal priority; dropping r/b from 5 to 1 moves it ahead.
                q.TryChangeTaskPriority("r/b", 1);
                q.TryChangeTaskPriority("r/a", 9); // never raised
                Assert.Equal(5, q._allTaskDict["r/a"].priority);
                Assert.Equal(8, q.runTaskCount); // nothing started by the change
                rig.FinishAll();
                Assert.Equal(new[] { "r/b", "r/a" }, rig.OkOrder("r/"));
                break;

            case "cancel of every task drops waiting ones without a slot":
                FillSlots(rig);
                rig.Load("all/x");
                q.CancelAllTasks();
                // Cancelled tasks stay listed until the queue steps. The eight running ones still
                // finish their reads, while the waiting one ends without a read, so ReadsRun is 8
                // and not 9.
                Assert.Equal(9, q.allTaskCount);
                rig.FinishAll();
                Assert.Empty(rig.Events);
                Assert.Equal(8, rig.ReadsRun);
                break;

            default:
                throw new ArgumentException(name);
        }
        // Whatever the case did, the queue must end up empty.
        Assert.Equal(0, q.allTaskCount);
    }

    [Fact]
    public void EverySubscriberOfAJoinedTaskHearsEvenWhenOneThrows()
    {
        using var rig = new QueueRig();
        string file = rig.File("j/x");
        var calls = new List<string>();
        // Both loads name one path and so share a task. The first callback throws; the second must
        // run regardless, and the exception's text goes to the error log.
        rig.Q.Load(file, 0, "j/x", -1, _ => { calls.Add("a"); throw new InvalidOperationException("boom a"); }, null, 0);
        rig.Q.Load(file, 0, "j/x", -1, _ => calls.Add("b"), null, 0);
        rig.FinishAll();
        Assert.Equal(new[] { "a", "b" }, calls);
        Assert.Contains(rig.Errors, e => e.StartsWith("WWWTask.Result cause exception: System.InvalidOperationException: boom a", StringComparison.Ordinal));
    }

    [Fact]
    public void TotalProgressCountsEndedTasksAsDoneAndWaitingOnesAsNothing()
    {
        using var rig = new QueueRig();
        var q = rig.Q;
        q.ResetTotalTaskCount();
        // With no task counted the progress is 1, so an idle queue looks finished.
        Assert.Equal(1f, q.GetTotalProgress());
        // One slot makes g/b wait while g/a runs; the rig puts the old limit back.
        WWWManager.MAX_WWW_NUM = 1;
        rig.Load("g/a");
        rig.Load("g/b");
        // g/a has read nothing and g/b waits, so 0 of 2.
        Assert.Equal(0f, q.GetTotalProgress());
        rig.FinishOne();
        // One of two ended, the second runs with no byte read yet.
        Assert.Equal(0.5f, q.GetTotalProgress(), 3);
        // g/b is the one running task, so the sum over running tasks equals its own progress.
        Assert.Equal(q._allTaskDict["g/b"].progress, q.runTaskProgressSum);
        rig.FinishAll();
        Assert.Equal(1f, q.GetTotalProgress());
        q.ResetTotalTaskCount();
        Assert.Equal(1f, q.GetTotalProgress());
    }

    [Fact]
    public void TheQueueLivesOnItsOwnKeptObjectAndIsMadeAgainWhenDestroyed()
    {
        using var rig = new QueueRig();
        var q = rig.Q;
        Assert.Equal(WWWManager.ObjectName, q.SceneObject.Name);
        Assert.Same(q, WWWManager.instance);
        EngineObject.DestroyImmediate(q.SceneObject);
        // The old reference still points to the destroyed queue; the getter has to notice that and
        // build a new one.
        var again = WWWManager.instance;
        Assert.NotSame(q, again);
        Assert.True(EngineObject.IsAlive(again));
    }
}
