/*
 * Drives the start-up progress screen, whose widgets Awake looks up by path and which may each be
 * missing. The bar moves in three ways: a direct UpdateProgress, a timed fill started by
 * SetProgress, or a source in _getTotalProgressFunc that Update polls. Enabled switches the
 * per-frame work on and off, and all three ways end in SetProgressBar and SetProgressText. While
 * freezeing is set, those setters and the hint setters return without changing anything.
 */
using System.Globalization;
using System.Numerics;

namespace Shell.Startup;

/// <summary>
/// The start-up screen: background, progress bar with percent text, a hint and the publication
/// information. The bar is set directly, filled automatically over time, or pulled from a source.
/// </summary>
public sealed class SetupUI : Behaviour
{
    public delegate float GetProgress();

    static SetupUI? _instance;
    static Action<string>? _showMsgAction;

    public const int KB_BASE = 1024;
    public const int MB_BASE = 1048576;

    // The background is laid out for 1080 x 2340 and scaled to cover the canvas.
    const float DesignWidth = 1080f;
    const float DesignHeight = 2340f;
    /// <summary>
    /// DesignWidth / DesignHeight, 1080 / 2340; it has to change together with them.
    /// </summary>
    const float DesignAspect = 0.46153846f;
    /// <summary>
    /// Time for a fill from 0 to 1; a fill that starts at 0.4 takes 0.6 * 1.5 = 0.9 seconds.
    /// </summary>
    const float AutoIncreaseSecondsPerFull = 1.5f;

    static readonly string[] BanshuChildren = { "bottom/banshuInfo", "bottom/banshuInfo2", "bottom/banshuTitle", "bottom/banshuInfo3" };

    Slider? _slider;
    UILabel? _progressLabel;
    UILabel? _hintLabel;
    Transform? _imgTrans;
    /// <summary>
    /// Takes precedence over the timed fill. It is polled only from Update, so Enabled must be on
    /// as well, which ResetProgress does; SetProgress clears the source.
    /// </summary>
    public GetProgress? _getTotalProgressFunc;
    bool _autoIncrease;
    float _autoIncreaseStartTime;
    float _autoIncreaseStartPercent;
    public SceneObject? canvasGo;
    public bool freezeing;

    public static SetupUI? Instance => _instance;

    public override void Awake()
    {
        _instance = this;
        _slider = Transform.Find("bottom/progress")?.SceneObject.GetComponent<Slider>();
        _progressLabel = Transform.Find("bottom/label")?.SceneObject.GetComponent<UILabel>();
        _hintLabel = Transform.Find("bottom/hint")?.SceneObject.GetComponent<UILabel>();
        _imgTrans = Transform.Find("Image");
        if (_slider != null) _slider.Interactable = false;
        // No per-frame work until SetProgress or ResetProgress asks for it.
        Enabled = false;
        canvasGo = SceneObject.Find("UI/Canvas");
        // The handler refits on later size changes; the direct call after it covers the size the
        // screen has now.
        if (Transform is RectTransform rt) rt.SizeChanged += _ => FitBackground();
        FitBackground();
        UpdateProgress(0);
        BanshuInfoVisible(false);
    }

    public override void Update()
    {
        if (_getTotalProgressFunc != null)
        {
            UpdateProgress(_getTotalProgressFunc());
            return;
        }
        if (!_autoIncrease || freezeing) return;
        // Tests the value written by the previous step, so the full bar is set first and the
        // stepping ends one Update later.
        if (_slider != null && _slider.Value >= 1.0f)
        {
            _autoIncrease = false;
            Enabled = false;
            Logger.Log("SetupUI.Update _autoIncrease End ");
            return;
        }
        // Computed from the start time rather than added up per frame, so the frame rate does not
        // change the speed. Started at 0.4, the bar stands at 0.4 + 0.3 / 1.5 = 0.6 after 0.3
        // seconds.
        float p = _autoIncreaseStartPercent + (Time.RealtimeSinceStartup - _autoIncreaseStartTime) / AutoIncreaseSecondsPerFull;
        UpdateProgress(Math.Min(p, 1f));
    }

    public void SetProgress(float progress, bool autoIncrease)
    {
        if (freezeing) return;
        // A source left in place would overwrite this value at the next Update.
        _getTotalProgressFunc = null;
        _autoIncrease = autoIncrease;
        _autoIncreaseStartTime = Time.RealtimeSinceStartup;
        _autoIncreaseStartPercent = progress;
        UpdateProgress(progress);
        Enabled = autoIncrease;
    }

