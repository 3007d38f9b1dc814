/*
 * Tests start-up helpers that need no running player: size texts, deletion below the persistent
 * folder, architecture names and the desktop platform bridge. The constructor points the
 * persistent path into a temporary folder, and the deletion helpers resolve their relative names
 * against it. Both ends of each test reset the static paths, so the order of tests does not
 * matter.
 */
using System.Globalization;
using TestSupport;

namespace Shell.Tests.Startup;

public sealed class StartupHelpersTests : IDisposable
{
    readonly TempDir _dir = new("startup-helpers");

    public StartupHelpersTests()
    {
        AppUrls.ResetForTests();
        Application.ResetPaths();
        Application.Platform = RuntimePlatform.DesktopPlayer;
        Application.PersistentDataPath = _dir.File("persist");
    }

    public void Dispose()
    {
        AppUrls.ResetForTests();
        Application.ResetPaths();
        _dir.Dispose();
    }

    [Theory]
    [InlineData(0, "0.00B")]
    [InlineData(500, "500.00B")]
    [InlineData(1024, "1024.00B")]
    [InlineData(1536, "1.50KB")]
    [InlineData(1048576, "1024.00KB")]
    [InlineData(3 * 1048576, "3.00MB")]
    public void SizeTexts(int size, string expected)
    {
        var saved = CultureInfo.CurrentCulture;
        // German formatting uses a decimal comma, so the expected points show that the text does
        // not depend on the current culture.
        CultureInfo.CurrentCulture = new CultureInfo("de-DE");
        try { Assert.Equal(expected, SetupUI.GetSizeString(size)); }
        finally { CultureInfo.CurrentCulture = saved; }
    }

    [Fact]
    public void DeleteDirectoryStaysInsideThePersistentFolder()
    {
        var persist = _dir.File("persist");
        Directory.CreateDirectory(Path.Combine(persist, "res", "sub"));
        File.WriteAllText(Path.Combine(persist, "keep.txt"), "x");
        // A real sibling of the persistent folder, so that an escaping ../outside would have
        // something to delete.
        Directory.CreateDirectory(_dir.File("outside"));

        // The list covers the folder itself, its parent, a sibling, a path that climbs out after
        // entering res, and names with a null character. Each call must return without throwing
        // and delete nothing.
        foreach (var bad in new[] { "", "..", "../outside", "res/../..", "res\0", "res/\0/.." })
            GameStart.DeleteDirectory(bad);
        GameStart.DeleteFile("keep.txt\0");
        Assert.True(Directory.Exists(Path.Combine(persist, "res", "sub")));
        Assert.True(File.Exists(Path.Combine(persist, "keep.txt")));
        Assert.True(Directory.Exists(_dir.File("outside")));

        // The plain names work, which shows that the calls above were refused and not merely
        // ineffective.
        GameStart.DeleteDirectory("res");
        Assert.False(Directory.Exists(Path.Combine(persist, "res")));
        GameStart.DeleteFile("keep.txt");
        Assert.False(File.Exists(Path.Combine(persist, "keep.txt")));
        // Deleting a file that does not exist must pass silently.
        GameStart.DeleteFile("missing.txt");
    }

    [Fact]
    public void ArchitectureNamesAndCodeVersion()
    {
        Assert.Equal("lua64/", GameStart.luaBundleNameArchPrefix);
        Assert.Equal("Lua64", GameStart.luaResFolderArchName);
        Assert.Equal(33, GameStart.GetCodeVersion());
        // A missing file reads as null, not as an exception or an empty array.
        Assert.Null(GameStart.ReadFile(_dir.File("nothing.bin")));
    }

    [Theory]
    [InlineData("1.2.345", "345")]
    [InlineData("7", "7")]
    public void DesktopBridgeTakesTheCodeVersionFromTheLastVersionPart(string version, string code)
    {
        var saved = Application.Version;
        // The version is static, so it is put back in the finally block. For 1.2.345 the code is
        // the part after the last dot, 345; without a dot the whole text is used.
        Application.Version = version;
        try
        {
            var bridge = new SceneObject("bridge").AddComponent<PlatformSDKWin>();
            Assert.Equal(code, bridge.GetCodeVersion());
            Assert.Equal(version, bridge.GetVersionName());
            Assert.False(bridge.OpenNetworkSetting());
            bool called = false;
            bridge.CheckBinaryVersion(() => called = true);
            // Checked straight after the call with no frame stepped, so the desktop bridge must
            // invoke the callback synchronously.
            Assert.True(called);
            EngineObject.DestroyImmediate(bridge.SceneObject);
        }
        finally { Application.Version = saved; }
    }
}
