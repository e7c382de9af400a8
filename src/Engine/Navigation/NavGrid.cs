/*
 * Samples the colliders around a floor rectangle into per-cell distances, then answers
 * walkability, nearest-point, sight-line and path queries from them. Build must run first, as it
 * sets the state the queries share. IsWalkable reads the stored cell value and measures colliders
 * only where that value leaves doubt; Nearest and its helpers rest on IsWalkable, while
 * LineOfSight and the path search read whole cells. FindPath hands over to a GridPathFinder, which
 * calls back into this grid for cells, centres and sight lines. The stored distances date from the
 * last Build, so moved colliders or another agent radius need a new one.
 */
using System.Numerics;
using Engine.Physics;

namespace Engine.Navigation;

/// <summary>
/// The walkable cells of one area on its floor plane. Each cell keeps the clearance of its centre (the
/// horizontal distance to the nearest obstacle or area edge); paths (<see cref="GridPathFinder"/>) run
/// over cells whose centre is at least the agent radius clear. Points are tested exactly, so agents stop
/// at the radius itself.
/// </summary>
public sealed class NavGrid
{
    private bool[] walkable = [];
    /// <summary>
    /// Exact below radius + halfDiagonal. A larger value may overstate the clearance, because Build
    /// skips cells farther than that from an obstacle, but the true one is then at least that sum,
    /// which is all IsWalkable relies on.
    /// </summary>
    private float[] clearance = [];
    private readonly List<Collider> obstacles = [];
    /// <summary>
    /// The height at which the obstacle of the same index is measured; both lists are filled
    /// together and must keep the same order.
    /// </summary>
    private readonly List<float> probeHeights = [];
    private float radius;
    private float halfDiagonal;
    private float bandLow;
    private float bandHigh;
    private readonly GridPathFinder paths;

    /// <summary>
    /// Until Build runs, Width is 0 and no cell is in range, so FindPath returns false.
    /// </summary>
    public NavGrid() => paths = new GridPathFinder(this);

    public float CellSize { get; private set; }

    public int Width { get; private set; }

    public int Depth { get; private set; }

    public float MinX { get; private set; }

    public float MinZ { get; private set; }

    public float Height { get; private set; }

    /// <summary>
    /// The Y of this vector, and of AreaMax, holds world Z.
    /// </summary>
    public Vector2 AreaMin { get; private set; }

    public Vector2 AreaMax { get; private set; }

    public int WalkableCount { get; private set; }

