/*
 * Builds the quads or triangle fan that show a sprite inside a UI rectangle, and answers whether a
 * point hits the visible part of it. Property setters store the value and mark the graphic dirty
 * only on a real change; the geometry itself is made in OnPopulateMesh, which hands over to
 * Sliced, Tiled or Filled by image type. Texture, size, mesh and hit test read the sprite through
 * OverrideSprite, so an override applies to them together. Positions grow upwards while texture v
 * grows downwards, hence the bottom of a rectangle is paired with the larger v throughout.
 */
using System.Numerics;

namespace Engine;

/// <summary>Draws a sprite: stretched (simple), nine-sliced, tiled or partly filled.</summary>
public class Image : MaskableGraphic
{
    public enum ImageType { Simple, Sliced, Tiled, Filled }
    public enum FillMethod { Horizontal, Vertical, Radial90, Radial180, Radial360 }
    /// <summary>
    /// The origin enums are cast to and from the single int in _fillOrigin, so the order of their
    /// members matters. Value 0 of each is also what an out-of-range origin falls back to when the
    /// mesh is built.
    /// </summary>
    public enum OriginHorizontal { Left, Right }
    public enum OriginVertical { Bottom, Top }
    public enum Origin90 { BottomLeft, TopLeft, TopRight, BottomRight }
    public enum Origin180 { Bottom, Left, Top, Right }
    public enum Origin360 { Bottom, Right, Top, Left }

    private Sprite? _sprite, _overrideSprite;
    private ImageType _type;
    private FillMethod _fillMethod = FillMethod.Radial360;
    /// <summary>
    /// Its meaning depends on _fillMethod: 1 is Right for Horizontal, Top for Vertical and TopLeft
    /// for Radial90.
    /// </summary>
    private int _fillOrigin;
    private float _fillAmount = 1f;
    private bool _fillClockwise = true, _fillCenter = true, _preserveAspect;
    /// <summary>
    /// Shared by MainTexture and OnPopulateMesh, so whichever meets the destroyed texture first
    /// logs it and the other stays quiet.
    /// </summary>
    private bool _reportedDisposed;

    /// <summary>
    /// Compared by reference. A different sprite may bring another texture, so everything is marked
    /// dirty, where the shape settings below mark only the vertices.
    /// </summary>
    public Sprite? Sprite { get => _sprite; set { if (!ReferenceEquals(_sprite, value)) { _sprite = value; SetAllDirty(); } } }
    /// <summary>Drawn instead of <see cref="Sprite"/> while set.</summary>
    public Sprite? OverrideSprite { get => _overrideSprite ?? _sprite; set { if (!ReferenceEquals(_overrideSprite, value)) { _overrideSprite = value; SetAllDirty(); } } }
    public ImageType Type { get => _type; set { if (_type != value) { _type = value; SetVerticesDirty(); } } }
    /// <summary>
    /// A change of method resets the origin to 0, because the same int names another edge or corner
    /// under the new method. Set Method before FillOrigin, or the origin is lost.
    /// </summary>
    public FillMethod Method { get => _fillMethod; set { if (_fillMethod != value) { _fillMethod = value; _fillOrigin = 0; SetVerticesDirty(); } } }
    /// <summary>The origin of the fill method as an int (<see cref="OriginHorizontal"/>, <see cref="Origin90"/>...).</summary>
    public int FillOrigin { get => _fillOrigin; set { if (_fillOrigin != value) { _fillOrigin = value; SetVerticesDirty(); } } }
    /// <summary>
    /// Clamped before the comparison, so writing 1.5 to an image already at 1 rebuilds nothing.
    /// </summary>
    public float FillAmount { get => _fillAmount; set { float v = Math.Clamp(value, 0, 1); if (_fillAmount != v) { _fillAmount = v; SetVerticesDirty(); } } }
    public bool FillClockwise { get => _fillClockwise; set { if (_fillClockwise != value) { _fillClockwise = value; SetVerticesDirty(); } } }
    /// <summary>
    /// Read only by Sliced, and there only when the sprite has a border.
    /// </summary>
    public bool FillCenter { get => _fillCenter; set { if (_fillCenter != value) { _fillCenter = value; SetVerticesDirty(); } } }
    /// <summary>
    /// Takes effect for simple and filled images that have a sprite; sliced and tiled ones cover
    /// the whole rectangle regardless.
    /// </summary>
    public bool PreserveAspect { get => _preserveAspect; set { if (_preserveAspect != value) { _preserveAspect = value; SetVerticesDirty(); } } }

