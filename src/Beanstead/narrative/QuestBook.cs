/*
 * Turns triggers and the frame's events into quest counters, and full counters into completed
 * quests. Index must have filled a progress object's maps before Update runs on it, because
 * sorting the active quests reads them. Update visits the period's quests once per call: Activate
 * opens a quest whose trigger holds, ApplyProgressRule moves its counters, and Complete closes it
 * when they are equal. The counters are saved with NarrativeProgress but the active lists are not,
 * so after a load an unfinished quest must pass its trigger again and then picks up its old
 * counters.
 */
using System.Globalization;
using Beanstead.Customers;
using Beanstead.Items;
using Beanstead.Progression;
using Beanstead.Ui;
using Engine.Logging;
using Engine.Scenes;
using Library.Ecs;

namespace Beanstead.Narrative;

/// <summary>The day's quests: which start, how each kind counts this frame's events, and when each is done.</summary>
internal sealed class QuestBook
{
    private readonly NarrativeContext context;
    private readonly TriggerEvaluator triggers;
    private readonly NarrativeEvents events;
    private readonly EcsFilter<Inc<OrderCompletedEvent>> orderCompletedEvents;
    private readonly EcsPool<OrderCompletedEvent> orderCompletedPool;
    private readonly EcsPool<ItemsContainer> containerPool;
    private readonly EcsPool<Openable> openablePool;
    private readonly Dictionary<string, object> questDoneParameters = new(StringComparer.Ordinal);
    private readonly Comparison<Quest> questOrder;

    public QuestBook(NarrativeContext context, TriggerEvaluator triggers, NarrativeEvents events)
    {
        this.context = context;
        this.triggers = triggers;
        this.events = events;
        orderCompletedEvents = context.World.Filter<Inc<OrderCompletedEvent>>();
        orderCompletedPool = context.World.GetPool<OrderCompletedEvent>();
        containerPool = context.World.GetPool<ItemsContainer>();
        openablePool = context.World.GetPool<Openable>();
        questOrder = (a, b) => IndexOf(a).CompareTo(IndexOf(b));
    }

    /// <summary>
    /// Each quest's place in its day, and for each gift the place of the quest whose completion hands it out.
    /// A script that breaks these rules stops here, before anything plays.
    /// </summary>
    public static void Index(NarrativeData data, NarrativeProgress progress)
    {
        // Leftover ids would trip the duplicate check below when Index runs again on the same
        // progress.
        progress.QuestsIndices.Clear();
        progress.QuestsWithGiftsIndices.Clear();
        foreach (NarrativePeriod period in data.Periods)
        {
            for (int j = 0; j < period.Quests.Length; j++)
            {
                // The index restarts at 0 in each period, but ids are unique over the whole level:
                // the same id in two periods throws as well.
                if (!progress.QuestsIndices.TryAdd(period.Quests[j].Id, j))
                {
                    throw new InvalidOperationException(Log.Format("Quest id is used twice in the level's narrative: {0}", period.Quests[j].Id));
                }
            }
        }

        // A second pass, because a gift sequence may name a quest of a later period, which must
        // already be indexed.
        foreach (NarrativePeriod period in data.Periods)
        {
            foreach (NarrativeSequence sequence in period.Sequences)
            {
                IndexGiftOf(sequence, progress);
            }
        }
    }

    public void Update(NarrativePeriod period, NarrativeProgress progress)
    {
        // Walks the period's own array, so Activate and Complete can change ActiveQuests inside
        // the loop.
        foreach (Quest quest in period.Quests)
        {
            bool isActive = progress.ActiveQuestsIds.Contains(quest.Id);
            bool isCounted = false;
            if (!isActive && !progress.CompletedQuestsIds.Contains(quest.Id)
                && triggers.IsTriggerConditionsMet(period, quest.Trigger, isIgnoringStartOffsetTime: true))
            {
                isCounted = Activate(progress, quest);
                isActive = true;
            }

            if (!isActive)
            {
                continue;
            }

            QuestProgressData record = RecordOf(progress, quest);
            // Checked before counting, so the gain that turns 2 of 3 into 3 of 3 leads to Complete
            // one Update later. A quest activated with a fresh record was already counted in
            // Activate: it can complete at once, and counting it again below would double this
            // frame's gains.
            if (IsComplete(record))
            {
                Complete(progress, quest);
            }
            else if (!isCounted)
            {
                ApplyProgressRule(quest, record);
            }
        }
    }

