using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Engine;

/// <summary>
/// One vertex of a draw list. Positions are in pixels of the target (the screen or a render texture),
/// origin top-left, y down (z is kept for the producer's own use); uv (0,0) is the texture's top-left.
/// </summary>
[StructLayout(LayoutKind.Sequential)]
public struct DrawVertex
{
    public Vector3 Position;
    public Color32 Color;
    public Vector2 Uv0;
    /// <summary>A second coordinate for shaders that need one (clip masks, effects).</summary>
    public Vector2 Uv1;

    public DrawVertex(Vector3 position, Color32 color, Vector2 uv0)
    {
        Position = position; Color = color; Uv0 = uv0; Uv1 = default;
    }

    public DrawVertex(float x, float y, Color32 color, float u, float v)
    {
        Position = new Vector3(x, y, 0); Color = color; Uv0 = new Vector2(u, v); Uv1 = default;
    }

    /// <summary>Gives every vertex <paramref name="color"/> (one store each), leaving the rest as it is.</summary>
    internal static void SetColor(Span<DrawVertex> vertices, Color32 color)
    {
        uint c = Unsafe.BitCast<Color32, uint>(color);
        foreach (ref var v in vertices) Unsafe.As<Color32, uint>(ref v.Color) = c;
    }
}

public enum DrawTopology
{
    /// <summary>Triangles through the index list.</summary>
    Triangles,
    /// <summary>Every 4 vertices are one quad drawn as triangles (0,1,2) and (2,3,0); no index list.</summary>
    Quads,
}

/// <summary>
/// One draw of a draw list: a range of its vertices (and indices, for triangles), the texture and
/// material to draw with, and an optional clip rectangle in target pixels. Commands are drawn in list
/// order: the producer has already sorted them (<see cref="SortKey"/> only records how).
/// </summary>
public struct DrawCommand
{
    public int VertexStart;
    public int VertexCount;
    public int IndexStart;
    public int IndexCount;
    public DrawTopology Topology;
    /// <summary>The texture sampled as "_MainTex"; null draws untextured (white).</summary>
    public Texture? Texture;
    /// <summary>Null means the default UI material.</summary>
    public Material? Material;
    public bool HasClip;
    /// <summary>Clip rectangle in target pixels (origin top-left); only when <see cref="HasClip"/>.</summary>
    public Rect Clip;
    public long SortKey;

    public readonly bool SameState(in DrawCommand o) =>
        Topology == o.Topology && ReferenceEquals(Texture, o.Texture) && ReferenceEquals(Material, o.Material) &&
        HasClip == o.HasClip && (!HasClip || Clip == o.Clip);
}

/// <summary>
/// The ordered list of draws for one target, rebuilt every frame. Its arrays grow and are then reused,
/// so a frame of the same shape as the last one allocates nothing. Consecutive quads with the same
/// texture, material and clip are merged into one command.
/// </summary>
public sealed class DrawList
{
    private DrawVertex[] _vertices = new DrawVertex[1024];
    private int[] _indices = new int[1024];
    private DrawCommand[] _commands = new DrawCommand[64];
    private int _vertexCount, _indexCount, _commandCount;
    // A list appended whole into an empty list lends it its content instead of copying it: the borrower
    // reads the lender's arrays until either of them changes (then the borrower takes its own copy).
    private DrawList? _borrowed, _lentTo;

    /// <summary>Where the list is drawn: null for the screen.</summary>
    public RenderTexture? Target { get; set; }

    /// <summary>When set, the target is cleared to this colour before the list is drawn.</summary>
    public Color? ClearColor { get; set; }

    /// <summary>When false, every add makes its own command (tests that look at single draws).</summary>
    public bool MergeCommands { get; set; } = true;

    public int VertexCount => _borrowed?._vertexCount ?? _vertexCount;
    public int IndexCount => _borrowed?._indexCount ?? _indexCount;
    public int CommandCount => _borrowed?._commandCount ?? _commandCount;

    public ReadOnlySpan<DrawCommand> Commands => _borrowed != null ? _borrowed.Commands : _commands.AsSpan(0, _commandCount);
    public ReadOnlySpan<DrawVertex> Vertices => _borrowed != null ? _borrowed.Vertices : _vertices.AsSpan(0, _vertexCount);
    public ReadOnlySpan<int> Indices => _borrowed != null ? _borrowed.Indices : _indices.AsSpan(0, _indexCount);