    /// <summary>
    /// Takes a fraction, not a percentage: 0.256 sets the bar to 0.256 and the text to "25.6%".
    /// </summary>
    public void UpdateProgress(float percent)
    {
        if (freezeing) return;
        SetProgressBar(percent);
        SetProgressText(string.Format(CultureInfo.InvariantCulture, "{0:0.0}%", percent * 100f));
    }

    public void SetProgressBar(float percent)
    {
        if (freezeing) return;
        // StartupScene builds the screen inactive, so writing a progress value is also what makes
        // it appear.
        if (!SceneObject.ActiveSelf) SceneObject.SetActive(true);
        if (_slider != null) _slider.Value = percent;
    }

    public void SetProgressText(string text)
    {
        if (freezeing) return;
        if (_progressLabel != null) _progressLabel.text = text;
    }

    public void ResetProgress()
    {
        Enabled = true;
        ShowValue(0);
    }

    /// <summary>
    /// Ends the per-frame work and shows "100.0%". While frozen, Enabled still changes but the
    /// shown value does not.
    /// </summary>
    public void StopProgress()
    {
        Enabled = false;
        ShowValue(1);
    }

    void ShowValue(float value) => UpdateProgress(value);

    public void SetHint(string hint)
    {
        if (freezeing) return;
        if (_hintLabel != null) _hintLabel.text = hint;
    }

    /// <summary>
    /// Sizes are in bytes, and a zero in either one leaves the hint alone. With 524288 of 2097152
    /// the hint is followed by four blanks and "512.00KB/2.00MB".
    /// </summary>
    public void SetHintWithSize(string hint, int completeSize, int totalSize)
    {
        if (freezeing) return;
        if (completeSize != 0 && totalSize != 0)
            SetHint(hint + "    " + GetSizeString(completeSize) + "/" + GetSizeString(totalSize));
        else
            SetHint(hint);
    }

    /// <summary>
    /// The limits are exclusive: 1024 gives "1024.00B", 1536 gives "1.50KB" and 1048576 gives
    /// "1024.00KB".
    /// </summary>
    public static string GetSizeString(int size)
    {
        var inv = CultureInfo.InvariantCulture;
        if (size > MB_BASE) return ((float)size / MB_BASE).ToString("f2", inv) + "MB";
        if (size > KB_BASE) return ((float)size / KB_BASE).ToString("f2", inv) + "KB";
        return ((float)size).ToString("f2", inv) + "B";
    }

    public void FreezeInfo(bool value) => freezeing = value;

    public void HideProgress(bool hide)
    {
        SetActive(_slider?.SceneObject, !hide);
        SetActive(_progressLabel?.SceneObject, !hide);
        SetActive(_hintLabel?.SceneObject, !hide);
    }

    public void BanshuInfoVisible(bool value)
    {
        foreach (var path in BanshuChildren) SetActive(Transform.Find(path)?.SceneObject, value);
    }

    public void Hide()
    {
        SceneObject.SetActive(false);
        _instance = null;
        EngineObject.DestroyImmediate(SceneObject);
    }

    /// <summary>
    /// Ignores a null object and skips the call when the state already matches.
    /// </summary>
    public static void SetActive(SceneObject? obj, bool isActive)
    {
        if (obj != null && obj.ActiveSelf != isActive) obj.SetActive(isActive);
    }

    /// <summary>
    /// Holds a single handler: a new one replaces the last, and null removes it. Without a handler
    /// ShowMsgAction does nothing.
    /// </summary>
    public static void RegisetShowMsgAction(Action<string>? action) => _showMsgAction = action;

    public static void ShowMsgAction(string msg) => _showMsgAction?.Invoke(msg);

    /// <summary>The bar's value and the two texts, for tests and diagnostics.</summary>
    internal (float bar, string percent, string hint) Shown =>
        (_slider?.Value ?? 0, _progressLabel?.text ?? "", _hintLabel?.text ?? "");

    internal void FitBackground()
    {
        if (Application.IsQuitting || canvasGo == null || _imgTrans == null) return;
        if (canvasGo.Transform is not RectTransform canvasRect) return;
        var rect = canvasRect.Rect;
        float w = rect.Width, h = rect.Height;
        // A canvas without a size gives no usable ratio, and a zero height would be a divisor
        // below.
        if (w <= 0 || h <= 0) return;
        // Picks the larger of the two ratios so that no edge stays uncovered. A 1080 x 1920 canvas
        // has aspect 0.5625, so the width decides and the scale is 1; at 1080 x 2400 the aspect is
        // 0.45 and the scale is 2400 / 2340, about 1.026.
        float scale = w / h > DesignAspect ? w / DesignWidth : h / DesignHeight;
        _imgTrans.LocalScale = new Vector3(scale, scale, scale);
    }

    public override void OnDestroy()
    {
        if (_instance == this) _instance = null;
    }
}
