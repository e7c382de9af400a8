using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Library.Ecs;

/// <summary>
/// The live set of entities that carry every included component and none of the excluded ones.
/// One instance exists per include/exclude set in a world.
/// </summary>
/// <remarks>
/// Membership is a bitset over entity indices; iteration walks a dense array of the members'
/// handles in index order. The array stays sorted while members arrive in ascending index order
/// and the newest leaves first; otherwise it is rebuilt from the bitset when the next iteration
/// starts. While the filter is being iterated (nested iterations included) membership changes are
/// queued and applied when the outermost iteration ends: every entity present at the start is
/// visited exactly once and nothing added meanwhile is visited. Component storage is not
/// deferred: an entity whose component was removed earlier in the same iteration is still
/// visited, its <c>Has</c> reads false and <c>Get</c> adds a fresh default; an entity destroyed
/// earlier in the iteration is visited with <see cref="Entity.IsAlive"/> false, and <c>Get</c> on
/// it throws. <see cref="With{T1}(EcsPool{T1})"/> walks the same members but skips those that lack
/// one of its components by then.
/// </remarks>
public sealed class EcsFilter
{
    internal readonly EcsWorld world;
    internal readonly EcsPoolBase[] include;
    internal readonly EcsPoolBase[] exclude;

    private ulong[] bits;
    private int usedWords;
    private long[] dense;       // generation << 32 | index, ascending by index unless denseStale
    private int denseCount;
    private bool denseStale;
    private int lockDepth;
    private int epoch;
    private int[] pending = new int[64];
    private int pendingCount;

    // Bumped by every deferred change (and when the world goes): a row iteration that sees it
    // unchanged since its start knows each member still has the filter's components.
    internal int changes;

    internal EcsFilter(EcsWorld world, EcsPoolBase[] include, EcsPoolBase[] exclude, int entityCoverage)
    {
        this.world = world;
        this.include = include;
        this.exclude = exclude;
        // The bits cover every entity index the world has (it widens them as it grows), so
        // adding a member never checks their size.
        bits = new ulong[(world.EntityCapacity + 63) >> 6];
        dense = new long[entityCoverage];
    }

    /// <summary>Members right now; during an iteration, the members that iteration visits.</summary>
    public int Count { get; private set; }

    public EcsWorld World => world;

    public IEnumerable<Type> IncludedTypes => include.Select(p => p.ComponentType);

    public IEnumerable<Type> ExcludedTypes => exclude.Select(p => p.ComponentType);

    public bool Contains(Entity entity) => world.IsAlive(entity) && ContainsIndex(entity.Index);

    public Enumerator GetEnumerator() => new(this);

    /// <summary>
    /// The members with direct references to their components in the given pools, for hot loops:
    /// <c>foreach (var row in filter.With(positions)) row.Item1.X += 1;</c>. A member that no longer
    /// has one of these components when its turn comes (removed or destroyed earlier in the same
    /// iteration) is skipped. A reference is valid until the next component of its type is added.
    /// </summary>
    public EcsRows<T1> With<T1>(EcsPool<T1> pool1)
        where T1 : struct
        => new(this, SameWorld(pool1));

    /// <inheritdoc cref="With{T1}(EcsPool{T1})"/>
    public EcsRows<T1, T2> With<T1, T2>(EcsPool<T1> pool1, EcsPool<T2> pool2)
        where T1 : struct
        where T2 : struct
        => new(this, SameWorld(pool1), SameWorld(pool2));

    /// <inheritdoc cref="With{T1}(EcsPool{T1})"/>
    public EcsRows<T1, T2, T3> With<T1, T2, T3>(EcsPool<T1> pool1, EcsPool<T2> pool2, EcsPool<T3> pool3)
        where T1 : struct
        where T2 : struct
        where T3 : struct
        => new(this, SameWorld(pool1), SameWorld(pool2), SameWorld(pool3));

