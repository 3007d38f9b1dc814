/*
 * Checks that canvases shown through cameras are drawn and hit in agreement: where they land, in
 * what order, and which camera is reported. The helpers build a camera and a canvas bound to it,
 * Frame produces the draw list, Bounds measures a command in it, and Hits raycasts at a screen
 * point. Drawing runs back to front and hits run front to back, so the expected lists are
 * reversed. Draw positions have y pointing down while pointer positions have y pointing up. The
 * expected numbers rest on a screen of 1080 by 1920.
 */
using System.Numerics;
using Engine.Tests.UI;

namespace Engine.Tests.Cameras;

/// <summary>Canvases drawn by cameras: what a camera draws is what pointers hit, in one order.</summary>
public class CameraCanvasTests : UITestBase
{
    /// <summary>
    /// Places the camera at z -50 looking towards positive z, so content at the origin is in front
    /// of it.
    /// </summary>
    private Camera NewCamera(string name, bool orthographic, float depth = 0)
    {
        var o = Root(name);
        o.Transform.Position = new Vector3(0, 0, -50);
        var cam = o.AddComponent<Camera>();
        cam.Orthographic = orthographic;
        cam.OrthographicSize = 10;
        cam.Depth = depth;
        return cam;
    }

    /// <summary>
    /// With a plane distance of 30 and the camera at z -50, the canvas plane lies at z -20.
    /// </summary>
    private Canvas CameraCanvas(string name, Camera cam, int sortingOrder = 0)
    {
        var c = NewCanvas(name, sortingOrder);
        c.RenderMode = RenderMode.ScreenSpaceCamera;
        c.WorldCamera = cam;
        c.PlaneDistance = 30;
        return c;
    }

    /// <summary>
    /// Gives the smallest box around one command's vertices, in draw pixels. It is an axis-aligned
    /// box even when the quad is tilted.
    /// </summary>
    private static (float x0, float y0, float x1, float y1) Bounds(DrawList list, int command)
    {
        var v = list.GetVertices(list.Commands[command]).ToArray();
        return (v.Min(p => p.Position.X), v.Min(p => p.Position.Y), v.Max(p => p.Position.X), v.Max(p => p.Position.Y));
    }

    /// <summary>
    /// Returns the names of the hit objects, front first. It reuses the current event system and
    /// creates one only when there is none, so repeated calls in a test share it.
    /// </summary>
    private List<string> Hits(Vector2 at)
    {
        var es = EventSystem.Current ?? Root("events").AddComponent<EventSystem>();
        var hits = new List<RaycastResult>();
        es.RaycastAll(new PointerEventData(es) { Position = at }, hits);
        return hits.Select(h => h.SceneObject!.Name).ToList();
    }

    /// <summary>
    /// Runs with both projections, because the visible result must not depend on which one the
    /// camera uses.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AScreenSpaceCameraCanvasFillsItsCamerasViewLikeAnOverlay(bool orthographic)
    {
        var cam = NewCamera("cam", orthographic);
        var canvas = CameraCanvas("c", cam);
        NewImage(canvas.SceneObject, "img", new Vector2(100, -200), new Vector2(200, 100));
        var list = Frame();
        var (x0, y0, x1, y1) = Bounds(list, 0);
        // Centre (540, 960) + (100, −200) in UI space: draw pixels x 540..740, y 1110..1210 (y down).
        Assert.Equal(540, x0, 2);
        Assert.Equal(740, x1, 2);
        Assert.Equal(1110, y0, 2);
        Assert.Equal(1210, y1, 2);
        var corners = ((RectTransform)canvas.Transform).GetWorldCorners();
        Assert.Equal(-20, corners[0].Z, 3); // 30 in front of the camera at z −50
        // The image spans 0 to 200 to the right of the centre, so an offset of 150 is inside and
        // 250 is outside.
        Assert.Equal(new[] { "img" }, Hits(Centre(150, -200)));
        Assert.Empty(Hits(Centre(250, -200)));
        Assert.Same(cam, canvas.SceneObject.GetComponent<GraphicRaycaster>()!.EventCamera);
    }

