/*
 * Evaluates one Lua expression per case to check that the shell's classes, constants and nested
 * names are bound and return the expected values.
 */
namespace Shell.Tests.Lua;

/// <summary>The shell's classes that the Lua game uses are reachable under their own names.</summary>
public sealed class RegistrationTests : IDisposable
{
    readonly LuaWorld _w = new();

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Numbers are expected as doubles, since that is how Lua returns them. The ByteArray case has
    /// to set Position back to 0, or the read would start after the float just written. The last
    /// case joins four type names into one string.
    /// </summary>
    [Theory]
    [InlineData("return GameStart.GetCodeVersion()", 33.0)]
    [InlineData("return DownloadMgr.LOADER_MAXIMUM", 5.0)]
    [InlineData("local b = ByteArray.New(8) b:WriteFloat(1.5) b.Position = 0 return b:ReadFloat()", 1.5)]
    [InlineData("return RpcDump.DumpFileName", "Dump.txt")]
    [InlineData("return ApplicationQuitDetector.CheckHasQuited()", false)]
    [InlineData("return NetworkErrorCode.NEC_SocketException", 8.0)]
    [InlineData("return Res.ResType.UI == ResType.UI", true)]
    [InlineData("return Res.WWWManager.MAX_WWW_NUM", 8.0)]
    [InlineData("return type(MD5Manager) .. type(SetupUI) .. type(CLuaComponentMgr) .. type(ToLuaUtils.DisposeLuaDelegate)", "tabletabletablefunction")]
    public void LuaReachesTheBoundClasses(string code, object expected)
    {
        Assert.Equal(expected, _w.Run(code));
    }
}
