using System.Diagnostics;
using System.Text;
using BenchmarkDotNet.Attributes;

namespace Bench.HotUpdate;

/// <summary>
/// A first run against the loopback content server whose newest list has 200 Lua code bundles of
/// 256 KiB that the package does not have: first export, server configuration, newest list, the 200
/// downloads (five workers, MD5 checked, saved, recorded) and their registration; against
/// curl --parallel --parallel-max 5 fetching the same files plus md5sum over them. Goal: at most 1.5x.
/// </summary>
[MemoryDiagnoser]
public class FirstRunBench
{
    const int Bundles = 200;
    const int ScriptSize = 256 * 1024;
    HeadlessStart _site = null!;
    string _curlConfig = "";
    string _curlDir = "";
    readonly List<string> _curlFiles = new();

    [GlobalSetup]
    public void Setup()
    {
        _site = new HeadlessStart();
        var random = new Random(7);
        for (int i = 0; i < Bundles; i++) _site.Write($"lua/M{i:D3}/main.lua", Script(random, i));
        int package = _site.BuildPackage();
        for (int i = 0; i < Bundles; i++) _site.Write($"lua/M{i:D3}/main.lua", Script(random, i));
        int version = package + 1;
        _site.Publish(version);

        _curlDir = _site.Dir.File("curl");
        var lines = new List<string>();
        for (int i = 0; i < Bundles; i++)
        {
            string path = $"{version}/lua64/m{i:D3}.u";
            string output = Path.Combine(_curlDir, path);
            lines.Add($"url = \"{_site.Server.Url("/" + path)}\"");
            lines.Add($"output = \"{output}\"");
            _curlFiles.Add(output);
        }
        _curlConfig = _site.Dir.File("curl.cfg");
        File.WriteAllLines(_curlConfig, lines);

        int ours = FirstRun(), least = CurlAndMd5sum();
        if (ours != Bundles || least != Bundles)
            throw new InvalidOperationException($"not the same work: {ours} bundles registered, {least} fetched by curl");
    }

    static byte[] Script(Random random, int i)
    {
        var text = new StringBuilder(ScriptSize + 32);
        text.Append("--[[");
        while (text.Length < ScriptSize) text.Append((char)('a' + random.Next(26)));
        text.Append("]] return ").Append(i);
        return Encoding.ASCII.GetBytes(text.ToString());
    }

    [GlobalCleanup]
    public void Cleanup() => _site.Dispose();

    [Benchmark(Baseline = true)]
    public int CurlAndMd5sum()
    {
        if (Directory.Exists(_curlDir)) Directory.Delete(_curlDir, true);
        Run("curl", $"--silent --fail --create-dirs --parallel --parallel-max 5 --config \"{_curlConfig}\"");
        var md5 = new ProcessStartInfo("md5sum") { RedirectStandardOutput = true };
        foreach (var f in _curlFiles) md5.ArgumentList.Add(f);
        using var p = Process.Start(md5)!;
        int lines = 0;
        while (p.StandardOutput.ReadLine() != null) lines++;
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException("md5sum failed");
        return lines;
    }

    static void Run(string program, string args)
    {
        using var p = Process.Start(new ProcessStartInfo(program, args))!;
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException(program + " failed: " + p.ExitCode);
    }

    [Benchmark]
    public int FirstRun()
    {
        if (Directory.Exists(_site.Hot)) Directory.Delete(_site.Hot, true);
        // Lua's own bundle ("lua", for scripts outside any folder) is not in this game.
        return _site.Run();
    }
}
