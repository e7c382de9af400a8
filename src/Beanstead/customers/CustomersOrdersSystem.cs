/*
 * Gives orders to strolling customers, with one attempt per level zone in each run. Run rebuilds
 * the order counts per zone, then TryStartOrder finds the nearest suitable stroller, checks the
 * limits and tries the scripted sequence before a random order. Both routes fill the shared lines
 * list and call StartOrder, which writes it to the customer's container or to a free table.
 * Completed orders are handled last, even while new ones are locked, and their counts in the save
 * decide when a blocking scripted order lets the zone go on.
 */
using System.Numerics;
using Beanstead.Data;
using Beanstead.Frame;
using Beanstead.Items;
using Beanstead.Persistence;
using Engine;
using Library.Ecs;

namespace Beanstead.Customers;

/// <summary>
/// Turns strollers near a shop zone's entrance into buyers: a single customer queues at the coffee bar, a group
/// takes a free table. Orders come from the zone's scripted sequence first, then from a weighted draw among what
/// the shop can make. Also counts the orders that were completed.
/// </summary>
public sealed class CustomersOrdersSystem : IEcsInitSystem, IEcsRunSystem
{
    // Filled by injection; a scene without level data or save starts no orders.
    private readonly LevelData? levelData = null;
    private readonly SaveData? saveData = null;
    private readonly RuntimeData runtimeData = null!;
    private readonly EcsFilter<Inc<CoffeeBar, ItemsZoneLink, Active>> activeBars = null!;
    private readonly EcsFilter<Inc<Table, ItemsZoneLink, Occupied>> occupiedTables = null!;
    private readonly EcsFilter<Inc<Table, ItemsZoneLink, Active>, Exc<Occupied>> freeTables = null!;
    private readonly EcsFilter<Inc<Customer, WalkingAround>> strollers = null!;
    private readonly EcsFilter<Inc<OrderCompletedEvent>> completedOrders = null!;
    private readonly EcsPool<CoffeeBar> barPool = null!;
    private readonly EcsPool<ItemsZoneLink> zoneLinkPool = null!;
    private readonly EcsPool<Table> tablePool = null!;
    private readonly EcsPool<Occupied> occupiedPool = null!;
    private readonly EcsPool<Customer> customerPool = null!;
    private readonly EcsPool<CustomerInGroup> inGroupPool = null!;
    private readonly EcsPool<CustomersGroup> groupPool = null!;
    private readonly EcsPool<WalkingAround> walkingAroundPool = null!;
    private readonly EcsPool<CustomerInQueue> inQueuePool = null!;
    private readonly EcsPool<CustomerAtTable> atTablePool = null!;
    private readonly EcsPool<ItemsContainer> containerPool = null!;
    private readonly EcsPool<SequenceOrder> sequenceOrderPool = null!;
    private readonly EcsPool<SpecialOrder> specialOrderPool = null!;
    private readonly EcsPool<OrderCompletedEvent> completedPool = null!;
    /// <summary>
    /// Orders now running in each zone, rebuilt by CountOrders before any new order is considered.
    /// </summary>
    private readonly Dictionary<ZoneId, int> ordersInZones = new(ZoneIdComparer.Instance);
    /// <summary>
    /// Working list for one random order; picked entries are removed from it, so it is refilled
    /// from the zone's data each time.
    /// </summary>
    private readonly List<AllowedOrderItemData> candidates = new(8);
    /// <summary>
    /// Carries the items of the order being started into StartOrder, so it must be filled before
    /// that call.
    /// </summary>
    private readonly List<OrderItemData> lines = new(8);
    // The run's seeded random when there is one; Init makes its own otherwise.
    private GameRandom? random;

    public void Init() => random ??= new GameRandom();

    public void Run()
    {
        if (levelData is not null && saveData is not null)
        {
            CountOrders();
            if (!saveData.IsCustomersLock)
            {
                IReadOnlyList<LevelZoneData> zones = levelData.Orders.LevelZones;
                for (int i = 0; i < zones.Count; i++)
                {
                    TryStartOrder(zones[i]);
                }
            }
        }

        CountCompletedOrders();
    }

