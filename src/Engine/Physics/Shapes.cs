/*
 * Places box, capsule and sphere shapes in the world and answers bounds, containment and
 * nearest-point questions about them. SetRotation comes first, because the box and capsule
 * branches work from the axes it derives and not from the quaternion. Capsules are reduced to a
 * ball around the nearest point of their inner segment, found by Geometry, which also does the
 * box, segment-pair and perpendicular maths. Nothing here keeps state between calls.
 */
using System.Numerics;

namespace Engine.Physics;

// Pair tests take the lower kind first.
internal enum ShapeKind
{
    /// <summary>
    /// Values follow declaration order, Box 0 to Sphere 2, so moving an entry changes which shape
    /// of a pair counts as lower.
    /// </summary>
    Box,
    Capsule,
    Sphere,
}

/// <summary>A collider's shape placed in the world, scale already applied.</summary>
internal struct WorldShape
{
    public ShapeKind Kind;
    public Vector3 Center;
    public Quaternion Rotation;
    /// <summary>
    /// Unit axes cached from Rotation; assigning Rotation directly leaves them stale.
    /// </summary>
    public Vector3 AxisX, AxisY, AxisZ;

    /// <summary>Box half sizes along its axes.</summary>
    public Vector3 HalfExtents;

    /// <summary>Sphere and capsule radius.</summary>
    public float Radius;

    /// <summary>Capsule: distance from the centre to each cap's centre along <see cref="AxisY"/>.</summary>
    public float HalfSegment;

    /// <summary>
    /// With HalfSegment zero both ends fall on Center and the capsule behaves as a sphere.
    /// </summary>
    public readonly Vector3 SegmentA => Center - (AxisY * HalfSegment);

    public readonly Vector3 SegmentB => Center + (AxisY * HalfSegment);

    public void SetRotation(Quaternion rotation)
    {
        Rotation = rotation;
        AxisX = Vector3.Transform(Vector3.UnitX, rotation);
        AxisY = Vector3.Transform(Vector3.UnitY, rotation);
        AxisZ = Vector3.Transform(Vector3.UnitZ, rotation);
    }

    /// <summary>
    /// Exact comparison without tolerance. The axes are left out because they follow from Rotation;
    /// q and -q turn a shape alike yet compare as different.
    /// </summary>
    public readonly bool SamePlace(in WorldShape other)
        => Kind == other.Kind && Center == other.Center && Rotation == other.Rotation && HalfExtents == other.HalfExtents
        && Radius == other.Radius && HalfSegment == other.HalfSegment;

    /// <summary>
    /// Any index other than 0 or 1 gives AxisZ rather than throwing.
    /// </summary>
    public readonly Vector3 Axis(int i) => i switch { 0 => AxisX, 1 => AxisY, _ => AxisZ };

    public readonly Bounds ComputeBounds()
    {
        switch (Kind)
        {
            case ShapeKind.Sphere:
                return new Bounds(Center, new Vector3(Radius));
            case ShapeKind.Capsule:
                Vector3 half = Vector3.Abs(AxisY * HalfSegment) + new Vector3(Radius);
                return new Bounds(Center, half);
            default:
                // Sums each axis's absolute reach: a box with half sizes 1, turned 45 degrees
                // about Z, reaches 0.707 + 0.707 = 1.414 along X.
                Vector3 e = (Vector3.Abs(AxisX) * HalfExtents.X) + (Vector3.Abs(AxisY) * HalfExtents.Y) + (Vector3.Abs(AxisZ) * HalfExtents.Z);
                return new Bounds(Center, e);
        }
    }

    /// <summary>
    /// Points exactly on the surface count as inside.
    /// </summary>
    public readonly bool Contains(Vector3 point)
    {
        switch (Kind)
        {
            case ShapeKind.Sphere:
                return Vector3.DistanceSquared(point, Center) <= Radius * Radius;
            case ShapeKind.Capsule:
                Vector3 onAxis = Geometry.ClosestOnSegment(point, SegmentA, SegmentB);
                return Vector3.DistanceSquared(point, onAxis) <= Radius * Radius;
            default:
                Vector3 d = point - Center;
                return MathF.Abs(Vector3.Dot(d, AxisX)) <= HalfExtents.X
                    && MathF.Abs(Vector3.Dot(d, AxisY)) <= HalfExtents.Y
                    && MathF.Abs(Vector3.Dot(d, AxisZ)) <= HalfExtents.Z;
        }
    }

    /// <summary>The nearest point of the solid shape; the point itself when inside.</summary>
    public readonly Vector3 ClosestPoint(Vector3 point)
    {
        switch (Kind)
        {
            case ShapeKind.Sphere:
                return ClosestOnBall(point, Center, Radius);
            case ShapeKind.Capsule:
                return ClosestOnBall(point, Geometry.ClosestOnSegment(point, SegmentA, SegmentB), Radius);
            default:
                Vector3 closest = Geometry.ClosestOnBox(point, this, out bool inside);
                // Returning the original point avoids the rounding of rebuilding it from box
                // coordinates.
                return inside ? point : closest;
        }
    }

