/*
 * Drives quests, gifts and sequences through a NarrativeWorld one frame at a time and checks the
 * counters and id lists on its Progress. Each test first builds a day with its quests and
 * triggers, then calls Start, then alternates between raising event components and calling Step,
 * because an event or a hand-edited progress list shows its effect only in a Step that follows it.
 * Progress carries all state between steps, so tests set up earlier history by adding ids to it
 * directly. Complete and Changed raise the order and item events, while purchases are raised on
 * the upgrade entity itself.
 */
using Beanstead.Customers;
using Beanstead.Items;
using Beanstead.Narrative;
using Engine.Scenes;
using Library.Ecs;

namespace Beanstead.Tests.Narrative;

/// <summary>Quests of the day: activation, counting, completion; and the gifts counted over them.</summary>
public sealed class NarrativeQuestsTests
{
    /// <summary>
    /// With a target of 2 the counter goes 0, 1, 2 over the steps. The step that reaches 2 leaves
    /// the quest out of CompletedQuestsIds, and the next one moves it there, so anything waiting on
    /// completion runs a frame behind the count.
    /// </summary>
    [Fact]
    public void An_orders_quest_activates_on_its_trigger_counts_each_completed_order_and_completes_the_frame_after()
    {
        var world = new NarrativeWorld();
        SceneObject day = world.Period(PeriodId.Level1);
        world.Quest<CompleteOrdersQuest>(day, QuestId.CompleteOrder, world.Part<SequenceCompletedTrigger>(t => t.SequenceId = SequenceId.FirstOpen), q => (q.ItemType, q.TargetCount) = (ItemType.Espresso, 2));
        Entity customer = world.World.NewEntity();
        ItemsContainer order = NarrativeTestHero.Container(0, ItemsCarrierType.Hero, ItemType.Espresso, ItemType.Cappuccino);
        order.ItemsFillTarget[ItemType.Espresso] = 1;
        order.ItemsFillTarget[ItemType.Cappuccino] = 1;
        customer.Replace(order);
        Entity other = world.World.NewEntity();
        ItemsContainer donutOrder = NarrativeTestHero.Container(0, ItemsCarrierType.Hero, ItemType.Donut);
        donutOrder.ItemsFillTarget[ItemType.Donut] = 1;
        other.Replace(donutOrder);
        world.Start();

        world.Step();
        Assert.Empty(world.Progress.ActiveQuests);
        // Adding the id by hand stands for the FirstOpen sequence having run, since this world has
        // no such sequence. The step before it shows that the quest stays inactive while its
        // trigger is unmet.
        world.Progress.CompletedSequencesIds.Add(SequenceId.FirstOpen);
        world.Step();
        Assert.Contains(QuestId.CompleteOrder, world.Progress.ActiveQuestsIds);
        Assert.Equal(2, world.Progress.ActiveQuestsProgressData[QuestId.CompleteOrder].TotalCount);

        // One order with espresso among other drinks counts once; an order without espresso not at all, nor one
        // whose customer gave up empty-handed.
        Complete(world, customer);
        Complete(world, other);
        // The same customer is used as in the counted event, so only IsServed can tell the two
        // apart. If it were ignored, the count below would be 2 instead of 1.
        Complete(world, customer, served: false);
        world.Step();
        Assert.Equal(1, world.Progress.ActiveQuestsProgressData[QuestId.CompleteOrder].CurrentCount);
        Complete(world, customer);
        world.Step();
        Assert.Equal(2, world.Progress.ActiveQuestsProgressData[QuestId.CompleteOrder].CurrentCount);
        Assert.Empty(world.Progress.CompletedQuestsIds);
        world.Step();
        Assert.Equal([QuestId.CompleteOrder], world.Progress.CompletedQuestsIds);
        Assert.Empty(world.Progress.ActiveQuestsIds);
        // The progress entry outlives the quest, so a key in ActiveQuestsProgressData does not
        // mean that the quest is active; ActiveQuestsIds answers that.
        Assert.True(world.Progress.ActiveQuestsProgressData.ContainsKey(QuestId.CompleteOrder));
    }

