/*
 * Tests how orders are handed to customers, drawn by weight, completed, timed by mood and shown in
 * a bubble. BarZone and TablesZone describe zones, World opens them in a CustomersWorld, and
 * Stroller places customers near the entrance at the origin. World tests add bars, call Init,
 * place strollers and step frames. Each Stroller call itself runs a frame, so tests that need
 * several in place first lock the customers. The weighted draw, the mood clock and the bubble text
 * are also called directly, without a world.
 */
using System.Numerics;
using Beanstead.Customers;
using Beanstead.Data;
using Beanstead.Frame;
using Beanstead.Items;
using Library.Ecs;

namespace Beanstead.Tests.Customers;

public sealed class OrdersTests
{
    /// <summary>
    /// The reasons for which no order may be given. Most are applied after the strollers are
    /// placed; OutsideEntrance works through their positions alone.
    /// </summary>
    public enum Hold
    {
        None,
        ZoneAtLimit,
        ZoneNotOpen,
        CustomersLocked,
        OutsideEntrance,
    }

    /// <summary>
    /// By default there is no sequence, so orders are drawn, with one line of espresso. The upper
    /// count is exclusive, so the range from 1 to 2 always gives 1.
    /// </summary>
    private static LevelZoneData BarZone(int limit = 3, SequenceOrderData[]? sequence = null, AllowedOrderItemData[]? allowed = null, int minLines = 1, int maxLines = 1)
        => new()
        {
            ZoneId = ZoneId.CoffeeBar,
            EntrancePosition = Vector3.Zero,
            MinDistanceToEntrance = 2f,
            CustomersFilter = CustomersFilter.SingleCustomersOnly,
            Limit = limit,
            AllowedOrderItems = allowed ?? [new AllowedOrderItemData { ItemType = ItemType.Espresso, Weight = 1, MinCount = 1, MaxCount = 2 }],
            MinOrderItems = minLines,
            MaxOrderItems = maxLines,
            SequenceOrders = sequence ?? [],
        };

    /// <summary>
    /// Equal bounds give exactly that count, so each member of a group adds 2 espressos to the
    /// order.
    /// </summary>
    private static LevelZoneData TablesZone()
        => new()
        {
            ZoneId = ZoneId.Tables,
            EntrancePosition = Vector3.Zero,
            MinDistanceToEntrance = 2f,
            CustomersFilter = CustomersFilter.CustomersInGroupOnly,
            Limit = 3,
            AllowedOrderItems = [new AllowedOrderItemData { ItemType = ItemType.Espresso, Weight = 1, MinCount = 2, MaxCount = 2 }],
            MinOrderItems = 1,
            MaxOrderItems = 1,
        };

    /// <summary>
    /// Opens the zones it is given and lets the shop make Espresso and Donut but not Cappuccino,
    /// which the test of drawn orders relies on.
    /// </summary>
    private static CustomersWorld World(params LevelZoneData[] zones)
    {
        var level = new LevelData();
        // Configured before the world is made, because the CustomersWorld constructor calls Init
        // on the level data.
        level.Orders.Configure(zones);
        var world = new CustomersWorld(levelData: level);
        world.RuntimeData.AvailableZones.AddRange(zones.Select(z => z.ZoneId));
        world.RuntimeData.ItemsAvailableForCustomers.UnionWith([ItemType.Espresso, ItemType.Donut]);
        return world;
    }

    // A stroller standing still where it is put.
    private static Entity Stroller(CustomersWorld world, Vector3 position, Entity group = default) => world.Customer(position, position, group);