    /// <summary>
    /// The camera places the canvas and the canvas is the camera's parent, so each could push the
    /// other. If placing the canvas moved the camera, the pair would drift further with each frame.
    /// </summary>
    [Fact]
    public void ACameraKeptBelowItsOwnCanvasStaysPutAndTheCanvasStillFillsItsView()
    {
        var cam = NewCamera("cam", orthographic: false);
        var canvas = CameraCanvas("c", cam);
        // As the window manager does at start, before any frame placed the canvas: the camera goes below
        // the canvas, keeping its world position.
        cam.Transform.SetParent(canvas.Transform, worldPositionStays: true);
        cam.Transform.LocalScale = Vector3.One;
        NewImage(canvas.SceneObject, "img", new Vector2(100, -200), new Vector2(200, 100));
        Frame();
        // Taken after the first frame, once the canvas has been placed; the three frames that
        // follow must leave the camera within 0.001 of this position.
        var first = cam.Transform.Position;
        for (int i = 0; i < 3; i++) Frame();
        Assert.True(Vector3.Distance(first, cam.Transform.Position) < 1e-3f);
        var (x0, y0, x1, y1) = Bounds(Frame(), 0);
        Assert.Equal((540f, 1110f, 740f, 1210f), (MathF.Round(x0, 2), MathF.Round(y0, 2), MathF.Round(x1, 2), MathF.Round(y1, 2)));
        Assert.Equal(new[] { "img" }, Hits(Centre(150, -200)));
    }

    [Fact]
    public void ACameraCanvasIsScaledForItsCamerasRectangle()
    {
        var cam = NewCamera("cam", orthographic: true);
        cam.ViewportRect = new Rect(0, 0, 0.5f, 1);
        var canvas = CameraCanvas("c", cam);
        // The camera covers 540 by 1920 pixels, twice the reference of 270 by 960 on both axes, so
        // the scale factor is 2. Measured against the full screen width, the horizontal ratio
        // would be 4.
        canvas.SceneObject.AddComponent<CanvasScaler>().ReferenceResolution = new Vector2(270, 960);
        NewImage(canvas.SceneObject, "img", Vector2.Zero, new Vector2(100, 100));
        // The 100-unit image becomes 200 pixels wide around x 270, the middle of the left half.
        var (x0, _, x1, _) = Bounds(Frame(), 0);
        Assert.Equal(2, canvas.ScaleFactor);
        Assert.Equal(new Vector2(270, 960), canvas.RectTransform.Rect.Size);
        Assert.Equal(170, x0, 2); // 270 ± 100
        Assert.Equal(370, x1, 2);
    }

    [Fact]
    public void AHalfViewportCameraDrawsItsCanvasInsideItsRectangleAndHitsOnlyThere()
    {
        var cam = NewCamera("cam", orthographic: true);
        cam.ViewportRect = new Rect(0.5f, 0, 0.5f, 1);
        var canvas = CameraCanvas("c", cam);
        // Far wider than the screen, so it would cover x 300 too if the camera's rectangle did not
        // limit it. The clip and the empty hit test both depend on this overhang.
        NewImage(canvas.SceneObject, "wide", Vector2.Zero, new Vector2(4000, 100));
        var list = Frame();
        var cmd = list.Commands[0];
        Assert.True(cmd.HasClip);
        Assert.Equal(new Rect(540, 0, 540, 1920), cmd.Clip);
        // Canvas centre is the camera rectangle's centre: (810, 960).
        Assert.Equal(new[] { "wide" }, Hits(new Vector2(800, 960)));
        Assert.Empty(Hits(new Vector2(300, 960)));
    }

