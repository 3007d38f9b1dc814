using Shell.Tests.Foundation;

namespace Shell.Tests.Text;

/// <summary>Sets up the language manager with a stored preference and a system language, and resets it afterwards.</summary>
public sealed class LanguageScope : IDisposable
{
    readonly Func<string, int, int> _pref = CLanguageMgr.GetIntPreference;
    readonly Func<SystemLanguage> _system = CLanguageMgr.SystemLanguageSource;

    public LanguageScope(int stored, SystemLanguage system)
    {
        CLanguageMgr.Reset();
        CLanguageMgr.GetIntPreference = (key, def) => key == "Language" ? stored : def;
        CLanguageMgr.SystemLanguageSource = () => system;
        _ = CLanguageMgr.Instance;
    }

    public void Dispose()
    {
        CLanguageMgr.Reset();
        CLanguageMgr.GetIntPreference = _pref;
        CLanguageMgr.SystemLanguageSource = _system;
    }
}

[Collection(GlobalLogCollection.Name)]
public class LanguageTests
{
    [Theory]
    [InlineData(-1, SystemLanguage.English, 2, "確定", "rawtexture/logo.png")]
    [InlineData(-1, SystemLanguage.ChineseTraditional, 2, "確定", "rawtexture/logo.png")]
    [InlineData(-1, SystemLanguage.Japanese, 2, "確定", "rawtexture/logo.png")]
    [InlineData(-1, SystemLanguage.Korean, 2, "確定", "rawtexture/logo.png")]
    [InlineData(-1, SystemLanguage.Unknown, 2, "確定", "rawtexture/logo.png")]
    [InlineData(-1, SystemLanguage.ChineseSimplified, 1, "确定", "rawtexture/logo.png")]
    [InlineData(1, SystemLanguage.ChineseTraditional, 1, "确定", "rawtexture/logo.png")]
    [InlineData(-1, SystemLanguage.Chinese, 1, "确定", "rawtexture/logo.png")]
    [InlineData(1, SystemLanguage.English, 1, "确定", "rawtexture/logo.png")]
    [InlineData(2, SystemLanguage.ChineseSimplified, 2, "確定", "rawtexture/logo.png")]
    [InlineData(3, SystemLanguage.ChineseSimplified, 3, "确定", "rawtexture/logo-EN.png")]
    [InlineData(4, SystemLanguage.ChineseSimplified, 4, "确定", "rawtexture/logo.png")]
    [InlineData(77, SystemLanguage.ChineseSimplified, 77, "确定", "rawtexture/logo.png")]
    public void LanguageComesFromStoredValueElseSystemLanguage(int stored, SystemLanguage system, int type, string ok, string logo)
    {
        using var _ = new LanguageScope(stored, system);
        Assert.Equal(type, CLanguageMgr.type);
        Assert.Equal(ok, CLanguageMgr.GetString("确定"));
        Assert.Equal(logo, CLanguageMgr.GetLogoPathByLanguageType("rawtexture/logo.png"));
        Assert.Equal("rawtexture/other.png", CLanguageMgr.GetLogoPathByLanguageType("rawtexture/other.png"));
    }

    [Fact]
    public void BeforeInitialisationTextsAndLogoPassUnchanged()
    {
        CLanguageMgr.Reset();
        Assert.Equal(1, CLanguageMgr.type);
        Assert.Equal("确定", CLanguageMgr.GetString("确定"));
        Assert.Equal("rawtexture/logo.png", CLanguageMgr.GetLogoPathByLanguageType("rawtexture/logo.png"));
        Assert.Null(CLanguageMgr.languageTypeToLogoPath);
        Assert.Equal(LanguageType.CNS, LanguageUtil.GetMapFristLanguageType());
    }

