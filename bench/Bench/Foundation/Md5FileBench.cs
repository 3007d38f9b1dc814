using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using Shell.Foundation;

namespace Bench.Foundation;

/// <summary>MD5 text of a 256 MiB file: the shell's helper against md5sum on the same (cached) file.</summary>
public class Md5FileBench
{
    string _path = "";

    [GlobalSetup]
    public void Setup()
    {
        _path = Path.Combine(Path.GetTempPath(), $"md5bench-{Environment.ProcessId}.bin");
        var block = new byte[1 << 20];
        new Random(5).NextBytes(block);
        using (var fs = File.Create(_path))
            for (int i = 0; i < 256; i++) fs.Write(block);
        // Both sides read from the page cache.
        Utils.BuildFileMd5(_path);
        if (Md5Sum() != Utils.BuildFileMd5(_path)) throw new InvalidOperationException("md5sum disagrees");
    }

    [GlobalCleanup]
    public void Cleanup() => File.Delete(_path);

    [Benchmark(Baseline = true)]
    public string Md5Sum()
    {
        var psi = new ProcessStartInfo("md5sum", _path) { RedirectStandardOutput = true };
        using var p = Process.Start(psi)!;
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return output.Substring(0, 32);
    }

    [Benchmark]
    public string? BuildFileMd5() => Utils.BuildFileMd5(_path);
}
