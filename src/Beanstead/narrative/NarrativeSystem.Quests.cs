/*
 * Moves quests and gifts forward from the events of the current frame. UpdateQuests activates the
 * quests whose trigger holds, completes those with a full record and otherwise lets
 * ApplyProgressRule count events into the record. UpdateGifts keeps at most one active gift,
 * measures it by the number of completed quests, and closes it when a claim or skip decision
 * arrives. Both work on the shared NarrativeProgress and need its quest and gift indices to be
 * built beforehand.
 */
using System.Globalization;
using Beanstead.Items;
using Beanstead.Ui;
using Engine.Logging;
using Library.Ecs;

namespace Beanstead.Narrative;

public sealed partial class NarrativeSystem
{
    private readonly EcsFilter<Inc<Progression.UpgradeObject, Progression.UpUpgradeObjectEvent>> upgradesBought = null!;
    private readonly EcsPool<Progression.UpgradeObject> upgradeObjectPool = null!;
    /// <summary>
    /// One dictionary serves every quest_done event; play_time is overwritten just before each
    /// send.
    /// </summary>
    private readonly Dictionary<string, object> questDoneParameters = new(StringComparer.Ordinal);
    /// <summary>
    /// Made on first use, because a field initializer cannot refer to the instance method IndexOf.
    /// </summary>
    private Comparison<Quest>? questOrder;

    private void UpdateQuests(NarrativePeriod period, NarrativeProgress progress)
    {
        foreach (Quest quest in period.Quests)
        {
            bool isActive = progress.ActiveQuestsIds.Contains(quest.Id);
            // Guards against counting the same events twice: activation may already have applied
            // the rule in this pass.
            bool isCounted = false;
            // Active ids are not saved, so after a load an unfinished quest passes through here
            // again and is activated anew, while its saved record keeps the count.
            if (!isActive && !progress.CompletedQuestsIds.Contains(quest.Id)
                && IsTriggerConditionsMet(period, quest.Trigger, isIgnoringStartOffsetTime: true))
            {
                isCounted = ActivateQuest(progress, quest);
                isActive = true;
            }

            if (!isActive)
            {
                continue;
            }

            QuestProgressData record = RecordOf(progress, quest);
            // Checked before this pass's events are counted. A quest at 4 of 5 that gains one now
            // reaches 5 and completes on the next update; a freshly activated quest can complete
            // in the same pass.
            if (IsComplete(record))
            {
                CompleteQuest(progress, quest);
            }
            else if (!isCounted)
            {
                ApplyProgressRule(quest, record);
            }
        }
    }

    /// <summary>
    /// Equality is enough because the rules keep CurrentCount from passing TotalCount. A new rule
    /// must cap its count too, or a quest that overshoots would not complete.
    /// </summary>
    private static bool IsComplete(QuestProgressData record) => record.CurrentCount == record.TotalCount;

    private static QuestProgressData RecordOf(NarrativeProgress progress, Quest quest)
    {
        if (!progress.ActiveQuestsProgressData.TryGetValue(quest.Id, out QuestProgressData? record))
        {
            record = new QuestProgressData();
            // Stored as soon as it is made, so later changes to the returned object are changes to
            // the saved record.
            progress.ActiveQuestsProgressData[quest.Id] = record;
        }

        return record;
    }

    // Returns whether this frame's events were already counted for a fresh record.
    private bool ActivateQuest(NarrativeProgress progress, Quest quest)
    {
        progress.ActiveQuestsIds.Add(quest.Id);
        progress.ActiveQuests.Add(quest);
        questOrder ??= (a, b) => IndexOf(a).CompareTo(IndexOf(b));
        progress.ActiveQuests.Sort(questOrder);
        bool isCounted = false;
        // A record that already exists comes from a save. It is not counted here, and the false
        // result lets UpdateQuests apply the rule as usual.
        if (!progress.ActiveQuestsProgressData.ContainsKey(quest.Id))
        {
            ApplyProgressRule(quest, RecordOf(progress, quest));
            isCounted = true;
        }

        SetHudElement(HudElementType.Quests, isShown: true);
        RequestSave();
        return isCounted;
    }

