/*
 * Turns a claimed gift into requests for item piles: Drop takes the position of the first hero it
 * finds, then creates one request entity per item reward that amounts to at least one item.
 */
using System.Numerics;
using Beanstead.Data;
using Beanstead.Items;
using Beanstead.Narrative;
using Library.Ecs;

namespace Beanstead.Ui;

/// <summary>A claimed gift's item rewards land on the floor beside the barista, like a customer's payment.</summary>
internal static class GiftRewardPiles
{
    private const int RewardPileColumnHeight = 7;
    private const float RewardPileBlockedTime = 0.8f;
    private static readonly Vector3 RewardPileOffset = new(1.2f, 0f, 0f);

    /// <summary>Asks for a pile for each item reward of the gift; none without a hero.</summary>
    public static void Drop(EcsWorld world, NarrativeGift gift, ItemsData items, EconomicsData economics)
    {
        Vector3? hero = null;
        foreach (Entity entity in world.Filter<Inc<Hero.Hero>>())
        {
            hero = world.GetPool<Hero.Hero>().Get(entity).Transform.Position;
            break;
        }

        if (hero is not { } heroPosition)
        {
            return;
        }

        foreach (BaseGiftItemData item in gift.GiftData.GiftItemDatas)
        {
            if (item is not ItemsGiftItemData reward)
            {
                continue;
            }

            // A reward's count is in wallet units, and the multiplier says how many of them one
            // item is worth. With a multiplier of 10, a count of 30 gives 3 items, 25 gives 2, and
            // 5 gives 0 and so no pile. Math.Max keeps a multiplier of zero from dividing by zero.
            int count = reward.Count / Math.Max(1, economics.GetItemWalletMultiplier(reward.ItemType));
            if (count < 1)
            {
                continue;
            }

            world.GetPool<CreateItemsGroupRequest>().Replace(world.NewEntity(), new CreateItemsGroupRequest
            {
                ItemPrefabId = items[reward.ItemType].PrefabId,
                ItemsCount = count,
                CenterPosition = heroPosition + RewardPileOffset,
                ColumnHeight = RewardPileColumnHeight,
                BlockedTime = RewardPileBlockedTime,
            });
        }
    }
}
