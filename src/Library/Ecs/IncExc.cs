/*
 * Type-level lists of component types that EcsWorld.Filter takes as type arguments to say what a
 * filter requires and rejects. The world calls the static CollectPools on the type itself, so no
 * Inc or Exc value is ever needed, and each form appends the pools of its types through GetPool,
 * which creates missing ones. EcsWorld.GetFilter then checks the collected pools for number and
 * duplicates.
 */
namespace Library.Ecs;

/// <summary>Marks a list of included component types, <see cref="Inc{T1}"/> and its wider forms.</summary>
public interface IEcsInclude
{
    /// <summary>
    /// Implementations append to the list that the caller supplies and then reads, one pool per
    /// type argument.
    /// </summary>
    internal static abstract void CollectPools(EcsWorld world, List<EcsPoolBase> pools);
}

/// <summary>Marks a list of excluded component types, <see cref="Exc{T1}"/> and <see cref="Exc{T1, T2}"/>.</summary>
public interface IEcsExclude
{
    /// <summary>
    /// A separate interface with the same shape, so the constraints on Filter stop an Exc from
    /// being passed where an Inc belongs.
    /// </summary>
    internal static abstract void CollectPools(EcsWorld world, List<EcsPoolBase> pools);
}

public readonly struct Inc<T1> : IEcsInclude
    where T1 : struct
{
    static void IEcsInclude.CollectPools(EcsWorld world, List<EcsPoolBase> pools)
    {
        pools.Add(world.GetPool<T1>());
    }
}

/// <summary>
/// Argument order does not change which entities match: swapping T1 and T2 gives another typed
/// wrapper around the same EcsFilter, because the filter key sorts the ids.
/// </summary>
public readonly struct Inc<T1, T2> : IEcsInclude
    where T1 : struct
    where T2 : struct
{
    static void IEcsInclude.CollectPools(EcsWorld world, List<EcsPoolBase> pools)
    {
        pools.Add(world.GetPool<T1>());
        pools.Add(world.GetPool<T2>());
    }
}

public readonly struct Inc<T1, T2, T3> : IEcsInclude
    where T1 : struct
    where T2 : struct
    where T3 : struct
{
    static void IEcsInclude.CollectPools(EcsWorld world, List<EcsPoolBase> pools)
    {
        pools.Add(world.GetPool<T1>());
        pools.Add(world.GetPool<T2>());
        pools.Add(world.GetPool<T3>());
    }
}

public readonly struct Inc<T1, T2, T3, T4> : IEcsInclude
    where T1 : struct
    where T2 : struct
    where T3 : struct
    where T4 : struct
{
    static void IEcsInclude.CollectPools(EcsWorld world, List<EcsPoolBase> pools)
    {
        pools.Add(world.GetPool<T1>());
        pools.Add(world.GetPool<T2>());
        pools.Add(world.GetPool<T3>());
        pools.Add(world.GetPool<T4>());
    }
}

public readonly struct Inc<T1, T2, T3, T4, T5> : IEcsInclude
    where T1 : struct
    where T2 : struct
    where T3 : struct
    where T4 : struct
    where T5 : struct
{
    static void IEcsInclude.CollectPools(EcsWorld world, List<EcsPoolBase> pools)
    {
        pools.Add(world.GetPool<T1>());
        pools.Add(world.GetPool<T2>());
        pools.Add(world.GetPool<T3>());
        pools.Add(world.GetPool<T4>());
        pools.Add(world.GetPool<T5>());
    }
}

/// <summary>
/// Six is the most that GetFilter accepts; a wider form would also need that limit raised.
/// </summary>
public readonly struct Inc<T1, T2, T3, T4, T5, T6> : IEcsInclude
    where T1 : struct
    where T2 : struct
    where T3 : struct
    where T4 : struct
    where T5 : struct
    where T6 : struct
{
    static void IEcsInclude.CollectPools(EcsWorld world, List<EcsPoolBase> pools)
    {
        pools.Add(world.GetPool<T1>());
        pools.Add(world.GetPool<T2>());
        pools.Add(world.GetPool<T3>());
        pools.Add(world.GetPool<T4>());
        pools.Add(world.GetPool<T5>());
        pools.Add(world.GetPool<T6>());
    }
}

public readonly struct Exc<T1> : IEcsExclude
    where T1 : struct
{
    static void IEcsExclude.CollectPools(EcsWorld world, List<EcsPoolBase> pools)
    {
        pools.Add(world.GetPool<T1>());
    }
}

/// <summary>
/// Two is GetFilter's limit for exclusions. Naming a type here creates its pool even if no entity
/// ever carries that component.
/// </summary>
public readonly struct Exc<T1, T2> : IEcsExclude
    where T1 : struct
    where T2 : struct
{
    static void IEcsExclude.CollectPools(EcsWorld world, List<EcsPoolBase> pools)
    {
        pools.Add(world.GetPool<T1>());
        pools.Add(world.GetPool<T2>());
    }
}