    /// <summary>
    /// A quest without an index sorts last. Progress is read at each call, so the cached comparison
    /// still fits after a period change replaces the progress.
    /// </summary>
    private int IndexOf(Quest quest) => Progress.QuestsIndices.TryGetValue(quest.Id, out int index) ? index : int.MaxValue;

    private void CompleteQuest(NarrativeProgress progress, Quest quest)
    {
        if (analytics != null)
        {
            questDoneParameters["play_time"] = saveData.LevelPlayedTime;
            analytics.SendEvent(QuestEventName("quest_done", quest.Id), questDoneParameters);
        }

        // UpdateQuests loops over period.Quests, not this list, so removing the quest here does
        // not disturb that loop.
        progress.ActiveQuests.Remove(quest);
        progress.ActiveQuestsIds.Remove(quest.Id);
        progress.CompletedQuestsIds.Add(quest.Id);
        RequestSave();
    }

    /// <summary>
    /// Each rule sets TotalCount again on every call, so a saved record takes on the authored
    /// target.
    /// </summary>
    private void ApplyProgressRule(Quest quest, QuestProgressData record)
    {
        switch (quest)
        {
            case CollectItemsQuest collect:
                record.TotalCount = collect.TargetCount;
                if (TryGetHero(out Entity hero))
                {
                    foreach (Entity entity in containerChangedEvents)
                    {
                        ItemsContainerChangedEvent changed = containerChangedPool.Get(entity);
                        // Only items coming into the hero's container count; giving them away does
                        // not lower the progress.
                        if (changed.ContainerEntity == hero && changed.DeltaItemCount > 0
                            && (collect.ItemType == ItemType.Any || changed.ItemType == collect.ItemType))
                        {
                            // Capped at the target: 8 of 10 with 5 more items gives 10, not 13,
                            // which IsComplete depends on.
                            record.CurrentCount = Math.Min(record.CurrentCount + changed.DeltaItemCount, record.TotalCount);
                        }
                    }
                }

                break;
            case CompleteOrdersQuest orders:
                record.TotalCount = orders.TargetCount;
                foreach (Entity entity in orderCompletedEvents)
                {
                    // A customer who gave up empty-handed was not served.
                    Customers.OrderCompletedEvent completed = orderCompletedPool.Get(entity);
                    if (completed.IsServed && (orders.ItemType == ItemType.Any || OrderHas(completed.OrderOwnerEntity, orders.ItemType)))
                    {
                        // A served order counts as one, however many items it holds.
                        record.CurrentCount = Math.Min(record.CurrentCount + 1, record.TotalCount);
                        analytics?.SendEvent(string.Format(
                            CultureInfo.InvariantCulture, "{0}_{1}_{2}_{3}", "quest_progress", quest.Id, record.CurrentCount, record.TotalCount));
                    }
                }

                break;
            case FillItemsContainerQuest fill:
                record.TotalCount = fill.ItemsCount;
                Entity target = EntityOf(fill.ItemsContainerEntityGameObject);
                foreach (Entity entity in containerChangedEvents)
                {
                    ItemsContainerChangedEvent changed = containerChangedPool.Get(entity);
                    // Any item type counts towards filling, unlike collecting, where the type can
                    // be limited.
                    if (changed.ContainerEntity == target && changed.DeltaItemCount > 0)
                    {
                        record.CurrentCount = Math.Min(record.CurrentCount + changed.DeltaItemCount, record.TotalCount);
                    }
                }

                break;
            case OpenOpenableQuest open:
                record.TotalCount = 1;
                Entity openable = EntityOf(open.OpenableEntityGameObject);
                // A missing entity, or one without the component, reads as not opened. A quest
                // that asks for closed is then met as well.
                bool isOpened = openable.IsAlive && openablePool.Has(openable) && openablePool.Get(openable).IsOpened;
                // Read from the present state, not from events, so the count can fall back to 0 if
                // the object changes before the quest is completed.
                record.CurrentCount = isOpened == open.IsOpen ? 1 : 0;
                break;
            case GoToNextLevelQuest:
                record.TotalCount = 1;
                if (goToNextLevelRequests.Count > 0)
                {
                    record.CurrentCount = 1;
                }

                break;
            case BuyUpgradeQuest upgrade:
                record.TotalCount = upgrade.UpgradeCount;
                record.CurrentCount = Math.Min(record.CurrentCount + UpgradesBought(upgrade.UpgradeSourceType), record.TotalCount);
                break;
            case DummyQuest:
                // The count is held at 0 of 1, so this rule cannot complete the quest and it stays
                // active.
                record.CurrentCount = 0;
                record.TotalCount = 1;
                break;
            default:
                throw new InvalidOperationException("Unsupported quest type");
        }
    }