    private static void IndexGiftOf(NarrativeSequence sequence, NarrativeProgress progress)
    {
        GiftAction? gift = FirstOf<GiftAction>(sequence.Actions);
        if (gift == null)
        {
            return;
        }

        QuestCompletedTrigger? questCompleted = FirstOf<QuestCompletedTrigger>(sequence.Triggers);
        if (questCompleted == null)
        {
            throw new InvalidOperationException(Log.Format("Sequence with gift must have a quest completed trigger. Sequence id: {0}", sequence.Id));
        }

        if (!progress.QuestsIndices.TryGetValue(questCompleted.QuestId, out int questIndex))
        {
            throw new InvalidOperationException(Log.Format("The quest of a gift sequence is not a quest of the level: {0}", questCompleted.QuestId));
        }

        // The index is the quest's place within its own period. If two sequences hand out the same
        // gift id, the later one overwrites the earlier.
        progress.QuestsWithGiftsIndices[gift.GiftIdHash] = questIndex;
    }

    private static T? FirstOf<T>(Component[] parts)
        where T : Component
    {
        foreach (Component part in parts)
        {
            if (part is T found)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>
    /// A new record is 0 of 0 and would read as complete, so ApplyProgressRule has to set its total
    /// before this is asked. A target of 0 completes at once for the same reason.
    /// </summary>
    private static bool IsComplete(QuestProgressData record) => record.CurrentCount == record.TotalCount;

    private static QuestProgressData RecordOf(NarrativeProgress progress, Quest quest)
    {
        if (!progress.ActiveQuestsProgressData.TryGetValue(quest.Id, out QuestProgressData? record))
        {
            record = new QuestProgressData();
            progress.ActiveQuestsProgressData[quest.Id] = record;
        }

        return record;
    }

    // Returns whether this frame's events were already counted for a fresh record.
    private bool Activate(NarrativeProgress progress, Quest quest)
    {
        progress.ActiveQuestsIds.Add(quest.Id);
        progress.ActiveQuests.Add(quest);
        progress.ActiveQuests.Sort(questOrder);
        bool isCounted = false;
        // A record already present came with the saved progress and keeps its counts; Update then
        // applies the rule itself.
        if (!progress.ActiveQuestsProgressData.ContainsKey(quest.Id))
        {
            ApplyProgressRule(quest, RecordOf(progress, quest));
            isCounted = true;
        }

        context.SetHudElement(HudElementType.Quests, isShown: true);
        context.RequestSave();
        return isCounted;
    }

    private int IndexOf(Quest quest) => context.Progress.QuestsIndices.TryGetValue(quest.Id, out int index) ? index : int.MaxValue;

    private void Complete(NarrativeProgress progress, Quest quest)
    {
        if (context.Analytics != null)
        {
            questDoneParameters["play_time"] = context.SaveData.LevelPlayedTime;
            context.Analytics.SendEvent(string.Format(CultureInfo.InvariantCulture, "{0}_{1}", "quest_done", quest.Id), questDoneParameters);
        }

        progress.ActiveQuests.Remove(quest);
        progress.ActiveQuestsIds.Remove(quest.Id);
        // This entry keeps Update from activating the quest again while its trigger still holds.
        progress.CompletedQuestsIds.Add(quest.Id);
        context.RequestSave();
    }

    private void ApplyProgressRule(Quest quest, QuestProgressData record)
    {
        // Totals are written on each call, so a target changed in the script also reaches a saved,
        // unfinished record. A new quest type needs a case here, or activating it throws.
        switch (quest)
        {
            case CollectItemsQuest collect:
                record.TotalCount = collect.TargetCount;
                // Without a hero the total is still set, and nothing is counted.
                if (context.TryGetHero(out Entity hero))
                {
                    Count(record, collect.ItemType == ItemType.Any ? events.ItemsGained(hero) : events.ItemsGained(hero, collect.ItemType));
                }

                break;
            case CompleteOrdersQuest orders:
                record.TotalCount = orders.TargetCount;
                CountOrders(orders, record);
                break;
            case FillItemsContainerQuest fill:
                record.TotalCount = fill.ItemsCount;
                Count(record, events.ItemsGained(NarrativeContext.EntityOf(fill.ItemsContainerEntityGameObject)));
                break;
            case OpenOpenableQuest open:
                record.TotalCount = 1;
                Entity openable = NarrativeContext.EntityOf(open.OpenableEntityGameObject);
                // A dead entity, or one without Openable, reads as closed and so fulfils a quest
                // whose IsOpen is false.
                bool isOpened = openable.IsAlive && openablePool.Has(openable) && openablePool.Get(openable).IsOpened;
                record.CurrentCount = isOpened == open.IsOpen ? 1 : 0;
                break;
            case GoToNextLevelQuest:
                record.TotalCount = 1;
                if (events.IsGoingToNextLevel)
                {
                    record.CurrentCount = 1;
                }

                break;
            case BuyUpgradeQuest upgrade:
                record.TotalCount = upgrade.UpgradeCount;
                // Capped even in a frame without purchases, unlike Count: a saved 4 of 5 under a
                // target of 3 drops to 3 and completes on the next Update.
                record.CurrentCount = Math.Min(record.CurrentCount + events.UpgradesBought(upgrade.UpgradeSourceType), record.TotalCount);
                break;
            case DummyQuest:
                record.CurrentCount = 0;
                record.TotalCount = 1;
                break;
            default:
                throw new InvalidOperationException("Unsupported quest type");
        }
    }

    // A frame without gains leaves the count as it stood, even above a total that has since shrunk.
    private static void Count(QuestProgressData record, int gained)
    {
        // A saved 4 of 5 under a target of 3 stands at 4 of 3, which is not complete, until a gain
        // of 1 gives min(5, 3) = 3.
        if (gained > 0)
        {
            record.CurrentCount = Math.Min(record.CurrentCount + gained, record.TotalCount);
        }
    }

    private void CountOrders(CompleteOrdersQuest quest, QuestProgressData record)
    {
        foreach (Entity entity in orderCompletedEvents)
        {
            // A customer who gave up empty-handed was not served.
            OrderCompletedEvent completed = orderCompletedPool.Get(entity);
            if (completed.IsServed && (quest.ItemType == ItemType.Any || OrderHas(completed.OrderOwnerEntity, quest.ItemType)))
            {
                // Each matching order adds 1, whatever its size. Two in one frame at 2 of 3 give 3
                // and then min(4, 3) = 3, and both send an event ending in 3_3.
                record.CurrentCount = Math.Min(record.CurrentCount + 1, record.TotalCount);
                context.Analytics?.SendEvent(string.Format(
                    CultureInfo.InvariantCulture, "{0}_{1}_{2}_{3}", "quest_progress", quest.Id, record.CurrentCount, record.TotalCount));
            }
        }
    }

    /// <summary>
    /// Matches the types in the owner's ItemsFillTarget, so the owner must still be alive when the
    /// event is read; an order with a dead owner counts only for ItemType.Any quests.
    /// </summary>
    private bool OrderHas(Entity orderOwner, ItemType type)
        => orderOwner.IsAlive && containerPool.Has(orderOwner) && containerPool.Get(orderOwner).ItemsFillTarget.GetItemsTypes().Contains(type);
}
