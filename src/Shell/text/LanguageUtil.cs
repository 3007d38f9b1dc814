/*
 * Translates simplified Chinese source texts, which serve as the keys, through one table per
 * language. InitData must run before any lookup can succeed; CLanguageMgr.Init calls it and then
 * asks GetMapFristLanguageType for a fallback language. CLanguageMgr.GetString comes here only
 * when the current language is not simplified Chinese. A missing table or row is no error: the key
 * itself comes back and is shown as written.
 */
namespace Shell.Text;

/// <summary>The built-in text tables by language; the only one is traditional Chinese.</summary>
public static class LanguageUtil
{
    /// <summary>
    /// Ordered because GetMapFristLanguageType relies on registration order: the entry at index 0
    /// is the fallback language.
    /// </summary>
    public static readonly OrderedDictionary<LanguageType, Dictionary<string, string>> languageMap = new();

    /// <summary>
    /// Guards languageMap within this class; code that uses the public field directly does not take
    /// it.
    /// </summary>
    static readonly object s_lock = new();

    /// <summary>Builds the traditional Chinese table and registers it.</summary>
    public static void InitData()
    {
        var table = new Dictionary<string, string>(s_cnt.Length);
        // Assigning by index lets a repeated key overwrite the earlier row, where Add would throw.
        foreach (var (key, value) in s_cnt) table[key] = value;
        // Registered only once it is filled, so no reader meets a partial table. A second run
        // replaces the table and keeps its place in the order.
        lock (s_lock) languageMap[LanguageType.CNT] = table;
    }

    /// <summary>The key's translation in that language's table, or the key itself.</summary>
    public static string GetString(LanguageType languageType, string key)
    {
        // A dictionary lookup with a null key would throw, so null is handed straight back.
        if (key == null) return null!;
        Dictionary<string, string>? table;
        // The lock covers only finding the table; the text lookup runs outside it, as this class
        // does not change a table after registering it.
        lock (s_lock) languageMap.TryGetValue(languageType, out table);
        // The match is exact: "导出MD5错误 " is found with its trailing blank and comes back unchanged
        // without it. Placeholders such as {0} stay in the translation for the caller to fill.
        return table != null && table.TryGetValue(key, out var text) ? text : key;
    }

    /// <summary>The first registered language, or simplified Chinese when none is.</summary>
    public static LanguageType GetMapFristLanguageType()
    {
        // After InitData this gives CNT. With no stored preference and a system language that is
        // neither Chinese nor ChineseSimplified, CLanguageMgr.Init therefore picks traditional
        // Chinese.
        lock (s_lock) return languageMap.Count > 0 ? languageMap.GetAt(0).Key : LanguageType.CNS;
    }

    /// <summary>
    /// Afterwards GetString returns each key unchanged and the fallback is CNS, until InitData runs
    /// again.
    /// </summary>
    internal static void Clear()
    {
        lock (s_lock) languageMap.Clear();
    }

    /// <summary>
    /// Exposes the source rows in written order, independent of whether InitData has run.
    /// </summary>
    internal static IReadOnlyList<(string Key, string Value)> TraditionalRows => s_cnt;

