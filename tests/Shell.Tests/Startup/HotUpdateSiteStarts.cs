namespace Shell.Tests.Startup;

/// <summary>Starts of the application on a site's folders.</summary>
public static class HotUpdateSiteStarts
{
    /// <summary>One start of the application on the site's folders; dispose it before the next.</summary>
    public static HotUpdateRun Start(this HotUpdateSite site, string versionCode = "1", RuntimePlatform platform = RuntimePlatform.DesktopPlayer,
        SystemLanguage language = SystemLanguage.ChineseSimplified) =>
        new(site, versionCode, platform, language);
}
