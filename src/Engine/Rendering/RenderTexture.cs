namespace Engine;

/// <summary>
/// A texture the renderer draws into (a <see cref="DrawList"/> with this as its target) and that can be
/// sampled afterwards. Pixels exist only on the GPU; <see cref="IRenderer.ReadPixels"/> brings them back.
/// </summary>
public sealed class RenderTexture : Texture
{
    private static readonly List<RenderTexture> FreeTemporaries = new();

    public RenderTexture(int width, int height, bool hasDepth = false, string name = "")
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"render texture size {width}x{height} must be positive");
        Width = width;
        Height = height;
        HasDepth = hasDepth;
        Name = name;
    }

    public bool HasDepth { get; }

    /// <summary>True while handed out by <see cref="GetTemporary"/>.</summary>
    public bool IsTemporary { get; private set; }

    /// <summary>A render texture of that size from the pool (or a new one). Give it back with <see cref="ReleaseTemporary"/>.</summary>
    public static RenderTexture GetTemporary(int width, int height, bool hasDepth = false)
    {
        for (int i = 0; i < FreeTemporaries.Count; i++)
        {
            var rt = FreeTemporaries[i];
            if (rt.Width == width && rt.Height == height && rt.HasDepth == hasDepth && !rt.IsDisposed)
            {
                FreeTemporaries.RemoveAt(i);
                rt.IsTemporary = true;
                return rt;
            }
        }
        return new RenderTexture(width, height, hasDepth, "temporary") { IsTemporary = true };
    }

    public static void ReleaseTemporary(RenderTexture rt)
    {
        if (!rt.IsTemporary) return;
        rt.IsTemporary = false;
        FreeTemporaries.Add(rt);
    }

    /// <summary>Disposes every pooled render texture not in use.</summary>
    public static void ClearTemporaryPool()
    {
        foreach (var rt in FreeTemporaries) rt.Dispose();
        FreeTemporaries.Clear();
    }
}
