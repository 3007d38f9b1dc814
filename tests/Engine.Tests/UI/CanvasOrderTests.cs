/*
 * Checks the order in which canvases put graphics on screen, and how sorting, visibility and group
 * alpha reach drawing and raycasts. Tests build canvases and images with helpers inherited from
 * UITestBase, then call Frame for a draw list. Where order matters, images usually carry a texture
 * of their own, so the texture names in the commands tell which image was drawn when. Hits come
 * from EventSystem.RaycastAll at the screen centre and run front to back, the reverse of drawing.
 * A counting behaviour shows which objects hear of a canvas change.
 */
using System.Numerics;

namespace Engine.Tests.UI;

public class CanvasOrderTests : UITestBase
{
    private static Texture2D Tex(string name) => new(4, 4, name);

    /// <summary>Three root canvases and override-sorted nested ones, all covering one screen point.</summary>
    private (Image[] images, Texture2D[] textures) Stack()
    {
        var tex = Enumerable.Range(0, 6).Select(i => Tex("t" + i)).ToArray();
        // Gives the image the texture at index t, so a command that draws "t3" can be traced to
        // the image added with 3. All images are 200 by 200 at the centre, so one point hits the
        // lot.
        Image Add(SceneObject parent, string name, int t)
        {
            var img = NewImage(parent, name, Vector2.Zero, new Vector2(200, 200));
            img.Sprite = Sprite.Create(tex[t], name);
            return img;
        }
        var high = NewCanvas("high", sortingOrder: 10);
        var low = NewCanvas("low", sortingOrder: -5);
        var mid = NewCanvas("mid", sortingOrder: 0);
        var a = Add(high.SceneObject, "high-a", 0);
        var b = Add(low.SceneObject, "low-a", 1);
        var c = Add(mid.SceneObject, "mid-a", 2);
        // Inside "mid": a nested canvas without override draws inline (after mid-a, before mid-c).
        var inline = Child(mid.SceneObject, "inline");
        inline.AddComponent<Canvas>();
        var d = Add(inline, "mid-inline", 3);
        var e = Add(mid.SceneObject, "mid-c", 4);
        // Inside "low": a nested canvas with override sorting 20 jumps above everything.
        var over = Child(low.SceneObject, "over");
        var oc = over.AddComponent<Canvas>();
        oc.OverrideSorting = true;
        oc.SortingOrder = 20;
        // The overriding canvas gets a raycaster of its own. "inline" gets none, yet mid-inline is
        // still expected among the hits.
        over.AddComponent<GraphicRaycaster>();
        var f = Add(over, "low-over", 5);
        // The images stand in the order of their texture indexes, so images[0] is high-a with
        // texture t0.
        return (new[] { a, b, c, d, e, f }, tex);
    }

    [Fact]
    public void DrawOrderAndHitOrderComeFromTheSameCanvasModel()
    {
        var (images, tex) = Stack();
        var list = Frame();
        var drawn = list.Commands.ToArray().Select(cmd => ((Texture2D)cmd.Texture!).Name).ToArray();
        // low(-5), mid(0: mid-a, mid-inline, mid-c), high(10), over(20)
        Assert.Equal(new[] { "t1", "t2", "t3", "t4", "t0", "t5" }, drawn);

        var es = Root("events").AddComponent<EventSystem>();
        var data = new PointerEventData(es) { Position = Centre() };
        var hits = new List<RaycastResult>();
        es.RaycastAll(data, hits);
        // This is the draw order reversed: what is painted last lies in front and is hit first.
        Assert.Equal(new[] { "low-over", "high-a", "mid-c", "mid-inline", "mid-a", "low-a" }, hits.Select(h => h.SceneObject!.Name).ToArray());
        // Zip pairs each hit with the next one, giving five pairs for six hits. The strict
        // comparison also rules out two hits sharing a depth.
        Assert.True(hits.Zip(hits.Skip(1)).All(p => p.First.Depth > p.Second.Depth));

        // Changing a sorting order reorders both at once.
        images[0].Canvas!.SortingOrder = -10;
        drawn = Frame().Commands.ToArray().Select(cmd => ((Texture2D)cmd.Texture!).Name).ToArray();
        Assert.Equal(new[] { "t0", "t1", "t2", "t3", "t4", "t5" }, drawn);
        es.RaycastAll(data, hits);
        Assert.Equal("high-a", hits[^1].SceneObject!.Name);
    }

    /// <summary>
    /// Runs a new frame on each call, so it shows the state after the latest change. The cast and
    /// the name lookup throw if a command has no texture or one that is not a Texture2D.
    /// </summary>
    private static string[] Drawn() => Frame().Commands.ToArray().Select(c => ((Texture2D)c.Texture!).Name).ToArray();

