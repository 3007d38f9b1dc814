using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using BenchmarkDotNet.Attributes;
using Engine;

namespace Bench.UIBench;

/// <summary>
/// The engine's own CPU work in a UI frame of <see cref="UIBenchScene"/> (2,000 graphics), without the
/// renderer: rectangles, layout queue, canvas order, rebuilding what is dirty, screen vertices and the draw
/// list. "AllMarkedDirty" marks every graphic dirty with nothing changed (each is rebuilt and draws what it
/// drew); "AllRecoloured" gives every graphic a new colour each frame, so every one is rebuilt and drawn anew;
/// "AllRegenerated" resizes every graphic, so every stream is generated anew (both checked in the set-up).
/// The baseline is the least a frame must do: copying the same graphics' final vertices, graphic by
/// graphic, into one buffer as the renderer takes them; beside it, "HandRecolour" is the least a recoloured
/// frame must do on top (every graphic reached once for its colour, written over its copied vertices).
/// Headless: needs no display.
/// Run: dotnet run -c Release --project bench/Bench -- --filter '*UIFrameCpuBench*'
/// (or interleaved, beside the window frames: ui-frame-ratio).
/// </summary>
[MemoryDiagnoser]
public class UIFrameCpuBench
{
    private readonly DrawList _list = new();
    private List<Graphic> _graphics = null!;
    private DrawVertex[][] _sources = null!;
    private DrawVertex[] _buffer = null!;
    private UIBenchChanges _changes = null!;

    /// <summary>Vertices a frame hands the renderer.</summary>
    public int VertexCount => _buffer.Length;

    [GlobalSetup]
    public void Setup()
    {
        (_graphics, _, _) = UIBenchScene.Build();
        _changes = new UIBenchChanges(_graphics);
        Engine_Unchanged();
        Engine_Unchanged();
        if (UISystem.LastRebuildCount != 0)
            throw new InvalidOperationException($"an unchanged frame rebuilt {UISystem.LastRebuildCount} graphics");

        // A frame that marks every graphic dirty rebuilds every one and draws what it drew.
        int quads = _list.VertexCount;
        var unchanged = _list.Vertices.ToArray();
        Engine_AllMarkedDirty();
        CheckEveryGraphicRebuilt("marked dirty", quads);
        if (!MemoryMarshal.AsBytes(_list.Vertices).SequenceEqual(MemoryMarshal.AsBytes(unchanged.AsSpan())))
            throw new InvalidOperationException("a frame that only marked every graphic dirty drew something else");

        // A regenerated frame makes every stream anew, in the same number of quads, and changes every graphic;
        // an even number of them leaves the scene as it was built.
        Engine_AllRegenerated();
        var grown = _list.Vertices.ToArray();
        Engine_AllRegenerated();
        CheckEveryGraphicRebuilt("regenerated", quads);
        CheckEveryGraphicChanged(grown);

        // So does a recoloured frame.
        Engine_AllRecoloured();
        var before = _list.Vertices.ToArray();
        Engine_AllRecoloured();
        CheckEveryGraphicRebuilt("recoloured", quads);
        CheckEveryGraphicChanged(before);

        // Each graphic's final vertices, as the frame adds them (one command per graphic when not merged).
        var single = new DrawList { MergeCommands = false };
        UISystem.Render(single);
        if (single.CommandCount != _graphics.Count)
            throw new InvalidOperationException($"{single.CommandCount} draws for {_graphics.Count} graphics");
        var sources = new List<DrawVertex[]>();
        foreach (ref readonly var c in single.Commands)
        {
            if (c.Topology != DrawTopology.Quads || c.VertexCount % 4 != 0)
                throw new InvalidOperationException("a graphic is not drawn as quads");
            sources.Add(single.GetVertices(c).ToArray());
        }
        _sources = sources.ToArray();
        _buffer = new DrawVertex[_list.VertexCount];

        // Both sides end with the same quads, vertex for vertex, in the renderer's buffer.
        VertexCopy();
        if (!MemoryMarshal.AsBytes(_buffer.AsSpan()).SequenceEqual(MemoryMarshal.AsBytes(_list.Vertices)))
            throw new InvalidOperationException("the copy and the engine's frame hold different vertices");

        // Recoloured by hand, the copied quads are what a recoloured frame of the engine draws (twice, so the
        // scene keeps its colours).
        for (int i = 0; i < 2; i++)
        {
            Engine_AllRecoloured();
            VertexCopy();
            HandRecolour();
            if (!MemoryMarshal.AsBytes(_buffer.AsSpan()).SequenceEqual(MemoryMarshal.AsBytes(_list.Vertices)))
                throw new InvalidOperationException("the hand recolour and the engine's recoloured frame hold different vertices");
        }
    }

