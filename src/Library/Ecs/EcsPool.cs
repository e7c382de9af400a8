using System.Runtime.CompilerServices;

namespace Library.Ecs;

/// <summary>The type-independent part of a component pool: membership by entity index and the filters to tell.</summary>
public abstract class EcsPoolBase
{
    // Entity index -> slot in the dense storage; 0 means "no component" (slot 0 is never used).
    internal int[] sparse;
    internal readonly EcsWorld world;
    internal readonly int id;

    private EcsFilter[] includedBy = [];
    private int includedByCount;
    private EcsFilter[] excludedBy = [];
    private int excludedByCount;

    private protected EcsPoolBase(EcsWorld world, int id, int entityCapacity)
    {
        this.world = world;
        this.id = id;
        sparse = new int[entityCapacity];
    }

    public abstract Type ComponentType { get; }

    /// <summary>How many entities carry this component.</summary>
    public int Count { get; private protected set; }

    public EcsWorld World => world;

    public bool Has(Entity entity)
        => world.IsAlive(entity) && HasIndex(entity.Index);

    public void Remove(Entity entity)
    {
        if (world.IsAlive(entity) && HasIndex(entity.Index))
        {
            RemoveIndex(entity.Index);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal bool HasIndex(int index)
    {
        int[] s = sparse;
        return (uint)index < (uint)s.Length && s[index] != 0;
    }

    /// <summary>Removes the component of a live entity that has it.</summary>
    internal abstract void RemoveIndex(int index);

    /// <summary>Removes this component from every entity (a removal point).</summary>
    internal abstract void RemoveAll();

    internal void AddFilter(EcsFilter filter, bool include)
    {
        if (include)
        {
            Append(ref includedBy, ref includedByCount, filter);
        }
        else
        {
            Append(ref excludedBy, ref excludedByCount, filter);
        }
    }

    private protected void NotifyAdded(int index)
    {
        world.OnComponentAdded(index, id);
        for (int i = 0; i < includedByCount; i++)
        {
            includedBy[i].OnMayEnter(index);
        }

        for (int i = 0; i < excludedByCount; i++)
        {
            excludedBy[i].OnMayLeave(index);
        }
    }

    private protected void NotifyRemoved(int index)
    {
        for (int i = 0; i < includedByCount; i++)
        {
            includedBy[i].OnMayLeave(index);
        }

        for (int i = 0; i < excludedByCount; i++)
        {
            excludedBy[i].OnMayEnter(index);
        }

        // Last: this may destroy the entity.
        world.OnComponentRemoved(index, id);
    }

    private protected void GrowSparse(int index)
    {
        int size = Math.Max(sparse.Length * 2, index + 1);
        Array.Resize(ref sparse, Math.Max(size, world.EntityCapacity));
    }

    private static void Append(ref EcsFilter[] array, ref int count, EcsFilter filter)
    {
        if (count == array.Length)
        {
            Array.Resize(ref array, Math.Max(4, count * 2));
        }

        array[count++] = filter;
    }
}

/// <summary>
/// Storage of one component type for one world. Components live in a dense array whose slots are
/// reused but never moved on removal, so a reference to one component survives removals of
/// others; only the growth of the array (when a component of this type is added beyond capacity)
/// invalidates references taken before it. Systems may cache a pool (or have it injected) to skip
/// the per-call lookup.
/// </summary>
public sealed class EcsPool<T> : EcsPoolBase
    where T : struct
{
    private T[] dense;
    private int[] owners;   // slot -> entity index, -1 for a free slot
    private int[] free;
    private int freeCount;
    private int used;       // highest slot handed out

    internal EcsPool(EcsWorld world, int id, int entityCapacity)
        : base(world, id, entityCapacity)
    {
        dense = new T[entityCapacity + 1];
        owners = new int[entityCapacity + 1];
        free = new int[entityCapacity + 1];
    }

    public override Type ComponentType => typeof(T);

    /// <summary>
    /// The component of the entity, added with its default value when missing. Throws when the
    /// entity is not alive or belongs to another world.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public ref T Get(Entity entity)
    {
        int index = entity.Index;
        if (!ReferenceEquals(entity.World, world) || !world.IsAliveIndex(index, entity.Generation))
        {
            ThrowNotAlive(entity);
        }

        int[] s = sparse;
        if ((uint)index < (uint)s.Length)
        {
            int slot = s[index];
            if (slot != 0)
            {
                return ref dense[slot];
            }
        }

        return ref Add(index);
    }

    public void Replace(Entity entity, in T value) => Get(entity) = value;

    private ref T Add(int index)
    {
        if (index >= sparse.Length)
        {
            GrowSparse(index);
        }

        int slot;
        if (freeCount > 0)
        {
            slot = free[--freeCount];
        }
        else
        {
            slot = ++used;
            if (slot == dense.Length)
            {
                int size = dense.Length * 2;
                Array.Resize(ref dense, size);
                Array.Resize(ref owners, size);
                Array.Resize(ref free, size);
            }
        }

        sparse[index] = slot;
        owners[slot] = index;
        Count++;
        NotifyAdded(index);
        return ref dense[slot];
    }

    internal override void RemoveIndex(int index)
    {
        int slot = sparse[index];
        dense[slot] = default;
        sparse[index] = 0;
        owners[slot] = -1;
        free[freeCount++] = slot;
        Count--;
        NotifyRemoved(index);
    }

    internal override void RemoveAll()
    {
        for (int slot = 1; slot <= used && Count > 0; slot++)
        {
            int owner = owners[slot];
            if (owner >= 0)
            {
                RemoveIndex(owner);
            }
        }
    }

    private static void ThrowNotAlive(Entity entity)
        => throw new InvalidOperationException(
            $"Can't get {typeof(T).Name} of {entity}: the entity is not alive in this world.");
}