    [Fact]
    public void GraphicsFollowTheirNearestCanvasWhenMovedAndCanvasesComeAndGoAtRunTime()
    {
        var a = NewCanvas("a", 10);
        var b = NewCanvas("b", 0);
        var ia = NewImage(a.SceneObject, "ia", Vector2.Zero, new Vector2(100, 100));
        ia.Sprite = Sprite.Create(Tex("ta"), "ta");
        var ib = NewImage(b.SceneObject, "ib", Vector2.Zero, new Vector2(100, 100));
        ib.Sprite = Sprite.Create(Tex("tb"), "tb");
        Assert.Equal(new[] { "tb", "ta" }, Drawn());
        // ib now sorts with canvas a and follows ia among its children, so the pair swaps places
        // although neither sorting order changed.
        ib.Transform.SetParent(a.Transform, false);
        Assert.Equal(new[] { "ta", "tb" }, Drawn());
        var es = Root("events").AddComponent<EventSystem>();
        var hits = new List<RaycastResult>();
        es.RaycastAll(new PointerEventData(es) { Position = Centre() }, hits);
        Assert.Equal(new[] { "ib", "ia" }, hits.Select(h => h.SceneObject!.Name));
        // a disabled canvas hides its graphics from drawing and hits
        a.Enabled = false;
        // Nothing at all is drawn because ib was moved under a earlier; canvas b is still enabled
        // but has no image left.
        Assert.Empty(Frame().Commands.ToArray());
        // The list still holds two hits from the call above, so the empty result also requires
        // RaycastAll to clear it first.
        es.RaycastAll(new PointerEventData(es) { Position = Centre() }, hits);
        Assert.Empty(hits);
        a.Enabled = true;
        // destroying an image: gone from the next frame's draw list
        EngineObject.DestroyImmediate(ib.SceneObject);
        Assert.Equal(new[] { "ta" }, Drawn());
        // a canvas added at run time under an existing one with override sorting
        var over = Child(a.SceneObject, "over");
        var oc = over.AddComponent<Canvas>();
        oc.OverrideSorting = true;
        // -20 sorts below the 10 of the enclosing canvas, so "to" is painted before "ta" in spite
        // of lying deeper in the hierarchy.
        oc.SortingOrder = -20;
        var io = NewImage(over, "io", Vector2.Zero, new Vector2(100, 100));
        io.Sprite = Sprite.Create(Tex("to"), "to");
        Assert.Equal(new[] { "to", "ta" }, Drawn());
        // removing the nested canvas: the image draws inline in the parent canvas again
        EngineObject.DestroyImmediate(oc);
        Assert.Equal(new[] { "ta", "to" }, Drawn());
    }

    public sealed class CanvasWatcher : Behaviour
    {
        public int Count;
        public override void OnCanvasHierarchyChanged() => Count++;
    }

    /// <summary>
    /// Each row names a change and the number of callbacks expected on both the holder and the live
    /// watcher below it. Disabling then enabling is two changes, hence 2. Deactivating or
    /// destroying the whole object expects 0, since the watchers go inactive or away together with
    /// the canvas.
    /// </summary>
    public static TheoryData<string, int> CanvasChanges => new()
    {
        { "add", 1 },
        { "disable", 1 },
        { "disable and enable", 2 },
        { "destroy the canvas component", 1 },
        { "deactivate the object", 0 },
        { "deactivate and activate the object", 0 },
        { "destroy the object", 0 },
        { "a canvas below the watcher", 0 },
    };

    [Theory]
    [MemberData(nameof(CanvasChanges))]
    public void CanvasChangesReachTheLiveBehavioursBelowIt(string change, int expected)
    {
        var root = NewCanvas("root");
        var holder = Child(root.SceneObject, "holder");
        var own = holder.AddComponent<CanvasWatcher>();
        var child = Child(holder, "child");
        var live = child.AddComponent<CanvasWatcher>();
        var off = child.AddComponent<CanvasWatcher>();
        // Shares its object with the live watcher, so only the disabled flag can explain a
        // different count.
        off.Enabled = false;
        var hidden = Child(child, "hidden");
        var inactive = hidden.AddComponent<CanvasWatcher>();
        hidden.SetActive(false);
        var beside = Child(root.SceneObject, "beside").AddComponent<CanvasWatcher>();

        // For "add" the variable stays null and the switch creates the canvas. The other cases
        // need one beforehand, which is what makes their canvas! uses valid.
        Canvas? canvas = change == "add" ? null : holder.AddComponent<Canvas>();
        // Adding the canvas during setup may already have counted, so these two start again from
        // zero. The other three are not reset: their expected 0 covers the setup as well.
        live.Count = own.Count = 0;
        switch (change)
        {
            case "add": holder.AddComponent<Canvas>(); break;
            case "disable": canvas!.Enabled = false; break;
            case "disable and enable": canvas!.Enabled = false; canvas.Enabled = true; break;
            case "destroy the canvas component": EngineObject.DestroyImmediate(canvas!); break;
            case "deactivate the object": holder.SetActive(false); break;
            case "deactivate and activate the object": holder.SetActive(false); holder.SetActive(true); break;
            case "destroy the object": EngineObject.DestroyImmediate(holder); break;
            // The new canvas sits under "child", below both counted watchers, so this shows that
            // the notice travels down and not up.
            case "a canvas below the watcher": Child(child, "inner").AddComponent<Canvas>(); break;
        }
        Assert.Equal(expected, own.Count);
        Assert.Equal(expected, live.Count);
        Assert.Equal(0, off.Count);
        Assert.Equal(0, inactive.Count);
        Assert.Equal(0, beside.Count);
    }

