using System.Numerics;

namespace Engine;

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
