/*
 * Drives the ToLuaUtils functions that turn the selected UI element into script text, and pins
 * their exact strings and messages. The constructor builds layer/W/Panel with the button Btn and
 * the scroll view List; tests pick a node with Select and run a function through Copy. On success
 * the text is the second result, and several cases also look for it on the clipboard. On refusal
 * the second result is nil and the first holds a message or code.
 */
using System.Numerics;

namespace Shell.Tests.Lua;

/// <summary>The UI path copier from real Lua: the selected element named as the tutorial scripts address it, on the clipboard.</summary>
[Collection(EngineWorldCollection.Name)]
public sealed class UIPathTests : IDisposable
{
    readonly LuaUIWorld _ui = new();
    readonly SceneObject _window, _panel, _btn, _view, _item;

    public UIPathTests()
    {
        // The clipboard belongs to the application, not to one test, so text left from before
        // would spoil the check that a refusal copies nothing.
        Application.Clipboard = "";
        var layer = SceneObject.CreateUI("layer", _ui.Canvas.Transform);
        layer.AddComponent<WindowLayer>();
        _window = SceneObject.CreateUI("W", layer.Transform);
        _panel = SceneObject.CreateUI("Panel", _window.Transform);
        _btn = LuaUIWorld.Image(_panel, "Btn", Vector2.Zero, new Vector2(100, 100));
        _view = SceneObject.CreateUI("List", _panel.Transform);
        var scroll = _view.AddComponent<LuaScrollViewComDelegate>();
        scroll.itemsPerGroup = 2;
        var group = SceneObject.CreateUI("group", _view.Transform);
        SceneObject.CreateUI("first", group.Transform);
        _item = SceneObject.CreateUI("second", group.Transform);
        SceneObject.CreateUI("icon", _item.Transform);
        // Group 3 with 2 items per group starts at data index 3 * 2 = 6, so first is item 6 and
        // second is item 7.
        scroll.ShowGroup(3, group.Transform);
        _ui.W.Run("function both(msg, text) return tostring(msg) .. ' | ' .. tostring(text) end");
    }

    public void Dispose() => _ui.Dispose();

    /// <summary>
    /// The call stands last in the argument list, so Lua passes on all its results; tostring then
    /// makes a missing one readable as nil.
    /// </summary>
    string Copy(string call) => (string)_ui.W.Run("return both(ToLuaUtils." + call + ")")!;

    void Select(SceneObject? go) => _ui.Events.SetSelected(go);

    [Fact]
    public void NothingSelectedGivesEachOperationsOwnMessage()
    {
        Assert.Equal("没有选中GameObject | nil", Copy("CopyActiveUIName()"));
        Assert.Equal("当前没选中GameObject | nil", Copy("CopyActiveButtonPath(false)"));
        // This function answers with a number instead of a message: 1 for no selection, 2 for an
        // element outside a scroll view, 0 for success.
        Assert.Equal("1 | nil", Copy("CopyActiveScrollViewPath()"));
        Assert.Equal("没有选中gameObject | nil", Copy("CopyActiveScrollViewItemPath()"));
        Assert.Equal("", Application.Clipboard);
    }

