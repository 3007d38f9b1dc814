namespace Engine;

/// <summary>What a clip can do; the engine's flag values.</summary>
[Flags]
public enum ClipCaps
{
    None = 0,
    Looping = 1,
    Extrapolation = 2,
    ClipIn = 4,
    SpeedMultiplier = 8,
    Blending = 16,
    All = Looping | Extrapolation | ClipIn | SpeedMultiplier | Blending,
}

/// <summary>A clip asset that carries a behaviour template, copied for every playing graph.</summary>
public interface ITimelineClipAsset
{
    ClipCaps ClipCaps { get; }
}
