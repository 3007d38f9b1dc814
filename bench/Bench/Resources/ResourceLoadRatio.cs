using System.Globalization;
using Bench.HotUpdate;

namespace Bench.Resources;

/// <summary>
/// The bundle-load benchmarks measured interleaved in one run, each case divided by its anchor of the
/// same round (the raw read): on a loaded machine separate benchmark runs see different loads.
/// Also the allocation of a cached load and release.
/// Run: dotnet run -c Release --project bench/Bench -- resource-load-ratio [rounds] [runsPerCase]
/// </summary>
public static class ResourceLoadRatio
{
    public static void Run(string[] args)
    {
        int rounds = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 40;
        int runs = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 3;

        var res = new ResourceLoadBench();
        res.Setup();
        try
        {
            Console.WriteLine($"{ResourceLoadBench.Bundles} bundles, {ResourceLoadBench.Bundles * ResourceLoadBench.AssetsPerBundle} assets:");
            UIBench.UIFrameRatio.Interleave(rounds, runs,
                ("RawRead", () => res.RawRead()), ("BundlesAndAssets", () => res.BundlesAndAssets()), ("ThroughManager", () => res.ThroughManager()));
            res.CachedActive();
            long before = GC.GetAllocatedBytesForCurrentThread();
            res.CachedActive();
            double perCycle = (GC.GetAllocatedBytesForCurrentThread() - before) / (double)ResourceLoadBench.Cycles;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"cached load and release of a held item: {perCycle:F2} B allocated per cycle"));
        }
        finally { res.Cleanup(); }

        var hot = new HotUpdateLoadBench();
        hot.Setup();
        try
        {
            Console.WriteLine();
            Console.WriteLine("1,000 hot-update bundles of 64 KiB, eight at a time:");
            UIBench.UIFrameRatio.Interleave(rounds, runs, ("RawRead", () => hot.RawRead()), ("ThroughManager", () => hot.ThroughManager()));
        }
        finally { hot.Cleanup(); }
    }
}
