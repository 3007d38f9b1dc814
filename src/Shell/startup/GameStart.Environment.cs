namespace Shell.Startup;

/// <summary>Environment set-up and the network check that hands over to the start-up sequence.</summary>
public partial class GameStart
{
    // Texts of the environment step. Each is a key of the language table exactly as written there,
    // so that it is shown translated in every language that has a table.
    internal const string NoStorageText = "SD卡检测失败,请退出游戏后重启手机";
    internal const string PreparingHintText = "平台初始化";
    internal const string CheckingNetworkHintText = "网络检查中";
    internal const string NoNetworkText = "网络异常,未找到可用网络";
    internal const string NetworkSettingsButtonText = "设置网络";
    internal const string NetworkRetryButtonText = "重试";

    public void InitEnvironment()
    {
        if (string.IsNullOrEmpty(Application.PersistentDataPath) || string.IsNullOrEmpty(AppUrls.hotUpdateFilePath))
        {
            ShowErrorInfo(CLanguageMgr.GetString(NoStorageText), InitEnvironment);
            return;
        }

        string hot = AppUrls.hotUpdateFilePath!;
        string www = AppUrls.streamingWWWPath ?? "";
        LocalCDNXMLFilePath = hot + CDN_XML_NAME;
        ApkCdnXmlFilePath = www + CDN_XML_NAME;
        LocalMD5ZipFilePath = hot + LOCAL_MD5_ZIP;
        LocalMD5FilePath = hot + LOCAL_MD5_FILE;
        ServerMD5ZipFilePath = hot + NEWEST_MD5_ZIP;
        ServerMD5FilePath = hot + NEWEST_MD5_FILE;
        LocalRootCfgPath = hot + LOCAL_ROOT_CFG_FILE;
        APKRootCfgPath = www + APK_ROOT_CFG_FILE;
        LoadIndexFilePath = hot + LOAD_INDEX_FILE;

        // The binding layer's own console output stops: Lua's print and its errors go to log.txt.
        LuaBinding.LuaLog.Sink = LogManager.instance.LuaSink;
        DownloadMgr.Instance.Init();
        _ = PlatformSDK.Instance;
        SetupUI.Instance?.SetHint(CLanguageMgr.GetString(PreparingHintText));
        PlatformSDK.Instance.CheckBinaryVersion(() =>
        {
            SetupUI.Instance?.SetHint(CLanguageMgr.GetString(CheckingNetworkHintText));
            SetupUI.Instance?.SetProgress(0, false);
            CheckNetwork(TryMD5HotUpdate);
        });
    }

    /// <summary>Posts <paramref name="callback"/> once the device has a network; until then shows the network box.</summary>
    public void CheckNetwork(Action callback)
    {
        if (Application.Reachability != NetworkReachability.NotReachable)
        {
            Invoke(callback);
            return;
        }
        PluginMsgAction.Instance.ShowMsgBox(CLanguageMgr.GetString(NoNetworkText),
            CLanguageMgr.GetString(NetworkSettingsButtonText), CLanguageMgr.GetString(NetworkRetryButtonText),
            () => PlatformSDK.Instance.OpenNetworkSetting(),
            () =>
            {
                PluginMsgAction.Instance.HideMsgBox();
                CheckNetwork(callback);
            });
    }
}
