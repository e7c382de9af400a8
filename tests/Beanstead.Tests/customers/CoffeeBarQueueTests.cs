/*
 * Takes customers through a coffee bar's queue and checks their places, the order of service, the
 * payment and the clean-up. The queue tests add a bar, and an exit where someone leaves, to a
 * CustomersWorld before Init, then create customers with Buy and advance with Frame or RunUntil.
 * Three records have to agree throughout: the place index on the customer, the counts in the bar's
 * slots and the bar's list of customers being served. Deliveries and moods are set by hand, so no
 * hero or patience timer is involved. The remaining tests call the rules for choosing a place,
 * priority, order sum and reward directly.
 */
using System.Numerics;
using Beanstead.Customers;
using Beanstead.Data;
using Beanstead.Hero;
using Beanstead.Items;
using Beanstead.Ui;
using Library.Binding;
using Library.Ecs;

namespace Beanstead.Tests.Customers;

public sealed class CoffeeBarQueueTests
{
    /// <summary>
    /// Buyers start near z = 0, so they walk along +Z to the bar, and a customer facing it has a
    /// forward Z close to 1.
    /// </summary>
    private static readonly Vector3 BarPosition = new(0, 0, 10);

    /// <summary>
    /// Counts 1, 0, 1, 0 give 3: the search goes behind the last taken place and passes over the
    /// gap at 1. Counts 0, 0, 1 give 0, because a taken last place is shared only when no other
    /// place is empty.
    /// </summary>
    [Theory]
    [InlineData(new int[] { 0, 0, 0 }, 0)]
    [InlineData(new int[] { 1, 0, 0 }, 1)]
    [InlineData(new int[] { 1, 0, 1, 0 }, 3)]
    [InlineData(new int[] { 0, 0, 1 }, 0)]
    [InlineData(new int[] { 1, 1, 1 }, 2)]
    [InlineData(new int[] { 1, 1, 2 }, 2)]
    public void A_newcomer_takes_the_empty_place_right_behind_the_last_taken_one_or_shares_the_last_when_full(int[] counts, int expected)
        => Assert.Equal(expected, CustomersCoffeeBarsFlowSystem.ChooseQueuePlace([.. counts.Select(c => new CustomerInQueueSlot { CustomersCount = c })]));

    /// <summary>
    /// The expected values are 60 minus the rounded distance, but no lower than 20. Both 1.5 and
    /// 2.5 round to 2 and give 58, while 3.5 rounds to 4 and gives 56; a distance of 50 would give
    /// 10 and is held at 20.
    /// </summary>
    [Theory]
    [InlineData(0f, 60)]
    [InlineData(0.5f, 60)]
    [InlineData(1.5f, 58)]
    [InlineData(2.5f, 58)]
    [InlineData(3.5f, 56)]
    [InlineData(50f, 20)]
    public void A_queued_customer_gives_way_less_the_farther_it_has_to_walk_with_halves_rounded_to_even(float distance, int priority)
    {
        var data = new CustomersData { MaxStayingInQueuePriority = 60, MinStayingInQueuePriority = 20, CustomerDistancePriorityFactor = 1 };
        Assert.Equal(priority, CustomersCoffeeBarsFlowSystem.StayingInQueuePriority(data, distance));
    }