    [Theory]
    [InlineData("平台初始化", "平臺初始化")]
    [InlineData("网络检查中", "網路檢查中")]
    [InlineData("检测到当前在使用移动数据，可能会产生一些流量消耗，是否继续使用？", "檢測到當前在使用移動資料，可能會產生一些流量消耗，是否繼續使用？")]
    [InlineData("加载配置", "載入配置")]
    [InlineData("加载配置错误", "載入配置錯誤")]
    [InlineData("导出根配置", "匯出根配置")]
    [InlineData("退出", "退出")]
    [InlineData("取消", "取消")]
    [InlineData("GetVersionCode错误 ", "GetVersionCode錯誤")]
    [InlineData("导出MD5错误 ", "匯出MD5錯誤")]
    [InlineData("导出初始MD5错误 ", "匯出初始MD5錯誤")]
    [InlineData("验证文件", "驗證文件")]
    [InlineData("检查服务器版本", "檢查伺服器版本")]
    [InlineData("获取服务器版本号:{0} ", "獲取伺服器版本號:{0}")]
    [InlineData("下载文件失败 :", "下載檔案失敗 :")]
    [InlineData("写文件异常 ", "寫文件異常")]
    [InlineData("磁盘空间不足, 请清理出足够的空间以便游戏运行", "磁碟空間不足, 請清理出足夠的空間以便遊戲運行")]
    [InlineData("网络异常, 请重新进入游戏, 点击确定重启游戏:\n", "網路異常, 請重新進入遊戲, 點擊確定重啟遊戲:\n")]
    [InlineData("套接字异常:", "通訊端異常:")]
    [InlineData("buffer为null:", "buffer為null:")]
    [InlineData("A美术/LineEndPosCtrl:激光子弹目标点控制", "A美術/LineEndPosCtrl:鐳射子彈目標點控制")]
    [InlineData("A美术/SkeletonAnimReplayCtrl:骨骼动画Replay", "A美術/SkeletonAnimReplayCtrl:骨骼動畫Replay")]
    [InlineData("确  定", "確  定")]
    [InlineData("SD卡检测失败,请退出游戏后重启手机", "SD卡檢測失敗,請退出遊戲後重啟手機")]
    [InlineData("健康游戏忠告", "健康遊戲忠告")]
    [InlineData("写文件异常", "写文件异常")]          // without its trailing blank the key is not in the table
    [InlineData("获取服务器版本号:{0}", "获取服务器版本号:{0}")]
    [InlineData("not a key", "not a key")]
    public void TraditionalTableTranslatesExactKeys(string key, string expected)
    {
        using var _ = new LanguageScope(2, SystemLanguage.ChineseSimplified);
        Assert.Equal(expected, CLanguageMgr.GetString(key));
        Assert.Equal(expected, LanguageUtil.GetString(LanguageType.CNT, key));
    }

    [Fact]
    public void TableHasItsSixtyNineRowsInOrder()
    {
        var rows = LanguageUtil.TraditionalRows;
        Assert.Equal(69, rows.Count);
        Assert.Equal(69, rows.Select(r => r.Key).Distinct().Count());
        Assert.StartsWith("健康游戏忠告, ", rows[0].Key);
        Assert.Equal("平台初始化", rows[2].Key);
        Assert.Equal("验证版本 {1}", rows[30].Key);
        Assert.Equal("确  定", rows[64].Key);
        Assert.Equal("健康游戏忠告", rows[68].Key);
        // Placeholders and Latin words survive the translation.
        foreach (var (key, value) in rows)
        {
            foreach (string token in new[] { "{0}", "{1}", "MD5", "SD", "IO", "null", "LoadIndex", "\n" })
                Assert.Equal(key.Contains(token), value.Contains(token));
        }
    }

    [Fact]
    public void NullKeyIsReturnedAsNullInEveryLanguage()
    {
        using (new LanguageScope(2, SystemLanguage.ChineseSimplified)) Assert.Null(CLanguageMgr.GetString(null!));
        using (new LanguageScope(1, SystemLanguage.ChineseSimplified)) Assert.Null(CLanguageMgr.GetString(null!));
        Assert.Null(LanguageUtil.GetString(LanguageType.CNT, null!));
    }

    [Fact]
    public void FirstRegisteredLanguageIsTraditionalChinese()
    {
        using var _ = new LanguageScope(1, SystemLanguage.ChineseSimplified);
        Assert.Equal(LanguageType.CNT, LanguageUtil.GetMapFristLanguageType());
        Assert.Single(LanguageUtil.languageMap);
    }

    [Fact]
    public void StoredLanguageIsReadFromTheApplicationPreferences()
    {
        using var dir = new TestSupport.TempDir();
        string previous = Application.PersistentDataPath;
        var system = CLanguageMgr.SystemLanguageSource;
        try
        {
            Application.PersistentDataPath = dir.Path;
            Preferences.SetInt("Language", 3);
            CLanguageMgr.Reset();
            CLanguageMgr.SystemLanguageSource = () => SystemLanguage.ChineseSimplified;
            _ = CLanguageMgr.Instance;
            Assert.Equal(3, CLanguageMgr.type);
            Assert.Equal("rawtexture/logo-EN.png", CLanguageMgr.GetLogoPathByLanguageType("rawtexture/logo.png"));
        }
        finally
        {
            CLanguageMgr.Reset();
            CLanguageMgr.SystemLanguageSource = system;
            Application.PersistentDataPath = previous;
        }
    }
}