    // Keys are exactly as the callers pass them (trailing blanks and placeholders included).
    static readonly (string Key, string Value)[] s_cnt =
    {
        ("健康游戏忠告, 抵制不良游戏，拒绝盗版游戏。注意自我保护，谨防受骗上当。适度游戏益脑，沉迷游戏伤身。合理安排时间，享受健康生活",
         "健康遊戲忠告, 抵制不良遊戲，拒絕盜版遊戲。注意自我保護，謹防受騙上當。適度遊戲益腦，沉迷遊戲傷身。合理安排時間，享受健康生活"),
        ("SD卡检测失败,请退出游戏后重启手机", "SD卡檢測失敗,請退出遊戲後重啟手機"),
        ("平台初始化", "平臺初始化"),
        ("网络检查中", "網路檢查中"),
        ("网络异常,未找到可用网络", "網路異常,未找到可用網路"),
        ("设置网络", "設置網路"),
        ("重试", "重試"),
        ("检测到当前在使用移动数据，可能会产生一些流量消耗，是否继续使用？", "檢測到當前在使用移動資料，可能會產生一些流量消耗，是否繼續使用？"),
        ("继续", "繼續"),
        ("版本检查中", "版本檢查中"),
        ("加载配置", "載入配置"),
        ("启动游戏", "啟動遊戲"),
        ("导出根配置", "匯出根配置"),
        ("退出", "退出"),
        ("导出LoadIndex出错", "匯出LoadIndex出錯"),
        ("解压资源中...", "解壓資源中..."),
        ("解压资源中..此过程不消耗流量.", "解壓資源中..此過程不消耗流量."),
        ("导出资源中..此过程不消耗流量.", "匯出資源中..此過程不消耗流量."),
        ("GetVersionCode错误 ", "GetVersionCode錯誤"),
        ("首次导出资源...", "首次匯出資源..."),
        ("导出MD5错误 ", "匯出MD5錯誤"),
        ("导出初始MD5错误 ", "匯出初始MD5錯誤"),
        ("加载配置错误", "載入配置錯誤"),
        ("覆盖导出资源...", "覆蓋匯出資源..."),
        ("清理旧资源失败", "清理舊資源失敗"),
        ("验证文件", "驗證文件"),
        ("检查服务器版本", "檢查伺服器版本"),
        ("验证版本号", "驗證版本號"),
        ("验证本地版本号, 不消耗流量", "驗證本地版本號, 不消耗流量"),
        ("验证版本出错", "驗證版本出錯"),
        ("验证版本 {1}", "驗證版本 {1}"),
        ("获取服务器版本号:{0} ", "獲取伺服器版本號:{0}"),
        ("确定", "確定"),
        ("取消", "取消"),
        ("SD卡空间不足", "SD卡空間不足"),
        ("下载文件失败 :", "下載檔案失敗 :"),
        ("SD卡空间不足, 请清理出足够的空间", "SD卡空間不足, 請清理出足夠的空間"),
        ("IO异常", "IO異常"),
        ("写文件异常 ", "寫文件異常"),
        ("磁盘空间不足, 请清理出足够的空间以便游戏运行", "磁碟空間不足, 請清理出足夠的空間以便遊戲運行"),
        ("设置", "設置"),
        ("连接服务器失败, 请检查网络设置", "連接伺服器失敗, 請檢查網路設置"),
        ("自动重连服务器失败, 点击确定重新登录游戏", "自動重連伺服器失敗, 點擊確定重新登錄遊戲"),
        ("连接服务器失败", "連接伺服器失敗"),
        ("网络异常, 请重新进入游戏, 点击确定重启游戏:\n", "網路異常, 請重新進入遊戲, 點擊確定重啟遊戲:\n"),
        ("套接字异常:", "通訊端異常:"),
        ("IO异常:", "IO異常:"),
        ("buffer为null:", "buffer為null:"),
        ("流关闭:", "流關閉:"),
        ("未知异常:", "未知異常:"),
        ("设置图集图片宽高", "設置圖集圖片寬高"),
        ("修改scaleXY保证九宫正常", "修改scaleXY保證九宮正常"),
        ("网络异常", "網路異常"),
        ("服务器维护中,请稍后再试", "伺服器維護中,請稍後再試"),
        ("下载失败:", "下載失敗:"),
        ("MD5验证失败，重新下载", "MD5驗證失敗，重新下載"),
        ("GamePlugin_IOS->{0}: 找不到方法{1}", "GamePlugin_IOS->{0}: 找不到方法{1}"),
        ("GamePlugin_Net->{0}: 找不到方法{1}", "GamePlugin_Net->{0}: 找不到方法{1}"),
        ("A美术/FlipVertexByXCtrl:文字顶点翻转", "A美術/FlipVertexByXCtrl:文字頂點翻轉"),
        ("A美术/LineEndPosCtrl:激光子弹目标点控制", "A美術/LineEndPosCtrl:鐳射子彈目標點控制"),
        ("A美术/RoleResCtrl:角色资源引用", "A美術/RoleResCtrl:角色資源引用"),
        ("A美术/SkeletonAnimReplayCtrl:骨骼动画Replay", "A美術/SkeletonAnimReplayCtrl:骨骼動畫Replay"),
        ("A美术/UVAnimator:网格UV动画", "A美術/UVAnimator:網格UV動畫"),
        ("测试确定", "測試確定"),
        ("确  定", "確  定"),
        ("检查更新中...", "檢查更新中..."),
        ("抵制不良游戏，拒绝盗版游戏。注意自我保护，谨防受骗上当", "抵制不良遊戲，拒絕盜版遊戲。注意自我保護，謹防受騙上當"),
        ("适度游戏益脑，沉迷游戏伤身。合理安排时间，享受健康生活", "適度遊戲益腦，沉迷遊戲傷身。合理安排時間，享受健康生活"),
        ("健康游戏忠告", "健康遊戲忠告"),
    };
}