    [Theory]
    [InlineData(Hold.None)]
    [InlineData(Hold.ZoneAtLimit)]
    [InlineData(Hold.ZoneNotOpen)]
    [InlineData(Hold.CustomersLocked)]
    [InlineData(Hold.OutsideEntrance)]
    public void The_nearest_single_inside_the_entrance_gets_the_next_sequence_order_unless_the_zone_is_full_closed_or_locked(Hold hold)
    {
        using CustomersWorld world = World(BarZone(limit: 2, sequence: [new SequenceOrderData { OrderItems = [new OrderItemData { ItemType = ItemType.Espresso, ItemsCount = 2 }] }]));
        // The queue places lie between z = 26.4 and 28.8, far outside the 2 units around the
        // entrance.
        Entity bar = world.Bar(new Vector3(0, 0, 30), places: 3);
        world.Init();
        // Without the lock, the first stroller would take the order in the frame that makes it,
        // before the nearer one exists.
        world.SaveData.IsCustomersLock = true;
        // Normally the distances are 1.5 and 1, both inside the limit of 2. In the outside case
        // they are 2 and 2.5, so this one stands exactly on the limit and must still get nothing.
        Entity far = Stroller(world, new Vector3(hold == Hold.OutsideEntrance ? 2f : 1.5f, 0, 0));
        Entity near = Stroller(world, new Vector3(hold == Hold.OutsideEntrance ? -2.5f : -1f, 0, 0));
        Entity group = world.NewEntity(new CustomersGroup { CustomersInGroupEntities = [] });
        // Closest of all at 0.2, but the zone takes single customers only, so it must be passed
        // over.
        Entity inGroup = Stroller(world, new Vector3(0.2f, 0, 0), group);
        world.SaveData.IsCustomersLock = false;
        switch (hold)
        {
            case Hold.ZoneAtLimit:
                // Two customers counted at the last place alone already meet the zone's limit of
                // 2.
                bar.Get<CoffeeBar>().CustomersQueueSlots[2].CustomersCount = 2;
                break;
            case Hold.ZoneNotOpen:
                world.RuntimeData.AvailableZones.Clear();
                break;
            case Hold.CustomersLocked:
                world.SaveData.IsCustomersLock = true;
                break;
        }

        world.Frame();

        Assert.True(inGroup.Has<WalkingAround>());
        Assert.True(far.Has<WalkingAround>());
        if (hold != Hold.None)
        {
            Assert.True(near.Has<WalkingAround>());
            // An order that is not given must not use up a step of the sequence. The entry may be
            // missing, which reads as 0.
            Assert.Equal(0, world.RuntimeData.CurrentSequenceOrderIndices.GetValueOrDefault(ZoneId.CoffeeBar));
            return;
        }

        Assert.False(near.Has<WalkingAround>());
        Assert.True(near.Has<SequenceOrder>());
        Assert.Equal(CustomerInQueueState.StartBuying, near.Get<CustomerInQueue>().State);
        ItemsContainer container = near.Get<ItemsContainer>();
        Assert.Equal(2, container.ItemsFillTarget[ItemType.Espresso]);
        // The storage limit is the total number of units ordered, here one line of 2.
        Assert.Equal(2, container.StoredItemsWallet.Limit);
        Assert.Equal(ItemsFilterCondition.IncludeOnly, container.ItemsFilter.Condition);
        Assert.Equal([ItemType.Espresso], container.ItemsFilter.ItemTypes!);
        // The index moves on when the order is handed out, not when it is completed.
        Assert.Equal(1, world.RuntimeData.CurrentSequenceOrderIndices[ZoneId.CoffeeBar]);
    }

