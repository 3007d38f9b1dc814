using System.Numerics;

namespace Engine;

/// <summary>
/// Draws a sprite in the scene as a quad: <see cref="Sprite.Rect"/> pixels ÷ pixels per unit in world
/// units, placed by the sprite's pivot at the object's position, turned and scaled with the object, tinted
/// by <see cref="Color"/>. Cameras draw it (see <see cref="Renderer"/>).
/// </summary>
public sealed class SpriteRenderer : Renderer
{
    private readonly DrawVertex[] _quad = new DrawVertex[4];

    public Sprite? Sprite { get; set; }
    public Color Color { get; set; } = Color.White;
    public bool FlipX { get; set; }
    public bool FlipY { get; set; }

    /// <summary>The sprite's size in world units (before the object's scale); zero without a sprite.</summary>
    public Vector2 Size => Sprite is { } s ? new Vector2(s.Rect.Width, s.Rect.Height) / s.PixelsPerUnit : Vector2.Zero;

    protected internal override void Draw(Camera camera, DrawList list, in Matrix4x4 worldToDraw, Rect clip)
    {
        var s = Sprite;
        if (s == null || Color.A <= 0) return;
        var size = Size;
        float x0 = -s.Pivot.X * size.X, x1 = x0 + size.X;
        float y0 = -s.Pivot.Y * size.Y, y1 = y0 + size.Y;
        var uv = s.OuterUV; // (u0, v0) top-left, (u1, v1) bottom-right
        float ul = FlipX ? uv.Z : uv.X, ur = FlipX ? uv.X : uv.Z;
        float vt = FlipY ? uv.W : uv.Y, vb = FlipY ? uv.Y : uv.W;
        var m = Transform.LocalToWorldMatrix * worldToDraw;
        Color32 c = Color;
        _quad[0] = Corner(x0, y1, m, c, ul, vt);
        _quad[1] = Corner(x1, y1, m, c, ur, vt);
        _quad[2] = Corner(x1, y0, m, c, ur, vb);
        _quad[3] = Corner(x0, y0, m, c, ul, vb);
        list.AddQuads(_quad, s.Texture, SharedMaterial, clip, SortingOrder);
    }

    private static DrawVertex Corner(float x, float y, in Matrix4x4 m, Color32 c, float u, float v)
        => new(Project(new Vector3(x, y, 0), m), c, new Vector2(u, v));
}
