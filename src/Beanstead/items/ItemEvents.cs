using Library.Ecs;

namespace Beanstead.Items;

/// <summary>On the item entity, for one frame: its flight ended.</summary>
public struct ItemMovementFinishedEvent
{
    public Entity TargetEntity;
    public int ItemCount;
}

/// <summary>On an event entity: a transfer was accepted.</summary>
public struct ItemsContainerChangedEvent
{
    public Entity ContainerEntity;
    public ItemType ItemType;

    /// <summary>Negative for the giver.</summary>
    public int DeltaItemCount;
}

/// <summary>On an event entity: a container's limit changed.</summary>
public struct ItemsContainerLimitChangedEvent
{
    public Entity ContainerEntity;
}

/// <summary>On a carrier, for one frame: a source had items for it but it received none.</summary>
public struct NoItemsReceivedEvent
{
}

/// <summary>On an event entity, for one frame: the hero lacks every kind a buy place still needs.</summary>
public struct NotEnoughItemsEvent
{
    public ItemType ItemType;
}
