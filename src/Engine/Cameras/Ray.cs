using System.Numerics;

namespace Engine;

/// <summary>A half-line: an origin and a unit direction.</summary>
public readonly struct Ray
{
    public Ray(Vector3 origin, Vector3 direction)
    {
        Origin = origin;
        float len = direction.Length();
        Direction = len > 0 ? direction / len : Vector3.UnitZ;
    }

    public Vector3 Origin { get; }
    public Vector3 Direction { get; }

    public Vector3 GetPoint(float distance) => Origin + Direction * distance;

    /// <summary>
    /// Where the ray meets the plane through <paramref name="point"/> with normal <paramref name="normal"/>:
    /// false (distance 0) when it runs parallel to the plane or the plane lies behind its origin.
    /// </summary>
    public bool IntersectPlane(Vector3 point, Vector3 normal, out float distance)
    {
        float denom = Vector3.Dot(normal, Direction);
        distance = 0;
        if (MathF.Abs(denom) < 1e-9f) return false;
        distance = Vector3.Dot(point - Origin, normal) / denom;
        return distance >= 0;
    }

    public override string ToString() => $"Origin: {Origin}, Dir: {Direction}";
}
