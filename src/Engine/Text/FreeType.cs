/*
 * Font drives these bindings in a fixed order: start the library, open a face over pinned bytes,
 * set its pixel size, load a glyph, optionally embolden or slant it, then render it. Calls
 * returning int report zero on success, except the glyph lookup. The accessors dereference native
 * pointers without checks, so each is meaningful only after the call that fills its struct.
 */
using System.Runtime.InteropServices;

namespace Engine;

/// <summary>
/// The few FreeType entry points the glyph rasterizer needs, bound to the system's libfreetype6.
/// Struct fields are read by offset (x86-64 Linux layout, where FT_Long is 64 bits), so no FreeType
/// struct is mirrored here beyond what is read.
/// </summary>
internal static unsafe partial class FreeType
{
    private const string Lib = "libfreetype.so.6";

    public const int LoadDefault = 0;
    public const int LoadNoBitmap = 1 << 3;
    public const int LoadTargetNormal = 0;
    public const int RenderModeNormal = 0;

    [LibraryImport(Lib, EntryPoint = "FT_Init_FreeType")]
    public static partial int InitFreeType(out IntPtr library);

    /// <summary>
    /// FreeType reads the data in place and does not copy it, so the buffer must stay pinned until
    /// DoneFace.
    /// </summary>
    [LibraryImport(Lib, EntryPoint = "FT_New_Memory_Face")]
    public static partial int NewMemoryFace(IntPtr library, IntPtr data, nint size, nint faceIndex, out IntPtr face);

    [LibraryImport(Lib, EntryPoint = "FT_Done_Face")]
    public static partial int DoneFace(IntPtr face);

    /// <summary>
    /// A width of 0 means the same as the height.
    /// </summary>
    [LibraryImport(Lib, EntryPoint = "FT_Set_Pixel_Sizes")]
    public static partial int SetPixelSizes(IntPtr face, uint width, uint height);

    /// <summary>
    /// Returns 0 when the face lacks the character, which is how Font moves on to its fallbacks.
    /// </summary>
    [LibraryImport(Lib, EntryPoint = "FT_Get_Char_Index")]
    public static partial uint GetCharIndex(IntPtr face, nuint charcode);

    [LibraryImport(Lib, EntryPoint = "FT_Load_Glyph")]
    public static partial int LoadGlyph(IntPtr face, uint glyphIndex, int loadFlags);

    [LibraryImport(Lib, EntryPoint = "FT_Render_Glyph")]
    public static partial int RenderGlyph(IntPtr slot, int renderMode);

    [LibraryImport(Lib, EntryPoint = "FT_GlyphSlot_Embolden")]
    public static partial void GlyphSlotEmbolden(IntPtr slot);

    [LibraryImport(Lib, EntryPoint = "FT_GlyphSlot_Oblique")]
    public static partial void GlyphSlotOblique(IntPtr slot);

    // FT_FaceRec
    public static long FaceNumGlyphs(IntPtr face) => *(long*)(face + 32);
    /// <summary>
    /// The face owns this one slot, and the next LoadGlyph overwrites it.
    /// </summary>
    public static IntPtr FaceGlyph(IntPtr face) => *(IntPtr*)(face + 152);
    public static IntPtr FaceSize(IntPtr face) => *(IntPtr*)(face + 160);

    // FT_SizeRec.metrics (26.6 fixed point)
    public static long SizeAscender(IntPtr size) => *(long*)(size + 48);
    /// <summary>
    /// Negative below the baseline, in 64ths of a pixel: -320 is -5 pixels.
    /// </summary>
    public static long SizeDescender(IntPtr size) => *(long*)(size + 56);
    public static long SizeHeight(IntPtr size) => *(long*)(size + 64);

    // FT_GlyphSlotRec
    public static long SlotAdvanceX(IntPtr slot) => *(long*)(slot + 128);
    public static int SlotBitmapLeft(IntPtr slot) => *(int*)(slot + 192);
    public static int SlotBitmapTop(IntPtr slot) => *(int*)(slot + 196);
    public static uint BitmapRows(IntPtr slot) => *(uint*)(slot + 152);
    public static uint BitmapWidth(IntPtr slot) => *(uint*)(slot + 156);
    /// <summary>
    /// Bytes from one row to the next; it may differ from the width, so step rows by it.
    /// </summary>
    public static int BitmapPitch(IntPtr slot) => *(int*)(slot + 160);
    public static byte* BitmapBuffer(IntPtr slot) => *(byte**)(slot + 168);
    public static byte BitmapPixelMode(IntPtr slot) => *(byte*)(slot + 178);
}
