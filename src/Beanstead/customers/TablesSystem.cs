/*
 * Takes every table through a cycle of waiting, serving and resetting; the current step is kept in
 * the table's State, and each Run calls the one handler for it. WaitForCustomers copies the order
 * into the container's fill target and opens the item filters, RunOrder feeds the plates and
 * decides when the order ends, FinishOrder pays and clears up, and WaitForReset reopens the table.
 * The fill target links these steps: RunOrder sums it as what is still to be plated, and
 * FinishOrder subtracts it from the order to find what to charge. Init has to come first, since it
 * puts tables into the waiting state.
 */
using Beanstead.Data;
using Beanstead.Frame;
using Beanstead.Items;
using Beanstead.Progression;
using Engine;
using Engine.Logging;
using Library.Ecs;

namespace Beanstead.Customers;

/// <summary>
/// Runs every table's order: opens it when the first member sits, moves delivered drinks onto the plates of the
/// seated members, lets each plate's drinks be consumed a while after they land, pays when everything ordered is
/// gone (or the table got angry with empty plates) and takes new customers after a pause once every seat is free.
/// </summary>
public sealed class TablesSystem : IEcsInitSystem, IEcsRunSystem
{
    // Items plated this many eat times ago are consumed; a fresh one starts its block at ten.
    private const float BlockedEatTimes = 10f;
    /// <summary>
    /// A block starts at 10 eat times and the drink goes once it is down to 9, so it rests for one
    /// eat time. With an EatTime of 3 seconds the block starts at 30 and the drink is consumed at
    /// 27 or below.
    /// </summary>
    private const float ConsumedEatTimes = 9f;

    // Filled by injection.
    private readonly StaticData staticData = null!;
    private readonly EngineRuntime runtime = null!;
    private readonly EcsWorld world = null!;
    private readonly EcsFilter<Inc<Table, OrderOwner, ItemsContainer, ItemsZoneLink>> tables = null!;
    /// <summary>
    /// Wider than the filter above: Init prepares anything with a Table, while Run handles only
    /// tables that also have an order owner, a container and a zone link.
    /// </summary>
    private readonly EcsFilter<Inc<Table>> allTables = null!;
    private readonly EcsFilter<Inc<ItemsContainerChangedEvent>> changedEvents = null!;
    private readonly EcsPool<Table> tablePool = null!;
    private readonly EcsPool<OrderOwner> ownerPool = null!;
    private readonly EcsPool<ItemsContainer> containerPool = null!;
    private readonly EcsPool<ItemsStorage> storagePool = null!;
    private readonly EcsPool<ItemsZoneLink> zoneLinkPool = null!;
    private readonly EcsPool<Occupied> occupiedPool = null!;
    private readonly EcsPool<ItemInMovement> inMovementPool = null!;
    private readonly EcsPool<ItemInDeliveryRequest> inDeliveryPool = null!;
    private readonly EcsPool<ItemInStorage> inStoragePool = null!;
    private readonly EcsPool<ItemShiftingInStorage> shiftingPool = null!;
    private readonly EcsPool<TemporaryBlocked> blockedPool = null!;
    private readonly EcsPool<DestroyItemRequest> destroyItemPool = null!;
    private readonly EcsPool<DestroyRequest> destroyPool = null!;
    private readonly EcsPool<UpdateStorageRequest> updateStoragePool = null!;
    private readonly EcsPool<ItemsContainerChangedEvent> changedEventPool = null!;
    private readonly EcsPool<TransferItemRequest> transferPool = null!;
    private readonly EcsPool<OrderCompletedEvent> completedPool = null!;

    private EconomicsData Economics => staticData.EconomicsData ?? throw new InvalidOperationException("Static data has no economics data.");

    private ItemsData ItemsData => staticData.ItemsData ?? throw new InvalidOperationException("Static data has no items data.");

    public void Init()
    {
        foreach (Entity entity in allTables)
        {
            ref Table table = ref tablePool.Get(entity);
            table.State = TableState.WaitingForCustomers;
            // Keeps an order that is already filled in and replaces only null, so the later loops
            // and Clear calls always have a list to work on.
            table.CurrentOrderItems ??= [];
            if (containerPool.Has(entity))
            {
                // Under an include-only filter just the listed kinds are accepted. Allow adds to
                // that list when an order opens, and FinishOrder empties it again.
                CloseFilter(ref containerPool.Get(entity));
            }

            for (int i = 0; i < table.CustomersSlots.Length; i++)
            {
                table.CustomersSlots[i].State = TableSlotState.Free;
                Entity plate = table.CustomersSlots[i].PlateEntity;
                if (plate.IsAlive && containerPool.Has(plate))
                {
                    CloseFilter(ref containerPool.Get(plate));
                }
            }
        }
    }

