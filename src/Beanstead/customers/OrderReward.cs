using System.Numerics;
using Beanstead.Data;
using Beanstead.Items;
using Beanstead.Ui;
using Library.Ecs;

namespace Beanstead.Customers;

/// <summary>
/// Pays a finished order: a pile of whole cash items worth at most its price plus the mood's tip, and the
/// announcer of what that pile pays, the price first and then the rest of the tip counting on.
/// </summary>
public static class OrderReward
{
    public const int ColumnHeight = 7;
    public const float BlockedTime = 0.8f;

    /// <summary>Returns what the pile pays; a price and tip that make no whole cash item make no pile and no announcer.</summary>
    public static int Pay(EcsWorld world, EconomicsData economics, ItemsData items, Vector3 position, int sum, OrderMood mood)
    {
        int tip = economics.OrderMoodTips[mood];
        int multiplier = Math.Max(1, economics.GetItemWalletMultiplier(ItemType.DollarCurrency));
        int cashItems = Math.Max(0, sum + tip) / multiplier;
        if (cashItems < 1)
        {
            return 0;
        }

        int paid = cashItems * multiplier;
        int shownSum = Math.Clamp(sum, 0, paid);
        world.GetPool<CreateItemsGroupRequest>().Replace(world.NewEntity(), new CreateItemsGroupRequest
        {
            ItemPrefabId = items[ItemType.DollarCurrency].PrefabId,
            ItemsCount = cashItems,
            CenterPosition = position,
            ColumnHeight = ColumnHeight,
            BlockedTime = BlockedTime,
        });
        world.GetPool<CashMiniAnnouncerCreateRequest>().Replace(world.NewEntity(), new CashMiniAnnouncerCreateRequest
        {
            TargetPosition = position,
            StartValue = shownSum,
            TipsValue = paid - shownSum,
            Mood = mood,
        });
        return paid;
    }
}