    [Fact]
    public void Buyers_queue_front_to_back_the_front_one_is_served_pays_its_espresso_and_tip_and_leaves_and_the_rest_move_up()
    {
        using var world = new CustomersWorld();
        Entity bar = world.Bar(BarPosition, places: 3);
        world.Exit(new Vector3(20, 0, 0), new Vector2(1, 1));
        world.Init();
        // All three are created before the first frame, and they take places 0, 1 and 2 in the
        // order of creation.
        Entity[] buyers = [.. Enumerable.Range(0, 3).Select(i => Buy(world, new Vector3(i - 1, 0, 0), 1))];

        world.RunUntil(() => buyers[0].Get<CustomerInQueue>().State == CustomerInQueueState.WaitingItems);
        Assert.Equal([0, 1, 2], buyers.Select(b => b.Get<CustomerInQueue>().CoffeeBarQueueSlotIndex));
        Assert.Equal([1, 1, 1], bar.Get<CoffeeBar>().CustomersQueueSlots.Select(s => s.CustomersCount));
        // One customer is served at a time at this bar, so the list holds the front buyer alone
        // although all three places are taken.
        Assert.Equal([buyers[0]], bar.Get<InteractionPlace>().CustomTargetEntities);
        Assert.True(buyers[0].Get<OrderOwner>().IsOrderInProgress);
        Assert.Same(buyers[0].Get<Customer>().Transform, buyers[0].Get<OrderOwner>().Transform);

        // The first two face the bar, those further back the queue's look point.
        Assert.Equal(BarPosition, buyers[1].Get<Customer>().TargetRotationPosition);
        Assert.Equal(BarPosition + new Vector3(0, 0, 5), buyers[2].Get<Customer>().TargetRotationPosition);
        Vector3 facing = buyers[0].Get<Customer>().Transform.Forward;
        Assert.True(facing.Z > 0.9f, $"the front customer faces {facing}");

        // Ten more frames show that the second buyer does not start waiting for items while the
        // front one is still being served.
        world.Frame(10);
        Assert.Equal(CustomerInQueueState.MovingToCoffeeBar, buyers[1].Get<CustomerInQueue>().State);
        Assert.Equal(OrderMood.Happy, buyers[0].Get<OrderOwner>().Mood);

        // The landed espresso completes an order of one. A single frame must then change the
        // state, clear the serving list and end the order's progress, so the hero has nobody to
        // hand a second cup to.
        CustomersWorld.Land(buyers[0], ItemType.Espresso, 1);
        world.Frame();
        Assert.Equal(CustomerInQueueState.PaysForItems, buyers[0].Get<CustomerInQueue>().State);
        Assert.Empty(bar.Get<InteractionPlace>().CustomTargetEntities);
        Assert.False(buyers[0].Get<OrderOwner>().IsOrderInProgress);

        // Paying takes some frames. By the time the state is GettingOut, the order component is
        // gone, the place index is back to -1 and the walk to the exit has begun.
        world.RunUntil(() => buyers[0].Get<CustomerInQueue>().State == CustomerInQueueState.GettingOut, maxFrames: 30);
        Assert.True(buyers[0].Has<WalkingAway>());
        Assert.False(buyers[0].Has<OrderOwner>());
        Assert.Equal(-1, buyers[0].Get<CustomerInQueue>().CoffeeBarQueueSlotIndex);
        Assert.Equal(new Vector3(20, 0, 0), buyers[0].Get<Customer>().NavMeshAgent.Destination, new Vector3Comparer(0.3f));
        Assert.Equal(world.Customers.OrderFinishedQueuePriority, buyers[0].Get<Customer>().NavMeshAgent.AvoidancePriority);
        // Assert.Single also proves that the order was paid once, not once for each frame spent in
        // the paying state.
        CreateItemsGroupRequest pile = Assert.Single(world.All<CreateItemsGroupRequest>()).Get<CreateItemsGroupRequest>();
        // Eight cash items: 5 for the espresso and 3 for the happy tip. The announcement carries
        // the same two amounts separately.
        Assert.Equal((1010, 5 + 3, BarPosition + new Vector3(-2, 0, 0)), (pile.ItemPrefabId, pile.ItemsCount, pile.CenterPosition));
        CashMiniAnnouncerCreateRequest cash = Assert.Single(world.All<CashMiniAnnouncerCreateRequest>()).Get<CashMiniAnnouncerCreateRequest>();
        Assert.Equal((5, 3, OrderMood.Happy), (cash.StartValue, cash.TipsValue, cash.Mood));
        OrderCompletedEvent completed = Assert.Single(world.Probe.Completed);
        Assert.Equal((buyers[0], ZoneId.CoffeeBar, true), (completed.OrderOwnerEntity, completed.ZoneId, completed.IsServed));
        Assert.Contains(buyers[0].Get<Customer>().Transform.Children, c => c.SceneObject.GetComponent<EcsEntityGameObject>()?.PrefabId == 4100);

        // The others move up: the second is served next, the third stands behind it.
        world.RunUntil(() => buyers[1].Get<CustomerInQueue>().State == CustomerInQueueState.WaitingItems);
        // Both remaining buyers moved up by one, so the count of the last place has dropped to
        // zero.
        Assert.Equal([0, 1], buyers[1..].Select(b => b.Get<CustomerInQueue>().CoffeeBarQueueSlotIndex));
        Assert.Equal([1, 1, 0], bar.Get<CoffeeBar>().CustomersQueueSlots.Select(s => s.CustomersCount));
        Assert.Equal([buyers[1]], bar.Get<InteractionPlace>().CustomTargetEntities);
    }

