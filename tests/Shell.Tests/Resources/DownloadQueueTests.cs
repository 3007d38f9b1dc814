/*
 * Checks the scheduling rules of DownloadMgr without real downloads: which task a scan starts, on
 * which worker, and when callbacks run. QueueHarness gives the manager five FakeWorkers, which
 * only record a start; a script then ends an attempt with Succeed, Fail or Mark and calls Scan to
 * let the manager react. Starts and callbacks go to one shared Log, which is joined with | and
 * compared to the expected text, so their relative order is tested as well.
 */
namespace Shell.Tests.Resources;

/// <summary>A worker the test drives by hand.</summary>
public sealed class FakeWorker : IDownloadWorker
{
    public readonly int Index;
    public readonly List<string> Log;
    public DownloadTask? Task;

    public FakeWorker(int index, List<string> log)
    {
        Index = index;
        Log = log;
    }

    public bool isLoading { get; set; }
    public bool canLoadLowPriority { get; set; }

    public void StartLoad(DownloadTask task)
    {
        // Counting the attempt and setting Loading are done here, in the worker. The manager
        // relies on both: it gives up by retryCount and skips tasks that are Loading.
        task.retryCount++;
        task.state = DownloadTaskState.Loading;
        isLoading = true;
        Task = task;
        Log.Add($"start {task.itemPath}@{Index}");
    }
}

/// <summary>A queue with five hand-driven workers and a log of what happened.</summary>
public sealed class QueueHarness
{
    public readonly DownloadMgr Mgr = new();
    public readonly List<string> Log = new();
    public readonly FakeWorker[] Workers;

    public QueueHarness()
    {
        Workers = Enumerable.Range(0, 5).Select(i => new FakeWorker(i, Log)).ToArray();
        Mgr.Init(Workers);
    }

    /// <summary>
    /// Logs none for a null request, which is how the manager reports a give-up, and ok for a
    /// finished one; tag tells which of several callbacks was run.
    /// </summary>
    Action<string, WebRequest?> Done(string tag) => (path, req) => Log.Add($"done {path} {tag} {(req == null ? "none" : "ok")}");

    public QueueHarness Add(string path, string tag = "cb") { Mgr.AddWebTask("http://x/" + path, path, "", DownLoadContentType.DLCT_Get, Done(tag), null); return this; }
    public QueueHarness Low(string path, string tag = "cb") { Mgr.AddClipResTask("http://x/" + path, path, "", DownLoadContentType.DLCT_Get, Done(tag)); return this; }
    public QueueHarness Forward(string path, string tag) { Mgr.ForwardToFirst("http://x/" + path, path, "", DownLoadContentType.DLCT_Get, Done(tag), null); return this; }
    public QueueHarness Scan() { Mgr.CheckDownLoadList(); return this; }
    /// <summary>
    /// Marks workers as occupied but gives them no task, so WorkerOf does not find them by path.
    /// </summary>
    public QueueHarness Busy(params int[] workers) { foreach (var w in workers) Workers[w].isLoading = true; return this; }
    public QueueHarness AllFinished() { Mgr.AllDownloadFinished = () => Log.Add("all"); return this; }

    FakeWorker WorkerOf(string path) => Workers.First(w => w.Task?.itemPath == path && w.isLoading);

    // Ends the running attempt of a path, as the worker would (success posts a scan; the test scans itself).
    public QueueHarness Succeed(string path, bool freeWorker = true)
    {
        var w = WorkerOf(path);
        w.Task!.state = DownloadTaskState.Success;
        w.Task.request = WebRequest.Get(w.Task.Url); // stands for the finished request
        if (freeWorker) w.isLoading = false;
        return this;
    }

    public QueueHarness Fail(string path)
    {
        var w = WorkerOf(path);
        w.Task!.state = DownloadTaskState.Retry;
        w.isLoading = false;
        return this;
    }

    /// <summary>
    /// Sets the state directly, without a worker, so it also works for a task that was never
    /// started.
    /// </summary>
    public QueueHarness Mark(string path, DownloadTaskState state)
    {
        Mgr.Tasks.First(t => t.itemPath == path).state = state;
        return this;
    }

    public string Order => string.Join(",", Mgr.Tasks.Select(t => t.itemPath + (t.isLowPriority ? "(low)" : "")));
}