    /// <summary>
    /// Camera depth decides before sorting order, which only ranks canvases of the same camera.
    /// Overlays come after the cameras, so "o" is drawn last despite its order of -100, and "f"
    /// follows "b1" despite -50 against 100.
    /// </summary>
    [Fact]
    public void CamerasDrawInDepthOrderThenOverlaysAndHitsGoTheOtherWay()
    {
        var front = NewCamera("front", orthographic: false, depth: 5);
        var back = NewCamera("back", orthographic: true, depth: -1);
        var overlay = NewCanvas("overlay", sortingOrder: -100);
        var f = CameraCanvas("cf", front, sortingOrder: -50);
        var b1 = CameraCanvas("cb1", back, sortingOrder: 100);
        var b0 = CameraCanvas("cb0", back, sortingOrder: 0);
        foreach (var (c, n) in new[] { (overlay, "o"), (f, "f"), (b1, "b1"), (b0, "b0") })
        {
            var img = NewImage(c.SceneObject, n, Vector2.Zero, new Vector2(300, 300));
            // Gives each image a texture named after it, so that a draw command can be identified
            // by its texture.
            img.Sprite = Sprite.Create(new Texture2D(2, 2, n), n);
        }
        var drawn = Frame().Commands.ToArray().Select(c => ((Texture2D)c.Texture!).Name).ToList();
        Assert.Equal(new[] { "b0", "b1", "f", "o" }, drawn);
        Assert.Equal(new[] { "o", "f", "b1", "b0" }, Hits(Centre()));
        // Raising a camera's depth moves its canvases in both orders at once.
        back.Depth = 10;
        drawn = Frame().Commands.ToArray().Select(c => ((Texture2D)c.Texture!).Name).ToList();
        Assert.Equal(new[] { "f", "b0", "b1", "o" }, drawn);
        Assert.Equal(new[] { "o", "b1", "b0", "f" }, Hits(Centre()));
    }

    [Fact]
    public void AWorldSpaceCanvasIsHitWhereItsCameraShowsIt()
    {
        var cam = NewCamera("cam", orthographic: false);
        // The canvas gets no WorldCamera of its own, so it is seen through the main camera.
        cam.IsMain = true;
        var canvas = NewCanvas("world");
        canvas.RenderMode = RenderMode.WorldSpace;
        var rt = (RectTransform)canvas.Transform;
        rt.SizeDelta = new Vector2(10, 10);
        rt.Position = new Vector3(2, 1, 0);
        // The tilt of 0.5 radians and the perspective camera make the two halves project
        // differently, so hits computed as if the canvas were flat on the screen would be off.
        rt.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.5f);
        NewImage(canvas.SceneObject, "left", new Vector2(-2.5f, 0), new Vector2(5, 10));
        NewImage(canvas.SceneObject, "right", new Vector2(2.5f, 0), new Vector2(5, 10));
        var list = Frame();
        Assert.Equal(2, list.CommandCount);
        // Hit each half at the centre of where it was drawn.
        for (int i = 0; i < 2; i++)
        {
            var (x0, y0, x1, y1) = Bounds(list, i);
            // The y value is turned over from draw pixels to pointer space: a centre drawn at 900
            // is hit at 1920 - 900 = 1020.
            var centre = new Vector2((x0 + x1) / 2, 1920 - (y0 + y1) / 2);
            Assert.Equal(new[] { i == 0 ? "left" : "right" }, Hits(centre));
        }
        Assert.Same(cam, canvas.DrawCamera);
        // A child of the canvas must resolve to the same camera as the canvas itself.
        Assert.Same(cam, UIScreen.CameraFor(canvas.Transform.GetChild(0)));

