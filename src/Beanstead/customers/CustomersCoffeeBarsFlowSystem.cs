/*
 * Runs a per-buyer state machine: each Run hands a buyer to the handler of its current state, and
 * the handler decides when to advance it. Buyers coordinate through CustomersCount in the bar's
 * queue slots, which must rise and fall in step with each buyer's CoffeeBarQueueSlotIndex. A buyer
 * at a served place is exposed through the bar's CustomTargetEntities and gets an OrderOwner,
 * whose mood can end the order early. FinishOrder frees the place, pays, raises the completed
 * event and leaves the buyer in GettingOut, which Run ignores. Init must come before Run, as
 * FinishOrder draws a random exit.
 */
using System.Numerics;
using Beanstead.Data;
using Beanstead.Frame;
using Beanstead.Hero;
using Beanstead.Items;
using Engine;
using Engine.Logging;
using Engine.Navigation;
using Library.Binding;
using Library.Ecs;

namespace Beanstead.Customers;

/// <summary>
/// Walks each single buyer through the coffee bar: a place in the queue, moving up as places free, waiting to
/// be served at the front, paying (cash pile, tip and a mood reaction) and walking out. Avoidance priorities
/// change with the state and the distance left, so the crowd at the counter keeps moving.
/// </summary>
public sealed class CustomersCoffeeBarsFlowSystem : IEcsInitSystem, IEcsRunSystem
{
    public const float MinDistanceToCustomerTarget = 0.85f;
    /// <summary>
    /// Compared with a squared length to spare a square root; 0.1 corresponds to a speed of about
    /// 0.32.
    /// </summary>
    public const float StandingSpeedSquared = 0.1f;

    // Filled by injection.
    private readonly EngineRuntime runtime = null!;
    private readonly EcsWorld world = null!;
    private readonly StaticData staticData = null!;
    private readonly EcsEntityGameObjectFactory factory = null!;
    /// <summary>
    /// Membership guarantees these three components, so the handlers read them without a Has check;
    /// the bar, its place, its zone link and the order owner are checked first.
    /// </summary>
    private readonly EcsFilter<Inc<Customer, CustomerInQueue, ItemsContainer>> buyers = null!;
    private readonly EcsFilter<Inc<CoffeeBar, Active>> activeBars = null!;
    private readonly EcsFilter<Inc<CustomerDestroyZone>> exits = null!;
    private readonly EcsPool<Customer> customerPool = null!;
    private readonly EcsPool<CustomerInQueue> inQueuePool = null!;
    private readonly EcsPool<ItemsContainer> containerPool = null!;
    private readonly EcsPool<CoffeeBar> barPool = null!;
    private readonly EcsPool<InteractionPlace> placePool = null!;
    private readonly EcsPool<ItemsZoneLink> zoneLinkPool = null!;
    private readonly EcsPool<OrderOwner> ownerPool = null!;
    private readonly EcsPool<WalkingAway> walkingAwayPool = null!;
    private readonly EcsPool<CustomerDestroyZone> exitPool = null!;
    private readonly EcsPool<OrderCompletedEvent> completedPool = null!;
    // The run's seeded random when there is one; Init makes its own otherwise.
    private GameRandom? random;

    private CustomersData Customers => staticData.CustomersData;

    /// <summary>
    /// Keeps a random that is already set, so a seeded run stays repeatable.
    /// </summary>
    public void Init() => random ??= new GameRandom();

