using System.Numerics;
using System.Runtime.CompilerServices;

namespace Library.Ecs;

/// <summary>
/// The live set of entities that carry every included component and none of the excluded ones.
/// One instance exists per include/exclude set in a world.
/// </summary>
/// <remarks>
/// Membership is a bitset over entity indices, so iteration always runs in ascending index order.
/// While the filter is being iterated (nested iterations included) membership changes are queued
/// and applied when the outermost iteration ends: every entity present at the start is visited
/// exactly once and nothing added meanwhile is visited. Component storage itself is not deferred:
/// an entity whose component was removed earlier in the same iteration is still visited, its
/// <c>Has</c> reads false and <c>Get</c> adds a fresh default; an entity destroyed earlier in the
/// iteration is visited with <see cref="Entity.IsAlive"/> false, and <c>Get</c> on it throws.
/// </remarks>
public sealed class EcsFilter
{
    internal readonly EcsWorld world;
    internal readonly EcsPoolBase[] include;
    internal readonly EcsPoolBase[] exclude;

    private ulong[] bits;
    private int usedWords;
    private int lockDepth;
    private int epoch;
    private int[] pending = new int[64];
    private int pendingCount;

    internal EcsFilter(EcsWorld world, EcsPoolBase[] include, EcsPoolBase[] exclude, int entityCoverage)
    {
        this.world = world;
        this.include = include;
        this.exclude = exclude;
        bits = new ulong[(entityCoverage + 63) >> 6];
    }

    /// <summary>Members right now; during an iteration, the members that iteration visits.</summary>
    public int Count { get; private set; }

    public EcsWorld World => world;

    public IEnumerable<Type> IncludedTypes => include.Select(p => p.ComponentType);

    public IEnumerable<Type> ExcludedTypes => exclude.Select(p => p.ComponentType);

    internal bool IsLocked => lockDepth > 0;

    public bool Contains(Entity entity) => world.IsAlive(entity) && ContainsIndex(entity.Index);

    public Enumerator GetEnumerator() => new(this);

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

    /// <summary>An included component was added or an excluded one removed.</summary>
    internal void OnMayEnter(int index)
    {
        if (lockDepth > 0)
        {
            Defer(index);
        }
        else if (!ContainsIndex(index) && Matches(index))
        {
            AddIndex(index);
        }
    }

    /// <summary>An included component was removed or an excluded one added.</summary>
    internal void OnMayLeave(int index)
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
    internal void Populate(int entityIndexLimit)
    {
        EcsPoolBase rarest = include[0];
        foreach (EcsPoolBase pool in include)
        {
            if (pool.Count < rarest.Count)
            {
                rarest = pool;
            }
        }

        if (rarest.Count == 0)
        {
            return;
        }

        int limit = Math.Min(entityIndexLimit, rarest.sparse.Length);
        for (int index = 0; index < limit; index++)
        {
            if (rarest.sparse[index] != 0 && Matches(index))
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

    private void AddIndex(int index)
    {
        int word = index >> 6;
        if (word >= bits.Length)
        {
            Array.Resize(ref bits, Math.Max(bits.Length * 2, word + 1));
        }

        bits[word] |= 1UL << index;
        Count++;
        if (word >= usedWords)
        {
            usedWords = word + 1;
        }
    }

    private void RemoveIndex(int index)
    {
        bits[index >> 6] &= ~(1UL << index);
        if (--Count == 0)
        {
            usedWords = 0;
        }
    }

    private void Defer(int index)
    {
        if (pendingCount == pending.Length)
        {
            Array.Resize(ref pending, pending.Length * 2);
        }

        pending[pendingCount++] = index;
    }

    private void Lock()
    {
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
        private readonly ulong[] bits;
        private readonly int words;
        private readonly int lockEpoch;
        private int wordIndex;
        private ulong word;
        private int current;
        private bool disposed;

        internal Enumerator(EcsFilter filter)
        {
            this.filter = filter;
            bits = filter.bits;
            words = filter.usedWords;
            lockEpoch = filter.epoch;
            wordIndex = -1;
            word = 0;
            current = -1;
            disposed = false;
            filter.Lock();
        }

        public readonly Entity Current
        {
            [MethodImpl(MethodImplOptions.AggressiveInlining)]
            get => filter.world.HandleAt(current);
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public bool MoveNext()
        {
            ulong w = word;
            while (w == 0)
            {
                if (++wordIndex >= words)
                {
                    wordIndex = words;
                    return false;
                }

                w = bits[wordIndex];
            }

            current = (wordIndex << 6) + BitOperations.TrailingZeroCount(w);
            word = w & (w - 1);
            return true;
        }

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
