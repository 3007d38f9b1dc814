/*
 * Exercises the action queue of GameStart: Invoke adds an action from whatever thread calls it,
 * and DrainActions runs the waiting ones on its caller's thread. Both the queue and the engine log
 * event are static, so the constructor empties the one and subscribes to the other, and Dispose
 * undoes this so that nothing reaches the next test.
 */
namespace Shell.Tests.Startup;

public sealed class ActionQueueTests : IDisposable
{
    readonly List<(string message, LogKind kind)> _engineLog = new();

    public ActionQueueTests()
    {
        GameStart.DrainActions();
        EngineLog.MessageReceived += OnLog;
    }

    public void Dispose()
    {
        EngineLog.MessageReceived -= OnLog;
        GameStart.DrainActions();
    }

    void OnLog(string message, string stack, LogKind kind) => _engineLog.Add((message, kind));

    [Fact]
    public void NestedInvokeRunsInTheSameDrainAfterEarlierActions()
    {
        var order = new List<string>();
        // A null action is accepted and leaves no trace in the order below.
        GameStart.Invoke(null);
        // "nested" is queued while "a" runs, behind the waiting "b", so one drain gives a, b,
        // nested.
        GameStart.Invoke(() => { order.Add("a"); GameStart.Invoke(() => order.Add("nested")); });
        GameStart.Invoke(() => order.Add("b"));
        GameStart.DrainActions();
        Assert.Equal(new[] { "a", "b", "nested" }, order);
    }

    [Fact]
    public void ThrowingActionEndsTheDrainAndTheRestRunNextTime()
    {
        var order = new List<string>();
        int throws = 0;
        GameStart.Invoke(() => order.Add("first"));
        GameStart.Invoke(() => { throws++; throw new InvalidOperationException("boom"); });
        GameStart.Invoke(() => order.Add("after"));

        GameStart.DrainActions();
        Assert.Equal(new[] { "first" }, order);
        // The exception does not reach the caller of the drain; it shows up in the engine log.
        Assert.Contains(_engineLog, e => e.kind == LogKind.Exception && e.message.Contains("boom"));

        GameStart.DrainActions();
        Assert.Equal(new[] { "first", "after" }, order);
        // The throwing action has left the queue, so the second drain does not repeat it.
        Assert.Equal(1, throws);
    }

    [Fact]
    public void ActionsFromManyThreadsAllRunInEachThreadsOrder()
    {
        const int perThread = 2000;
        var seen = new List<(int thread, int index)>();
        var threads = Enumerable.Range(0, 4).Select(t => new Thread(() =>
        {
            for (int i = 0; i < perThread; i++)
            {
                // The loop variable is shared by all closures of the loop; without this copy an
                // action would record a later index.
                int captured = i;
                GameStart.Invoke(() => seen.Add((t, captured)));
            }
        })).ToList();
        threads.ForEach(t => t.Start());
        while (threads.Any(t => t.IsAlive)) GameStart.DrainActions();
        threads.ForEach(t => t.Join());
        // Takes what was queued between the last drain of the loop and the end of the threads.
        GameStart.DrainActions();

        Assert.Equal(4 * perThread, seen.Count);
        foreach (var group in seen.GroupBy(s => s.thread))
            Assert.Equal(Enumerable.Range(0, perThread), group.Select(g => g.index));
    }
}
