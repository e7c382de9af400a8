/*
 * Stores a box as centre and half-size, and works out corners, overlap tests and nearest points
 * from those two on demand.
 */
using System.Numerics;

namespace Engine.Physics;

/// <summary>An axis-aligned box in world space.</summary>
public readonly record struct Bounds(Vector3 Center, Vector3 Extents)
{
    public Vector3 Size => Extents * 2f;

    public Vector3 Min => Center - Extents;

    public Vector3 Max => Center + Extents;

    public static Bounds FromMinMax(Vector3 min, Vector3 max) => new((min + max) * 0.5f, (max - min) * 0.5f);

    /// <summary>True when the point lies inside or on the surface.</summary>
    public bool Contains(Vector3 point)
    {
        Vector3 min = Min, max = Max;
        return point.X >= min.X && point.X <= max.X
            && point.Y >= min.Y && point.Y <= max.Y
            && point.Z >= min.Z && point.Z <= max.Z;
    }

    public bool Intersects(Bounds other)
    {
        // Boxes meet when, on all three axes, the centres are no farther apart than the summed
        // half-sizes. Touching counts: centres 2 apart with half-sizes of 1 intersect.
        Vector3 d = Vector3.Abs(Center - other.Center);
        Vector3 e = Extents + other.Extents;
        return d.X <= e.X && d.Y <= e.Y && d.Z <= e.Z;
    }

    public Bounds Expanded(float amount) => new(Center, Extents + new Vector3(amount));

    public Vector3 ClosestPoint(Vector3 point) => Vector3.Clamp(point, Min, Max);
}
