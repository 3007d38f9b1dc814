namespace Shell.Startup;

/// <summary>
/// The broker through which every caller shows the start-up box: at once when the box is free,
/// queued while another message is on screen. The box component registers itself as
/// <see cref="Box"/> when it is created; before that (or after it is gone) requests are dropped.
/// </summary>
public sealed class PluginMsgAction
{
    /// <summary>What the broker needs of the box component.</summary>
    public interface IMessageBox
    {
        bool IsShowing();
        void Show(string content, string btnLabel1, string btnLabel2, Action? callback1, Action? callback2);
        void ShowNotice(string content, string btnLabel1, Action? callback1);
        void Hide();
    }

    static PluginMsgAction? m_instance;
    readonly List<Action> _actions = new();

    public static PluginMsgAction Instance => m_instance ??= new PluginMsgAction();

    /// <summary>The box on screen (the start-up's <see cref="MessageNoticeUI"/>); none before it exists.</summary>
    public static IMessageBox? Box { get; set; }

    public void ShowMsgBox(string content, string btn1, string btn2, Action? callBack1, Action? callBack2)
    {
        var box = Box;
        if (box == null) { Dropped(content); return; }
        if (box.IsShowing()) _actions.Add(() => Box?.Show(content, btn1, btn2, callBack1, callBack2));
        else box.Show(content, btn1, btn2, callBack1, callBack2);
    }

    public void ShowNoticeBox(string content, string btn, Action? callBack)
    {
        var box = Box;
        if (box == null) { Dropped(content); return; }
        if (box.IsShowing()) _actions.Add(() => Box?.ShowNotice(content, btn, callBack));
        else box.ShowNotice(content, btn, callBack);
    }

    /// <summary>Hides the box and shows the next pending request, in the same call.</summary>
    public void HideMsgBox()
    {
        var box = Box;
        if (box == null) return;
        box.Hide();
        if (_actions.Count == 0) return;
        var next = _actions[0];
        _actions.RemoveAt(0);
        next();
    }

    internal int PendingCount => _actions.Count;

    // Without a box the request cannot be shown; its text stays in the log so the failure is not lost.
    static void Dropped(string content) => Logger.Error("PluginMsgAction: no message box, dropped: {0}", content);

    internal static void ResetForTests()
    {
        m_instance = null;
        Box = null;
    }
}
