/*
 * Turns a pair of shapes into contact points in the caller's span and returns how many it wrote.
 * Collide puts the pair in order of kind and picks a routine. Pairs without a box come down to
 * Balls, set at the nearest points of the two shapes' cores; a box meets a ball in BoxSphere,
 * which BoxCapsule runs at chosen points along the capsule. In the contacts made here, Separation
 * is the signed gap along the normal, negative when the solids overlap.
 */
using System.Numerics;

namespace Engine.Physics;

/// <summary>Contact points between pairs of shapes; every normal points from the first shape to the second.</summary>
internal static class Narrowphase
{
    public const int MaxContacts = 4;

    /// <summary>Finds up to four contacts with a gap of at most <paramref name="margin"/>.</summary>
    public static int Collide(in WorldShape a, in WorldShape b, float margin, Span<ContactPoint> output)
    {
        // The switch lists each mixed pair in one order only. A pair the other way round is solved
        // swapped, then its points are exchanged and its normal turned, so that it still points
        // from the caller's first shape to the second.
        if (a.Kind > b.Kind)
        {
            int count = Collide(b, a, margin, output);
            for (int i = 0; i < count; i++)
            {
                ref ContactPoint c = ref output[i];
                (c.PointA, c.PointB) = (c.PointB, c.PointA);
                c.Normal = -c.Normal;
            }

            return count;
        }

        switch (a.Kind, b.Kind)
        {
            case (ShapeKind.Box, ShapeKind.Box):
                return BoxBoxContacts.Collide(a, b, margin, output);
            case (ShapeKind.Box, ShapeKind.Capsule):
                return BoxCapsule(a, b, margin, output);
            case (ShapeKind.Box, ShapeKind.Sphere):
                return BoxSphere(a, b.Center, b.Radius, margin, ref output[0]) ? 1 : 0;
            case (ShapeKind.Capsule, ShapeKind.Capsule):
                // s and t are fractions along the two segments; the capsules then meet as two
                // balls at those points, giving a single contact.
                Geometry.ClosestBetweenSegments(a.SegmentA, a.SegmentB, b.SegmentA, b.SegmentB, out float s, out float t);
                return Balls(
                    Vector3.Lerp(a.SegmentA, a.SegmentB, s), a.Radius,
                    Vector3.Lerp(b.SegmentA, b.SegmentB, t), b.Radius,
                    margin, ref output[0]) ? 1 : 0;
            case (ShapeKind.Capsule, ShapeKind.Sphere):
                Vector3 onAxis = Geometry.ClosestOnSegment(b.Center, a.SegmentA, a.SegmentB);
                return Balls(onAxis, a.Radius, b.Center, b.Radius, margin, ref output[0]) ? 1 : 0;
            default:
                return Balls(a.Center, a.Radius, b.Center, b.Radius, margin, ref output[0]) ? 1 : 0;
        }
    }

