/*
 * Proves that a steady ECS frame allocates no managed memory. Frame creates 64 entities, changes
 * their components during iteration, runs two systems and destroys everything, so each frame
 * starts from an empty world. A few warm-up frames come first, then 200 frames are measured with
 * the thread's allocation counter.
 */
using Library.Ecs;

namespace Library.Tests.Ecs;

public class AllocationTests
{
    [Fact]
    public void SteadyFrameAllocatesNothing()
    {
        var world = new EcsWorld();
        // The order matters: MoveSystem creates requests, RequestSystem reads them in the same
        // frame, and OneFrame then removes them.
        var systems = new EcsSystems(world, "Update")
            .Add(new MoveSystem())
            .Add(new RequestSystem())
            .OneFrame<Request>();
        systems.Init();
        var entities = new Entity[64];

        // Lets pools, filters and other buffers grow to their working size, so that one-time cost
        // stays out of the measurement.
        for (int i = 0; i < 3; i++)
        {
            Frame(world, systems, entities);
        }

        // Counts this thread only, so tests running on other threads do not disturb the result.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 200; i++)
        {
            Frame(world, systems, entities);
        }

        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
    }

    private static void Frame(EcsWorld world, EcsSystems systems, Entity[] entities)
    {
        for (int i = 0; i < entities.Length; i++)
        {
            Entity entity = world.NewEntity();
            entity.Get<Health>().Value = i;
            entity.Replace(new Speed { Value = 1 });
            // Freezes 16 of the 64 entities; the filter below excludes them, so the other 48 are
            // marked.
            if (i % 4 == 0)
            {
                entity.Get<Frozen>();
            }

            entities[i] = entity;
        }

        // Component changes while the filters are being iterated, so deferral is covered too.
        foreach (Entity entity in world.Filter<Inc<Health, Speed>, Exc<Frozen>>())
        {
            entity.Get<Marked>();
            if (entity.Has<Marked>())
            {
                // Takes the entity out of the very filter being iterated.
                entity.Remove<Speed>();
            }
        }

        systems.Run();

        foreach (EcsRow<Health, Speed> row in world.Filter<Inc<Health>>().With(world.GetPool<Health>(), world.GetPool<Speed>()))
        {
            row.Item1.Value += (int)row.Item2.Value;
        }

        foreach (Entity entity in world.Filter<Inc<Health>>())
        {
            if (entity.Index % 2 == 0)
            {
                entity.Destroy();
            }
        }

        // About half of these were destroyed above. Destroying a dead handle does nothing, so the
        // whole array can be passed over again.
        foreach (Entity entity in entities)
        {
            entity.Destroy();
        }
    }

    private sealed class MoveSystem : IEcsRunSystem
    {
        /// <summary>
        /// Not assigned in this class: the systems container fills these fields before Run is
        /// called.
        /// </summary>
        private readonly EcsFilter<Inc<Health, Marked>> filter = null!;
        private readonly EcsPool<Health> health = null!;
        private readonly EcsWorld world = null!;

        public void Run()
        {
            foreach (Entity entity in filter)
            {
                health.Get(entity).Value++;
                if (entity.Index % 8 == 0)
                {
                    // Creates an entity in the middle of an iteration. The request is its only
                    // component, so removing it at the end of the frame destroys the entity too.
                    world.NewEntity().Get<Request>().Id = entity.Index;
                }
            }
        }
    }

    private sealed class RequestSystem : IEcsRunSystem
    {
        private readonly EcsFilter<Inc<Request>> requests = null!;

        public int Seen { get; private set; }

        public void Run()
        {
            foreach (Entity entity in requests)
            {
                Seen += entity.Get<Request>().Id;
            }
        }
    }
}
