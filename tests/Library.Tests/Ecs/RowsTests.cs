/*
 * Checks iteration by rows, where With joins a filter to component pools and yields each member
 * with references to its components. Rows follow the filter's fixed member list, but a member
 * lacking a requested component when its turn comes is skipped.
 */
using Library.Ecs;

namespace Library.Tests.Ecs;

public class RowsTests
{
    /// <summary>
    /// Writes through a row change the stored components. Entity 1 goes from Health 1 to 101 and
    /// its Speed is set to match; entity 2 is Frozen, gets no row and keeps 2.
    /// </summary>
    [Fact]
    public void RowsReferToTheMembersComponents()
    {
        var world = new EcsWorld();
        Entity[] entities = [.. Enumerable.Range(0, 4).Select(i => Make(world, i))];
        entities[2].Get<Frozen>();
        var filter = world.Filter<Inc<Health, Speed>, Exc<Frozen>>();
        var visited = new List<Entity>();

        foreach (EcsRow<Health, Speed> row in filter.With(world.GetPool<Health>(), world.GetPool<Speed>()))
        {
            visited.Add(row.Entity);
            row.Item1.Value += 100;
            row.Item2.Value = row.Item1.Value;
        }

        Assert.Equal([entities[0], entities[1], entities[3]], visited);
        Assert.Equal([100, 101, 2, 103], entities.Select(e => e.Get<Health>().Value));
        Assert.Equal(101f, entities[1].Get<Speed>().Value);
    }

    [Fact]
    public void MembersThatLostTheirComponentsBeforeTheirTurnAreSkipped()
    {
        var world = new EcsWorld();
        Entity[] entities = [.. Enumerable.Range(0, 5).Select(i => Make(world, i))];
        var health = world.GetPool<Health>();
        var speed = world.GetPool<Speed>();
        var seen = new List<int>();

        // The filter needs only Health but the row also needs Marked, which no entity has, so all
        // five members are skipped.
        foreach (EcsRow<Health, Speed, Marked> row in world.Filter<Inc<Health>>().With(health, speed, world.GetPool<Marked>()))
        {
            seen.Add(row.Entity.Index);
        }

        Assert.Empty(seen);

        foreach (EcsRow<Health, Speed> row in world.Filter<Inc<Health>>().With(health, speed))
        {
            seen.Add(row.Entity.Index);
            if (row.Entity == entities[0])
            {
                // Entity 1 keeps Health and stays a member, yet has no Speed to fill a row. The
                // entity made below waits for the loop to end.
                entities[1].Remove<Speed>();
                entities[2].Destroy();
                Make(world, 9);
            }
        }

        Assert.Equal([0, 3, 4], seen);
        // Entities 0, 1, 3, 4 and the new one.
        Assert.Equal(5, world.Filter<Inc<Health>>().Count);
    }

    [Fact]
    public void RowsOfTheFiltersOwnComponentsFollowChangesMadeDuringTheIteration()
    {
        // Small storage, so that an entity made during the iteration moves every Health component.
        var world = new EcsWorld(new EcsWorldOptions { Entities = 4 });
        Entity[] entities = [.. Enumerable.Range(0, 4).Select(i => Make(world, i))];
        var health = world.GetPool<Health>();
        var speed = world.GetPool<Speed>();
        var seen = new List<int>();

        foreach (EcsRow<Health, Speed> row in world.Filter<Inc<Health, Speed>>().With(health, speed))
        {
            seen.Add(row.Entity.Index);
            // The reference is used before Make moves the storage. Entity 3's row must point into
            // the new storage for 13 to be read back.
            row.Item1.Value += 10;
            if (row.Entity == entities[0])
            {
                entities[1].Remove<Speed>();
                entities[2].Destroy();
                Make(world, 9);
            }
        }

        Assert.Equal([0, 3], seen);
        Assert.Equal([10, 1, 13], new[] { 0, 1, 3 }.Select(i => entities[i].Get<Health>().Value));
        Assert.Equal(3, world.Filter<Inc<Health, Speed>>().Count);
    }

    /// <summary>
    /// With refuses the foreign pool at the call, before any row is requested.
    /// </summary>
    [Fact]
    public void PoolOfAnotherWorldIsRefused()
    {
        var world = new EcsWorld();
        var other = new EcsWorld();

        Assert.Throws<ArgumentException>(() => world.Filter<Inc<Health>>().With(other.GetPool<Health>()));
    }

    /// <summary>
    /// In the Select calls the value equals the index, so expected values read as index plus
    /// change.
    /// </summary>
    private static Entity Make(EcsWorld world, int value)
    {
        Entity entity = world.NewEntity();
        entity.Get<Health>().Value = value;
        entity.Get<Speed>().Value = value;
        return entity;
    }
}