    [Fact]
    public void Newcomers_to_a_full_queue_share_its_last_place_and_only_one_of_them_moves_up_when_the_place_ahead_frees()
    {
        using var world = new CustomersWorld();
        Entity bar = world.Bar(BarPosition, places: 3);
        world.Init();
        CustomerInQueueSlot[] slots = bar.Get<CoffeeBar>().CustomersQueueSlots;
        // These counts have no customers behind them, so the places stay taken until the test
        // changes them.
        slots[0].CustomersCount = 1;
        slots[1].CustomersCount = 1;
        slots[2].CustomersCount = 1;
        Entity[] buyers = [Buy(world, new Vector3(-1, 0, 0), 1), Buy(world, new Vector3(1, 0, 0), 1)];
        world.Frame();
        Assert.Equal([2, 2], buyers.Select(b => b.Get<CustomerInQueue>().CoffeeBarQueueSlotIndex));
        // One set by hand and two from the newcomers that share the place.
        Assert.Equal(3, slots[2].CustomersCount);

        slots[1].CustomersCount = 0;
        world.Frame();
        // Sorted, because either newcomer may be the one that moves up. If both moved, the counts
        // below would be 1, 2, 1 instead of 1, 1, 2.
        Assert.Equal([1, 2], buyers.Select(b => b.Get<CustomerInQueue>().CoffeeBarQueueSlotIndex).Order());
        Assert.Equal([1, 1, 2], slots.Select(s => s.CustomersCount));
    }

    [Fact]
    public void Customers_who_start_waiting_in_the_same_frame_are_served_front_place_first()
    {
        using var world = new CustomersWorld();
        // Two serving places let both customers start waiting in the same frame; with one, the
        // order within the list could not be seen.
        Entity bar = world.Bar(BarPosition, places: 2, serving: 2);
        world.Init();
        CoffeeBar coffeeBar = bar.Get<CoffeeBar>();
        Vector3 back = BarPosition + coffeeBar.CustomersQueueSlots[1].Offset;
        Vector3 front = BarPosition + coffeeBar.CustomersQueueSlots[0].Offset;

        // Made first, so looked at first: the one standing at the back place.
        Entity behind = Buy(world, back, 1);
        Entity ahead = Buy(world, front, 1);
        // Replaces the StartBuying state that Buy gave, so no place is chosen for them. The place
        // index, the slot counts below and the agent's destination must all match, as if each
        // customer had queued and walked here.
        behind.Replace(new CustomerInQueue { State = CustomerInQueueState.MovingToCoffeeBar, CurrentCoffeeBarEntity = bar, CoffeeBarQueueSlotIndex = 1 });
        ahead.Replace(new CustomerInQueue { State = CustomerInQueueState.MovingToCoffeeBar, CurrentCoffeeBarEntity = bar, CoffeeBarQueueSlotIndex = 0 });
        // The destination is where the customer already stands, so it counts as arrived in the
        // single frame that follows.
        behind.Get<Customer>().NavMeshAgent.SetDestination(back);
        ahead.Get<Customer>().NavMeshAgent.SetDestination(front);
        coffeeBar.CustomersQueueSlots[0].CustomersCount = 1;
        coffeeBar.CustomersQueueSlots[1].CustomersCount = 1;
        world.Frame();

        Assert.All([behind, ahead], b => Assert.Equal(CustomerInQueueState.WaitingItems, b.Get<CustomerInQueue>().State));
        // The list follows the places in the queue, not the order in which the customers were
        // created.
        Assert.Equal([ahead, behind], bar.Get<InteractionPlace>().CustomTargetEntities);
    }

