/*
 * Normalises the direction once on construction, so the argument of GetPoint measures real
 * distance from the origin.
 */
using System.Numerics;

namespace DuneCargo.Engine;

/// <summary>A half-line: origin and unit direction.</summary>
public readonly struct Ray
{
    public readonly Vector3 origin;
    public readonly Vector3 direction;

    public Ray(Vector3 origin, Vector3 direction)
    {
        this.origin = origin;
        // A length of 1e-10 or less falls back to +Z, because normalising a zero vector gives NaN.
        this.direction = direction.LengthSquared() > 1e-20f ? Vector3.Normalize(direction) : Vector3.UnitZ;
    }

    public Vector3 GetPoint(float distance) => origin + direction * distance;
    public override string ToString() => $"Origin: {origin}, Dir: {direction}";
}
