/*
 * Per-particle state, written by ParticleSystem.Spawn and stepped in place by Integrate.
 */
using System.Numerics;
using System.Runtime.InteropServices;

namespace Engine;

/// <summary>One live particle, in world space.</summary>
[StructLayout(LayoutKind.Sequential)]
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    /// <summary>
    /// Seconds left; at zero or below, Integrate overwrites this particle with the last live one.
    /// </summary>
    public float RemainingLifetime;
    public float StartLifetime;
    public float StartSize;
    public Color32 StartColor;
    public uint RandomSeed;
}

