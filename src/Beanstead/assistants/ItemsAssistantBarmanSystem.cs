/*
 * Runs the shared assistant loop for barmen, whose deliveries go to customers rather than to
 * storage containers. Run passes each barman to the inherited ProcessAssistant, which calls back
 * into the overrides here for a target, a delivery position and a waiting place. The target entity
 * is a customer, but the barman walks to the linked bar's place, so target and destination are
 * different entities. CountToFetch is not overridden, so a barman's trip has no counted cap.
 */
using System.Numerics;
using Beanstead.Customers;
using Beanstead.Items;
using Library.Ecs;

namespace Beanstead.Assistants;

/// <summary>Barmen fetch drinks for the customers waiting at their own coffee bar, and wait at that bar.</summary>
public sealed class ItemsAssistantBarmanSystem : ItemsAssistantBaseSystem
{
    // Filled by injection.
    private readonly EcsFilter<Inc<ItemsCarrier, Assistant, ItemsAssistant, Barman, ItemsContainer>> assistantsFilter = null!;
    private readonly EcsFilter<Inc<CustomerInQueue, ItemsContainer>> customersInQueueFilter = null!;
    private readonly EcsPool<Barman> barmanPool = null!;
    private readonly EcsPool<CustomerInQueue> customerInQueuePool = null!;

    public override void Run()
    {
        foreach (Entity entity in assistantsFilter)
        {
            ProcessAssistant(entity);
        }
    }

    /// <summary>
    /// Moves the waiting post to the bar before each search. The base reads StartPosition after
    /// this hook, so a barman with no plan walks to the bar instead of the spot where it was bound.
    /// </summary>
    protected override void BeforeLookingForContainers(Entity assistantEntity)
        => assistantPool.Get(assistantEntity).StartPosition = GetItemPlaceDestinationPosition(barmanPool.Get(assistantEntity).LinkedCoffeeBarEntity);

    protected override Entity FindTargetContainer(Entity assistantEntity, ItemsCarrierType carrierType, ItemType itemType)
        => FindCustomerTargetContainer(barmanPool.Get(assistantEntity).LinkedCoffeeBarEntity, carrierType, itemType);

    protected override Entity FindTargetForCarriedItems(Entity assistantEntity)
        => FindCustomerForCarriedItems(assistantEntity);

    // The bar's place lists the customers it serves, so the barman hands over from there.
    protected override Vector3 GetDeliveryPosition(Entity assistantEntity, Entity targetEntity)
        => GetItemPlaceDestinationPosition(barmanPool.Get(assistantEntity).LinkedCoffeeBarEntity);

    /// <summary>The first customer waiting for items at this bar that takes the kind and is not being served by another assistant.</summary>
    public Entity FindCustomerTargetContainer(Entity linkedCoffeeBarEntity, ItemsCarrierType carrierType, ItemType itemType)
    {
        foreach (Entity entity in customersInQueueFilter)
        {
            CustomerInQueue customer = customerInQueuePool.Get(entity);
            // Both tests are needed because the filter spans the customers of all bars and in all
            // queue states.
            if (customer.State != CustomerInQueueState.WaitingItems || customer.CurrentCoffeeBarEntity != linkedCoffeeBarEntity)
            {
                continue;
            }

            ItemsContainer container = containerPool.Get(entity);
            // The customer's own container decides: it must accept this carrier and kind, have
            // room, and not be another delivery's target. The lock test comes last because it
            // walks the assistants.
            if (container.CarriersWhichCanPut.Contains(carrierType)
                && container.ItemsFilter.Allows(itemType)
                && IsContainerHasSpaceForItem(container, itemType)
                && !IsContainerLockedByOtherDelivery(entity))
            {
                return entity;
            }
        }

        return Entity.Null;
    }

    /// <summary>
    /// Offers the carried kinds one at a time in wallet order, so the first kind somebody wants
    /// decides the customer, even if a later kind would suit one earlier in the queue filter.
    /// </summary>
    private Entity FindCustomerForCarriedItems(Entity assistantEntity)
    {
        Entity bar = barmanPool.Get(assistantEntity).LinkedCoffeeBarEntity;
        ItemsCarrierType carrierType = carrierPool.Get(assistantEntity).CarrierType;
        ItemsWallet carried = containerPool.Get(assistantEntity).ApprovedItemsWallet;
        ItemTypesView kinds = carried.GetItemsTypes();
        for (int i = 0; i < kinds.Count; i++)
        {
            // A kind can be listed with a count of zero, and such a kind must not pick a customer.
            if (carried[kinds[i]] < 1)
            {
                continue;
            }

            Entity found = FindCustomerTargetContainer(bar, carrierType, kinds[i]);
            if (!found.IsNull)
            {
                return found;
            }
        }

        return Entity.Null;
    }
}
