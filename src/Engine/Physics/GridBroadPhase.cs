/*
 * Keeps the fat bounds of colliders in grids of hashed cells and reports the overlapping pairs
 * that have a mover in them. A collider's ProxyId indexes proxies; each proxy is linked into its
 * level's list and, unless it is too large for a grid, into the list of each cell it covers. Add,
 * Moved and Remove keep those links current, and the first two also queue the proxy. FindPairs
 * then runs a Query for each queued proxy that still counts, empties the queue and starts a new
 * round. The dictionary is only looked up, never enumerated, so the order of pairs follows from
 * the calls alone.
 */
using System.Numerics;

namespace Engine.Physics;

/// <summary>
/// A hierarchy of uniform grids, cells of 0.5 m doubling up to 64 m. Each collider sits in the cells of the
/// one level whose cells are at least as large as it, so it covers at most two a side; only colliders that
/// moved look for partners, in the cells their bounds cover on each level in use. A resting collider costs
/// nothing a step and a moving one costs the colliders near it. Colliders larger than the coarsest cells
/// (floors) are kept in a list of their own and tested one by one.
/// </summary>
internal sealed class GridBroadPhase : IBroadPhase
{
    private const float FinestCell = 0.5f;
    /// <summary>
    /// Levels 0 to 7 have cells of 0.5 m times 2 to the level, so level 7 has 64 m. Huge is the
    /// index after them, with a list but no cells.
    /// </summary>
    private const int Levels = 8;
    private const int Huge = Levels;
    /// <summary>
    /// Two cells on each of three axes: 2 * 2 * 2.
    /// </summary>
    private const int EntriesPerProxy = 8;
    /// <summary>
    /// 524287, the largest value a signed 20-bit number holds, because Key gives each coordinate 20
    /// bits.
    /// </summary>
    private const int CoordinateLimit = (1 << 19) - 1;

    // Room for the cells of a busy level up front, so piles moving into new cells do not grow it in play.
    private readonly Dictionary<long, int> cellOf = new(4096);
    private readonly int[] levelHead = new int[Levels + 1];
    private readonly int[] levelCount = new int[Levels + 1];
    /// <summary>
    /// Proxies in the order they were first marked this round. An id can be here twice when its
    /// slot was freed and taken again.
    /// </summary>
    private readonly List<int> moved = new(1024);

    private Proxy[] proxies = new Proxy[256];
    private int proxyEnd;
    private int[] freeProxies = new int[64];
    private int freeProxyCount;

    // Proxy p owns entries p * 8 .. p * 8 + 7, one per cell it sits in, linked into their cells' lists.
    private int[] entryCell = new int[256 * EntriesPerProxy];
    private int[] entryNext = new int[256 * EntriesPerProxy];
    private int[] entryPrev = new int[256 * EntriesPerProxy];

    private Cell[] cells = new Cell[4096];
    private int cellEnd;
    private int[] freeCells = new int[1024];
    private int freeCellCount;

    /// <summary>
    /// Raising round makes the MovedRound stamps stale at once without visiting the proxies;
    /// raising mark does the same for Mark at each query.
    /// </summary>
    private int round;
    private int mark;

    /// <summary>
    /// Lists end in -1, since 0 is a proxy's number.
    /// </summary>
    public GridBroadPhase() => Array.Fill(levelHead, -1);

    /// <summary>
    /// The collider must not be held already: a second Add would overwrite ProxyId and leave the
    /// first proxy linked.
    /// </summary>
    public void Add(Collider collider)
    {
        // The slot is taken before the ref below, because NewProxy may replace the proxies array.
        int id = freeProxyCount > 0 ? freeProxies[--freeProxyCount] : NewProxy();
        ref Proxy p = ref proxies[id];
        // MovedRound starts at -1 because in round 0 a default 0 would read as already marked, and
        // MarkMoved would not queue the proxy.
        p = new Proxy { Collider = collider, Level = -1, MovedRound = -1 };
        collider.ProxyId = id;
        Place(id, collider.FatBounds);
        MarkMoved(id);
    }

