using BenchmarkDotNet.Attributes;
using Engine;

namespace Bench.Engine;

/// <summary>
/// 10,000 running float tweens (four easing curves, endless restart loops, each writing a field of its own
/// target object) stepped for one frame, against the limit: a plain loop over arrays that computes the
/// same eased values into the same kind of fields. Goal: at most 2 times the plain loop, nothing allocated
/// per frame. The set-up steps both sides a few frames and checks that every field holds the same value.
/// </summary>
[MemoryDiagnoser]
public class TweenBenchmark
{
    public sealed class Field
    {
        public float Value;
    }

    const int Count = 10_000;
    const float Dt = 1f / 60;
    static readonly Ease[] Eases = { Ease.Linear, Ease.OutQuad, Ease.InOutCubic, Ease.OutSine };

    HeadlessPlayer player = null!;
    Field[] tweened = null!, plain = null!;
    float[] start = null!, end = null!, duration = null!, elapsed = null!;
    Ease[] ease = null!;

    [GlobalSetup]
    public void Setup()
    {
        EngineLog.EchoToConsole = false;
        player = new HeadlessPlayer();
        tweened = new Field[Count];
        plain = new Field[Count];
        start = new float[Count];
        end = new float[Count];
        duration = new float[Count];
        elapsed = new float[Count];
        ease = new Ease[Count];
        for (int i = 0; i < Count; i++)
        {
            start[i] = i % 13;
            end[i] = 100 + i % 29;
            duration[i] = 2 + i % 7 * 0.5f;
            ease[i] = Eases[i % Eases.Length];
            var f = tweened[i] = new Field();
            plain[i] = new Field();
            Tweening.To(() => f.Value, v => f.Value = v, end[i], duration[i]).From(start[i]).SetEase(ease[i]).SetLoops(-1).SetTarget(f);
        }
        // One engine frame with a zero step, so the tweens (made before it) are stepped by hand from now on.
        player.Step(0);
        for (int k = 0; k < 200; k++) { Tweening.Step(Dt, Dt); PlainLoop(); }
        for (int i = 0; i < Count; i++)
            if (tweened[i].Value != plain[i].Value)
                throw new InvalidOperationException($"tween {i} holds {tweened[i].Value}, the plain loop {plain[i].Value}");
        if (Tweening.ActiveCount != Count) throw new InvalidOperationException($"{Tweening.ActiveCount} tweens run, not {Count}");
    }

    [GlobalCleanup]
    public void Cleanup() => player.Dispose();

    [Benchmark(Baseline = true, Description = "plain loop computing the eased values")]
    public void PlainLoop()
    {
        var s = start; var e = end; var d = duration; var t = elapsed; var es = ease; var f = plain;
        for (int i = 0; i < f.Length; i++)
        {
            float time = t[i] += Dt;
            float dur = d[i];
            int loops = (int)MathF.Floor(time / dur);
            float pos = time - loops * dur;
            f[i].Value = s[i] + (e[i] - s[i]) * EaseCurve.Evaluate(es[i], pos / dur);
        }
    }

    [Benchmark(Description = "10,000 tweens stepped for a frame")]
    public void Tweens() => Tweening.Step(Dt, Dt);
}