    public void Build(Vector3 center, Vector2 size, float cellSize, float agentRadius, float agentHeight, float stepHeight, List<Collider> solids)
    {
        // The lower limit keeps a zero or negative size out of the divisions by CellSize.
        CellSize = MathF.Max(0.05f, cellSize);
        Height = center.Y;
        AreaMin = new Vector2(center.X - (size.X * 0.5f), center.Z - (size.Y * 0.5f));
        AreaMax = new Vector2(center.X + (size.X * 0.5f), center.Z + (size.Y * 0.5f));
        // Rounding up covers the whole area, so the last cells can stick out past it: a width of
        // 10.2 in cells of 0.5 gives 21 columns, the last centred 10.25 from the minimum edge,
        // where EdgeClearance is -0.05.
        Width = Math.Max(1, (int)MathF.Ceiling(size.X / CellSize));
        Depth = Math.Max(1, (int)MathF.Ceiling(size.Y / CellSize));
        MinX = AreaMin.X;
        MinZ = AreaMin.Y;
        radius = agentRadius;
        // The farthest a point can lie from its cell's centre, half of CellSize times the square
        // root of 2: about 0.354 for cells of 0.5.
        halfDiagonal = CellSize * 0.70710678f;
        bandLow = Height + stepHeight;
        bandHigh = Height + agentHeight;
        int count = Width * Depth;
        // An equal count keeps the arrays even when width and depth differ. Old contents are not
        // read: the loop below overwrites every clearance, and each path search marks its cells
        // with a new stamp.
        if (walkable.Length != count)
        {
            walkable = new bool[count];
            clearance = new float[count];
            paths.Resize(count);
        }

        for (int z = 0; z < Depth; z++)
        {
            for (int x = 0; x < Width; x++)
            {
                Vector2 c = CellCenter2(x, z);
                clearance[Index(x, z)] = EdgeClearance(c.X, c.Y);
            }
        }

        obstacles.Clear();
        probeHeights.Clear();
        // An obstacle farther than this from a cell's centre leaves every point of the cell at
        // least the radius clear of it, so such cells need no measuring.
        float reach = radius + halfDiagonal;
        foreach (Collider obstacle in solids)
        {
            Bounds bounds = obstacle.Bounds;
            // Only what reaches into the band between step height and head height blocks. With the
            // floor at 0, a step of 0.3 and a height of 1.8, a box from 0 to 0.2 is stepped over
            // and one starting at 2 is walked under.
            if (bounds.Max.Y < bandLow || bounds.Min.Y > bandHigh)
            {
                continue;
            }

            // The middle of the part inside the band: for that same band, a box from 0 to 1 is
            // measured at 0.65.
            float probeY = (MathF.Max(bandLow, bounds.Min.Y) + MathF.Min(bandHigh, bounds.Max.Y)) * 0.5f;
            obstacles.Add(obstacle);
            probeHeights.Add(probeY);
            CellRange(bounds.Min.X - reach, bounds.Min.Z - reach, bounds.Max.X + reach, bounds.Max.Z + reach,
                out int x0, out int z0, out int x1, out int z1);
            for (int z = z0; z <= z1; z++)
            {
                for (int x = x0; x <= x1; x++)
                {
                    int index = Index(x, z);
                    Vector2 c = CellCenter2(x, z);
                    clearance[index] = MathF.Min(clearance[index], Distance(obstacle, probeY, c.X, c.Y));
                }
            }
        }

        int walkableCount = 0;
        for (int i = 0; i < count; i++)
        {
            // Judges the centre alone, so a blocked cell can still hold walkable points near its
            // border, and a walkable cell blocked ones.
            walkable[i] = clearance[i] >= radius;
            walkableCount += walkable[i] ? 1 : 0;
        }

        WalkableCount = walkableCount;
    }

    /// <summary>Horizontal clearance of a point: to the area's edges and every obstacle, exactly.</summary>
    public float Clearance(Vector3 p) => Clearance(p, out _);

    /// <summary>Clearance, and the nearest point (on the floor plane) of whatever is nearest.</summary>
    public float Clearance(Vector3 p, out Vector3 nearest)
    {
        float result = EdgeClearance(p.X, p.Z);
        nearest = NearestEdgePoint(p);
        float reach = radius + halfDiagonal;
        for (int i = 0; i < obstacles.Count; i++)
        {
            Bounds bounds = obstacles[i].Bounds;
            // Skipped obstacles are farther away than reach, so a result up to reach is exact,
            // while a larger one only tells that the point is at least reach clear.
            if (p.X >= bounds.Min.X - reach && p.X <= bounds.Max.X + reach && p.Z >= bounds.Min.Z - reach && p.Z <= bounds.Max.Z + reach)
            {
                Vector3 closest = obstacles[i].ClosestPoint(new Vector3(p.X, probeHeights[i], p.Z));
                float dx = closest.X - p.X, dz = closest.Z - p.Z;
                float d = MathF.Sqrt((dx * dx) + (dz * dz));
                if (d < result)
                {
                    result = d;
                    nearest = new Vector3(closest.X, Height, closest.Z);
                }
            }
        }

        return result;
    }

    private Vector3 NearestEdgePoint(Vector3 p)
    {
        float toMinX = p.X - AreaMin.X, toMaxX = AreaMax.X - p.X, toMinZ = p.Z - AreaMin.Y, toMaxZ = AreaMax.Y - p.Z;
        // Min returns one of its operands unchanged, so the equality tests below are reliable; on
        // a tie the first edge in the chain wins.
        float least = MathF.Min(MathF.Min(toMinX, toMaxX), MathF.Min(toMinZ, toMaxZ));
        return least == toMinX ? new Vector3(AreaMin.X, Height, p.Z)
            : least == toMaxX ? new Vector3(AreaMax.X, Height, p.Z)
            : least == toMinZ ? new Vector3(p.X, Height, AreaMin.Y)
            : new Vector3(p.X, Height, AreaMax.Y);
    }

