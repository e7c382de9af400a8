/*
 * Tests two oriented boxes along fifteen candidate axes and turns the axis with the greatest
 * signed gap into contact points. Collide drives everything: any axis whose gap exceeds the margin
 * ends the work with no contacts, and otherwise the winning axis selects one of two paths. On the
 * face path, FaceContacts clips one box's face with repeated Clip calls and Reduce thins the
 * result into the caller's span. On the edge path, EdgeContact yields a single point or none. Gaps
 * are negative when the boxes overlap, and every method works on the spans it is handed, with no
 * state kept between calls.
 */
using System.Numerics;

namespace Engine.Physics;

/// <summary>
/// Contacts between two oriented boxes: the axis of least overlap among the faces of both and the nine edge
/// crossings, then either the incident face clipped against the reference face (reduced to four points) or
/// the closest points of the two edges. The normal points from the first box to the second.
/// </summary>
internal static class BoxBoxContacts
{
    /// <summary>Separating axes over the 15 candidates, then face clipping or the closest edge points.</summary>
    public static int Collide(in WorldShape a, in WorldShape b, float margin, Span<ContactPoint> output)
    {
        Vector3 d = b.Center - a.Center;
        float faceA = float.MinValue, faceB = float.MinValue, edge = float.MinValue;
        int axisA = 0, axisB = 0, edgeI = 0, edgeJ = 0;
        Vector3 edgeNormal = Vector3.UnitY;

        for (int i = 0; i < 3; i++)
        {
            Vector3 axis = a.Axis(i);
            // Signed gap along this axis: centre distance minus both half-widths. Half-widths 1
            // and 1 with centres 1.9 apart give -0.1, an overlap of 0.1. The greatest gap over all
            // axes is thus the least overlap.
            float s = MathF.Abs(Vector3.Dot(d, axis)) - (Extent(a, i) + Projection(b, axis));
            if (s > margin)
            {
                return 0;
            }

            // Strict comparison keeps the lower axis index on an exact tie.
            if (s > faceA)
            {
                faceA = s;
                axisA = i;
            }
        }

        for (int j = 0; j < 3; j++)
        {
            Vector3 axis = b.Axis(j);
            float s = MathF.Abs(Vector3.Dot(d, axis)) - (Projection(a, axis) + Extent(b, j));
            if (s > margin)
            {
                return 0;
            }

            if (s > faceB)
            {
                faceB = s;
                axisB = j;
            }
        }

        for (int i = 0; i < 3; i++)
        {
            for (int j = 0; j < 3; j++)
            {
                Vector3 axis = Vector3.Cross(a.Axis(i), b.Axis(j));
                float length = axis.Length();
                // Nearly parallel edges have a cross product close to zero, and dividing by its
                // length would give a meaningless direction. Skipping the pair leaves edge
                // unchanged.
                if (length < 1e-4f)
                {
                    continue;
                }

                // Projection and the margin test measure real distances only along a unit axis.
                axis /= length;
                float s = MathF.Abs(Vector3.Dot(d, axis)) - (Projection(a, axis) + Projection(b, axis));
                if (s > margin)
                {
                    return 0;
                }

                if (s > edge)
                {
                    edge = s;
                    edgeI = i;
                    edgeJ = j;
                    edgeNormal = axis;
                }
            }
        }

        // Faces win near-ties so resting boxes keep a steady manifold.
        const float relativeTolerance = 0.95f, absoluteTolerance = 0.01f;
        float faceBest = MathF.Max(faceA, faceB);
        // With faceBest at -0.10, an edge gap of -0.09 gives -0.0855 > -0.09 and takes the edge
        // path; -0.095 gives -0.09025 and stays with the faces.
        if (edge > float.MinValue && relativeTolerance * edge > faceBest + absoluteTolerance)
        {
            // The sign of a cross product depends on the directions of the two edges, so it is
            // turned here to point from a to b.
            if (Vector3.Dot(edgeNormal, d) < 0f)
            {
                edgeNormal = -edgeNormal;
            }

            // Writes straight into the first output slot, so the caller's span must hold at least
            // one point. The result can still be 0, because EdgeContact measures the gap again
            // between the actual closest points.
            return EdgeContact(a, b, edgeI, edgeJ, edgeNormal, margin, ref output[0]) ? 1 : 0;
        }

        // Four corners clipped by four planes gain at most one corner per plane, hence room for
        // eight.
        Span<ContactPoint> scratch = stackalloc ContactPoint[8];
        int count;
        if (relativeTolerance * faceB > faceA + absoluteTolerance)
        {
            Vector3 n = b.Axis(axisB);
            if (Vector3.Dot(n, d) > 0f)
            {
                n = -n;
            }

            // B's face points at A; the clipped points lie on A.
            count = FaceContacts(b, axisB, n, a, margin, scratch);
            for (int i = 0; i < count; i++)
            {
                // FaceContacts stores the reference side in PointA, which is b here. Swapping the
                // points and negating the normal restores the a-to-b convention, and Separation
                // keeps its value because both changes of sign cancel.
                ref ContactPoint c = ref scratch[i];
                (c.PointA, c.PointB) = (c.PointB, c.PointA);
                c.Normal = -n;
            }
        }
        else
        {
            Vector3 n = a.Axis(axisA);
            if (Vector3.Dot(n, d) < 0f)
            {
                n = -n;
            }

            count = FaceContacts(a, axisA, n, b, margin, scratch);
        }

        return Reduce(scratch[..count], output);
    }

