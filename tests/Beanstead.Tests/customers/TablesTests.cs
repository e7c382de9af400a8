/*
 * Follows an order at a table from the first guest sitting down to payment and reset, in the small
 * world that TablesWorld builds. Each test creates the table, calls Init, stocks the counter,
 * gives the order and lets the members sit before the first delivery. Deliver only queues a
 * request, so frames must run before its effect can be checked. Tests steer the outcome by writing
 * Mood on the table's OrderOwner, and read the results from the table's components and from what
 * the probe recorded.
 */
using Beanstead.Customers;
using Beanstead.Hero;
using Beanstead.Items;
using Beanstead.Ui;
using Library.Ecs;

namespace Beanstead.Tests.Customers;

public sealed class TablesTests
{
    /// <summary>
    /// The table has three seats and the group two members. The one with an agent reaches slot 0
    /// and makes it Occupied; the other never arrives, so slot 1 stays Reserved.
    /// </summary>
    [Fact]
    public void The_order_opens_when_the_first_member_sits_and_only_seated_members_get_plates()
    {
        using var w = new TablesWorld();
        Entity table = w.NewTable();
        w.Init();
        w.Stock(4);
        Entity seated = w.NewMember();
        Entity walking = w.NewMember(walksToSeat: false);
        w.GiveOrder(table, 4, seated, walking);

        w.Frame(2);
        // The members already have their order, but nobody has sat down after two frames, so the
        // order must not be running yet.
        Assert.Equal(TableState.WaitingForCustomers, table.Get<Table>().State);
        Assert.False(table.Get<OrderOwner>().IsOrderInProgress);

        w.SitDown();
        Table state = table.Get<Table>();
        Assert.Equal(TableState.OrderInProgress, state.State);
        Assert.Equal(TableSlotState.Occupied, state.CustomersSlots[0].State);
        Assert.Equal(TableSlotState.Reserved, state.CustomersSlots[1].State);
        Assert.True(table.Get<OrderOwner>().IsOrderInProgress);
        ItemsContainer container = TablesWorld.Container(table);
        Assert.Equal(4, container.ItemsFillTarget[ItemType.Espresso]);
        Assert.Equal(4, container.StoredItemsWallet.Limit);
        Assert.True(container.ItemsFilter.Allows(ItemType.Espresso));
        // Nobody was given seat 2, yet its plate accepts espresso too: the order opens the filter
        // of an unused plate as well.
        Assert.True(TablesWorld.Container(TablesWorld.Plate(table, 2)).ItemsFilter.Allows(ItemType.Espresso));

        w.Deliver(table);
        w.Frame();
        w.Deliver(table);
        w.Frame(10);

        // One drink goes onto the seated member's plate (the fill target drops with it); none for the walker.
        Assert.Equal(1, TablesWorld.Container(TablesWorld.Plate(table, 0)).StoredItemsWallet.ApprovedCount);
        Assert.Equal(0, TablesWorld.Container(TablesWorld.Plate(table, 1)).StoredItemsWallet.CurrentCount);
        // Of the 4 ordered, 2 were delivered and 1 of those was plated: the target falls to 4 - 1
        // = 3, and 2 - 1 = 1 drink stays on the table.
        Assert.Equal(3, TablesWorld.Container(table).ItemsFillTarget[ItemType.Espresso]);
        Assert.Equal(1, TablesWorld.Container(table).StoredItemsWallet.ApprovedCount);
    }

    [Fact]
    public void A_delivery_makes_the_table_happy_again_and_the_mood_freezes_once_everything_has_arrived()
    {
        using var w = new TablesWorld();
        Entity table = w.NewTable();
        w.Init();
        w.Stock(2);
        w.GiveOrder(table, 2, w.NewMember());
        w.SitDown();
        table.Get<OrderOwner>().Mood = OrderMood.Unhappy;
        table.Get<OrderOwner>().CurrentWaitingTime = 4f;

        w.Deliver(table);
        // SitDown serves here as a plain wait of 1.5 seconds, as the member is seated already. One
        // of two espressos has arrived by then, so the order stays in progress.
        w.SitDown();
        Assert.Equal(OrderMood.Happy, table.Get<OrderOwner>().Mood);
        Assert.Equal(0f, table.Get<OrderOwner>().CurrentWaitingTime);
        Assert.True(table.Get<OrderOwner>().IsOrderInProgress);

        w.Deliver(table);
        w.SitDown();
        Assert.False(table.Get<OrderOwner>().IsOrderInProgress);
    }