    private static Vector3 ClosestOnBall(Vector3 point, Vector3 center, float radius)
    {
        Vector3 d = point - center;
        float lengthSquared = d.LengthSquared();
        // The early return also covers a point at the centre, which would otherwise divide by
        // zero.
        return lengthSquared <= radius * radius ? point : center + (d * (radius / MathF.Sqrt(lengthSquared)));
    }
}

internal static class Geometry
{
    public static Vector3 ClosestOnSegment(Vector3 point, Vector3 a, Vector3 b)
    {
        Vector3 ab = b - a;
        float lengthSquared = ab.LengthSquared();
        // Squared length, so segments shorter than about 1e-6 count as a point.
        if (lengthSquared < 1e-12f)
        {
            return a;
        }

        float t = Math.Clamp(Vector3.Dot(point - a, ab) / lengthSquared, 0f, 1f);
        return a + (ab * t);
    }

    /// <summary>
    /// Same projection as ClosestOnSegment, but returns the fraction from a (0) to b (1).
    /// </summary>
    public static float SegmentParameter(Vector3 point, Vector3 a, Vector3 b)
    {
        Vector3 ab = b - a;
        float lengthSquared = ab.LengthSquared();
        return lengthSquared < 1e-12f ? 0f : Math.Clamp(Vector3.Dot(point - a, ab) / lengthSquared, 0f, 1f);
    }

    /// <summary>Nearest point of a solid box; <paramref name="inside"/> tells whether the point was within it.</summary>
    public static Vector3 ClosestOnBox(Vector3 point, in WorldShape box, out bool inside)
    {
        Vector3 d = point - box.Center;
        float x = Vector3.Dot(d, box.AxisX);
        float y = Vector3.Dot(d, box.AxisY);
        float z = Vector3.Dot(d, box.AxisZ);
        Vector3 e = box.HalfExtents;
        inside = MathF.Abs(x) <= e.X && MathF.Abs(y) <= e.Y && MathF.Abs(z) <= e.Z;
        // Half extents must not be negative, since Math.Clamp throws when its minimum exceeds its
        // maximum.
        x = Math.Clamp(x, -e.X, e.X);
        y = Math.Clamp(y, -e.Y, e.Y);
        z = Math.Clamp(z, -e.Z, e.Z);
        return box.Center + (box.AxisX * x) + (box.AxisY * y) + (box.AxisZ * z);
    }

    /// <summary>Closest points of two segments (parameters s on p1-q1 and t on p2-q2).</summary>
    public static void ClosestBetweenSegments(Vector3 p1, Vector3 q1, Vector3 p2, Vector3 q2, out float s, out float t)
    {
        Vector3 d1 = q1 - p1, d2 = q2 - p2, r = p1 - p2;
        float a = Vector3.Dot(d1, d1), e = Vector3.Dot(d2, d2), f = Vector3.Dot(d2, r);
        const float eps = 1e-10f;
        if (a <= eps && e <= eps)
        {
            s = t = 0f;
            return;
        }

        if (a <= eps)
        {
            s = 0f;
            t = Math.Clamp(f / e, 0f, 1f);
            return;
        }

        float c = Vector3.Dot(d1, r);
        if (e <= eps)
        {
            t = 0f;
            s = Math.Clamp(-c / a, 0f, 1f);
            return;
        }

        float b = Vector3.Dot(d1, d2);
        // Equals a * e times the squared sine of the angle between the segments, so the test below
        // is independent of their lengths.
        float denominator = (a * e) - (b * b);

        // Parallel segments: any s works; the middle of the overlap gives a centred contact.
        if (denominator > eps * a * e)
        {
            s = Math.Clamp(((b * f) - (c * e)) / denominator, 0f, 1f);
        }
        else
        {
            // t0 and t1 are p2 and q2 projected onto the first segment. For x from 0 to 4 against
            // 2 to 6 they are 0.5 and 1 (clamped from 1.5), so s = 0.75 and t = 0.25, both at x =
            // 3.
            float t0 = Math.Clamp(-c / a, 0f, 1f);
            float t1 = Math.Clamp((b - c) / a, 0f, 1f);
            s = (t0 + t1) * 0.5f;
        }

        t = ((b * s) + f) / e;
        // s was best for the unclamped t, so once t is pinned to an end, s is projected again from
        // that endpoint.
        if (t < 0f)
        {
            t = 0f;
            s = Math.Clamp(-c / a, 0f, 1f);
        }
        else if (t > 1f)
        {
            t = 1f;
            s = Math.Clamp((b - c) / a, 0f, 1f);
        }
    }

    /// <summary>A unit vector perpendicular to <paramref name="n"/>, stable from step to step.</summary>
    public static Vector3 Perpendicular(Vector3 n)
    {
        // 0.57735 is about 1/√3. If |X| is smaller, Y and Z hold over two thirds of the squared
        // length, so neither choice is near zero for a unit n; a zero n would give NaN.
        Vector3 t = MathF.Abs(n.X) >= 0.57735f ? new Vector3(n.Y, -n.X, 0f) : new Vector3(0f, n.Z, -n.Y);
        return Vector3.Normalize(t);
    }
}
