using System.Numerics;

namespace Engine;

/// <summary>The quads of one draw: four corners each (bottom-left, top-left, top-right, bottom-right) and one texture.</summary>
public sealed class QuadBuffer
{
    DrawVertex[] vertices = new DrawVertex[64];
    int count;

    public Texture? Texture { get; set; }
    public int VertexCount => count;
    internal Span<DrawVertex> Vertices => vertices.AsSpan(0, count);

    public void Clear()
    {
        count = 0;
        Texture = null;
    }

    public void Add(Vector3 local, Color32 color, Vector2 uv)
    {
        if (count == vertices.Length) Array.Resize(ref vertices, count * 2);
        vertices[count++] = new DrawVertex(local, color, uv);
    }
}
