namespace Engine;

/// <summary>Continuous emission and bursts.</summary>
public sealed class ParticleEmissionModule
{
    internal Burst[] bursts = [];

    public bool Enabled { get; set; } = true;
    /// <summary>Particles per second, read at the pass's normalised time.</summary>
    public MinMaxCurve RateOverTime { get; set; } = 10;
    public int BurstCount => bursts.Length;

    public void SetBursts(Burst[] value) => bursts = (Burst[])value.Clone();

    /// <summary>Copies the bursts into <paramref name="into"/>; returns how many there are.</summary>
    public int GetBursts(Burst[] into)
    {
        int n = Math.Min(into.Length, bursts.Length);
        Array.Copy(bursts, into, n);
        return bursts.Length;
    }

    public Burst GetBurst(int index) => bursts[index];

    public void SetBurst(int index, Burst burst) => bursts[index] = burst;
}
