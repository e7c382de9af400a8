using System.Numerics;
using Beanstead.Items;
using Engine.Navigation;
using Library.Binding;
using Library.Ecs;

namespace Beanstead.Assistants;

/// <summary>The assistant serves the customers waiting at one coffee bar.</summary>
public struct Barman
{
    public Entity LinkedCoffeeBarEntity;
}

/// <summary>The assistant brings raw items or products to any container that wants them.</summary>
public struct ItemsDeliveryMan
{
}

/// <summary>On a place: where an assistant stands relative to it.</summary>
public struct AssistantTargetOffset
{
    public Vector3 Offset;
}

/// <summary>A plan: which kind to fetch from where, and where to take it.</summary>
public struct ItemsPlacesData
{
    public ItemType ItemType;
    public Entity ItemsSourceEntity;
    public Entity ItemsTargetEntity;
}

/// <summary>On a buy place: the assistant it hires.</summary>
public struct BuyAssistant
{
    public Entity AssistantEntity;
}

/// <summary>Takes the object's transform and navigation agent; the post is where the object stands when bound.</summary>
public sealed class AssistantProvider : EcsComponentProvider<Assistant>
{
    public override void Prepare(EcsEntityGameObject entityGameObject)
    {
        Component.Transform = Transform;
        Component.NavMeshAgent = GetComponent<NavMeshAgent>()
            ?? throw new InvalidOperationException($"The assistant {Name} needs a NavMeshAgent");
        base.Prepare(entityGameObject);
    }

    public override void AddComponentToEntity(EcsEntityGameObject entityGameObject)
    {
        Component.StartPosition = Transform.Position;
        Component.CurrentTimeWithoutUniqueIdleAnimations = 0f;
        base.AddComponentToEntity(entityGameObject);
    }
}

/// <summary>
/// The allowed kinds are copied once: their order is reshuffled at every search, and the authored list stays as
/// written.
/// </summary>
public sealed class ItemsAssistantProvider : EcsComponentProvider<ItemsAssistant>
{
    public override void Prepare(EcsEntityGameObject entityGameObject)
    {
        ItemsFilter allowed = Component.AllowedItemsFilter;
        Component.AllowedItemsFilter = new ItemsFilter(allowed.Condition, [.. allowed.ItemTypes ?? []]);
        base.Prepare(entityGameObject);
    }

    public override void AddComponentToEntity(EcsEntityGameObject entityGameObject)
    {
        Component.State = ItemsAssistantState.None;
        Component.ItemsSourceEntity = Entity.Null;
        Component.ItemsTargetEntity = Entity.Null;
        base.AddComponentToEntity(entityGameObject);
    }
}

public sealed class BarmanProvider : EcsComponentProvider<Barman>
{
    /// <summary>The coffee bar this barman serves.</summary>
    public EcsEntityGameObject? linkedCoffeeBarEntityGameObject;

    public override void Prepare(EcsEntityGameObject entityGameObject)
    {
        Component.LinkedCoffeeBarEntity = linkedCoffeeBarEntityGameObject?.Entity
            ?? throw new InvalidOperationException($"The barman {Name} has no coffee bar");
        base.Prepare(entityGameObject);
    }
}

public sealed class ItemsDeliveryManProvider : EcsComponentProvider<ItemsDeliveryMan>
{
}

public sealed class AssistantTargetOffsetProvider : EcsComponentProvider<AssistantTargetOffset>
{
}

public sealed class BuyAssistantProvider : EcsComponentProvider<BuyAssistant>
{
    /// <summary>The assistant this buy place hires.</summary>
    public EcsEntityGameObject? AssistantEntityGameObject;

    public override void Prepare(EcsEntityGameObject entityGameObject)
    {
        Component.AssistantEntity = AssistantEntityGameObject?.Entity
            ?? throw new InvalidOperationException($"The buy place {Name} hires no assistant");
        base.Prepare(entityGameObject);
    }
}