    /// <summary>Alpha below which a point does not hit the image (0 hits everywhere in the rectangle).</summary>
    public float AlphaHitTestMinimumThreshold { get; set; }

    public override Texture? MainTexture
    {
        get
        {
            var s = OverrideSprite;
            if (s == null) return null;
            if (s.Texture.IsDisposed)
            {
                if (!_reportedDisposed) EngineLog.Error($"image '{Name}': the texture of sprite '{s.Name}' was destroyed; drawing nothing");
                _reportedDisposed = true;
                return null;
            }
            return s.Texture;
        }
    }

    /// <summary>Sprite pixels per UI unit: the sprite's pixels per unit over the canvas's reference.</summary>
    public float PixelsPerUnit
    {
        get
        {
            // Without a canvas the reference is 100. A sprite of 200 pixels per unit then gives 2,
            // so 64 of its pixels span 32 UI units.
            float reference = Canvas?.ReferencePixelsPerUnit ?? 100f;
            return OverrideSprite is { } s ? s.PixelsPerUnit / reference : 1f;
        }
    }

    public override void SetNativeSize()
    {
        var s = OverrideSprite;
        if (s == null) return;
        float ppu = PixelsPerUnit;
        // The anchors are brought together first, so that SizeDelta is the size itself and not an
        // addition to the span between them.
        RectTransform.AnchorMax = RectTransform.AnchorMin;
        RectTransform.SizeDelta = new Vector2(s.Rect.Width / ppu, s.Rect.Height / ppu);
        SetAllDirty();
    }

    /// <summary>A simple or filled image gives every vertex its colour, and nothing else of it depends on the colour.</summary>
    internal override bool StreamRecolors(out Texture? texture)
    {
        // A destroyed texture draws nothing: the stream is built again (empty).
        texture = OverrideSprite?.Texture;
        // The exact type is required because a derived class can override OnPopulateMesh and make
        // vertices that depend on the colour in another way.
        return GetType() == typeof(Image) && (_type == ImageType.Simple || _type == ImageType.Filled);
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        // Cleared before any early return, so a destroyed texture leaves an empty mesh and not the
        // previous one.
        vh.Clear();
        var s = OverrideSprite;
        if (s != null && s.Texture.IsDisposed)
        {
            if (!_reportedDisposed) EngineLog.Error($"image '{Name}': the texture of sprite '{s.Name}' was destroyed; drawing nothing");
            _reportedDisposed = true;
            return;
        }
        var r = GetPixelAdjustedRect();
        // Texture coordinates: top-left (u0, v0), bottom-right (u1, v1).
        var uv = s?.OuterUV ?? new Vector4(0, 0, 1, 1);
        // Filled comes before the null check because it needs only a rectangle and texture
        // coordinates, so it also works without a sprite, over the 0 to 1 range.
        if (_type == ImageType.Filled)
        {
            Filled(vh, s != null && _preserveAspect ? PreserveAspectRect(r, s.Rect.Size) : r, uv);
            return;
        }
        // Without a sprite there are no borders or tile size to work from, so sliced and tiled
        // images also become one plain quad here. Past this point the sprite is not null.
        if (s == null || _type == ImageType.Simple)
        {
            if (s != null && _preserveAspect) r = PreserveAspectRect(r, s.Rect.Size);
            AddRectQuad(vh, r, VertexColor, new Vector2(uv.X, uv.W), new Vector2(uv.Z, uv.Y));
            return;
        }
        switch (_type)
        {
            case ImageType.Sliced: Sliced(vh, r, s, uv); break;
            case ImageType.Tiled: Tiled(vh, r, s, uv); break;
        }
    }

    /// <summary>
    /// Returns the largest rectangle of the sprite's proportions centred in r. A 200x100 sprite in
    /// a 100x100 rectangle has ratio 2 against 1, so it keeps the width, gets height 50 and moves
    /// up by 25. An empty sprite or rectangle returns r unchanged, which avoids dividing by zero.
    /// </summary>
    private static Rect PreserveAspectRect(Rect r, Vector2 size)
    {
        if (size.X <= 0 || size.Y <= 0 || r.Width <= 0 || r.Height <= 0) return r;
        float spriteRatio = size.X / size.Y, rectRatio = r.Width / r.Height;
        if (spriteRatio > rectRatio)
        {
            float h = r.Width / spriteRatio;
            return new Rect(r.X, r.Y + (r.Height - h) / 2, r.Width, h);
        }
        float w = r.Height * spriteRatio;
        return new Rect(r.X + (r.Width - w) / 2, r.Y, w, r.Height);
    }

