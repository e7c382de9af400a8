/*
 * Picks one gift at a time, tracks how many quests have been completed towards it and closes it
 * once the player has decided. Update drives everything: it chooses a gift if none is active, then
 * either applies a pending decision or refreshes the count. The active gift and its numbers live
 * in NarrativeProgress, not in this class.
 */
using Engine.Logging;
using Library.Ecs;

namespace Beanstead.Narrative;

/// <summary>
/// The gift of the day: counted over the quests completed from the start of one quest to the completion of
/// another, until the player takes or declines it on the day-completed screen.
/// </summary>
internal sealed class GiftCounter
{
    private readonly NarrativeContext context;
    private readonly TriggerEvaluator triggers;
    private readonly EcsFilter<Inc<Gift, ReceivedGiftClaimEvent>> giftDecisions;
    private readonly EcsPool<Gift> giftPool;
    private readonly EcsPool<ReceivedGiftClaimEvent> giftClaimEventPool;
    private readonly EcsPool<WaitingForScreenHideData> waitingForScreenPool;

    public GiftCounter(NarrativeContext context, TriggerEvaluator triggers)
    {
        this.context = context;
        this.triggers = triggers;
        giftDecisions = context.World.Filter<Inc<Gift, ReceivedGiftClaimEvent>>();
        giftPool = context.World.GetPool<Gift>();
        giftClaimEventPool = context.World.GetPool<ReceivedGiftClaimEvent>();
        waitingForScreenPool = context.World.GetPool<WaitingForScreenHideData>();
    }

    public void Update(NarrativePeriod period, NarrativeProgress progress)
    {
        // No new gift is picked while the narrative entity still waits for a screen to hide.
        if (progress.ActiveGift == null && !waitingForScreenPool.Has(context.NarrativeEntity))
        {
            Choose(period, progress);
        }

        NarrativeGift? gift = progress.ActiveGift;
        if (gift == null)
        {
            return;
        }

        // Only the first decision is handled, and the return leaves the loop straight after its
        // event is removed. Fresh progress data keeps the old numbers out of the next gift, which
        // can be chosen on the next update at the earliest.
        foreach (Entity decision in giftDecisions)
        {
            progress.ActiveGift = null;
            (giftPool.Get(decision).IsClaim ? progress.ClaimedGiftsIds : progress.SkippedGiftsIds).Add(gift.IdHash);
            progress.CurrentGiftProgressData = new GiftProgressData();
            giftClaimEventPool.Remove(decision);
            context.RequestSave();
            return;
        }

        Count(progress, gift);
    }

    /// <summary>
    /// Takes the first gift in the period's order that is neither claimed nor skipped and whose
    /// trigger is met.
    /// </summary>
    private void Choose(NarrativePeriod period, NarrativeProgress progress)
    {
        foreach (NarrativeGift gift in period.Gifts)
        {
            if (progress.ClaimedGiftsIds.Contains(gift.IdHash) || progress.SkippedGiftsIds.Contains(gift.IdHash)
                || !triggers.IsTriggerConditionsMet(period, gift.Trigger, isIgnoringStartOffsetTime: true))
            {
                continue;
            }

            if (!progress.QuestsIndices.TryGetValue(gift.Trigger!.QuestId, out int a)
                || !progress.QuestsWithGiftsIndices.TryGetValue(gift.IdHash, out int b))
            {
                throw new InvalidOperationException(Log.Format("Gift {0} is not handed out by a sequence after a quest of the level", gift.Id));
            }

            int c = progress.CompletedQuestsIds.Count;
            GiftProgressData data = progress.CurrentGiftProgressData;
            // If fewer quests are completed than the start index, the gap is added to both total
            // and count, so the count starts at 0 instead of below it. With start 3, end 5 and 1
            // completed, the gap is 2 and the total 5; the count is 0 now and 5 once 6 quests are
            // completed. With 3 completed the gap is 0 and the total 3.
            data.UpdateDeltaCount = a > c ? a - c : 0;
            data.TotalCount = b - a + 1 + data.UpdateDeltaCount;
            progress.ActiveGift = gift;
            Count(progress, gift);
            return;
        }
    }

    /// <summary>
    /// Recomputes the count from the completed quests instead of adding to it, so repeated calls do
    /// not count a quest twice. The gap must have been set by Choose first.
    /// </summary>
    private static void Count(NarrativeProgress progress, NarrativeGift gift)
    {
        int a = progress.QuestsIndices[gift.Trigger!.QuestId];
        GiftProgressData data = progress.CurrentGiftProgressData;
        data.CurrentCount = progress.CompletedQuestsIds.Count + data.UpdateDeltaCount - a;
    }
}