    private TPool SameWorld<TPool>(TPool pool)
        where TPool : EcsPoolBase
    {
        ArgumentNullException.ThrowIfNull(pool);
        return pool.world == world ? pool : throw new ArgumentException("The pool belongs to another world.", nameof(pool));
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal bool Matches(int index)
    {
        foreach (EcsPoolBase pool in include)
        {
            if (!pool.HasIndex(index))
            {
                return false;
            }
        }

        foreach (EcsPoolBase pool in exclude)
        {
            if (pool.HasIndex(index))
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>
    /// An included component was added or an excluded one removed, so the entity was no member
    /// (membership is exact while no iteration runs).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal void OnGained(int index)
    {
        if (lockDepth > 0)
        {
            Defer(index);
        }
        else if (Matches(index))
        {
            AddIndex(index);
        }
    }

    /// <summary>An included component was removed or an excluded one added.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal void OnLost(int index)
    {
        if (lockDepth > 0)
        {
            Defer(index);
        }
        else if (ContainsIndex(index))
        {
            RemoveIndex(index);
        }
    }

    /// <summary>Fills a new filter from the entities of its rarest included pool.</summary>
    internal void Populate()
    {
        EcsPoolBase rarest = include[0];
        foreach (EcsPoolBase pool in include)
        {
            if (pool.Count < rarest.Count)
            {
                rarest = pool;
            }
        }

        (int lowest, int highest) = rarest.IndexBounds;
        for (int index = lowest; index <= highest; index++)
        {
            if (rarest.HasIndex(index) && Matches(index))
            {
                AddIndex(index);
            }
        }
    }

    /// <summary>Ends every iteration in progress and applies what they deferred (after a fault).</summary>
    internal void ForceUnlock()
    {
        if (lockDepth > 0)
        {
            lockDepth = 0;
            epoch++;
            changes++;
            ApplyPending();
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private bool ContainsIndex(int index)
    {
        int word = index >> 6;
        ulong[] b = bits;
        return (uint)word < (uint)b.Length && (b[word] & (1UL << index)) != 0;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void AddIndex(int index)
    {
        int word = index >> 6;
        bits[word] |= 1UL << index;
        Count++;
        if (word >= usedWords)
        {
            usedWords = word + 1;
        }

        if (!denseStale)
        {
            if (denseCount == 0 || index > (int)dense[denseCount - 1])
            {
                if (denseCount == dense.Length)
                {
                    Array.Resize(ref dense, dense.Length * 2);
                }

                dense[denseCount++] = Pack(index);
            }
            else
            {
                denseStale = true;
            }
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void RemoveIndex(int index)
    {
        bits[index >> 6] &= ~(1UL << index);
        if (--Count == 0)
        {
            usedWords = 0;
            denseCount = 0;
            denseStale = false;
        }
        else if (!denseStale)
        {
            if ((int)dense[denseCount - 1] == index)
            {
                denseCount--;
            }
            else
            {
                denseStale = true;
            }
        }
    }

    private long Pack(int index) => ((long)(ushort)world.Generations[index] << 32) | (uint)index;

    private void RebuildDense()
    {
        if (dense.Length < Count)
        {
            dense = new long[Math.Max(dense.Length * 2, Count)];
        }

        int n = 0;
        for (int w = 0; w < usedWords; w++)
        {
            ulong word = bits[w];
            while (word != 0)
            {
                dense[n++] = Pack((w << 6) + BitOperations.TrailingZeroCount(word));
                word &= word - 1;
            }
        }

        denseCount = n;
        denseStale = false;
    }

    /// <summary>The world grew: cover its new entity indices.</summary>
    internal void CoverEntities(int capacity)
    {
        int words = (capacity + 63) >> 6;
        if (words > bits.Length)
        {
            Array.Resize(ref bits, words);
        }
    }

    /// <summary>True when every pool is one of the filter's included ones.</summary>
    internal bool IncludesAll(EcsPoolBase pool1, EcsPoolBase? pool2 = null, EcsPoolBase? pool3 = null)
        => Array.IndexOf(include, pool1) >= 0
            && (pool2 is null || Array.IndexOf(include, pool2) >= 0)
            && (pool3 is null || Array.IndexOf(include, pool3) >= 0);

    /// <summary>Starts an iteration: the members it visits, and whether none has changed yet.</summary>
    internal long[] BeginIteration(out int count, out int lockEpoch, out bool settled)
    {
        Lock();
        count = denseCount;
        lockEpoch = epoch;
        settled = pendingCount == 0;
        return dense;
    }

    internal void EndIteration(int lockEpoch) => Unlock(lockEpoch);

    /// <summary>The world was destroyed: row iterations in progress must check every member again.</summary>
    internal void OnWorldDestroyed() => changes++;

    private void Defer(int index)
    {
        changes++;
        if (pendingCount == pending.Length)
        {
            Array.Resize(ref pending, pending.Length * 2);
        }

        pending[pendingCount++] = index;
    }

    private void Lock()
    {
        // Members are alive whenever no iteration runs, so the rebuild reads live generations.
        if (lockDepth == 0 && denseStale)
        {
            RebuildDense();
        }

        lockDepth++;
        world.activeIterations++;
    }

    private void Unlock(int lockEpoch)
    {
        if (lockEpoch != epoch || lockDepth == 0)
        {
            return;
        }

        if (--lockDepth == 0)
        {
            ApplyPending();
        }

        world.OnIterationEnded();
    }

    private void ApplyPending()
    {
        // Indices are not reused while any iteration runs, so each pending index still names the
        // entity that changed and can simply be judged again against its current components.
        for (int i = 0; i < pendingCount; i++)
        {
            int index = pending[i];
            bool member = ContainsIndex(index);
            if (Matches(index))
            {
                if (!member)
                {
                    AddIndex(index);
                }
            }
            else if (member)
            {
                RemoveIndex(index);
            }
        }

        pendingCount = 0;
    }

    /// <summary>Allocation-free enumerator; <c>foreach</c> disposes it, which ends the iteration.</summary>
    public struct Enumerator : IDisposable
    {
        private readonly EcsFilter filter;
        private readonly EcsWorld world;
        private readonly long[] members;
        private readonly int count;
        private readonly int lockEpoch;
        private int position;
        private bool disposed;

        internal Enumerator(EcsFilter filter)
        {
            this.filter = filter;
            filter.Lock();
            world = filter.world;
            members = filter.dense;
            count = filter.denseCount;
            lockEpoch = filter.epoch;
            position = -1;
            disposed = false;
        }

        /// <summary>The member's handle as it was when the iteration began.</summary>
        public readonly Entity Current
        {
            [MethodImpl(MethodImplOptions.AggressiveInlining)]
            get
            {
                long packed = Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(members), (nint)(uint)position);
                return new Entity(world, (int)packed, (ushort)(packed >> 32));
            }
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public bool MoveNext() => ++position < count;

        public void Dispose()
        {
            if (!disposed)
            {
                disposed = true;
                filter.Unlock(lockEpoch);
            }
        }
    }
}