    public void Run()
    {
        float deltaTime = runtime.Time.DeltaTime;
        foreach (Entity entity in buyers)
        {
            // Taken by reference so that state, place and timers written by the handlers land in
            // the pool rather than in a copy.
            ref CustomerInQueue buyer = ref inQueuePool.Get(entity);
            switch (buyer.State)
            {
                case CustomerInQueueState.None:
                case CustomerInQueueState.GettingOut:
                    break;
                case CustomerInQueueState.StartBuying:
                    StartBuying(entity, ref buyer);
                    break;
                case CustomerInQueueState.MovingToCoffeeBar:
                    MoveToBar(entity, ref buyer, deltaTime);
                    break;
                case CustomerInQueueState.WaitingItems:
                    WaitItems(entity, ref buyer, deltaTime);
                    break;
                case CustomerInQueueState.PaysForItems:
                    buyer.CurrentPayingTime -= deltaTime;
                    if (buyer.CurrentPayingTime <= 0f)
                    {
                        FinishOrder(entity, ref buyer);
                    }

                    break;
                default:
                    throw new InvalidOperationException(Log.Format("Unknown customer in queue state: {0}", buyer.State));
            }
        }
    }

    /// <summary>
    /// The place a newcomer takes: from the back, the first empty place that is the front one or stands right
    /// behind a taken one; the last place (shared) when the queue is full.
    /// </summary>
    public static int ChooseQueuePlace(CustomerInQueueSlot[] slots)
    {
        // Counts of [1,1,0,0] give place 2, as place 3 has nobody ahead of it. Counts of [0,1,0]
        // also give 2 rather than the gap at the front, so a newcomer does not overtake; MoveUp
        // closes the gap. A full [1,1,1] gives 2, which then holds two customers.
        for (int p = slots.Length - 1; p >= 0; p--)
        {
            if (slots[p].CustomersCount == 0 && (p == 0 || slots[p - 1].CustomersCount > 0))
            {
                return p;
            }
        }

        return slots.Length - 1;
    }

    /// <summary>The avoidance priority of a queued customer that still has <paramref name="distance"/> to walk.</summary>
    public static int StayingInQueuePriority(CustomersData data, float distance)
        => Math.Max(data.MaxStayingInQueuePriority - GameMath.RoundToInt(data.CustomerDistancePriorityFactor * distance), data.MinStayingInQueuePriority);

    private void StartBuying(Entity entity, ref CustomerInQueue buyer)
    {
        // With no active bar the state stays StartBuying, so the search repeats on the next run.
        Entity bar = FirstActiveBar();
        if (bar.IsNull)
        {
            return;
        }

        buyer.CurrentCoffeeBarEntity = bar;
        // The bar is copied, but the copy refers to the same slot array, so the increment below
        // reaches the stored bar. Reserving the place at once, before the walk, makes later buyers
        // in this run see it as taken.
        CoffeeBar coffeeBar = barPool.Get(bar);
        int place = ChooseQueuePlace(coffeeBar.CustomersQueueSlots);
        buyer.CoffeeBarQueueSlotIndex = place;
        coffeeBar.CustomersQueueSlots[place].CustomersCount++;

        ref Customer customer = ref customerPool.Get(entity);
        customer.NavMeshAgent.SetDestination(coffeeBar.Transform.Position + coffeeBar.CustomersQueueSlots[place].Offset);
        customer.NavMeshAgent.AvoidancePriority = Customers.MovingToCoffeeBarPriority;
        customer.TargetRotationPosition = FacingPoint(coffeeBar, place);
        buyer.State = CustomerInQueueState.MovingToCoffeeBar;
    }

    private void MoveToBar(Entity entity, ref CustomerInQueue buyer, float deltaTime)
    {
        ref Customer customer = ref customerPool.Get(entity);
        NavMeshAgent agent = customer.NavMeshAgent;
        // Far from the counter the priority is fixed; within this distance it depends on what is
        // left to walk and is refreshed on a cooldown.
        if (agent.RemainingDistance <= Customers.MinDistanceToRecalculateQueuePriority)
        {
            RefreshPriority(ref buyer, customer, deltaTime);
        }
        else
        {
            agent.AvoidancePriority = Customers.MovingToCoffeeBarPriority;
        }

        // If the bar has lost its component, the buyer keeps its state and its last destination.
        if (!barPool.Has(buyer.CurrentCoffeeBarEntity))
        {
            return;
        }

        CoffeeBar coffeeBar = barPool.Get(buyer.CurrentCoffeeBarEntity);
        if (IsStandingAtTarget(customer))
        {
            Face(customer);
            // Indices count from zero, so a count of 2 serves places 0 and 1. A buyer standing
            // further back remains in this state and depends on MoveUp to bring it forward.
            if (buyer.CoffeeBarQueueSlotIndex < coffeeBar.SimultaneouslyServicingCustomersCount)
            {
                StartWaiting(entity, ref buyer, customer);
            }
        }

        MoveUp(ref buyer, ref customer, coffeeBar, updateRotation: true);
    }