    public void Run()
    {
        float deltaTime = runtime.Time.DeltaTime;
        foreach (Entity entity in tables)
        {
            switch (tablePool.Get(entity).State)
            {
                case TableState.None:
                    break;
                case TableState.WaitingForCustomers:
                    WaitForCustomers(entity);
                    break;
                case TableState.OrderInProgress:
                    RunOrder(entity);
                    break;
                case TableState.OrderCompleted:
                    WaitForReset(entity, deltaTime);
                    break;
                default:
                    throw new InvalidOperationException(Log.Format("Unknown table state: {0}", (int)tablePool.Get(entity).State));
            }
        }
    }

    /// <summary>
    /// Opens the order on the first run that finds an occupied seat; a reserved seat is not enough.
    /// The order lines must be in CurrentOrderItems by then, because they are read only here and at
    /// payment. With no lines and empty plates, the next run finishes the order unserved.
    /// </summary>
    private void WaitForCustomers(Entity entity)
    {
        ref Table table = ref tablePool.Get(entity);
        if (!HasSeat(table, TableSlotState.Occupied))
        {
            return;
        }

        ownerPool.Get(entity).IsOrderInProgress = true;
        ref ItemsContainer container = ref containerPool.Get(entity);
        int total = 0;
        foreach (OrderItemData line in table.CurrentOrderItems)
        {
            container.ItemsFillTarget[line.ItemType] = line.ItemsCount;
            Allow(ref container, line.ItemType);
            for (int i = 0; i < table.CustomersSlots.Length; i++)
            {
                Entity plate = table.CustomersSlots[i].PlateEntity;
                if (containerPool.Has(plate))
                {
                    // Plates get the same kinds as the table, since each has a filter of its own
                    // that would otherwise stay closed to the drinks passed on to it.
                    Allow(ref containerPool.Get(plate), line.ItemType);
                }
            }

            total += line.ItemsCount;
        }

        // The limit is the whole order: lines of 2 and 1 let the table hold 3 items.
        container.StoredItemsWallet.SetLimit(total);
        table.State = TableState.OrderInProgress;
    }

