using System.Numerics;
using Engine;

namespace Bench.UIBench;

/// <summary>
/// The two ways the UI benchmarks change every graphic of <see cref="UIBenchScene"/> from one frame to the next,
/// each undone by the next call: a new colour (the kept streams are recoloured), or a new shape (images a pixel
/// wider or narrower, labels' texts turned round, "设置" and "置设": every stream is generated anew). Both keep
/// the number of quads.
/// </summary>
public sealed class UIBenchChanges
{
    private static readonly Color ColorA = new(1f, 0.9f, 0.8f, 1f), ColorB = new(0.8f, 0.9f, 1f, 1f);
    private readonly List<Graphic> _graphics;
    private readonly Dictionary<string, string> _turned = new();
    private int _recoloured, _regenerated;

    public UIBenchChanges(List<Graphic> graphics)
    {
        _graphics = graphics;
        // Every text turned round is made here, so a changed frame allocates nothing of the benchmark's own.
        foreach (var g in graphics)
        {
            if (g is not Label label || _turned.ContainsKey(label.Text)) continue;
            var chars = label.Text.ToCharArray();
            Array.Reverse(chars);
            var other = new string(chars);
            _turned[label.Text] = other;
            _turned[other] = label.Text;
        }
    }

    public void Recolour()
    {
        var color = (_recoloured++ & 1) == 0 ? ColorA : ColorB;
        foreach (var g in _graphics) g.Color = color;
    }

    public void Regenerate()
    {
        float step = (_regenerated++ & 1) == 0 ? 1 : -1;
        foreach (var g in _graphics)
        {
            if (g is Label label) label.Text = _turned[label.Text];
            else g.RectTransform.SizeDelta += new Vector2(step, 0);
        }
    }
}
