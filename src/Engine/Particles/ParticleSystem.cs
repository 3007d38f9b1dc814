using System.Numerics;

namespace Engine;

/// <summary>
/// A particle emitter simulated on the engine's clock: passes of <see cref="ParticleMainModule.Duration"/>
/// seconds (looping or not), continuous emission and bursts, particles that live their lifetime under
/// gravity and die. Particles are kept in one array of structs and integrated in place; the random
/// sequence comes from <see cref="RandomSeed"/>, so a seeded system plays the same every time.
/// </summary>
public class ParticleSystem : Behaviour
{
    public static readonly Vector3 Gravity = new(0, -9.81f, 0);

    static uint autoSeeds = 0x9E3779B9u;

    /// <summary>Restarts the seeds given to systems with automatic seeds (runs that must repeat, screenshots).</summary>
    public static void SeedAutomaticSeeds(uint seed) => autoSeeds = seed == 0 ? 1 : seed;

    public ParticleMainModule Main { get; } = new();
    public ParticleEmissionModule Emission { get; } = new();
    public ParticleShapeModule Shape { get; } = new();

    Particle[] particles = new Particle[16];
    int count;
    float time, emitCarry;
    int[] burstFired = [];
    bool emitting, started;
    uint rng;
    uint seed;

    public bool UseAutoRandomSeed { get; set; } = true;

    /// <summary>The seed of the random sequence; setting it turns automatic seeds off.</summary>
    public uint RandomSeed
    {
        get => seed;
        set
        {
            seed = value;
            UseAutoRandomSeed = false;
            rng = value == 0 ? 1 : value;
        }
    }

    public int ParticleCount => count;
    /// <summary>Seconds into the current pass.</summary>
    public float Time
    {
        get => time;
        set => time = Math.Max(0, value);
    }
    public bool IsEmitting => emitting;
    /// <summary>True while emitting or while particles of the last pass still live.</summary>
    public bool IsPlaying => emitting || count > 0;
    public bool IsStopped => !IsPlaying;

    /// <summary>The live particles (valid until the next step).</summary>
    public ReadOnlySpan<Particle> Particles => particles.AsSpan(0, count);

    public override void Awake()
    {
        if (Main.PlayOnAwake) Play();
    }

    public override void Update()
    {
        float dt = Main.UseUnscaledTime ? Engine.Time.UnscaledDeltaTime : Engine.Time.DeltaTime;
        Simulate(dt * Main.SimulationSpeed);
    }

    public void Play()
    {
        if (emitting) return;
        if (!started || UseAutoRandomSeed)
        {
            if (UseAutoRandomSeed) { seed = NextAutoSeed(); rng = seed; }
            started = true;
        }
        time = 0;
        emitCarry = 0;
        ResetBursts();
        emitting = true;
    }

    /// <summary>Stops emitting; particles already out live on.</summary>
    public void Stop() => emitting = false;

    public void Clear() => count = 0;

    /// <summary>Copies the live particles into <paramref name="into"/>; returns how many there are.</summary>
    public int GetParticles(Particle[] into)
    {
        int n = Math.Min(into.Length, count);
        Array.Copy(particles, into, n);
        return n;
    }

    /// <summary>Advances the system by <paramref name="dt"/> seconds: emission and bursts, then every particle.</summary>
    public void Simulate(float dt)
    {
        if (!(dt > 0)) return;
        Vector3 origin = SceneObjectPosition();
        if (emitting) Emit(dt, origin);
        Integrate(dt);
    }

    void Emit(float dt, Vector3 origin)
    {
        var main = Main;
        float duration = Math.Max(main.Duration, 0.0001f);
        float end = time + dt;
        while (true)
        {
            float passEnd = Math.Min(end, duration);
            if (Emission.Enabled)
            {
                emitCarry += Emission.RateOverTime.Evaluate(time / duration, NextFloat()) * (passEnd - time);
                int n = (int)emitCarry;
                emitCarry -= n;
                Spawn(n, origin);
                FireBursts(passEnd, origin);
            }
            if (end < duration)
            {
                time = end;
                return;
            }
            if (!main.Loop)
            {
                time = duration;
                emitting = false;
                return;
            }
            end -= duration;
            time = 0;
            ResetBursts();
            if (end <= 0) return;
        }
    }

