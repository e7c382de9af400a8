/*
 * Drives a QuestBook by hand over a small built script, to pin how quests start, count, sort and
 * end, and how a gift that no quest of the level hands out is reported. Each test lays out days,
 * quests and triggers in a NarrativeWorld, wraps it in NarrativeParts and gives the book that
 * object's context, triggers and events. One Update stands for one frame, and its results are read
 * back from world.Progress. The script has to be complete before NarrativeParts is built, because
 * building it already checks part of the script and can throw.
 */
using Beanstead.Items;
using Beanstead.Narrative;
using Beanstead.Ui;
using Engine.Scenes;
using Library.Ecs;

namespace Beanstead.Tests.Narrative;

/// <summary>The quest book on its own: counting on the frame a quest starts, the order of the list, and scripts it refuses.</summary>
public sealed class QuestBookTests
{
    /// <summary>
    /// Both rows add the same event of 2 beans to a target of 3: a fresh record goes 0 + 2 = 2 and
    /// stays open, a saved one goes 1 + 2 = 3 and is done on the second frame.
    /// </summary>
    [Theory]
    [InlineData(false, 2, false)]
    [InlineData(true, 3, true)]
    public void A_quest_that_starts_on_a_frame_with_its_events_counts_them_once_with_a_fresh_or_a_saved_record(bool hasSavedRecord, int count, bool isDoneNextFrame)
    {
        var world = new NarrativeWorld();
        if (hasSavedRecord)
        {
            // Left by an earlier run: the start does not count, the regular rule of the frame does, so a count
            // that reaches the total is seen as done a frame later, like any other.
            world.Progress.ActiveQuestsProgressData[QuestId.GetCoffeeBean] = new QuestProgressData { CurrentCount = 1, TotalCount = 3 };
        }

        world.Quest<CollectItemsQuest>(world.Period(PeriodId.Level1), QuestId.GetCoffeeBean, world.Part<NoActiveCustomersTrigger>(), q => (q.ItemType, q.TargetCount) = (ItemType.CoffeeBean, 3));
        Entity hero = NarrativeTestHero.Add(world, 9);
        var parts = new NarrativeParts(world);
        var book = new QuestBook(parts.Context, parts.Triggers, parts.Events);

        // Raised before the first Update, so the quest's start and the event it has to count fall
        // in the same frame.
        world.World.NewEntity().Replace(new ItemsContainerChangedEvent { ContainerEntity = hero, ItemType = ItemType.CoffeeBean, DeltaItemCount = 2 });
        book.Update(parts.Period(), world.Progress);

        Assert.Equal(count, world.Progress.ActiveQuestsProgressData[QuestId.GetCoffeeBean].CurrentCount);
        // Holds for the saved record too: it already stands at 3 of 3 here, yet completion waits
        // for the next frame.
        Assert.Empty(world.Progress.CompletedQuestsIds);
        Assert.True(parts.IsShown(HudElementType.Quests));
        parts.EndFrame();
        // The second frame brings no new event, so an unchanged count shows that the first one was
        // not added twice.
        book.Update(parts.Period(), world.Progress);
        Assert.Equal(count, world.Progress.ActiveQuestsProgressData[QuestId.GetCoffeeBean].CurrentCount);
        Assert.Equal(isDoneNextFrame, world.Progress.CompletedQuestsIds.Contains(QuestId.GetCoffeeBean));
    }