    /// <summary>
    /// Negative outside the area, which makes such points fail the radius test.
    /// </summary>
    private float EdgeClearance(float x, float z)
        => MathF.Min(MathF.Min(x - AreaMin.X, AreaMax.X - x), MathF.Min(z - AreaMin.Y, AreaMax.Y - z));

    private static float Distance(Collider obstacle, float probeY, float x, float z)
    {
        var probe = new Vector3(x, probeY, z);
        Vector3 closest = obstacle.ClosestPoint(probe);
        float dx = closest.X - x, dz = closest.Z - z;
        return MathF.Sqrt((dx * dx) + (dz * dz));
    }

    public bool ContainsXZ(Vector3 p) => p.X >= AreaMin.X && p.X <= AreaMax.X && p.Z >= AreaMin.Y && p.Z <= AreaMax.Y;

    /// <summary>Squared horizontal distance from a point to the area's rectangle.</summary>
    public float DistanceSquaredXZ(Vector3 p)
    {
        // At most one of the two differences is positive: for an area from 0 to 10, X = 12 gives
        // -12 and 2, so 2, and X = 4 gives -4 and -6, so 0.
        float dx = MathF.Max(0f, MathF.Max(AreaMin.X - p.X, p.X - AreaMax.X));
        float dz = MathF.Max(0f, MathF.Max(AreaMin.Y - p.Z, p.Z - AreaMax.Y));
        return (dx * dx) + (dz * dz);
    }

    /// <summary>True when the point stands at least the agent radius clear, tested exactly near obstacles.</summary>
    public bool IsWalkable(Vector3 p)
    {
        // Floor, not a plain cast, which would round -0.3 to 0 and take a point outside for one in
        // the first cell.
        int x = (int)MathF.Floor((p.X - MinX) / CellSize);
        int z = (int)MathF.Floor((p.Z - MinZ) / CellSize);
        if (!InRange(x, z))
        {
            return false;
        }

        // Clearance changes no faster than distance, so the centre's value settles most cells.
        float centre = clearance[Index(x, z)];
        // With a radius of 0.4 and cells of 0.5, a centre at least 0.754 clear settles the whole
        // cell as walkable, one below 0.046 as blocked, and only the values between need the
        // colliders.
        if (centre >= radius + halfDiagonal)
        {
            return true;
        }

        if (centre < radius - halfDiagonal)
        {
            return false;
        }

        return Clearance(p) >= radius;
    }

    /// <summary>
    /// Gives -1 off the grid, which callers must check before using the cell as an index.
    /// </summary>
    public int CellOf(Vector3 p)
    {
        int x = (int)MathF.Floor((p.X - MinX) / CellSize);
        int z = (int)MathF.Floor((p.Z - MinZ) / CellSize);
        return InRange(x, z) ? Index(x, z) : -1;
    }

    /// <summary>The walkable point nearest to <paramref name="p"/> within <paramref name="maxDistance"/>, on the floor plane.</summary>
    public bool Nearest(Vector3 p, float maxDistance, out Vector3 result)
    {
        Vector3 flat = new(p.X, Height, p.Z);
        if (IsWalkable(flat))
        {
            result = flat;
            return true;
        }

        int cx = (int)MathF.Floor((p.X - MinX) / CellSize);
        int cz = (int)MathF.Floor((p.Z - MinZ) / CellSize);
        int rings = (int)MathF.Ceiling(maxDistance / CellSize) + 1;
        float best = float.MaxValue;
        result = flat;
        // Ring r holds the cells r steps out from the point's own cell, at least r - 1 whole cells
        // away. With cells of 0.5 and a best distance of 0.7, ring 2 (0.5) is still searched and
        // ring 3 (1.0) ends the loop.
        for (int ring = 0; ring <= rings; ring++)
        {
            // Rings beyond the best distance found cannot hold anything nearer.
            if (best < float.MaxValue && (ring - 1) * CellSize > MathF.Sqrt(best))
            {
                break;
            }

            for (int z = cz - ring; z <= cz + ring; z++)
            {
                for (int x = cx - ring; x <= cx + ring; x++)
                {
                    if ((Math.Abs(x - cx) != ring && Math.Abs(z - cz) != ring) || !InRange(x, z) || !walkable[Index(x, z)])
                    {
                        continue;
                    }

                    Vector3 candidate = Refine(NearestInCell(x, z, flat), flat);
                    float d = Vector3.DistanceSquared(candidate, flat);
                    if (d < best)
                    {
                        best = d;
                        result = candidate;
                    }
                }
            }
        }

        // On false, result is not usable: it holds the point itself or a candidate too far away.
        return best <= maxDistance * maxDistance;
    }