    public void Remove(Collider collider)
    {
        int id = collider.ProxyId;
        if (id < 0)
        {
            return;
        }

        // Unlinking comes first, as it reads the links and entry count that the next line wipes.
        // The id may stay in moved; the null Collider makes FindPairs pass over it.
        Unplace(id);
        proxies[id] = default;
        collider.ProxyId = -1;
        Push(ref freeProxies, ref freeProxyCount, id);
    }

    public void Moved(Collider collider)
    {
        int id = collider.ProxyId;
        if (id < 0)
        {
            return;
        }

        ref Proxy p = ref proxies[id];
        Bounds bounds = collider.FatBounds;
        int level = LevelFor(bounds);
        // Relinking is needed only when the cells change. At level 0, X bounds of 0.1 to 0.5 cover
        // cells 0 and 1, and so do 0.15 to 0.55, but 0.55 to 0.95 cover cell 1 alone.
        if (level != p.Level || !SameCells(p, level, bounds))
        {
            Unplace(id);
            Place(id, bounds);
        }
        else
        {
            // Test compares these copies, so they are refreshed even when the cells stay the same.
            p.Min = bounds.Min;
            p.Max = bounds.Max;
        }

        MarkMoved(id);
    }

    public void FindPairs(List<ColliderPair> pairs)
    {
        for (int order = 0; order < moved.Count; order++)
        {
            int id = moved[order];
            ref Proxy p = ref proxies[id];

            // A proxy removed, or taken again and marked later, is looked at in its last place only.
            if (p.Collider is not { TakesPart: true } || p.MovedRound != round || p.MovedOrder != order)
            {
                // A collider that takes no part now loses its turn as well; only another Moved or
                // Add queues it again.
                continue;
            }

            Query(id, order, pairs);
        }

        moved.Clear();
        round++;
    }

    private void Query(int id, int order, List<ColliderPair> pairs)
    {
        mark++;
        // Marking the mover itself as seen keeps it from pairing with itself.
        proxies[id].Mark = mark;
        Vector3 min = proxies[id].Min, max = proxies[id].Max;
        for (int level = 0; level <= Levels; level++)
        {
            if (levelCount[level] == 0)
            {
                continue;
            }

            if (level != Huge)
            {
                float inverse = 1f / CellSize(level);
                int x0 = Coordinate(min.X, inverse), x1 = Coordinate(max.X, inverse);
                int y0 = Coordinate(min.Y, inverse), y1 = Coordinate(max.Y, inverse);
                int z0 = Coordinate(min.Z, inverse), z1 = Coordinate(max.Z, inverse);
                // Multiplied as long because the product can pass the range of int. A mover 64 m
                // wide from 0 covers 129 cells a side at level 0, over two million in all.
                long cellsCovered = (long)(x1 - x0 + 1) * (y1 - y0 + 1) * (z1 - z0 + 1);

                // A large mover over fine cells: fewer lookups to test the level's colliders one by one.
                if (cellsCovered <= levelCount[level])
                {
                    for (int x = x0; x <= x1; x++)
                    {
                        for (int y = y0; y <= y1; y++)
                        {
                            for (int z = z0; z <= z1; z++)
                            {
                                if (cellOf.TryGetValue(Key(level, x, y, z), out int cell))
                                {
                                    for (int e = cells[cell].Head; e >= 0; e = entryNext[e])
                                    {
                                        // Entry numbers are proxy * 8 + k, so the division gives
                                        // the proxy back: entry 19 belongs to proxy 2.
                                        Test(id, order, e / EntriesPerProxy, min, max, pairs);
                                    }
                                }
                            }
                        }
                    }

                    continue;
                }
            }

            // Reached for Huge, which has no cells, and for a level with fewer colliders than
            // cells to look up.
            for (int other = levelHead[level]; other >= 0; other = proxies[other].LevelNext)
            {
                Test(id, order, other, min, max, pairs);
            }
        }
    }

