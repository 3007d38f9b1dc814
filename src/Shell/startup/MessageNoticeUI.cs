/*
 * Shows one start-up message at a time by writing its texts and callbacks into widgets that Awake
 * finds by path under this node. Awake also registers the component as the broker's box, so a
 * request made through PluginMsgAction ends in Show or ShowNotice, or waits there while IsShowing
 * is true. A click only invokes the stored callback. Hiding through PluginMsgAction.HideMsgBox
 * brings up the next queued request, whereas calling Hide here leaves the queue untouched.
 */
using System.Numerics;

namespace Shell.Startup;

/// <summary>The one modal box of the start-up: a message and one or two buttons.</summary>
public sealed class MessageNoticeUI : Behaviour, PluginMsgAction.IMessageBox
{
    static MessageNoticeUI? _instance;

    /// <summary>
    /// Equal to the position StartupScene gives okBtn; cancelBtn sits at the mirrored x, -286.3.
    /// </summary>
    static readonly Vector2 TwoButtonsOkPosition = new(286.3f, -243.81f);
    static readonly Vector2 OneButtonOkPosition = new(0f, -243.81f);

    UILabel? _content;
    UILabel? _okLabel;
    UILabel? _cancelLabel;
    SceneObject? _okBtnGo;
    SceneObject? _cancelBtnGo;
    Action? _callback1;
    Action? _callback2;

    public static MessageNoticeUI? instance => _instance;

    public override void Awake()
    {
        _instance = this;
        PluginMsgAction.Box = this;
        _content = FindLabel("content/Text");
        _okLabel = FindLabel("okBtn/Text");
        _cancelLabel = FindLabel("cancelBtn/Text");
        _okBtnGo = Transform.Find("okBtn")?.SceneObject;
        _cancelBtnGo = Transform.Find("cancelBtn")?.SceneObject;
        _okBtnGo?.GetComponent<Button>()?.OnClick.AddListener(OKClick);
        _cancelBtnGo?.GetComponent<Button>()?.OnClick.AddListener(CancelClick);
        // Leaves IsShowing false, so the broker shows the first request at once instead of
        // queueing it.
        Hide();
    }

    UILabel? FindLabel(string path) => Transform.Find(path)?.SceneObject.GetComponent<UILabel>();

    public void Show(string content, string btnLabel1, string btnLabel2, Action? callback1, Action? callback2)
    {
        SetText(_content, content);
        SetText(_okLabel, btnLabel1);
        SetText(_cancelLabel, btnLabel2);
        _callback1 = callback1;
        _callback2 = callback2;
        // An earlier ShowNotice may have switched this button off.
        _cancelBtnGo?.SetActive(true);
        PlaceOk(TwoButtonsOkPosition);
        SceneObject.SetActive(true);
    }

    public void ShowNotice(string content, string btnLabel1, Action? callback1)
    {
        SetText(_content, content);
        SetText(_okLabel, btnLabel1);
        SetText(_cancelLabel, "");
        _callback1 = callback1;
        // Drops the callback of an earlier two-button message, so CancelClick cannot run a stale
        // one.
        _callback2 = null;
        _cancelBtnGo?.SetActive(false);
        PlaceOk(OneButtonOkPosition);
        SceneObject.SetActive(true);
    }

    public void Hide() => SceneObject.SetActive(false);

    public bool IsShowing() => SceneObject.ActiveSelf;

    // Neither button hides the box: a callback that ends the message hides it itself.
    public void OKClick() => _callback1?.Invoke();

    public void CancelClick() => _callback2?.Invoke();

    public void Destory()
    {
        _instance = null;
        if (PluginMsgAction.Box == this) PluginMsgAction.Box = null;
        EngineObject.DestroyImmediate(SceneObject);
    }

    /// <summary>The texts on screen now, for tests and diagnostics.</summary>
    internal (string content, string ok, string cancel) ShownTexts =>
        (_content?.text ?? "", _okLabel?.text ?? "", _cancelLabel?.text ?? "");

    /// <summary>
    /// Gives (0, 0) when the button is missing or has no RectTransform.
    /// </summary>
    internal Vector2 OkButtonPosition =>
        _okBtnGo?.Transform is RectTransform rt ? rt.AnchoredPosition : default;

    internal bool CancelButtonShown => _cancelBtnGo?.ActiveSelf ?? false;

    void PlaceOk(Vector2 position)
    {
        if (_okBtnGo?.Transform is RectTransform rt) rt.AnchoredPosition = position;
    }

    static void SetText(UILabel? label, string text)
    {
        if (label != null) label.text = text;
    }

    public override void OnDestroy()
    {
        // Compared first, so that a late destroy of an old component does not unregister a newer
        // one.
        if (_instance == this) _instance = null;
        if (PluginMsgAction.Box == this) PluginMsgAction.Box = null;
    }
}