    private void Sliced(VertexHelper vh, Rect r, Sprite s, Vector4 uv)
    {
        var b = s.Border; // left, bottom, right, top in pixels
        if (b == Vector4.Zero) { AddRectQuad(vh, r, VertexColor, new Vector2(uv.X, uv.W), new Vector2(uv.Z, uv.Y)); return; }
        float ppu = PixelsPerUnit;
        float l = b.X / ppu, bo = b.Y / ppu, ri = b.Z / ppu, t = b.W / ppu;
        // Borders larger than the rectangle shrink in proportion.
        if (l + ri > r.Width && l + ri > 0) { float k = r.Width / (l + ri); l *= k; ri *= k; }
        // With 30 units at the bottom, 30 at the top and a height of 40, k is 2/3 and both become
        // 20. The middle row then has no height and is skipped below.
        if (bo + t > r.Height && bo + t > 0) { float k = r.Height / (bo + t); bo *= k; t *= k; }
        float tw = s.Texture.Width, th = s.Texture.Height;
        // Four cuts on each axis bound the three columns and three rows; the same index is used
        // for the position and its texture coordinate, so the arrays must stay in step.
        Span<float> xs = stackalloc float[] { r.XMin, r.XMin + l, r.XMax - ri, r.XMax };
        Span<float> ys = stackalloc float[] { r.YMin, r.YMin + bo, r.YMax - t, r.YMax };
        // Taken from the unshrunk border in pixels, so a border squeezed to fit still shows its
        // whole part of the sprite.
        Span<float> us = stackalloc float[] { uv.X, uv.X + b.X / tw, uv.Z - b.Z / tw, uv.Z };
        // v grows downwards in the texture: bottom of the sprite is v1.
        Span<float> vs = stackalloc float[] { uv.W, uv.W - b.Y / th, uv.Y + b.W / th, uv.Y };
        for (int x = 0; x < 3; x++)
            for (int y = 0; y < 3; y++)
            {
                if (!_fillCenter && x == 1 && y == 1) continue;
                if (xs[x + 1] - xs[x] <= 0 || ys[y + 1] - ys[y] <= 0) continue;
                AddRectQuad(vh, Rect.MinMax(xs[x], ys[y], xs[x + 1], ys[y + 1]), Color, new Vector2(us[x], vs[y]), new Vector2(us[x + 1], vs[y + 1]));
            }
    }

    private void Tiled(VertexHelper vh, Rect r, Sprite s, Vector4 uv)
    {
        float ppu = PixelsPerUnit;
        float tileW = s.Rect.Width / ppu, tileH = s.Rect.Height / ppu;
        if (tileW <= 0 || tileH <= 0) return;
        // Too many tiles would flood the mesh: beyond this the tile grows.
        const int MaxTiles = 4096;
        // An empty rectangle gives a count of 0, and the loops below then add nothing.
        long count = (long)MathF.Ceiling(r.Width / tileW) * (long)MathF.Ceiling(r.Height / tileH);
        if (count > MaxTiles)
        {
            // Both sides grow by the square root, as the count falls with the area. Tiles of 10x10
            // in 1000x1000 make 10000, so k is 1.5625 and the tile 15.625, which gives 64 by 64,
            // or 4096. Partial tiles at the edges can take the result slightly past the limit.
            float k = MathF.Sqrt(count / (float)MaxTiles);
            tileW *= k; tileH *= k;
        }
        // The small margin keeps rounding in the running sum from adding a sliver of a tile at the
        // far edge.
        for (float y = r.YMin; y < r.YMax - 1e-4f; y += tileH)
        {
            float y1 = MathF.Min(y + tileH, r.YMax);
            float fv = (y1 - y) / tileH;
            for (float x = r.XMin; x < r.XMax - 1e-4f; x += tileW)
            {
                float x1 = MathF.Min(x + tileW, r.XMax);
                float fu = (x1 - x) / tileW;
                // A partial tile shows the sprite's left and bottom part.
                AddRectQuad(vh, Rect.MinMax(x, y, x1, y1), Color,
                    new Vector2(uv.X, uv.W), new Vector2(uv.X + (uv.Z - uv.X) * fu, uv.W - (uv.W - uv.Y) * fv));
            }
        }
    }

