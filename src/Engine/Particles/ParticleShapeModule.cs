using System.Numerics;

namespace Engine;

/// <summary>Where particles start: a cone around the object's up axis.</summary>
public sealed class ParticleShapeModule
{
    public bool Enabled { get; set; } = true;
    /// <summary>Half-angle of the cone in degrees; 0 emits straight up.</summary>
    public float Angle { get; set; } = 25;
    public float Radius { get; set; } = 1;
    public Vector3 Direction { get; set; } = Vector3.UnitY;
}