    private void CountOrders()
    {
        ordersInZones.Clear();
        IReadOnlyList<LevelZoneData> zones = levelData!.Orders.LevelZones;
        for (int i = 0; i < zones.Count; i++)
        {
            ordersInZones[zones[i].ZoneId] = 0;
        }

        // A bar adds the customers in its slots, while a table adds one order however many sit at
        // it. Slots holding 2, 0 and 1 plus two occupied tables in the same zone give 5.
        foreach (Entity bar in activeBars)
        {
            int queued = 0;
            foreach (CustomerInQueueSlot slot in barPool.Get(bar).CustomersQueueSlots)
            {
                queued += slot.CustomersCount;
            }

            ZoneId zone = zoneLinkPool.Get(bar).ZoneId;
            // The default of 0 lets a bar count even when its zone is not among the level's zones.
            ordersInZones[zone] = ordersInZones.GetValueOrDefault(zone) + queued;
        }

        foreach (Entity table in occupiedTables)
        {
            ZoneId zone = zoneLinkPool.Get(table).ZoneId;
            ordersInZones[zone] = ordersInZones.GetValueOrDefault(zone) + 1;
        }
    }

    private void TryStartOrder(LevelZoneData zone)
    {
        Entity candidate = FindCandidate(zone);
        if (candidate.IsNull)
        {
            return;
        }

        // A group can only order at a table. Without a free one the zone waits, and no other
        // stroller is tried in this run.
        bool isInGroup = inGroupPool.Has(candidate);
        if (isInGroup && freeTables.Count == 0)
        {
            return;
        }

        // The count must be below the limit: with a limit of 3, two running orders allow another
        // and three do not. A zone must also be among the available ones.
        if (ordersInZones.GetValueOrDefault(zone.ZoneId) >= zone.Limit || !runtimeData.AvailableZones.Contains(zone.ZoneId))
        {
            return;
        }

        // True means the zone is settled for this run, by a started scripted order or by waiting
        // on a blocker. Only false opens the way to a random order.
        if (!TryStartSequenceOrder(zone, candidate, isInGroup))
        {
            StartRandomOrder(zone, candidate, isInGroup);
        }
    }

    private Entity FindCandidate(LevelZoneData zone)
    {
        Entity nearest = Entity.Null;
        // Starting from this value makes it the cut-off: with 5, a stroller at exactly 5 is too
        // far, one at 4 is taken, and after that only one closer than 4 replaces it. On a tie the
        // first one found stays.
        float nearestDistance = zone.MinDistanceToEntrance;
        foreach (Entity customer in strollers)
        {
            bool isInGroup = inGroupPool.Has(customer);
            // Any other filter value lets both singles and group members through.
            if ((zone.CustomersFilter == CustomersFilter.SingleCustomersOnly && isInGroup)
                || (zone.CustomersFilter == CustomersFilter.CustomersInGroupOnly && !isInGroup))
            {
                continue;
            }

            float distance = Vector3.Distance(customerPool.Get(customer).Transform.Position, zone.EntrancePosition);
            if (distance < nearestDistance)
            {
                nearestDistance = distance;
                nearest = customer;
            }
        }

        return nearest;
    }

