namespace Engine;

/// <summary>The system's main settings: how long a pass lasts, what each particle starts with, how time runs.</summary>
public sealed class ParticleMainModule
{
    public float Duration { get; set; } = 5;
    public bool Loop { get; set; } = true;
    public MinMaxCurve StartLifetime { get; set; } = 5;
    public MinMaxCurve StartSpeed { get; set; } = 5;
    public MinMaxCurve StartSize { get; set; } = 1;
    public Color StartColor { get; set; } = Color.White;
    /// <summary>Multiplies the world's gravity (0, -9.81, 0); read at the pass's normalised time.</summary>
    public MinMaxCurve GravityModifier { get; set; } = 0;
    public float GravityModifierMultiplier
    {
        get => GravityModifier.Mode == ParticleSystemCurveMode.Constant ? GravityModifier.Constant : GravityModifier.CurveMultiplier;
        set
        {
            var g = GravityModifier;
            if (g.Mode == ParticleSystemCurveMode.Constant) g.Constant = value; else g.CurveMultiplier = value;
            GravityModifier = g;
        }
    }
    public int MaxParticles { get; set; } = 1000;
    public float SimulationSpeed { get; set; } = 1;
    /// <summary>Steps by unscaled time, so the effect runs on while the game's time scale is 0.</summary>
    public bool UseUnscaledTime { get; set; }
    public bool PlayOnAwake { get; set; } = true;
}
