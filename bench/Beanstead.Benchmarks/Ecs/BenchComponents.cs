/*
 * Supplies the component structs and the small systems that the ECS benchmarks run. The systems do
 * the same arithmetic on Position.X in different ways: through rows from a filter joined with its
 * pools, through a cached pool's Get, or through the entity's own Get. Comparing systems with the
 * same component count therefore compares access paths, not work. No system assigns its filter or
 * pool fields here, so they must be filled from outside before Run, which is why the benchmarks
 * call Init on the owning EcsSystems first.
 */
using Library.Ecs;

namespace Beanstead.Benchmarks.Ecs;

public struct Position
{
    public float X;
    public float Y;
    public float Z;
}

public struct Velocity
{
    public float X;
    public float Y;
    public float Z;
}

public struct Mass
{
    public float Value;
}

/// <summary>
/// Carries no data; its presence alone makes MoveUnfrozenSystem skip an entity.
/// </summary>
public struct Frozen
{
}

/// <summary>
/// Three filters in EcsEntityBenchmarks name this type, two including and one excluding it, so
/// adding or removing it affects filter membership.
/// </summary>
public struct Tag
{
}

/// <summary>
/// Must stay out of every filter in EcsEntityBenchmarks, since it measures the add and remove cost
/// with no filter watching.
/// </summary>
public struct Loose
{
}

internal sealed class Move1System : IEcsRunSystem
{
    private readonly EcsFilter<Inc<Position>> filter = null!;
    private readonly EcsPool<Position> positions = null!;

    public void Run()
    {
        foreach (EcsRow<Position> row in filter.With(positions))
        {
            // Item1 refers to the stored component, so the addition lands in the pool and not in a
            // copy.
            row.Item1.X += 1f;
        }
    }
}

internal sealed class Move1ByPoolSystem : IEcsRunSystem
{
    private readonly EcsFilter<Inc<Position>> filter = null!;
    private readonly EcsPool<Position> positions = null!;

    public void Run()
    {
        foreach (Entity entity in filter)
        {
            // Get returns a reference, so this writes to the pool in place; the price is one
            // lookup per entity.
            positions.Get(entity).X += 1f;
        }
    }
}

internal sealed class Move1ByEntitySystem : IEcsRunSystem
{
    private readonly EcsFilter<Inc<Position>> filter = null!;

    public void Run()
    {
        foreach (Entity entity in filter)
        {
            // No pool is cached here, so finding the pool for Position is part of what each pass
            // pays for.
            entity.Get<Position>().X += 1f;
        }
    }
}

internal sealed class Move2System : IEcsRunSystem
{
    private readonly EcsFilter<Inc<Position, Velocity>> filter = null!;
    private readonly EcsPool<Position> positions = null!;
    private readonly EcsPool<Velocity> velocities = null!;

    public void Run()
    {
        foreach (EcsRow<Position, Velocity> row in filter.With(positions, velocities))
        {
            row.Item1.X += row.Item2.X;
        }
    }
}

internal sealed class Move2ByPoolSystem : IEcsRunSystem
{
    private readonly EcsFilter<Inc<Position, Velocity>> filter = null!;
    private readonly EcsPool<Position> positions = null!;
    private readonly EcsPool<Velocity> velocities = null!;

    public void Run()
    {
        foreach (Entity entity in filter)
        {
            positions.Get(entity).X += velocities.Get(entity).X;
        }
    }
}

internal sealed class Move3System : IEcsRunSystem
{
    private readonly EcsFilter<Inc<Position, Velocity, Mass>> filter = null!;
    private readonly EcsPool<Position> positions = null!;
    private readonly EcsPool<Velocity> velocities = null!;
    private readonly EcsPool<Mass> masses = null!;

    public void Run()
    {
        foreach (EcsRow<Position, Velocity, Mass> row in filter.With(positions, velocities, masses))
        {
            // The argument order of With decides the items: Item1 is Position, Item2 Velocity,
            // Item3 Mass.
            row.Item1.X += row.Item2.X * row.Item3.Value;
        }
    }
}

internal sealed class Move3ByPoolSystem : IEcsRunSystem
{
    private readonly EcsFilter<Inc<Position, Velocity, Mass>> filter = null!;
    private readonly EcsPool<Position> positions = null!;
    private readonly EcsPool<Velocity> velocities = null!;
    private readonly EcsPool<Mass> masses = null!;

    public void Run()
    {
        foreach (Entity entity in filter)
        {
            positions.Get(entity).X += velocities.Get(entity).X * masses.Get(entity).Value;
        }
    }
}

internal sealed class MoveUnfrozenSystem : IEcsRunSystem
{
    private readonly EcsFilter<Inc<Position>, Exc<Frozen>> filter = null!;
    private readonly EcsPool<Position> positions = null!;

    public void Run()
    {
        foreach (EcsRow<Position> row in filter.With(positions))
        {
            row.Item1.X += 1f;
        }
    }
}
