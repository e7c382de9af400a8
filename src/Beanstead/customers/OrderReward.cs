using System.Numerics;
using Beanstead.Data;
using Beanstead.Items;
using Beanstead.Ui;
using Library.Ecs;

namespace Beanstead.Customers;

/// <summary>Pays a finished order: a pile of cash worth its price plus the mood's tip, and the paid-sum announcer.</summary>
public static class OrderReward
{
    public const int ColumnHeight = 7;
    public const float BlockedTime = 0.8f;

    /// <summary>Returns the total paid; below 1 nothing is made.</summary>
    public static int Pay(EcsWorld world, EconomicsData economics, ItemsData items, Vector3 position, int sum, OrderMood mood)
    {
        int tip = economics.OrderMoodTips[mood];
        int total = sum + tip;
        if (total < 1)
        {
            return total;
        }

        int multiplier = Math.Max(1, economics.GetItemWalletMultiplier(ItemType.DollarCurrency));
        world.GetPool<CreateItemsGroupRequest>().Replace(world.NewEntity(), new CreateItemsGroupRequest
        {
            ItemPrefabId = items[ItemType.DollarCurrency].PrefabId,
            ItemsCount = total / multiplier,
            CenterPosition = position,
            ColumnHeight = ColumnHeight,
            BlockedTime = BlockedTime,
        });
        world.GetPool<CashMiniAnnouncerCreateRequest>().Replace(world.NewEntity(), new CashMiniAnnouncerCreateRequest
        {
            TargetPosition = position,
            StartValue = sum,
            TipsValue = tip,
            Mood = mood,
        });
        return total;
    }
}
