using System.Numerics;

namespace Engine;

/// <summary>Draws the live particles of the <see cref="ParticleSystem"/> on its object: a square of its start size each, in its start colour.</summary>
public sealed class ParticleSystemRenderer : Renderer
{
    DrawVertex[] quads = new DrawVertex[64];

    /// <summary>The texture of every particle; none draws plain squares.</summary>
    public Texture? Texture { get; set; }

    protected internal override void Draw(Camera camera, DrawList list, in Matrix4x4 worldToDraw, Rect clip)
    {
        var ps = SceneObject.GetComponent<ParticleSystem>();
        if (ps == null) return;
        var live = ps.Particles;
        if (live.Length == 0) return;
        if (quads.Length < live.Length * 4) quads = new DrawVertex[live.Length * 4];
        for (int i = 0; i < live.Length; i++)
        {
            ref readonly var p = ref live[i];
            float h = p.StartSize / 2;
            var c = p.StartColor;
            int q = i * 4;
            quads[q] = new DrawVertex(Project(p.Position + new Vector3(-h, -h, 0), worldToDraw), c, new Vector2(0, 1));
            quads[q + 1] = new DrawVertex(Project(p.Position + new Vector3(-h, h, 0), worldToDraw), c, new Vector2(0, 0));
            quads[q + 2] = new DrawVertex(Project(p.Position + new Vector3(h, h, 0), worldToDraw), c, new Vector2(1, 0));
            quads[q + 3] = new DrawVertex(Project(p.Position + new Vector3(h, -h, 0), worldToDraw), c, new Vector2(1, 1));
        }
        list.AddQuads(quads.AsSpan(0, live.Length * 4), Texture, SharedMaterial, clip, SortingOrder);
    }
}
