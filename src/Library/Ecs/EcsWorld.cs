/*
 * Stores one world's entities as slots in parallel arrays, hands out generation-checked handles to
 * them, and creates component pools and filters on first request. OnComponentAdded and
 * OnComponentRemoved maintain a list of pool ids per entity, and the removal that empties the list
 * frees the slot. While activeIterations is above zero, freed slots wait in a side stack, and they
 * return for reuse once the count is back at zero. Destroy is final: it empties the tables, so old
 * handles stop matching and both NewEntity and GetPool throw.
 */
using System.Runtime.CompilerServices;

namespace Library.Ecs;

/// <summary>
/// Entities, their component pools and the filters over them. Single-threaded: every call must
/// come from the thread that runs the world's systems.
/// </summary>
public sealed class EcsWorld
{
    private readonly int filterCoverage;

    // Per entity index: the live generation (1..65535) while alive, minus the last generation
    // (or 0 for a never used index) while dead. One compare answers "is this handle alive".
    private int[] generations;
    private int[] componentCounts;
    private int[] componentIds;     // flat: componentStride pool ids per entity
    /// <summary>
    /// Doubles in WidenComponentLists, so an offset into componentIds computed before a widening is
    /// wrong after it.
    /// </summary>
    private int componentStride;
    /// <summary>
    /// Lowest index not handed out yet. NewEntity raises it only when no recycled index is left.
    /// </summary>
    private int nextIndex;
    /// <summary>
    /// A stack whose top is at recycledCount - 1, so the index released last is reused first.
    /// </summary>
    private int[] recycled;
    private int recycledCount;
    private int[] freedDuringIteration;
    private int freedDuringIterationCount;

    /// <summary>
    /// Indexed by component type id, with null gaps for types this world has not used; poolList
    /// holds the same pools without gaps.
    /// </summary>
    private EcsPoolBase?[] pools;
    private readonly List<EcsPoolBase> poolList;
    private readonly List<EcsFilter> filters;
    /// <summary>
    /// Keyed by sorted pool ids, so typed filters that name the same types in another order share
    /// one EcsFilter.
    /// </summary>
    private readonly Dictionary<FilterKey, EcsFilter> filtersByKey;
    /// <summary>
    /// Keyed by the closed wrapper type, which lets a repeated Filter call skip collecting pools
    /// and building a key.
    /// </summary>
    private readonly Dictionary<Type, object> typedFilters = [];

    internal int activeIterations;

    public EcsWorld(EcsWorldOptions? options = null)
    {
        Options = options ?? new EcsWorldOptions();
        // Must run before the sizes are used: with every capacity at least 1, doubling the entity
        // or component tables really enlarges them.
        Options.Validate();
        int entities = Options.Entities;
        generations = new int[entities];
        componentCounts = new int[entities];
        componentStride = Options.ComponentsPerEntity;
        // The default options give 2048 * 20 = 40960 ids here.
        componentIds = new int[entities * componentStride];
        recycled = new int[entities];
        freedDuringIteration = new int[Math.Min(entities, 64)];
        pools = new EcsPoolBase?[Options.Pools];
        poolList = new List<EcsPoolBase>(Math.Min(Options.Pools, 256));
        filters = new List<EcsFilter>(Options.Filters);
        filtersByKey = new Dictionary<FilterKey, EcsFilter>(Options.Filters);
        filterCoverage = Options.EntitiesPerFilter;
    }

    public EcsWorldOptions Options { get; }

    /// <summary>Entities alive right now.</summary>
    public int EntityCount { get; private set; }

    /// <summary>Entity slots currently allocated (grows on demand).</summary>
    public int EntityCapacity => generations.Length;

    public int PoolCount => poolList.Count;

    public int FilterCount => filters.Count;

    public bool IsDestroyed { get; private set; }

