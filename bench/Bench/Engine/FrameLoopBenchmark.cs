using System.Collections;
using BenchmarkDotNet.Attributes;
using Engine;

namespace Bench.Engine;

/// <summary>
/// One engine frame with 10,000 behaviours (per-frame and late callbacks) and 1,000 running frame tasks,
/// against the limit: a plain loop calling the same methods of the same objects through an interface and
/// stepping as many enumerators of the same kind. Goal: at most 1.5 times the plain loop, nothing allocated
/// per frame. <see cref="Interleaved"/> chooses how the behaviours lie in memory (each right after its
/// object, or packed together); both loops read the same objects, so the layout costs both the same.
/// </summary>
[MemoryDiagnoser]
public class FrameLoopBenchmark
{
    public interface IFrameCallbacks
    {
        void Update();
        void LateUpdate();
    }

    public sealed class BenchBehaviour : Behaviour, IFrameCallbacks
    {
        public int Calls;
        public override void Update() => Calls++;
        public override void LateUpdate() => Calls++;
    }

    const int Components = 10_000;
    const int Tasks = 1_000;

    HeadlessPlayer player = null!;
    IFrameCallbacks[] plain = null!;
    IEnumerator[] plainTasks = null!;
    int steps;

    [Params(true, false)]
    public bool Interleaved;

    IEnumerator Forever()
    {
        while (true)
        {
            steps++;
            yield return null;
        }
    }

    [GlobalSetup]
    public void Setup()
    {
        EngineLog.EchoToConsole = false;
        player = new HeadlessPlayer();
        var objects = new SceneObject[Components];
        plain = new IFrameCallbacks[Components];
        for (int i = 0; i < Components; i++)
        {
            objects[i] = new SceneObject("o" + i);
            if (Interleaved) plain[i] = objects[i].AddComponent<BenchBehaviour>();
        }
        for (int i = 0; i < Components; i++)
        {
            var b = Interleaved ? objects[i].GetComponent<BenchBehaviour>()! : objects[i].AddComponent<BenchBehaviour>();
            plain[i] = b;
            if (i < Tasks) b.StartTask(Forever());
        }
        player.StepFrames(3);

        plainTasks = new IEnumerator[Tasks];
        for (int i = 0; i < Tasks; i++) { plainTasks[i] = Forever(); plainTasks[i].MoveNext(); }
    }

    [GlobalCleanup]
    public void Cleanup() => player.Dispose();

    [Benchmark(Baseline = true, Description = "plain loop through interfaces")]
    public void PlainLoop()
    {
        var p = plain;
        for (int i = 0; i < p.Length; i++) p[i].Update();
        var t = plainTasks;
        for (int i = 0; i < t.Length; i++) t[i].MoveNext();
        for (int i = 0; i < p.Length; i++) p[i].LateUpdate();
    }

    [Benchmark(Description = "engine frame")]
    public void EngineFrame() => player.Step(1.0 / 60);
}
