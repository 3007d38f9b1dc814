using System.Diagnostics;
using System.Globalization;
using System.Text;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Shell.Foundation;

namespace Bench.Foundation;

/// <summary>
/// 1,000,000 log lines from 4 threads while the main thread runs 60 frames a second, each frame doing
/// the log's write. The figure is the longest single frame's write (the table's worst-frame columns;
/// the whole run's time is hidden, it measures the threads and the 60 Hz pacing). The anchor writes
/// the same lines the plainest way: the threads format and append them to a locked list, and each
/// frame takes the list and writes it through a stream writer. Both check that no line was lost.
/// </summary>
[Config(typeof(WorstFrameConfig))]
public class LogWriteBench
{
    const int Threads = 4;
    const int Lines = 1_000_000;
    const string Format = "worker {0} line {1} of the benchmark";
    string _dir = "";

    sealed class WorstFrameConfig : ManualConfig
    {
        public WorstFrameConfig()
        {
            AddColumn(new PrintedFigureColumn(WorstFrameKey, "Worst frame", "the longest frame's write, median over the measured runs", baselineRatio: true),
                      new PrintedFigureColumn(WorstFrameKey, "Worst of runs", "the longest frame's write in any measured run", aggregate: PrintedFigureColumn.Aggregate.Max),
                      new PrintedFigureColumn(WorstWithoutGcKey, "Worst frame, no GC", "the longest frame's write among frames without a collection, median over the measured runs"));
            HideColumns("Mean", "Error", "StdDev", "Median", "Ratio", "RatioSD");
        }
    }

    const string WorstFrameKey = "worst frame ms";
    const string WorstWithoutGcKey = "worst frame without a GC ms";

    [GlobalSetup]
    public void Setup()
    {
        _dir = Path.Combine(Path.GetTempPath(), $"logbench-{Environment.ProcessId}");
        Directory.CreateDirectory(_dir);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        LogManager.StopForTests();
        Directory.Delete(_dir, true);
    }

    [Benchmark(Baseline = true)]
    public double PlainLockedListAndStreamWriter()
    {
        string path = Path.Combine(_dir, "plain.txt");
        var gate = new object();
        var waiting = new List<string>();
        var writing = new List<string>();
        using var writer = new StreamWriter(path, false, new UTF8Encoding(false));
        var workers = StartWorkers((t, i) =>
        {
            string line = string.Format(CultureInfo.InvariantCulture, Format, t, i);
            lock (gate) waiting.Add(line);
        });
        double worst = RunFrames(workers, () =>
        {
            lock (gate) (waiting, writing) = (writing, waiting);
            foreach (var line in writing) writer.WriteLine(line);
            writer.Flush();
            writing.Clear();
        }, () => { lock (gate) return waiting.Count; });
        writer.Dispose();
        CheckLines(path);
        return worst;
    }

    [Benchmark]
    public double FramesWithFourLoggingThreads()
    {
        string path = Path.Combine(_dir, "log.txt");
        var manager = LogManager.StartAt(path);
        var workers = StartWorkers((t, i) => Logger.Log(Format, t, i));
        double worst = RunFrames(workers, manager.Update, () => manager.PendingLines);
        LogManager.StopForTests();
        CheckLines(path);
        return worst;
    }

    static List<Thread> StartWorkers(Action<int, int> log)
    {
        var workers = Enumerable.Range(0, Threads).Select(t => new Thread(() =>
        {
            for (int i = 0; i < Lines / Threads; i++) log(t, i);
        })).ToList();
        workers.ForEach(w => w.Start());
        return workers;
    }

    /// <summary>Runs 60 Hz frames until the workers are done and nothing waits; prints and returns the longest frame's write.</summary>
    static double RunFrames(List<Thread> workers, Action write, Func<int> pending)
    {
        double worstMs = 0, worstWithoutGcMs = 0;
        int slowFrames = 0, gcFrames = 0;
        var clock = Stopwatch.StartNew();
        int frames = 0;
        bool more = true;
        while (more)
        {
            more = workers.Any(w => w.IsAlive) || pending() > 0;
            int gcBefore = GC.CollectionCount(0);
            long start = Stopwatch.GetTimestamp();
            write();
            double ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            bool gc = GC.CollectionCount(0) != gcBefore;
            worstMs = Math.Max(worstMs, ms);
            if (gc) gcFrames++;
            else worstWithoutGcMs = Math.Max(worstWithoutGcMs, ms);
            if (ms > 2) slowFrames++;
            frames++;
            // Wait for the next 60 Hz frame.
            while (clock.Elapsed.TotalMilliseconds < frames * 1000.0 / 60) Thread.Sleep(1);
        }
        Console.WriteLine(FormattableString.Invariant($"// {WorstFrameKey}: {worstMs:F3}"));
        Console.WriteLine(FormattableString.Invariant($"// {WorstWithoutGcKey}: {worstWithoutGcMs:F3}"));
        Console.WriteLine($"// frames {frames}, over 2 ms {slowFrames}, with a GC {gcFrames}");
        return worstMs;
    }

    static void CheckLines(string path)
    {
        int written = File.ReadLines(path).Count();
        if (written != Lines) throw new InvalidOperationException($"{path}: lost lines: {Lines - written}");
    }
}
