using Engine.Physics;
using Library.Binding;

namespace Beanstead.Items;

/// <summary>
/// Gives the item its body and collider, and puts back the physics they were authored with at every binding,
/// so an item back from its pool does not keep the switched-off physics of its last flight.
/// </summary>
public sealed class ItemWithPhysicsProvider : EcsComponentProvider<ItemWithPhysics>
{
    // Read from the body and collider as authored, when the object is prepared.
    private bool useGravityByDefault;
    private bool colliderEnabledByDefault;

    public override void Prepare(EcsEntityGameObject entityGameObject)
    {
        Component.Rigidbody ??= SceneObject.GetComponent<Rigidbody>()!;
        Component.Collider ??= SceneObject.GetComponent<Collider>()!;
        useGravityByDefault = Component.Rigidbody?.UseGravity ?? false;
        colliderEnabledByDefault = Component.Collider?.Enabled ?? false;
        base.Prepare(entityGameObject);
    }

    public override void AddComponentToEntity(EcsEntityGameObject entityGameObject)
    {
        if (Component.Rigidbody is { } body)
        {
            body.DetectCollisions = colliderEnabledByDefault;
            body.UseGravity = useGravityByDefault;
            body.IsKinematic = !colliderEnabledByDefault;
        }

        if (Component.Collider is { } collider)
        {
            collider.Enabled = colliderEnabledByDefault;
        }

        base.AddComponentToEntity(entityGameObject);
    }
}

/// <summary>Gives the container a filter from the scene, applied once at start.</summary>
public sealed class ItemsCustomFilterProvider : EcsComponentProvider<ItemsCustomFilter>
{
}
