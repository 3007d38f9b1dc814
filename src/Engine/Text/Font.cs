using System.Runtime.InteropServices;

namespace Engine;

public enum FontStyle
{
    Normal = 0,
    Bold = 1,
    Italic = 2,
    BoldAndItalic = 3,
}

/// <summary>Raised when a font file cannot be read or is not a font.</summary>
public sealed class FontLoadException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>Metrics of one rasterized glyph at one pixel size and style.</summary>
public readonly struct CharacterInfo
{
    /// <summary>The Unicode code point.</summary>
    public int Index { get; init; }
    public int Size { get; init; }
    public FontStyle Style { get; init; }
    /// <summary>Horizontal advance in pixels.</summary>
    public float Advance { get; init; }
    /// <summary>Left edge of the bitmap relative to the pen position, in pixels.</summary>
    public int BearingX { get; init; }
    /// <summary>Top edge of the bitmap above the baseline, in pixels.</summary>
    public int BearingY { get; init; }
    public int GlyphWidth { get; init; }
    public int GlyphHeight { get; init; }
    /// <summary>Texture coordinates in the atlas; (0,0) is the atlas's first pixel row (top-left).</summary>
    public float U0 { get; init; }
    public float V0 { get; init; }
    public float U1 { get; init; }
    public float V1 { get; init; }
    /// <summary>False when the font has no glyph for the code point (the font's missing-glyph box is used).</summary>
    public bool Found { get; init; }
}

/// <summary>Vertical metrics of a font at one pixel size.</summary>
public readonly record struct FontMetrics(float Ascender, float Descender, float LineHeight);

/// <summary>
/// A dynamic TrueType font. Glyphs are rasterized on demand (FreeType) into one shared alpha atlas at any
/// pixel size and style; bold and italic are synthesized. Main thread only.
/// </summary>
public sealed class Font : IDisposable
{
    /// <summary>The CJK font the desktop build ships with on Debian (package fonts-droid-fallback).</summary>
    public const string DefaultFontPath = "/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf";

    private static IntPtr s_library;
    private static Font? s_default;

    private sealed class Face
    {
        public IntPtr Handle;
        public GCHandle Data;
        public int CurrentSize = -1;
    }

    // The font's own face first, then the faces it falls back to for characters it lacks.
    private readonly List<Face> _faces = new();
    private IntPtr _face => _faces.Count > 0 ? _faces[0].Handle : IntPtr.Zero;
    private readonly Dictionary<GlyphKey, CharacterInfo> _glyphs = new();

    // Every generated character looks its glyph up here: a key cheaper to hash and compare than a tuple.
    private readonly record struct GlyphKey(int CodePoint, int Size, FontStyle Style)
    {
        public bool Equals(GlyphKey o) => CodePoint == o.CodePoint && Size == o.Size && Style == o.Style;
        public override int GetHashCode() => CodePoint ^ (Size << 21) ^ ((int)Style << 29);
    }
    private readonly Dictionary<int, FontMetrics> _metrics = new();

    public string Name { get; }
    public GlyphAtlas Atlas { get; } = new();

    /// <summary>Raised after the atlas had to be cleared: every text that uses this font must rebuild its mesh.</summary>
    public event Action<Font>? TextureRebuilt;

    /// <summary>How often the atlas was rebuilt (grown or cleared); generated texts compare it to know they are stale.</summary>
    public int AtlasRebuildCount { get; private set; }

    private Font(string name, byte[] data)
    {
        Name = name;
        _faces.Add(OpenFace(name, data));
    }

    private static Face OpenFace(string name, byte[] data)
    {
        EnsureLibrary();
        var handle = GCHandle.Alloc(data, GCHandleType.Pinned);
        int err = FreeType.NewMemoryFace(s_library, handle.AddrOfPinnedObject(), data.Length, 0, out IntPtr face);
        if (err != 0)
        {
            handle.Free();
            throw new FontLoadException($"font \"{name}\" is not a readable TrueType font (FreeType error {err})");
        }
        return new Face { Handle = face, Data = handle };
    }

    private static byte[] ReadFontFile(string path)
    {
        try { return File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new FontLoadException($"font file \"{path}\" could not be read: {e.Message}", e);
        }
    }