    [Fact]
    public void A_blocker_sequence_order_holds_its_zone_until_it_is_completed_and_completion_is_counted_once()
    {
        using CustomersWorld world = World(BarZone(sequence: [new SequenceOrderData { IsBlocker = true, OrderItems = [new OrderItemData { ItemType = ItemType.Espresso, ItemsCount = 1 }] }]));
        world.Bar(new Vector3(0, 0, 30), places: 3);
        world.Init();
        Entity first = Stroller(world, new Vector3(1, 0, 0));
        world.Frame();
        Assert.True(first.Has<SequenceOrder>());

        Entity second = Stroller(world, new Vector3(-1, 0, 0));
        // The zone allows 3 customers and the bar has 3 places, so only the blocker order keeps
        // the second one waiting.
        world.Frame(5);
        Assert.True(second.Has<WalkingAround>());

        // Raised by hand, so nothing has to be delivered. The event lasts one frame, which is why
        // the counts below stay at 1.
        world.NewEntity(new OrderCompletedEvent { OrderOwnerEntity = first, ZoneId = ZoneId.CoffeeBar });
        world.Frame();
        Assert.False(first.Has<SequenceOrder>());
        Assert.Equal(1, world.SaveData.CompletedSequenceOrderIndices[ZoneId.CoffeeBar]);
        Assert.Equal(1, world.SaveData.CompletedOrdersCount);

        // The sequence is used up: from now on orders are drawn.
        world.Frame();
        Assert.False(second.Has<WalkingAround>());
        Assert.False(second.Has<SequenceOrder>());
        // Still 1: a drawn order does not move the sequence index.
        Assert.Equal(1, world.RuntimeData.CurrentSequenceOrderIndices[ZoneId.CoffeeBar]);
    }

    [Fact]
    public void A_completed_special_order_leaves_the_pending_list_and_still_counts_as_an_order()
    {
        using CustomersWorld world = World(BarZone());
        world.Init();
        world.SaveData.CurrentSpecialOrdersIds.AddRange([7, 9]);
        Entity owner = world.NewEntity(new SpecialOrder { SpecialOrderId = 9 });
        // The owner carries both marks to show which one wins: the completion takes off the
        // special order only, so the sequence mark stays and the sequence count remains 0, while
        // the total goes up by one.
        owner.Replace(new SequenceOrder());
        world.NewEntity(new OrderCompletedEvent { OrderOwnerEntity = owner, ZoneId = ZoneId.CoffeeBar });
        world.Frame();

        Assert.Equal([7], world.SaveData.CurrentSpecialOrdersIds);
        Assert.False(owner.Has<SpecialOrder>());
        Assert.True(owner.Has<SequenceOrder>());
        Assert.Equal(0, world.SaveData.CompletedSequenceOrderIndices.GetValueOrDefault(ZoneId.CoffeeBar));
        Assert.Equal(1, world.SaveData.CompletedOrdersCount);
    }

    /// <summary>
    /// The draw is a number from 0 up to the sum of the weights, which is used up candidate by
    /// candidate. With weights 2 and 1, draws 0 and 1 choose the first and draw 2 the second. A
    /// weight of 0 is skipped, as in 0 and 3, where draw 0 gives the second; if all weights are 0,
    /// the first is chosen.
    /// </summary>
    [Theory]
    [InlineData(new[] { 1, 1 }, 0, 0)]
    [InlineData(new[] { 1, 1 }, 1, 1)]
    [InlineData(new[] { 2, 1 }, 1, 0)]
    [InlineData(new[] { 2, 1 }, 2, 1)]
    [InlineData(new[] { 0, 3 }, 0, 1)]
    [InlineData(new[] { 0, 0 }, 0, 0)]
    public void A_weighted_draw_chooses_each_candidate_in_proportion_to_its_weight(int[] weights, int draw, int chosen)
        => Assert.Equal(chosen, CustomersOrdersSystem.ChooseByWeight([.. weights.Select(w => new AllowedOrderItemData { Weight = w })], draw));