    /// <summary>
    /// Slides a walkable point towards <paramref name="p"/> along the border it lies on: each round takes
    /// the point of the nearest obstacle's radius line closest to <paramref name="p"/>, while it stays walkable.
    /// </summary>
    private Vector3 Refine(Vector3 q, Vector3 p)
    {
        for (int i = 0; i < 6; i++)
        {
            Clearance(q, out Vector3 blocker);
            Vector3 away = q - blocker;
            float length = away.Length();
            // With the blocker at the point itself there is no direction to slide along.
            if (length < 1e-6f)
            {
                break;
            }

            Vector3 n = away / length;
            // How far p falls short of the radius line, plus a sliver so that rounding does not
            // leave the new point just inside it. With a radius of 0.5 and p 0.2 in front of the
            // blocker along n, p is moved out by about 0.3.
            float depth = radius + (CellSize * 1e-4f) - Vector3.Dot(p - blocker, n);
            Vector3 next = p + (n * MathF.Max(0f, depth));
            // Each round must bring the point measurably nearer to p and keep it walkable, so q
            // remains a valid answer whenever the loop stops.
            if (Vector3.DistanceSquared(next, p) >= Vector3.DistanceSquared(q, p) - 1e-10f || !IsWalkable(next))
            {
                break;
            }

            q = next;
        }

        return q;
    }

    /// <summary>Within a cell whose centre is walkable: the walkable point closest to <paramref name="p"/>, found by halving.</summary>
    private Vector3 NearestInCell(int x, int z, Vector3 p)
    {
        // Keeps the clamped point off the cell's border, where rounding could place it in the
        // neighbouring cell.
        float inset = CellSize * 0.001f;
        float minX = MinX + (x * CellSize), minZ = MinZ + (z * CellSize);
        var target = new Vector3(Math.Clamp(p.X, minX + inset, minX + CellSize - inset), Height, Math.Clamp(p.Z, minZ + inset, minZ + CellSize - inset));
        if (IsWalkable(target))
        {
            return target;
        }

        Vector3 inside = CellCenter(Index(x, z));
        // Throughout, inside is walkable and target is not. Twelve halvings narrow the gap to
        // 1/4096 of its start, and returning inside keeps the result on the walkable side.
        for (int i = 0; i < 12; i++)
        {
            Vector3 middle = (inside + target) * 0.5f;
            if (IsWalkable(middle))
            {
                inside = middle;
            }
            else
            {
                target = middle;
            }
        }

        return inside;
    }