    [Fact]
    public void Each_plated_batch_is_drunk_after_the_eat_time_and_then_the_next_one_is_plated()
    {
        using var w = new TablesWorld();
        Entity table = w.NewTable();
        w.Init();
        w.Stock(2);
        Entity member = w.NewMember();
        w.GiveOrder(table, 2, member);
        w.SitDown();
        w.Deliver(table);
        w.Frame();
        w.Deliver(table);
        w.Frame(6);

        Entity plate = TablesWorld.Plate(table, 0);
        Assert.Equal(1, TablesWorld.Container(plate).StoredItemsWallet.ApprovedCount);
        Assert.True(member.Has<UniqueAnimation>());
        Assert.Equal(w.DrinkingHash, member.Get<UniqueAnimation>().AnimationHash);
        Assert.True(member.Get<UniqueAnimation>().IsLoop);

        w.Seconds(TablesWorld.EatTime * 0.8f);
        Assert.Equal(1, TablesWorld.Container(plate).StoredItemsWallet.ApprovedCount);
        Assert.Equal(1, TablesWorld.Container(table).StoredItemsWallet.ApprovedCount);

        // About 1.2 eat times have now passed. The first drink is gone and the plate again holds
        // 1, but this is the second drink, which is why the table is down to 0.
        w.Seconds(TablesWorld.EatTime * 0.4f);
        Assert.Equal(1, TablesWorld.Container(plate).StoredItemsWallet.ApprovedCount);
        Assert.Equal(0, TablesWorld.Container(table).StoredItemsWallet.CurrentCount);

        // The second drink was started at about 1.0 eat time and the total is now about 2.4, so it
        // is finished too and the order can complete.
        w.Seconds(TablesWorld.EatTime * 1.2f);
        Assert.Equal(0, TablesWorld.Container(plate).StoredItemsWallet.CurrentCount);
        Assert.False(member.Has<UniqueAnimation>());
        Assert.Equal(TableState.OrderCompleted, table.Get<Table>().State);
        Assert.Single(w.Probe.Completed);
    }

    [Fact]
    public void An_angry_table_with_empty_plates_pays_only_what_was_plated_and_is_emptied_of_the_rest()
    {
        // The angry tip is 1 instead of the default 0, so that a paid tip can be told from none.
        using var w = new TablesWorld(angryTip: 1);
        Entity table = w.NewTable();
        w.Init();
        w.Stock(3);
        Entity member = w.NewMember();
        w.GiveOrder(table, 4, member);
        w.SitDown();
        w.Deliver(table);
        w.Frame();
        w.Deliver(table);
        w.Frame();
        w.Deliver(table);
        w.Frame(6);
        w.Seconds(TablesWorld.EatTime * 1.5f);

        // One drunk; one more on the plate, one waiting on the table. Angry now: it waits for the plate only.
        table.Get<OrderOwner>().Mood = OrderMood.Angry;
        w.Frame();
        Assert.Equal(TableState.OrderInProgress, table.Get<Table>().State);
        w.Seconds(TablesWorld.EatTime * 1.5f);

        Assert.Equal(TableState.OrderCompleted, table.Get<Table>().State);
        CashMiniAnnouncerCreateRequest announced = Assert.Single(w.Probe.Announcers);
        // Three drinks were delivered but only two reached the plate, so the bill is 2 * 5 = 10
        // and the pile holds 10 + 1 = 11 items. The drink left on the table is not charged.
        Assert.Equal(2 * TablesWorld.EspressoCost, announced.StartValue);
        Assert.Equal(1, announced.TipsValue);
        Assert.Equal(OrderMood.Angry, announced.Mood);
        Assert.Equal((2 * TablesWorld.EspressoCost) + 1, Assert.Single(w.Probe.Piles).ItemsCount);

        // The unplated drink must vanish from each place that counts it: both wallets, the stored
        // totals and the linked entities.
        ItemsContainer container = TablesWorld.Container(table);
        Assert.Equal(0, container.CurrentItemsWallet[ItemType.Espresso]);
        Assert.Equal(0, container.ApprovedItemsWallet[ItemType.Espresso]);
        Assert.Equal(0, container.StoredItemsWallet.CurrentCount);
        Assert.Equal(0, container.StoredItemsWallet.ApprovedCount);
        Assert.Empty(table.Get<ItemsStorage>().LinkedEntities);
        Assert.False(container.ItemsFilter.Allows(ItemType.Espresso));
        Assert.Empty(table.Get<Table>().CurrentOrderItems);
    }

