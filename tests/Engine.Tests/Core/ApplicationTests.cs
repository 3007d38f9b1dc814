/*
 * Checks the static Application and Screen state: data folders, language tags, platform identity
 * and run state. This state and the environment variables belong to the whole process, so the
 * tests that change variables or the orientation put them back in a finally block. The folder test
 * calls ResetPaths after each change of the home variable, so that the next read works from the
 * new value. The run state test instead relies on a new HeadlessPlayer to bring back the defaults.
 */
using Engine;
using TestSupport;

namespace Engine.Tests.Core;

public class ApplicationTests
{
    [Fact]
    public void FoldersAreAbsoluteAndFollowTheHomeSetting()
    {
        using var dir = new TempDir();
        var old = Environment.GetEnvironmentVariable(Application.HomeVariable);
        try
        {
            Environment.SetEnvironmentVariable(Application.HomeVariable, dir.Path);
            Application.ResetPaths();
            Assert.Equal(Path.Combine(dir.Path, "data"), Application.PersistentDataPath);
            Assert.Equal(Path.Combine(dir.Path, "cache"), Application.TemporaryCachePath);
            // The folder is expected to exist on disk once its path has been read, as nothing in
            // the test creates it.
            Assert.True(Directory.Exists(Application.PersistentDataPath));
            foreach (var p in new[] { Application.DataPath, Application.StreamingPackagePath, Application.PersistentDataPath, Application.TemporaryCachePath })
                Assert.True(Path.IsPathFullyQualified(p), p);

            // a relative setting is ignored, never resolved under the working folder
            Environment.SetEnvironmentVariable(Application.HomeVariable, "relative/dir");
            Application.ResetPaths();
            using var log = new LogCapture();
            var pd = Application.PersistentDataPath;
            Assert.True(Path.IsPathFullyQualified(pd));
            Assert.DoesNotContain("relative", pd);
            Assert.False(pd.StartsWith(Environment.CurrentDirectory + "/relative", StringComparison.Ordinal));
            // The two ways in differ: a relative value from the environment is passed over, while
            // a relative value assigned in code throws.
            Assert.Throws<ArgumentException>(() => Application.PersistentDataPath = "rel");
        }
        finally
        {
            // If the variable was not set before, old is null, and setting null removes it again.
            Environment.SetEnvironmentVariable(Application.HomeVariable, old);
            Application.ResetPaths();
        }
    }

    [Fact]
    public void DefaultPersistentFolderIsUnderTheUserDataFolder()
    {
        var old = Environment.GetEnvironmentVariable(Application.HomeVariable);
        var oldXdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        try
        {
            // The home variable is cleared so that it cannot influence the result. No ResetPaths
            // is needed between the checks below, since DefaultPersistentDataPath follows the
            // environment on each call.
            Environment.SetEnvironmentVariable(Application.HomeVariable, null);
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", "/srv/xdg");
            Assert.Equal("/srv/xdg/ClientShell", Application.DefaultPersistentDataPath());
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", null);
            var home = Environment.GetEnvironmentVariable("HOME");
            // Without HOME there is no expected folder to build, so this half is skipped.
            if (!string.IsNullOrEmpty(home))
                Assert.Equal(Path.Combine(home, ".local", "share", "ClientShell"), Application.DefaultPersistentDataPath());
        }
        finally
        {
            Environment.SetEnvironmentVariable(Application.HomeVariable, old);
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", oldXdg);
        }
    }

    /// <summary>
    /// Both '_' and '-' separate the parts, and an encoding suffix such as ".UTF-8" has no effect.
    /// For Chinese the region or script decides: TW, HK and Hant give traditional, while CN, Hans
    /// and a bare "zh" give simplified. Empty and unlisted tags give Unknown rather than throwing.
    /// </summary>
    [Theory]
    [InlineData("zh_CN.UTF-8", SystemLanguage.ChineseSimplified)]
    [InlineData("zh-Hans-CN", SystemLanguage.ChineseSimplified)]
    [InlineData("zh_TW.UTF-8", SystemLanguage.ChineseTraditional)]
    [InlineData("zh-Hant", SystemLanguage.ChineseTraditional)]
    [InlineData("zh_HK", SystemLanguage.ChineseTraditional)]
    [InlineData("zh", SystemLanguage.ChineseSimplified)]
    [InlineData("en_US.UTF-8", SystemLanguage.English)]
    [InlineData("ja-JP", SystemLanguage.Japanese)]
    [InlineData("", SystemLanguage.Unknown)]
    [InlineData("xx", SystemLanguage.Unknown)]
    public void LanguageFromLocaleTags(string tag, SystemLanguage expected)
        => Assert.Equal(expected, Application.LanguageFromTag(tag));

    [Fact]
    public void PlatformIdentityAndRunState()
    {
        using (var p = new HeadlessPlayer(RuntimePlatform.Development))
        {
            Assert.Equal(RuntimePlatform.Development, Application.Platform);
            Assert.True(Application.IsEditor);
            Assert.True(Application.IsPlaying);
            // Not checked in this block: the value is changed here so that the second player can
            // show it does not carry over.
            Application.Reachability = NetworkReachability.NotReachable;
            Application.Clipboard = "copied";
            Assert.Equal("copied", Application.Clipboard);
            Assert.False(Application.NeverSleep);
            Application.NeverSleep = true;
            Assert.True(Application.NeverSleep);
        }
        // The first player is already disposed here. Reachability, clipboard and sleep setting
        // were all changed under it, so finding defaults below proves the reset.
        using var p2 = new HeadlessPlayer();
        Assert.Equal(RuntimePlatform.DesktopPlayer, Application.Platform);
        Assert.False(Application.IsEditor);
        Assert.False(Application.IsQuitting);
        Assert.Equal(NetworkReachability.ReachableViaLocalAreaNetwork, Application.Reachability);
        Assert.Equal("", Application.Clipboard);
        Assert.False(Application.NeverSleep);
    }

    [Fact]
    public void OrientationStartsPortraitAndKeepsWhatIsAskedFor()
    {
        // Holds only if no earlier test left another orientation behind, hence the reset in the
        // finally block.
        Assert.Equal(ScreenOrientation.Portrait, Screen.Orientation);
        try
        {
            Screen.Orientation = ScreenOrientation.LandscapeLeft;
            Assert.Equal(ScreenOrientation.LandscapeLeft, Screen.Orientation);
        }
        finally { Screen.Orientation = ScreenOrientation.Portrait; }
    }
}