    [Fact]
    public void A_collect_quest_for_any_item_counts_only_what_the_hero_gains_and_its_counter_survives_a_restart()
    {
        var world = new NarrativeWorld();
        SceneObject day = world.Period(PeriodId.Level1);
        world.Quest<CollectItemsQuest>(day, QuestId.GetCoffeeBean, world.Part<NoActiveCustomersTrigger>(), q => (q.ItemType, q.TargetCount) = (ItemType.Any, 5));
        Entity hero = NarrativeTestHero.Add(world, 9);
        Entity shelf = world.World.NewEntity();
        world.Start();
        world.Step();

        // Only the first of these three events may count. Adding the hero's loss would give 1, and
        // adding the shelf's gain would give 5, so a result of 2 shows that both the sign and the
        // container are checked.
        Changed(world, hero, ItemType.CoffeeBean, 2);
        Changed(world, hero, ItemType.Espresso, -1);
        Changed(world, shelf, ItemType.CoffeeBean, 3);
        world.Step();
        Assert.Equal(2, world.Progress.ActiveQuestsProgressData[QuestId.GetCoffeeBean].CurrentCount);

        // The quest has to be registered again with the same id, and its saved counter is matched
        // to it. No event is raised in the second world, so the 2 found there can come only from
        // the reloaded save data.
        var restarted = new NarrativeWorld(saveData: NarrativeWorld.Reload(world.SaveData));
        restarted.Quest<CollectItemsQuest>(restarted.Period(PeriodId.Level1), QuestId.GetCoffeeBean, restarted.Part<NoActiveCustomersTrigger>(), q => (q.ItemType, q.TargetCount) = (ItemType.Any, 5));
        restarted.Start();
        restarted.Step();
        Assert.Contains(QuestId.GetCoffeeBean, restarted.Progress.ActiveQuestsIds);
        Assert.Equal(2, restarted.Progress.ActiveQuestsProgressData[QuestId.GetCoffeeBean].CurrentCount);
    }

    [Fact]
    public void A_gift_counts_the_quests_between_its_start_and_its_last_and_a_decision_is_recorded_and_consumed()
    {
        var world = new NarrativeWorld();
        world.Progress.CompletedQuestsIds.AddRange([QuestId.GetCoffeeBean, QuestId.PutCoffeeBean]);
        SceneObject day = world.Period(PeriodId.Level1);
        QuestId[] ids = [QuestId.GetCoffeeBean, QuestId.PutCoffeeBean, QuestId.GetEspresso, QuestId.CompleteOrder, QuestId.GoToNextLevel, QuestId.BuyDonutBox];
        // The order of ids puts GetEspresso just before CompleteOrder, the quest whose start the
        // gift waits for. The first two ids are already completed, which leaves GetEspresso as the
        // one quest still to do before that start.
        foreach (QuestId id in ids)
        {
            world.Quest<DummyQuest>(day, id, id is QuestId.GetEspresso or QuestId.CompleteOrder ? world.Part<NoActiveCustomersTrigger>() : null);
        }

        SceneObject giftObject = world.Runtime.CreateObject("Gift", day.Transform);
        NarrativeGift gift = giftObject.AddComponent<NarrativeGift>();
        gift.Id = "day1";
        // No field links the trigger to the gift; placing it under the gift's object does. The
        // other end is found through the sequence below: its GiftAction carries the gift's id, and
        // its trigger names BuyDonutBox as the last quest.
        world.Part<QuestStartedTrigger>(t => t.QuestId = QuestId.CompleteOrder).Transform.SetParent(giftObject.Transform);
        world.Sequence(
            day,
            SequenceId.BuyTable,
            [world.Part<QuestCompletedTrigger>(t => t.QuestId = QuestId.BuyDonutBox)],
            world.Part<WaitForSecondsAction>(),
            world.Part<GiftAction>(a => a.giftId = "day1"));
        world.Start();

        // Gift from quest 3 to quest 5 with two completed: one quest short of its start.
        world.Step();
        Assert.Same(gift, world.Progress.ActiveGift);
        // The total of 4 matches the quests from GetEspresso to BuyDonutBox: GetEspresso,
        // CompleteOrder, GoToNextLevel and BuyDonutBox. None of them is done yet, so the count is
        // 0, and completing GetEspresso makes it 1.
        Assert.Equal((0, 4, 1), (world.Progress.CurrentGiftProgressData.CurrentCount, world.Progress.CurrentGiftProgressData.TotalCount, world.Progress.CurrentGiftProgressData.UpdateDeltaCount));
        world.Progress.CompletedQuestsIds.Add(QuestId.GetEspresso);
        world.Step();
        Assert.Equal(1, world.Progress.CurrentGiftProgressData.CurrentCount);

        Entity decision = world.World.NewEntity();
        decision.Replace(new Gift { IsClaim = true });
        // The decision is a Gift component plus an event on one entity. The step that handles it
        // clears the active gift, records the gift's IdHash rather than its text id, and takes the
        // event off the entity so that it cannot be handled twice.
        decision.Replace(new ReceivedGiftClaimEvent());
        world.Step();
        Assert.Null(world.Progress.ActiveGift);
        Assert.Equal([gift.IdHash], world.Progress.ClaimedGiftsIds);
        Assert.False(decision.Has<ReceivedGiftClaimEvent>());
        // BuyDonutBox is still not completed here, so the gift's span of quests remains open.
        // Further steps must neither take the claimed gift up again nor record its hash a second
        // time.
        world.Step(3);
        Assert.Null(world.Progress.ActiveGift);
        Assert.Equal([gift.IdHash], world.Progress.ClaimedGiftsIds);
    }