    public ReadOnlySpan<DrawVertex> GetVertices(in DrawCommand c) => (_borrowed?._vertices ?? _vertices).AsSpan(c.VertexStart, c.VertexCount);
    public ReadOnlySpan<int> GetIndices(in DrawCommand c) => (_borrowed?._indices ?? _indices).AsSpan(c.IndexStart, c.IndexCount);

    public void Clear()
    {
        BeforeChange();
        // A borrowed content is simply let go; the own arrays were left empty when it was borrowed.
        if (_borrowed != null) _borrowed = null;
        // Drop references to textures and materials so a cleared list keeps nothing alive.
        else Array.Clear(_commands, 0, _commandCount);
        _vertexCount = _indexCount = _commandCount = 0;
        ClearColor = null;
    }

    /// <summary>
    /// Appends every command of <paramref name="other"/>, in order, as if its draws were added here. An
    /// empty list shares <paramref name="other"/>'s content until either list changes, so re-submitting a
    /// list that was built once costs no copy.
    /// </summary>
    public void Append(DrawList other)
    {
        ArgumentNullException.ThrowIfNull(other);
        if (ReferenceEquals(other, this)) throw new ArgumentException("a list cannot be appended to itself", nameof(other));
        var src = other._borrowed ?? other;
        if (src._commandCount == 0) return;
        if (_borrowed == null && _commandCount == 0 && _vertexCount == 0 && _indexCount == 0 && !src.IsLent)
        {
            BeforeChange();
            _borrowed = src;
            src._lentTo = this;
            return;
        }
        Own();
        int v0 = _vertexCount, i0 = _indexCount;
        EnsureVertices(_vertexCount + src._vertexCount);
        src._vertices.AsSpan(0, src._vertexCount).CopyTo(_vertices.AsSpan(v0));
        _vertexCount += src._vertexCount;
        EnsureIndices(_indexCount + src._indexCount);
        src._indices.AsSpan(0, src._indexCount).CopyTo(_indices.AsSpan(i0));
        _indexCount += src._indexCount;
        for (int k = 0; k < src._commandCount; k++)
        {
            var c = src._commands[k];
            c.VertexStart += v0;
            c.IndexStart += i0;
            // Only the first can join what was there; the rest were merged (or not) by the source.
            if (k > 0 || !TryMerge(c)) AppendCommand(c);
        }
    }

    /// <summary>The vertices at <paramref name="start"/> for rewriting in place (the producer's own cached lists).</summary>
    internal Span<DrawVertex> VerticesForWrite(int start, int count)
    {
        BeforeChange();
        if (_borrowed != null) TakeOwnCopy();
        return _vertices.AsSpan(0, _vertexCount).Slice(start, count);
    }

    private bool IsLent => _lentTo != null && ReferenceEquals(_lentTo._borrowed, this);

    // Whoever still reads this list's arrays gets a copy of its own before they change; a list that
    // borrows takes its own copy before anything is added to it.
    private void BeforeChange()
    {
        if (IsLent) _lentTo!.TakeOwnCopy();
        _lentTo = null;
    }

    private void TakeOwnCopy()
    {
        var src = _borrowed;
        if (src == null) return;
        _borrowed = null;
        _vertexCount = _indexCount = _commandCount = 0;
        EnsureVertices(src._vertexCount);
        src._vertices.AsSpan(0, src._vertexCount).CopyTo(_vertices);
        _vertexCount = src._vertexCount;
        EnsureIndices(src._indexCount);
        src._indices.AsSpan(0, src._indexCount).CopyTo(_indices);
        _indexCount = src._indexCount;
        if (_commands.Length < src._commandCount) Array.Resize(ref _commands, src._commandCount);
        src._commands.AsSpan(0, src._commandCount).CopyTo(_commands);
        _commandCount = src._commandCount;
    }

