using System.Numerics;

namespace Engine;

/// <summary>
/// A rectangle of a texture to draw with. <see cref="Rect"/> is in texture pixels with the origin at the
/// texture's top-left (its first pixel row), like the texture's own rows; <see cref="Border"/> is the
/// nine-slice border in pixels (left, bottom, right, top); <see cref="Pivot"/> is normalized (0,0 bottom-left).
/// </summary>
public sealed class Sprite
{
    public Sprite(Texture2D texture, Rect rect, Vector2 pivot, float pixelsPerUnit = 100f, Vector4 border = default, string name = "")
    {
        Texture = texture ?? throw new ArgumentNullException(nameof(texture));
        if (rect.Width < 0 || rect.Height < 0 || rect.XMin < 0 || rect.YMin < 0 || rect.XMax > texture.Width || rect.YMax > texture.Height)
            throw new ArgumentException($"sprite rect {rect} lies outside texture '{texture.Name}' ({texture.Width}x{texture.Height})", nameof(rect));
        Rect = rect;
        Pivot = pivot;
        PixelsPerUnit = pixelsPerUnit > 0 ? pixelsPerUnit : 100f;
        Border = border;
        Name = name.Length > 0 ? name : texture.Name;
    }

    /// <summary>A sprite over the whole texture, pivot in the centre.</summary>
    public static Sprite Create(Texture2D texture, string name = "") =>
        new(texture, new Rect(0, 0, texture.Width, texture.Height), new Vector2(0.5f, 0.5f), 100f, default, name);

    /// <summary>Loads a PNG file as a sprite; a missing or undecodable file raises <see cref="InvalidDataException"/> naming it.</summary>
    public static Sprite FromFile(string path)
    {
        byte[] data;
        try { data = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            throw new InvalidDataException($"sprite file \"{path}\" could not be read: {e.Message}", e);
        }
        var name = Path.GetFileNameWithoutExtension(path);
        return Create(Texture2D.FromPng(data, name), name);
    }

    public string Name { get; set; }
    public Texture2D Texture { get; }
    public Rect Rect { get; }
    /// <summary>Where the sprite's pixels lie in the texture (the same as <see cref="Rect"/>: sprites are not trimmed).</summary>
    public Rect TextureRect => Rect;
    public Vector4 Border { get; }
    public Vector2 Pivot { get; }
    public float PixelsPerUnit { get; }

    /// <summary>Texture coordinates of the sprite: (u0, v0) at its top-left, (u1, v1) at its bottom-right.</summary>
    public Vector4 OuterUV => new(Rect.XMin / Texture.Width, Rect.YMin / Texture.Height, Rect.XMax / Texture.Width, Rect.YMax / Texture.Height);

    public override string ToString() => $"Sprite '{Name}' {Rect}";
}