    /// <summary>True when every cell the segment passes through, between its end cells, is walkable.</summary>
    public bool LineOfSight(Vector3 from, Vector3 to)
    {
        float fx = (from.X - MinX) / CellSize, fz = (from.Z - MinZ) / CellSize;
        float tx = (to.X - MinX) / CellSize, tz = (to.Z - MinZ) / CellSize;
        int x = (int)MathF.Floor(fx), z = (int)MathF.Floor(fz);
        int endX = (int)MathF.Floor(tx), endZ = (int)MathF.Floor(tz);

        // The end points themselves are checked exactly by whoever asks; their cells may lie on a border.
        if (!InRange(x, z) || !InRange(endX, endZ))
        {
            return false;
        }

        // The walk measures progress as a fraction of the segment. From x = 0.25 to 2.25, dx is 2,
        // tDeltaX is 0.5 and tMaxX starts at 0.75 * 0.5 = 0.375, so the cell borders are crossed
        // at 0.375 and 0.875. An axis without movement gets MaxValue and is not chosen before a
        // moving one.
        float dx = tx - fx, dz = tz - fz;
        int stepX = dx > 0 ? 1 : dx < 0 ? -1 : 0;
        int stepZ = dz > 0 ? 1 : dz < 0 ? -1 : 0;
        float tDeltaX = stepX != 0 ? MathF.Abs(1f / dx) : float.MaxValue;
        float tDeltaZ = stepZ != 0 ? MathF.Abs(1f / dz) : float.MaxValue;
        float tMaxX = stepX > 0 ? (MathF.Floor(fx) + 1f - fx) * tDeltaX : stepX < 0 ? (fx - MathF.Floor(fx)) * tDeltaX : float.MaxValue;
        float tMaxZ = stepZ > 0 ? (MathF.Floor(fz) + 1f - fz) * tDeltaZ : stepZ < 0 ? (fz - MathF.Floor(fz)) * tDeltaZ : float.MaxValue;
        // The number of borders between the end cells; it also bounds the walk should rounding
        // make it miss the end cell.
        int steps = Math.Abs(endX - x) + Math.Abs(endZ - z);
        for (int n = 0; n < steps && (x != endX || z != endZ); n++)
        {
            if (MathF.Abs(tMaxX - tMaxZ) < 1e-6f && stepX != 0 && stepZ != 0)
            {
                // Through a corner: both side cells must be open, as for a diagonal step.
                if (!Walkable(x + stepX, z) || !Walkable(x, z + stepZ))
                {
                    return false;
                }

                x += stepX;
                z += stepZ;
                tMaxX += tDeltaX;
                tMaxZ += tDeltaZ;
                // A diagonal step crosses two borders, so it counts twice.
                n++;
            }
            else if (tMaxX < tMaxZ)
            {
                x += stepX;
                tMaxX += tDeltaX;
            }
            else
            {
                z += stepZ;
                tMaxZ += tDeltaZ;
            }

            if ((x != endX || z != endZ) && !Walkable(x, z))
            {
                return false;
            }
        }

        return true;
    }

    /// <inheritdoc cref="GridPathFinder.FindPath"/>
    public bool FindPath(Vector3 start, Vector3 goal, List<Vector3> corners) => paths.FindPath(start, goal, corners);

    public Vector3 CellCenter(int cell)
    {
        Vector2 c = CellCenter2(cell % Width, cell / Width);
        return new Vector3(c.X, Height, c.Y);
    }

    private bool InRange(int x, int z) => x >= 0 && z >= 0 && x < Width && z < Depth;

    public bool Walkable(int x, int z) => InRange(x, z) && walkable[Index(x, z)];

    /// <summary>
    /// Unlike Walkable, this has no range check: the cell must come from a successful CellOf or
    /// Index.
    /// </summary>
    public bool WalkableCell(int cell) => walkable[cell];

    /// <summary>
    /// Cells lie row by row along X: with a Width of 20, (3, 2) is 43, and 43 % 20 and 43 / 20 give
    /// 3 and 2 back. GridPathFinder relies on this layout.
    /// </summary>
    public int Index(int x, int z) => (z * Width) + x;

    private Vector2 CellCenter2(int x, int z) => new(MinX + ((x + 0.5f) * CellSize), MinZ + ((z + 0.5f) * CellSize));

    private void CellRange(float minX, float minZ, float maxX, float maxZ, out int x0, out int z0, out int x1, out int z1)
    {
        // Clamped to the grid; a box wholly outside gives a start above its end, so the caller's
        // loops do nothing.
        x0 = Math.Max(0, (int)MathF.Floor((minX - MinX) / CellSize));
        z0 = Math.Max(0, (int)MathF.Floor((minZ - MinZ) / CellSize));
        x1 = Math.Min(Width - 1, (int)MathF.Floor((maxX - MinX) / CellSize));
        z1 = Math.Min(Depth - 1, (int)MathF.Floor((maxZ - MinZ) / CellSize));
    }
}