    [Fact]
    public void Active_quests_stay_in_day_order_whatever_order_they_start_in_and_one_done_at_its_start_ends_at_once()
    {
        var world = new NarrativeWorld();
        // The stored 40 s and the 2 s from the clock below add up to the play time of 42 that the
        // analytics event must carry.
        world.SaveData.LastSessionLevelPlayedTime = 40f;
        world.SaveData.RealTimeSinceStartup = static () => 2;
        SceneObject day = world.Period(PeriodId.Level1);
        QuestId[] ids = [QuestId.GetCoffeeBean, QuestId.PutCoffeeBean, QuestId.GetEspresso];
        SequenceId[] starts = [SequenceId.FirstOpen, SequenceId.SecondOpen, SequenceId.ThirdOpen];
        for (int i = 0; i < ids.Length; i++)
        {
            // A copy for each pass: a lambda over i would share the one loop variable and read
            // whatever it held when the lambda ran.
            SequenceId start = starts[i];
            world.Quest<DummyQuest>(day, ids[i], world.Part<SequenceCompletedTrigger>(t => t.SequenceId = start));
        }

        world.Quest<BuyUpgradeQuest>(day, QuestId.BuyCafe, world.Part<SequenceCompletedTrigger>(t => t.SequenceId = SequenceId.FourthOpen));
        var parts = new NarrativeParts(world);
        var book = new QuestBook(parts.Context, parts.Triggers, parts.Events);

        var seen = new List<QuestId[]>();
        // Deliberately not the day's order, so a list that merely appended each started quest
        // would give GetEspresso, GetCoffeeBean and fail on the second pass.
        foreach (SequenceId completed in new[] { SequenceId.ThirdOpen, SequenceId.FirstOpen, SequenceId.FourthOpen, SequenceId.SecondOpen })
        {
            world.Progress.CompletedSequencesIds.Add(completed);
            book.Update(parts.Period(), world.Progress);
            // Copies the ids out, since the list of active quests changes with the later passes.
            seen.Add([.. world.Progress.ActiveQuests.Select(q => q.Id)]);
        }

        // The upgrade quest asks for no upgrade, so it ends in the frame it starts, with its play time.
        Assert.Equal(
            [
                [QuestId.GetEspresso],
                [QuestId.GetCoffeeBean, QuestId.GetEspresso],
                [QuestId.GetCoffeeBean, QuestId.GetEspresso],
                [QuestId.GetCoffeeBean, QuestId.PutCoffeeBean, QuestId.GetEspresso],
            ],
            seen);
        Assert.Equal([QuestId.BuyCafe], world.Progress.CompletedQuestsIds);
        Assert.Equal(["quest_done_BuyCafe"], parts.SentEvents);
        // Single also demands that exactly one event was sent with parameters.
        Assert.Equal(42f, parts.Analytics.Parameters.Single(p => p != null)!["play_time"]);
    }

    /// <summary>
    /// The first string picks the branch in the test and has to match the literal compared there;
    /// the second is the whole exception message.
    /// </summary>
    public static TheoryData<string, string> GiftFaults => new()
    {
        { "handed out after a quest of no day", "The quest of a gift sequence is not a quest of the level: GoToNextLevel" },
        { "handed out by no sequence", "Gift day1 is not handed out by a sequence after a quest of the level" },
    };

    /// <summary>
    /// The two faults surface at different moments: a sequence waiting for a quest outside the
    /// level fails while NarrativeParts is built, a gift without any sequence fails in the first
    /// GiftCounter.Update.
    /// </summary>
    [Theory]
    [MemberData(nameof(GiftFaults))]
    public void A_gift_that_no_quest_of_the_level_hands_out_fails_with_its_name(string fault, string message)
    {
        var world = new NarrativeWorld();
        SceneObject day = world.Period(PeriodId.Level1);
        world.Quest<DummyQuest>(day, QuestId.CompleteOrder, world.Part<NoActiveCustomersTrigger>());
        SceneObject giftObject = world.Runtime.CreateObject("Gift", day.Transform);
        giftObject.AddComponent<NarrativeGift>().Id = "day1";
        world.Part<QuestStartedTrigger>(t => t.QuestId = QuestId.CompleteOrder).Transform.SetParent(giftObject.Transform);
        if (fault == "handed out after a quest of no day")
        {
            // GoToNextLevel was not added to the day, which holds just CompleteOrder, so the
            // trigger names a quest the level does not have.
            world.Sequence(day, SequenceId.BuyTable, [world.Part<QuestCompletedTrigger>(t => t.QuestId = QuestId.GoToNextLevel)], world.Part<GiftAction>(a => a.giftId = "day1"));
            Assert.Equal(message, Assert.Throws<InvalidOperationException>(() => new NarrativeParts(world)).Message);
            return;
        }

        var parts = new NarrativeParts(world);
        // The book goes first so that CompleteOrder can start; the gift's own trigger waits for
        // that start.
        new QuestBook(parts.Context, parts.Triggers, parts.Events).Update(parts.Period(), world.Progress);
        var gifts = new GiftCounter(parts.Context, parts.Triggers);
        Assert.Equal(message, Assert.Throws<InvalidOperationException>(() => gifts.Update(parts.Period(), world.Progress)).Message);
    }
}
