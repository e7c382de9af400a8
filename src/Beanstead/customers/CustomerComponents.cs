using System.Numerics;
using Engine.Navigation;
using Engine.Scenes;
using Library.Ecs;

namespace Beanstead.Customers;

/// <summary>A pooled walking customer.</summary>
public struct Customer
{
    public Transform Transform;
    public NavMeshAgent NavMeshAgent;

    /// <summary>World point the customer turns to face when it stands.</summary>
    public Vector3 TargetRotationPosition;

    /// <summary>Applied while the customer strolls or walks out.</summary>
    public float SpeedDownMultiplier;

    public float SpeedUpMultiplier;
}

/// <summary>The customer, or the group record, strolls and may be picked for an order.</summary>
public struct WalkingAround
{
}

/// <summary>A served customer on its way out.</summary>
public struct WalkingAway
{
}

public struct CustomerInGroup
{
    public Entity CustomersGroupEntity;
}

/// <summary>On a record entity with no scene object.</summary>
public struct CustomersGroup
{
    public List<Entity> CustomersInGroupEntities;
}

/// <summary>On a request entity: make one customer.</summary>
public struct CreateCustomerRequest
{
    public Vector3 Position;
    public Vector3 DefaultDestinationPosition;

    /// <summary>Always null here.</summary>
    public Entity LinkedCarEntity;

    /// <summary>The group record; null for a single customer.</summary>
    public Entity CustomersGroupsEntity;
}

/// <summary>Remove this customer now.</summary>
public struct DestroyCustomerRequest
{
}
