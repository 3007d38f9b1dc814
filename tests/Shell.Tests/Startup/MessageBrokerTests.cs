/*
 * Checks how the broker passes requests to the attached message box. The nested Box records the
 * texts and keeps the callbacks, so a test presses a button by invoking First or Second. The
 * broker shows one request at a time and moves on when HideMsgBox is called. Broker state is
 * static, so it is reset before the recorder is attached and again in Dispose.
 */
namespace Shell.Tests.Startup;

/// <summary>The box broker against a recording box: order of pending requests, hiding, dropping.</summary>
public sealed class MessageBrokerTests : IDisposable
{
    sealed class Box : PluginMsgAction.IMessageBox
    {
        public bool Showing;
        public readonly List<string> Shown = new();
        /// <summary>
        /// Overwritten by the next box shown, so invoke them while their own box is the latest.
        /// </summary>
        public Action? First, Second;

        public bool IsShowing() => Showing;
        public void Show(string content, string b1, string b2, Action? c1, Action? c2)
        {
            Showing = true; Shown.Add($"{content}|{b1}|{b2}"); First = c1; Second = c2;
        }
        public void ShowNotice(string content, string b1, Action? c1)
        {
            // A notice has one button; clearing Second keeps a test from pressing a button of the
            // box before.
            Showing = true; Shown.Add($"{content}|{b1}"); First = c1; Second = null;
        }
        public void Hide() => Showing = false;
    }

    readonly Box _box = new();

    public MessageBrokerTests()
    {
        // The retry test compares button texts literally, so the language state has to start out
        // known.
        CLanguageMgr.Reset();
        PluginMsgAction.ResetForTests();
        PluginMsgAction.Box = _box;
    }

    public void Dispose() => PluginMsgAction.ResetForTests();

    [Fact]
    public void PendingRequestsShowOnePerHideInRequestOrder()
    {
        var broker = PluginMsgAction.Instance;
        broker.ShowMsgBox("one", "a", "b", null, null);
        broker.ShowNoticeBox("two", "ok", null);
        broker.ShowMsgBox("three", "x", "y", null, null);
        Assert.Equal(new[] { "one|a|b" }, _box.Shown);
        // Three requests were made, but the one on screen is not counted as pending.
        Assert.Equal(2, broker.PendingCount);

        broker.HideMsgBox();
        Assert.Equal("two|ok", _box.Shown[^1]);
        broker.HideMsgBox();
        Assert.Equal("three|x|y", _box.Shown[^1]);
        // The queue is empty now, so this hide closes the box and adds no fourth entry.
        broker.HideMsgBox();
        Assert.False(_box.Showing);
        Assert.Equal(3, _box.Shown.Count);
    }

    [Fact]
    public void RequestWithoutBoxIsDroppedAndNeverShownLater()
    {
        PluginMsgAction.Box = null;
        PluginMsgAction.Instance.ShowMsgBox("lost", "a", "b", null, null);
        PluginMsgAction.Box = _box;
        // Hiding is what brings up a waiting request, so this gives "lost" its chance to appear
        // had it been queued.
        PluginMsgAction.Instance.HideMsgBox();
        Assert.Empty(_box.Shown);
    }

    [Fact]
    public void RetryBoxHidesThenRetriesAndQuitLeavesTheBox()
    {
        using var player = new HeadlessPlayer();
        int retries = 0;
        var gs = new SceneObject("gs-test").AddComponent<GameStartProbe>();
        gs.ShowErrorInfo("failed", () => retries++);
        Assert.Equal("failed|重试|退出", _box.Shown[0]);
        _box.First!();
        Assert.False(_box.Showing);
        Assert.Equal(1, retries);

        // Without a retry action the first button must still work and just hide the box.
        gs.ShowErrorInfo("no retry", null);
        _box.First!();
        Assert.False(_box.Showing);

        // Quit asks the application to quit and leaves the box up; the retry does not run.
        gs.ShowErrorInfo("failed again", () => retries++);
        // Checked before the press, so the flag found afterwards is known to come from the second
        // button.
        Assert.False(Application.IsQuitting);
        _box.Second!();
        Assert.True(_box.Showing);
        Assert.Equal("failed again|重试|退出", _box.Shown[^1]);
        Assert.Equal(1, retries);
        Assert.True(Application.IsQuitting);
        EngineObject.DestroyImmediate(gs.SceneObject);
    }

    /// <summary>A start-up component without its creation sequence, for its box helpers alone.</summary>
    public sealed class GameStartProbe : GameStart
    {
        public override void Awake() { }
    }
}
