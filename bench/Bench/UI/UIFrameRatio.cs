using System.Diagnostics;
using System.Globalization;

namespace Bench.UIBench;

/// <summary>
/// The frames of <see cref="UIFrameBench"/> measured interleaved in one run: each round times a few frames
/// of every case, in an order that rotates from round to round, and divides each case by the anchor of the
/// same round. On a shared, loaded machine (and a software renderer) separate benchmark runs see different
/// loads; pairing the cases round by round keeps the ratio steady. Prints medians and quartiles: first the
/// window frames against Raylib drawing the same, then the engine's own CPU part of the frame
/// (<see cref="UIFrameCpuBench"/>, no GL submit) against copying the same vertices.
/// Run: DISPLAY=:99 dotnet run -c Release --project bench/Bench -- ui-frame-ratio [rounds] [framesPerCase]
/// </summary>
public static class UIFrameRatio
{
    public static void Run(string[] args)
    {
        int rounds = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 60;
        int frames = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 5;
        var b = new UIFrameBench();
        b.Setup();
        try
        {
            Interleave(rounds, frames,
                ("RaylibDirect", b.RaylibDirect), ("Engine_Unchanged", b.Engine_Unchanged),
                ("Engine_ImagesDirty", b.Engine_ImagesDirty), ("Engine_LabelsDirty", b.Engine_LabelsDirty),
                ("Engine_AllDirty", b.Engine_AllDirty), ("Engine_AllRecoloured", b.Engine_AllRecoloured),
                ("Engine_AllRegenerated", b.Engine_AllRegenerated));
        }
        finally { b.Cleanup(); }

        var cpu = new UIFrameCpuBench();
        cpu.Setup();
        Console.WriteLine();
        Console.WriteLine($"Engine CPU per frame without the GL submit, against copying the same {cpu.VertexCount} vertices ({cpu.VertexCount / 4} quads):");
        // The CPU cases are short: more frames per round keep the timer's resolution out of the figures.
        Interleave(rounds, frames * 20,
            ("VertexCopy", cpu.VertexCopy), ("HandRecolour", cpu.HandRecolour), ("Cpu_Unchanged", cpu.Engine_Unchanged),
            ("Cpu_AllMarkedDirty", cpu.Engine_AllMarkedDirty), ("Cpu_AllRecoloured", cpu.Engine_AllRecoloured),
            ("Cpu_AllRegenerated", cpu.Engine_AllRegenerated));
    }

    /// <summary>Times the cases round by round; the first case is the anchor of every ratio.</summary>
    internal static void Interleave(int rounds, int frames, params (string Name, Action Frame)[] cases)
    {
        var ms = cases.Select(_ => new List<double>()).ToArray();
        var ratio = cases.Select(_ => new List<double>()).ToArray();
        for (int w = 0; w < 10; w++) foreach (var c in cases) c.Frame();
        var round = new double[cases.Length];
        for (int r = 0; r < rounds; r++)
        {
            for (int k = 0; k < cases.Length; k++)
            {
                int i = (k + r) % cases.Length;
                long t0 = Stopwatch.GetTimestamp();
                for (int f = 0; f < frames; f++) cases[i].Frame();
                round[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds / frames;
                ms[i].Add(round[i]);
            }
            for (int i = 0; i < cases.Length; i++) ratio[i].Add(round[i] / round[0]);
        }
        Console.WriteLine($"{rounds} rounds x {frames} frames per case, interleaved");
        Console.WriteLine($"{"Case",-20} {"median ms",10} {"p25",7} {"p75",7}   {"ratio",6} {"p25",6} {"p75",6}");
        for (int i = 0; i < cases.Length; i++)
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{cases[i].Name,-20} {Q(ms[i], .5),10:F3} {Q(ms[i], .25),7:F3} {Q(ms[i], .75),7:F3}   {Q(ratio[i], .5),6:F2} {Q(ratio[i], .25),6:F2} {Q(ratio[i], .75),6:F2}"));
    }

    private static double Q(List<double> values, double q)
    {
        var s = values.ToArray();
        Array.Sort(s);
        return s[(int)Math.Round(q * (s.Length - 1))];
    }
}
