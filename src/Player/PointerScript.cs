using System.Globalization;
using System.Numerics;
using Engine;

namespace Player;

/// <summary>
/// Clicks and drags of the left mouse button at given frames, fed to the engine in place of the window's
/// mouse so that a run sees the same input on every run. Frames are counted as the engine counts them
/// (the first frame is 1). A click "F@X,Y" presses at (X,Y) in frame F and releases in frame F+1. A drag
/// "F-G@X1,Y1>X2,Y2" presses at (X1,Y1) in frame F, moves in equal steps to reach (X2,Y2) in frame G and
/// releases there in frame G+1. Positions are window pixels, y down; entries are separated by ';'.
/// </summary>
public sealed class PointerScript
{
    private readonly record struct Step(Vector2 Position, bool? Down);

    private readonly SortedDictionary<int, List<Step>> _steps = new();

    /// <summary>Where the pointer starts, before the first gesture (SHELL_PLAYER_MOUSE), if given.</summary>
    public Vector2? Start { get; init; }

    /// <summary>The script of the two settings; null when both are empty. Throws <see cref="FormatException"/> with the reason.</summary>
    public static PointerScript? Parse(string clicksVar, string? clicks, string dragsVar, string? drags, Vector2? start)
    {
        if (string.IsNullOrWhiteSpace(clicks) && string.IsNullOrWhiteSpace(drags)) return null;
        var gestures = new List<(int First, int Last, Vector2 From, Vector2 To, string Text)>();
        foreach (var entry in Entries(clicks))
        {
            var (frames, points) = SplitAt(clicksVar, entry, "F@X,Y");
            int f = ParseFrame(clicksVar, frames, entry, "F@X,Y");
            var p = ParsePoint(clicksVar, points, entry, "F@X,Y");
            gestures.Add((f, f, p, p, entry));
        }
        foreach (var entry in Entries(drags))
        {
            const string form = "F-G@X1,Y1>X2,Y2";
            var (frames, points) = SplitAt(dragsVar, entry, form);
            var fg = frames.Split('-');
            var ab = points.Split('>');
            if (fg.Length != 2 || ab.Length != 2) throw Bad(dragsVar, entry, form);
            int f = ParseFrame(dragsVar, fg[0], entry, form), g = ParseFrame(dragsVar, fg[1], entry, form);
            if (g <= f) throw new FormatException($"{dragsVar}: the drag '{entry}' must end in a later frame than it starts");
            gestures.Add((f, g, ParsePoint(dragsVar, ab[0], entry, form), ParsePoint(dragsVar, ab[1], entry, form), entry));
        }
        gestures.Sort((a, b) => a.First.CompareTo(b.First));
        var script = new PointerScript { Start = start };
        for (int i = 0; i < gestures.Count; i++)
        {
            var (first, last, from, to, text) = gestures[i];
            // The button is released in the frame after the last; the next press needs a frame of its own.
            if (i > 0 && first <= gestures[i - 1].Last + 1)
                throw new FormatException($"'{text}' starts before '{gestures[i - 1].Text}' has released the button");
            script.Add(first, from, true);
            for (int f = first + 1; f <= last; f++)
                script.Add(f, Vector2.Lerp(from, to, (f - first) / (float)(last - first)), null);
            script.Add(last + 1, to, false);
        }
        return script;
    }

    /// <summary>Hands the engine this frame's pointer input; call before the frame runs.</summary>
    public void Apply(int frame)
    {
        if (frame == 1 && Start is { } s) Input.InjectMousePosition(s);
        if (!_steps.TryGetValue(frame, out var steps)) return;
        foreach (var step in steps)
        {
            Input.InjectMousePosition(step.Position);
            if (step.Down is { } down) Input.InjectMouseButton(0, down);
        }
    }

    /// <summary>The frames that carry input, in order (diagnostics, tests).</summary>
    public IEnumerable<int> Frames => _steps.Keys;

    private void Add(int frame, Vector2 position, bool? down)
    {
        if (!_steps.TryGetValue(frame, out var list)) _steps[frame] = list = new List<Step>();
        list.Add(new Step(position, down));
    }

    private static IEnumerable<string> Entries(string? text) =>
        (text ?? "").Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

    private static (string Frames, string Points) SplitAt(string name, string entry, string form)
    {
        var parts = entry.Split('@');
        if (parts.Length != 2) throw Bad(name, entry, form);
        return (parts[0], parts[1]);
    }

    private static int ParseFrame(string name, string text, string entry, string form) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int f) && f >= 1 ? f : throw Bad(name, entry, form);

    private static Vector2 ParsePoint(string name, string text, string entry, string form)
    {
        var xy = text.Split(',');
        if (xy.Length == 2 &&
            float.TryParse(xy[0], NumberStyles.Float, CultureInfo.InvariantCulture, out float x) && float.IsFinite(x) &&
            float.TryParse(xy[1], NumberStyles.Float, CultureInfo.InvariantCulture, out float y) && float.IsFinite(y))
            return new Vector2(x, y);
        throw Bad(name, entry, form);
    }

    private static FormatException Bad(string name, string entry, string form) =>
        new($"{name} entries are '{form}' (frames from 1, window pixels), separated by ';'; not '{entry}'");
}
