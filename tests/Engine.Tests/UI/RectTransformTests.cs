/*
 * Checks how anchors, pivot, anchored position and size delta turn into a rectangle, a local
 * position and world corners, and how these follow a parent's resize or a change of parent. The
 * rectangle tests build a parentless root with Parent, hang children on it with ChildOf, read
 * results back without running a frame, and destroy their roots themselves. The canvas scaler test
 * instead sets the screen size and reads its results after a frame.
 */
using System.Numerics;

namespace Engine.Tests.UI;

public class RectTransformTests : UITestBase
{
    /// <summary>
    /// With no parent to anchor to, the size delta is the whole size, centred on the origin. The
    /// caller destroys the object.
    /// </summary>
    private static RectTransform Parent(float w, float h)
    {
        var p = SceneObject.CreateUI("parent");
        var rt = (RectTransform)p.Transform;
        rt.SizeDelta = new Vector2(w, h);
        return rt;
    }

    private static RectTransform ChildOf(RectTransform p)
    {
        var c = SceneObject.CreateUI("child");
        c.Transform.SetParent(p, false);
        return (RectTransform)c.Transform;
    }

    /// <summary>
    /// Size is the anchor span times the parent's size plus the size delta: 400 - 20 = 380 with
    /// margins. The local position is the anchor point seen from the parent's centre plus the
    /// anchored position: the top-left corner is (-200, 100), and (5, -5) more gives (-195, 95).
    /// </summary>
    [Theory]
    // anchorMin, anchorMax, pivot, anchoredPosition, sizeDelta -> rect size, local position (parent 400 x 200, pivot centre)
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 10, 20, 100, 50, 100, 50, 10, 20)]
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, 0, 0, 0, 0, 400, 200, 0, 0)]           // stretched
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, 0, 0, -20, -10, 380, 190, 0, 0)]       // stretched with margins
    [InlineData(0f, 1f, 0f, 1f, 0f, 1f, 5, -5, 50, 30, 50, 30, -195, 95)]          // top-left corner
    [InlineData(1f, 0f, 1f, 0f, 1f, 0f, 0, 0, 50, 30, 50, 30, 200, -100)]          // bottom-right corner
    [InlineData(0f, 0f, 1f, 0f, 0.5f, 0f, 0, 0, 0, 40, 400, 40, 0, -100)]          // bottom bar
    public void AnchorsPivotPositionAndSizeGiveRectAndLocalPosition(
        float amx, float amy, float aMx, float aMy, float px, float py, float apx, float apy, float sdx, float sdy,
        float w, float h, float lx, float ly)
    {
        var parent = Parent(400, 200);
        var c = ChildOf(parent);
        c.AnchorMin = new Vector2(amx, amy); c.AnchorMax = new Vector2(aMx, aMy); c.Pivot = new Vector2(px, py);
        c.AnchoredPosition = new Vector2(apx, apy); c.SizeDelta = new Vector2(sdx, sdy);
        Assert.Equal(new Vector2(w, h), c.Rect.Size);
        // The rectangle is measured from the child's own pivot, so pivot (0, 1) with size 50 x 30
        // starts at (0, -30).
        Assert.Equal(new Vector2(-px * w, -py * h), c.Rect.Min);
        Assert.Equal(new Vector2(lx, ly), new Vector2(c.LocalPosition.X, c.LocalPosition.Y));
        EngineObject.DestroyImmediate(parent.SceneObject);
    }

    [Fact]
    public void ParentResizeMovesAndResizesChildrenAndRaisesSizeChanged()
    {
        var parent = Parent(400, 200);
        var c = ChildOf(parent);
        c.AnchorMin = Vector2.Zero; c.AnchorMax = new Vector2(1, 0); c.Pivot = new Vector2(0.5f, 0);
        c.SizeDelta = new Vector2(0, 40);
        int changes = 0;
        c.SizeChanged += _ => changes++;
        // The bar spans the bottom edge, so its width follows to 600 while its height stays 40,
        // and its pivot drops from -100 to -300 / 2 = -150.
        parent.SizeDelta = new Vector2(600, 300);
        Assert.Equal(new Vector2(600, 40), c.Rect.Size);
        Assert.Equal(-150, c.LocalPosition.Y);
        Assert.Equal(1, changes);
        parent.SizeDelta = new Vector2(600, 400); // height only: the bar keeps its size
        Assert.Equal(1, changes);
        Assert.Equal(-200, c.LocalPosition.Y);
        EngineObject.DestroyImmediate(parent.SceneObject);
    }

    /// <summary>
    /// Counts the component callback, a separate route from the SizeChanged event; both have to
    /// report a resize once.
    /// </summary>
    public sealed class SizeListener : Behaviour, IRectSizeListener
    {
        public int Count;
        public void OnRectTransformDimensionsChange() => Count++;
    }

    /// <summary>
    /// The child starts at -100 + 20 = -80 on both axes. The new parent's lower-left corner is
    /// (250, -50), so staying put needs the anchored position (-80 - 250, -80 + 50) = (-330, -30),
    /// while keeping (20, 20) lands at (270, -30). The pending write adds 5 to x.
    /// </summary>
    [Theory]
    // A 10 x 10 child anchored at the lower-left of a 200 x 200 parent, at (20, 20), moved under a 100 x 100
    // parent placed at (300, 0). World placement kept: it stays where it was on screen, at once and after the
    // next placement update. Not kept: the anchored position stays and the rectangle follows the new parent.
    // A pending direct write of the local position counts against the old parent.
    [InlineData(true, false, -80, -80, -330, -30)]
    [InlineData(false, false, 270, -30, 20, 20)]
    [InlineData(true, true, -75, -80, -325, -30)]
    [InlineData(false, true, 275, -30, 25, 20)]
    public void ReparentingKeepsOrMovesThePlacementAndNoticesTheNewSize(bool worldStays, bool pendingWrite, float wx, float wy, float ax, float ay)
    {
        var from = Parent(200, 200);
        var to = Parent(100, 100);
        to.AnchoredPosition = new Vector2(300, 0);
        var c = ChildOf(from);
        c.AnchorMin = c.AnchorMax = Vector2.Zero;
        c.Pivot = new Vector2(0.5f, 0.5f);
        c.SizeDelta = new Vector2(10, 10);
        c.AnchoredPosition = new Vector2(20, 20);
        // stretched grandchild: its size follows the child's
        var g = ChildOf(c);
        g.AnchorMin = Vector2.Zero; g.AnchorMax = Vector2.One; g.SizeDelta = Vector2.Zero;
        // The anchored position is not read after this, so SetParent meets the write still
        // pending.
        if (pendingWrite) c.LocalPosition += new Vector3(5, 0, 0);
        var listener = c.SceneObject.AddComponent<SizeListener>();
        int noticed = 0;
        c.SizeChanged += _ => noticed++;

        c.SetParent(to, worldStays);
        void Check()
        {
            Assert.Equal(new Vector2(wx, wy), new Vector2(c.Position.X, c.Position.Y));
            Assert.Equal(new Vector2(ax, ay), c.AnchoredPosition);
            Assert.Equal(new Vector2(wx, wy), new Vector2(g.Position.X, g.Position.Y));
        }
        Check();
        c.UpdatePlacement();
        g.UpdatePlacement();
        Check();
        Assert.Equal(0, noticed); // the size did not change

        // a stretched child in a parent of another size: the notice comes with the move
        c.AnchorMax = Vector2.One;
        c.SizeDelta = Vector2.Zero;
        Assert.Equal(new Vector2(100, 100), c.Rect.Size);
        // Stretching the child changed its size, so both counters restart to count the move alone.
        noticed = listener.Count = 0;
        c.SetParent(from, false);
        Assert.Equal(new Vector2(200, 200), c.Rect.Size);
        Assert.Equal(new Vector2(200, 200), g.Rect.Size);
        Assert.Equal(1, noticed);
        Assert.Equal(1, listener.Count);
        EngineObject.DestroyImmediate(from.SceneObject);
        EngineObject.DestroyImmediate(to.SceneObject);
    }

    [Fact]
    public void LocalPositionWrittenDirectlyBecomesTheAnchoredPosition()
    {
        var parent = Parent(400, 200);
        var c = ChildOf(parent);
        c.AnchorMin = c.AnchorMax = new Vector2(0, 1);
        c.AnchoredPosition = new Vector2(10, -10);
        // The top-left anchor is at (-200, 100), so (-150, 50) reads back as (50, -50). After the
        // resize below the anchor is at (-100, 50), which gives (-50, 0); z has no part in
        // anchoring and stays 3.
        c.LocalPosition = new Vector3(-150, 50, 3);
        Assert.Equal(new Vector2(50, -50), c.AnchoredPosition);
        parent.SizeDelta = new Vector2(200, 100); // the anchored position is kept through a parent resize
        Assert.Equal(new Vector3(-50, 0, 3), c.LocalPosition);
        EngineObject.DestroyImmediate(parent.SceneObject);
    }

    [Fact]
    public void SizeWithCurrentAnchorsOffsetsAndWorldCorners()
    {
        var parent = Parent(400, 200);
        parent.LocalPosition = new Vector3(1000, 500, 0);
        parent.LocalScale = new Vector3(2, 2, 1);
        var c = ChildOf(parent);
        c.AnchorMin = new Vector2(0, 0); c.AnchorMax = new Vector2(0.5f, 1);
        // The anchors span half of 400 and all of 200, so 200 x 200, and the size delta makes up
        // the difference: 150 - 200 = -50 and 100 - 200 = -100.
        c.SetSizeWithCurrentAnchors(RectTransform.Axis.Horizontal, 150);
        c.SetSizeWithCurrentAnchors(RectTransform.Axis.Vertical, 100);
        Assert.Equal(new Vector2(150, 100), c.Rect.Size);
        Assert.Equal(new Vector2(-50, -100), c.SizeDelta);
        Assert.Equal(c.AnchoredPosition - c.SizeDelta * c.Pivot, c.OffsetMin);
        c.OffsetMin = new Vector2(10, 10);
        c.OffsetMax = new Vector2(-10, -10);
        Assert.Equal(new Vector2(180, 180), c.Rect.Size);
        // Corners run from bottom-left through top-left and top-right to bottom-right. The inset
        // of 10 is doubled by the parent's scale: 600 + 20 = 620, and 180 x 2 = 360 further is
        // 980.
        var corners = c.GetWorldCorners();
        // Parent centre 1000,500 scaled 2: its left edge is at 600 and its bottom at 300.
        Assert.Equal(new Vector3(620, 320, 0), corners[0]);
        Assert.Equal(new Vector3(620, 680, 0), corners[1]);
        Assert.Equal(new Vector3(980, 680, 0), corners[2]);
        Assert.Equal(new Vector3(980, 320, 0), corners[3]);
        var local = Vector3.Transform(corners[2], c.WorldToLocalMatrix);
        Assert.Equal(c.Rect.Max.X, local.X, 3);
        Assert.Equal(c.Rect.Max.Y, local.Y, 3);
        EngineObject.DestroyImmediate(parent.SceneObject);
    }

    /// <summary>
    /// Width and height each give a ratio to the 1080 x 1920 design, and the match value blends
    /// them geometrically: for 1080 x 960 the ratios are 1 and 0.5, and halfway is the square root
    /// of 0.5, about 0.7071.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 0f, 1f)]
    [InlineData(540, 960, 0f, 0.5f)]
    [InlineData(720, 1920, 0f, 0.6666667f)]
    [InlineData(720, 1920, 1f, 1f)]
    [InlineData(1080, 960, 0.5f, 0.70710677f)]
    public void CanvasScalerFitsThePortraitDesignToTheScreen(int w, int h, float match, float expected)
    {
        Screen.SetSize(w, h);
        var canvas = NewCanvas();
        var scaler = canvas.SceneObject.AddComponent<CanvasScaler>();
        scaler.MatchWidthOrHeight = match;
        Frame();
        Assert.Equal(expected, canvas.ScaleFactor, 4);
        // The canvas still covers the screen, in its own units: 720 x 1920 at scale 0.6667 is 1080
        // x 2880.
        Assert.Equal(w / expected, canvas.RectTransform.Rect.Width, 2);
        Assert.Equal(h / expected, canvas.RectTransform.Rect.Height, 2);
        var corners = canvas.RectTransform.GetWorldCorners();
        Assert.Equal(0, corners[0].X, 2);
        Assert.Equal(h, corners[2].Y, 2);
    }
}
