using Library.Collisions;
using Library.Ecs;

namespace Library;

public static class EcsSystemsExtensions
{
    /// <summary>Adds the removal points of the six contact events, trigger ones first, and returns the list.</summary>
    public static EcsSystems OneFramePhysicsEvents(this EcsSystems systems)
    {
        ArgumentNullException.ThrowIfNull(systems);
        return systems
            .OneFrame<TriggerEnterEvent>()
            .OneFrame<TriggerStayEvent>()
            .OneFrame<TriggerExitEvent>()
            .OneFrame<CollisionEnterEvent>()
            .OneFrame<CollisionStayEvent>()
            .OneFrame<CollisionExitEvent>();
    }
}