    /// <summary>Clips the incident face of <paramref name="incident"/> against the reference face of <paramref name="reference"/>.</summary>
    private static int FaceContacts(in WorldShape reference, int axis, Vector3 n, in WorldShape incident, float margin, Span<ContactPoint> output)
    {
        // The two axes spanning the face, taken cyclically: axis 1 gives u = 2 and v = 0.
        int u = (axis + 1) % 3, v = (axis + 2) % 3;
        Vector3 axisU = reference.Axis(u), axisV = reference.Axis(v);
        float extentU = Extent(reference, u), extentV = Extent(reference, v);
        Vector3 faceCenter = reference.Center + (n * Extent(reference, axis));

        int incidentAxis = 0;
        float most = -1f;
        for (int j = 0; j < 3; j++)
        {
            // The incident face belongs to the axis most nearly parallel to n; the sign is ignored
            // here and settled below by choosing the side that faces against n.
            float alignment = MathF.Abs(Vector3.Dot(incident.Axis(j), n));
            if (alignment > most)
            {
                most = alignment;
                incidentAxis = j;
            }
        }

        Vector3 incidentNormal = incident.Axis(incidentAxis);
        if (Vector3.Dot(incidentNormal, n) > 0f)
        {
            incidentNormal = -incidentNormal;
        }

        int p = (incidentAxis + 1) % 3, q = (incidentAxis + 2) % 3;
        Vector3 ip = incident.Axis(p) * Extent(incident, p), iq = incident.Axis(q) * Extent(incident, q);
        Vector3 incidentCenter = incident.Center + (incidentNormal * Extent(incident, incidentAxis));

        Span<Vector3> polygon = stackalloc Vector3[8];
        Span<Vector3> clipped = stackalloc Vector3[8];
        // Corners go round the perimeter, since Clip treats neighbouring entries as edges; a
        // crossed order would clip the diagonals.
        polygon[0] = incidentCenter + ip + iq;
        polygon[1] = incidentCenter - ip + iq;
        polygon[2] = incidentCenter - ip - iq;
        polygon[3] = incidentCenter + ip - iq;
        int count = 4;

        // Four side planes of the reference face, two per axis. With the face centre at 3 along
        // axisU and an extent of 1, the first call keeps values up to 4 and the second those from
        // 2. The buffers alternate because Clip may write two points for one read, and the even
        // number of calls leaves the result in polygon.
        count = Clip(polygon, count, clipped, axisU, Vector3.Dot(faceCenter, axisU) + extentU);
        count = Clip(clipped, count, polygon, -axisU, -Vector3.Dot(faceCenter, axisU) + extentU);
        count = Clip(polygon, count, clipped, axisV, Vector3.Dot(faceCenter, axisV) + extentV);
        count = Clip(clipped, count, polygon, -axisV, -Vector3.Dot(faceCenter, axisV) + extentV);

        // Faces of equal size clip into pairs of nearly equal points; one of each pair keeps the manifold steady.
        float merge = 0.02f * MathF.Min(MathF.Min(extentU, extentV), MathF.Min(Extent(incident, p), Extent(incident, q)));
        int found = 0;
        for (int i = 0; i < count; i++)
        {
            Vector3 point = polygon[i];
            // Height of the corner over the reference face, negative when it lies inside the
            // reference box.
            float separation = Vector3.Dot(point - faceCenter, n);
            if (separation > margin)
            {
                continue;
            }

            int twin = -1;
            for (int k = 0; k < found; k++)
            {
                if (Vector3.DistanceSquared(output[k].PointB, point) <= merge * merge)
                {
                    twin = k;
                    break;
                }
            }

            // Of two merged points the deeper survives: a deeper newcomer overwrites its twin's
            // slot, any other is dropped.
            if (twin >= 0 && output[twin].Separation <= separation)
            {
                continue;
            }

            ref ContactPoint c = ref output[twin >= 0 ? twin : found++];
            c = default;
            c.Normal = n;
            c.PointB = point;
            // Projects the point onto the reference face, so PointB - PointA equals n times the
            // separation.
            c.PointA = point - (n * separation);
            c.Separation = separation;
        }

        return found;
    }