        // Without a camera to see it, a world-space canvas is neither drawn nor hit.
        cam.IsMain = false;
        Assert.Equal(0, Frame().CommandCount);
        Assert.Empty(Hits(Centre()));
    }

    [Fact]
    public void ACameraCanvasWithoutItsCameraIsDrawnAsAnOverlay()
    {
        var cam = NewCamera("cam", orthographic: true);
        var canvas = CameraCanvas("c", cam);
        NewImage(canvas.SceneObject, "img", Vector2.Zero, new Vector2(100, 100));
        // A disabled camera counts as missing: the canvas stays visible and can be hit, but is no
        // longer clipped to a camera rectangle.
        cam.Enabled = false;
        var list = Frame();
        Assert.False(list.Commands[0].HasClip);
        Assert.Equal(new[] { "img" }, Hits(Centre()));
    }

    [Fact]
    public void RectangleConversionsGoThroughTheGivenCamera()
    {
        var cam = NewCamera("cam", orthographic: false);
        var canvas = CameraCanvas("c", cam);
        var img = NewImage(canvas.SceneObject, "img", new Vector2(100, 0), new Vector2(100, 100));
        Frame();
        // The image's centre is 100 to the right of the screen centre, so the point (130, 20) is
        // (30, 20) from it in local units.
        Assert.True(img.RectTransform.ScreenPointToLocalPoint(Centre(130, 20), cam, out var local));
        Assert.Equal(30, local.X, 2);
        Assert.Equal(20, local.Y, 2);
        // The one-argument form finds the canvas's camera itself.
        Assert.True(img.RectTransform.ScreenPointToLocalPoint(Centre(130, 20), out var again));
        Assert.Equal(local, again);
        Assert.True(img.RectTransform.ContainsScreenPoint(Centre(100, 0)));
    }

    /// <summary>
    /// Accepts each hit and records the camera it was given, so it observes the raycast without
    /// changing the result.
    /// </summary>
    private sealed class CameraFilter : Behaviour, ICanvasRaycastFilter
    {
        public readonly List<Camera?> Seen = new();

        public bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera)
        {
            Seen.Add(eventCamera);
            return true;
        }
    }

    [Fact]
    public void RaycastFiltersAreToldTheCameraTheCanvasIsSeenThrough()
    {
        var cam = NewCamera("cam", orthographic: false);
        var camCanvas = CameraCanvas("c", cam, sortingOrder: 1);
        var a = NewImage(camCanvas.SceneObject, "a", Vector2.Zero, new Vector2(100, 100)).SceneObject.AddComponent<CameraFilter>();
        var overlay = NewCanvas("o");
        var b = NewImage(overlay.SceneObject, "b", Vector2.Zero, new Vector2(100, 100)).SceneObject.AddComponent<CameraFilter>();
        Frame();
        Assert.Equal(new[] { "b", "a" }, Hits(Centre()));
        // A single entry also shows that the filter was asked once for the one raycast. The
        // overlay's filter receives null because no camera shows that canvas.
        Assert.Equal(new Camera?[] { cam }, a.Seen);
        Assert.Equal(new Camera?[] { null }, b.Seen);
    }

    [Fact]
    public void ACanvasOnALayerTheCameraCullsIsNeitherDrawnNorHit()
    {
        var cam = NewCamera("cam", orthographic: true);
        // Bit 5 alone is set, so the camera sees layer 5 and skips layer 19.
        cam.CullingMask = 1 << 5;
        var shown = CameraCanvas("shown", cam);
        shown.SceneObject.Layer = 5;
        NewImage(shown.SceneObject, "a", Vector2.Zero, new Vector2(100, 100));
        var hidden = CameraCanvas("hidden", cam, sortingOrder: 1);
        hidden.SceneObject.Layer = 19;
        NewImage(hidden.SceneObject, "b", Vector2.Zero, new Vector2(100, 100));
        Assert.Equal(1, Frame().CommandCount);
        Assert.Equal(new[] { "a" }, Hits(Centre()));
        // Moving the canvas to a visible layer takes effect on the next frame. Its sorting order
        // of 1 then puts "b" in front of "a".
        hidden.SceneObject.Layer = 5;
        Assert.Equal(2, Frame().CommandCount);
        Assert.Equal(new[] { "b", "a" }, Hits(Centre()));
    }

    /// <summary>
    /// Both values lie outside the 16-bit signed range of -32768 to 32767, so narrower storage
    /// would change them.
    /// </summary>
    [Fact]
    public void SortingOrdersAreKeptAsWholeInts()
    {
        var c = NewCanvas("big", sortingOrder: 63000);
        Assert.Equal(63000, c.SortingOrder);
        c.SortingOrder = -70000;
        Assert.Equal(-70000, c.SortingOrder);
    }
}