[Collection(EngineWorldCollection.Name)]
public class DownloadQueueTests
{
    /// <summary>
    /// Rows hold a name for the failure message, a script run on a new harness, and the expected
    /// log; start a@0 means that task a was started on worker 0.
    /// </summary>
    public static IEnumerable<object[]> Scans()
    {
        object[] Row(string name, Func<QueueHarness, QueueHarness> script, string expected) => new object[] { name, script, expected };

        yield return Row("each scan starts at most one task", h => h.Add("a").Add("b").Add("c").Add("d").Add("e").Scan(),
            "start a@0");
        yield return Row("repeated scans fill the pool", h => h.Add("a").Add("b").Add("c").Scan().Scan().Scan(),
            "start a@0|start b@1|start c@2");
        yield return Row("adding starts nothing", h => h.Add("a").Low("b"), "");
        yield return Row("a background task runs on worker 0", h => h.Low("bg").Scan(), "start bg@0");
        // Background tasks may only use worker 0. With bg at the head and worker 0 busy, both
        // scans stop there and n is not started, though workers 1 to 4 are idle.
        yield return Row("a background head holds back the queue while worker 0 is busy",
            h => h.Busy(0).Low("bg").Add("n").Scan().Scan(), "");
        yield return Row("a normal head runs on the first idle worker", h => h.Busy(0, 1).Add("n").Scan(), "start n@2");
        yield return Row("loading tasks are skipped", h => h.Add("a").Add("b").Scan().Scan(), "start a@0|start b@1");
        yield return Row("a duplicate path keeps the first task and its callback",
            h => h.Add("a", "first").Add("a", "second").Scan().Succeed("a").Scan(), "start a@0|done a first ok");
        yield return Row("a success is delivered by the next scan, then the next task starts",
            h => h.Add("a").Add("b").Scan().Succeed("a").Scan(), "start a@0|done a cb ok|start b@0");
        // Delivery happens in a scan, and a scan without an idle worker does nothing: worker 0
        // stays marked as loading and 1 to 4 are busy, so the success is not logged.
        yield return Row("with no idle worker nothing is delivered",
            h => h.Add("a").Scan().Busy(1, 2, 3, 4).Succeed("a", freeWorker: false).Scan(), "start a@0");
        // Aggregate runs scan and fail five times, which brings retryCount to 5; the sixth scan
        // calls back with a null request instead of starting a sixth attempt.
        yield return Row("five failed attempts, then the give-up",
            h => Enumerable.Range(0, 5).Aggregate(h.Add("a"), (x, _) => x.Scan().Fail("a")).Scan(),
            "start a@0|start a@0|start a@0|start a@0|start a@0|done a cb none");
        yield return Row("a failed task is given up by the next scan", h => h.Add("a").Add("b").Mark("a", DownloadTaskState.Failed).Scan(),
            "done a cb none|start b@0");
        // The first scan finds the queue already empty and logs no all; the word appears once,
        // after a, and not again after b.
        yield return Row("all-finished runs once when a scan empties the queue",
            h => h.AllFinished().Scan().Add("a").Scan().Succeed("a").Scan().Add("b").Scan().Succeed("b").Scan(),
            "start a@0|done a cb ok|all|start b@0|done b cb ok");
        // Forward starts the task by itself, as no Scan comes before Succeed. Worker 1 shows that
        // bg has become a normal task, and x stays queued because worker 0 is busy.
        yield return Row("forward of a waiting background task: head, normal, new callback only",
            h => h.Busy(0).Low("x").Low("bg", "old").Forward("bg", "new").Succeed("bg").Scan(),
            "start bg@1|done bg new ok");
        // bg is already on worker 0, so the scan made by Forward goes on to n and starts it on
        // worker 1.
        yield return Row("forward of a loading task keeps its place and takes the new callback",
            h => h.Low("bg", "old").Add("n").Scan().Forward("bg", "new").Succeed("bg").Scan(),
            "start bg@0|start n@1|done bg new ok");
        yield return Row("forward of an unknown path appends a normal task at the end",
            h => h.Busy(0).Low("bg").Forward("fresh", "new"), "");
        // The first Scan after Forward finds no idle worker and delivers nothing; freeing worker 0
        // lets the second one run the new callback.
        yield return Row("forward of a finished task delivers to the new callback",
            h => h.Add("a", "old").Scan().Succeed("a", freeWorker: false).Busy(1, 2, 3, 4).Forward("a", "new").Busy().Scan()
                  .Do(x => x.Workers[0].isLoading = false).Scan(),
            "start a@0|done a new ok");
    }