    /// <summary>Adds quads: <paramref name="vertices"/> holds 4 per quad.</summary>
    public void AddQuads(ReadOnlySpan<DrawVertex> vertices, Texture? texture = null, Material? material = null, Rect? clip = null, long sortKey = 0)
    {
        if (vertices.Length % 4 != 0) throw new ArgumentException($"quads need 4 vertices each, got {vertices.Length}", nameof(vertices));
        if (vertices.Length == 0) return;
        Own();
        int start = AppendVertices(vertices);
        var cmd = new DrawCommand
        {
            VertexStart = start, VertexCount = vertices.Length, Topology = DrawTopology.Quads,
            Texture = texture, Material = material, HasClip = clip.HasValue, Clip = clip ?? default, SortKey = sortKey,
        };
        if (!TryMerge(cmd)) AppendCommand(cmd);
    }

    // Quads right after quads of the same state extend the last command.
    private bool TryMerge(in DrawCommand cmd)
    {
        if (!MergeCommands || _commandCount == 0 || cmd.Topology != DrawTopology.Quads) return false;
        ref var last = ref _commands[_commandCount - 1];
        if (last.Topology != DrawTopology.Quads || last.VertexStart + last.VertexCount != cmd.VertexStart || !last.SameState(cmd)) return false;
        last.VertexCount += cmd.VertexCount;
        return true;
    }

    /// <summary>Adds an indexed triangle mesh; indices are relative to <paramref name="vertices"/>.</summary>
    public void AddMesh(ReadOnlySpan<DrawVertex> vertices, ReadOnlySpan<int> indices, Texture? texture = null, Material? material = null, Rect? clip = null, long sortKey = 0)
    {
        if (indices.Length % 3 != 0) throw new ArgumentException($"triangles need 3 indices each, got {indices.Length}", nameof(indices));
        if (vertices.Length == 0 || indices.Length == 0) return;
        foreach (int i in indices)
            if ((uint)i >= (uint)vertices.Length) throw new ArgumentOutOfRangeException(nameof(indices), $"index {i} outside {vertices.Length} vertices");
        Own();
        int vstart = AppendVertices(vertices);
        EnsureIndices(_indexCount + indices.Length);
        int istart = _indexCount;
        for (int i = 0; i < indices.Length; i++) _indices[istart + i] = indices[i];
        _indexCount += indices.Length;
        AppendCommand(new DrawCommand
        {
            VertexStart = vstart, VertexCount = vertices.Length, IndexStart = istart, IndexCount = indices.Length,
            Topology = DrawTopology.Triangles, Texture = texture, Material = material,
            HasClip = clip.HasValue, Clip = clip ?? default, SortKey = sortKey,
        });
    }

    /// <summary>Adds one axis-aligned rectangle in target pixels, with texture coordinates <paramref name="uv"/> (default the whole texture).</summary>
    public void AddRect(Rect rect, Color32 color, Texture? texture = null, Rect? uv = null, Material? material = null, Rect? clip = null, long sortKey = 0)
    {
        var t = uv ?? new Rect(0, 0, 1, 1);
        Span<DrawVertex> q = stackalloc DrawVertex[4];
        q[0] = new DrawVertex(rect.XMin, rect.YMin, color, t.XMin, t.YMin);
        q[1] = new DrawVertex(rect.XMax, rect.YMin, color, t.XMax, t.YMin);
        q[2] = new DrawVertex(rect.XMax, rect.YMax, color, t.XMax, t.YMax);
        q[3] = new DrawVertex(rect.XMin, rect.YMax, color, t.XMin, t.YMax);
        AddQuads(q, texture, material, clip, sortKey);
    }

    private void Own()
    {
        BeforeChange();
        if (_borrowed != null) TakeOwnCopy();
    }

    private void EnsureVertices(int n)
    {
        if (n > _vertices.Length) Array.Resize(ref _vertices, Math.Max(_vertices.Length * 2, n));
    }

    private int AppendVertices(ReadOnlySpan<DrawVertex> vertices)
    {
        EnsureVertices(_vertexCount + vertices.Length);
        int start = _vertexCount;
        vertices.CopyTo(_vertices.AsSpan(start));
        _vertexCount += vertices.Length;
        return start;
    }

    private void EnsureIndices(int n)
    {
        if (n > _indices.Length) Array.Resize(ref _indices, Math.Max(_indices.Length * 2, n));
    }

    private void AppendCommand(in DrawCommand c)
    {
        if (_commandCount == _commands.Length) Array.Resize(ref _commands, _commands.Length * 2);
        _commands[_commandCount++] = c;
    }
}
