namespace Engine;

/// <summary>
/// An 8-bit coverage atlas that glyphs are packed into, row by row (shelf packing, one pixel of padding).
/// It starts small and doubles up to <see cref="MaxSize"/>. <see cref="Version"/> changes whenever the
/// pixels change, so a renderer knows when to upload it again. Row 0 is the top of the image.
/// </summary>
public sealed class GlyphAtlas
{
    public const int StartSize = 512;
    public const int MaxSize = 4096;
    private const int Padding = 1;

    private int _shelfX, _shelfY, _shelfHeight;

    public int Width { get; private set; } = StartSize;
    public int Height { get; private set; } = StartSize;
    /// <summary>Coverage values, <see cref="Width"/> × <see cref="Height"/>, row-major from the top.</summary>
    public byte[] Pixels { get; private set; } = new byte[StartSize * StartSize];
    public int Version { get; private set; }

    public bool TryAllocate(int w, int h, out int x, out int y)
    {
        x = y = 0;
        if (w + Padding > Width || h + Padding > Height) return false;
        if (_shelfX + w + Padding > Width)
        {
            _shelfY += _shelfHeight;
            _shelfX = 0;
            _shelfHeight = 0;
        }
        if (_shelfY + h + Padding > Height) return false;
        x = _shelfX + Padding;
        y = _shelfY + Padding;
        _shelfX += w + Padding;
        _shelfHeight = Math.Max(_shelfHeight, h + Padding);
        return true;
    }

    /// <summary>Doubles the atlas keeping what is in it at the same pixel positions; false at the largest size.</summary>
    public bool Grow()
    {
        if (Width >= MaxSize) return false;
        int nw = Width * 2, nh = Height * 2;
        var np = new byte[nw * nh];
        for (int row = 0; row < Height; row++)
            Buffer.BlockCopy(Pixels, row * Width, np, row * nw, Width);
        // Keep packing below what is there: the new right half is used by later shelves.
        _shelfY += _shelfHeight;
        _shelfX = 0;
        _shelfHeight = 0;
        Width = nw;
        Height = nh;
        Pixels = np;
        Version++;
        return true;
    }

    internal unsafe void Write(int x, int y, int w, int h, byte* src, int pitch)
    {
        for (int row = 0; row < h; row++)
        {
            byte* s = pitch >= 0 ? src + row * pitch : src + (h - 1 - row) * -pitch;
            var dst = Pixels.AsSpan((y + row) * Width + x, w);
            new ReadOnlySpan<byte>(s, w).CopyTo(dst);
        }
        Version++;
    }

    public void Clear()
    {
        Width = Height = StartSize;
        Pixels = new byte[StartSize * StartSize];
        _shelfX = _shelfY = _shelfHeight = 0;
        Version++;
    }
}