    private void StartWaiting(Entity entity, ref CustomerInQueue buyer, in Customer customer)
    {
        if (placePool.Has(buyer.CurrentCoffeeBarEntity))
        {
            // The list is a reference type, so adding to it changes the place's own targets even
            // though the struct around it is not written back.
            List<Entity> targets = placePool.Get(buyer.CurrentCoffeeBarEntity).CustomTargetEntities;
            targets.Add(entity);
            if (targets.Count > 1)
            {
                SortByPlace(targets);
            }
        }

        // Replace starts the order afresh, with no mood and a zero waiting clock; WaitItems reads
        // the mood back from this component.
        ownerPool.Replace(entity, new OrderOwner
        {
            Transform = customer.Transform,
            Mood = OrderMood.None,
            IsOrderInProgress = true,
            CurrentWaitingTime = 0f,
        });
        buyer.State = CustomerInQueueState.WaitingItems;
        buyer.CurrentUpdatePriorityCooldown = Customers.UpdatePriorityCooldown;
    }

    private void WaitItems(Entity entity, ref CustomerInQueue buyer, float deltaTime)
    {
        ref Customer customer = ref customerPool.Get(entity);
        RefreshPriority(ref buyer, customer, deltaTime);

        ItemsContainer container = containerPool.Get(entity);
        bool isAngry = ownerPool.Has(entity) && ownerPool.Get(entity).Mood == OrderMood.Angry;
        // Anger ends the wait just as a complete order does, so both go through paying, and the
        // sum is worked out later from what has landed.
        if (IsOrderDone(container) || isAngry)
        {
            if (placePool.Has(buyer.CurrentCoffeeBarEntity))
            {
                // The buyer stops being a target here, yet its queue place stays counted until
                // FinishOrder, so nobody moves up into it while it pays.
                placePool.Get(buyer.CurrentCoffeeBarEntity).CustomTargetEntities.Remove(entity);
            }

            if (ownerPool.Has(entity))
            {
                ownerPool.Get(entity).IsOrderInProgress = false;
            }

            buyer.CurrentPayingTime = Customers.PayingTime;
            buyer.State = CustomerInQueueState.PaysForItems;
            return;
        }

        if (barPool.Has(buyer.CurrentCoffeeBarEntity))
        {
            CoffeeBar coffeeBar = barPool.Get(buyer.CurrentCoffeeBarEntity);
            MoveUp(ref buyer, ref customer, coffeeBar, updateRotation: true);
            MoveUp(ref buyer, ref customer, coffeeBar, updateRotation: false);
        }
    }

    /// <summary>Every ordered kind has landed in at least the ordered amount; units still flying do not count.</summary>
    public static bool IsOrderDone(in ItemsContainer container)
    {
        foreach (ItemType itemType in container.ItemsFillTarget.GetItemsTypes())
        {
            if (container.ItemsFillTarget.Has(itemType) && container.ApprovedItemsWallet[itemType] < container.ItemsFillTarget[itemType])
            {
                return false;
            }
        }

        // A target with no kinds also ends here, so an empty order counts as done.
        return true;
    }