    [Fact]
    public void An_angry_customer_leaves_the_bar_with_part_of_its_order_and_pays_only_for_what_landed_plus_the_angry_tip()
    {
        using var world = new CustomersWorld();
        Entity bar = world.Bar(BarPosition, places: 2);
        world.Exit(new Vector3(20, 0, 0), new Vector2(1, 1));
        world.Init();
        Entity buyer = Buy(world, new Vector3(0, 0, 0), 2);
        world.RunUntil(() => buyer.Get<CustomerInQueue>().State == CustomerInQueueState.WaitingItems);

        CustomersWorld.Land(buyer, ItemType.Espresso, 1);
        // Raises the current wallet without the approved one, like an espresso still on its way.
        // It must not be paid for.
        buyer.Get<ItemsContainer>().CurrentItemsWallet.Increment(ItemType.Espresso, 1);
        // One landed espresso out of two ordered does not finish the order, so the customer goes
        // on waiting.
        world.Frame(3);
        Assert.Equal(CustomerInQueueState.WaitingItems, buyer.Get<CustomerInQueue>().State);

        buyer.Get<OrderOwner>().Mood = OrderMood.Angry;
        world.RunUntil(() => buyer.Has<WalkingAway>(), maxFrames: 30);
        Assert.Equal(0, bar.Get<CoffeeBar>().CustomersQueueSlots[0].CustomersCount);
        Assert.Empty(bar.Get<InteractionPlace>().CustomTargetEntities);
        CashMiniAnnouncerCreateRequest cash = Assert.Single(world.All<CashMiniAnnouncerCreateRequest>()).Get<CashMiniAnnouncerCreateRequest>();
        // One landed espresso at 5 and no tip for an angry customer. Paying for both would give
        // 10.
        Assert.Equal((5, 0, OrderMood.Angry), (cash.StartValue, cash.TipsValue, cash.Mood));
        Assert.Equal(5, Assert.Single(world.All<CreateItemsGroupRequest>()).Get<CreateItemsGroupRequest>().ItemsCount);
        // A partly filled order still counts as served; the test below shows the other case, where
        // nothing landed.
        Assert.True(Assert.Single(world.Probe.Completed).IsServed);
    }

    [Fact]
    public void An_angry_customer_who_got_nothing_finishes_its_order_unserved()
    {
        using var world = new CustomersWorld();
        world.Bar(BarPosition, places: 2);
        world.Exit(new Vector3(20, 0, 0), new Vector2(1, 1));
        world.Init();
        Entity buyer = Buy(world, new Vector3(0, 0, 0), 1);
        world.RunUntil(() => buyer.Get<CustomerInQueue>().State == CustomerInQueueState.WaitingItems);

        // The bad mood alone ends the wait here, since no espresso was landed for this buyer.
        buyer.Get<OrderOwner>().Mood = OrderMood.Angry;
        world.RunUntil(() => buyer.Has<WalkingAway>(), maxFrames: 30);

        OrderCompletedEvent completed = Assert.Single(world.Probe.Completed);
        Assert.Equal((buyer, false), (completed.OrderOwnerEntity, completed.IsServed));
    }