    [Theory]
    [MemberData(nameof(Scans))]
    public void ScanRules(string name, Func<QueueHarness, QueueHarness> script, string expected)
    {
        // MD5Manager.instance is static; clearing it keeps a manager from another test out of the
        // queue's decisions.
        MD5Manager.instance = null;
        var h = script(new QueueHarness());
        Assert.True(expected == string.Join("|", h.Log), $"{name}: {string.Join("|", h.Log)}");
    }

    [Fact]
    public void ForwardOfAnUnknownPathLogsAndQueuesAtTheEnd()
    {
        MD5Manager.instance = null;
        using var log = new LogCapture();
        var h = new QueueHarness().Busy(0).Low("bg").Forward("fresh-path-1", "new");
        Assert.Equal("bg(low),fresh-path-1", h.Order);
        Assert.True(log.Has(LogKind.Error, "ForwardToFirst res not find fresh-path-1"));
        // A normal task forwarded logs the assertion but goes on.
        h.Forward("fresh-path-1", "again");
        Assert.True(log.Has(LogKind.Error, "ForwardToFirst res is not LowPriority fresh-path-1"));
    }

    [Fact]
    public void ForwardOfAnUnknownPathOfACloudPackageQueuesItWithoutTheError()
    {
        MD5Manager.instance = null;
        try
        {
            // The object is discarded here, so its flag can reach the queue only through the
            // static instance; finally clears that for later tests.
            _ = new MD5Manager { isCloudGamePackage = true };
            using var log = new LogCapture();
            var h = new QueueHarness().Busy(0).Low("bg").Forward("cloud-path-1", "new");
            Assert.Equal("bg(low),cloud-path-1", h.Order);
            Assert.DoesNotContain(log.Lines, l => l.text.StartsWith("ForwardToFirst res not find", StringComparison.Ordinal));
        }
        finally
        {
            MD5Manager.instance = null;
        }
    }

    [Fact]
    public void GiveUpAndConflictsAreLogged()
    {
        MD5Manager.instance = null;
        using var log = new LogCapture();
        var h = new QueueHarness().Add("dup-x").Add("dup-x").Low("dup-y").Low("dup-y");
        Assert.True(log.Has(LogKind.Error, "AddWebTask conflict dup-x"));
        Assert.True(log.Has(LogKind.Error, "AddClipResTask conflict dup-y"));
        // One scan must give up both tasks: dup-x has used up its attempts while waiting for a
        // retry, and dup-y is already Failed.
        h.Mark("dup-x", DownloadTaskState.Retry);
        h.Mgr.Tasks[0].retryCount = DownloadMgr.MAX_RETRY_COUNT;
        h.Mark("dup-y", DownloadTaskState.Failed).Scan();
        Assert.True(log.Has(LogKind.Error, "failed too much. give updup-x"));
        Assert.True(log.Has(LogKind.Error, "dup-y giveup"));
        Assert.Empty(h.Mgr.Tasks);
    }

    [Fact]
    public void RandomParametersFollowTheUrl()
    {
        var a = DownloadMgr.GetRandomParasUrl("  http://h/x.xml \t");
        Assert.Matches(@"^http://h/x\.xml\?type=\d{1,2}&ver=\d{1,2}&sign=[0-9a-f]{8}$", a);
        // Two random results may coincide, so only a difference somewhere among five is required.
        var many = Enumerable.Range(0, 5).Select(_ => DownloadMgr.GetRandomParasUrl("u")).Distinct().Count();
        Assert.True(many > 1);
    }
}

public static class HarnessExtensions
{
    /// <summary>
    /// Runs an action inside a script chain, for steps that have no harness method, such as freeing
    /// one worker.
    /// </summary>
    public static QueueHarness Do(this QueueHarness h, Action<QueueHarness> a)
    {
        a(h);
        return h;
    }
}