    private void FinishOrder(Entity entity, ref CustomerInQueue buyer)
    {
        // A copy rather than a reference: its transform and agent are still needed after new
        // entities are made, when a reference into the pool could be stale.
        Customer customer = customerPool.Get(entity);
        OrderMood mood = ownerPool.Has(entity) ? ownerPool.Get(entity).Mood : OrderMood.Happy;

        // A customer paid before its clock ever ticked counts as happy.
        if (mood == OrderMood.None)
        {
            mood = OrderMood.Happy;
        }

        Entity barEntity = buyer.CurrentCoffeeBarEntity;
        bool hasBar = barPool.Has(barEntity);
        // Releases the place exactly once: the index becomes −1 just below, and a buyer without a
        // bar or a place has no count to give back.
        if (hasBar && buyer.CoffeeBarQueueSlotIndex >= 0)
        {
            barPool.Get(barEntity).CustomersQueueSlots[buyer.CoffeeBarQueueSlotIndex].CustomersCount--;
        }

        // Everything written through the references comes first: making entities below may move the pools.
        buyer.CoffeeBarQueueSlotIndex = -1;
        buyer.State = CustomerInQueueState.GettingOut;
        // The sum, the served flag and the zone are gathered before any entity is created. Without
        // economics data the sum is 0.
        int sum = staticData.EconomicsData is { } costs ? OrderSum(containerPool.Get(entity), costs) : 0;
        bool served = ReceivedAny(containerPool.Get(entity));
        ZoneId zone = zoneLinkPool.Has(barEntity) ? zoneLinkPool.Get(barEntity).ZoneId : ZoneId.CoffeeBar;
        walkingAwayPool.Get(entity);
        // Must follow the reading of the mood above, which the payment and the reaction still use
        // through the local variable.
        ownerPool.Remove(entity);
        // When the level has no exit, the fallback is the customer's own position, so it gets no
        // new place to walk to.
        customer.NavMeshAgent.SetDestination(CustomerPlaces.RandomExit(exits, exitPool, random!, customer.Transform.Position));
        customer.NavMeshAgent.AvoidancePriority = Customers.OrderFinishedQueuePriority;

        // Payment needs the bar and both data sets; if one is missing the customer still leaves
        // and the completed event is still raised.
        if (hasBar && staticData.EconomicsData is { } economics && staticData.ItemsData is { } items)
        {
            OrderReward.Pay(world, economics, items, barPool.Get(barEntity).RewardTransform.Position, sum, mood);
        }

        if (Customers.OrderMoodReactionsPrefabIds.TryGetValue(mood, out int reactionId))
        {
            factory.Produce(reactionId, customer.Transform, staticData.UiData.Orders.ReactionOffset);
        }

        // The event sits on an entity of its own and points back to the customer. IsServed is
        // false for one who leaves with nothing, such as an angry customer whose items never
        // landed.
        completedPool.Replace(world.NewEntity(), new OrderCompletedEvent { OrderOwnerEntity = entity, ZoneId = zone, IsServed = served });
    }

