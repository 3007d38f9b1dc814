/*
 * Checks particle emission, lifetime, looping, time scaling and repeatability by stepping a
 * HeadlessPlayer in steps of 0.1 s. The tests with a player first create it, then build a system
 * through the System helper, step, and compare the number or state of the particles left. Expected
 * counts follow from burst times, lifetimes and pass length. The last test evaluates MinMaxCurve
 * by itself.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests.Particles;

public class ParticleSystemTests
{
    /// <summary>
    /// Builds a system in the current world with a fixed seed and no steady emission, so that
    /// counts come from what setup adds. setup runs last and can override both settings.
    /// </summary>
    static ParticleSystem System(Action<ParticleSystem> setup)
    {
        var ps = new SceneObject("ps").AddComponent<ParticleSystem>();
        ps.RandomSeed = 7;
        ps.Emission.RateOverTime = 0;
        setup(ps);
        return ps;
    }

    /// <summary>
    /// Rows hold a label, the bursts, the seconds to run and the expected count. The three-cycle
    /// burst fires at 0.1, 0.3 and 0.5 s with ten particles each, so all 30 exist by 1 s.
    /// </summary>
    public static TheoryData<string, Burst[], float, int> BurstCases => new()
    {
        { "one burst at 0", [new Burst(0, 30)], 0.1f, 30 },
        { "a burst not yet due", [new Burst(0.5f, 30)], 0.4f, 0 },
        { "a burst just due", [new Burst(0.5f, 30)], 0.5f, 30 },
        { "three cycles 0.2 s apart", [new Burst(0.1f, 10, 10, 3, 0.2f)], 1f, 30 },
        { "two bursts", [new Burst(0, 5), new Burst(0.3f, 7)], 1f, 12 },
    };

    [Theory]
    [MemberData(nameof(BurstCases))]
    public void BurstsEmitTheirCountsWhenDue(string name, Burst[] bursts, float seconds, int expected)
    {
        Assert.NotNull(name);
        using var player = new HeadlessPlayer();
        // A lifetime of 10 s outlasts the longest run, so no particle dies before the count.
        var ps = System(p => { p.Emission.SetBursts(bursts); p.Main.StartLifetime = 10; });
        // Rounding guards against a float quotient just under a whole number, which the cast alone
        // would cut down by a frame: 0.5 s must give 5 frames.
        int frames = (int)Math.Round(seconds / 0.1f);
        player.StepFrames(frames, 0.1);
        Assert.Equal(expected, ps.ParticleCount);
        Assert.Equal(bursts.Length, ps.Emission.BurstCount);
    }

    [Fact]
    public void ParticlesDieAfterTheirLifetimeAndANonLoopingSystemStops()
    {
        using var player = new HeadlessPlayer();
        var ps = System(p =>
        {
            p.Emission.SetBursts([new Burst(0, 20)]);
            p.Main.StartLifetime = 0.5f;
            p.Main.Duration = 1;
            p.Main.Loop = false;
        });
        player.Step(0.1);
        Assert.Equal(20, ps.ParticleCount);
        Assert.True(ps.IsPlaying);
        player.StepFrames(3, 0.1);
        Assert.Equal(20, ps.ParticleCount);              // 0.4 s old
        player.StepFrames(2, 0.1);                       // past 0.5 s: the burst's particles are gone
        Assert.Equal(0, ps.ParticleCount);
        Assert.True(ps.IsEmitting);
        player.StepFrames(5, 0.1);                       // the pass ends at 1 s
        Assert.False(ps.IsEmitting);
        Assert.True(ps.IsStopped);
    }

    [Fact]
    public void ALoopingSystemFiresItsBurstsEveryPassUpToMaxParticles()
    {
        using var player = new HeadlessPlayer();
        var ps = System(p =>
        {
            p.Emission.SetBursts([new Burst(0, 10)]);
            p.Main.StartLifetime = 100;
            p.Main.Duration = 0.5f;
            // Three passes would emit 30 particles, and the long lifetime keeps them all alive, so
            // the cap of 25 decides the count.
            p.Main.MaxParticles = 25;
        });
        player.StepFrames(12, 0.1);                        // passes start at 0, 0.5 and 1.0 s
        Assert.Equal(25, ps.ParticleCount);
    }

    /// <summary>
    /// Fifteen steps of 0.1 s at 10 particles per second give 15 on the unscaled clock. The scaled
    /// clock stands still at TimeScale 0 and gives none.
    /// </summary>
    [Theory]
    [InlineData(false, 0)]
    [InlineData(true, 15)]
    public void UnscaledTimeEmitsUnderTimeScaleZero(bool unscaled, int expected)
    {
        using var player = new HeadlessPlayer();
        var ps = System(p =>
        {
            p.Emission.RateOverTime = 10;
            p.Main.UseUnscaledTime = unscaled;
        });
        Time.TimeScale = 0;
        player.StepFrames(15, 0.1);
        Assert.Equal(expected, ps.ParticleCount);
    }

    [Fact]
    public void GravityPullsAndASeedRepeatsTheSameParticles()
    {
        // Each call begins a fresh world and system, so equal heights from two calls can come only
        // from the seed and the fixed steps.
        float[] Run()
        {
            using var player = new HeadlessPlayer();
            var ps = System(p =>
            {
                p.Emission.SetBursts([new Burst(0, 5)]);
                p.Main.GravityModifier = 1;
                p.Main.StartSpeed = new MinMaxCurve(1, 3);
            });
            player.StepFrames(10, 0.1);
            var buf = new Particle[ps.Main.MaxParticles];
            int n = ps.GetParticles(buf);
            Assert.Equal(5, n);
            // The fastest start is 3 and the run lasts 1 s, but the bound counts 0.9 s of pull,
            // leaving a step of slack: 3 - 8.829 + 0.01 = -5.819.
            foreach (var q in buf.AsSpan(0, n)) Assert.True(q.Velocity.Y < 3 - 9.81f * 0.9f + 0.01f);
            return buf.Take(n).Select(q => q.Position.Y).ToArray();
        }
        Assert.Equal(Run(), Run());
    }

    [Fact]
    public void AGravityModifierIsAMinMaxCurve()
    {
        var curve = new MinMaxCurve(2, AnimationCurve.Linear(0, 0, 1, 1));
        // The curve gives 0.5 at time 0.5, and the multiplier 2 raises it to 1.
        Assert.Equal(1f, curve.Evaluate(0.5f), 3);
        var two = new MinMaxCurve(1, 3);
        // The second argument picks the point between the two constants: halfway from 1 to 3 is 2.
        Assert.Equal(2f, two.Evaluate(0, 0.5f), 3);
        Assert.Equal(ParticleSystemCurveMode.TwoConstants, two.Mode);
        Assert.Equal(3, (int)ParticleSystemCurveMode.TwoConstants);
        MinMaxCurve c = 4;
        Assert.Equal(4f, c.Evaluate(0.9f));
        _ = Vector3.Zero;
    }
}