    /// <summary>
    /// A new entity without components. It stays alive until it is destroyed or loses the last
    /// component it gets.
    /// </summary>
    public Entity NewEntity()
    {
        ThrowIfDestroyed();
        int index;
        if (recycledCount > 0)
        {
            index = recycled[--recycledCount];
        }
        else
        {
            index = nextIndex;
            if (index == generations.Length)
            {
                GrowEntities();
            }

            nextIndex++;
        }

        // A dead slot holds its last generation negated, so this adds one: 0 gives 1 for a fresh
        // slot, and -5 gives 6.
        int generation = 1 - generations[index];
        if (generation > ushort.MaxValue)
        {
            // After 65535 the count starts again at 1, which keeps the value within the handle's
            // ushort and leaves 0 out.
            generation = 1;
        }

        generations[index] = generation;
        EntityCount++;
        return new Entity(this, index, (ushort)generation);
    }

    /// <summary>
    /// The world is compared first, so a handle of another world fails even when its index and
    /// generation match a live entity here. The null handle fails the same way, as its world is
    /// null.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool IsAlive(Entity entity)
        => ReferenceEquals(entity.World, this) && IsAliveIndex(entity.Index, entity.Generation);

    /// <summary>The pool of component type T, created on first use.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public EcsPool<T> GetPool<T>()
        where T : struct
    {
        int id = ComponentType<T>.Id;
        EcsPoolBase?[] p = pools;
        // The unsigned compare checks both bounds at once. An id past the end, which includes
        // every id after Destroy has emptied the table, falls through to CreatePool.
        if ((uint)id < (uint)p.Length)
        {
            EcsPoolBase? pool = p[id];
            if (pool is not null)
            {
                // The unchecked cast holds because CreatePool is what fills this slot, and it
                // stores an EcsPool of T under T's own id. Storing any other pool type there would
                // corrupt memory instead of throwing.
                return Unsafe.As<EcsPool<T>>(pool);
            }
        }

        return CreatePool<T>();
    }

    /// <summary>The shared filter of entities with every type of TInc.</summary>
    public EcsFilter<TInc> Filter<TInc>()
        where TInc : struct, IEcsInclude
    {
        if (!typedFilters.TryGetValue(typeof(EcsFilter<TInc>), out object? typed))
        {
            var included = new List<EcsPoolBase>(6);
            TInc.CollectPools(this, included);
            typed = new EcsFilter<TInc>(GetFilter(included, []));
            typedFilters.Add(typeof(EcsFilter<TInc>), typed);
        }

        return (EcsFilter<TInc>)typed;
    }

    /// <summary>The shared filter of entities with every type of TInc and none of TExc.</summary>
    public EcsFilter<TInc, TExc> Filter<TInc, TExc>()
        where TInc : struct, IEcsInclude
        where TExc : struct, IEcsExclude
    {
        if (!typedFilters.TryGetValue(typeof(EcsFilter<TInc, TExc>), out object? typed))
        {
            var included = new List<EcsPoolBase>(6);
            var excluded = new List<EcsPoolBase>(2);
            TInc.CollectPools(this, included);
            TExc.CollectPools(this, excluded);
            typed = new EcsFilter<TInc, TExc>(GetFilter(included, excluded));
            typedFilters.Add(typeof(EcsFilter<TInc, TExc>), typed);
        }

        return (EcsFilter<TInc, TExc>)typed;
    }

