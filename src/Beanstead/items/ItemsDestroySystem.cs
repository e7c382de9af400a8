/*
 * Turns each DestroyItemRequest into a DestroyRequest on the same item, so the entity still exists
 * when this system is done with it. An item marked ItemInStorage is first taken off the books of
 * the entity that holds it: the container's wallets and the storage's linked entities, each only
 * where that component is present. Other items go straight on to the request.
 */
using Beanstead.Frame;
using Library.Ecs;

namespace Beanstead.Items;

/// <summary>Destroys items on request, taking stored ones out of their container's counts and storage.</summary>
public sealed class ItemsDestroySystem : IEcsRunSystem
{
    // Filled by injection.
    private readonly EcsFilter<Inc<Item, DestroyItemRequest>> requests = null!;
    private readonly EcsPool<Item> itemPool = null!;
    private readonly EcsPool<ItemInStorage> inStoragePool = null!;
    private readonly EcsPool<ItemsContainer> containerPool = null!;
    private readonly EcsPool<ItemsStorage> storagePool = null!;
    private readonly EcsPool<UpdateStorageRequest> updateStoragePool = null!;
    private readonly EcsPool<DestroyItemRequest> requestPool = null!;
    private readonly EcsPool<DestroyRequest> destroyRequestPool = null!;

    public void Run()
    {
        foreach (Entity entity in requests)
        {
            if (inStoragePool.Has(entity))
            {
                Entity storageEntity = inStoragePool.Get(entity).StorageEntity;
                ItemType itemType = itemPool.Get(entity).ItemType;
                if (containerPool.Has(storageEntity))
                {
                    ref ItemsContainer container = ref containerPool.Get(storageEntity);
                    // A stored item is booked in both counts of both wallets, so all four drop
                    // together: 3 current and 3 approved become 2 and 2.
                    container.CurrentItemsWallet.Decrement(itemType, 1);
                    container.ApprovedItemsWallet.Decrement(itemType, 1);
                    container.StoredItemsWallet.DecrementCurrent(1);
                    container.StoredItemsWallet.DecrementApproved(1);
                }

                if (storagePool.Has(storageEntity))
                {
                    storagePool.Get(storageEntity).LinkedEntities.Remove(entity);
                    // Called for its effect: the storage is left with an update request after
                    // losing an item.
                    updateStoragePool.Get(storageEntity);
                }

                inStoragePool.Remove(entity);
            }

            destroyRequestPool.Get(entity);
            // Without this the item would match the filter again on the next run.
            requestPool.Remove(entity);
        }
    }
}