    [Fact]
    public void SortingLayerComesBeforeSortingOrderAndHierarchyBreaksTies()
    {
        var a = NewCanvas("a", sortingOrder: 100);
        var b = NewCanvas("b", sortingOrder: 0);
        // Layer 1 outweighs the order: b has order 0 against 100, yet is drawn last. a and c tie
        // in both values, so a comes first as the earlier one in the hierarchy.
        b.SortingLayer = 1;
        var c = NewCanvas("c", sortingOrder: 100);
        NewImage(a.SceneObject, "ia", Vector2.Zero, new Vector2(10, 10));
        NewImage(b.SceneObject, "ib", Vector2.Zero, new Vector2(10, 10));
        NewImage(c.SceneObject, "ic", Vector2.Zero, new Vector2(10, 10));
        // The returned draw list is ignored; the frame is run so that OrderedGraphics is read
        // after a pass over these canvases.
        Frame();
        Assert.Equal(new[] { "ia", "ic", "ib" }, UISystem.OrderedGraphics.Select(e => e.Graphic.Name).ToArray());
    }

    [Fact]
    public void InactiveDisabledAndAlphaZeroGraphicsAreNotDrawnNorHit()
    {
        var canvas = NewCanvas();
        var img = NewImage(canvas.SceneObject, "img", Vector2.Zero, new Vector2(100, 100));
        var hidden = NewImage(canvas.SceneObject, "hidden", Vector2.Zero, new Vector2(100, 100));
        hidden.SceneObject.SetActive(false);
        var off = NewImage(canvas.SceneObject, "off", Vector2.Zero, new Vector2(100, 100));
        off.Enabled = false;
        var faded = NewImage(canvas.SceneObject, "faded", Vector2.Zero, new Vector2(100, 100));
        var group = faded.SceneObject.AddComponent<CanvasGroup>();
        group.Alpha = 0;
        // Alpha 0 accounts for the missing draw command. Raycast blocking is switched off
        // separately, so the missing hit does not rest on alpha alone.
        group.BlocksRaycasts = false;
        // Four images exist, and the single command left belongs to "img".
        Assert.Equal(1, Frame().CommandCount);
        var es = Root("events").AddComponent<EventSystem>();
        var hits = new List<RaycastResult>();
        es.RaycastAll(new PointerEventData(es) { Position = Centre() }, hits);
        Assert.Equal(new[] { "img" }, hits.Select(h => h.SceneObject!.Name).ToArray());
    }

    [Fact]
    public void ScreenVerticesAreInDrawListPixelsTopLeftOrigin()
    {
        var canvas = NewCanvas();
        // The offset is taken from the centre (540, 960). With a size of 200 by 100 the image
        // spans x 0 to 200 and y 1770 to 1870 with y up.
        var img = NewImage(canvas.SceneObject, "img", new Vector2(-440, 860), new Vector2(200, 100), Color.Red);
        var list = Frame();
        var cmd = list.Commands[0];
        Assert.Equal(DrawTopology.Quads, cmd.Topology);
        var v = list.GetVertices(cmd).ToArray();
        // The image is centred at (100, 1820) in UI space (y up): top-left 0,1870 -> draw y 50.
        Assert.Equal(new Vector3(0, 1920 - 1770, 0), v[0].Position); // bottom-left
        Assert.Equal(new Vector3(0, 50, 0), v[1].Position);           // top-left
        // The quad continues through top-right to bottom-right, so the four corners run clockwise
        // on screen.
        Assert.Equal(new Vector3(200, 50, 0), v[2].Position);
        Assert.Equal(new Vector3(200, 150, 0), v[3].Position);
        Assert.All(v, x => Assert.Equal(new Color32(255, 0, 0, 255), x.Color));
    }

    [Fact]
    public void CanvasGroupAlphaMultipliesDownTheHierarchy()
    {
        var canvas = NewCanvas();
        var outer = Child(canvas.SceneObject, "outer");
        outer.AddComponent<CanvasGroup>().Alpha = 0.5f;
        var img = NewImage(outer, "img", Vector2.Zero, new Vector2(10, 10));
        img.SceneObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
        var list = Frame();
        // 0.5 * 0.5 = 0.25, and 0.25 * 255 = 63.75, which rounds to 64.
        Assert.Equal(64, list.Vertices[0].Color.A);
    }
}