    /// <summary>
    /// The price and the tip are added before dividing by the worth of one cash item, and the rest
    /// is dropped: 12 + 5 = 17 makes three items of 5, so 15 is paid. The first amount shown is the
    /// price, but no more than what is paid: 12 + 1 = 13 makes two items, so both amounts are 10.
    /// </summary>
    [Theory]
    [InlineData(12, OrderMood.Happy, 5, 3, 12, 15)]
    [InlineData(14, OrderMood.Neutral, 5, 3, 14, 15)]
    [InlineData(12, OrderMood.Unhappy, 5, 2, 10, 10)]
    [InlineData(4, OrderMood.Angry, 5, 0, 0, 0)]
    [InlineData(0, OrderMood.Angry, 1, 0, 0, 0)]
    [InlineData(9, OrderMood.Unhappy, 1, 10, 9, 10)]
    public void A_finished_order_pays_its_price_and_tip_as_whole_cash_items_and_announces_what_they_pay(
        int sum, OrderMood mood, int multiplier, int items, int shownFirst, int shownLast)
    {
        var economics = new EconomicsData
        {
            ItemWalletMultipliers = [new ItemCostData { ItemType = ItemType.DollarCurrency, Cost = multiplier }],
            OrderMoodTipsList = [new() { Mood = OrderMood.Happy, Tips = 5 }, new() { Mood = OrderMood.Neutral, Tips = 3 }, new() { Mood = OrderMood.Unhappy, Tips = 1 }, new() { Mood = OrderMood.Angry, Tips = 0 }],
        };
        economics.Init();
        var itemsData = new ItemsData([new ItemData { ItemType = ItemType.DollarCurrency, PrefabId = 1010 }]);
        itemsData.Init();
        // No systems run in this bare world, so the requests that Pay creates stay there to be
        // counted.
        var ecs = new EcsWorld();

        int paid = OrderReward.Pay(ecs, economics, itemsData, new Vector3(1, 0, 2), sum, mood);

        // The return value is the worth of the whole items, 15 in the first case, not the 17 that
        // price and tip add up to.
        Assert.Equal(items * multiplier, paid);
        var piles = new List<CreateItemsGroupRequest>();
        foreach (Entity e in ecs.Filter<Inc<CreateItemsGroupRequest>>())
        {
            piles.Add(e.Get<CreateItemsGroupRequest>());
        }

        var announced = new List<CashMiniAnnouncerCreateRequest>();
        foreach (Entity e in ecs.Filter<Inc<CashMiniAnnouncerCreateRequest>>())
        {
            announced.Add(e.Get<CashMiniAnnouncerCreateRequest>());
        }

        // No whole cash item: no pile of nothing, and nothing announced.
        if (items == 0)
        {
            Assert.Empty(piles);
            Assert.Empty(announced);
            return;
        }

        Assert.Equal(items, Assert.Single(piles).ItemsCount);
        Assert.Equal((OrderReward.ColumnHeight, OrderReward.BlockedTime), (piles[0].ColumnHeight, piles[0].BlockedTime));
        CashMiniAnnouncerCreateRequest cash = Assert.Single(announced);
        // TipsValue is what remains of the paid amount after the first number, 15 - 12 = 3 in the
        // first case, and not the mood's tip of 5.
        Assert.Equal((shownFirst, shownLast, mood), (cash.StartValue, cash.StartValue + cash.TipsValue, cash.Mood));
    }

    [Fact]
    public void The_order_sum_counts_only_what_has_landed()
    {
        var economics = new EconomicsData { ItemsCosts = [new() { ItemType = ItemType.Espresso, Cost = 5 }, new() { ItemType = ItemType.Donut, Cost = 4 }] };
        economics.Init();
        var container = new ItemsContainer { CurrentItemsWallet = new ItemsWallet(), ApprovedItemsWallet = new ItemsWallet(), ItemsFillTarget = new ItemsFillTarget() };
        // Three current against two approved espressos tells the wallets apart: the approved ones
        // give 10 + 4 = 14, the current ones would give 15 for espresso alone.
        container.CurrentItemsWallet.Increment(ItemType.Espresso, 3);
        container.ApprovedItemsWallet.Increment(ItemType.Espresso, 2);
        container.ApprovedItemsWallet.Increment(ItemType.Donut, 1);

        Assert.Equal((2 * 5) + 4, CustomersCoffeeBarsFlowSystem.OrderSum(container, economics));
    }

