using Library.Ecs;

namespace Beanstead.Items;

/// <summary>A delivery request for this item exists and has not been processed yet.</summary>
public struct ItemInDeliveryRequest
{
}

/// <summary>Make the item's body kinematic and its collider inactive.</summary>
public struct DisableItemPhysicsRequest
{
}

/// <summary>Destroy this item entity and take it out of its storage.</summary>
public struct DestroyItemRequest
{
}

/// <summary>On a storage entity: lay its items out again.</summary>
public struct UpdateStorageRequest
{
}

/// <summary>On a request entity: create one stored item entity per element in an empty storage.</summary>
public struct FillStorageRequest
{
    public Entity TargetStorageEntity;
    public ItemType[] ItemsTypes;
}

/// <summary>On a request entity: try to move items. The only way items change owner.</summary>
public struct TransferItemRequest
{
    public Entity SourceContainerEntity;
    public Entity SourceItemEntity;
    public Entity TargetContainerEntity;
    public ItemsCarrierType CarrierType;

    /// <summary>Checked besides the target's own filter unless it is empty.</summary>
    public ItemsFilter AdditionalItemsFilter;

    /// <summary>Count the item at its kind's wallet multiplier.</summary>
    public bool IsItemMultiplierNeeded;

    /// <summary>Lower the source's fill target by what leaves it.</summary>
    public bool IsCutLimitNeeded;
}

/// <summary>On a request entity: start the flight of an accepted transfer.</summary>
public struct DeliveryItemRequest
{
    public Entity SourceContainerEntity;
    public Entity SourceItemEntity;
    public Entity TargetContainerEntity;
    public ItemType ItemType;
    public int ItemCount;
}