    private void RunOrder(Entity entity)
    {
        ref Table table = ref tablePool.Get(entity);
        ref OrderOwner owner = ref ownerPool.Get(entity);
        ref ItemsContainer container = ref containerPool.Get(entity);

        int remaining = 0;
        ItemTypesView targetTypes = container.ItemsFillTarget.GetItemsTypes();
        for (int i = 0; i < targetTypes.Count; i++)
        {
            // Clamping at zero keeps a negative target of one kind from hiding drinks still
            // missing of another.
            remaining += Math.Max(0, container.ItemsFillTarget[targetTypes[i]]);
        }

        bool platesEmpty = true;
        for (int i = 0; i < table.CustomersSlots.Length; i++)
        {
            Entity plate = table.CustomersSlots[i].PlateEntity;
            if (containerPool.Has(plate) && containerPool.Get(plate).StoredItemsWallet.CurrentCount >= 1)
            {
                platesEmpty = false;
                break;
            }
        }

        // Nothing ends while a plate still holds a drink. If 2 of 3 drinks were plated and eaten,
        // remaining is 1: a calm table goes on waiting, an angry one finishes without the third.
        bool finished = platesEmpty && (remaining == 0 || owner.Mood == OrderMood.Angry);
        // Approved items include those still on their way, so when they equal what is left to
        // plate, nothing more has to be brought. With 3 ordered and 1 plated, that is reached at 2
        // approved. The flag is not raised again until the next order opens.
        if (container.StoredItemsWallet.ApprovedCount == remaining || finished)
        {
            owner.IsOrderInProgress = false;
        }

        foreach (Entity eventEntity in changedEvents)
        {
            ItemsContainerChangedEvent changed = changedEventPool.Get(eventEntity);
            // Only a gain on this table's own container counts. It restarts the mood clock,
            // whereas drinks leaving for a plate, with a negative delta, do not.
            if (changed.ContainerEntity == entity && changed.DeltaItemCount > 0)
            {
                owner.Mood = OrderMood.Happy;
                owner.CurrentWaitingTime = 0f;
            }
        }

        if (finished)
        {
            // Drinks still flying to an angry table would land after it has been emptied: take no more and
            // finish once they are in.
            if (container.StoredItemsWallet.CurrentCount != container.StoredItemsWallet.ApprovedCount)
            {
                container.ItemsFilter.ItemTypes?.Clear();
                return;
            }

            FinishOrder(entity);
            return;
        }

        // Requests are new entities, which may grow the pools: no references into them from here on.
        CustomerAtTableSlot[] slots = table.CustomersSlots;
        float eatTime = staticData.CustomersData.EatTime;
        for (int i = 0; i < slots.Length; i++)
        {
            CustomerAtTableSlot slot = slots[i];
            if (!containerPool.Has(slot.PlateEntity))
            {
                continue;
            }

            int onPlate = containerPool.Get(slot.PlateEntity).StoredItemsWallet.CurrentCount;
            // A plate gets its next drink only when it is empty and its member is still seated.
            // The request is repeated on each run until something lands.
            if (slot.State == TableSlotState.Occupied && onPlate == 0)
            {
                transferPool.Replace(world.NewEntity(), new TransferItemRequest
                {
                    SourceContainerEntity = entity,
                    TargetContainerEntity = slot.PlateEntity,
                    CarrierType = ItemsCarrierType.Table,
                    IsCutLimitNeeded = true,
                });
            }

            // Does not look at the seat's state, so drinks left on a plate are consumed even after
            // the member has gone, and the plate can become empty as the end of the order
            // requires.
            if (onPlate >= 1 && storagePool.Has(slot.PlateEntity))
            {
                Consume(storagePool.Get(slot.PlateEntity).LinkedEntities, eatTime);
            }
        }
    }

    /// <summary>
    /// Works in two stages: the first visit to a resting drink starts its block, and later visits
    /// compare the time left with the threshold. The countdown itself is not done here.
    /// </summary>
    private void Consume(List<Entity> items, float eatTime)
    {
        for (int i = items.Count - 1; i >= 0; i--)
        {
            Entity item = items[i];
            // A drink still travelling has not started its rest, and one already marked for
            // destruction must not be handled twice.
            if (inMovementPool.Has(item) || inDeliveryPool.Has(item) || destroyItemPool.Has(item))
            {
                continue;
            }

            if (eatTime <= 0f)
            {
                // The returned component is ignored; the call is there to put the request on the
                // item. Without an eat time there is nothing to wait for, so no block is started.
                destroyItemPool.Get(item);
            }
            else if (!blockedPool.Has(item))
            {
                blockedPool.Replace(item, new TemporaryBlocked { CurrentBlockedTime = BlockedEatTimes * eatTime });
            }
            else if (blockedPool.Get(item).CurrentBlockedTime <= ConsumedEatTimes * eatTime)
            {
                destroyItemPool.Get(item);
            }
        }
    }

    private void FinishOrder(Entity entity)
    {
        // Both are fetched before anything changes, so missing static data throws while the order
        // is still intact.
        ItemsData itemsData = ItemsData;
        EconomicsData economics = Economics;
        Table table = tablePool.Get(entity);
        ItemsContainer container = containerPool.Get(entity);
        OrderMood mood = ownerPool.Get(entity).Mood;

        int sum = 0;
        bool served = false;
        foreach (OrderItemData line in table.CurrentOrderItems)
        {
            int notPlated = container.ItemsFillTarget.Has(line.ItemType) ? container.ItemsFillTarget[line.ItemType] : 0;
            // Charges only for what reached a plate: 3 ordered, 1 left in the target and a price
            // of 5 give (3 - 1) * 5 = 10. A kind without a price adds 0. This must run before the
            // order lines are cleared below.
            sum += (line.ItemsCount - notPlated) * economics.ItemsCostsHash.GetValueOrDefault(line.ItemType);
            served |= line.ItemsCount > notPlated;
        }

        table.CurrentOrderItems.Clear();
        container.ItemsFilter.ItemTypes?.Clear();
        for (int i = 0; i < table.CustomersSlots.Length; i++)
        {
            Entity plate = table.CustomersSlots[i].PlateEntity;
            if (containerPool.Has(plate))
            {
                containerPool.Get(plate).ItemsFilter.ItemTypes?.Clear();
            }
        }

        // An angry table may still hold drinks it never plated; they leave with the order.
        EmptyTable(entity);

        // The fill target stays until the table reopens, so whoever counts the finished order still sees it.
        ref Table current = ref tablePool.Get(entity);
        current.State = TableState.OrderCompleted;
        current.CurrentResetTime = current.ResetTime;

        ZoneId zone = zoneLinkPool.Get(entity).ZoneId;
        // Uses the mood read at the start of the method and pays at the reward point, or at the
        // table itself if it has none.
        OrderReward.Pay(world, economics, itemsData, (table.RewardTransform ?? table.Transform).Position, sum, mood);
        completedPool.Replace(world.NewEntity(), new OrderCompletedEvent { OrderOwnerEntity = entity, ZoneId = zone, IsServed = served });
    }

