using System.Globalization;

namespace LuaBinding.Tests.Binding;

/// <summary>
/// LuaJIT's compiler needs free address space within 2 GB of the library for its machine code; without
/// it every trace fails and hot loops that call C# run hundreds of times slower.
/// </summary>
public class MachineCodeRoomTests : LuaTestBase
{
    [Fact]
    public void TheLibraryHasFreeSpaceBesideItAndTracesCompile()
    {
        var maps = File.ReadLines("/proc/self/maps")
            .Select(l => l.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            .Select(p => (Range: p[0].Split('-').Select(x => ulong.Parse(x, NumberStyles.HexNumber, CultureInfo.InvariantCulture)).ToArray(),
                Name: p.Length > 5 ? p[5] : "", Perms: p[1]))
            .ToList();
        var code = maps.First(m => m.Name.Contains("libluajit", StringComparison.Ordinal) && m.Perms.Contains('x'));
        ulong lo = code.Range[0] - (2UL << 30), hi = code.Range[0] + (2UL << 30);
        ulong used = 0;
        foreach (var m in maps)
        {
            ulong s = Math.Max(m.Range[0], lo), e = Math.Min(m.Range[1], hi);
            if (e > s) used += e - s;
        }
        ulong free = (hi - lo) - used;
        Assert.True(free >= 1UL << 30, "free space within 2 GB of LuaJIT's code: " + (free >> 20) + " MB");

        Assert.Equal(true, Run(@"
            jit.flush()
            local function hot() local x = 0 for i = 1, 1000 do x = x + i end return x end
            hot()
            return require('jit.util').traceinfo(1) ~= nil"));
    }
}
