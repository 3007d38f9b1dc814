using System.Globalization;
using System.Runtime.InteropServices;

namespace LuaBinding.Native;

/// <summary>
/// Makes LuaJIT load where it has free address space beside it. Its JIT compiler must place machine
/// code within 2 GB of its own code, at addresses it tries at random; in a .NET process the library
/// would otherwise often land between the runtime's large reservations, with a few megabytes free in
/// that span, and every compiled trace then fails ("failed to allocate mcode memory"), is flushed and
/// tried again on the next call out of a hot loop, so that loop runs hundreds of times slower.
/// While the library is opened, the small gaps at the top of the address space are held (reserved,
/// no access), so the loader places it at the top of the highest gap of more than 2 GB; they are
/// released right after. Anything that cannot be read or reserved just leaves the loader's choice.
/// </summary>
internal static class RoomForMachineCode
{
    const int PROT_NONE = 0, MAP_PRIVATE = 0x02, MAP_ANONYMOUS = 0x20, MAP_NORESERVE = 0x4000, MAP_FIXED_NOREPLACE = 0x100000;
    const ulong Wanted = (2UL << 30) + (64UL << 20);

    [DllImport("libc.so.6")] static extern IntPtr mmap(IntPtr addr, nuint length, int prot, int flags, int fd, nint offset);
    [DllImport("libc.so.6")] static extern int munmap(IntPtr addr, nuint length);

    /// <summary>Runs <paramref name="open"/> with the small gaps above the first large one held.</summary>
    public static IntPtr Open(Func<IntPtr> open)
    {
        var held = new List<(IntPtr At, nuint Size)>();
        try
        {
            if (OperatingSystem.IsLinux() && RuntimeInformation.ProcessArchitecture == Architecture.X64)
                HoldSmallGaps(held);
        }
        catch (Exception e) when (e is IOException or FormatException or UnauthorizedAccessException or OverflowException)
        {
            // the loader's own choice then
        }
        try { return open(); }
        finally
        {
            foreach (var (at, size) in held) munmap(at, size);
        }
    }

    static void HoldSmallGaps(List<(IntPtr, nuint)> held)
    {
        var maps = new List<(ulong Start, ulong End, bool Stack)>();
        foreach (var line in File.ReadLines("/proc/self/maps"))
        {
            int dash = line.IndexOf('-'), space = line.IndexOf(' ');
            if (dash < 0 || space < dash) continue;
            ulong start = ulong.Parse(line.AsSpan(0, dash), NumberStyles.HexNumber, CultureInfo.InvariantCulture);
            ulong end = ulong.Parse(line.AsSpan(dash + 1, space - dash - 1), NumberStyles.HexNumber, CultureInfo.InvariantCulture);
            maps.Add((start, end, line.EndsWith("[stack]", StringComparison.Ordinal)));
        }
        maps.Sort((a, b) => a.Start.CompareTo(b.Start));
        // Top-down: the loader takes the highest gap that fits below the topmost library; the space
        // between it and the main stack is not used for mappings (and the stack grows into it).
        int top = maps.FindIndex(m => m.Stack) - 1;
        if (top < 1) return;
        for (int i = top; i > 0 && held.Count < 4096; i--)
        {
            ulong lo = maps[i - 1].End, hi = maps[i].Start;
            if (hi <= lo) continue;
            if (hi - lo >= Wanted) return;
            IntPtr p = mmap((IntPtr)(long)lo, (nuint)(hi - lo), PROT_NONE, MAP_PRIVATE | MAP_ANONYMOUS | MAP_NORESERVE | MAP_FIXED_NOREPLACE, -1, 0);
            if (p == new IntPtr(-1)) continue;
            held.Add((p, (nuint)(hi - lo)));
        }
    }
}
