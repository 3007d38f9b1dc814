/*
 * Holds the state of one graph node: its inputs by port, its play state and its local clock. It
 * runs nothing by itself; the code that evaluates the graph writes times and weights here, and no
 * behaviour is told of the change. Reading a port that does not exist gives null or 0, while
 * connecting beyond the last port grows the list and setting a weight there throws.
 */
namespace Engine;

/// <summary>
/// A node of a playable graph: an optional behaviour, inputs with weights, a local time and duration.
/// A destroyed playable is no longer valid.
/// </summary>
public sealed class Playable
{
    readonly List<(Playable? input, float weight)> inputs = new();

    internal Playable(PlayableGraph graph, PlayableBehaviour? behaviour, int inputCount)
    {
        Graph = graph;
        Behaviour = behaviour;
        for (int i = 0; i < inputCount; i++) inputs.Add((null, 0));
    }

    public PlayableGraph Graph { get; }
    public PlayableBehaviour? Behaviour { get; }
    public bool IsValid { get; internal set; } = true;
    public PlayState PlayState { get; internal set; } = PlayState.Paused;
    public double Duration { get; set; } = double.PositiveInfinity;

    double time;

    /// <summary>Local time (a clip's playable: seconds since the clip's start).</summary>
    public double GetTime() => time;
    public void SetTime(double value) => time = value;
    public double GetDuration() => Duration;

    public T? GetBehaviour<T>() where T : PlayableBehaviour => Behaviour as T;

    public int GetInputCount() => inputs.Count;
    public void SetInputCount(int n)
    {
        while (inputs.Count < n) inputs.Add((null, 0));
        // Cut ports lose their connection and weight, but the playables stay in their graph and
        // remain valid.
        if (inputs.Count > n) inputs.RemoveRange(n, inputs.Count - n);
    }

    /// <summary>
    /// The cast turns a negative port into a huge number, so one comparison covers both ends: -1
    /// becomes 4294967295 and yields null.
    /// </summary>
    public Playable? GetInput(int port) => (uint)port < (uint)inputs.Count ? inputs[port].input : null;
    public float GetInputWeight(int port) => (uint)port < (uint)inputs.Count ? inputs[port].weight : 0;

    public void SetInputWeight(int port, float weight)
    {
        if ((uint)port >= (uint)inputs.Count) throw new ArgumentOutOfRangeException(nameof(port), port, $"the playable has {inputs.Count} inputs");
        inputs[port] = (inputs[port].input, weight);
    }

    public void ConnectInput(int port, Playable input, float weight = 0)
    {
        if (port >= inputs.Count) SetInputCount(port + 1);
        inputs[port] = (input, weight);
    }
}
