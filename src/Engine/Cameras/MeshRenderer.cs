using System.Numerics;

namespace Engine;

/// <summary>Quads a component of an object gives its <see cref="MeshRenderer"/> each frame, in the object's local space.</summary>
public interface IQuadSource
{
    void CollectQuads(QuadBuffer quads);
}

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

/// <summary>Draws the quads of the <see cref="IQuadSource"/> on its object (a world skeleton, say) through each camera that sees it.</summary>
public sealed class MeshRenderer : Renderer
{
    readonly QuadBuffer buffer = new();

    protected internal override void Draw(Camera camera, DrawList list, in Matrix4x4 worldToDraw, Rect clip)
    {
        var source = SceneObject.GetComponent<IQuadSource>();
        if (source == null) return;
        buffer.Clear();
        try { source.CollectQuads(buffer); }
        catch (Exception e)
        {
            EngineLog.Exception(e);
            return;
        }
        if (buffer.VertexCount < 4) return;
        var m = Transform.LocalToWorldMatrix * worldToDraw;
        var v = buffer.Vertices[..(buffer.VertexCount / 4 * 4)];
        for (int i = 0; i < v.Length; i++) v[i].Position = Project(v[i].Position, m);
        list.AddQuads(v, buffer.Texture, SharedMaterial, clip, SortingOrder);
    }
}