    /// <summary>Keeps the part of a polygon where dot(x, normal) ≤ offset.</summary>
    private static int Clip(Span<Vector3> input, int count, Span<Vector3> output, Vector3 normal, float offset)
    {
        if (count == 0)
        {
            return 0;
        }

        int written = 0;
        // Starting from the last corner makes the closing edge of the polygon part of the loop.
        Vector3 previous = input[count - 1];
        float previousDistance = Vector3.Dot(previous, normal) - offset;
        for (int i = 0; i < count; i++)
        {
            Vector3 current = input[i];
            float distance = Vector3.Dot(current, normal) - offset;
            if ((previousDistance <= 0f) != (distance <= 0f))
            {
                // Exactly one end is above zero here, so the divisor is never zero. Distances 2
                // and -1 give t = 2/3. The crossing is written before the current corner to keep
                // perimeter order.
                float t = previousDistance / (previousDistance - distance);
                if (written < output.Length)
                {
                    output[written++] = previous + ((current - previous) * t);
                }
            }

            if (distance <= 0f && written < output.Length)
            {
                output[written++] = current;
            }

            previous = current;
            previousDistance = distance;
        }

        return written;
    }

    /// <summary>
    /// Finds the edge of each box that lies farthest toward the other along n, then the closest
    /// points of those two edges. Needs n to be a unit vector pointing from a to b. Returns false
    /// and leaves c untouched when the gap exceeds the margin.
    /// </summary>
    private static bool EdgeContact(in WorldShape a, in WorldShape b, int i, int j, Vector3 n, float margin, ref ContactPoint c)
    {
        Vector3 pointA = a.Center, pointB = b.Center;
        for (int k = 0; k < 3; k++)
        {
            if (k != i)
            {
                Vector3 axis = a.Axis(k);
                // Moving from the centre along the two axes other than the edge's own ends at the
                // edge's midpoint. Box a moves with n, box b against it.
                pointA += axis * (Extent(a, k) * (Vector3.Dot(axis, n) >= 0f ? 1f : -1f));
            }

            if (k != j)
            {
                Vector3 axis = b.Axis(k);
                pointB += axis * (Extent(b, k) * (Vector3.Dot(axis, n) >= 0f ? -1f : 1f));
            }
        }

        Vector3 halfA = a.Axis(i) * Extent(a, i), halfB = b.Axis(j) * Extent(b, j);
        Geometry.ClosestBetweenSegments(pointA - halfA, pointA + halfA, pointB - halfB, pointB + halfB, out float s, out float t);
        Vector3 onA = Vector3.Lerp(pointA - halfA, pointA + halfA, s);
        Vector3 onB = Vector3.Lerp(pointB - halfB, pointB + halfB, t);
        float separation = Vector3.Dot(onB - onA, n);
        if (separation > margin)
        {
            return false;
        }

        c = default;
        c.Normal = n;
        c.PointA = onA;
        c.PointB = onB;
        c.Separation = separation;
        return true;
    }