    [Fact]
    public void A_finished_table_keeps_its_fill_target_and_stays_taken_for_the_reset_pause()
    {
        using var w = new TablesWorld();
        Entity table = w.NewTable();
        w.Init();
        w.Stock(1);
        w.GiveOrder(table, 1, w.NewMember());
        w.SitDown();
        w.Deliver(table);
        w.Frame(6);
        w.Seconds(TablesWorld.EatTime * 1.5f);

        OrderCompletedEvent completed = Assert.Single(w.Probe.Completed);
        Assert.Equal(table, completed.OrderOwnerEntity);
        Assert.Equal(ZoneId.Tables, completed.ZoneId);
        Assert.True(completed.IsServed);
        Assert.Equal(TableState.OrderCompleted, table.Get<Table>().State);
        Assert.True(table.Has<Occupied>());
        Assert.True(TablesWorld.Container(table).ItemsFillTarget.Has(ItemType.Espresso));

        // The drink was finished about 0.5 seconds before the last check. Half the reset time
        // brings the pause to about 2 of its 3 seconds, so the table is still taken; the full
        // reset time after that takes it well past the end.
        w.Seconds(TablesWorld.ResetTime * 0.5f);
        Assert.True(table.Has<Occupied>());

        w.Seconds(TablesWorld.ResetTime);
        Assert.False(table.Has<Occupied>());
        Assert.Equal(TableState.WaitingForCustomers, table.Get<Table>().State);
        Assert.True(TablesWorld.Container(table).ItemsFillTarget.IsEmpty());
        Assert.Equal(OrderMood.Happy, table.Get<OrderOwner>().Mood);
        Assert.All(table.Get<Table>().CustomersSlots, s => Assert.Equal(TableSlotState.Free, s.State));
    }

    /// <summary>
    /// Cash items are price plus tip, divided by the multiplier and rounded down: 3 * 5 + 3 = 18 at
    /// multiplier 1, and 3 * 4 + 1 = 13 at multiplier 5 gives 2. The last row comes to 0, where
    /// neither pile nor announcer may appear.
    /// </summary>
    public static TheoryData<int, int, int, OrderMood, int, int, int> Payments => new()
    {
        // espressos, cost, wallet multiplier, mood, expected cash items, expected announced sum and tip:
        // the announcer shows what the pile pays, so 12 and a tip of 1 paid as two items of 5 show 10.
        { 3, 5, 1, OrderMood.Happy, 18, 15, 3 },
        { 3, 4, 5, OrderMood.Unhappy, 2, 10, 0 },
        { 2, 0, 1, OrderMood.Angry, 0, 0, 0 },
    };

    [Theory]
    [MemberData(nameof(Payments))]
    public void A_table_pays_the_price_of_everything_drunk_plus_the_tip_of_its_mood(int espressos, int cost, int multiplier, OrderMood mood, int cashItems, int sum, int tip)
    {
        using var w = new TablesWorld(dollarMultiplier: multiplier, espressoCost: cost);
        Entity table = w.NewTable();
        w.Init();
        w.Stock(espressos);
        // With three members no one needs a second drink, so one wait of 1.5 eat times covers the
        // whole order.
        w.GiveOrder(table, espressos, w.NewMember(), w.NewMember(), w.NewMember());
        w.SitDown();
        for (int i = 0; i < espressos; i++)
        {
            w.Deliver(table);
            w.Frame();
        }

        w.Frame(6);
        // The mood is set only after the last delivery, because a delivery turns it back to Happy;
        // once everything has arrived it no longer changes by itself.
        table.Get<OrderOwner>().Mood = mood;
        w.Seconds(TablesWorld.EatTime * 1.5f);

        Assert.Equal(TableState.OrderCompleted, table.Get<Table>().State);
        if (cashItems == 0)
        {
            Assert.Empty(w.Probe.Piles);
            Assert.Empty(w.Probe.Announcers);
            return;
        }

        Assert.Equal(cashItems, Assert.Single(w.Probe.Piles).ItemsCount);
        CashMiniAnnouncerCreateRequest announced = Assert.Single(w.Probe.Announcers);
        Assert.Equal((sum, tip), (announced.StartValue, announced.TipsValue));
        // Pile and announcer must tell the same amount: 18 * 1 = 15 + 3, and 2 * 5 = 10 + 0.
        Assert.Equal(cashItems * multiplier, announced.StartValue + announced.TipsValue);
    }
}