    /// <summary>True when the solids overlap (touching counts).</summary>
    public static bool Overlap(in WorldShape a, in WorldShape b)
    {
        Span<ContactPoint> scratch = stackalloc ContactPoint[8];
        int count = Collide(a, b, 0f, scratch);
        for (int i = 0; i < count; i++)
        {
            // The reach test compares squares, where rounding can let a tiny gap through, so the
            // separation itself decides.
            if (scratch[i].Separation <= 0f)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// Writes c only when it returns true. With centres 1.5 apart, radii 1 and 0.6 and margin 0.02,
    /// the reach is 1.62 and the separation -0.1; PointA lies 1 along the normal and PointB 0.9, so
    /// overlapping points have passed each other.
    /// </summary>
    private static bool Balls(Vector3 ca, float ra, Vector3 cb, float rb, float margin, ref ContactPoint c)
    {
        Vector3 d = cb - ca;
        float distanceSquared = d.LengthSquared();
        float reach = ra + rb + margin;
        if (distanceSquared > reach * reach)
        {
            return false;
        }

        float distance = MathF.Sqrt(distanceSquared);
        // Centres that coincide give no direction, and dividing by a distance near zero would
        // spoil the normal, so up is used.
        Vector3 n = distance > 1e-6f ? d / distance : Vector3.UnitY;
        c = default;
        c.Normal = n;
        c.PointA = ca + (n * ra);
        c.PointB = cb - (n * rb);
        c.Separation = distance - ra - rb;
        return true;
    }

    /// <summary>Box A against a ball B; inside the box the normal leaves through the nearest face.</summary>
    private static bool BoxSphere(in WorldShape box, Vector3 center, float radius, float margin, ref ContactPoint c)
    {
        Vector3 closest = Geometry.ClosestOnBox(center, box, out bool inside);
        Vector3 n;
        float separation;
        if (!inside)
        {
            Vector3 d = center - closest;
            float distanceSquared = d.LengthSquared();
            float reach = radius + margin;
            if (distanceSquared > reach * reach)
            {
                return false;
            }

            float distance = MathF.Sqrt(distanceSquared);
            n = distance > 1e-7f ? d / distance : box.AxisY;
            separation = distance - radius;
        }
        else
        {
            // For half extents 1, 2, 3 and a centre at 0.9 on the box's X axis, the depths are
            // 0.1, 2 and 3. The normal is +X, and a radius of 0.5 gives a separation of -0.6.
            // Equal depths keep the earlier axis.
            Vector3 local = center - box.Center;
            float best = float.MaxValue;
            n = box.AxisY;
            for (int i = 0; i < 3; i++)
            {
                Vector3 axis = box.Axis(i);
                float coordinate = Vector3.Dot(local, axis);
                float extent = i == 0 ? box.HalfExtents.X : i == 1 ? box.HalfExtents.Y : box.HalfExtents.Z;
                float depth = extent - MathF.Abs(coordinate);
                if (depth < best)
                {
                    best = depth;
                    n = coordinate >= 0f ? axis : -axis;
                }
            }

            closest = center + (n * best);
            separation = -best - radius;
        }

        c = default;
        c.Normal = n;
        c.PointA = closest;
        c.PointB = center - (n * radius);
        c.Separation = separation;
        return true;
    }

    private static int BoxCapsule(in WorldShape box, in WorldShape capsule, float margin, Span<ContactPoint> output)
    {
        Vector3 a = capsule.SegmentA, b = capsule.SegmentB;
        int count = 0;
        // Despite its name, this holds the smallest separation among the end contacts, which is
        // the deepest end.
        float shallowestEnd = float.MaxValue;
        if (BoxSphere(box, a, capsule.Radius, margin, ref output[count]))
        {
            shallowestEnd = output[count].Separation;
            count++;
        }

        // With so short a segment both ends are the same ball, and the second would only repeat
        // the first contact.
        if (capsule.HalfSegment <= 1e-5f)
        {
            return count;
        }

        if (BoxSphere(box, b, capsule.Radius, margin, ref output[count]))
        {
            shallowestEnd = MathF.Min(shallowestEnd, output[count].Separation);
            count++;
        }

        // A capsule lying across an edge touches between its caps: walk to the segment's point nearest the box.
        float t = 0.5f;
        for (int i = 0; i < 4; i++)
        {
            Vector3 onBox = Geometry.ClosestOnBox(Vector3.Lerp(a, b, t), box, out _);
            t = Geometry.SegmentParameter(onBox, a, b);
        }

        // Points this near an end are left to the end balls. A middle contact is added only if no
        // end touched or it is deeper than both by over 0.0001, so a capsule lying flat on a face
        // keeps its two end contacts; at most three are written.
        if (t > 0.02f && t < 0.98f)
        {
            ContactPoint middle = default;
            if (BoxSphere(box, Vector3.Lerp(a, b, t), capsule.Radius, margin, ref middle)
                && (count == 0 || middle.Separation < shallowestEnd - 1e-4f))
            {
                output[count++] = middle;
            }
        }

        return count;
    }
}