    /// <summary>
    /// Adds a font file whose glyphs are used for characters this font lacks (in the order added). Line
    /// metrics stay this font's.
    /// </summary>
    public void AddFallback(string path)
    {
        ObjectDisposedException.ThrowIf(_face == IntPtr.Zero, this);
        _faces.Add(OpenFace(Path.GetFileNameWithoutExtension(path), ReadFontFile(path)));
        ClearCache();
    }

    /// <summary>Loads a font file; a missing or unreadable file raises <see cref="FontLoadException"/>.</summary>
    public static Font FromFile(string path)
    {
        return new Font(Path.GetFileNameWithoutExtension(path), ReadFontFile(path));
    }

    public static Font FromBytes(string name, byte[] data)
    {
        if (data.Length == 0) throw new FontLoadException($"font \"{name}\" is empty");
        return new Font(name, (byte[])data.Clone());
    }

    /// <summary>Latin, Greek and Cyrillic glyphs for the default font, which has CJK only (package fonts-dejavu-core).</summary>
    public const string DefaultFallbackPath = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";

    /// <summary>
    /// The shared default UI font: <see cref="DefaultFontPath"/>, falling back to <see cref="DefaultFallbackPath"/>
    /// (when installed) for the characters it lacks. Raises <see cref="FontLoadException"/> when the CJK font is missing.
    /// </summary>
    public static Font Default
    {
        get
        {
            if (s_default != null) return s_default;
            var font = FromFile(DefaultFontPath);
            if (File.Exists(DefaultFallbackPath))
            {
                try { font.AddFallback(DefaultFallbackPath); }
                catch (FontLoadException e) { EngineLog.Warning(e.Message); }
            }
            return s_default = font;
        }
    }

    private static void EnsureLibrary()
    {
        if (s_library != IntPtr.Zero) return;
        int err;
        try { err = FreeType.InitFreeType(out s_library); }
        catch (DllNotFoundException e) { throw new FontLoadException("the FreeType library (libfreetype6) is not installed", e); }
        if (err != 0) throw new FontLoadException($"FreeType could not start (error {err})");
    }

    public bool HasCharacter(int codePoint)
    {
        foreach (var f in _faces) if (FreeType.GetCharIndex(f.Handle, (nuint)codePoint) != 0) return true;
        return false;
    }

    public FontMetrics GetMetrics(int size)
    {
        size = Math.Max(1, size);
        if (_metrics.TryGetValue(size, out var m)) return m;
        SetSize(_faces[0], size);
        IntPtr s = FreeType.FaceSize(_face);
        m = new FontMetrics(FreeType.SizeAscender(s) / 64f, FreeType.SizeDescender(s) / 64f, FreeType.SizeHeight(s) / 64f);
        _metrics[size] = m;
        return m;
    }

