using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Engine;

/// <summary>
/// The vertex stream a graphic builds: vertices (position, colour, uv0–uv3, normal, tangent) and
/// triangle indices. Mesh modifiers read and rewrite it, either vertex by vertex or as a triangle stream.
/// </summary>
public sealed class VertexHelper
{
    private readonly List<UIVertex> _verts = new();
    private readonly List<int> _indices = new();
    // Set while the stream holds nothing but whole quads appended in order (then no scan is needed to know).
    private bool _onlyQuads = true;
    // Set while those quads' indices are known without being written: (0,1,2) and (2,3,0) for every four
    // vertices. Most streams are rebuilt and drawn as quads without their indices ever being read.
    private bool _indicesImplied = true;
    // A colour for every vertex, not yet written: a recolour only notes it (the screen vertices take it from
    // the graphic), and whatever reads or changes the vertices writes it first.
    private bool _colorPending;
    private Color32 _pendingColor;

    /// <summary>Changes with every write to the stream (a graphic knows by it that its stream is as it left it).</summary>
    internal int Revision { get; private set; }

    public int CurrentVertCount => _verts.Count;
    public int CurrentIndexCount => _indicesImplied ? _verts.Count / 4 * 6 : _indices.Count;
    /// <summary>The vertices (a live view).</summary>
    public IReadOnlyList<UIVertex> Vertices => _vertexView ??= new VertexView(this);
    private VertexView? _vertexView;

    private sealed class VertexView(VertexHelper owner) : IReadOnlyList<UIVertex>
    {
        public UIVertex this[int index] { get { owner.WriteColor(); return owner._verts[index]; } }
        public int Count => owner._verts.Count;
        public IEnumerator<UIVertex> GetEnumerator() { owner.WriteColor(); return owner._verts.GetEnumerator(); }
        System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();
    }
    /// <summary>The triangle indices (a live view, like <see cref="Vertices"/>).</summary>
    public IReadOnlyList<int> Indices => _indexView ??= new IndexView(this);
    private IndexView? _indexView;

    // Reads the indices through the helper, so implied ones are written first.
    private sealed class IndexView(VertexHelper owner) : IReadOnlyList<int>
    {
        public int this[int index] { get { owner.WriteIndices(); return owner._indices[index]; } }
        public int Count => owner.CurrentIndexCount;
        public IEnumerator<int> GetEnumerator() { owner.WriteIndices(); return owner._indices.GetEnumerator(); }
        System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();
    }

    public void Clear() { _verts.Clear(); _indices.Clear(); _onlyQuads = _indicesImplied = true; _colorPending = false; Revision++; }

    /// <summary>The vertices without a copy (valid until the stream changes).</summary>
    internal ReadOnlySpan<UIVertex> VertexSpan { get { WriteColor(); return CollectionsMarshal.AsSpan(_verts); } }
    internal ReadOnlySpan<int> IndexSpan { get { WriteIndices(); return CollectionsMarshal.AsSpan(_indices); } }

    // The implied quad indices become real ones before they are read or anything but quads is added.
    private void WriteIndices()
    {
        if (!_indicesImplied) return;
        _indicesImplied = false;
        CollectionsMarshal.SetCount(_indices, 0);
        FillQuadIndices(0, _verts.Count / 4);
    }

    private void FillQuadIndices(int firstVertex, int quadCount)
    {
        int ist = _indices.Count;
        CollectionsMarshal.SetCount(_indices, ist + quadCount * 6);
        var idx = CollectionsMarshal.AsSpan(_indices).Slice(ist);
        for (int q = 0, s = firstVertex; q < idx.Length; q += 6, s += 4)
        {
            idx[q] = s; idx[q + 1] = s + 1; idx[q + 2] = s + 2;
            idx[q + 3] = s + 2; idx[q + 4] = s + 3; idx[q + 5] = s;
        }
    }

    /// <summary>
    /// Appends <paramref name="quadCount"/> quads at once, each with triangles (0,1,2) and (2,3,0), and
    /// returns their vertices for the caller to fill (four per quad). Rebuilds use it to skip per-vertex adds.
    /// </summary>
    internal Span<UIVertex> AppendQuads(int quadCount)
    {
        WriteColor();
        Revision++;
        int vs = _verts.Count;
        CollectionsMarshal.SetCount(_verts, vs + quadCount * 4);
        if (!_indicesImplied) FillQuadIndices(vs, quadCount);
        return CollectionsMarshal.AsSpan(_verts).Slice(vs);
    }

    public void AddVert(in UIVertex v) { WriteColor(); WriteIndices(); _onlyQuads = false; Revision++; _verts.Add(v); }

    public void AddVert(Vector3 position, Color32 color, Vector4 uv0)
    {
        var v = UIVertex.Simple;
        v.Position = position; v.Color = color; v.Uv0 = uv0;
        AddVert(v);
    }

    public void AddVert(Vector3 position, Color32 color, Vector2 uv0) => AddVert(position, color, new Vector4(uv0, 0, 0));

    public void AddTriangle(int a, int b, int c) { WriteIndices(); _onlyQuads = false; Revision++; _indices.Add(a); _indices.Add(b); _indices.Add(c); }