    /// <summary>
    /// Destroys every entity and drops pools and filters. Handles read as not alive afterwards and
    /// the world can no longer be used.
    /// </summary>
    public void Destroy()
    {
        if (IsDestroyed)
        {
            return;
        }

        IsDestroyed = true;
        // With no generations left, the bounds check in IsAliveIndex fails for every index, so
        // handles already read as dead while the pools and filters below are torn down.
        generations = [];
        componentCounts = [];
        componentIds = [];
        recycled = [];
        recycledCount = 0;
        foreach (EcsPoolBase pool in poolList)
        {
            pool.Clear();
        }

        pools = [];
        poolList.Clear();
        foreach (EcsFilter filter in filters)
        {
            filter.OnWorldDestroyed();
        }

        filters.Clear();
        filtersByKey.Clear();
        // A cached filter would otherwise still be returned; now a later Filter call has to
        // collect its pools again and throws in CreatePool.
        typedFilters.Clear();
        EntityCount = 0;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal bool IsAliveIndex(int index, ushort generation)
    {
        int[] g = generations;
        return (uint)index < (uint)g.Length && g[index] == generation;
    }

    /// <summary>
    /// GrowEntities and Destroy replace this array, so a reference kept across NewEntity can be out
    /// of date.
    /// </summary>
    internal int[] Generations => generations;

    internal void DestroyEntity(Entity entity)
    {
        if (!IsAlive(entity))
        {
            return;
        }

        int index = entity.Index;
        // Without components there is no removal to trigger Free, so the slot is freed directly.
        if (componentCounts[index] == 0)
        {
            Free(index);
            return;
        }

        // Removing the last component frees the entity.
        while (componentCounts[index] > 0)
        {
            // Takes the newest list entry each time. The loop ends only if RemoveIndex leads to
            // OnComponentRemoved for this index, which lowers the count and, at zero, calls Free;
            // freeing again after the loop would negate the generation back to a live value.
            int poolId = componentIds[(index * componentStride) + componentCounts[index] - 1];
            pools[poolId]!.RemoveIndex(index);
        }
    }

    internal void OnComponentAdded(int index, int poolId)
    {
        int count = componentCounts[index];
        // Widening has to come before the slot is computed, because it changes the stride. Entity
        // 3 with 20 ids at stride 20 gets its next id at 3 * 40 + 20 = 140.
        if (count == componentStride)
        {
            WidenComponentLists();
        }

        componentIds[(index * componentStride) + count] = poolId;
        componentCounts[index] = count + 1;
    }

    internal void OnComponentRemoved(int index, int poolId)
    {
        int start = index * componentStride;
        int last = start + componentCounts[index] - 1;
        for (int i = start; i <= last; i++)
        {
            if (componentIds[i] == poolId)
            {
                // The last id fills the gap, so list order is not kept: removing 4 from 4, 7, 9
                // leaves 9, 7. The old copy of 9 lies past the count and is ignored.
                componentIds[i] = componentIds[last];
                break;
            }
        }

        // The count drops even when the id was not found, so callers must pass a pool whose
        // component the entity has.
        if (--componentCounts[index] == 0)
        {
            Free(index);
        }
    }

    internal void OnIterationEnded()
    {
        // Only the end of the outermost iteration releases indices; a nested one just lowers the
        // count.
        if (--activeIterations == 0)
        {
            ReleaseFreedIndices();
        }
    }

    /// <summary>
    /// Ends every filter iteration in progress and applies the changes they deferred. The system
    /// runner calls it after a system failed, in case the fault skipped an enumerator's disposal.
    /// </summary>
    internal void ForceEndIterations()
    {
        foreach (EcsFilter filter in filters)
        {
            filter.ForceUnlock();
        }

        // The count is reset rather than stepped down through OnIterationEnded, so the held
        // indices must be released explicitly.
        activeIterations = 0;
        ReleaseFreedIndices();
    }

    private void Free(int index)
    {
        // Must run once per death. Negating 5 gives -5, which no handle matches and from which
        // NewEntity derives 6.
        generations[index] = -generations[index];
        EntityCount--;

        // A filter being iterated may still hold this index; reusing it before the iteration ends
        // would let the iteration hand out the new entity in place of the destroyed one.
        if (activeIterations > 0)
        {
            Push(ref freedDuringIteration, ref freedDuringIterationCount, index);
        }
        else
        {
            Push(ref recycled, ref recycledCount, index);
        }
    }

    private void ReleaseFreedIndices()
    {
        for (int i = 0; i < freedDuringIterationCount; i++)
        {
            Push(ref recycled, ref recycledCount, freedDuringIteration[i]);
        }

        freedDuringIterationCount = 0;
    }

    private static void Push(ref int[] stack, ref int count, int value)
    {
        if (count == stack.Length)
        {
            // The minimum of 16 lets an empty array grow too, since doubling zero would stay zero;
            // 64 becomes 128.
            Array.Resize(ref stack, Math.Max(16, stack.Length * 2));
        }

        stack[count++] = value;
    }

    private void GrowEntities()
    {
        int size = generations.Length * 2;
        // New slots are zero, the never used state, so their first entity gets generation 1.
        Array.Resize(ref generations, size);
        Array.Resize(ref componentCounts, size);
        // Growing at the end leaves every index * componentStride offset valid, so no ids move.
        Array.Resize(ref componentIds, size * componentStride);
        foreach (EcsFilter filter in filters)
        {
            filter.CoverEntities(size);
        }
    }

    private void WidenComponentLists()
    {
        int stride = componentStride * 2;
        int[] widened = new int[generations.Length * stride];
        // Each entity's ids move to a new offset: from 20 to 40 per entity, entity 2 moves from 40
        // to 80. Indices from nextIndex up have no ids to copy.
        for (int index = 0; index < nextIndex; index++)
        {
            Array.Copy(componentIds, index * componentStride, widened, index * stride, componentCounts[index]);
        }

        componentIds = widened;
        componentStride = stride;
    }

    private EcsPool<T> CreatePool<T>()
        where T : struct
    {
        ThrowIfDestroyed();
        int id = ComponentType<T>.Id;
        if (id >= pools.Length)
        {
            // Ids need not arrive in order, so doubling may not reach far enough: with length
            // 2048, id 2048 gives 4096 but id 5000 gives 5001.
            Array.Resize(ref pools, Math.Max(id + 1, pools.Length * 2));
        }

        var pool = new EcsPool<T>(this, id, generations.Length);
        pools[id] = pool;
        poolList.Add(pool);
        return pool;
    }

    private EcsFilter GetFilter(List<EcsPoolBase> included, List<EcsPoolBase> excluded)
    {
        if (included.Count is < 1 or > 6 || excluded.Count > 2)
        {
            throw new ArgumentException("A filter takes 1 to 6 included and 0 to 2 excluded component types.");
        }

        // One set covers both lists, so a type that is both included and excluded is rejected as
        // well. The checks run before any pool learns of the filter, so a rejected request leaves
        // none registered.
        var all = new HashSet<int>();
        foreach (EcsPoolBase pool in included.Concat(excluded))
        {
            if (!all.Add(pool.id))
            {
                throw new ArgumentException(
                    $"Component type {pool.ComponentType.Name} appears twice in one filter.");
            }
        }

        // Sorting makes the key independent of type order: ids 7 and 3 become "3,7" either way.
        var key = new FilterKey(
            string.Join(",", included.Select(p => p.id).Order()),
            string.Join(",", excluded.Select(p => p.id).Order()));
        if (filtersByKey.TryGetValue(key, out EcsFilter? existing))
        {
            return existing;
        }

        var filter = new EcsFilter(this, [.. included], [.. excluded], filterCoverage);
        foreach (EcsPoolBase pool in included)
        {
            pool.AddFilter(filter, include: true);
        }

        foreach (EcsPoolBase pool in excluded)
        {
            pool.AddFilter(filter, include: false);
        }

        filter.Populate();
        filters.Add(filter);
        filtersByKey.Add(key, filter);
        return filter;
    }

    private void ThrowIfDestroyed()
    {
        if (IsDestroyed)
        {
            throw new InvalidOperationException("The world has been destroyed.");
        }
    }

    /// <summary>
    /// Record equality compares both strings by value, which the dictionary lookup needs.
    /// </summary>
    private readonly record struct FilterKey(string Include, string Exclude);
}