    [Fact]
    public void A_drawn_order_has_at_most_one_line_per_kind_the_shop_makes_with_counts_from_the_exclusive_range()
    {
        // Cappuccino has the largest weight on purpose: if kinds the shop does not make were not
        // left out before the draw, it would soon turn up.
        AllowedOrderItemData[] allowed =
        [
            new() { ItemType = ItemType.Espresso, Weight = 1, MinCount = 2, MaxCount = 2 },
            new() { ItemType = ItemType.Cappuccino, Weight = 5, MinCount = 1, MaxCount = 2 },
            new() { ItemType = ItemType.Donut, Weight = 1, MinCount = 1, MaxCount = 3 },
        ];
        using CustomersWorld world = World(BarZone(limit: 50, allowed: allowed, minLines: 3, maxLines: 3));
        // Fifty places and a limit of 50 leave room for all twelve customers, so none is refused
        // for want of space.
        world.Bar(new Vector3(0, 0, 30), places: 50);
        world.Init();
        var donuts = new HashSet<int>();
        // Twelve orders give both donut counts a chance to appear. The strollers stand at 0 to 1.1
        // from the entrance, inside its distance of 2.
        for (int i = 0; i < 12; i++)
        {
            Entity customer = Stroller(world, new Vector3(0.1f * i, 0, 0));
            world.Frame();
            ItemsFillTarget target = customer.Get<ItemsContainer>().ItemsFillTarget;

            // Cappuccino is not made here, so the three asked-for lines shrink to two.
            Assert.Equal([ItemType.Donut, ItemType.Espresso], target.GetItemsTypes().Order());
            // Equal bounds of 2 give exactly 2, while the donut's range from 1 to 3 gives 1 or 2
            // because the upper end is left out.
            Assert.Equal(2, target[ItemType.Espresso]);
            donuts.Add(target[ItemType.Donut]);
            Assert.Equal(2 + target[ItemType.Donut], customer.Get<ItemsContainer>().StoredItemsWallet.Limit);
        }

        // Both counts must have appeared and no 3. The world's fixed seed makes this repeatable.
        Assert.Equal([1, 2], donuts.Order());
    }

    [Fact]
    public void A_group_near_the_entrance_waits_while_every_table_is_taken_and_then_takes_a_free_one_with_counts_for_each_member()
    {
        using CustomersWorld world = World(TablesZone(), BarZone());
        world.Bar(new Vector3(0, 0, 30), places: 3);
        world.Init();
        // The list starts empty; the members join through the creation request that names this
        // group.
        Entity group = world.NewEntity(new CustomersGroup { CustomersInGroupEntities = [] });
        // Keeps the single from being served, and the group from being considered, while they are
        // still being placed one frame at a time.
        world.SaveData.IsCustomersLock = true;
        Entity[] members = [.. Enumerable.Range(0, 3).Select(i => Stroller(world, new Vector3(0.3f * i, 0, 0), group))];
        Entity single = Stroller(world, new Vector3(1.5f, 0, 0));
        world.SaveData.IsCustomersLock = false;
        world.Frame();

        // No free table: the tables zone passes and the bar zone still serves the single in the same frame.
        Assert.All(members, m => Assert.True(m.Has<WalkingAround>()));
        // The tables zone comes first in the list, so this also shows that a zone with nothing to
        // give does not end the pass over the zones.
        Assert.True(single.Has<CustomerInQueue>());

        // The table needs no seats here: no system in this world seats the members, so they stay
        // in StartBuying and only the order is checked.
        Entity table = world.NewEntity(new Table { CurrentOrderItems = [] });
        table.Replace(new ItemsZoneLink { ZoneId = ZoneId.Tables });
        table.Replace(new Active());
        world.Frame();

        Assert.True(table.Has<Occupied>());
        OrderItemData line = Assert.Single(table.Get<Table>().CurrentOrderItems);
        // Three members at 2 espressos each give one line of 6, held by the table.
        Assert.Equal((ItemType.Espresso, 3 * 2), (line.ItemType, line.ItemsCount));
        foreach (Entity member in members)
        {
            Assert.False(member.Has<WalkingAround>());
            Assert.Equal((CustomerAtTableState.StartBuying, table), (member.Get<CustomerAtTable>().State, member.Get<CustomerAtTable>().CurrentTableEntity));
            Assert.Equal(ItemsFilterCondition.IncludeOnly, member.Get<ItemsContainer>().ItemsFilter.Condition);
            // An include-only filter with an empty list lets nothing in: the order belongs to the
            // table, so members must not take items themselves.
            Assert.Empty(member.Get<ItemsContainer>().ItemsFilter.ItemTypes!);
        }
    }