    private bool TryStartSequenceOrder(LevelZoneData zone, Entity candidate, bool isInGroup)
    {
        // The number of scripted orders already started in this zone, which is also the index of
        // the next one: after 2 starts, sequence[2] is due.
        int started = runtimeData.CurrentSequenceOrderIndices.GetValueOrDefault(zone.ZoneId);
        SequenceOrderData[] sequence = zone.SequenceOrders ?? [];
        int completed = saveData!.CompletedSequenceOrderIndices.GetValueOrDefault(zone.ZoneId);
        // The last started order holds the zone while it is a blocker and fewer orders are
        // completed than started. With 2 started and 1 completed, sequence[1] is the one checked;
        // returning true keeps random orders back as well.
        if (started > 0 && started <= sequence.Length && sequence[started - 1].IsBlocker && completed < started)
        {
            return true;
        }

        // The sequence is used up or empty, so the caller may draw a random order.
        if (started >= sequence.Length)
        {
            return false;
        }

        lines.Clear();
        lines.AddRange(sequence[started].OrderItems ?? []);
        Entity owner = StartOrder(candidate, isInGroup);
        // Marks the customer or table as owner, so CountCompletedOrders can credit the completion
        // to the zone's sequence.
        sequenceOrderPool.Get(owner);
        runtimeData.CurrentSequenceOrderIndices[zone.ZoneId] = started + 1;
        return true;
    }

    private void StartRandomOrder(LevelZoneData zone, Entity candidate, bool isInGroup)
    {
        candidates.Clear();
        foreach (AllowedOrderItemData allowed in zone.AllowedOrderItems ?? [])
        {
            if (runtimeData.ItemsAvailableForCustomers.Contains(allowed.ItemType))
            {
                candidates.Add(allowed);
            }
        }

        // With nothing to offer, the candidate keeps strolling and can be considered again in a
        // later run.
        if (candidates.Count == 0)
        {
            return;
        }

        int groupSize = isInGroup ? GroupMembers(candidate).Count : 1;
        // Capped because each picked candidate is removed, so none is used twice in one order. A
        // draw of 4 with 3 candidates gives 3 lines.
        int lineCount = Math.Min(random!.RangeInclusive(zone.MinOrderItems, zone.MaxOrderItems), candidates.Count);
        lines.Clear();
        for (int i = 0; i < lineCount; i++)
        {
            int chosen = ChooseByWeight(candidates, random!);
            AllowedOrderItemData item = candidates[chosen];
            candidates.RemoveAt(chosen);
            // The drawn count is per person: 2 for a group of 3 makes a line of 6, while a single
            // customer keeps 2.
            lines.Add(new OrderItemData { ItemType = item.ItemType, ItemsCount = groupSize * random!.Range(item.MinCount, item.MaxCount) });
        }

        StartOrder(candidate, isInGroup);
    }

    /// <summary>
    /// Index of the weighted pick for a draw x in [0, total weight): the first candidate whose weight is above
    /// what is left of x, so each is chosen in proportion to its weight; the first one when every weight is 0.
    /// </summary>
    public static int ChooseByWeight(IReadOnlyList<AllowedOrderItemData> items, int draw)
    {
        // With weights 2, 0 and 3, a draw of 1 picks index 0. A draw of 2 falls to 0 after the
        // first item, cannot be below the weight of 0, and picks index 2.
        for (int i = 0; i < items.Count; i++)
        {
            // Negative weights count as 0, as they do in the total, so the draw and the walk
            // agree.
            int weight = Math.Max(0, items[i].Weight);
            if (draw < weight)
            {
                return i;
            }

            draw -= weight;
        }

        // An empty list also ends here, so the caller must make sure there is an item at index 0.
        return 0;
    }

    /// <summary>
    /// Adds up the weights, draws below the total and leaves the choice to the public overload.
    /// </summary>
    private static int ChooseByWeight(List<AllowedOrderItemData> items, GameRandom random)
    {
        int total = 0;
        foreach (AllowedOrderItemData item in items)
        {
            total += Math.Max(0, item.Weight);
        }

        return ChooseByWeight(items, random.Range(0, total));
    }

    /// <summary>
    /// Needs a customer that has CustomerInGroup. This is the group's own list, so it must not be
    /// changed while a caller loops over it.
    /// </summary>
    private List<Entity> GroupMembers(Entity customer) => groupPool.Get(inGroupPool.Get(customer).CustomersGroupEntity).CustomersInGroupEntities;

