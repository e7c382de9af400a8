using System.Numerics;
using Engine.Navigation;
using Engine.Scenes;
using Library.Binding;

namespace Beanstead.Customers;

/// <summary>Where customers appear after the level has started.</summary>
public struct CustomerSpawnPoint
{
    public Transform Transform;
    public float SpawnRadius;

    /// <summary>Seconds between two spawns of this point.</summary>
    public float SpawnCooldown;

    /// <summary>Where customers from this point walk; a random exit when unset.</summary>
    public Transform? DefaultDestinationTransform;

    /// <summary>Seconds left before the point may spawn again.</summary>
    public float CurrentSpawnCooldown;
}

/// <summary>A rectangle the level's first strollers are scattered over.</summary>
public struct CustomerSpawnZone
{
    public Transform Transform;

    /// <summary>Width along world x, depth along world z.</summary>
    public Vector2 Size;
}

/// <summary>An exit: where strollers walk to, and where customers are removed.</summary>
public struct CustomerDestroyZone
{
    public Transform Transform;

    /// <summary>Width along world x, depth along world z.</summary>
    public Vector2 Size;
}

public sealed class CustomerProvider : EcsComponentProvider<Customer>
{
    public override void Prepare(EcsEntityGameObject entityGameObject)
    {
        Component.Transform = Transform;
        Component.NavMeshAgent = GetComponent<NavMeshAgent>()
            ?? throw new InvalidOperationException($"The customer {Name} needs a NavMeshAgent");
        base.Prepare(entityGameObject);
    }

    public override void AddComponentToEntity(EcsEntityGameObject entityGameObject)
    {
        Component.TargetRotationPosition = Transform.Position;
        base.AddComponentToEntity(entityGameObject);
    }
}

public sealed class CustomerSpawnPointProvider : EcsComponentProvider<CustomerSpawnPoint>
{
    public override void Prepare(EcsEntityGameObject entityGameObject)
    {
        Component.Transform = Transform;
        base.Prepare(entityGameObject);
    }
}

public sealed class CustomerSpawnZoneProvider : EcsComponentProvider<CustomerSpawnZone>
{
    public override void Prepare(EcsEntityGameObject entityGameObject)
    {
        Component.Transform = Transform;
        base.Prepare(entityGameObject);
    }
}

public sealed class CustomerDestroyZoneProvider : EcsComponentProvider<CustomerDestroyZone>
{
    public override void Prepare(EcsEntityGameObject entityGameObject)
    {
        Component.Transform = Transform;
        base.Prepare(entityGameObject);
    }
}

/// <summary>The bar's own object is the bar unless another transform is named; every place starts empty.</summary>
public sealed class CoffeeBarProvider : EcsComponentProvider<CoffeeBar>
{
    public override void Prepare(EcsEntityGameObject entityGameObject)
    {
        Component.Transform ??= Transform;
        Component.RewardTransform ??= Component.Transform;
        Component.QueueTransform ??= Component.Transform;
        Component.CustomersQueueSlots ??= [];
        if (Component.CustomersQueueSlots.Length == 0)
        {
            throw new InvalidOperationException($"The coffee bar {Name} has no queue places");
        }

        base.Prepare(entityGameObject);
    }

    public override void AddComponentToEntity(EcsEntityGameObject entityGameObject)
    {
        for (int i = 0; i < Component.CustomersQueueSlots.Length; i++)
        {
            Component.CustomersQueueSlots[i].CustomersCount = 0;
        }

        base.AddComponentToEntity(entityGameObject);
    }
}