    private void Test(int id, int order, int other, Vector3 min, Vector3 max, List<ColliderPair> pairs)
    {
        ref Proxy q = ref proxies[other];
        // A query can meet the same proxy in several cells; the mark lets only the first meeting
        // through, so a pair is added once.
        if (q.Mark == mark)
        {
            return;
        }

        q.Mark = mark;

        // Two movers meet once: when the earlier of them looks.
        if ((q.MovedRound == round && q.MovedOrder < order) || q.Collider is not { TakesPart: true } partner)
        {
            return;
        }

        // Sharing a cell only means being near; the bounds decide, and equal edges count as
        // overlap.
        if (q.Min.X <= max.X && q.Max.X >= min.X && q.Min.Y <= max.Y && q.Max.Y >= min.Y && q.Min.Z <= max.Z && q.Max.Z >= min.Z)
        {
            pairs.Add(new ColliderPair(proxies[id].Collider!, partner));
        }
    }

    private void MarkMoved(int id)
    {
        ref Proxy p = ref proxies[id];
        if (p.MovedRound == round)
        {
            // The first place in the queue is kept, so a proxy moved twice in a round is queried
            // once, with its latest bounds.
            return;
        }

        p.MovedRound = round;
        p.MovedOrder = moved.Count;
        moved.Add(id);
    }

    /// <summary>
    /// The proxy must be unlinked at the call, or its old links would be overwritten while its
    /// neighbours still point to it.
    /// </summary>
    private void Place(int id, Bounds bounds)
    {
        ref Proxy p = ref proxies[id];
        p.Min = bounds.Min;
        p.Max = bounds.Max;
        int level = LevelFor(bounds);
        p.Level = level;

        p.LevelPrev = -1;
        p.LevelNext = levelHead[level];
        if (p.LevelNext >= 0)
        {
            proxies[p.LevelNext].LevelPrev = id;
        }

        levelHead[level] = id;
        levelCount[level]++;
        p.EntryCount = 0;
        if (level == Huge)
        {
            return;
        }

        float inverse = 1f / CellSize(level);
        p.X0 = Coordinate(p.Min.X, inverse);
        p.Y0 = Coordinate(p.Min.Y, inverse);
        p.Z0 = Coordinate(p.Min.Z, inverse);
        p.X1 = Coordinate(p.Max.X, inverse);
        p.Y1 = Coordinate(p.Max.Y, inverse);
        p.Z1 = Coordinate(p.Max.Z, inverse);
        for (int x = p.X0; x <= p.X1; x++)
        {
            for (int y = p.Y0; y <= p.Y1; y++)
            {
                for (int z = p.Z0; z <= p.Z1; z++)
                {
                    int entry = (id * EntriesPerProxy) + p.EntryCount++;
                    // CellAt may replace the cells array, so it runs first and cells is indexed
                    // afresh after it.
                    int cell = CellAt(Key(level, x, y, z));
                    entryCell[entry] = cell;
                    entryPrev[entry] = -1;
                    entryNext[entry] = cells[cell].Head;
                    if (cells[cell].Head >= 0)
                    {
                        entryPrev[cells[cell].Head] = entry;
                    }

                    cells[cell].Head = entry;
                    cells[cell].Count++;
                }
            }
        }
    }

    private void Unplace(int id)
    {
        ref Proxy p = ref proxies[id];
        if (p.Level < 0)
        {
            return;
        }

        if (p.LevelPrev >= 0)
        {
            proxies[p.LevelPrev].LevelNext = p.LevelNext;
        }
        else
        {
            levelHead[p.Level] = p.LevelNext;
        }

        if (p.LevelNext >= 0)
        {
            proxies[p.LevelNext].LevelPrev = p.LevelPrev;
        }

        levelCount[p.Level]--;
        for (int k = 0; k < p.EntryCount; k++)
        {
            int entry = (id * EntriesPerProxy) + k;
            int cell = entryCell[entry];
            int prev = entryPrev[entry], next = entryNext[entry];
            if (prev >= 0)
            {
                entryNext[prev] = next;
            }
            else
            {
                cells[cell].Head = next;
            }

            if (next >= 0)
            {
                entryPrev[next] = prev;
            }

            // An emptied cell leaves the dictionary at once and its slot goes to the free stack,
            // so the dictionary holds occupied cells only.
            if (--cells[cell].Count == 0)
            {
                cellOf.Remove(cells[cell].Key);
                Push(ref freeCells, ref freeCellCount, cell);
            }
        }

        p.EntryCount = 0;
        p.Level = -1;
    }

