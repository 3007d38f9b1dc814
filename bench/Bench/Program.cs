using BenchmarkDotNet.Running;

namespace Bench;

public static class Program
{
    // dotnet run -c Release --project bench/Bench -- --filter '*Name*'
    // dotnet run -c Release --project bench/Bench -- ui-frame-ratio        (UI frame against Raylib, interleaved)
    // dotnet run -c Release --project bench/Bench -- echo-ratio            (10,000 echo calls from Lua against a plain socket client)
    // dotnet run -c Release --project bench/Bench -- resource-load-ratio   (bundle loads against raw reads, interleaved)
    public static void Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "ui-frame-ratio") { UIBench.UIFrameRatio.Run(args[1..]); return; }
        if (args.Length > 0 && args[0] == "echo-ratio") { Net.EchoRatio.Run(args[1..]); return; }
        if (args.Length > 0 && args[0] == "resource-load-ratio") { Resources.ResourceLoadRatio.Run(args[1..]); return; }
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }
}