    [Fact]
    public void AButtonTwoLevelsBelowItsWindowGivesTheWindowAndThePath()
    {
        Select(_btn);
        Assert.Equal("nil | 'W'", Copy("CopyActiveUIName()"));
        Assert.Equal("'W'", Application.Clipboard);
        // Being selected is enough for the window name, but an element counts as a button only
        // once LuaPointerEventDelegate is attached.
        Assert.Equal("当前没选中按钮 | nil", Copy("CopyActiveButtonPath(false)"));
        _ui.W.Lua.SetGlobal("b", _btn);
        _ui.W.Run("LuaPointerEventDelegate.Create(b, {})");
        Assert.Equal("nil | 'W.Panel/Btn'", Copy("CopyActiveButtonPath(false)"));
        Assert.Equal("'W.Panel/Btn'", Application.Clipboard);

        // 10.5 to the right of the pivot and 3 below it, in the element's own units.
        var rt = (RectTransform)_btn.Transform;
        rt.UpdatePlacement();
        var world = rt.TransformPoint(new Vector3(10.5f, -3, 0));
        var ui = new Vector2(world.X, world.Y);   // an overlay canvas: world units are UI screen pixels
        Input.InjectMousePosition(UIScreen.FromInput(ui));   // the input's origin is top-left: the same flip
        Input.NewFrame();
        Assert.Equal("nil | 'W.Panel/Btn', clickPos={x=10.5, y=-3}", Copy("CopyActiveButtonPath(true)"));
        // The click position is part of the text, so there are still two results. Lua numbers
        // reach C# as doubles, hence 2.0.
        Assert.Equal(2.0, _ui.W.Run("return select('#', ToLuaUtils.CopyActiveButtonPath(true))"));
    }

    [Fact]
    public void TheWindowRootItselfAndAnElementOutsideAnyWindowFail()
    {
        Select(_window);
        // The name lookup wants an element below a window root, so the root itself is refused just
        // like a button outside any window.
        Assert.Equal("获取UI界面名字失败 | nil", Copy("CopyActiveUIName()"));
        Select(_ui.Button);
        Assert.Equal("获取UI界面名字失败 | nil", Copy("CopyActiveUIName()"));
        _ui.W.Run("LuaPointerEventDelegate.Create(btn, {})");
        // The delegate makes it a button, so the refusal now comes from the missing window and has
        // its own message.
        Assert.Equal("当前没选中UI对象 | nil", Copy("CopyActiveButtonPath(false)"));
    }

    [Fact]
    public void ScrollViewItemsAreNamedByTheViewPathTheirDataIndexAndThePathInsideTheItem()
    {
        var icon = _item.Transform.GetChild(0).SceneObject;
        Select(icon);
        _ui.W.Lua.SetGlobal("icon", icon);
        _ui.W.Run("LuaPointerEventDelegate.Create(icon, {})");
        Assert.Equal("滚动面板中的按钮需要代码特殊处理，不能直接填路径~ | nil", Copy("CopyActiveButtonPath(false)"));
        Assert.Equal("0 | \"W.Panel/List\"", Copy("CopyActiveScrollViewPath()"));
        Assert.Equal("nil | {'W', 'Panel/List', 7, 'icon'}", Copy("CopyActiveScrollViewItemPath()"));
        Assert.Equal("{'W', 'Panel/List', 7, 'icon'}", Application.Clipboard);
        Select(_item);
        // The item itself is a valid choice: its inner path is empty, and the other three parts
        // stay the same.
        Assert.Equal("nil | {'W', 'Panel/List', 7, ''}", Copy("CopyActiveScrollViewItemPath()"));
        Select(_view);
        // The view is no item, and Btn below has no view around it; the two refusals differ.
        Assert.Equal("没有点击到滚动面板中的项 | nil", Copy("CopyActiveScrollViewItemPath()"));
        Select(_btn);
        Assert.Equal("2 | nil", Copy("CopyActiveScrollViewPath()"));
        Assert.Equal("没有选中滚动面板 | nil", Copy("CopyActiveScrollViewItemPath()"));
    }

    [Theory]
    [InlineData("W", "W/Panel/Btn", "Panel/Btn")]
    [InlineData("W", "W", "")]
    [InlineData("Panel", "W", null)]
    public void RelativePaths(string parent, string child, string? expected)
    {
        // The search starts at the layer, one level above W, so that W itself can be found by
        // name.
        Transform Find(string path) => _window.Transform.Parent!.Find(path)!;
        // An empty string means that both are the same transform; null means that the child does
        // not lie below the parent. Callers must tell the two apart.
        Assert.Equal(expected, ToLuaUtils.GetTransformRelativePath(parent == "W" ? _window.Transform : _panel.Transform, Find(child)));
    }
}
