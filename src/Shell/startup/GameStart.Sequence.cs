using System.Collections;
using System.Globalization;

namespace Shell.Startup;

/// <summary>The start-up sequence that runs after the network check, as far as its steps are built.</summary>
public partial class GameStart
{
    // A key of the language table, so that the hint is translated like the others.
    internal const string StartingHintText = "版本检查中";

    /// <summary>The network check's callback: chooses the sequence by platform.</summary>
    public void TryMD5HotUpdate()
    {
        Logger.Log("GameStart.TryMD5HotUpdate");
        SetupUI.Instance?.SetHint(CLanguageMgr.GetString(StartingHintText));
        if (RunsFullSequence(Application.Platform))
        {
            StartTask(InitGame());
        }
        else
        {
            StartTask(InitApkRootXMLGame());
            SetupUI.Instance?.BanshuInfoVisible(true);
        }
    }

    /// <summary>The phone platforms and the desktop player run the full game start; the others load the package configuration only.</summary>
    internal static bool RunsFullSequence(RuntimePlatform platform) =>
        platform is RuntimePlatform.Android or RuntimePlatform.IPhonePlayer or RuntimePlatform.DesktopPlayer;

    /// <summary>Starts a new run of the full sequence; the retry of most steps.</summary>
    public void DoInitGame() => StartTask(InitGame());

    /// <summary>
    /// The full sequence. Each run has its own error holder; a failed step shows its own box and the
    /// run stops. The steps after the package configuration join here as they are built.
    /// </summary>
    public IEnumerator InitGame()
    {
        Logger.Log("Start InitGame 0 " + Time.RealtimeSinceStartup.ToString(CultureInfo.InvariantCulture));
        var error = new RefString();
        yield return StartTask(GetApkRootCfg(error));
        if (error.HasError) yield break;
        Logger.Log("InitGame: package configuration loaded");
        // Until the later steps are built: the host starts on the package's own Lua code.
        PackageLuaCode.Register();
        LuaModule.CreateHost(false, isStoryEditor);
    }

    /// <summary>The short sequence of the other platforms.</summary>
    public IEnumerator InitApkRootXMLGame()
    {
        Logger.Log("Start InitApkRootXMLGame 0 " + Time.RealtimeSinceStartup.ToString(CultureInfo.InvariantCulture));
        var error = new RefString();
        yield return StartTask(GetApkRootCfg(error));
        if (error.HasError) yield break;
        Logger.Log("InitApkRootXMLGame: package configuration loaded");
        PackageLuaCode.Register();
        LuaModule.CreateHost(true, isStoryEditor);
    }
}
