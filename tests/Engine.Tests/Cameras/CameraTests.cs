/*
 * Checks the conversions between screen, viewport and world points, the rays built from viewport
 * points, the culling mask and the choice of main camera. NewCamera gives its cameras an
 * orthographic size of 4 and a 50 degree field of view, so expected values can be worked out by
 * hand. They assume a 1080 × 1920 screen. Camera.Main and Camera.AllCameras are static, so the
 * last test needs to begin with no marked camera alive.
 */
using System.Numerics;
using Engine.Tests.UI;

namespace Engine.Tests.Cameras;

public class CameraTests : UITestBase
{
    private Camera NewCamera(bool orthographic, Vector3 position, Quaternion rotation, Rect? viewport = null)
    {
        var o = Root(orthographic ? "ortho" : "persp");
        o.Transform.Position = position;
        o.Transform.Rotation = rotation;
        var cam = o.AddComponent<Camera>();
        cam.Orthographic = orthographic;
        cam.OrthographicSize = 4;
        cam.FieldOfView = 50;
        if (viewport.HasValue) cam.ViewportRect = viewport.Value;
        return cam;
    }

    private static readonly Quaternion Turned = Quaternion.CreateFromYawPitchRoll(0.4f, 0.3f, 0.1f);

    public static TheoryData<bool, float, float, float> ScreenPoints => new()
    {
        { true, 540, 960, 10 },
        { true, 0, 0, 1 },
        { true, 1000, 1800, 250 },
        { false, 540, 960, 10 },
        { false, 12, 1900, 3 },
        { false, 800, 300, 500 },
    };

    [Theory]
    [MemberData(nameof(ScreenPoints))]
    public void ScreenToWorldToScreenComesBack(bool orthographic, float x, float y, float z)
    {
        // The second viewport covers x 540 to 1080 and y 480 to 1440 in pixels, so a point such as
        // (0, 0) lies outside it. The round trip has to hold there too, which rules out clamping
        // to the viewport.
        foreach (var viewport in new[] { new Rect(0, 0, 1, 1), new Rect(0.5f, 0.25f, 0.5f, 0.5f) })
        {
            var cam = NewCamera(orthographic, new Vector3(3, -2, -20), Turned, viewport);
            var screen = new Vector3(x, y, z);
            var world = cam.ScreenToWorldPoint(screen);
            var back = cam.WorldToScreenPoint(world);
            Assert.Equal(x, back.X, 2);
            Assert.Equal(y, back.Y, 2);
            Assert.Equal(z, back.Z, 3);
            Assert.Equal(z, cam.DepthOf(world), 3);
            var vp = cam.ScreenToViewportPoint(screen);
            Assert.Equal(screen, cam.ViewportToScreenPoint(vp));
            var w2 = cam.ViewportToWorldPoint(vp);
            Assert.True(Vector3.Distance(world, w2) < 1e-3f);
            EngineObject.DestroyImmediate(cam.SceneObject);
        }
    }

    [Fact]
    public void TheViewCentreAndEdgesLandWhereTheProjectionSays()
    {
        var persp = NewCamera(false, Vector3.Zero, Quaternion.Identity);
        // 1080 × 1920 screen: aspect 0.5625; at 10 units ahead the half height is 10 × tan(25°).
        float half = 10 * MathF.Tan(25 * MathF.PI / 180);
        // The field of view is vertical: half of 50 degrees gives a half height of about 4.66 at
        // depth 10, which lands on the top edge, y = 1920.
        var top = persp.WorldToScreenPoint(new Vector3(0, half, 10));
        Assert.Equal((540f, 1920f), (top.X, top.Y));
        var right = persp.WorldToViewportPoint(new Vector3(half * 0.5625f, 0, 10));
        Assert.Equal(1f, right.X, 4);

        var ortho = NewCamera(true, new Vector3(0, 0, -5), Quaternion.Identity);
        // Size 4 is half the view height, so half the width is 4 × 0.5625 = 2.25. Depth is
        // measured from the camera: 7 - (-5) = 12.
        var corner = ortho.WorldToScreenPoint(new Vector3(-4 * 0.5625f, -4, 7));
        Assert.Equal(0f, corner.X, 3);
        Assert.Equal(0f, corner.Y, 3);
        Assert.Equal(12f, corner.Z, 4);
    }

    [Fact]
    public void RaysStartOnTheNearPlaneAndMeetTheGround()
    {
        // Looking straight down from 10 units above the ground.
        var down = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);
        var cam = NewCamera(false, new Vector3(0, 10, 0), down);
        Assert.True(Vector3.Distance(cam.Transform.Forward, -Vector3.UnitY) < 1e-5f);
        var ray = cam.ViewportPointToRay(new Vector3(0.5f, 0.5f, 0));
        Assert.True(Vector3.Distance(ray.Origin, new Vector3(0, 10 - cam.NearClipPlane, 0)) < 1e-4f);
        Assert.True(ray.IntersectPlane(Vector3.Zero, Vector3.UnitY, out float d));
        Assert.Equal(10 - cam.NearClipPlane, d, 4);

        // Moves the camera and returns the X where the ray through the view's (1, 1) corner
        // crosses the ground, about 2.62 for a height of 10. The ray's start on the near plane is
        // in line with the camera, so X grows in proportion to height.
        float Extent(float height)
        {
            cam.Transform.Position = new Vector3(0, height, 0);
            var r = cam.ViewportPointToRay(new Vector3(1, 1, 0));
            float t = (0 - r.Origin.Y) / r.Direction.Y;
            return r.GetPoint(t).X;
        }
        Assert.True(Extent(20) > Extent(10));
        Assert.Equal(2 * Extent(10), Extent(20), 3);

        var ortho = NewCamera(true, new Vector3(0, 10, 0), down);
        var a = ortho.ViewportPointToRay(new Vector3(0, 0, 0));
        var b = ortho.ViewportPointToRay(new Vector3(1, 1, 0));
        Assert.Equal(a.Direction, b.Direction);
    }

    [Theory]
    [InlineData(new int[] { 5, 8 }, 288)]
    [InlineData(new int[] { }, 0)]
    [InlineData(new int[] { 0, 31 }, unchecked((int)0x80000001))]
    public void TheCullingMaskHasOneBitPerLayer(int[] layers, int mask)
    {
        var cam = NewCamera(true, Vector3.Zero, Quaternion.Identity);
        // Layers 5 and 8 give 32 + 256 = 288. Layer 31 sets the sign bit, which is why its
        // expected value needs an unchecked cast.
        cam.CullingMask = layers.Aggregate(0, (m, l) => m | 1 << l);
        Assert.Equal(mask, cam.CullingMask);
        for (int l = 0; l < 32; l++) Assert.Equal(layers.Contains(l), cam.Culls(l));
    }

    [Fact]
    public void TheMainCameraIsTheMarkedOneWithTheLowestDepth()
    {
        Assert.Null(Camera.Main);
        var a = NewCamera(true, Vector3.Zero, Quaternion.Identity);
        var b = NewCamera(false, Vector3.Zero, Quaternion.Identity);
        Assert.Null(Camera.Main);
        a.IsMain = b.IsMain = true;
        // b keeps its default depth, which must be below 2 for it to come first, although it was
        // created second.
        a.Depth = 2;
        Assert.Same(b, Camera.Main);
        Assert.Equal(new[] { b, a }, Camera.AllCameras);
        b.Enabled = false;
        Assert.Same(a, Camera.Main);
    }
}
