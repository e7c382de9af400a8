using Engine.Figures;
using Library.Binding;

namespace Beanstead.Items;

/// <summary>
/// Gives the entity its carrier role. Counted-only items land at and leave from the object itself unless other
/// transforms are authored, or at the carry anchor of its figure.
/// </summary>
public sealed class ItemsCarrierProvider : EcsComponentProvider<ItemsCarrier>
{
    public bool ItemsAtCarryAnchor;

    public override void Prepare(EcsEntityGameObject entityGameObject)
    {
        if (ItemsAtCarryAnchor && SceneObject.GetComponent<Figure>() is { } figure)
        {
            Component.InputItemsTransform ??= figure.CarryAnchor;
            Component.OutputItemTransform ??= figure.CarryAnchor;
        }

        Component.InputItemsTransform ??= Transform;
        Component.OutputItemTransform ??= Transform;
        base.Prepare(entityGameObject);
    }
}

/// <summary>Makes the carrier a walking one that picks loose items up; its transfer timer starts at every binding.</summary>
public sealed class ItemsMovableCarrierProvider : EcsComponentProvider<ItemsMovableCarrier>
{
    public override void Prepare(EcsEntityGameObject entityGameObject)
    {
        Component.Transform = Transform;
        Component.MovableCarrierData ??= new Data.ItemsMovableCarriersData();
        base.Prepare(entityGameObject);
    }

    public override void AddComponentToEntity(EcsEntityGameObject entityGameObject)
    {
        Component.TimeWithoutItemsTransfer = 0f;
        base.AddComponentToEntity(entityGameObject);
    }
}

/// <summary>Makes the container a trash can.</summary>
public sealed class TrashCanProvider : EcsComponentProvider<TrashCan>
{
    public override void Prepare(EcsEntityGameObject entityGameObject)
    {
        Component.Transform = Transform;
        base.Prepare(entityGameObject);
    }
}

/// <summary>Stored items a container holds when its level starts.</summary>
public struct ItemsStartFill
{
    public ItemType ItemType;
    public int Count;
}

/// <summary>
/// Puts the authored start items into the container's storage at binding: the counts at once, the item
/// entities through a fill request. Authored after the container and storage providers, which clear them.
/// </summary>
public sealed class ItemsStartFillProvider : EcsComponentProvider<ItemsStartFill>
{
    public override void AddComponentToEntity(EcsEntityGameObject entityGameObject)
    {
        base.AddComponentToEntity(entityGameObject);
        Library.Ecs.Entity entity = entityGameObject.Entity;
        if (!entity.Has<ItemsContainer>() || !entity.Has<ItemsStorage>())
        {
            throw new InvalidOperationException($"{SceneObject.Name}: start items need a container and a storage on the same object, provided before them.");
        }

        int count = Math.Clamp(Component.Count, 0, entity.Get<ItemsStorage>().ItemsLimit);
        if (count == 0 || Component.ItemType == ItemType.None)
        {
            return;
        }

        ref ItemsContainer container = ref entity.Get<ItemsContainer>();
        container.CurrentItemsWallet.Increment(Component.ItemType, count);
        container.ApprovedItemsWallet.Increment(Component.ItemType, count);
        container.StoredItemsWallet.IncrementCurrent(count);
        container.StoredItemsWallet.IncrementApproved(count);
        entity.World!.NewEntity().Replace(new FillStorageRequest
        {
            TargetStorageEntity = entity,
            ItemsTypes = Enumerable.Repeat(Component.ItemType, count).ToArray(),
        });
    }
}

/// <summary>Drops a pile of loose items at the object when it is bound, through the pile request.</summary>
public sealed class ItemsGroupSpawnProvider : EcsComponentProvider<CreateItemsGroupRequest>
{
    public override void AddComponentToEntity(EcsEntityGameObject entityGameObject)
    {
        CreateItemsGroupRequest request = Component;
        request.CenterPosition = Transform.Position;
        entityGameObject.Entity.World!.NewEntity().Replace(request);
    }
}