    void FireBursts(float upTo, Vector3 origin)
    {
        var bursts = Emission.bursts;
        if (burstFired.Length != bursts.Length) burstFired = new int[bursts.Length];
        for (int i = 0; i < bursts.Length; i++)
        {
            ref readonly var b = ref bursts[i];
            float interval = Math.Max(b.RepeatInterval, 0.0001f);
            while (b.CycleCount <= 0 || burstFired[i] < b.CycleCount)
            {
                float at = b.Time + burstFired[i] * interval;
                if (at > upTo || at >= Main.Duration && burstFired[i] > 0) break;
                burstFired[i]++;
                if (b.Probability < 1 && NextFloat() > b.Probability) continue;
                Spawn((int)MathF.Round(b.Count.Evaluate(time / Math.Max(Main.Duration, 0.0001f), NextFloat())), origin);
            }
        }
    }

    void ResetBursts()
    {
        if (burstFired.Length != Emission.bursts.Length) burstFired = new int[Emission.bursts.Length];
        else Array.Clear(burstFired);
    }

    void Spawn(int n, Vector3 origin)
    {
        var main = Main;
        n = Math.Min(n, main.MaxParticles - count);
        if (n <= 0) return;
        if (particles.Length < count + n) Array.Resize(ref particles, Math.Min(Math.Max(particles.Length * 2, count + n), Math.Max(main.MaxParticles, 1)));
        float norm = time / Math.Max(main.Duration, 0.0001f);
        var c = main.StartColor;
        var color = new Color32((byte)(Math.Clamp(c.R, 0, 1) * 255), (byte)(Math.Clamp(c.G, 0, 1) * 255), (byte)(Math.Clamp(c.B, 0, 1) * 255), (byte)(Math.Clamp(c.A, 0, 1) * 255));
        for (int k = 0; k < n; k++)
        {
            Vector3 dir = Shape.Enabled ? ConeDirection() : Vector3.UnitY;
            Vector3 start = origin;
            if (Shape.Enabled && Shape.Radius > 0)
            {
                float a = NextFloat() * MathF.Tau, r = Shape.Radius * MathF.Sqrt(NextFloat());
                start += new Vector3(MathF.Cos(a) * r, 0, MathF.Sin(a) * r);
            }
            float life = Math.Max(main.StartLifetime.Evaluate(norm, NextFloat()), 0.0001f);
            particles[count++] = new Particle
            {
                Position = start,
                Velocity = dir * main.StartSpeed.Evaluate(norm, NextFloat()),
                RemainingLifetime = life,
                StartLifetime = life,
                StartSize = main.StartSize.Evaluate(norm, NextFloat()),
                StartColor = color,
                RandomSeed = NextUInt(),
            };
        }
    }

    Vector3 ConeDirection()
    {
        float angle = Shape.Angle * (MathF.PI / 180f) * NextFloat();
        float around = NextFloat() * MathF.Tau;
        var d = Vector3.Normalize(Shape.Direction == Vector3.Zero ? Vector3.UnitY : Shape.Direction);
        // A perpendicular pair around the direction, then a tilt by the cone angle.
        var side = Math.Abs(d.Y) < 0.99f ? Vector3.Normalize(Vector3.Cross(d, Vector3.UnitY)) : Vector3.UnitX;
        var up = Vector3.Cross(side, d);
        return d * MathF.Cos(angle) + (side * MathF.Cos(around) + up * MathF.Sin(around)) * MathF.Sin(angle);
    }

    void Integrate(float dt)
    {
        float norm = time / Math.Max(Main.Duration, 0.0001f);
        Vector3 dv = Gravity * (Main.GravityModifier.Evaluate(norm, 0.5f) * dt);
        var p = particles;
        int n = count;
        for (int i = 0; i < n;)
        {
            ref var q = ref p[i];
            q.RemainingLifetime -= dt;
            if (q.RemainingLifetime <= 0)
            {
                q = p[--n];
                continue;
            }
            q.Velocity += dv;
            q.Position += q.Velocity * dt;
            i++;
        }
        count = n;
    }

    Vector3 SceneObjectPosition() => Transform.Position;

    static uint NextAutoSeed()
    {
        uint x = autoSeeds;
        x ^= x << 13; x ^= x >> 17; x ^= x << 5;
        autoSeeds = x;
        return x;
    }

    uint NextUInt()
    {
        uint x = rng == 0 ? 1 : rng;
        x ^= x << 13; x ^= x >> 17; x ^= x << 5;
        rng = x;
        return x;
    }

    float NextFloat() => (NextUInt() >> 8) * (1f / (1 << 24));
}