    // Levels bought this frame, of one kind of upgradable (any kind for None).
    private int UpgradesBought(Progression.UpgradeSourceType sourceType)
    {
        int count = 0;
        foreach (Entity entity in upgradesBought)
        {
            // Each matching entity adds one, so two upgradables bought in the same frame give 2.
            if (sourceType == Progression.UpgradeSourceType.None || upgradeObjectPool.Get(entity).UpgradeSourceType == sourceType)
            {
                count++;
            }
        }

        return count;
    }

    private bool OrderHas(Entity orderOwner, ItemType type)
        => orderOwner.IsAlive && containerPool.Has(orderOwner) && containerPool.Get(orderOwner).ItemsFillTarget.GetItemsTypes().Contains(type);

    private void UpdateGifts(NarrativePeriod period, NarrativeProgress progress)
    {
        // The wait on narrativeEntity may belong to any screen an action opened; no new gift is
        // chosen until it is gone.
        if (progress.ActiveGift == null && !waitingForScreenPool.Has(narrativeEntity))
        {
            ChooseGift(period, progress);
        }

        NarrativeGift? gift = progress.ActiveGift;
        if (gift == null)
        {
            return;
        }

        // Only the first decision is taken. The event is removed so it cannot settle the next gift
        // too, and the return right after ends the enumeration that the removal has changed.
        foreach (Entity decision in giftDecisions)
        {
            progress.ActiveGift = null;
            (giftPool.Get(decision).IsClaim ? progress.ClaimedGiftsIds : progress.SkippedGiftsIds).Add(gift.IdHash);
            progress.CurrentGiftProgressData = new GiftProgressData();
            giftClaimEventPool.Remove(decision);
            RequestSave();
            return;
        }

        CountGift(progress, gift);
    }

    private void ChooseGift(NarrativePeriod period, NarrativeProgress progress)
    {
        // The first gift in authored order that is undecided and whose trigger holds wins; later
        // ones wait for another pass.
        foreach (NarrativeGift gift in period.Gifts)
        {
            if (progress.ClaimedGiftsIds.Contains(gift.IdHash) || progress.SkippedGiftsIds.Contains(gift.IdHash)
                || !IsTriggerConditionsMet(period, gift.Trigger, isIgnoringStartOffsetTime: true))
            {
                continue;
            }

            if (!progress.QuestsIndices.TryGetValue(gift.Trigger!.QuestId, out int a)
                || !progress.QuestsWithGiftsIndices.TryGetValue(gift.IdHash, out int b))
            {
                throw new InvalidOperationException(Log.Format("Gift {0} is not handed out by a sequence after a quest of the level", gift.Id));
            }

            // Here a is the index of the quest that starts the gift, b that of the quest that
            // hands it out, and c the number of completed quests.
            int c = progress.CompletedQuestsIds.Count;
            GiftProgressData data = progress.CurrentGiftProgressData;
            // Quests can be completed out of order, leaving c below a; the shift then makes the
            // count start at 0 instead of below it. With a=2, b=4, c=1 the shift is 1 and the
            // total 4.
            data.UpdateDeltaCount = a > c ? a - c : 0;
            // Both ends of the range count, hence the plus one. With a=2, b=4, c=3 there is no
            // shift, the total is 3 and CountGift gives 1; at five completed quests it gives 3,
            // the full total.
            data.TotalCount = b - a + 1 + data.UpdateDeltaCount;
            progress.ActiveGift = gift;
            CountGift(progress, gift);
            return;
        }
    }

    private static void CountGift(NarrativeProgress progress, NarrativeGift gift)
    {
        // The index is read without a check, because ChooseGift has already made sure that it
        // exists before setting the active gift.
        int a = progress.QuestsIndices[gift.Trigger!.QuestId];
        GiftProgressData data = progress.CurrentGiftProgressData;
        data.CurrentCount = progress.CompletedQuestsIds.Count + data.UpdateDeltaCount - a;
    }
}