    private static bool ReceivedAny(in ItemsContainer container)
    {
        // One landed unit is enough, so a partly filled order counts as served.
        foreach (ItemType itemType in container.ApprovedItemsWallet.GetItemsTypes())
        {
            if (container.ApprovedItemsWallet[itemType] > 0)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>The price of what has landed: an angry customer who leaves early pays for what it got.</summary>
    public static int OrderSum(in ItemsContainer container, EconomicsData economics)
    {
        // Two landed units costing 5 and one costing 8 give 18. The ordered amounts play no part,
        // and kinds with nothing landed are skipped before their cost is looked up.
        int sum = 0;
        foreach (ItemType itemType in container.ApprovedItemsWallet.GetItemsTypes())
        {
            int count = container.ApprovedItemsWallet[itemType];
            if (count > 0)
            {
                sum += count * economics.ItemsCostsHash[itemType];
            }
        }

        return sum;
    }

    private void MoveUp(ref CustomerInQueue buyer, ref Customer customer, in CoffeeBar coffeeBar, bool updateRotation)
    {
        // Index 0 has nowhere to go and −1 holds no place, so both stop here. A call advances one
        // place at most. With counts [0,1,1], the buyer at 1 moves first and leaves [1,0,1], which
        // lets the one at 2 follow; if the latter is visited earlier, it waits for a later call.
        int index = buyer.CoffeeBarQueueSlotIndex;
        CustomerInQueueSlot[] slots = coffeeBar.CustomersQueueSlots;
        if (index < 1 || index >= slots.Length || slots[index - 1].CustomersCount != 0)
        {
            return;
        }

        // The decrement and the increment below are a pair: together they keep the total across
        // the slots equal to the number of buyers holding places.
        slots[index].CustomersCount--;
        index--;
        buyer.CoffeeBarQueueSlotIndex = index;
        slots[index].CustomersCount++;
        customer.NavMeshAgent.SetDestination(coffeeBar.Transform.Position + slots[index].Offset);
        if (updateRotation)
        {
            customer.TargetRotationPosition = FacingPoint(coffeeBar, index);
        }
    }

    private void RefreshPriority(ref CustomerInQueue buyer, in Customer customer, float deltaTime)
    {
        buyer.CurrentUpdatePriorityCooldown -= deltaTime;
        if (buyer.CurrentUpdatePriorityCooldown < 0.001f)
        {
            NavMeshAgent agent = customer.NavMeshAgent;
            // Uses the straight-line distance, not the path length. With a maximum of 50, a factor
            // of 10 and a minimum of 20, 1.2 units left gives 38, while 4 units gives 10 and is
            // raised to 20.
            agent.AvoidancePriority = StayingInQueuePriority(Customers, Vector3.Distance(customer.Transform.Position, agent.Destination));
            buyer.CurrentUpdatePriorityCooldown = Customers.UpdatePriorityCooldown;
        }
    }

    private static bool IsStandingAtTarget(in Customer customer)
    {
        NavMeshAgent agent = customer.NavMeshAgent;
        // Both tests are needed: a buyer held up by the crowd can be slow far from its place, and
        // one still walking can be near it.
        return agent.Velocity.LengthSquared() <= StandingSpeedSquared
            && Vector3.Distance(customer.Transform.Position, agent.Destination) <= MinDistanceToCustomerTarget;
    }

    private static void Face(in Customer customer)
    {
        Vector3 direction = customer.TargetRotationPosition - customer.Transform.Position;
        // Dropping the height keeps the customer upright. The length check below avoids
        // normalizing a zero vector, which would give an invalid rotation; such a customer keeps
        // its current one.
        direction.Y = 0f;
        if (direction.LengthSquared() > 1e-6f)
        {
            customer.Transform.Rotation = GameMath.LookRotation(Vector3.Normalize(direction));
        }
    }

    private static Vector3 FacingPoint(in CoffeeBar coffeeBar, int place)
        => place > 1 ? coffeeBar.QueueTransform.Position : coffeeBar.Transform.Position;

    private Entity FirstActiveBar()
    {
        // Returns on the first pass, so when several bars are active, the first in the filter's
        // order is used.
        foreach (Entity bar in activeBars)
        {
            return bar;
        }

        return Entity.Null;
    }

    // Front place first; an insertion sort, as the list is short and a comparison delegate would allocate.
    private void SortByPlace(List<Entity> targets)
    {
        // Places [0,2,1] become [0,1,2]: the last entry is lifted out, 2 shifts right and 1 drops
        // into the gap. The strict comparison leaves buyers with equal places in the order they
        // were added.
        for (int i = 1; i < targets.Count; i++)
        {
            Entity moving = targets[i];
            int key = PlaceOf(moving);
            int j = i - 1;
            while (j >= 0 && PlaceOf(targets[j]) > key)
            {
                targets[j + 1] = targets[j];
                j--;
            }

            targets[j + 1] = moving;
        }
    }

    /// <summary>
    /// A target that is not a queue customer gets the largest key and sorts behind the buyers.
    /// </summary>
    private int PlaceOf(Entity entity) => inQueuePool.Has(entity) ? inQueuePool.Get(entity).CoffeeBarQueueSlotIndex : int.MaxValue;
}
