/*
 * Tests the device information and screenshot services through Lua and directly from C#. The
 * information tests replace the static sources of SystemInfoUtil, which Dispose puts back. The
 * screenshot tests render through a recording renderer into a temporary persistent folder, and the
 * Lua function shots passes each result to note, from where TakeCalls reads it.
 */
using TestSupport;

namespace Shell.Tests.Lua;

/// <summary>Device information and the screenshot service, as Lua uses them.</summary>
public sealed class DeviceServicesTests : IDisposable
{
    readonly LuaWorld _w = new();
    readonly TempDir _dir = new("capture");
    /// <summary>
    /// Field initializers run before the constructor and the test body, so these hold the sources
    /// as they were before any replacement.
    /// </summary>
    readonly Func<string?> _name = SystemInfoUtil.DeviceNameSource, _model = SystemInfoUtil.DeviceModelSource;
    readonly Func<IEnumerable<(string, byte[])>> _interfaces = SystemInfoUtil.InterfaceSource;

    public DeviceServicesTests()
    {
        AppUrls.ResetForTests();
        Application.PersistentDataPath = _dir.File("persist");
        FrameRenderer.Renderer = new RecordingRenderer(54, 96);
        // A global function, so several tests can hand the same callback to InitCallback.
        _w.Run("shots = function(path, ok) note(path, ok) end");
    }

    public void Dispose()
    {
        SystemInfoUtil.DeviceNameSource = _name;
        SystemInfoUtil.DeviceModelSource = _model;
        SystemInfoUtil.InterfaceSource = _interfaces;
        _w.Dispose();
        AppUrls.ResetForTests();
        Application.ResetPaths();
        _dir.Dispose();
    }

    /// <summary>
    /// The match is on lower-case unknown inside the name: "an unknown one" gives the model, while
    /// "Unknown" is kept.
    /// </summary>
    [Theory]
    [InlineData("desk-7", "desk-7")]
    [InlineData("", "Model X")]
    [InlineData("an unknown one", "Model X")]
    [InlineData("Unknown", "Unknown")]
    public void TheDeviceNameFallsBackToTheModelWhenItIsEmptyOrUnknown(string name, string expected)
    {
        SystemInfoUtil.DeviceNameSource = () => name;
        SystemInfoUtil.DeviceModelSource = () => "Model X";
        Assert.Equal(expected, _w.Run("return SystemInfoUtil.instance.deviceName"));
    }

    /// <summary>
    /// No interfaces at all give "unknow". Otherwise the first non-empty address wins, as two
    /// upper-case hex digits per byte (0x0a becomes 0A). An en0 ends the search even when it is
    /// empty, so eth1 after it is not used.
    /// </summary>
    public static TheoryData<(string, byte[])[], string> Interfaces => new()
    {
        { [], "unknow" },
        { [("lo", []), ("eth0", [0x0a, 0xbc, 0, 1, 2, 0xff])], "0ABC000102FF" },
        { [("eth0", [1, 2]), ("en0", [3, 4])], "0102" },
        { [("lo", []), ("en0", []), ("eth1", [5])], "" },
        { [("lo", []), ("tun", [])], "" },
    };

    [Theory]
    [MemberData(nameof(Interfaces))]
    public void TheHardwareAddressIsTheFirstEn0OrNonEmptyOne((string, byte[])[] interfaces, string expected)
    {
        SystemInfoUtil.InterfaceSource = () => interfaces;
        Assert.Equal(expected, SystemInfoUtil.instance.macAddress);
    }

    [Fact]
    public void AFailingInterfaceListIsLoggedAndTheAddressSoFarStands()
    {
        // An iterator runs lazily: lo is handed out first and the exception comes when the next
        // item is asked for, in the middle of the search. The result is therefore the empty
        // address of lo and not "unknow".
        static IEnumerable<(string, byte[])> Broken()
        {
            yield return ("lo", []);
            throw new NetworkInformationFailure("no interfaces");
        }
        SystemInfoUtil.InterfaceSource = Broken;
        Assert.Equal("", SystemInfoUtil.instance.macAddress);
        Assert.Equal(1, _w.Logged("macAddress error no interfaces"));
        Application.Reachability = NetworkReachability.ReachableViaCarrierDataNetwork;
        Assert.Equal("ReachableViaCarrierDataNetwork", SystemInfoUtil.instance.networkType);
        Assert.False(string.IsNullOrEmpty(SystemInfoUtil.instance.operatingSystem));
    }

    sealed class NetworkInformationFailure(string message) : Exception(message);

    [Fact]
    public void AScreenshotIsWrittenAtTheEndOfTheFrameAndLuaHearsWhetherItWas()
    {
        _w.Lua.SetGlobal("persist", AppUrls.persistentDataPath);
        Directory.CreateDirectory(_dir.File("persist/taken.png"));   // a folder in the way: the save fails
        _w.Run(@"local c = ScreenCaptureUtils.instance
            c:InitCallback(shots)
            c:CaptureScreenshot(persist .. 'shots/a.png')
            c:CaptureScreenshot(persist .. 'shots/b.png')
            c:CaptureScreenshot(persist .. '../outside.png')
            c:CaptureScreenshot(persist .. 'taken.png')");
        // Requests only queue up; nothing is written or reported until the frame ends.
        Assert.Empty(_w.TakeCalls());
        _w.Player.Step();
        var p = AppUrls.persistentDataPath;
        // Results arrive in the order of the requests, and a failed save does not stop those after
        // it.
        Assert.Equal([$"{p}shots/a.png true", $"{p}shots/b.png true", $"{p}../outside.png false", $"{p}taken.png false"], _w.TakeCalls());
        var png = File.ReadAllBytes(_dir.File("persist/shots/a.png"));
        // 54 is the width given to the recording renderer, so the picture came from it.
        Assert.Equal(54, Texture2D.FromPng(png).Width);
        Assert.False(File.Exists(_dir.File("outside.png")));
        // Only the path that climbs out with .. is refused with this message; taken.png fails for
        // another reason.
        Assert.Equal(1, _w.Logged("inside the persistent folder"));
    }

    [Fact]
    public void WithoutAFunctionTheFileIsStillWrittenAndAReplacedFunctionIsReleased()
    {
        // Counts the Lua registry references. Two InitCallback calls must add one reference in
        // total, since the first function is released, and nil must bring the count back.
        int before = _w.RegistryRefs();
        _w.Run("ScreenCaptureUtils.instance:InitCallback(function() note('first') end) ScreenCaptureUtils.instance:InitCallback(shots)");
        Assert.Equal(before + 1, _w.RegistryRefs());
        _w.Run("ScreenCaptureUtils.instance:InitCallback(nil)");
        Assert.Equal(before, _w.RegistryRefs());
        // A bare file name is placed under the persistent folder.
        ScreenCaptureUtils.instance.CaptureScreenshot("plain.png");
        _w.Player.Step();
        Assert.Empty(_w.TakeCalls());
        Assert.True(File.Exists(Path.Combine(AppUrls.persistentDataPath!, "plain.png")));
    }

    [Fact]
    public void LuaMakesAndFillsAMessageRecord()
    {
        // Lua's number 3 must arrive in the record as the integer 3.
        var r = (SendMsgInfo)_w.Run("local m = SendMsgInfo.New() m.index = 3 m.key = 'k' return m")!;
        Assert.Equal((3, "k"), (r.index, r.key));
    }
}
