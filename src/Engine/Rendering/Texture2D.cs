using StbImageSharp;
using StbImageWriteSharp;

namespace Engine;

/// <summary>
/// A texture whose pixels live on the CPU as RGBA32, the first row being the top of the image.
/// Texture coordinates follow the same order: uv (0,0) is the top-left pixel, (1,1) the bottom-right.
/// </summary>
public sealed class Texture2D : Texture
{
    private byte[] _pixels;

    public Texture2D(int width, int height, string name = "")
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"texture size {width}x{height} must be positive");
        Width = width;
        Height = height;
        Name = name;
        _pixels = new byte[width * height * 4];
    }

    public Texture2D(int width, int height, byte[] rgba, string name = "") : this(width, height, name)
    {
        if (rgba.Length != width * height * 4) throw new ArgumentException($"pixel data has {rgba.Length} bytes, {width}x{height} RGBA needs {width * height * 4}", nameof(rgba));
        _pixels = rgba;
    }

    /// <summary>The pixels, RGBA32, top row first. After writing into it call <see cref="Apply"/>.</summary>
    public byte[] Pixels => _pixels;

    /// <summary>Decodes PNG (or JPEG, BMP, TGA) bytes. Throws <see cref="InvalidDataException"/> on bad input.</summary>
    public static Texture2D FromPng(byte[] data, string name = "")
    {
        ArgumentNullException.ThrowIfNull(data);
        var img = Decode(data, name);
        return new Texture2D(img.Width, img.Height, img.Data, name);
    }

    /// <summary>Replaces size and content by the decoded image; false (content unchanged) when the bytes are not an image.</summary>
    public bool LoadImage(byte[] data)
    {
        ImageResult img;
        try { img = Decode(data, Name); }
        catch (InvalidDataException) { return false; }
        Width = img.Width;
        Height = img.Height;
        _pixels = img.Data;
        Version++;
        return true;
    }

    private static ImageResult Decode(byte[] data, string name)
    {
        if (data == null || data.Length == 0) throw new InvalidDataException($"image '{name}': no data");
        try
        {
            return ImageResult.FromMemory(data, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new InvalidDataException($"image '{name}': cannot decode ({e.Message})", e);
        }
    }

    /// <summary>Encodes the pixels as PNG.</summary>
    public byte[] EncodeToPng()
    {
        using var ms = new MemoryStream();
        new ImageWriter().WritePng(_pixels, Width, Height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, ms);
        return ms.ToArray();
    }

    public Color32 GetPixel(int x, int y)
    {
        x = Math.Clamp(x, 0, Width - 1);
        y = Math.Clamp(y, 0, Height - 1);
        int i = (y * Width + x) * 4;
        return new Color32(_pixels[i], _pixels[i + 1], _pixels[i + 2], _pixels[i + 3]);
    }

    public void SetPixel(int x, int y, Color32 c)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) return;
        int i = (y * Width + x) * 4;
        _pixels[i] = c.R; _pixels[i + 1] = c.G; _pixels[i + 2] = c.B; _pixels[i + 3] = c.A;
    }

    /// <summary>Fills a block with one colour (clipped to the texture).</summary>
    public void Fill(int x, int y, int w, int h, Color32 c)
    {
        int x0 = Math.Max(0, x), y0 = Math.Max(0, y), x1 = Math.Min(Width, x + w), y1 = Math.Min(Height, y + h);
        for (int yy = y0; yy < y1; yy++)
            for (int xx = x0; xx < x1; xx++)
            {
                int i = (yy * Width + xx) * 4;
                _pixels[i] = c.R; _pixels[i + 1] = c.G; _pixels[i + 2] = c.B; _pixels[i + 3] = c.A;
            }
    }

    /// <summary>Copies a block of RGBA pixels in (e.g. a glyph into an atlas). Rows of <paramref name="rgba"/> are w*4 bytes.</summary>
    public void SetPixels(int x, int y, int w, int h, ReadOnlySpan<byte> rgba)
    {
        if (x < 0 || y < 0 || w < 0 || h < 0 || x + w > Width || y + h > Height) throw new ArgumentOutOfRangeException(nameof(x), $"block {x},{y} {w}x{h} outside {Width}x{Height}");
        if (rgba.Length < w * h * 4) throw new ArgumentException("not enough pixel data", nameof(rgba));
        for (int row = 0; row < h; row++)
            rgba.Slice(row * w * 4, w * 4).CopyTo(_pixels.AsSpan(((y + row) * Width + x) * 4, w * 4));
    }

    /// <summary>Marks the content changed so that the renderer uploads it again.</summary>
    public void Apply() => Version++;
}