    private void Filled(VertexHelper vh, Rect r, Vector4 uv)
    {
        if (_fillAmount <= 0) return;
        // Maps a position in the full rectangle to the sprite, so a partial fill crops the picture
        // instead of squeezing it. A side of zero length maps to the sprite's left or bottom edge.
        Vector2 UvAt(Vector2 p) => new(
            uv.X + (uv.Z - uv.X) * (r.Width > 0 ? (p.X - r.XMin) / r.Width : 0),
            uv.W - (uv.W - uv.Y) * (r.Height > 0 ? (p.Y - r.YMin) / r.Height : 0));
        switch (_fillMethod)
        {
            case FillMethod.Horizontal:
            {
                float w = r.Width * _fillAmount;
                // At width 200 and amount 0.25 from the right, the part is the last 50 units and
                // shows the last quarter of the sprite.
                var part = _fillOrigin == (int)OriginHorizontal.Right ? new Rect(r.XMax - w, r.Y, w, r.Height) : new Rect(r.X, r.Y, w, r.Height);
                AddRectQuad(vh, part, VertexColor, UvAt(part.Min), UvAt(part.Max));
                return;
            }
            case FillMethod.Vertical:
            {
                float h = r.Height * _fillAmount;
                var part = _fillOrigin == (int)OriginVertical.Top ? new Rect(r.X, r.YMax - h, r.Width, h) : new Rect(r.X, r.Y, r.Width, h);
                AddRectQuad(vh, part, VertexColor, UvAt(part.Min), UvAt(part.Max));
                return;
            }
        }
        // A complete turn starts and ends at the same point, so one quad replaces the fan.
        if (_fillAmount >= 1 && _fillMethod == FillMethod.Radial360)
        {
            AddRectQuad(vh, r, VertexColor, UvAt(r.Min), UvAt(r.Max));
            return;
        }
        // Radial: a fan from the centre of the sweep to the rectangle's edge.
        var (centre, startDeg, total) = RadialSetup(r);
        float sweep = total * _fillAmount;
        float dir = _fillClockwise ? -1f : 1f;
        // RadialSetup gives the clockwise start. Counterclockwise begins at the other end of the
        // same arc: Radial90 at BottomLeft runs from 90 to 0 degrees clockwise, and from 0 to 90
        // otherwise.
        float start = _fillClockwise ? startDeg : startDeg - total;
        if (!_fillClockwise) { dir = 1f; start = startDeg - total; }
        // Holds at most six points: the start, up to four corners and the end. rel keeps each
        // point's angle from the start and is the sort key.
        Span<Vector2> pts = stackalloc Vector2[8];
        Span<float> rel = stackalloc float[8];
        int n = 0;
        pts[n] = EdgeHit(r, centre, start); rel[n++] = 0;
        Span<Vector2> corners = stackalloc Vector2[] { r.Min, new(r.XMin, r.YMax), r.Max, new(r.XMax, r.YMin) };
        foreach (var c in corners)
        {
            var d = c - centre;
            // In Radial90 the centre is itself a corner and has no direction.
            if (d.LengthSquared() < 1e-8f) continue;
            float a = MathF.Atan2(d.Y, d.X) * 180f / MathF.PI;
            // The remainder keeps its sign in C#, so 360 is added before the second one. Clockwise
            // from -90, a corner at 135 degrees gives -225, then 135.
            float ra = ((a - start) * dir % 360 + 360) % 360;
            // Corners at either end of the sweep are left out, since EdgeHit already supplies
            // those points and a duplicate would make an empty triangle.
            if (ra > 1e-3f && ra < sweep - 1e-3f) { pts[n] = c; rel[n++] = ra; }
        }
        pts[n] = EdgeHit(r, centre, start + dir * sweep); rel[n++] = sweep;
        // Order the boundary points along the sweep.
        for (int i = 1; i < n; i++)
            for (int j = i; j > 0 && rel[j] < rel[j - 1]; j--)
            {
                (rel[j], rel[j - 1]) = (rel[j - 1], rel[j]);
                (pts[j], pts[j - 1]) = (pts[j - 1], pts[j]);
            }
        int baseIndex = vh.CurrentVertCount;
        vh.AddVert(new Vector3(centre, 0), Color, UvAt(centre));
        for (int i = 0; i < n; i++) vh.AddVert(new Vector3(pts[i], 0), Color, UvAt(pts[i]));
        // Neighbouring points share a triangle with the centre, so n points make n - 1 triangles.
        // Half a turn over a square from the bottom has four points and three triangles.
        for (int i = 0; i + 1 < n; i++) vh.AddTriangle(baseIndex, baseIndex + 1 + i, baseIndex + 2 + i);
    }

