using BenchmarkDotNet.Attributes;
using Tarn.Util;

namespace Bench.HotUpdate;

/// <summary>
/// One change of 1,000 of 10,000 files of 4 KiB (sizes vary between 1 and 8 pages): in the packed
/// store (freed pages reused, index and backup written and synced) against the same files written
/// as separate files, each to a temporary file and moved into place. Each call changes the next
/// 1,000 files, so the store keeps reusing the pages the call before freed.
/// </summary>
public class PackedStoreUpdateBench
{
    const int Files = 10_000;
    const int Changed = 1_000;
    string _dir = "";
    string _storePath = "";
    string[] _names = Array.Empty<string>();
    string[] _loose = Array.Empty<string>();
    byte[][] _contents = Array.Empty<byte[]>();
    int _round;
    TarnFileSystem _store = null!;

    [GlobalSetup]
    public void Setup()
    {
        _dir = Path.Combine(Path.GetTempPath(), $"packupdate-{Environment.ProcessId}");
        Directory.CreateDirectory(_dir);
        _storePath = Path.Combine(_dir, "store", "pkg.dat");
        _names = Enumerable.Range(0, Files).Select(i => $"ui/panel{i / 100}/item{i}.u").ToArray();
        _loose = _names.Select(n => Path.Combine(_dir, "loose", n)).ToArray();
        var random = new Random(1);
        // Two contents per size so that a change always writes other bytes than the file holds.
        _contents = Enumerable.Range(0, 16).Select(i =>
        {
            var b = new byte[(i % 8 + 1) * 512 - random.Next(0, 512)];
            random.NextBytes(b);
            return b;
        }).ToArray();

        _store = new TarnFileSystem();
        _store.OpenFile(_storePath);
        for (int i = 0; i < Files; i++)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(_loose[i])!);
            File.WriteAllBytes(_loose[i], _contents[i % 8]);
            Save(_names[i], _contents[i % 8]);
        }
        _store.SaveIndexInfo();
        _store.Close();

        // Both sides write the same bytes under the same names, and the store stays within half
        // again its live pages however many changes run.
        for (int i = 0; i < 30; i++)
        {
            SeparateFiles();
            _round--;
            PackedStore();
        }
        var check = new TarnFileSystem();
        check.Init(_storePath);
        for (int i = 0; i < Files; i += 97)
            if (!check.LoadFile(_names[i])!.AsSpan().SequenceEqual(File.ReadAllBytes(_loose[i]))) throw new InvalidOperationException("store differs from the separate files");
        long live = check.Records.Values.Sum(r => (long)r.PageLength);
        check.Close();
        long size = new FileInfo(_storePath).Length;
        if (size * 2 > live * 3) throw new InvalidOperationException($"store of {size} bytes for {live} live bytes");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _store.Close();
        Directory.Delete(_dir, true);
    }

    void Save(string name, byte[] data)
    {
        var info = _store.BeginSaveFile(name, data.Length);
        _store.WriteFile(info, data, 0, data.Length);
        _store.EndSaveFile(info);
    }

    // The files this call changes and the content each gets.
    IEnumerable<(int file, byte[] data)> Change()
    {
        int first = _round * Changed % Files;
        int variant = (_round / (Files / Changed) + 1) % 2 * 8;
        for (int i = first; i < first + Changed; i++) yield return (i, _contents[variant + (i * 7 + _round) % 8]);
    }

    [Benchmark(Baseline = true)]
    public int SeparateFiles()
    {
        int n = 0;
        foreach (var (file, data) in Change())
        {
            string tmp = _loose[file] + ".tmp";
            File.WriteAllBytes(tmp, data);
            File.Move(tmp, _loose[file], overwrite: true);
            n++;
        }
        _round++;
        return n;
    }

    [Benchmark]
    public int PackedStore()
    {
        int n = 0;
        _store.OpenFile(_storePath);
        foreach (var (file, data) in Change())
        {
            Save(_names[file], data);
            n++;
        }
        _store.SaveIndexInfo();
        _store.Close();
        _round++;
        return n;
    }
}
