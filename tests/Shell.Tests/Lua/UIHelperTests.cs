/*
 * Runs ToLuaUtils and image methods as Lua code against live scene objects, then checks the value
 * returned or the state left on the C# side. UIHelperTests builds on LuaUIWorld, whose canvas and
 * button the scripts reach as canvas and btn; further objects are handed over with SetGlobal
 * before the script that names them runs. AtlasSpriteTests needs no canvas: its constructor wires
 * up one image, one atlas asset and a component that refers to that asset. xUnit creates the class
 * anew for each case, so no scene carries over, and the shared collection keeps these tests from
 * running in parallel.
 */
using System.Numerics;

namespace Shell.Tests.Lua;

/// <summary>The UI helpers from real Lua: rectangles, the window scale, images, label marks and the UI framework's notices.</summary>
[Collection(EngineWorldCollection.Name)]
public sealed class UIHelperTests : IDisposable
{
    readonly LuaUIWorld _ui = new();

    public void Dispose() => _ui.Dispose();

    /// <summary>
    /// Hands back the script's result as one object. Tests that check several numbers therefore
    /// join them with string.format in Lua, where %g prints 1.0 as plain 1.
    /// </summary>
    object? Run(string code) => _ui.W.Run(code);

    [Theory]
    [InlineData("abc", true, "abc *")]
    [InlineData("abc *", true, "abc *")]   // true twice adds the mark once
    [InlineData("abc*", true, "abc*")]     // a trailing star without the blank counts as marked
    [InlineData("abc *", false, "abc")]
    [InlineData("abc*", false, "abc*")]    // only " *" is taken away
    [InlineData("abc", false, "abc")]
    public void SetLabelTextDirtyAddsAndRemovesTheTrailingMark(string text, bool dirty, string expected)
    {
        var label = SceneObject.CreateUI("label", _ui.Canvas.Transform).AddComponent<UILabel>();
        label.Text = text;
        _ui.W.Lua.SetGlobal("label", label);
        _ui.W.Lua.SetGlobal("dirty", dirty);
        Assert.Equal(expected, Run("ToLuaUtils.SetLabelTextDirty(label, dirty) return label.Text"));
    }

