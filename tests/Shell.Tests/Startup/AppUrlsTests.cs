/*
 * Checks how AppUrls derives local folders, web prefixes and content URLs from the platform and
 * the paths of Application. Both classes keep static state, and AppUrls caches a path once
 * computed, so the constructor resets them before pointing every root into a temporary folder.
 * Dispose puts back the desktop platform and resets again before the folder is deleted.
 */
using System.Globalization;
using Shell.Tests.Foundation;
using TestSupport;

namespace Shell.Tests.Startup;

public sealed class AppUrlsTests : IDisposable
{
    readonly TempDir _dir = new("appurls");

    public AppUrlsTests()
    {
        // Must come before a test reads any path, or a value cached by an earlier test would be
        // returned.
        AppUrls.ResetForTests();
        Application.ResetPaths();
        Application.PersistentDataPath = _dir.File("persist");
        Application.StreamingPackagePath = _dir.File("package");
        Application.DataPath = _dir.File("data");
    }

    public void Dispose()
    {
        Application.Platform = RuntimePlatform.DesktopPlayer;
        AppUrls.ResetForTests();
        Application.ResetPaths();
        _dir.Dispose();
    }

    [Theory]
    [InlineData(RuntimePlatform.DesktopPlayer, "persist/", "package/", "file://")]
    [InlineData(RuntimePlatform.IPhonePlayer, "persist/", "package/", "file://")]
    [InlineData(RuntimePlatform.Android, "persist/", "package/", "")]
    [InlineData(RuntimePlatform.Development, "data/../PersistentData/", "data/StreamingAssets/", "file://")]
    public void PathsPerPlatform(RuntimePlatform platform, string persistent, string package, string wwwPrefix)
    {
        Application.Platform = platform;
        Assert.Equal(_dir.File(persistent), AppUrls.persistentDataPath);
        // The hot update folder is the persistent one plus "res/", so it relies on the trailing
        // slash of the latter.
        Assert.Equal(_dir.File(persistent) + "res/", AppUrls.hotUpdateFilePath);
        Assert.Equal(_dir.File(package), AppUrls.streamingAssetsPath);
        Assert.Equal(wwwPrefix + _dir.File(package), AppUrls.streamingWWWPath);
        Assert.Equal(_dir.File(package), AppUrls.streamingLoadFromFilePath);
    }

    [Fact]
    public void PlatformWithoutRuleHasNoHotUpdateFolderRatherThanARelativeOne()
    {
        Application.Platform = RuntimePlatform.Other;
        Assert.Null(AppUrls.persistentDataPath);
        // Plain concatenation would turn a null folder into the relative path "res/"; null has to
        // stay null.
        Assert.Null(AppUrls.hotUpdateFilePath);
        Assert.Null(AppUrls.streamingAssetsPath);
    }

    [Fact]
    public void PathIsKeptOnceComputed()
    {
        var first = AppUrls.persistentDataPath;
        // Changing the source after the first read has no effect until ResetForTests.
        Application.PersistentDataPath = _dir.File("elsewhere");
        Assert.Equal(first, AppUrls.persistentDataPath);
    }

    /// <summary>
    /// A value of the wrong type, such as the number 5, gives null without a log line, while a
    /// missing key, a non-object, blank or null text and a missing delegate give null with one.
    /// </summary>
    [Theory]
    [InlineData("{\"sdcard_write_path\":\"/sdcard/app\",\"version_name\":\"1.2\"}", "/sdcard/app", false)]
    [InlineData("{\"sdcard_write_path\":5}", null, false)]
    [InlineData("{\"version_name\":\"1.2\"}", null, true)]
    [InlineData("[1,2]", null, true)]
    [InlineData("   ", null, true)]
    [InlineData(null, null, true)]
    [InlineData("<no java side>", null, true)]
    public void SdCardFolderComesFromTheJavaStatistics(string? statistics, string? expected, bool logged)
    {
        using var log = new LogCapture();
        Application.Platform = RuntimePlatform.Android;
        // An attribute cannot carry a delegate, so this marker text stands for having none at all.
        AppUrls.JavaGetStatistics = statistics == "<no java side>" ? null : () => statistics;
        Assert.Equal(expected, AppUrls.GetSDCardPath());
        Assert.Equal(logged, log.Texts.Any(t => t.StartsWith("GameStart.GetSDCardPath Init error: ", StringComparison.Ordinal)));
        Assert.Equal("com.pelmo.project.util.PlatformUtils", AppUrls.PlatformUtilsClass);
    }

    [Fact]
    public void SdCardFolderIsAskedOnlyOnAndroid()
    {
        Application.Platform = RuntimePlatform.DesktopPlayer;
        AppUrls.JavaGetStatistics = () => throw new InvalidOperationException("must not be called");
        Assert.Null(AppUrls.GetSDCardPath());
    }

    [Fact]
    public void VersionedContentUrls()
    {
        AppUrls.versionCdnPath = "http://cdn.example/game/";
        // The URL is the CDN path, the version and the file joined, with only one slash written by
        // the method; the CDN path brings its own.
        Assert.Equal("http://cdn.example/game/12/a/b.u", AppUrls.GetResCdnUrlByVersion("a/b.u", 12, false));
        // Repeated so that a query value outside 0 to 99 has many chances to show up.
        for (int i = 0; i < 50; i++)
        {
            var url = AppUrls.GetResCdnUrlByVersion("a/b.u", 12, true);
            var m = System.Text.RegularExpressions.Regex.Match(url, @"^http://cdn\.example/game/12/a/b\.u\?ver=(\d{1,2})$");
            Assert.True(m.Success, url);
            Assert.InRange(int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture), 0, 99);
        }
        Assert.Equal("file:///x/y", AppUrls.ConcatFileProtocol("/x/y"));
    }
}
