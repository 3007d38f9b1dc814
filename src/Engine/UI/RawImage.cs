/*
 * Draws one quad over the pixel-adjusted rectangle, rebuilding vertices when the texture or UV
 * rectangle changes and the material only for the texture.
 */
using System.Numerics;

namespace Engine;

/// <summary>Draws a texture (or a part of it given by <see cref="UvRect"/>, origin top-left) over its rectangle.</summary>
public class RawImage : MaskableGraphic
{
    private Texture? _texture;
    private Rect _uvRect = new(0, 0, 1, 1);

    public Texture? Texture { get => _texture; set { if (!ReferenceEquals(_texture, value)) { _texture = value; SetVerticesDirty(); SetMaterialDirty(); } } }
    public Rect UvRect { get => _uvRect; set { if (_uvRect != value) { _uvRect = value; SetVerticesDirty(); } } }

    public override Texture? MainTexture => _texture is { IsDisposed: false } ? _texture : null;

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        var u = _uvRect;
        // V counts down from the top while UI Y counts up, so YMax goes with the first corner and
        // YMin with the opposite one.
        AddRectQuad(vh, GetPixelAdjustedRect(), VertexColor, new Vector2(u.XMin, u.YMax), new Vector2(u.XMax, u.YMin));
    }

    public override void SetNativeSize()
    {
        if (_texture == null) return;
        // Joined anchors make SizeDelta the actual size.
        RectTransform.AnchorMax = RectTransform.AnchorMin;
        RectTransform.SizeDelta = new Vector2(_texture.Width * _uvRect.Width, _texture.Height * _uvRect.Height);
    }
}