    /// <summary>At most four points: the deepest, the farthest from it, then the two widening the area most.</summary>
    private static int Reduce(Span<ContactPoint> points, Span<ContactPoint> output)
    {
        int count = points.Length;
        // The selection below fills exactly four slots, which has to agree with MaxContacts, and
        // it counts on more points than that being present.
        if (count <= Narrowphase.MaxContacts)
        {
            points.CopyTo(output);
            return count;
        }

        Vector3 n = points[0].Normal;
        int first = 0;
        for (int i = 1; i < count; i++)
        {
            if (points[i].Separation < points[first].Separation)
            {
                first = i;
            }
        }

        Vector3 p0 = points[first].PointB;
        int second = -1;
        // Starting below zero lets even a point coinciding with the first one be chosen, so second
        // always gets an index.
        float far = -1f;
        for (int i = 0; i < count; i++)
        {
            float distance = Vector3.DistanceSquared(points[i].PointB, p0);
            if (i != first && distance > far)
            {
                far = distance;
                second = i;
            }
        }

        Vector3 p1 = points[second].PointB;
        int third = -1, fourth = -1;
        float most = float.MinValue, least = float.MaxValue;
        for (int i = 0; i < count; i++)
        {
            if (i == first || i == second)
            {
                continue;
            }

            // Twice the signed area of the triangle, its sign telling the side of the line p0-p1.
            // With p0 (0,0), p1 (4,0) and n toward the viewer, (2,1) gives 4 and (2,-3) gives -12,
            // so they become third and fourth.
            float area = Vector3.Dot(Vector3.Cross(p1 - p0, points[i].PointB - p0), n);
            if (area > most)
            {
                most = area;
                third = i;
            }

            if (area < least)
            {
                least = area;
                fourth = i;
            }
        }

        output[0] = points[first];
        output[1] = points[second];
        output[2] = points[third];
        if (fourth == third || least >= 0f)
        {
            // Everything on one side: take the point farthest from the three chosen.
            fourth = -1;
            float best = -1f;
            for (int i = 0; i < count; i++)
            {
                if (i == first || i == second || i == third)
                {
                    continue;
                }

                // Distance to the nearest of the three chosen points; the largest such value wins.
                // At least two candidates remain, so fourth is set again.
                float distance = MathF.Min(Vector3.DistanceSquared(points[i].PointB, p0), MathF.Min(Vector3.DistanceSquared(points[i].PointB, p1), Vector3.DistanceSquared(points[i].PointB, points[third].PointB)));
                if (distance > best)
                {
                    best = distance;
                    fourth = i;
                }
            }
        }

        output[3] = points[fourth];
        return Narrowphase.MaxContacts;
    }

    /// <summary>
    /// Half the length of the box's shadow on a unit axis. A box with half extents of 1 turned 45
    /// degrees about z reaches 0.707 + 0.707 = 1.414 along world x.
    /// </summary>
    private static float Projection(in WorldShape box, Vector3 axis)
        => (box.HalfExtents.X * MathF.Abs(Vector3.Dot(box.AxisX, axis)))
        + (box.HalfExtents.Y * MathF.Abs(Vector3.Dot(box.AxisY, axis)))
        + (box.HalfExtents.Z * MathF.Abs(Vector3.Dot(box.AxisZ, axis)));

    /// <summary>
    /// Half extent by index, which must match the numbering of WorldShape.Axis; any index other
    /// than 0 or 1 yields Z.
    /// </summary>
    private static float Extent(in WorldShape box, int axis)
        => axis == 0 ? box.HalfExtents.X : axis == 1 ? box.HalfExtents.Y : box.HalfExtents.Z;
}
