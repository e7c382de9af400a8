using Beanstead.Frame;
using Beanstead.Progression;
using Library.Ecs;

namespace Beanstead.Items;

/// <summary>Carriers inside a pick-up zone collect every loose item marked for it, whatever the distance.</summary>
public sealed class ItemsPickUpZoneSystem : IEcsRunSystem
{
    // Filled by injection.
    private readonly RuntimeData runtimeData = null!;
    private readonly EcsWorld world = null!;
    private readonly EcsFilter<Inc<ItemsPickUpZone>> zones = null!;
    private readonly EcsFilter<Inc<ItemsCarrier, ItemsMovableCarrier, ItemsContainer>> carriers = null!;
    private readonly EcsFilter<Inc<Item, ItemOnGround, ItemInPickUpZone>, Exc<TemporaryBlocked>> items = null!;
    private readonly EcsPool<ItemsPickUpZone> zonePool = null!;
    private readonly EcsPool<ItemsCarrier> carrierPool = null!;
    private readonly EcsPool<ItemsMovableCarrier> movableCarrierPool = null!;
    private readonly EcsPool<ItemsContainer> containerPool = null!;
    private readonly EcsPool<Item> itemPool = null!;
    private readonly EcsPool<ItemInPickUpZone> inZonePool = null!;
    private readonly EcsPool<TransferItemRequest> requestPool = null!;

    public void Run()
    {
        if (runtimeData.GameplayState != GameplayState.MainGameplay)
        {
            return;
        }

        foreach (Entity zone in zones)
        {
            var zoneCollider = zonePool.Get(zone).ZoneCollider;
            if (zoneCollider is null)
            {
                continue;
            }

            foreach (Entity carrierEntity in carriers)
            {
                if (containerPool.Get(carrierEntity).StoredItemsWallet.IsFull)
                {
                    continue;
                }

                ItemsMovableCarrier movableCarrier = movableCarrierPool.Get(carrierEntity);
                if (!zoneCollider.Bounds.Contains(movableCarrier.Transform.Position))
                {
                    continue;
                }

                ItemsCarrierType role = carrierPool.Get(carrierEntity).CarrierType;
                foreach (Entity item in items)
                {
                    if (inZonePool.Get(item).ItemsPickUpZoneEntity != zone || !movableCarrier.PickUpItemsFilter.Allows(itemPool.Get(item).ItemType))
                    {
                        continue;
                    }

                    requestPool.Replace(world.NewEntity(), new TransferItemRequest
                    {
                        SourceItemEntity = item,
                        TargetContainerEntity = carrierEntity,
                        CarrierType = role,
                        AdditionalItemsFilter = movableCarrier.PickUpItemsFilter,
                        IsItemMultiplierNeeded = true,
                    });
                }
            }
        }
    }
}
