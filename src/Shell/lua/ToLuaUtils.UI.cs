using System.Numerics;
using Shell.Presentation;
using Shell.UI;

namespace Shell.Lua;

// Rectangle transforms, images, labels, masking and the notices of the UI framework.
public static partial class ToLuaUtils
{
    public static void SetPivot(RectTransform t, float x, float y) => t.Pivot = new Vector2(x, y);

    public static void SetPivotAndAnchor(RectTransform t, float x, float y)
    {
        var v = new Vector2(x, y);
        t.Pivot = v;
        t.AnchorMin = v;
        t.AnchorMax = v;
    }

    public static void SetAnchoredPosition(RectTransform t, float x, float y) => t.AnchoredPosition = new Vector2(x, y);

    public static void SetTransformWidth(RectTransform t, float width) => t.SetSizeWithCurrentAnchors(RectTransform.Axis.Horizontal, width);

    public static void SetTransformHeight(RectTransform t, float height) => t.SetSizeWithCurrentAnchors(RectTransform.Axis.Vertical, height);

    public static void SetTransformSize(RectTransform t, float width, float height)
    {
        SetTransformWidth(t, width);
        SetTransformHeight(t, height);
    }

    public static float GetTransformWidth(RectTransform t) => t.Rect.Width;

    public static float GetTransformHeight(RectTransform t) => t.Rect.Height;

    /// <summary>Nothing without a live relative transform.</summary>
    public static void LocateTransform(RectTransform selfTrans, RectTransform? relativeTrans, Vector2 relativePivot, Vector2 selfOffset,
        Vector2 selfPivot, bool parentBoundLimit)
    {
        if (relativeTrans == null || !EngineObject.IsAlive(relativeTrans)) return;
        UIAnchorConfig.Locate(selfTrans, relativeTrans, relativePivot, selfOffset, selfPivot, parentBoundLimit);
    }

    /// <summary>The product of the local scales from <paramref name="trans"/> up to, not including, the window root.</summary>
    public static Vector3 GetUITotalScale(Transform trans)
    {
        var s = Vector3.One;
        var c = trans;
        var p = c.Parent;
        while (p != null && EngineObject.IsAlive(p) && p.SceneObject.GetComponent<WindowLayer>() == null)
        {
            s *= c.LocalScale;
            c = p;
            p = p.Parent;
        }
        return s;
    }

    public static void ClearImage(Image image)
    {
        image.Sprite = null;
        image.Material = null!;   // back to the default UI material
    }

    public static void SetImageNativeSize(Image img)
    {
        var sp = img.Sprite;
        if (sp == null) return;
        SetTransformSize((RectTransform)img.Transform, sp.TextureRect.Width, sp.TextureRect.Height);
    }

    public static void SetImageAlpha(Image image, float alpha) => image.Color = image.Color with { A = alpha };

    public static void SetImageGray(Image image, bool gray) => GrayGraphicCtrl.Get(image.SceneObject).Enabled = gray;

    public static void SetImageGoGray(SceneObject go, bool gray) => GrayGraphicCtrl.Get(go).Enabled = gray;

    public static void SetLabelFitWidth(UILabel label) => SetTransformWidth(label.RectTransform, label.PreferredWidth);

    public static void SetLabelFitHeight(UILabel label) => SetTransformHeight(label.RectTransform, label.PreferredHeight);

    /// <summary>Marks the text as changed by a trailing " *", or takes that mark away.</summary>
    public static void SetLabelTextDirty(UILabel label, bool dirty)
    {
        var t = label.Text;
        if (dirty)
        {
            if (!t.EndsWith('*')) label.Text = t + " *";
        }
        else if (t.EndsWith(" *", StringComparison.Ordinal)) label.Text = t[..^2];
    }

    public static void SetGoMaskable(SceneObject go, bool maskable)
    {
        foreach (var g in go.GetComponentsInChildren<MaskableGraphic>(true)) g.Maskable = maskable;
        foreach (var d in go.GetComponentsInChildren<UI3DObjDisplay>(true)) d.enableMask = maskable;
    }

    public static void AddMaskRaycastFilter(SceneObject go)
    {
        var list = ListPool<GraphicRaycaster>.Get();
        try
        {
            go.GetComponentsInChildren(true, list);
            foreach (var r in list)
                if (r.SceneObject.GetComponent<MaskRaycastFilter>() == null) r.SceneObject.AddComponent<MaskRaycastFilter>();
        }
        finally { ListPool<GraphicRaycaster>.Release(list); }
    }

    /// <summary>Tells the guide targets of the subtree that they changed; a subtree switched off itself is skipped.</summary>
    public static void NotifyGuideTargetDirty(Transform trans)
    {
        if (!trans.SceneObject.ActiveSelf) return;
        trans.SceneObject.GetComponent<GuideTargetCtrl>()?.SetDirty();
        for (int i = 0; i < trans.ChildCount; i++) NotifyGuideTargetDirty(trans.GetChild(i));
    }

    public static void NotifyChildPointerEvent(SceneObject go, int eventType)
        => go.GetComponentInParent<ChildPointerEventListener>(true)?.OnChildPointerEvent(go, eventType);
}