    // Returns the owner of the order: the customer, or the table for a group.
    private Entity StartOrder(Entity candidate, bool isInGroup)
    {
        if (!isInGroup)
        {
            StartOnCustomer(candidate);
            return candidate;
        }

        // TryStartOrder has already made sure a free table exists; with none, this would be a null
        // entity and there would be no table to write the order to.
        Entity table = RandomFreeTable();
        ref Table tableData = ref tablePool.Get(table);
        tableData.CurrentOrderItems ??= [];
        tableData.CurrentOrderItems.Clear();
        // The items are copied because lines is cleared and refilled for the next order.
        tableData.CurrentOrderItems.AddRange(lines);
        // freeTables excludes this component and occupiedTables requires it, so the mark both
        // reserves the table and makes it count towards the zone's limit.
        occupiedPool.Get(table);
        // The whole group goes to the table, not just the member found near the entrance.
        foreach (Entity member in GroupMembers(candidate))
        {
            if (!member.IsAlive || !customerPool.Has(member))
            {
                continue;
            }

            // Slot -1 means no seat yet; CustomersDestroySystem then has no seat to free.
            atTablePool.Replace(member, new CustomerAtTable { State = CustomerAtTableState.StartBuying, CurrentTableEntity = table, TableSlotIndex = -1 });
            if (containerPool.Has(member))
            {
                // No item types are added here, since the group's order is held by the table.
                containerPool.Get(member).ItemsFilter.Reset(ItemsFilterCondition.IncludeOnly);
            }

            // Without the mark the member drops out of the strollers, so it cannot be picked for a
            // second order.
            walkingAroundPool.Remove(member);
        }

        return table;
    }

    private void StartOnCustomer(Entity customer)
    {
        // The bar is not chosen here; the customer only enters the buying state with no slot
        // given.
        inQueuePool.Replace(customer, new CustomerInQueue { State = CustomerInQueueState.StartBuying, CoffeeBarQueueSlotIndex = -1 });
        ref ItemsContainer container = ref containerPool.Get(customer);
        container.ItemsFilter.Reset(ItemsFilterCondition.IncludeOnly);
        container.ItemsFillTarget.Clear();
        int total = 0;
        // Each line names an accepted type and its amount, and the wallet limit is the sum: lines
        // of 2 and 3 give 5.
        foreach (OrderItemData line in lines)
        {
            container.ItemsFilter.ItemTypes!.Add(line.ItemType);
            container.ItemsFillTarget[line.ItemType] = line.ItemsCount;
            total += line.ItemsCount;
        }

        container.StoredItemsWallet.SetLimit(total);
        walkingAroundPool.Remove(customer);
    }

    private Entity RandomFreeTable() => CustomerPlaces.RandomOf(freeTables.Filter, random!);

    private void CountCompletedOrders()
    {
        foreach (Entity eventEntity in completedOrders)
        {
            OrderCompletedEvent completed = completedPool.Get(eventEntity);
            Entity owner = completed.OrderOwnerEntity;
            // An owner is credited for a special order or a scripted one, not both. A dead owner
            // gets neither, but the order still adds to the overall count below.
            if (owner.IsAlive && specialOrderPool.Has(owner))
            {
                saveData?.CurrentSpecialOrdersIds.Remove(specialOrderPool.Get(owner).SpecialOrderId);
                specialOrderPool.Remove(owner);
            }
            else if (owner.IsAlive && sequenceOrderPool.Has(owner))
            {
                // Removed so that a later order of the same owner, such as a table, is not
                // credited to the sequence again.
                sequenceOrderPool.Remove(owner);
                if (saveData is not null)
                {
                    // This is the count TryStartSequenceOrder compares with the started orders, so
                    // raising it can release a blocker.
                    saveData.CompletedSequenceOrderIndices[completed.ZoneId] = saveData.CompletedSequenceOrderIndices.GetValueOrDefault(completed.ZoneId) + 1;
                }
            }

            if (saveData is not null)
            {
                saveData.CompletedOrdersCount++;
            }
        }
    }
}
