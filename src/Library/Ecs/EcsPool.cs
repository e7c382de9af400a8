using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Library.Ecs;

/// <summary>The type-independent part of a component pool: membership by entity index and the filters to tell.</summary>
public abstract class EcsPoolBase
{
    // Entity index -> generation of the entity that has this component there, 0 for none. Because
    // destroying an entity removes all its components, "stamp == handle generation" alone proves
    // that the handle is alive and has the component.
    internal ushort[] stamps;
    internal readonly EcsWorld world;
    internal readonly int id;

    // Bounds of the indices that have the component (loose after removals, reset when empty).
    private protected int lowestIndex = int.MaxValue;
    private protected int highestIndex = -1;

    private EcsFilter[] includedBy = [];
    private int includedByCount;
    private EcsFilter[] excludedBy = [];
    private int excludedByCount;
    private bool watched;

    private protected EcsPoolBase(EcsWorld world, int id, int entityCapacity)
    {
        this.world = world;
        this.id = id;
        stamps = new ushort[entityCapacity];
    }

    public abstract Type ComponentType { get; }

    /// <summary>How many entities carry this component.</summary>
    public int Count { get; private protected set; }

    public EcsWorld World => world;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool Has(Entity entity)
    {
        int index = entity.Index;
        ushort[] s = stamps;
        return (uint)index < (uint)s.Length && s[index] == entity.Generation && ReferenceEquals(entity.World, world);
    }

    /// <summary>Removes the component; destroys the entity if it was its last. Does nothing when missing or dead.</summary>
    public void Remove(Entity entity)
    {
        if (Has(entity))
        {
            RemoveIndex(entity.Index);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal bool HasIndex(int index)
    {
        ushort[] s = stamps;
        return (uint)index < (uint)s.Length && s[index] != 0;
    }

    /// <summary>Removes the component of a live entity that has it.</summary>
    internal abstract void RemoveIndex(int index);

    /// <summary>Removes this component from every entity (a removal point).</summary>
    internal void RemoveAll()
    {
        for (int index = lowestIndex; index <= highestIndex && Count > 0; index++)
        {
            if (stamps[index] != 0)
            {
                RemoveIndex(index);
            }
        }
    }

    internal (int Lowest, int Highest) IndexBounds => (lowestIndex, highestIndex);

    /// <summary>Forgets every component when the world is destroyed, so old handles find nothing.</summary>
    internal virtual void Clear()
    {
        stamps = [];
        Count = 0;
        lowestIndex = int.MaxValue;
        highestIndex = -1;
    }

    internal void AddFilter(EcsFilter filter, bool include)
    {
        watched = true;
        if (include)
        {
            Append(ref includedBy, ref includedByCount, filter);
        }
        else
        {
            Append(ref excludedBy, ref excludedByCount, filter);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private protected void NotifyAdded(int index)
    {
        world.OnComponentAdded(index, id);
        if (watched)
        {
            TellFiltersAdded(index);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private protected void NotifyRemoved(int index)
    {
        if (watched)
        {
            TellFiltersRemoved(index);
        }

        // Last: this may destroy the entity.
        world.OnComponentRemoved(index, id);
    }

    private void TellFiltersAdded(int index)
    {
        // An entity that lacked this component can't have been a member of a filter including it,
        // and one in a filter excluding it must leave.
        EcsFilter[] filters = includedBy;
        for (int i = 0; i < includedByCount; i++)
        {
            filters[i].OnGained(index);
        }

        filters = excludedBy;
        for (int i = 0; i < excludedByCount; i++)
        {
            filters[i].OnLost(index);
        }
    }

    private void TellFiltersRemoved(int index)
    {
        EcsFilter[] filters = includedBy;
        for (int i = 0; i < includedByCount; i++)
        {
            filters[i].OnLost(index);
        }

        filters = excludedBy;
        for (int i = 0; i < excludedByCount; i++)
        {
            filters[i].OnGained(index);
        }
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
/// Storage of one component type for one world, indexed by entity index, so a filter iterated in
/// index order walks the storage in address order. Components never move, except when the storage
/// grows: it starts at the world's entity capacity and grows only when an entity beyond it first
/// gets this component, which invalidates references taken before. Systems may cache a pool (or
/// have it injected) to skip the per-call lookup of <see cref="Entity.Get{T}"/>.
/// </summary>
public sealed class EcsPool<T> : EcsPoolBase
    where T : struct
{
    // Always as long as the stamps, so a bounds check on the stamps covers both.
    internal T[] values;

    internal EcsPool(EcsWorld world, int id, int entityCapacity)
        : base(world, id, entityCapacity)
    {
        values = new T[entityCapacity];
    }

    public override Type ComponentType => typeof(T);

    /// <summary>
    /// The component of the entity, added with its default value when missing. Throws when the
    /// entity is not alive or belongs to another world.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public ref T Get(Entity entity)
    {
        ushort[] s = stamps;
        int index = entity.Index;
        if ((uint)index < (uint)s.Length && s[index] == entity.Generation && ReferenceEquals(entity.World, world))
        {
            return ref ValueAt(index);
        }

        return ref Add(entity);
    }

    public void Replace(Entity entity, in T value) => Get(entity) = value;

    /// <summary>The value slot of an index within the storage, unchecked.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal ref T ValueAt(int index)
        => ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(values), (nint)(uint)index);

    internal override void RemoveIndex(int index)
    {
        if (RuntimeHelpers.IsReferenceOrContainsReferences<T>())
        {
            values[index] = default;
        }

        stamps[index] = 0;
        if (--Count == 0)
        {
            lowestIndex = int.MaxValue;
            highestIndex = -1;
        }

        NotifyRemoved(index);
    }

    internal override void Clear()
    {
        base.Clear();
        values = [];
    }

    private ref T Add(Entity entity)
    {
        if (!world.IsAlive(entity))
        {
            ThrowNotAlive(entity);
        }

        int index = entity.Index;
        if (index >= stamps.Length)
        {
            Grow(Math.Max(Math.Max(stamps.Length * 2, index + 1), world.EntityCapacity));
        }

        // A reference kept past a removal may have written into the free slot: start clean.
        stamps[index] = entity.Generation;
        values[index] = default;
        Count++;
        if (index < lowestIndex)
        {
            lowestIndex = index;
        }

        if (index > highestIndex)
        {
            highestIndex = index;
        }

        NotifyAdded(index);
        return ref values[index];
    }

    private void Grow(int size)
    {
        Array.Resize(ref stamps, size);
        Array.Resize(ref values, size);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void ThrowNotAlive(Entity entity)
        => throw new InvalidOperationException(
            $"Can't get {typeof(T).Name} of {entity}: the entity is not alive in this world.");
}
