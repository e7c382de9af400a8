using System.Numerics;

namespace Engine.Navigation;

/// <summary>
/// Paths over one grid's walkable cells: A* over the eight neighbours (no corner cutting, octile
/// distance), then string pulling, which keeps a cell's centre as a corner only where the straight line
/// from the last corner is blocked. Searches reuse their arrays, so planning allocates nothing.
/// </summary>
internal sealed class GridPathFinder(NavGrid grid)
{
    private readonly CellHeap open = new();
    private readonly List<int> cellPath = new(256);
    private float[] cost = [];
    private int[] cameFrom = [];
    private int[] visited = [];
    private int[] closed = [];
    private int searchStamp;

    /// <summary>Sizes the search for a grid of <paramref name="cells"/> cells.</summary>
    public void Resize(int cells)
    {
        cost = new float[cells];
        cameFrom = new int[cells];
        visited = new int[cells];
        closed = new int[cells];
        open.Resize(cells);
        searchStamp = 0;
    }

    /// <summary>
    /// Corners from <paramref name="start"/> to <paramref name="goal"/> (both included), both already on
    /// walkable cells. When the goal cannot be reached the path ends at the reachable cell nearest to it.
    /// </summary>
    public bool FindPath(Vector3 start, Vector3 goal, List<Vector3> corners)
    {
        corners.Clear();
        int startCell = Entry(start), goalCell = Entry(goal);
        if (startCell < 0 || goalCell < 0)
        {
            return false;
        }

        if (startCell == goalCell || grid.LineOfSight(start, goal))
        {
            corners.Add(start);
            corners.Add(goal);
            return true;
        }

        bool reached = Search(startCell, goalCell, out int endCell);
        cellPath.Clear();
        for (int c = endCell; c != startCell; c = cameFrom[c])
        {
            cellPath.Add(c);
        }

        cellPath.Reverse();
        Vector3 end = reached ? goal : grid.CellCenter(endCell);

        // String pulling: keep a corner only where the straight line from the last corner is blocked.
        corners.Add(start);
        Vector3 anchor = start;
        for (int i = 0; i < cellPath.Count - 1; i++)
        {
            Vector3 next = i + 1 == cellPath.Count - 1 ? end : grid.CellCenter(cellPath[i + 1]);
            if (!grid.LineOfSight(anchor, next))
            {
                anchor = grid.CellCenter(cellPath[i]);
                corners.Add(anchor);
            }
        }

        corners.Add(end);
        return reached;
    }

    /// <summary>The cell a point enters the cell graph by: its own, or the open neighbour nearest to it on a border.</summary>
    private int Entry(Vector3 p)
    {
        int cell = grid.CellOf(p);
        if (cell < 0 || grid.WalkableCell(cell))
        {
            return cell;
        }

        int cx = cell % grid.Width, cz = cell / grid.Width, best = -1;
        float nearest = float.MaxValue;
        for (int dz = -1; dz <= 1; dz++)
        {
            for (int dx = -1; dx <= 1; dx++)
            {
                if (grid.Walkable(cx + dx, cz + dz))
                {
                    float d = Vector3.DistanceSquared(grid.CellCenter(grid.Index(cx + dx, cz + dz)), p);
                    if (d < nearest)
                    {
                        nearest = d;
                        best = grid.Index(cx + dx, cz + dz);
                    }
                }
            }
        }

        return best;
    }

    private bool Search(int startCell, int goalCell, out int endCell)
    {
        searchStamp++;
        if (searchStamp == int.MaxValue)
        {
            Array.Clear(visited);
            Array.Clear(closed);
            searchStamp = 1;
        }

        open.Clear();
        int goalX = goalCell % grid.Width, goalZ = goalCell / grid.Width;
        visited[startCell] = searchStamp;
        cost[startCell] = 0f;
        cameFrom[startCell] = startCell;
        open.Push(startCell, Heuristic(startCell, goalX, goalZ));
        endCell = startCell;
        float nearest = float.MaxValue;
        while (open.Count > 0)
        {
            int current = open.Pop();
            if (closed[current] == searchStamp)
            {
                continue;
            }

            closed[current] = searchStamp;
            float h = Heuristic(current, goalX, goalZ);
            if (h < nearest)
            {
                nearest = h;
                endCell = current;
            }

            if (current == goalCell)
            {
                return true;
            }

            int cx = current % grid.Width, cz = current / grid.Width;
            for (int dz = -1; dz <= 1; dz++)
            {
                for (int dx = -1; dx <= 1; dx++)
                {
                    if ((dx == 0 && dz == 0) || !grid.Walkable(cx + dx, cz + dz))
                    {
                        continue;
                    }

                    bool diagonal = dx != 0 && dz != 0;
                    if (diagonal && (!grid.Walkable(cx + dx, cz) || !grid.Walkable(cx, cz + dz)))
                    {
                        continue;
                    }

                    int next = grid.Index(cx + dx, cz + dz);
                    if (closed[next] == searchStamp)
                    {
                        continue;
                    }

                    float g = cost[current] + (diagonal ? 1.41421356f : 1f);
                    if (visited[next] != searchStamp || g < cost[next])
                    {
                        visited[next] = searchStamp;
                        cost[next] = g;
                        cameFrom[next] = current;
                        open.Push(next, g + Heuristic(next, goalX, goalZ));
                    }
                }
            }
        }

        return false;
    }

    private float Heuristic(int cell, int goalX, int goalZ)
    {
        int dx = Math.Abs((cell % grid.Width) - goalX), dz = Math.Abs((cell / grid.Width) - goalZ);
        return Math.Max(dx, dz) + (0.41421356f * Math.Min(dx, dz));
    }
}
