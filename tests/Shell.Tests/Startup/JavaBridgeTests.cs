namespace Shell.Tests.Startup;

/// <summary>The Java bridge seam and its desktop stand-ins, and the package update check over it.</summary>
public sealed class JavaBridgeTests : IDisposable
{
    readonly StartupWorld _w = new();

    public JavaBridgeTests()
    {
        JavaBridge.ResetForTests();
        AppUpdater._instance = null;
        GameStart._serverRootXML = new();
    }

    public void Dispose()
    {
        // The object is destroyed while the engine world still exists, and the reference is
        // dropped so that no later test gets the destroyed updater.
        var go = SceneObject.Find(AppUpdater.ObjectName);
        if (go != null) EngineObject.DestroyImmediate(go);
        AppUpdater._instance = null;
        JavaBridge.ResetForTests();
        GameStart._serverRootXML = new();
        _w.Dispose();
    }

    [Fact]
    public void StaticAndInstanceCallsByNameGiveTypedResultsAndAreRecorded()
    {
        // The object's state is a one-element array, so Add can change it in place: New(10) stores
        // 10, and Add(3) leaves and returns 13.
        JavaBridge.Register(new JavaClassStandIn("x.Counter")
            .Static("Twice", a => (int)a[0]! * 2)
            .New(a => new int[] { (int)a[0]! })
            .Instance("Add", (self, a) => ((int[])self)[0] += (int)a[0]!));
        var cls = JavaBridge.FindClass("x.Counter");
        Assert.Equal(8, cls.CallStatic<int>("Twice", 4));
        var counter = cls.New(10);
        Assert.Equal(13, counter.Call<int>("Add", 3));
        // Calls are recorded in the order made, with a constructor under the name "<init>".
        Assert.Equal(["Twice", "<init>", "Add"], JavaBridge.Calls.Select(c => c.Method));

        Assert.Contains("no Java class x.Missing", Assert.Throws<JavaBridgeException>(() => JavaBridge.FindClass("x.Missing")).Message);
        Assert.Contains("no static method Thrice", Assert.Throws<JavaBridgeException>(() => cls.CallStatic<int>("Thrice")).Message);
        Assert.Contains("no method Sub", Assert.Throws<JavaBridgeException>(() => counter.Call("Sub", 1)).Message);
        // The method exists and yields the int 2; asking for a string is refused rather than
        // converted.
        Assert.Contains("not String", Assert.Throws<JavaBridgeException>(() => cls.CallStatic<string>("Twice", 1)).Message);
    }

    [Fact]
    public void TheDesktopSideAnswersThePackageNameAndTheStatistics()
    {
        var updater = JavaBridge.FindClass(PlatformSDKAndroid.CODE_PACKAGE + ".appupdater.AppUpdaterUtils");
        Assert.Equal(DesktopJavaSide.PackageName, updater.CallStatic<string>("GetPackageName"));
        var stats = (IDictionary<string, object?>)Json.Deserialize(JavaBridge.FindClass(AppUrls.PlatformUtilsClass).CallStatic<string>("getStatistics"))!;
        Assert.Equal(Application.PersistentDataPath, stats["sdcard_write_path"]);
    }

    static void ServerConfig(string items) =>
        GameStart._serverRootXML.LoadXml("<root><Package>" + items + "</Package></root>");

    [Fact]
    public void WithoutAnItemForThePackageTheCheckEndsAtOnceWithoutCallingTheJavaSide()
    {
        ServerConfig("<Item package=\"other\" url=\"http://x/\"/>");
        var updater = AppUpdater.instance;
        Assert.Same(updater, AppUpdater.instance);
        // A destroyed updater must not be handed out again: the next access has to create a new
        // component on an object that Find can see.
        EngineObject.DestroyImmediate(updater.SceneObject);
        var again = AppUpdater.instance;
        Assert.NotSame(updater, again);
        Assert.Same(again, SceneObject.Find(AppUpdater.ObjectName)!.GetComponent<AppUpdater>());
        updater = again;
        var routine = updater.StartCheckCoroutine();
        // False on the first step means the routine ended without yielding, so no frame has to be
        // pumped.
        Assert.False(routine.MoveNext());
        Assert.DoesNotContain(JavaBridge.Calls, c => c.Method == "CheckBinaryVersion");
    }

    [Fact]
    public void WithAnItemTheCheckWaitsUntilTheJavaSideReportsBackToAppUpdater()
    {
        // The second item's name contains a double quote and serves the last assertion.
        ServerConfig($"<Item package=\"{DesktopJavaSide.PackageName}\" url=\"http://127.0.0.1:1/apk\"/><Item package='a\"b' url='q'/>");
        var task = AppUpdater.instance.StartTask(AppUpdater.instance.StartCheckCoroutine());
        // No frame has run yet, so StartTask itself has carried the routine as far as this call.
        Assert.Contains(JavaBridge.Calls, c => c.Method == "CheckBinaryVersion" && (string?)c.Args[0] == "http://127.0.0.1:1/apk");
        Assert.False(task.IsDone);
        Assert.True(_w.Player.RunUntil(() =>
        {
            // No GameStart component is created here, so the condition drains the queued actions
            // itself whenever it is evaluated.
            GameStart.DrainActions();
            return task.IsDone;
        }, maxFrames: 10));
        // A name the query would have to quote is compared as it is.
        Assert.Equal("q", AppUpdater_Android.UpdateUrlOf("a\"b"));
    }
}
