using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using Shell.Foundation;

namespace Bench.Foundation;

/// <summary>
/// 1,000,000 log lines from 4 threads while the main thread runs 60 frames a second, each frame doing
/// the log's write. Reports the longest single frame's write and checks that no line was lost.
/// </summary>
public class LogWriteBench
{
    const int Threads = 4;
    const int Lines = 1_000_000;
    string _dir = "";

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

    [Benchmark]
    public double FramesWithFourLoggingThreads()
    {
        var manager = LogManager.StartAt(_dir + "/log.txt");
        var workers = Enumerable.Range(0, Threads).Select(t => new Thread(() =>
        {
            for (int i = 0; i < Lines / Threads; i++) Logger.Log("worker {0} line {1} of the benchmark", t, i);
        })).ToList();
        workers.ForEach(w => w.Start());

        double worstMs = 0, worstWithoutGcMs = 0;
        int slowFrames = 0, gcFrames = 0;
        var frame = Stopwatch.StartNew();
        int frames = 0;
        bool more = true;
        while (more)
        {
            more = workers.Any(w => w.IsAlive) || manager.PendingLines > 0;
            int gcBefore = GC.CollectionCount(0);
            long start = Stopwatch.GetTimestamp();
            manager.Update();
            double ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            bool gc = GC.CollectionCount(0) != gcBefore;
            worstMs = Math.Max(worstMs, ms);
            if (gc) gcFrames++;
            else worstWithoutGcMs = Math.Max(worstWithoutGcMs, ms);
            if (ms > 2) slowFrames++;
            frames++;
            // Wait for the next 60 Hz frame.
            while (frame.Elapsed.TotalMilliseconds < frames * 1000.0 / 60) Thread.Sleep(1);
        }
        LogManager.StopForTests();

        int written = File.ReadLines(_dir + "/log.txt").Count();
        if (written != Lines) throw new InvalidOperationException($"lost lines: {Lines - written}");
        Console.WriteLine($"// log frames: {frames}, worst frame write {worstMs:F3} ms, worst without a GC in the frame {worstWithoutGcMs:F3} ms, " +
                          $"frames over 2 ms {slowFrames}, frames with a GC {gcFrames}, lines {written}");
        return worstMs;
    }
}
