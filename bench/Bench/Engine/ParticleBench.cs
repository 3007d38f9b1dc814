using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;

namespace Bench.Engine;

/// <summary>
/// One simulation step of 100 particle systems with 1,000 live particles each, against the limit: a plain
/// loop over 100 struct arrays doing the same integration (lifetime, gravity, position). Goal: at most 1.5
/// times the plain loop. The set-up steps both sides from the same particles and checks they end equal.
/// </summary>
[MemoryDiagnoser]
public class ParticleBench
{
    const int Systems = 100, PerSystem = 1_000;
    const float Dt = 1f / 60;

    HeadlessPlayer player = null!;
    ParticleSystem[] systems = null!;
    Particle[][] plain = null!;
    int[] plainCounts = null!;

    [GlobalSetup]
    public void Setup()
    {
        EngineLog.EchoToConsole = false;
        player = new HeadlessPlayer();
        systems = new ParticleSystem[Systems];
        plain = new Particle[Systems][];
        plainCounts = new int[Systems];
        for (int s = 0; s < Systems; s++)
        {
            var ps = new SceneObject("ps" + s).AddComponent<ParticleSystem>();
            ps.Enabled = false;                      // stepped by the benchmark, not by frames
            ps.RandomSeed = (uint)(s + 1);
            ps.Main.MaxParticles = PerSystem;
            // Lifetimes far above the run: the count stays at 1,000, as the plain loop's does.
            ps.Main.StartLifetime = 1e9f;
            ps.Main.GravityModifier = 0.5f;
            ps.Emission.RateOverTime = 0;
            ps.Emission.SetBursts([new Burst(0, PerSystem)]);
            ps.Simulate(Dt);
            systems[s] = ps;
            plain[s] = new Particle[PerSystem];
            plainCounts[s] = ps.GetParticles(plain[s]);
        }
        for (int i = 0; i < 10; i++) { SystemsStep(); PlainStep(); }
        for (int s = 0; s < Systems; s++)
        {
            var live = systems[s].Particles;
            if (live.Length != PerSystem || plainCounts[s] != PerSystem) throw new InvalidOperationException("both sides must keep 1,000 particles per system");
            for (int i = 0; i < live.Length; i++)
            {
                if (Vector3.Distance(live[i].Position, plain[s][i].Position) > 1e-3f)
                    throw new InvalidOperationException($"system {s} particle {i}: the two sides integrate differently");
            }
        }
    }

    [GlobalCleanup]
    public void Cleanup() => player.Dispose();

    [Benchmark(Baseline = true, Description = "plain loop over struct arrays")]
    public void PlainStep()
    {
        Vector3 dv = ParticleSystem.Gravity * (0.5f * Dt);
        for (int s = 0; s < Systems; s++)
        {
            var p = plain[s];
            int n = plainCounts[s];
            for (int i = 0; i < n;)
            {
                ref var q = ref p[i];
                q.RemainingLifetime -= Dt;
                if (q.RemainingLifetime <= 0) { q = p[--n]; continue; }
                q.Velocity += dv;
                q.Position += q.Velocity * Dt;
                i++;
            }
            plainCounts[s] = n;
        }
    }

    [Benchmark(Description = "100 particle systems")]
    public void SystemsStep()
    {
        var s = systems;
        for (int i = 0; i < s.Length; i++) s[i].Simulate(Dt);
    }
}
