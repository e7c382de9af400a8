/*
 * Each run handles pending disable requests once; ItemWithPhysicsProvider restores the authored
 * physics when the item is bound again.
 */
using Library.Ecs;

namespace Beanstead.Items;

/// <summary>Switches off the physics of items that fly or sit in storages.</summary>
public sealed class ItemWithPhysicsSystem : IEcsInitSystem, IEcsRunSystem
{
    // Filled by injection.
    private readonly EcsFilter<Inc<Item, ItemWithPhysics, DisableItemPhysicsRequest>> requests = null!;
    private readonly EcsPool<ItemWithPhysics> withPhysicsPool = null!;
    private readonly EcsPool<DisableItemPhysicsRequest> requestPool = null!;

    /// <summary>
    /// Requests already present at start are handled during initialisation, without waiting for the
    /// first run.
    /// </summary>
    public void Init() => Run();

    public void Run()
    {
        foreach (Entity entity in requests)
        {
            ItemWithPhysics physics = withPhysicsPool.Get(entity);
            // The provider may find no body or no collider, so each is checked separately.
            if (physics.Rigidbody is { } body)
            {
                body.IsKinematic = true;
                body.DetectCollisions = false;
                body.UseGravity = false;
            }

            if (physics.Collider is { } collider)
            {
                collider.Enabled = false;
            }

            // Removing the request keeps later runs from switching the physics off again.
            requestPool.Remove(entity);
        }
    }
}