    /// <summary>
    /// Gives the fan's centre, the angle where a clockwise fill starts (0 is right, 90 is up) and
    /// the full arc in degrees. The centre is a corner for Radial90, the middle of an edge for
    /// Radial180 and the middle of the rectangle for Radial360.
    /// </summary>
    private (Vector2 centre, float startDeg, float total) RadialSetup(Rect r)
    {
        var mid = r.Center;
        switch (_fillMethod)
        {
            case FillMethod.Radial90:
                return (Origin90)_fillOrigin switch
                {
                    Origin90.TopLeft => (new Vector2(r.XMin, r.YMax), 0f, 90f),
                    Origin90.TopRight => (r.Max, -90f, 90f),
                    Origin90.BottomRight => (new Vector2(r.XMax, r.YMin), 180f, 90f),
                    _ => (r.Min, 90f, 90f),
                };
            case FillMethod.Radial180:
                return (Origin180)_fillOrigin switch
                {
                    Origin180.Left => (new Vector2(r.XMin, mid.Y), 90f, 180f),
                    Origin180.Top => (new Vector2(mid.X, r.YMax), 0f, 180f),
                    Origin180.Right => (new Vector2(r.XMax, mid.Y), -90f, 180f),
                    _ => (new Vector2(mid.X, r.YMin), 180f, 180f),
                };
            default:
                return (Origin360)_fillOrigin switch
                {
                    Origin360.Right => (mid, 0f, 360f),
                    Origin360.Top => (mid, 90f, 360f),
                    Origin360.Left => (mid, 180f, 360f),
                    _ => (mid, -90f, 360f),
                };
        }
    }

    /// <summary>
    /// Follows a ray from p to the first edge it meets, by taking the smaller of the distances to
    /// the vertical and the horizontal edge ahead. From the centre of a 200x100 rectangle at 45
    /// degrees these are about 141 and 71, so it meets the top, 50 units right of the middle.
    /// </summary>
    private static Vector2 EdgeHit(Rect r, Vector2 p, float deg)
    {
        float rad = deg * MathF.PI / 180f;
        var d = new Vector2(MathF.Cos(rad), MathF.Sin(rad));
        // The cosine of 90 degrees comes out as a tiny non-zero number. For a centre on the left
        // edge that could give a distance of 0 to that edge and collapse the hit onto the centre.
        if (MathF.Abs(d.X) < 1e-6f) d.X = 0;
        if (MathF.Abs(d.Y) < 1e-6f) d.Y = 0;
        float tx = d.X > 0 ? (r.XMax - p.X) / d.X : d.X < 0 ? (r.XMin - p.X) / d.X : float.PositiveInfinity;
        float ty = d.Y > 0 ? (r.YMax - p.Y) / d.Y : d.Y < 0 ? (r.YMin - p.Y) / d.Y : float.PositiveInfinity;
        float t = MathF.Min(tx, ty);
        if (float.IsInfinity(t)) t = 0;
        var hit = p + d * t;
        // Removes rounding overshoot, so the texture coordinates made from the point stay within
        // the sprite.
        return new Vector2(Math.Clamp(hit.X, r.XMin, r.XMax), Math.Clamp(hit.Y, r.YMin, r.YMax));
    }

    /// <summary>With an alpha threshold, points over pixels more transparent than it do not hit.</summary>
    public override bool Raycast(Vector2 screenPoint, Camera? eventCamera)
    {
        if (!base.Raycast(screenPoint, eventCamera)) return false;
        var s = OverrideSprite;
        // Without a threshold, a sprite or a live texture there is no alpha to test, and the hit
        // of the base class stands.
        if (AlphaHitTestMinimumThreshold <= 0 || s == null || s.Texture.IsDisposed) return true;
        if (!RectTransform.ScreenPointToLocalPoint(screenPoint, eventCamera, out var local)) return false;
        var r = GetPixelAdjustedRect();
        if (r.Width <= 0 || r.Height <= 0) return false;
        float fx = (local.X - r.XMin) / r.Width, fy = (local.Y - r.YMin) / r.Height;
        // Pixel rows count downwards, so the height is subtracted from YMax: a quarter of the way
        // up a sprite occupying rows 0 to 64 reads row 48.
        int px = (int)(s.Rect.XMin + fx * s.Rect.Width), py = (int)(s.Rect.YMax - fy * s.Rect.Height);
        return s.Texture.GetPixel(px, py).A / 255f >= AlphaHitTestMinimumThreshold;
    }
}
