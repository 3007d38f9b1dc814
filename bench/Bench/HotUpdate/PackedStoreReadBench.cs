/*
 * Writes 10,000 random blocks of 4 KiB both as loose files and into one TarnFileSystem store, then
 * times reading them all by each route. Setup closes the store it wrote and opens it again through
 * Init, and both benchmarks use what it leaves behind. They read in the same order on one thread.
 */
using BenchmarkDotNet.Attributes;
using Tarn.Util;

namespace Bench.HotUpdate;

/// <summary>
/// Reading 10,000 files of 4 KiB: from one packed store against the same files as separate files
/// (both from the page cache). Goal: the store at least 1.35 times faster.
/// </summary>
public class PackedStoreReadBench
{
    const int Files = 10_000;
    const int Size = 4096;
    string _dir = "";
    /// <summary>
    /// _names[i] is the entry's name in the store and _loose[i] the path of the separate file with
    /// the same bytes.
    /// </summary>
    string[] _names = Array.Empty<string>();
    string[] _loose = Array.Empty<string>();
    TarnFileSystem _store = null!;

    [GlobalSetup]
    public void Setup()
    {
        _dir = Path.Combine(Path.GetTempPath(), $"packbench-{Environment.ProcessId}");
        Directory.CreateDirectory(_dir);
        _names = Enumerable.Range(0, Files).Select(i => $"ui/panel{i / 100}/item{i}.u").ToArray();
        _loose = _names.Select(n => Path.Combine(_dir, "loose", n)).ToArray();
        var store = new TarnFileSystem();
        store.OpenFile(Path.Combine(_dir, "store", "pkg.dat"));
        // One buffer is refilled per file, and both copies are written from it before the next
        // refill.
        var data = new byte[Size];
        var random = new Random(1);
        for (int i = 0; i < Files; i++)
        {
            random.NextBytes(data);
            Directory.CreateDirectory(Path.GetDirectoryName(_loose[i])!);
            File.WriteAllBytes(_loose[i], data);
            var info = store.BeginSaveFile(_names[i], Size);
            store.WriteFile(info, data, 0, Size);
            store.EndSaveFile(info);
        }
        // The index is saved once, after the last entry, and before the store is closed and
        // reopened.
        store.SaveIndexInfo();
        store.Close();

        _store = new TarnFileSystem();
        _store.Init(Path.Combine(_dir, "store", "pkg.dat"));
        // Same bytes both ways, and both warm in the page cache.
        for (int i = 0; i < Files; i += 997)
            if (!_store.LoadFile(_names[i])!.AsSpan().SequenceEqual(File.ReadAllBytes(_loose[i]))) throw new InvalidOperationException("store differs");
        // The comparison above touches eleven entries (0, 997, up to 9,970); these two passes read
        // all of them.
        SeparateFiles();
        PackedStore();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // The store is closed first because its file lies in the folder being deleted.
        _store.Close();
        Directory.Delete(_dir, true);
    }

    [Benchmark(Baseline = true)]
    public long SeparateFiles()
    {
        // Comes to 10,000 * 4,096 = 40,960,000; returning it keeps the reads from being optimised
        // away.
        long total = 0;
        foreach (var path in _loose) total += File.ReadAllBytes(path).Length;
        return total;
    }

    [Benchmark]
    public long PackedStore()
    {
        long total = 0;
        foreach (var name in _names) total += _store.LoadFile(name)!.Length;
        return total;
    }
}
