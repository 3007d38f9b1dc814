namespace Shell.Startup;

/// <summary>
/// The broker of the start-up message box: shows a request at once when the box is free and
/// queues it while another message is on screen. Until a box component registers itself
/// (<see cref="Box"/>), requests are dropped.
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

    /// <summary>The box on screen, set by the box component when it is created; none before.</summary>
    public static IMessageBox? Box { get; set; }

    public void ShowMsgBox(string content, string btn1, string btn2, Action? callBack1, Action? callBack2)
    {
        var box = Box;
        if (box == null) return;
        if (box.IsShowing()) _actions.Add(() => Box?.Show(content, btn1, btn2, callBack1, callBack2));
        else box.Show(content, btn1, btn2, callBack1, callBack2);
    }

    public void ShowNoticeBox(string content, string btn, Action? callBack)
    {
        var box = Box;
        if (box == null) return;
        if (box.IsShowing()) _actions.Add(() => Box?.ShowNotice(content, btn, callBack));
        else box.ShowNotice(content, btn, callBack);
    }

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
}
