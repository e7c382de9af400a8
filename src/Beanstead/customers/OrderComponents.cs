using Engine.Scenes;
using Library.Binding;
using Library.Ecs;

namespace Beanstead.Customers;

/// <summary>Whoever owns an order: a single customer, or a table for its group.</summary>
public struct OrderOwner
{
    /// <summary>Where the order bubble floats.</summary>
    public Transform Transform;

    public OrderMood Mood;

    /// <summary>While set, the mood clock runs and the bubble shows.</summary>
    public bool IsOrderInProgress;

    /// <summary>Seconds in the current mood.</summary>
    public float CurrentWaitingTime;
}

/// <summary>On a one-frame event entity.</summary>
public struct OrderCompletedEvent
{
    public Entity OrderOwnerEntity;
    public ZoneId ZoneId;

    /// <summary>At least one ordered item reached the owner; false when it gave up empty-handed.</summary>
    public bool IsServed;
}

/// <summary>The owner's order came from its zone's scripted sequence.</summary>
public struct SequenceOrder
{
}

public struct SpecialOrder
{
    /// <summary>Hash of the special order's id string.</summary>
    public int SpecialOrderId;
}

public sealed class OrderOwnerProvider : EcsComponentProvider<OrderOwner>
{
    public override void AddComponentToEntity(EcsEntityGameObject entityGameObject)
    {
        Component.Transform = Transform;
        base.AddComponentToEntity(entityGameObject);
    }
}
