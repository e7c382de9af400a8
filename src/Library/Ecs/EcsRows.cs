using System.Runtime.CompilerServices;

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

    public Enumerator GetEnumerator() => new(filter.GetEnumerator(), pool1);

    /// <summary>Allocation-free; <c>foreach</c> disposes it, which ends the iteration.</summary>
    public ref struct Enumerator
    {
        private EcsFilter.Enumerator members;
        private readonly EcsPool<T1> pool1;
        private Entity entity;
        private ref T1 item1;

        internal Enumerator(EcsFilter.Enumerator members, EcsPool<T1> pool1)
        {
            this.members = members;
            this.pool1 = pool1;
            entity = default;
            item1 = ref Unsafe.NullRef<T1>();
        }

        public readonly EcsRow<T1> Current => new(entity, ref item1);

        public bool MoveNext()
        {
            while (members.MoveNext())
            {
                long packed = members.CurrentPacked;
                int index = (int)packed;
                ushort generation = (ushort)(packed >> 32);

                // The storage is read again for every member: the loop body may have grown it.
                EcsSlot<T1>[] slots1 = pool1.slots;
                if ((uint)index >= (uint)slots1.Length || slots1[index].Stamp != generation)
                {
                    continue;
                }

                item1 = ref slots1[index].Value;
                entity = new Entity(members.World, index, generation);
                return true;
            }

            return false;
        }

        public void Dispose() => members.Dispose();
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

    public Enumerator GetEnumerator() => new(filter.GetEnumerator(), pool1, pool2);

    /// <summary>Allocation-free; <c>foreach</c> disposes it, which ends the iteration.</summary>
    public ref struct Enumerator
    {
        private EcsFilter.Enumerator members;
        private readonly EcsPool<T1> pool1;
        private readonly EcsPool<T2> pool2;
        private Entity entity;
        private ref T1 item1;
        private ref T2 item2;

        internal Enumerator(EcsFilter.Enumerator members, EcsPool<T1> pool1, EcsPool<T2> pool2)
        {
            this.members = members;
            this.pool1 = pool1;
            this.pool2 = pool2;
            entity = default;
            item1 = ref Unsafe.NullRef<T1>();
            item2 = ref Unsafe.NullRef<T2>();
        }

        public readonly EcsRow<T1, T2> Current => new(entity, ref item1, ref item2);

        public bool MoveNext()
        {
            while (members.MoveNext())
            {
                long packed = members.CurrentPacked;
                int index = (int)packed;
                ushort generation = (ushort)(packed >> 32);

                // The storage is read again for every member: the loop body may have grown it.
                EcsSlot<T1>[] slots1 = pool1.slots;
                if ((uint)index >= (uint)slots1.Length || slots1[index].Stamp != generation)
                {
                    continue;
                }

                EcsSlot<T2>[] slots2 = pool2.slots;
                if ((uint)index >= (uint)slots2.Length || slots2[index].Stamp != generation)
                {
                    continue;
                }

                item1 = ref slots1[index].Value;
                item2 = ref slots2[index].Value;
                entity = new Entity(members.World, index, generation);
                return true;
            }

            return false;
        }

        public void Dispose() => members.Dispose();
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

    public Enumerator GetEnumerator() => new(filter.GetEnumerator(), pool1, pool2, pool3);

    /// <summary>Allocation-free; <c>foreach</c> disposes it, which ends the iteration.</summary>
    public ref struct Enumerator
    {
        private EcsFilter.Enumerator members;
        private readonly EcsPool<T1> pool1;
        private readonly EcsPool<T2> pool2;
        private readonly EcsPool<T3> pool3;
        private Entity entity;
        private ref T1 item1;
        private ref T2 item2;
        private ref T3 item3;

        internal Enumerator(EcsFilter.Enumerator members, EcsPool<T1> pool1, EcsPool<T2> pool2, EcsPool<T3> pool3)
        {
            this.members = members;
            this.pool1 = pool1;
            this.pool2 = pool2;
            this.pool3 = pool3;
            entity = default;
            item1 = ref Unsafe.NullRef<T1>();
            item2 = ref Unsafe.NullRef<T2>();
            item3 = ref Unsafe.NullRef<T3>();
        }

        public readonly EcsRow<T1, T2, T3> Current => new(entity, ref item1, ref item2, ref item3);

        public bool MoveNext()
        {
            while (members.MoveNext())
            {
                long packed = members.CurrentPacked;
                int index = (int)packed;
                ushort generation = (ushort)(packed >> 32);

                // The storage is read again for every member: the loop body may have grown it.
                EcsSlot<T1>[] slots1 = pool1.slots;
                if ((uint)index >= (uint)slots1.Length || slots1[index].Stamp != generation)
                {
                    continue;
                }

                EcsSlot<T2>[] slots2 = pool2.slots;
                if ((uint)index >= (uint)slots2.Length || slots2[index].Stamp != generation)
                {
                    continue;
                }

                EcsSlot<T3>[] slots3 = pool3.slots;
                if ((uint)index >= (uint)slots3.Length || slots3[index].Stamp != generation)
                {
                    continue;
                }

                item1 = ref slots1[index].Value;
                item2 = ref slots2[index].Value;
                item3 = ref slots3[index].Value;
                entity = new Entity(members.World, index, generation);
                return true;
            }

            return false;
        }

        public void Dispose() => members.Dispose();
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