    [Fact]
    public void GetUITotalScaleMultipliesUpToButNotIncludingTheWindowRoot()
    {
        var layer = SceneObject.CreateUI("layer", _ui.Canvas.Transform);
        // WindowLayer on the parent is what makes its child W a window root, the point where the
        // walk up from an element ends.
        layer.AddComponent<WindowLayer>();
        var window = SceneObject.CreateUI("W", layer.Transform);
        window.Transform.LocalScale = new Vector3(3, 3, 3);
        var panel = SceneObject.CreateUI("Panel", window.Transform);
        panel.Transform.LocalScale = new Vector3(0.5f, 1, 1);
        var btn = SceneObject.CreateUI("Btn", panel.Transform);
        btn.Transform.LocalScale = new Vector3(2, 2, 1);
        _ui.W.Lua.SetGlobal("btn", btn.Transform);
        _ui.W.Lua.SetGlobal("window", window.Transform);
        // Btn (2, 2, 1) times Panel (0.5, 1, 1) is (1, 2, 1); with W's own 3 it would have been
        // (3, 6, 3). Asked about the window itself, the walk has nothing to multiply and gives the
        // neutral 1 1 1.
        Assert.Equal("1 2 1 / 1 1 1", Run(@"local s = ToLuaUtils.GetUITotalScale(btn)
            local w = ToLuaUtils.GetUITotalScale(window)
            return string.format('%g %g %g / %g %g %g', s.x, s.y, s.z, w.x, w.y, w.z)"));
    }

    [Fact]
    public void RectangleSettersAndLocateAgainstAnotherRectangle()
    {
        var self = (RectTransform)LuaUIWorld.Image(_ui.Canvas, "tip", Vector2.Zero, new Vector2(50, 20)).Transform;
        _ui.W.Lua.SetGlobal("tip", self);
        Assert.Equal("80 30 80 30", Run(@"ToLuaUtils.SetTransformSize(tip, 80, 30)
            return string.format('%g %g %g %g', ToLuaUtils.GetTransformWidth(tip), ToLuaUtils.GetTransformHeight(tip), tip.SizeDelta.x, tip.SizeDelta.y)"));
        Run("ToLuaUtils.SetPivotAndAnchor(tip, 0, 1) ToLuaUtils.SetAnchoredPosition(tip, 5, -5)");
        // Both anchors collapse to the one point (0, 1), the parent's top-left corner, so the
        // position (5, -5) means 5 to the right of it and 5 below.
        Assert.Equal(new Vector2(0, 1), self.AnchorMin);
        Assert.Equal(new Vector2(0, 1), self.AnchorMax);
        Assert.Equal(new Vector2(5, -5), self.AnchoredPosition);

        // No relative transform: nothing moves.
        Run("ToLuaUtils.LocateTransform(tip, nil, Vector2(0.5, 1), Vector2(0, 0), Vector2(0.5, 0), true)");
        Assert.Equal(new Vector2(5, -5), self.AnchoredPosition);

        // Kept inside the parent: the canvas is 100×100 until a frame gives it the screen's size.
        Run("ToLuaUtils.LocateTransform(tip, btn.Transform, Vector2(0.5, 1), Vector2(0, 10), Vector2(0.5, 0), true)");
        // After the target, LocateTransform takes the point on the target (0.5, 1 is its top
        // centre), an offset, the point of the tip to lay there (0.5, 0 is its bottom centre) and
        // whether to stay inside the parent.
        self.UpdatePlacement();
        // The button reaches 100 above the middle of a canvas that reaches only 50. Unclamped, the
        // tip's top edge would lie at 100 + 10 + 30 = 140; clamping stops it at 50.
        Assert.Equal(50, self.GetWorldCorners()[1].Y, 3);

        // This frame gives the canvas the screen's size. The place above the button now lies
        // inside the parent, so the same call is no longer clamped.
        _ui.W.Player.Step();
        // The tip's bottom centre goes to the top centre of the button (200×200 in the middle), 10 higher.
        Run("ToLuaUtils.LocateTransform(tip, btn.Transform, Vector2(0.5, 1), Vector2(0, 10), Vector2(0.5, 0), true)");
        self.UpdatePlacement();
        var corners = self.GetWorldCorners();
        var b = ((RectTransform)_ui.Button.Transform).GetWorldCorners();
        // Corners run bottom-left, top-left, top-right, bottom-right: 1 and 2 span the button's
        // top edge, 0 and 3 the tip's bottom edge.
        Assert.Equal((b[1].X + b[2].X) / 2, (corners[0].X + corners[3].X) / 2, 3);
        Assert.Equal(b[1].Y + 10, corners[0].Y, 3);
    }

    [Fact]
    public void ImagesGrayAlphaAndNativeSize()
    {
        var img = _ui.Button.GetComponent<Image>()!;
        _ui.W.Lua.SetGlobal("img", img);
        Run("ToLuaUtils.SetImageNativeSize(img) ToLuaUtils.SetImageAlpha(img, 0.25)");
        Assert.Equal(new Vector2(200, 200), ((RectTransform)_ui.Button.Transform).SizeDelta);   // no sprite: size kept
        Assert.Equal(0.25f, img.Color.A);
        Assert.Equal(1f, img.Color.R);
        Run("ToLuaUtils.SetImageGray(img, true)");
        Assert.Same(GrayGraphicCtrl.GrayMaterial, img.Material);
        Run("ToLuaUtils.SetImageGoGray(btn, false)");
        Assert.Same(Graphic.DefaultMaterial, img.Material);
        // Gray was switched on through the image and off through its scene object. Both ways must
        // work with one GrayGraphicCtrl, not add a second.
        Assert.Single(_ui.Button.GetComponents<GrayGraphicCtrl>());
    }

    [Fact]
    public void GuideTargetsAreToldExceptBelowAnObjectSwitchedOff()
    {
        var a = SceneObject.CreateUI("a", _ui.Canvas.Transform);
        var hidden = SceneObject.CreateUI("hidden", a.Transform);
        var under = SceneObject.CreateUI("under", hidden.Transform);
        var told = new List<string>();
        // All three objects listen, so a name missing from told means the notice did not get
        // there.
        foreach (var o in new[] { a, hidden, under })
            o.AddComponent<GuideTargetCtrl>().SetDirtyCallback(g => told.Add(g.Name));
        hidden.SetActive(false);
        _ui.W.Lua.SetGlobal("a", a.Transform);
        _ui.W.Lua.SetGlobal("hidden", hidden.Transform);
        // Starting at the inactive object tells nobody. Starting at a tells a but stops at hidden,
        // so under is skipped too, although it is itself switched on.
        Run("ToLuaUtils.NotifyGuideTargetDirty(hidden) ToLuaUtils.NotifyGuideTargetDirty(a) ToLuaUtils.NotifyGuideTargetDirty(a)");
        Assert.Equal(["a"], told);   // and only once: the callback is cleared
    }

    [Fact]
    public void ChildPointerEventsReachTheNearestListenerAboveAndMasksReachTheWholeSubtree()
    {
        var listener = _ui.Canvas.AddComponent<ChildPointerEventListener>();
        var heard = new List<string>();
        // go is the object the event was reported for, not the one that carries the listener: the
        // listener sits on the canvas, yet the entry reads btn.
        listener.callback = (go, type) => heard.Add(go.Name + " " + type);
        var inner = SceneObject.CreateUI("inner", _ui.Button.Transform);
        // With inner switched off, the checks on it below pass only if the mask calls also visit
        // inactive objects.
        inner.SetActive(false);
        inner.AddComponent<Image>();
        inner.AddComponent<GraphicRaycaster>();
        _ui.W.Lua.SetGlobal("inner", inner);
        Run("ToLuaUtils.NotifyChildPointerEvent(btn, 3) ToLuaUtils.SetGoMaskable(canvas, false) ToLuaUtils.AddMaskRaycastFilter(canvas) ToLuaUtils.AddMaskRaycastFilter(canvas)");
        Assert.Equal(["btn 3"], heard);
        Assert.False(inner.GetComponent<Image>()!.Maskable);
        Assert.False(_ui.Button.GetComponent<Image>()!.Maskable);
        // The filter call ran twice, so a single component here shows that an object which already
        // has one is left as it is.
        Assert.Single(inner.GetComponents<MaskRaycastFilter>());
        Assert.Single(_ui.Canvas.GetComponents<MaskRaycastFilter>());
    }
}

/// <summary>Atlas sprites on UI images, from Lua as methods of the image, with an atlas asset or an atlas component.</summary>
[Collection(EngineWorldCollection.Name)]
public sealed class AtlasSpriteTests : IDisposable
{
    readonly LuaWorld _w = new();
    readonly SceneObject _go = SceneObject.CreateUI("img");
    readonly CountingImage _image;
    readonly UguiAtlasAsset _asset = new() { material = new Material(Shader.Default) };

    public AtlasSpriteTests()
    {
        _image = _go.AddComponent<CountingImage>();
        var tex = new Texture2D(4, 4);
        _asset.AddSprite(Sprite.Create(tex, "a"));
        _asset.AddSprite(Sprite.Create(tex, "b"));
        // The component only refers to the asset, so a lookup through either one finds the same
        // sprites and material.
        _go.AddComponent<UguiAtlas>().impl = _asset;
        _w.Lua.SetGlobal("img", _image);
        _w.Lua.SetGlobal("asset", _asset);
    }

    public void Dispose()
    {
        EngineObject.DestroyImmediate(_go);
        _w.Dispose();
    }

    [Fact]
    public void TheMaterialThenTheNamedSpriteOrNoneAndNothingWhenBothAreInPlace()
    {
        _w.Run("img:SetAtlasSprite(asset, 'b')");
        Assert.Same(_asset.material, _image.Material);
        Assert.Equal("b", _image.Sprite!.Name);
        _w.Run("img:SetAtlasSprite(img.SceneObject:GetComponent(typeof(UguiAtlas)), 'missing')");
        // A name the atlas lacks clears the sprite instead of leaving b on show; the material
        // stays that of the atlas.
        Assert.Null(_image.Sprite);
        Assert.Same(_asset.material, _image.Material);
        // Brings a back after the empty state, so that the call further down asks for exactly what
        // the image already shows.
        _w.Run("img:SetAtlasFirstSprite(asset)");
        Assert.Equal("a", _image.Sprite!.Name);

        // Already in place: not even a redraw.
        int changes = _image.Changes;
        _w.Run("img:SetAtlasSprite(asset, 'a')");
        Assert.Equal(changes, _image.Changes);
    }

    /// <summary>
    /// Counts the redraw requests and passes them on, so the image still behaves as usual. Earlier
    /// calls raise the count too, so compare with a reading taken just before the call under test,
    /// not with zero.
    /// </summary>
    sealed class CountingImage : Image
    {
        public int Changes;
        public override void SetVerticesDirty() { Changes++; base.SetVerticesDirty(); }
        public override void SetMaterialDirty() { Changes++; base.SetMaterialDirty(); }
    }
}