    /// <summary>
    /// Takes stored items off the table and brings its wallets and counters to zero together, so
    /// the next order starts from an empty container. Plates are not touched; RunOrder finishes
    /// only when they are empty.
    /// </summary>
    private void EmptyTable(Entity entity)
    {
        ref ItemsContainer container = ref containerPool.Get(entity);
        if (storagePool.Has(entity))
        {
            List<Entity> linked = storagePool.Get(entity).LinkedEntities;
            for (int i = 0; i < linked.Count; i++)
            {
                Entity item = linked[i];
                if (!item.IsAlive)
                {
                    continue;
                }

                // The storage components come off before destruction is requested, so the item no
                // longer counts as stored while it waits to be destroyed.
                inStoragePool.Remove(item);
                shiftingPool.Remove(item);
                destroyPool.Get(item);
            }

            linked.Clear();
            updateStoragePool.Get(entity);
        }

        ItemTypesView current = container.CurrentItemsWallet.GetItemsTypes();
        for (int i = 0; i < current.Count; i++)
        {
            container.CurrentItemsWallet[current[i]] = 0;
        }

        ItemTypesView approved = container.ApprovedItemsWallet.GetItemsTypes();
        for (int i = 0; i < approved.Count; i++)
        {
            container.ApprovedItemsWallet[approved[i]] = 0;
        }

        container.StoredItemsWallet.DecrementCurrent(container.StoredItemsWallet.CurrentCount);
        container.StoredItemsWallet.DecrementApproved(container.StoredItemsWallet.ApprovedCount);
    }

    private void WaitForReset(Entity entity, float deltaTime)
    {
        ref Table table = ref tablePool.Get(entity);
        // Keeps falling below zero while seats are taken. With a reset time of 2 seconds and a
        // last member leaving after 5, the table reopens on the next run without a further pause.
        table.CurrentResetTime -= deltaTime;

        // Members still on their way leave on their own; the table reopens only once all of them are gone.
        if (table.CurrentResetTime > 0f || HasSeat(table, TableSlotState.Reserved) || HasSeat(table, TableSlotState.Occupied))
        {
            return;
        }

        ref OrderOwner owner = ref ownerPool.Get(entity);
        owner.CurrentWaitingTime = 0f;
        owner.Mood = OrderMood.Happy;
        // Removes the finished order's leftovers, which RunOrder would otherwise add to the next
        // order's remaining count.
        containerPool.Get(entity).ItemsFillTarget.Clear();
        occupiedPool.Remove(entity);
        table.State = TableState.WaitingForCustomers;
    }

    private static bool HasSeat(in Table table, TableSlotState state)
    {
        for (int i = 0; i < table.CustomersSlots.Length; i++)
        {
            if (table.CustomersSlots[i].State == state)
            {
                return true;
            }
        }

        return false;
    }

    private static void CloseFilter(ref ItemsContainer container)
        => container.ItemsFilter.Reset(ItemsFilterCondition.IncludeOnly);

    private static void Allow(ref ItemsContainer container, ItemType itemType)
    {
        // Creates the list on first use and skips kinds already in it, so two order lines of one
        // kind leave a single entry.
        List<ItemType> types = container.ItemsFilter.ItemTypes ??= [];
        if (!types.Contains(itemType))
        {
            types.Add(itemType);
        }
    }
}