    private void CheckEveryGraphicRebuilt(string frame, int vertices)
    {
        if (UISystem.LastRebuildCount != _graphics.Count)
            throw new InvalidOperationException($"a {frame} frame rebuilt {UISystem.LastRebuildCount} of {_graphics.Count} graphics");
        if (_list.VertexCount != vertices)
            throw new InvalidOperationException($"a {frame} frame drew {_list.VertexCount} vertices, not {vertices}");
    }

    private void CheckEveryGraphicChanged(DrawVertex[] before)
    {
        var single = new DrawList { MergeCommands = false };
        UISystem.Render(single);
        int i = 0;
        foreach (ref readonly var c in single.Commands)
        {
            if (MemoryMarshal.AsBytes(single.GetVertices(c)).SequenceEqual(MemoryMarshal.AsBytes(before.AsSpan(c.VertexStart, c.VertexCount))))
                throw new InvalidOperationException($"graphic {i} drew the same vertices in two changed frames");
            i++;
        }
    }

    [Benchmark(Baseline = true)]
    public void VertexCopy()
    {
        var buffer = _buffer.AsSpan();
        int at = 0;
        foreach (var s in _sources)
        {
            s.CopyTo(buffer[at..]);
            at += s.Length;
        }
    }

    /// <summary>
    /// The least a recoloured frame must do beyond the copy: reach every graphic once for its colour and
    /// write that over its vertices in the renderer's buffer (no engine involved).
    /// </summary>
    [Benchmark]
    public void HandRecolour()
    {
        var buffer = _buffer.AsSpan();
        int at = 0;
        for (int i = 0; i < _sources.Length; i++)
        {
            uint c = Unsafe.BitCast<Color32, uint>(_graphics[i].Color);
            int n = _sources[i].Length;
            foreach (ref var v in buffer.Slice(at, n)) Unsafe.As<Color32, uint>(ref v.Color) = c;
            at += n;
        }
    }

    [Benchmark]
    public void Engine_Unchanged()
    {
        _list.Clear();
        UISystem.Render(_list);
    }

    /// <summary>Every graphic is marked dirty and nothing else changes: each one is rebuilt, and draws what it drew.</summary>
    [Benchmark]
    public void Engine_AllMarkedDirty()
    {
        foreach (var g in _graphics) g.SetVerticesDirty();
        _list.Clear();
        UISystem.Render(_list);
    }

    /// <summary>Every graphic gets another colour (of two, in turn): each one's screen vertices change.</summary>
    [Benchmark]
    public void Engine_AllRecoloured()
    {
        _changes.Recolour();
        _list.Clear();
        UISystem.Render(_list);
    }

    /// <summary>Every graphic gets another shape (see <see cref="UIBenchChanges.Regenerate"/>): each one's stream
    /// is generated anew, text laid out again, not only recoloured.</summary>
    [Benchmark]
    public void Engine_AllRegenerated()
    {
        _changes.Regenerate();
        _list.Clear();
        UISystem.Render(_list);
    }
}
