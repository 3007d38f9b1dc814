namespace Engine;

// Codecs of the engine's own asset classes. Pixels and sound headers are decoded off the main
// thread; the renderer uploads textures on the main thread when it first draws them.
internal sealed class TextureCodec : AssetCodec
{
    public override object? Decode(BundleEntry e, ReadOnlyMemory<byte> p) => Texture2D.FromPng(p.ToArray(), e.Name);
}

/// <summary>The entry's type name is the sound file's extension without the dot ("wav", "ogg", "mp3").</summary>
internal sealed class AudioClipCodec : AssetCodec
{
    public override object? Decode(BundleEntry e, ReadOnlyMemory<byte> p)
    {
        var format = AudioClip.FormatOfExtension("." + e.TypeName)
            ?? throw new BundleFormatException($"audio clip '{e.Name}': unknown sound format '{e.TypeName}'");
        return AudioClip.FromEncoded(e.Name, p.ToArray(), format);
    }
}

/// <summary>TrueType or OpenType bytes; the face is opened on the main thread.</summary>
internal sealed class FontCodec : AssetCodec
{
    public override object? Decode(BundleEntry e, ReadOnlyMemory<byte> p) => p.ToArray();
    public override object? Finish(BundleEntry e, object? decoded) => decoded is byte[] b ? Font.FromBytes(e.Name, b) : null;
}
