/*
 * Checks that a clip event of a bound object becomes an AnimationEvent entity while
 * AnimationService holds a world, lasts until the frame removes it, and is ignored after Shutdown.
 */
using Beanstead.Frame;
using Library;
using Library.Ecs;

namespace Beanstead.Tests.Frame;

[Collection(ServiceRegistryCollection.Name)]
public sealed class AnimationEventTests : IDisposable
{
    /// <summary>
    /// The test puts its service into the static registry, which has to be emptied even when an
    /// assertion fails.
    /// </summary>
    public void Dispose() => ServiceRegistryCollection.ClearServices();

    [Fact]
    public void A_clip_event_of_a_bound_object_lives_in_the_world_until_its_removal_point_and_is_dropped_outside_gameplay()
    {
        var service = new AnimationService();
        Service<AnimationService>.Set(service);
        using var world = new WorldHarness(""", { "type": "AnimationEventView" }""");
        service.Init(world.World);
        AnimationEventView view = world.Lamp.GetComponent<AnimationEventView>()!;

        view.OnAnimationEventTrigger("Step");

        Entity sent = Assert.Single(world.World.Filter<Inc<AnimationEvent>>().Filter.ToEntities());
        Assert.Equal(world.Lamp.Entity, sent.Get<AnimationEvent>().SourceEntity);
        Assert.Equal("Step", sent.Get<AnimationEvent>().EventName);
        // One frame removes the whole entity, not just its component.
        world.Frame();
        Assert.False(sent.IsAlive);

        service.Shutdown();
        view.OnAnimationEventTrigger("Step");
        Assert.Equal(0, world.World.GetPool<AnimationEvent>().Count);
    }
}

internal static class FilterExtensions
{
    /// <summary>
    /// Copies the matches into a list, since Assert.Single needs a collection.
    /// </summary>
    public static List<Entity> ToEntities(this EcsFilter filter)
    {
        var entities = new List<Entity>();
        foreach (Entity entity in filter)
        {
            entities.Add(entity);
        }

        return entities;
    }
}
