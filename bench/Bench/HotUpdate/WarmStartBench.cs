using System.Text;
using BenchmarkDotNet.Attributes;
using Shell.Resources;
using Tarn.Util;

namespace Bench.HotUpdate;

/// <summary>
/// A warm start of a package of 2,000 files (everything current on the device), headless with frames
/// back to back, from the start-up component's creation to the code bundles registered; against the
/// least any correct warm start does: read the two MD5-list archives, one loopback GET of the server
/// configuration, check each file's presence and size, read the code bundles. Goal: at most 2x.
/// </summary>
[MemoryDiagnoser]
public class WarmStartBench
{
    const int AssetBundles = 1990;
    const int LuaFolders = 9;
    HeadlessStart _site = null!;
    readonly HttpClient _http = new();
    string _configUrl = "";

    [GlobalSetup]
    public void Setup()
    {
        _site = new HeadlessStart();
        for (int i = 0; i < AssetBundles; i++)
            _site.Write($"assets/pack{i / 100:D2}/b{i:D4}/data.txt", Encoding.UTF8.GetBytes("asset " + i));
        for (int i = 0; i < LuaFolders; i++)
            _site.Write($"lua/Mod{i}/main.lua", Encoding.UTF8.GetBytes($"return {i}"));
        _site.Write("lua/top.lua", Encoding.UTF8.GetBytes("return 'top'"));
        _site.Publish(_site.BuildPackage() + 1);
        _configUrl = _site.Server.Url("/root_cfg.xml");
        _site.Run();
        int ours = Start(), least = LeastWarmStart();
        if (ours != LuaFolders + 1 || least != ours)
            throw new InvalidOperationException($"not the same work: {ours} code bundles registered, {least} read by the anchor");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _http.Dispose();
        _site.Dispose();
    }

    [Benchmark(Baseline = true)]
    public int LeastWarmStart()
    {
        var local = ReadList(_site.Hot + "apkmd5.zip");
        var newest = ReadList(_site.Hot + "newestmd5.zip");
        using (var reply = _http.GetAsync(_configUrl).GetAwaiter().GetResult())
            reply.EnsureSuccessStatusCode().Content.ReadAsByteArrayAsync().GetAwaiter().GetResult();
        int files = 0, code = 0;
        foreach (var (path, info) in newest.Entries)
        {
            var hot = new FileInfo(_site.Hot + path);
            var file = hot.Exists ? hot : new FileInfo(Path.Combine(_site.Package, path));
            if (!file.Exists || file.Length != info.byteSize || local.GetMD5(path) is null && !hot.Exists)
                throw new InvalidOperationException("missing or wrong size: " + path);
            files++;
            if (path.StartsWith("lua64/", StringComparison.Ordinal))
            {
                File.ReadAllBytes(file.FullName);
                code++;
            }
        }
        if (files < AssetBundles + LuaFolders + 1) throw new InvalidOperationException("the list holds " + files + " files");
        return code;
    }

    static MD5File ReadList(string archive)
    {
        var list = new MD5File();
        list.Load(TarnUtils.DecompressToDictionary(archive)!["md5.txt"]);
        return list;
    }

    [Benchmark]
    public int Start() => _site.Run();
}
