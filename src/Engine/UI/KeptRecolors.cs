using System.Runtime.InteropServices;

namespace Engine;

/// <summary>
/// The graphics recoloured since the last frame whose rebuild was done as the colour was set (a new colour
/// alone on a graphic drawn from the UI's kept list): for each, where its vertices are in the kept list,
/// their new colour under the graphic's tint, the stream's new colour, and what the rebuild saw (the
/// stream's revision, the components and the textures). The frame first gives the streams their colour,
/// or has a graphic built anew when what its rebuild saw no longer stands, then writes the colours over the
/// kept vertices; a new build of the kept list makes them from the streams instead. Main thread only.
/// </summary>
internal sealed class KeptRecolors
{
    private record struct Entry(Graphic Graphic, int Start, int Count, Color32 Drawn, Color32 Stream, int From, int Components, int Textures);

    private readonly List<Entry> _entries = new();
    private int _rebuilt;

    /// <summary>
    /// The stream of <paramref name="g"/> (now at revision <paramref name="from"/>) takes <paramref name="stream"/>
    /// and its kept vertices <paramref name="drawn"/>; false when it was recoloured so already since the last
    /// frame (then only the colours change: it is rebuilt once, from what it was).
    /// </summary>
    public bool Add(Graphic g, Color32 stream, Color32 drawn, int from)
    {
        int at = g.RecolorRequest;
        var entries = CollectionsMarshal.AsSpan(_entries);
        if ((uint)at < (uint)entries.Length && ReferenceEquals(entries[at].Graphic, g))
        {
            entries[at].Drawn = drawn;
            entries[at].Stream = stream;
            return false;
        }
        g.RecolorRequest = entries.Length;
        _entries.Add(new Entry(g, g.CacheVertexStart, g.CacheVertexCount, drawn, stream, from, SceneObject.ComponentsRevision, Texture.DestroyedCount));
        _rebuilt++;
        return true;
    }

    /// <summary>
    /// Gives the streams their colour, before anything else of the frame reads them. A stream written since
    /// its graphic was built, or a component added or removed or a texture destroyed since, may make another
    /// stream than the rebuild thought (a mesh modifier, an image whose texture is gone): that graphic is
    /// marked to be built anew (call it before the frame takes its queue of changed graphics). Returns the
    /// graphics rebuilt ahead that stand.
    /// </summary>
    public int TakeStreams()
    {
        int components = SceneObject.ComponentsRevision, textures = Texture.DestroyedCount;
        foreach (ref var e in CollectionsMarshal.AsSpan(_entries))
        {
            if (e.Count < 0) continue;
            var g = e.Graphic;
            var mesh = g.Mesh;
            if (e.Components == components && e.Textures == textures && mesh.Revision == e.From)
            {
                mesh.SetColor(e.Stream);
                continue;
            }
            _rebuilt--;
            e.Count = -1;
            if (EngineObject.IsAlive(g)) g.RedoColorRebuild();
        }
        int rebuilt = _rebuilt;
        _rebuilt = 0;
        return rebuilt;
    }

    /// <summary>Writes the colours over the kept vertices (after <see cref="TakeStreams"/>) and forgets them.</summary>
    public void WriteKept(Span<DrawVertex> kept)
    {
        foreach (var e in CollectionsMarshal.AsSpan(_entries))
        {
            if (e.Count < 0) continue;
            DrawVertex.SetColor(kept.Slice(e.Start, e.Count), e.Drawn);
        }
        Clear();
    }

    public int Count => _entries.Count;

    /// <summary>Forgets the colours for the kept vertices (a new build of the kept list makes them from the streams).</summary>
    public void Clear()
    {
        _entries.Clear();
        _rebuilt = 0;
    }
}
