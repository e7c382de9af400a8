using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Library.Ecs;

/// <summary>Members of a filter with references to their components; see <see cref="EcsFilter.With{T1}(EcsPool{T1})"/>.</summary>
public readonly ref struct EcsRows<T1>
    where T1 : struct
{
    private readonly EcsFilter filter;
    private readonly EcsPool<T1> pool1;

    internal EcsRows(EcsFilter filter, EcsPool<T1> pool1)
    {
        this.filter = filter;
        this.pool1 = pool1;
    }

    public Enumerator GetEnumerator() => new(filter, pool1);

    /// <summary>Allocation-free; <c>foreach</c> disposes it, which ends the iteration.</summary>
    public ref struct Enumerator
    {
        private readonly EcsFilter filter;
        private readonly EcsWorld world;
        private readonly EcsPool<T1> pool1;
        private readonly ref long members;
        private readonly int count;
        private readonly int lockEpoch;
        private readonly int settledAt;
        private readonly ref T1 base1;
        private int position;
        private long current;
        private bool disposed;
        private ref T1 item1;

        internal Enumerator(EcsFilter filter, EcsPool<T1> pool1)
        {
            this.filter = filter;
            world = filter.world;
            this.pool1 = pool1;
            members = ref MemoryMarshal.GetArrayDataReference(
                filter.BeginIteration(out count, out lockEpoch, out bool unchanged));

            // Members of the filter have its included components, so while its change count stays
            // where it was at the start their storage needs no check and cannot have grown. An
            // iteration that can't rely on that expects a count that is 2^32 - 1 changes away.
            settledAt = filter.changes;
            if (!unchanged || !filter.IncludesAll(pool1))
            {
                settledAt--;
            }

            base1 = ref MemoryMarshal.GetArrayDataReference(pool1.values);
            position = -1;
            current = 0;
            disposed = false;
            item1 = ref Unsafe.NullRef<T1>();
        }

        public readonly EcsRow<T1> Current
        {
            [MethodImpl(MethodImplOptions.AggressiveInlining)]
            get => new(new Entity(world, (int)current, (ushort)(current >> 32)), ref item1);
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public bool MoveNext()
        {
            while (++position < count)
            {
                long packed = Unsafe.Add(ref members, (nint)(uint)position);
                int index = (int)packed;
                current = packed;
                if (filter.changes == settledAt)
                {
                    item1 = ref Unsafe.Add(ref base1, (nint)(uint)index);
                    return true;
                }

                // Otherwise each member is checked in storage read afresh: the loop body may have
                // removed a component or grown a pool. Indices are not reused while an iteration
                // runs, so a component found at the index is the member's own.
                if (!pool1.HasIndex(index))
                {
                    continue;
                }

                item1 = ref pool1.ValueAt(index);
                return true;
            }

            return false;
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public void Dispose()
        {
            if (!disposed)
            {
                disposed = true;
                filter.EndIteration(lockEpoch);
            }
        }
    }
}

/// <summary>One member and its components.</summary>
public readonly ref struct EcsRow<T1>
    where T1 : struct
{
    public readonly Entity Entity;
    public readonly ref T1 Item1;

    internal EcsRow(Entity entity, ref T1 item1)
    {
        Entity = entity;
        Item1 = ref item1;
    }
}

/// <summary>Members of a filter with references to their components; see <see cref="EcsFilter.With{T1}(EcsPool{T1})"/>.</summary>
public readonly ref struct EcsRows<T1, T2>
    where T1 : struct
    where T2 : struct
{
    private readonly EcsFilter filter;
    private readonly EcsPool<T1> pool1;
    private readonly EcsPool<T2> pool2;

    internal EcsRows(EcsFilter filter, EcsPool<T1> pool1, EcsPool<T2> pool2)
    {
        this.filter = filter;
        this.pool1 = pool1;
        this.pool2 = pool2;
    }

    public Enumerator GetEnumerator() => new(filter, pool1, pool2);

    /// <summary>Allocation-free; <c>foreach</c> disposes it, which ends the iteration.</summary>
    public ref struct Enumerator
    {
        private readonly EcsFilter filter;
        private readonly EcsWorld world;
        private readonly EcsPool<T1> pool1;
        private readonly EcsPool<T2> pool2;
        private readonly ref long members;
        private readonly int count;
        private readonly int lockEpoch;
        private readonly int settledAt;
        private readonly ref T1 base1;
        private readonly ref T2 base2;
        private int position;
        private long current;
        private bool disposed;
        private ref T1 item1;
        private ref T2 item2;

        internal Enumerator(EcsFilter filter, EcsPool<T1> pool1, EcsPool<T2> pool2)
        {
            this.filter = filter;
            world = filter.world;
            this.pool1 = pool1;
            this.pool2 = pool2;
            members = ref MemoryMarshal.GetArrayDataReference(
                filter.BeginIteration(out count, out lockEpoch, out bool unchanged));

            // Members of the filter have its included components, so while its change count stays
            // where it was at the start their storage needs no check and cannot have grown. An
            // iteration that can't rely on that expects a count that is 2^32 - 1 changes away.
            settledAt = filter.changes;
            if (!unchanged || !filter.IncludesAll(pool1, pool2))
            {
                settledAt--;
            }

            base1 = ref MemoryMarshal.GetArrayDataReference(pool1.values);
            base2 = ref MemoryMarshal.GetArrayDataReference(pool2.values);
            position = -1;
            current = 0;
            disposed = false;
            item1 = ref Unsafe.NullRef<T1>();
            item2 = ref Unsafe.NullRef<T2>();
        }

        public readonly EcsRow<T1, T2> Current
        {
            [MethodImpl(MethodImplOptions.AggressiveInlining)]
            get => new(new Entity(world, (int)current, (ushort)(current >> 32)), ref item1, ref item2);
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public bool MoveNext()
        {
            while (++position < count)
            {
                long packed = Unsafe.Add(ref members, (nint)(uint)position);
                int index = (int)packed;
                current = packed;
                if (filter.changes == settledAt)
                {
                    item1 = ref Unsafe.Add(ref base1, (nint)(uint)index);
                    item2 = ref Unsafe.Add(ref base2, (nint)(uint)index);
                    return true;
                }

                // Otherwise each member is checked in storage read afresh: the loop body may have
                // removed a component or grown a pool. Indices are not reused while an iteration
                // runs, so a component found at the index is the member's own.
                if (!pool1.HasIndex(index) || !pool2.HasIndex(index))
                {
                    continue;
                }

                item1 = ref pool1.ValueAt(index);
                item2 = ref pool2.ValueAt(index);
                return true;
            }

            return false;
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public void Dispose()
        {
            if (!disposed)
            {
                disposed = true;
                filter.EndIteration(lockEpoch);
            }
        }
    }
}

/// <summary>One member and its components.</summary>
public readonly ref struct EcsRow<T1, T2>
    where T1 : struct
    where T2 : struct
{
    public readonly Entity Entity;
    public readonly ref T1 Item1;
    public readonly ref T2 Item2;

    internal EcsRow(Entity entity, ref T1 item1, ref T2 item2)
    {
        Entity = entity;
        Item1 = ref item1;
        Item2 = ref item2;
    }
}

/// <summary>Members of a filter with references to their components; see <see cref="EcsFilter.With{T1}(EcsPool{T1})"/>.</summary>
public readonly ref struct EcsRows<T1, T2, T3>
    where T1 : struct
    where T2 : struct
    where T3 : struct
{
    private readonly EcsFilter filter;
    private readonly EcsPool<T1> pool1;
    private readonly EcsPool<T2> pool2;
    private readonly EcsPool<T3> pool3;

    internal EcsRows(EcsFilter filter, EcsPool<T1> pool1, EcsPool<T2> pool2, EcsPool<T3> pool3)
    {
        this.filter = filter;
        this.pool1 = pool1;
        this.pool2 = pool2;
        this.pool3 = pool3;
    }

    public Enumerator GetEnumerator() => new(filter, pool1, pool2, pool3);

    /// <summary>Allocation-free; <c>foreach</c> disposes it, which ends the iteration.</summary>
    public ref struct Enumerator
    {
        private readonly EcsFilter filter;
        private readonly EcsWorld world;
        private readonly EcsPool<T1> pool1;
        private readonly EcsPool<T2> pool2;
        private readonly EcsPool<T3> pool3;
        private readonly ref long members;
        private readonly int count;
        private readonly int lockEpoch;
        private readonly int settledAt;
        private readonly ref T1 base1;
        private readonly ref T2 base2;
        private readonly ref T3 base3;
        private int position;
        private long current;
        private bool disposed;
        private ref T1 item1;
        private ref T2 item2;
        private ref T3 item3;

        internal Enumerator(EcsFilter filter, EcsPool<T1> pool1, EcsPool<T2> pool2, EcsPool<T3> pool3)
        {
            this.filter = filter;
            world = filter.world;
            this.pool1 = pool1;
            this.pool2 = pool2;
            this.pool3 = pool3;
            members = ref MemoryMarshal.GetArrayDataReference(
                filter.BeginIteration(out count, out lockEpoch, out bool unchanged));

            // Members of the filter have its included components, so while its change count stays
            // where it was at the start their storage needs no check and cannot have grown. An
            // iteration that can't rely on that expects a count that is 2^32 - 1 changes away.
            settledAt = filter.changes;
            if (!unchanged || !filter.IncludesAll(pool1, pool2, pool3))
            {
                settledAt--;
            }

            base1 = ref MemoryMarshal.GetArrayDataReference(pool1.values);
            base2 = ref MemoryMarshal.GetArrayDataReference(pool2.values);
            base3 = ref MemoryMarshal.GetArrayDataReference(pool3.values);
            position = -1;
            current = 0;
            disposed = false;
            item1 = ref Unsafe.NullRef<T1>();
            item2 = ref Unsafe.NullRef<T2>();
            item3 = ref Unsafe.NullRef<T3>();
        }

        public readonly EcsRow<T1, T2, T3> Current
        {
            [MethodImpl(MethodImplOptions.AggressiveInlining)]
            get => new(new Entity(world, (int)current, (ushort)(current >> 32)), ref item1, ref item2, ref item3);
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public bool MoveNext()
        {
            while (++position < count)
            {
                long packed = Unsafe.Add(ref members, (nint)(uint)position);
                int index = (int)packed;
                current = packed;
                if (filter.changes == settledAt)
                {
                    item1 = ref Unsafe.Add(ref base1, (nint)(uint)index);
                    item2 = ref Unsafe.Add(ref base2, (nint)(uint)index);
                    item3 = ref Unsafe.Add(ref base3, (nint)(uint)index);
                    return true;
                }

                // Otherwise each member is checked in storage read afresh: the loop body may have
                // removed a component or grown a pool. Indices are not reused while an iteration
                // runs, so a component found at the index is the member's own.
                if (!pool1.HasIndex(index) || !pool2.HasIndex(index) || !pool3.HasIndex(index))
                {
                    continue;
                }

                item1 = ref pool1.ValueAt(index);
                item2 = ref pool2.ValueAt(index);
                item3 = ref pool3.ValueAt(index);
                return true;
            }

            return false;
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public void Dispose()
        {
            if (!disposed)
            {
                disposed = true;
                filter.EndIteration(lockEpoch);
            }
        }
    }
}

/// <summary>One member and its components.</summary>
public readonly ref struct EcsRow<T1, T2, T3>
    where T1 : struct
    where T2 : struct
    where T3 : struct
{
    public readonly Entity Entity;
    public readonly ref T1 Item1;
    public readonly ref T2 Item2;
    public readonly ref T3 Item3;

    internal EcsRow(Entity entity, ref T1 item1, ref T2 item2, ref T3 item3)
    {
        Entity = entity;
        Item1 = ref item1;
        Item2 = ref item2;
        Item3 = ref item3;
    }
}