    private static bool SameCells(in Proxy p, int level, Bounds bounds)
    {
        // The caller has found the level unchanged, and a Huge proxy has no cells to compare.
        if (level == Huge)
        {
            return true;
        }

        float inverse = 1f / CellSize(level);
        Vector3 min = bounds.Min, max = bounds.Max;
        return Coordinate(min.X, inverse) == p.X0 && Coordinate(min.Y, inverse) == p.Y0 && Coordinate(min.Z, inverse) == p.Z0
            && Coordinate(max.X, inverse) == p.X1 && Coordinate(max.Y, inverse) == p.Y1 && Coordinate(max.Z, inverse) == p.Z1;
    }

    /// <summary>
    /// A new cell starts with Count 0, and the caller must link an entry to it: a cell is freed
    /// only when Unplace brings its count down to zero.
    /// </summary>
    private int CellAt(long key)
    {
        if (cellOf.TryGetValue(key, out int cell))
        {
            return cell;
        }

        if (freeCellCount > 0)
        {
            cell = freeCells[--freeCellCount];
        }
        else
        {
            if (cellEnd == cells.Length)
            {
                Array.Resize(ref cells, cells.Length * 2);
            }

            cell = cellEnd++;
        }

        cells[cell] = new Cell { Head = -1, Count = 0, Key = key };
        cellOf.Add(key, cell);
        return cell;
    }

    private int NewProxy()
    {
        if (proxyEnd == proxies.Length)
        {
            // The entry arrays grow with the proxies, so that the eight entries of each id exist.
            int size = proxies.Length * 2;
            Array.Resize(ref proxies, size);
            Array.Resize(ref entryCell, size * EntriesPerProxy);
            Array.Resize(ref entryNext, size * EntriesPerProxy);
            Array.Resize(ref entryPrev, size * EntriesPerProxy);
        }

        return proxyEnd++;
    }

    private static void Push(ref int[] stack, ref int count, int value)
    {
        if (count == stack.Length)
        {
            Array.Resize(ref stack, stack.Length * 2);
        }

        stack[count++] = value;
    }

    private static int LevelFor(Bounds bounds)
    {
        Vector3 size = bounds.Size;
        float largest = MathF.Max(size.X, MathF.Max(size.Y, size.Z));
        int level = 0;
        float cell = FinestCell;
        // The negated test sends a NaN size to Huge, since comparing NaN gives false. A size of
        // 0.7 m fails 0.5, passes 1 and gets level 1.
        while (level < Levels && !(largest <= cell))
        {
            level++;
            cell *= 2f;
        }

        return level;
    }

    private static float CellSize(int level) => FinestCell * (1 << level);

    private static int Coordinate(float value, float inverseCell)
    {
        // Floor rather than a cast, which would put -0.4 in cell 0 instead of -1. Values past the
        // limit, about 262 km at level 0, share the edge cell and are told apart by their bounds;
        // NaN fails both comparisons and gets the lower edge.
        float c = MathF.Floor(value * inverseCell);
        return c >= CoordinateLimit ? CoordinateLimit : c > -CoordinateLimit ? (int)c : -CoordinateLimit;
    }

    /// <summary>
    /// The level sits above bit 60, with 20 bits each for x, y and z below it. Masking keeps the
    /// sign bits of a negative coordinate out of the neighbouring fields: -1 becomes 0xFFFFF.
    /// </summary>
    private static long Key(int level, int x, int y, int z)
        => ((long)level << 60) | ((long)(x & 0xFFFFF) << 40) | ((long)(y & 0xFFFFF) << 20) | (uint)(z & 0xFFFFF);

    private struct Proxy
    {
        public Collider? Collider;
        public Vector3 Min, Max;
        public int Level;
        /// <summary>
        /// Inclusive cell range at Level, written by Place for gridded levels and compared by
        /// SameCells.
        /// </summary>
        public int X0, Y0, Z0, X1, Y1, Z1;
        public int EntryCount;
        public int LevelNext, LevelPrev;
        public int Mark;
        public int MovedRound, MovedOrder;
    }

    private struct Cell
    {
        public int Head;
        public int Count;
        /// <summary>
        /// Kept so that Unplace can take the cell out of the dictionary.
        /// </summary>
        public long Key;
    }
}