    [Fact]
    public void A_gift_action_with_no_gift_being_counted_completes_at_once()
    {
        var world = new NarrativeWorld();
        world.Progress.CompletedQuestsIds.Add(QuestId.CompleteOrder);
        SceneObject day = world.Period(PeriodId.Level1);
        world.Quest<DummyQuest>(day, QuestId.CompleteOrder, null);
        // The world holds no gift, so nothing can ever answer this action. If it waited for a
        // decision, the sequence would never reach CompletedSequencesIds.
        world.Sequence(day, SequenceId.BuyTable, [world.Part<QuestCompletedTrigger>(t => t.QuestId = QuestId.CompleteOrder)], world.Part<GiftAction>(a => a.giftId = "none"));
        world.Start();

        world.Step(2);
        Assert.Equal([SequenceId.BuyTable], world.Progress.CompletedSequencesIds);
    }

    [Fact]
    public void An_upgrade_quest_counts_the_levels_bought_of_its_kind()
    {
        var world = new NarrativeWorld();
        world.Quest<BuyUpgradeQuest>(world.Period(PeriodId.Level1), QuestId.BuyCafe, world.Part<NoActiveCustomersTrigger>(), q => (q.UpgradeSourceType, q.UpgradeCount) = (Beanstead.Progression.UpgradeSourceType.Hero, 2));
        Entity hero = world.World.NewEntity();
        hero.Replace(new Beanstead.Progression.UpgradeObject { UpgradeSourceType = Beanstead.Progression.UpgradeSourceType.Hero });
        Entity machine = world.World.NewEntity();
        machine.Replace(new Beanstead.Progression.UpgradeObject { UpgradeSourceType = Beanstead.Progression.UpgradeSourceType.Factory });
        world.Start();
        world.Step();

        // Both purchases fall in one step, and only the Hero one matches the quest's
        // UpgradeSourceType. Counting by event alone would give 2 and end the quest early.
        machine.Replace(new Beanstead.Progression.UpUpgradeObjectEvent());
        hero.Replace(new Beanstead.Progression.UpUpgradeObjectEvent());
        world.Step();
        Assert.Equal(1, world.Progress.ActiveQuestsProgressData[QuestId.BuyCafe].CurrentCount);
        hero.Replace(new Beanstead.Progression.UpUpgradeObjectEvent());
        // The first step raises the count to 2 and the second completes the quest, hence two
        // steps.
        world.Step(2);
        Assert.Equal([QuestId.BuyCafe], world.Progress.CompletedQuestsIds);
    }

    [Fact]
    public void What_happens_on_the_frame_a_quest_starts_counts_once()
    {
        var world = new NarrativeWorld();
        SceneObject day = world.Period(PeriodId.Level1);
        world.Quest<CollectItemsQuest>(day, QuestId.GetCoffeeBean, world.Part<NoActiveCustomersTrigger>(), q => (q.ItemType, q.TargetCount) = (ItemType.CoffeeBean, 5));
        world.Quest<BuyUpgradeQuest>(day, QuestId.BuyCafe, world.Part<NoActiveCustomersTrigger>(), q => (q.UpgradeSourceType, q.UpgradeCount) = (Beanstead.Progression.UpgradeSourceType.Hero, 3));
        world.Quest<CompleteOrdersQuest>(day, QuestId.CompleteOrder, world.Part<NoActiveCustomersTrigger>(), q => (q.ItemType, q.TargetCount) = (ItemType.Any, 3));
        Entity hero = NarrativeTestHero.Add(world, 9);
        hero.Replace(new Beanstead.Progression.UpgradeObject { UpgradeSourceType = Beanstead.Progression.UpgradeSourceType.Hero });
        world.Start();

        // These events are raised before the first Step, the same one that activates the quests.
        // Missing them would leave the counts at 0, and handling them both on activation and in
        // the normal count would give 4, 2 and 2. The targets of 5, 3 and 3 lie above the expected
        // counts, so all three quests stay active.
        Changed(world, hero, ItemType.CoffeeBean, 2);
        hero.Replace(new Beanstead.Progression.UpUpgradeObjectEvent());
        Complete(world, hero);
        world.Step();

        Assert.Equal(3, world.Progress.ActiveQuestsIds.Count);
        Assert.Equal(2, world.Progress.ActiveQuestsProgressData[QuestId.GetCoffeeBean].CurrentCount);
        Assert.Equal(1, world.Progress.ActiveQuestsProgressData[QuestId.BuyCafe].CurrentCount);
        Assert.Equal(1, world.Progress.ActiveQuestsProgressData[QuestId.CompleteOrder].CurrentCount);
    }

    /// <summary>
    /// Each call uses a new entity, so several completions for one owner can wait for the same Step
    /// without replacing each other.
    /// </summary>
    private static void Complete(NarrativeWorld world, Entity owner, bool served = true)
        => world.World.NewEntity().Replace(new OrderCompletedEvent { OrderOwnerEntity = owner, ZoneId = ZoneId.CoffeeBar, IsServed = served });

    /// <summary>
    /// The delta is signed, negative for a loss. Only the event is raised; the container's wallets
    /// stay as they were.
    /// </summary>
    private static void Changed(NarrativeWorld world, Entity container, ItemType type, int delta)
        => world.World.NewEntity().Replace(new ItemsContainerChangedEvent { ContainerEntity = container, ItemType = type, DeltaItemCount = delta });
}