    [Fact]
    public void A_customer_removed_while_it_holds_a_queue_place_or_a_seat_gives_it_back_and_leaves_the_serving_list()
    {
        using var world = new CustomersWorld();
        Entity bar = world.Bar(BarPosition, places: 2);
        world.Init();
        Entity buyer = Buy(world, new Vector3(0, 0, 0), 1);
        world.RunUntil(() => buyer.Get<CustomerInQueue>().State == CustomerInQueueState.WaitingItems);
        Assert.Equal([buyer], bar.Get<InteractionPlace>().CustomTargetEntities);

        // One seat is occupied and one reserved, so the release is checked both for a customer at
        // the table and for one still walking to it.
        Entity table = world.NewEntity(new Table { CustomersSlots = [new CustomerAtTableSlot { State = TableSlotState.Occupied }, new CustomerAtTableSlot { State = TableSlotState.Reserved }] });
        Entity seated = world.Customer(new Vector3(3, 0, 0), new Vector3(3, 0, 0));
        seated.Replace(new CustomerAtTable { State = CustomerAtTableState.StayingNearTable, CurrentTableEntity = table, TableSlotIndex = 0 });
        Entity walking = world.Customer(new Vector3(4, 0, 0), new Vector3(4, 0, 0));
        walking.Replace(new CustomerAtTable { State = CustomerAtTableState.MovingToTable, CurrentTableEntity = table, TableSlotIndex = 1 });

        foreach (Entity customer in new[] { buyer, seated, walking })
        {
            customer.Replace(new DestroyCustomerRequest());
        }

        // One frame has to remove all three customers and also give back the place and both seats
        // they held.
        world.Frame();

        Assert.All(new[] { buyer, seated, walking }, c => Assert.False(c.IsAlive));
        Assert.Equal([0, 0], bar.Get<CoffeeBar>().CustomersQueueSlots.Select(s => s.CustomersCount));
        Assert.Empty(bar.Get<InteractionPlace>().CustomTargetEntities);
        Assert.Equal([TableSlotState.Free, TableSlotState.Free], table.Get<Table>().CustomersSlots.Select(s => s.State));

        // The place is there for the next customer.
        Entity next = Buy(world, new Vector3(1, 0, 0), 1);
        world.RunUntil(() => next.Get<CustomerInQueue>().State == CustomerInQueueState.WaitingItems);
        // Place 0 shows that the freed place can really be used again and that the queue does not
        // start behind a customer who is gone.
        Assert.Equal(0, next.Get<CustomerInQueue>().CoffeeBarQueueSlotIndex);
    }

    // Gives a strolling customer an order of espressos as the orders system does.
    private static Entity Buy(CustomersWorld world, Vector3 position, int espressos)
    {
        Entity customer = world.Customer(position, position);
        // Ends the stroll before the queue component is added, so the customer does not carry both
        // behaviours at once.
        customer.Remove<WalkingAround>();
        ItemsContainer container = customer.Get<ItemsContainer>();
        container.ItemsFillTarget[ItemType.Espresso] = espressos;
        // The storage limit equals the number ordered, so the two have to change together.
        container.StoredItemsWallet.SetLimit(espressos);
        // With -1 the customer holds no place yet. StartBuying leaves the choice to the next
        // frame, which also raises the count of the chosen slot.
        customer.Replace(new CustomerInQueue { State = CustomerInQueueState.StartBuying, CoffeeBarQueueSlotIndex = -1 });
        return customer;
    }

    private sealed class Vector3Comparer(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 x, Vector3 y) => Vector3.Distance(x, y) <= tolerance;

        /// <summary>
        /// Two vectors within the tolerance count as equal and must share a hash code. Codes made
        /// from the coordinates would differ for them, so all get the same one.
        /// </summary>
        public int GetHashCode(Vector3 obj) => 0;
    }
}
