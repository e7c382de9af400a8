/*
 * Checks the capacities in EcsWorldOptions: their defaults, their lower bound, and that a world
 * outgrowing them keeps its data. One growth test fills the world between iterations; the other
 * does so inside one, where the filter's member list must also stay fixed.
 */
using Library.Ecs;

namespace Library.Tests.Ecs;

public class GrowthTests
{
    /// <summary>
    /// One is the lowest capacity accepted, so a second item of a kind already exceeds the starting
    /// size.
    /// </summary>
    private static readonly EcsWorldOptions Tiny = new()
    {
        Entities = 1,
        Filters = 1,
        Pools = 1,
        ComponentsPerEntity = 1,
        EntitiesPerFilter = 1,
    };

    [Fact]
    public void DefaultCapacities()
    {
        var options = new EcsWorldOptions();

        Assert.Equal(
            (2048, 256, 2048, 20, 2048),
            (options.Entities, options.Filters, options.Pools, options.ComponentsPerEntity, options.EntitiesPerFilter));
        Assert.Equal(2048, new EcsWorld().EntityCapacity);
    }

    /// <summary>
    /// Each row puts one capacity out of range and keeps the others at 1, so only that one can
    /// cause the exception.
    /// </summary>
    [Theory]
    [InlineData(0, 1, 1, 1, 1)]
    [InlineData(1, 0, 1, 1, 1)]
    [InlineData(1, 1, 0, 1, 1)]
    [InlineData(1, 1, 1, 0, 1)]
    [InlineData(1, 1, 1, 1, -1)]
    public void RejectsCapacitiesBelowOne(int entities, int filters, int pools, int perEntity, int perFilter)
    {
        var options = new EcsWorldOptions
        {
            Entities = entities,
            Filters = filters,
            Pools = pools,
            ComponentsPerEntity = perEntity,
            EntitiesPerFilter = perFilter,
        };

        Assert.Throws<ArgumentOutOfRangeException>(() => new EcsWorld(options));
    }

    [Fact]
    public void EverythingGrowsPastTinyCapacitiesAndKeepsItsData()
    {
        var world = new EcsWorld(Tiny);
        // Requested while the world is empty, so its members arrive one by one; the filters below
        // are built from existing entities.
        var early = world.Filter<Inc<Speed>>();
        var entities = new List<Entity>();
        for (int i = 0; i < 300; i++)
        {
            Entity entity = world.NewEntity();
            entity.Get<Health>().Value = i;
            entity.Get<Speed>().Value = i * 2;
            if (i % 3 == 0)
            {
                entity.Get<Marked>();
                // The entity joins the list later, so the last element is its predecessor; the
                // first entity has none and stores default.
                entity.Get<Link>().Target = entities.Count > 0 ? entities[^1] : default;
            }

            entities.Add(entity);
        }

        var moving = world.Filter<Inc<Health, Speed>, Exc<Marked>>();
        var marked = world.Filter<Inc<Marked, Link>>();
        var all = world.Filter<Inc<Health>>();

        Assert.Equal(300, world.EntityCount);
        Assert.True(world.EntityCapacity >= 300);
        Assert.Equal(300, early.Count);
        // Indices divisible by 3 are Marked, 100 of the 300, which leaves 200 here.
        Assert.Equal(200, moving.Count);
        Assert.Equal(100, marked.Count);
        int expected = 0;
        foreach (Entity entity in all)
        {
            Assert.Equal(expected, entity.Get<Health>().Value);
            Assert.Equal(expected * 2, entity.Get<Speed>().Value);
            expected++;
        }

        Assert.Equal(300, expected);
        Assert.Equal(entities[5], entities[6].Get<Link>().Target);

        foreach (Entity entity in entities.Where(e => e.Index % 2 == 0))
        {
            entity.Destroy();
        }

        Assert.Equal(150, all.Count);
        // Of the marked indices only odd multiples of 3 survive: 3, 9 and so on to 297, which
        // makes 50.
        Assert.Equal(50, marked.Count);
        Assert.All(entities.Where(e => e.Index % 2 == 1), e => Assert.Equal(e.Index, e.Get<Health>().Value));
    }

    [Fact]
    public void GrowthDuringIterationVisitsOnlyTheOriginalMembers()
    {
        var world = new EcsWorld(Tiny);
        Entity seed = world.NewEntity();
        seed.Get<Health>().Value = -1;
        var filter = world.Filter<Inc<Health>>();
        int visits = 0;

        foreach (Entity entity in filter)
        {
            visits++;
            for (int i = 0; i < 1000; i++)
            {
                Entity spawned = world.NewEntity();
                spawned.Get<Health>().Value = i;
                spawned.Get<Speed>();
            }

            // Health is fetched again after the growth. Spawned values run from 0 to 999, so
            // reading a wrong slot could not give -1.
            Assert.Equal(-1, entity.Get<Health>().Value);
        }

        Assert.Equal(1, visits);
        // The seed and the 1000 spawned entities, which joined when the loop ended.
        Assert.Equal(1001, filter.Count);
        int previous = -1;
        foreach (Entity entity in filter)
        {
            Assert.True(entity.Index > previous);
            previous = entity.Index;
        }
    }
}
