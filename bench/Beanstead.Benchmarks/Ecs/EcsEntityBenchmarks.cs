using BenchmarkDotNet.Attributes;
using Library.Ecs;

namespace Beanstead.Benchmarks.Ecs;

/// <summary>Structural changes: creating and destroying entities, adding and removing a component.</summary>
[MemoryDiagnoser]
public class EcsEntityBenchmarks
{
    private EcsWorld world = null!;
    private Entity[] entities = [];
    private Entity[] created = [];

    [Params(1_000, 100_000)]
    public int Entities { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        world = new EcsWorld();
        entities = new Entity[Entities];
        created = new Entity[Entities];
        for (int i = 0; i < Entities; i++)
        {
            entities[i] = world.NewEntity();
            entities[i].Get<Position>();
        }

        // Filters that watch the tag, as a game's systems would.
        world.Filter<Inc<Tag>>();
        world.Filter<Inc<Position, Tag>>();
        world.Filter<Inc<Position>, Exc<Tag>>();

        // Warm the pools and the index free list to their working size.
        CreateAndDestroy();
    }

    /// <summary>Entities creations (each with one component) and as many destructions.</summary>
    [Benchmark]
    public void CreateAndDestroy()
    {
        Entity[] batch = created;
        for (int i = 0; i < batch.Length; i++)
        {
            Entity entity = world.NewEntity();
            entity.Get<Velocity>().X = i;
            batch[i] = entity;
        }

        for (int i = 0; i < batch.Length; i++)
        {
            batch[i].Destroy();
        }
    }

    /// <summary>Entities add-and-remove pairs of a component no filter watches.</summary>
    [Benchmark]
    public void AddAndRemoveComponent()
    {
        Entity[] all = entities;
        for (int i = 0; i < all.Length; i++)
        {
            Entity entity = all[i];
            entity.Get<Loose>();
            entity.Remove<Loose>();
        }
    }

    /// <summary>Entities add-and-remove pairs of a tag watched by three filters.</summary>
    [Benchmark]
    public void AddAndRemoveWatchedComponent()
    {
        Entity[] all = entities;
        for (int i = 0; i < all.Length; i++)
        {
            Entity entity = all[i];
            entity.Get<Tag>();
            entity.Remove<Tag>();
        }
    }
}
