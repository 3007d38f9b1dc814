using System.Globalization;
using System.Text;
using LuaBinding;
using Shell.UI;

namespace Shell.Lua;

// Developer aids: the element the event system has selected, named the way the tutorial scripts
// address it, put on the clipboard. Each copy operation returns a message (or nil) and the text (or nil).
public static partial class ToLuaUtils
{
    /// <summary>The window name (the root under a window layer) and the path below it; both must be non-empty.</summary>
    [LuaHide]
    public static bool GetUIPath(Transform trans, out string uiName, out string path)
    {
        uiName = path = "";
        for (Transform? c = trans; c != null && EngineObject.IsAlive(c);)
        {
            var p = c.Parent;
            if (p == null) break;
            if (p.SceneObject.GetComponent<WindowLayer>() != null)
            {
                uiName = c.Name;
                break;
            }
            path = path.Length == 0 ? c.Name : c.Name + "/" + path;
            c = p;
        }
        return uiName.Length > 0 && path.Length > 0;
    }

    [LuaHide]
    public static bool GetUIPath(Transform trans, out string? uiPath)
    {
        uiPath = GetUIPath(trans, out var uiName, out var path) ? string.Format(CultureInfo.InvariantCulture, "{0}.{1}", uiName, path) : null;
        return uiPath != null;
    }

    /// <summary>The names from below <paramref name="parent"/> down to <paramref name="child"/>; "" for the parent itself, none when not below.</summary>
    [LuaHide]
    public static string? GetTransformRelativePath(Transform parent, Transform child)
    {
        var sb = new StringBuilder();
        for (Transform? c = child; c != null; c = c.Parent)
        {
            if (c == parent) return sb.ToString();
            sb.Insert(0, sb.Length == 0 ? c.Name : c.Name + "/");
        }
        return null;
    }

    public static void SetSystemCopyBuffer(string content) => Application.Clipboard = content;

    public static string? CopyActiveUIName(out string? text)
    {
        text = null;
        var go = Selected();
        if (go == null) return "没有选中GameObject";
        if (!GetUIPath(go.Transform, out var uiName, out _)) return "获取UI界面名字失败";
        text = "'" + uiName + "'";
        SetSystemCopyBuffer(text);
        return null;
    }

    public static string? CopyActiveButtonPath(bool includeClickPos, out string? text)
    {
        text = null;
        var go = Selected();
        if (go == null) return "当前没选中GameObject";
        if (go.GetComponent<LuaPointerEventDelegate>() == null) return "当前没选中按钮";
        if (go.GetComponentInParent<LuaScrollViewComDelegate>(true) != null) return "滚动面板中的按钮需要代码特殊处理，不能直接填路径~";
        if (go.Transform is not RectTransform rt || !GetUIPath(rt, out string? uiPath)) return "当前没选中UI对象";
        var result = "'" + uiPath + "'";
        if (includeClickPos)
        {
            rt.ScreenPointToLocalPoint(UIScreen.FromInput(Input.MousePosition), WindowManager.instance.uiCamera, out var local);
            result = string.Format(CultureInfo.InvariantCulture, "{0}, clickPos={{x={1}, y={2}}}", result, Plain(local.X), Plain(local.Y));
        }
        text = result;
        SetSystemCopyBuffer(text);
        return null;
    }

    public static int CopyActiveScrollViewPath(out string? text)
    {
        text = null;
        var go = Selected();
        if (go == null) return 1;
        var view = go.GetComponentInParent<LuaScrollViewComDelegate>(true);
        if (view == null) return 2;
        if (!GetUIPath(view.Transform, out string? uiPath)) return 3;
        text = "\"" + uiPath + "\"";
        SetSystemCopyBuffer(text);
        return 0;
    }

    public static string? CopyActiveScrollViewItemPath(out string? text)
    {
        text = null;
        var go = Selected();
        if (go == null) return "没有选中gameObject";
        var view = go.GetComponentInParent<LuaScrollViewComDelegate>(true);
        if (view == null) return "没有选中滚动面板";
        if (!GetUIPath(view.Transform, out var uiName, out var path)) return "获取滚动面板路径失败";
        int index = view.GetTransformParentIndex(go.Transform);
        if (index == -1) return "没有点击到滚动面板中的项";
        var item = view.GetGameObjectByIndex(index);
        var rel = item == null ? null : GetTransformRelativePath(item.Transform, go.Transform);
        text = string.Format(CultureInfo.InvariantCulture, "{{'{0}', '{1}', {2}, '{3}'}}", uiName, path, index, rel);
        SetSystemCopyBuffer(text);
        return null;
    }

    static SceneObject? Selected() => EventSystem.Current?.CurrentSelected;

    // Plain decimal notation, never an exponent.
    static string Plain(float v) => float.IsFinite(v) ? ((decimal)v).ToString(CultureInfo.InvariantCulture) : v.ToString(CultureInfo.InvariantCulture);
}