    /// <summary>
    /// Columns are the mood, the time waited, the step, then the expected mood and time, against
    /// limits of 5, 4, 3 and 2 seconds from Happy to Angry. None turns Happy at 0 whatever the
    /// step. Happy at 1 + 3.5 = 4.5 stays, but 1 + 4 = 5 reaches the limit and steps down. Neutral
    /// at 3.9 + 0.2 = 4.1 steps down and drops the extra 0.1. For Angry the clock stands still.
    /// </summary>
    public static TheoryData<OrderMood, float, float, OrderMood, float> MoodSteps => new()
    {
        { OrderMood.None, 0.3f, 5f, OrderMood.Happy, 0f },
        { OrderMood.Happy, 1f, 3.5f, OrderMood.Happy, 4.5f },
        { OrderMood.Happy, 1f, 4f, OrderMood.Neutral, 0f },
        { OrderMood.Neutral, 3.9f, 0.2f, OrderMood.Unhappy, 0f },
        { OrderMood.Unhappy, 0f, 0.1f, OrderMood.Unhappy, 0.1f },
        { OrderMood.Angry, 3.9f, 10f, OrderMood.Angry, 3.9f },
    };

    [Theory]
    [MemberData(nameof(MoodSteps))]
    public void The_mood_clock_steps_down_one_mood_each_time_the_mood_has_lasted_its_time_and_stays_angry(OrderMood mood, float waited, float step, OrderMood expectedMood, float expectedWaited)
    {
        var times = new Dictionary<OrderMood, float> { [OrderMood.Happy] = 5f, [OrderMood.Neutral] = 4f, [OrderMood.Unhappy] = 3f, [OrderMood.Angry] = 2f };
        var owner = new OrderOwner { Mood = mood, IsOrderInProgress = true, CurrentWaitingTime = waited };
        OrderOwnerSystem.Tick(ref owner, step, times);
        // Rounded to three places because sums of floats such as 0.1 are not exact.
        Assert.Equal((expectedMood, expectedWaited), (owner.Mood, MathF.Round(owner.CurrentWaitingTime, 3)));
    }

    [Fact]
    public void A_corrupted_mood_is_an_error_that_names_it_and_a_paused_clock_keeps_the_mood()
    {
        var owner = new OrderOwner { Mood = (OrderMood)9, IsOrderInProgress = true };
        // The table of times is empty, so the exact message also shows that the bad mood is
        // reported as such and not as a missing key.
        var error = Assert.Throws<InvalidOperationException>(() => OrderOwnerSystem.Tick(ref owner, 1f, new Dictionary<OrderMood, float>()));
        Assert.Equal("Unknown order mood: 9", error.Message);

        using CustomersWorld world = World(BarZone());
        world.Init();
        Entity paused = world.NewEntity(new OrderOwner { Mood = OrderMood.Neutral, IsOrderInProgress = false, CurrentWaitingTime = 1f });
        // Ten frames are a third of a second, so a clock that ran would read about 1.33 instead of
        // 1.
        world.Frame(10);
        Assert.Equal((OrderMood.Neutral, 1f), (paused.Get<OrderOwner>().Mood, paused.Get<OrderOwner>().CurrentWaitingTime));
    }