    /// <summary>Adds four vertices as one quad: triangles (0,1,2) and (2,3,0).</summary>
    public void AddUIVertexQuad(ReadOnlySpan<UIVertex> quad)
    {
        WriteColor();
        WriteIndices();
        _onlyQuads = false;
        Revision++;
        int start = _verts.Count;
        for (int i = 0; i < 4; i++) _verts.Add(quad[i]);
        AddTriangle(start, start + 1, start + 2);
        AddTriangle(start + 2, start + 3, start);
    }

    /// <summary>Replaces the content with a triangle stream (three vertices per triangle, no sharing).</summary>
    public void AddUIVertexTriangleStream(IReadOnlyList<UIVertex> stream)
    {
        Clear();
        AddUIVertexStream(stream);
    }

    /// <summary>Appends a triangle stream. A stream of six-vertex quads (a, b, c, c, d, a) keeps four vertices per quad.</summary>
    public void AddUIVertexStream(IReadOnlyList<UIVertex> stream)
    {
        WriteColor();
        WriteIndices();
        _onlyQuads = false;
        Revision++;
        int n = stream.Count;
        int i = 0;
        for (; i + 6 <= n; i += 6)
        {
            if (SamePlace(stream[i + 2], stream[i + 3]) && SamePlace(stream[i], stream[i + 5]))
            {
                int s = _verts.Count;
                _verts.Add(stream[i]); _verts.Add(stream[i + 1]); _verts.Add(stream[i + 2]); _verts.Add(stream[i + 4]);
                AddTriangle(s, s + 1, s + 2);
                AddTriangle(s + 2, s + 3, s);
            }
            else
            {
                for (int k = 0; k < 6; k++) { _indices.Add(_verts.Count); _verts.Add(stream[i + k]); }
            }
        }
        for (; i + 3 <= n; i += 3)
            for (int k = 0; k < 3; k++) { _indices.Add(_verts.Count); _verts.Add(stream[i + k]); }
    }

    private static bool SamePlace(in UIVertex a, in UIVertex b) =>
        a.Position == b.Position && a.Color == b.Color && a.Uv0 == b.Uv0 && a.Uv1 == b.Uv1 && a.Uv2 == b.Uv2 && a.Uv3 == b.Uv3;

    /// <summary>The content as a triangle stream: one vertex per index.</summary>
    public void GetUIVertexStream(List<UIVertex> stream)
    {
        stream.Clear();
        WriteColor();
        WriteIndices();
        foreach (int i in _indices) stream.Add(_verts[i]);
    }

    public void PopulateUIVertex(ref UIVertex v, int i) { WriteColor(); v = _verts[i]; }

    public void SetUIVertex(in UIVertex v, int i) { WriteColor(); Revision++; _verts[i] = v; }

    /// <summary>
    /// Gives every vertex the colour <paramref name="color"/> (written when the vertices are next read or
    /// changed); one revision on, always (a graphic counts on it).
    /// </summary>
    internal void SetColor(Color32 color)
    {
        Revision++;
        _pendingColor = color;
        _colorPending = true;
    }

    private void WriteColor()
    {
        if (!_colorPending) return;
        _colorPending = false;
        uint c = Unsafe.As<Color32, uint>(ref _pendingColor);
        foreach (ref var v in CollectionsMarshal.AsSpan(_verts)) Unsafe.As<Color32, uint>(ref v.Color) = c;
    }

    /// <summary>True when the indices are exactly four-vertex quads in order (so they can be drawn as quads).</summary>
    internal bool IsQuadList()
    {
        if (_onlyQuads) return true;
        int n = _verts.Count;
        var idx = IndexSpan;
        if (n % 4 != 0 || idx.Length != n / 4 * 6) return false;
        for (int q = 0, k = 0; k + 5 < idx.Length; q += 4, k += 6)
            if (idx[k] != q || idx[k + 1] != q + 1 || idx[k + 2] != q + 2 ||
                idx[k + 3] != q + 2 || idx[k + 4] != q + 3 || idx[k + 5] != q) return false;
        return true;
    }
}

/// <summary>Rewrites a graphic's vertex stream after the graphic built it.</summary>
public interface IMeshModifier
{
    void ModifyMesh(VertexHelper vh);
}

/// <summary>Swaps the material a graphic draws with (gray, outline, clip...).</summary>
public interface IMaterialModifier
{
    Material GetModifiedMaterial(Material baseMaterial);
}

/// <summary>
/// A texture clip above a maskable graphic: it hands out the material the graphic draws with while clipped
/// (the twin of the graphic's shader named with "(TextureClip)" appended, with _ClipTex, _ClipRange and
/// _WorldToClipLocal set: world to the mask's local space, then offset _ClipRange.xy and scale .zw to −1…1).
/// Applied after the graphic's own material modifiers. Call <see cref="MaskUtilities.NotifyClipChanged"/>
/// when it starts, stops or changes.
/// </summary>
public interface ITextureClipper
{
    bool IsClipping { get; }
    Material GetClipMaterial(Graphic graphic, Material baseMaterial);
}

/// <summary>
/// Decides whether a screen point hits a graphic (alpha tests, shaped buttons). Implement one of the two
/// forms; the event system asks the one with the camera the graphic's canvas is seen through (null for an
/// overlay canvas).
/// </summary>
public interface ICanvasRaycastFilter
{
    bool IsRaycastLocationValid(Vector2 screenPoint) => true;

    bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera) => IsRaycastLocationValid(screenPoint);
}
