/*
 * Checks the draw commands that sprites produce: corner positions, colours, flips, culling by
 * layer, and order among themselves and with a canvas. Each test sets up a camera and sprites with
 * the helpers here and from UITestBase, then calls Frame to get a draw list and reads its
 * commands. That list describes the scene as it was at the call, so a test that changes a sprite
 * or the camera calls Frame again.
 */
using System.Numerics;
using Engine.Tests.UI;

namespace Engine.Tests.Sprites;

/// <summary>Sprites drawn by an orthographic camera that maps one world unit to one screen pixel.</summary>
public class SpriteRendererTests : UITestBase
{
    /// <summary>
    /// The orthographic size is half the view height, so 960 spans 1920 units, the screen's height
    /// in pixels. Centred on (540, 960), the view has the world origin at the bottom-left corner.
    /// </summary>
    private Camera PixelCamera()
    {
        var o = Root("cam");
        o.Transform.Position = new Vector3(540, 960, -10);
        var cam = o.AddComponent<Camera>();
        cam.Orthographic = true;
        cam.OrthographicSize = 960;
        return cam;
    }

    /// <summary>
    /// One pixel per unit and a centred pivot: a 40 x 20 texture covers 40 x 20 units around the
    /// given point.
    /// </summary>
    private SpriteRenderer NewSprite(string name, Vector3 at, Texture2D tex, int order = 0)
    {
        var o = Root(name);
        o.Transform.Position = at;
        var sr = o.AddComponent<SpriteRenderer>();
        sr.Sprite = new Sprite(tex, new Rect(0, 0, tex.Width, tex.Height), new Vector2(0.5f, 0.5f), 1f, default, name);
        sr.SortingOrder = order;
        return sr;
    }

    [Fact]
    public void ASpriteIsDrawnAtItsPlaceWithItsColourAndFlips()
    {
        PixelCamera();
        var sr = NewSprite("s", new Vector3(100, 1820, 0), new Texture2D(40, 20, "t"));
        sr.Color = new Color(1, 0, 0, 0.5f);
        var list = Frame();
        var v = list.GetVertices(list.Commands[0]).ToArray();
        // Centre (100, 1820) up from the bottom: draw pixels x 80..120, y 90..110.
        Assert.Equal(new[] { new Vector2(80, 90), new Vector2(120, 90), new Vector2(120, 110), new Vector2(80, 110) },
            v.Select(p => new Vector2(MathF.Round(p.Position.X, 3), MathF.Round(p.Position.Y, 3))));
        Assert.Equal(new Vector2(0, 0), v[0].Uv0);
        Assert.Equal(new Vector2(1, 1), v[2].Uv0);
        // Half alpha is 127.5 of 255 and comes out as 128.
        Assert.All(v, p => Assert.Equal(new Color32(255, 0, 0, 128), p.Color));
        Assert.Equal(new Rect(0, 0, 1080, 1920), list.Commands[0].Clip);

        // The flip shows in the texture coordinates: the first corner now reads u = 1 instead of
        // 0.
        sr.FlipX = true;
        var flipped = Frame();
        v = flipped.GetVertices(flipped.Commands[0]).ToArray();
        Assert.Equal(new Vector2(1, 0), v[0].Uv0);
    }

    [Fact]
    public void TheCullingMaskLeavesOutSpritesOfOtherLayers()
    {
        var cam = PixelCamera();
        var sr = NewSprite("s", new Vector3(540, 960, 0), new Texture2D(4, 4, "t"));
        sr.SceneObject.Layer = 8;
        // The mask has one bit per layer, so bit 5 alone leaves out the sprite on layer 8.
        cam.CullingMask = 1 << 5;
        Assert.Equal(0, Frame().CommandCount);
        cam.CullingMask = 1 << 5 | 1 << 8;
        Assert.Equal(1, Frame().CommandCount);
    }

    [Fact]
    public void SpritesSortByOrderThenDistanceAndMixWithTheCamerasCanvases()
    {
        var cam = PixelCamera();
        var canvas = NewCanvas("ui", sortingOrder: 10);
        canvas.RenderMode = RenderMode.ScreenSpaceCamera;
        canvas.WorldCamera = cam;
        // The canvas plane is 5 from the camera, nearer than the sprites at 10 and 60, so distance
        // alone would also put it above those of equal order.
        canvas.PlaneDistance = 5;
        var img = NewImage(canvas.SceneObject, "img", Vector2.Zero, new Vector2(50, 50));
        img.Sprite = Sprite.Create(new Texture2D(2, 2, "ui"), "ui");
        // The sprites are made in a different order from the one expected, so creation order
        // cannot pass by chance. Each has its own named texture, by which its command is
        // recognised below.
        NewSprite("near", new Vector3(540, 960, 0), new Texture2D(4, 4, "near"), order: 10);
        NewSprite("far", new Vector3(540, 960, 50), new Texture2D(4, 4, "far"), order: 10);
        NewSprite("top", new Vector3(540, 960, 0), new Texture2D(4, 4, "top"), order: 11);
        NewSprite("low", new Vector3(540, 960, 0), new Texture2D(4, 4, "low"), order: -3);
        var drawn = Frame().Commands.ToArray().Select(c => ((Texture2D)c.Texture!).Name).ToArray();
        // Same order as the canvas: the renderers go under it, the farther one first.
        Assert.Equal(new[] { "low", "far", "near", "ui", "top" }, drawn);
    }
}