    /// <summary>
    /// Each line is the target less what has landed: 2 espressos ordered and 1 landed leaves 1. A
    /// kind with nothing missing is dropped, so the last column counts kinds and not units: three
    /// missing units in the first row make two lines.
    /// </summary>
    [Theory]
    [InlineData(0, 0, "<sprite index=[4]>2 <sprite index=[3]>1", 2)]
    [InlineData(1, 0, "<sprite index=[4]>1 <sprite index=[3]>1", 2)]
    [InlineData(2, 0, "<sprite index=[3]>1", 1)]
    [InlineData(2, 1, "", 0)]
    public void The_bubble_lists_each_ordered_kind_still_missing_from_what_has_landed(int espressosLanded, int donutsLanded, string text, int lines)
    {
        var itemsData = new ItemsData([new ItemData { ItemType = ItemType.Donut, SpriteIndex = 3 }, new ItemData { ItemType = ItemType.Espresso, SpriteIndex = 4 }]);
        itemsData.Init();
        var container = new ItemsContainer { CurrentItemsWallet = new ItemsWallet(), ApprovedItemsWallet = new ItemsWallet(), ItemsFillTarget = new ItemsFillTarget() };
        container.ItemsFillTarget[ItemType.Espresso] = 2;
        container.ItemsFillTarget[ItemType.Donut] = 1;
        container.ApprovedItemsWallet.Increment(ItemType.Espresso, espressosLanded);
        container.ApprovedItemsWallet.Increment(ItemType.Donut, donutsLanded);

        // Units still flying in are missing all the same.
        container.CurrentItemsWallet.Increment(ItemType.Espresso, 2);

        var builder = new CountsTextBuilder();
        // Build returns the number of lines and leaves the text in Current.
        Assert.Equal(lines, builder.Build(container, itemsData));
        Assert.Equal(text, builder.Current.ToString());
    }

    [Fact]
    public void A_bubble_floats_over_an_order_in_progress_sized_by_its_lines_coloured_by_the_mood_and_goes_when_the_order_stops()
    {
        using CustomersWorld world = World(BarZone());
        world.Init();
        // There is no bar, and the customer stands outside the entrance distance, so no order
        // comes by itself and the one set by hand below is not disturbed.
        Entity owner = world.Customer(new Vector3(3, 0, 3), new Vector3(3, 0, 3));
        ItemsContainer container = owner.Get<ItemsContainer>();
        container.ItemsFillTarget[ItemType.Espresso] = 2;
        container.ItemsFillTarget[ItemType.Donut] = 1;
        owner.Get<OrderOwner>() = new OrderOwner { Transform = owner.Get<Customer>().Transform, Mood = OrderMood.Neutral, IsOrderInProgress = true, CurrentWaitingTime = 1f };
        world.Frame();

        Entity bubble = Assert.Single(world.All<OrderUiPanel>());
        OrderUiPanel panel = bubble.Get<OrderUiPanel>();
        OrdersData data = world.StaticData.UiData.Orders;
        Assert.Equal(owner, panel.LinkedOrderOwnerEntity);
        Assert.Equal("<sprite index=[4]>2 <sprite index=[3]>1", panel.CountsText.Text);
        // Two lines widen the bubble by one SizePerItem. With no lines, as checked further down,
        // it keeps BaseSize and does not shrink below it.
        Assert.Equal(data.BaseSize + data.SizePerItem, panel.BackgroundTransform.SizeDelta.X);
        Assert.Equal((data.OrderMoodColors[OrderMood.Neutral].BackgroundColor, data.OrderMoodColors[OrderMood.Neutral].Color), (panel.ProgressBarBackgroundImage.Color, panel.ProgressBarImage.Color));
        // The time is read back after the frame because the clock has moved on by then: about
        // 1.033 of Neutral's 4 seconds, which leaves a fill of about 0.742.
        float fill = 1f - (owner.Get<OrderOwner>().CurrentWaitingTime / 4f);
        Assert.Equal(fill, panel.ProgressBarImage.FillAmount, 3);
        Assert.Equal(owner.Get<Customer>().Transform.Position + data.Offset, panel.BackgroundTransform.Transform.Position);

        CustomersWorld.Land(owner, ItemType.Espresso, 2);
        CustomersWorld.Land(owner, ItemType.Donut, 1);
        world.Frame();
        // With everything landed the bubble is empty but still there; it depends on the order
        // being in progress, not on lines being left.
        Assert.Equal("", panel.CountsText.Text);
        Assert.Equal(data.BaseSize, panel.BackgroundTransform.SizeDelta.X);

        owner.Get<OrderOwner>().IsOrderInProgress = false;
        world.Frame(2);
        Assert.Empty(world.All<OrderUiPanel>());
    }
}