    /// <summary>Rasterizes every character of <paramref name="text"/> at the size and style that are not in the atlas yet.</summary>
    public void RequestCharactersInTexture(string text, int size, FontStyle style = FontStyle.Normal)
    {
        for (int i = 0; i < text.Length; i++)
        {
            int cp = char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])
                ? char.ConvertToUtf32(text[i], text[++i]) : text[i];
            GetCharacter(cp, size, style);
        }
    }

    /// <summary>The glyph of a character once it is in the atlas; false when it has not been requested.</summary>
    public bool GetCharacterInfo(int codePoint, out CharacterInfo info, int size, FontStyle style = FontStyle.Normal)
        => _glyphs.TryGetValue(new GlyphKey(codePoint, Math.Max(1, size), style), out info);

    /// <summary>The glyph of a character, rasterizing it first when needed.</summary>
    public CharacterInfo GetCharacter(int codePoint, int size, FontStyle style)
    {
        size = Math.Max(1, size);
        var key = new GlyphKey(codePoint, size, style);
        if (_glyphs.TryGetValue(key, out var info)) return info;
        ObjectDisposedException.ThrowIf(_face == IntPtr.Zero, this);
        info = Rasterize(codePoint, size, style);
        _glyphs[key] = info;
        return info;
    }

    private static void SetSize(Face face, int size)
    {
        if (face.CurrentSize == size) return;
        FreeType.SetPixelSizes(face.Handle, 0, (uint)size);
        face.CurrentSize = size;
    }

    private unsafe CharacterInfo Rasterize(int codePoint, int size, FontStyle style)
    {
        // The first face that has the character draws it; with none, the own face's missing-glyph box.
        Face face = _faces[0];
        uint index = 0;
        foreach (var f in _faces)
        {
            uint i = FreeType.GetCharIndex(f.Handle, (nuint)codePoint);
            if (i != 0) { face = f; index = i; break; }
        }
        SetSize(face, size);
        if (FreeType.LoadGlyph(face.Handle, index, FreeType.LoadDefault | FreeType.LoadNoBitmap) != 0 &&
            FreeType.LoadGlyph(face.Handle, index = 0, FreeType.LoadDefault) != 0)
            return new CharacterInfo { Index = codePoint, Size = size, Style = style };
        IntPtr slot = FreeType.FaceGlyph(face.Handle);
        if ((style & FontStyle.Bold) != 0) FreeType.GlyphSlotEmbolden(slot);
        if ((style & FontStyle.Italic) != 0) FreeType.GlyphSlotOblique(slot);
        FreeType.RenderGlyph(slot, FreeType.RenderModeNormal);
        float advance = FreeType.SlotAdvanceX(slot) / 64f;
        int w = (int)FreeType.BitmapWidth(slot), h = (int)FreeType.BitmapRows(slot);
        int pitch = FreeType.BitmapPitch(slot);
        byte* buffer = FreeType.BitmapBuffer(slot);
        int left = FreeType.SlotBitmapLeft(slot), top = FreeType.SlotBitmapTop(slot);
        float u0 = 0, v0 = 0, u1 = 0, v1 = 0;
        if (w > 0 && h > 0 && buffer != null && FreeType.BitmapPixelMode(slot) == 2 /* 8-bit grays */)
        {
            int ax = 0, ay = 0;
            bool rebuilt = false;
            while (!Atlas.TryAllocate(w, h, out ax, out ay))
            {
                int ow = Atlas.Width, oh = Atlas.Height;
                rebuilt = true;
                if (Atlas.Grow()) { RescaleCoordinates(ow, oh); continue; }
                // Full at its largest size: start over.
                Atlas.Clear();
                _glyphs.Clear();
                if (!Atlas.TryAllocate(w, h, out ax, out ay)) { w = h = 0; break; }
                break;
            }
            if (w > 0) Atlas.Write(ax, ay, w, h, buffer, pitch);
            // Texts made before now hold stale texture coordinates: tell them to rebuild.
            if (rebuilt) { AtlasRebuildCount++; TextureRebuilt?.Invoke(this); }
            u0 = (float)ax / Atlas.Width; v0 = (float)ay / Atlas.Height;
            u1 = (float)(ax + w) / Atlas.Width; v1 = (float)(ay + h) / Atlas.Height;
        }
        else { w = 0; h = 0; }
        return new CharacterInfo
        {
            Index = codePoint, Size = size, Style = style, Advance = advance, BearingX = left, BearingY = top,
            GlyphWidth = w, GlyphHeight = h, U0 = u0, V0 = v0, U1 = u1, V1 = v1, Found = index != 0,
        };
    }

    /// <summary>Re-reads texture coordinates after the atlas grew (positions in pixels stay, the fractions change).</summary>
    internal void RescaleCoordinates(int oldWidth, int oldHeight)
    {
        float sx = (float)oldWidth / Atlas.Width, sy = (float)oldHeight / Atlas.Height;
        foreach (var key in _glyphs.Keys.ToList())
        {
            var g = _glyphs[key];
            _glyphs[key] = g with { U0 = g.U0 * sx, U1 = g.U1 * sx, V0 = g.V0 * sy, V1 = g.V1 * sy };
        }
    }

    /// <summary>Forgets every rasterized glyph (they are made again on the next request).</summary>
    public void ClearCache()
    {
        _glyphs.Clear();
        Atlas.Clear();
        AtlasRebuildCount++;
        TextureRebuilt?.Invoke(this);
    }

    public void Dispose()
    {
        if (_faces.Count == 0) return;
        foreach (var f in _faces)
        {
            FreeType.DoneFace(f.Handle);
            f.Data.Free();
        }
        _faces.Clear();
        if (ReferenceEquals(s_default, this)) s_default = null;
    }

    public override string ToString() => $"Font({Name})";
}
